/*
 * Walks the animation viewer on a headless host with arrow keys and reads the answers back from
 * the scene's own objects: the title text, the fighter's skin and the info text. Key presses only
 * take effect as the host steps, so two steps follow a press before the next look. The log is
 * captured before the start, so errors while loading count too.
 */
using Dashblade.Appearance;
using Dashblade.Engine;
using Dashblade.Game.Tests.Data;
using Dashblade.Scenes;

namespace Dashblade.Game.Tests.Scenes;

public class AnimationViewerSceneTests
{
    private static string Title() => GameObject.Find("Title")!.GetComponent<Text>()!.text;

    [Fact]
    public void Viewer_steps_through_animations_and_items_and_shows_events()
    {
        using var log = Log.Capture();
        var host = ProfileFixture.Start();
        GameScenes.Install();
        SceneManager.LoadImmediately(SceneManager.IndexOf(AnimationViewerScene.Name));
        host.Step(3);
        Assert.Equal("SwordIdle0", Title());   // the idle of the sword in hand
        host.input.KeyDown(Key.Right);
        host.Step(2);
        Assert.Equal("SwordAttack0_0", Title());
        // Left undoes the Right and returns to SwordIdle0; the second Left crosses into the
        // dagger's animations, to DaggerAttack0_3.
        host.input.KeyDown(Key.Left);
        host.Step(2);
        host.input.KeyDown(Key.Left);
        host.Step(2);
        Assert.Equal("DaggerAttack0_3", Title());

        var dresser = GameObject.Find("Fighter")!.GetComponent<Dresser>()!;
        var skeleton = dresser.anim!.skeleton;
        var before = skeleton.skin?.name;
        host.input.KeyDown(Key.Up);
        host.Step(2);
        Assert.NotEqual(before, skeleton.skin?.name);

        // Lightning: the event list on screen names the event and its value.
        while (Title() != "LightningGod")
        {
            host.input.KeyDown(Key.Right);
            host.Step(2);
        }
        host.StepSeconds(1f);
        Assert.Contains("lightningStrike = 1", GameObject.Find("Info")!.GetComponent<Text>()!.text);
        Assert.Empty(log.errors);
    }
}
