/*
 * Checks how an Animator plays named states made of tweens on a UI object. Panel builds the shared
 * case, a hidden panel with "Open" and "Close" states, and its host moves time on by fixed steps.
 * Play applies the first values at once, and later steps carry them to the end, where the state
 * finishes. Two tests set Time.timeScale to 0 to tell unscaled from scaled time.
 */
using System.Numerics;
using Dashblade.Engine;

namespace Dashblade.Engine.Tests.Ui;

public class AnimatorTests
{
    static (HeadlessHost host, Animator anim, CanvasGroup group) Panel()
    {
        var host = new HeadlessHost();
        var go = new GameObject("Panel");
        var group = go.AddComponent<CanvasGroup>(g => g.alpha = 0);
        var anim = go.AddComponent<Animator>();
        // A null start means the tween begins at the current alpha, which lets "Close" take over
        // from a half-open panel. The scale tween has a fixed start of 0.5 instead.
        anim.AddState("Open", Tween.Alpha(null, 1f, 0.5f), Tween.Scale(new Vector2(0.5f), Vector2.One, 0.5f, ease: Ease.Linear)).interactable = true;
        anim.AddState("Close", Tween.Alpha(null, 0f, 0.25f)).interactable = false;
        return (host, anim, group);
    }

    [Fact]
    public void OpenRunsOnUnscaledTimeWhileTheGameIsStopped()
    {
        var (host, anim, group) = Panel();
        Time.timeScale = 0;
        anim.Play("Open");
        Assert.Equal(0.5f, anim.transform.localScale.X, 3); // the first value applies at once
        // Half of the 0.5 s has passed: alpha is near 0.5, and the linear scale from 0.5 to 1 is
        // near 0.75.
        host.StepSeconds(0.25f);
        Assert.InRange(group.alpha, 0.45f, 0.55f);
        Assert.InRange(anim.transform.localScale.X, 0.72f, 0.78f);
        host.StepSeconds(0.3f);
        Assert.Equal(1f, group.alpha);
        Assert.Equal(Vector2.One, anim.transform.localScale);
        Assert.False(anim.isPlaying);
        Assert.True(group.interactable && group.blocksRaycasts);
    }

    [Fact]
    public void ScaledTimeAnimatorsStopWithTheGame()
    {
        var (host, anim, group) = Panel();
        // Unscaled time is the default, as the test above relies on, so it has to be switched off
        // here.
        anim.useUnscaledTime = false;
        Time.timeScale = 0;
        anim.Play("Open");
        host.Step(60);
        Assert.Equal(0f, group.alpha);
    }

    [Fact]
    public void CloseStartsFromWhereOpenWasCutOff()
    {
        var (host, anim, group) = Panel();
        var finished = new List<string>();
        anim.stateFinished += finished.Add;
        anim.Play("Open");
        host.StepSeconds(0.2f);
        var reached = group.alpha;
        anim.Play("Close");
        // "Close" lasts 0.25 s and must start without a jump. Interaction is already off at its
        // start, not when the fade ends.
        Assert.Equal(reached, group.alpha, 3);
        Assert.False(group.interactable || group.blocksRaycasts);
        host.StepSeconds(0.3f);
        Assert.Equal(0f, group.alpha);
        Assert.Equal("Close", anim.currentStateName);
        // The interrupted "Open" must not report that it finished.
        Assert.Equal(new[] { "Close" }, finished);
    }

    [Fact]
    public void AnUnknownStateIsLoggedAndChangesNothing()
    {
        var (_, anim, group) = Panel();
        using var log = Log.Capture();
        // The name matches neither state. The miss is logged, not thrown, so the capture has to be
        // in place before this call.
        anim.Play("Opne");
        Assert.True(log.Contains("no state \"Opne\""));
        Assert.Null(anim.currentStateName);
        Assert.Equal(0f, group.alpha);
    }

    [Fact]
    public void PositionTweensMoveTheAnchoredPosition()
    {
        var ui = new UiFixture();
        var rt = ui.Box("Slide", Vector2.Zero, new Vector2(10, 10));
        var anim = rt.gameObject.AddComponent<Animator>();
        anim.AddState("In", Tween.Move(new Vector2(-200, 0), Vector2.Zero, 0.2f, delay: 0.1f)).deactivateAtEnd = true;
        anim.Play("In");
        Assert.Equal(new Vector2(-200, 0), rt.anchoredPosition);
        ui.host.StepSeconds(0.05f);
        Assert.Equal(new Vector2(-200, 0), rt.anchoredPosition); // still waiting out the delay
        // Now 0.35 s in, past the 0.1 s delay plus the 0.2 s move, so the object has arrived and
        // been deactivated.
        ui.host.StepSeconds(0.3f);
        Assert.Equal(Vector2.Zero, rt.anchoredPosition);
        Assert.False(rt.gameObject.activeSelf);
    }
}
