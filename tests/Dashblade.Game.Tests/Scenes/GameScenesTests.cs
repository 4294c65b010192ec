/*
 * Runs the game's scenes on a headless host and checks them from outside, by the active scene, the
 * objects found by name and the drawn frame. Start installs the build list, loads one scene and
 * steps once; TapOn then plays the user by tapping where an element really lies on screen. The
 * world, the scene manager and the time scale are static, so the host made first is the one the
 * later lookups belong to.
 */
using System.Numerics;
using Dashblade.Engine;
using Dashblade.Scenes;

namespace Dashblade.Game.Tests.Scenes;

public class GameScenesTests
{
    /// <summary>
    /// The build list has to be installed before IndexOf can find the scene by name; the one step
    /// lets the loaded scene run its first frame.
    /// </summary>
    static HeadlessHost Start(string scene)
    {
        var host = new HeadlessHost();
        GameScenes.Install();
        SceneManager.LoadImmediately(SceneManager.IndexOf(scene));
        host.Step();
        return host;
    }

    /// <summary>Taps the centre of a UI element, in screen pixels.</summary>
    static void TapOn(HeadlessHost host, string objectName)
    {
        var go = GameObject.Find(objectName);
        Assert.True(go != null, $"no object '{objectName}'");
        // Tapping the laid-out rectangle rather than calling the button makes a misplaced element
        // fail the test.
        var c = go!.GetComponent<RectTransform>()!.GetScreenRect().center;
        host.input.Tap(c.X, c.Y);
        host.Step(2);
    }

    [Fact]
    public void TheBuildListHasTheScenesInTheirPlaces()
    {
        Assert.Equal(new[] { "Start", "MainMenu", "Items", "Survival", "Survival2", "Packs", "Leaderboards", "gallery", "animations", "backdrops", "input", "tells" },
            GameScenes.buildList.Select(s => s.name));
    }

    [Theory]
    [InlineData("Start", "DASHBLADE")]
    [InlineData("MainMenu", "PLAY")]
    [InlineData("Leaderboards", "Daily Normal")]
    [InlineData("gallery", "Gallery")]
    [InlineData("tells", "Colours: Normal   (keys 1-3: street)")]
    public void EveryScenesBuildsAndDrawsWithoutErrors(string scene, string shownText)
    {
        using var log = Log.Capture();
        var host = Start(scene);
        host.StepSeconds(1.5f);
        var frame = new DrawFrame();
        // The frame is built without a window, so the drawn texts can be read from its commands.
        FrameBuilder.Build(frame, Screen.width, Screen.height);
        Assert.Empty(log.errors);
        Assert.True(frame.triangleCount > 10);
        Assert.Contains(frame.commands, c => c.kind == DrawCommandKind.Text && c.text == shownText);
    }

    [Fact]
    public void TheFlowIsWalkedThroughTheLoadingOverlay()
    {
        var host = Start("Start");
        host.StepSeconds(2.2f);
        Assert.Equal("MainMenu", SceneManager.activeScene.name);
        TapOn(host, "Items");
        host.StepSeconds(1f);
        Assert.Equal("Items", SceneManager.activeScene.name);
        TapOn(host, "BackButton");
        host.StepSeconds(1f);
        Assert.Equal("MainMenu", SceneManager.activeScene.name);
        TapOn(host, "Play");
        host.StepSeconds(1f);
        Assert.Equal("Survival", SceneManager.activeScene.name);
        // The walk has built MainMenu twice by now, yet one overlay and one SetupManager exist:
        // they are neither lost nor doubled by scene changes.
        Assert.Single(World.allObjects, o => o.name == "LoadingOverlay");
        Assert.Single(World.allObjects, o => o.name == "SetupManager");
    }

    [Fact]
    public void TheGalleryButtonCountsAndRecoloursTheSwatch()
    {
        var host = Start("gallery");
        var swatch = GameObject.Find("Swatch")!.GetComponent<Image>()!;
        Assert.Equal(GalleryScene.swatchColors[0], swatch.color);
        TapOn(host, "Press Button");
        TapOn(host, "Press Button");
        // The colour's index follows the click count: 0 at the start, 2 after two taps.
        Assert.Equal(GalleryScene.swatchColors[2], swatch.color);
        Assert.Equal("Clicks: <COLOR=#37F077FF>2</COLOR>", GameObject.Find("Counter")!.GetComponent<Text>()!.text);
        // The button's centre matches the point the window test clicks.
        var c = GameObject.Find("Press Button")!.GetComponent<RectTransform>()!.GetScreenRect().center;
        // The constant counts y from the other edge than the screen rectangle does, so it is
        // flipped in the 720 high screen: a y of 500 would become 220.
        Assert.Equal(new Vector2(GalleryScene.buttonCenter.X, 720 - GalleryScene.buttonCenter.Y), c);
    }

    [Fact]
    public void TheGalleryPopupFadesInAndOutWhileTimeIsStopped()
    {
        var host = Start("gallery");
        // With the time scale at zero, a fade that ran on scaled time would never move.
        Time.timeScale = 0;
        var group = GameObject.Find("Popup")!.GetComponent<CanvasGroup>()!;
        var seen = new List<float>();
        for (var i = 0; i < 6 * 60; i++)
        {
            host.Step();
            seen.Add(group.alpha);
        }
        Assert.Contains(seen, a => a >= 0.99f);
        // The first 200 of the 360 samples are left out, so that the popup's state before it opens
        // can't pass for a fade out.
        Assert.Contains(seen.Skip(200), a => a <= 0.01f);
    }
}
