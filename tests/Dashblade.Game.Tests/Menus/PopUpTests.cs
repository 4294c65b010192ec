/*
 * Runs PopUp, MenuPanel and AchievementManager on a HeadlessHost, where no frame passes until a
 * test calls Step or StepSeconds, so each fade, delay and display time can be checked at a known
 * moment. The fakes take the place of the canvas group, text and animator views and keep what was
 * written to them for the asserts. Time, the World of objects and AchievementManager.instance are
 * shared static state, so each test creates its host, directly or through ProfileFixture.Start,
 * before it makes objects or changes the time scale.
 */
using Dashblade.Core;
using Dashblade.Data;
using Dashblade.Engine;
using Dashblade.Menus;

namespace Dashblade.Game.Tests.Menus;

sealed class FakeCanvasGroup : ICanvasGroupView
{
    public float alpha { get; set; }
    public bool blocksRaycasts { get; set; }
    public bool interactable { get; set; }
}

sealed class FakeText : ITextView
{
    public string text { get; set; } = "";
}

sealed class FakeAnimator : IAnimatorView
{
    /// <summary>
    /// Keeps the game time of each Play call beside the state name, so a test can check both the
    /// order of the calls and the delay before them.
    /// </summary>
    public readonly List<(string state, float time)> played = new();
    public void Play(string stateName) => played.Add((stateName, Time.time));
}

public class PopUpTests
{
    /// <summary>
    /// One step is 0.02 s here. The canvas group is handed over in the AddComponent callback, and
    /// the object starts inactive by default, so Open has to activate it.
    /// </summary>
    static (HeadlessHost host, PopUp popup, FakeCanvasGroup group) Make(float alpha = 0, bool active = false)
    {
        var host = new HeadlessHost(fixedDelta: 0.02f);
        var group = new FakeCanvasGroup { alpha = alpha };
        var go = new GameObject("popup", active: active);
        var popup = go.AddComponent<PopUp>(p => p.canvasGroup = group);
        return (host, popup, group);
    }

    [Fact]
    public void OpenFadesInOverAQuarterSecondOnUnscaledTime()
    {
        var (host, popup, group) = Make();
        // Game time stands still at scale 0, so the fade can only advance if it runs on unscaled
        // time.
        Time.timeScale = 0;
        popup.Open();
        Assert.True(popup.gameObject.activeSelf);
        Assert.True(group.blocksRaycasts && group.interactable);
        // Five steps are 0.1 s, and 0.1 / 0.25 gives alpha 0.4.
        host.Step(5);
        Assert.Equal(0.4f, group.alpha, 3);
        // Fifteen steps make 0.3 s, past the end of the fade, so alpha must stop at exactly 1.
        host.Step(10);
        Assert.Equal(1f, group.alpha);
    }

    [Fact]
    public void OpenThenCloseWithinATenthReversesAndHidesAboutATenthLater()
    {
        var (host, popup, group) = Make();
        popup.Open();
        host.Step(5);
        Assert.Equal(0.4f, group.alpha, 3);
        popup.Close();
        // Closing starts from the current 0.4 and falls at the same rate of 4 per second, so 0.1 s
        // reaches 0. A fade that restarted from 1 would still be at 0.6.
        host.Step(5);
        Assert.Equal(0f, group.alpha, 3);
        Assert.True(popup.gameObject.activeSelf); // still blocking until the step that hides it
        Assert.True(group.blocksRaycasts);
        host.Step();
        Assert.False(popup.gameObject.activeSelf);
        Assert.False(group.blocksRaycasts || group.interactable);
    }

    [Fact]
    public void CloseAtAlphaZeroHidesOnTheNextFrame()
    {
        var (host, popup, group) = Make(alpha: 0, active: true);
        // Make activates the object without calling Open, so the flag is set by hand for Close to
        // find an open popup.
        popup.isOpen = true;
        popup.Close();
        host.Step();
        Assert.False(popup.gameObject.activeSelf);
    }

    [Fact]
    public void ClipsAreLoadedIntoTheSourceAndSilentPopupsWork()
    {
        var (host, popup, _) = Make();
        var open = new AudioClip("open", new float[10], 10);
        var close = new AudioClip("close", new float[10], 10);
        var source = popup.gameObject.AddComponent<AudioSource>();
        popup.openClip = open;
        popup.closeClip = close;
        popup.audioSource = source;
        popup.Open();
        Assert.Same(open, source.clip);
        popup.Close();
        Assert.Same(close, source.clip);
        // Puts the open clip back in the source, so the assert after CloseWithoutSound can tell
        // that the close clip was not loaded.
        popup.Open();
        popup.CloseWithoutSound();
        Assert.Same(open, source.clip);
        Assert.False(popup.isOpen);

        popup.audioSource = null;
        popup.Open();
        popup.Close();
        // 20 steps are 0.4 s, longer than a full fade, so the popup must be hidden by now.
        host.Step(20);
        Assert.False(popup.gameObject.activeSelf);
    }

    [Fact]
    public void MenuPanelOpensAfterTheDelayEvenWhenClosedMeanwhile()
    {
        var host = new HeadlessHost(fixedDelta: 0.01f);
        var animator = new FakeAnimator();
        var panel = new GameObject("panel").AddComponent<MenuPanel>(p => p.animator = animator);
        panel.Open();
        panel.Close();
        // Close plays at once and does not cancel the waiting Open, so it comes first in the list
        // although it was called second.
        Assert.Equal("Close", animator.played[0].state);
        host.StepSeconds(0.7f);
        Assert.Equal(2, animator.played.Count);
        Assert.Equal("Open", animator.played[1].state);
        Assert.InRange(animator.played[1].time, 0.66f, 0.68f);
        Assert.True(panel.isOpen);
    }
}

public class AchievementManagerTests
{
    [Fact]
    public void PopupShowsTheLastAchievementForItsDurationOfGameTime()
    {
        var host = Dashblade.Game.Tests.Data.ProfileFixture.Start();
        var holder = new GameObject("AchievementPopup");
        var child = new GameObject("manager", holder.transform);
        var group = new FakeCanvasGroup();
        var title = new FakeText();
        var description = new FakeText();
        var popup = child.AddComponent<PopUp>(p => { p.canvasGroup = group; p.title = title; p.description = description; });
        var manager = child.AddComponent<AchievementManager>(m => { m.popup = popup; m.duration = 3; });
        Assert.Same(manager, AchievementManager.instance);
        // The flag is checked on the parent holder, not on the child that carries the manager.
        Assert.True(holder.survivesSceneLoad);

        Time.timeScale = 0.5f;
        // The purchase alone brings up the popup; the test calls nothing on the manager.
        SetupManagerBuy("polearm3");
        Assert.Equal("Third Tier", title.text); // (2, 0) then (2, 6): the last one stays
        Assert.True(popup.isOpen);
        // At half speed the 3 s of game time take 6 s of stepping: still open at 5.9 s, closed at
        // 6.1 s.
        host.StepSeconds(5.9f);
        Assert.True(popup.isOpen);
        host.StepSeconds(0.2f);
        Assert.False(popup.isOpen);
    }

    [Fact]
    public void ASecondPopupCopyRemovesItsHolder()
    {
        var host = Dashblade.Game.Tests.Data.ProfileFixture.Start();
        var first = new GameObject("A");
        new GameObject("m", first.transform).AddComponent<AchievementManager>();
        var second = new GameObject("B");
        var copy = new GameObject("m", second.transform).AddComponent<AchievementManager>();
        // The duplicate's holder is checked after a step, and it is the whole parent object that
        // must go, not just the second component.
        host.Step();
        Assert.False(second.IsAlive());
        Assert.NotSame(copy, AchievementManager.instance);
    }

    static void SetupManagerBuy(string id) => SetupManager.items[id].Buy();
}
