/*
 * Checks how the desktop window's shape, size and mode are handled. The click test sends window
 * positions through Letterbox to the UI raycast, for windows wider and narrower than 16:9. The
 * others call WindowModes directly: fitting a stored size to a monitor, choosing the mode F11
 * leads to, and reading stored preferences that may be missing or invalid.
 */
using System.Numerics;
using Dashblade.Desktop;
using Dashblade.Engine;

namespace Dashblade.Desktop.Tests;

public class WindowModesTests
{
    public static TheoryData<int, int> WindowSizes() => new()
    {
        { 1280, 720 }, { 1280, 800 }, { 1920, 1200 }, { 2560, 1080 }, { 1000, 1000 }, { 800, 600 }, { 3840, 2160 }, { 333, 999 },
    };

    /// <summary>
    /// A window of any shape: a click at a place of the picture (a fraction of the 16:9 view)
    /// reaches the button drawn there, and a click on a bar reaches nothing.
    /// </summary>
    [Theory]
    [MemberData(nameof(WindowSizes))]
    public void AClickLandsOnTheSameButtonInEveryWindowShape(int windowW, int windowH)
    {
        var box = Letterbox.For(windowW, windowH);
        // The input reports the size of the letterboxed picture, not of the window, so the canvas
        // is laid out in the same viewport that WindowToViewport maps clicks into.
        var host = new HeadlessHost(input: new ScriptedInput { screenWidth = box.width, screenHeight = box.height });
        host.Step();
        var canvas = UiBuilder.CreateCanvas("Canvas");
        void Button(string name, Vector2 anchor, Vector2 size, Vector2 at) =>
            UiBuilder.AddButton(UiBuilder.Element(name, canvas.transform, anchor, size, at), Color.gray, "", 20, Color.white, null);
        Button("TopRight", new Vector2(1, 1), new Vector2(120, 90), new Vector2(-10, -10));
        Button("Middle", new Vector2(0.5f, 0.5f), new Vector2(300, 80), Vector2.Zero);
        Button("BottomLeft", new Vector2(0, 0), new Vector2(200, 72), new Vector2(20, 20));
        host.Step();
        // Picture fractions from the top-left, as a player sees them.
        foreach (var (fx, fy, expected) in new[] { (0.96f, 0.07f, "TopRight"), (0.5f, 0.5f, "Middle"), (0.09f, 0.92f, "BottomLeft"), (0.5f, 0.2f, (string?)null) })
        {
            // Window pixels count down from the top, so a fraction becomes a position by adding
            // the bar's offset: in a 1280 x 720 window, which has no bars, (0.96, 0.07) is about
            // (1229, 50).
            var window = new Vector2(box.x + fx * box.width, box.y + fy * box.height);
            var hit = UiSystem.Raycast(box.WindowToViewport(window))?.button?.gameObject.name;
            Assert.True(expected == hit, $"{windowW} x {windowH} at ({fx}, {fy}): {hit ?? "nothing"}, not {expected ?? "nothing"}");
        }
        // Just outside the picture, on a bar (or the window's edge when there is none).
        var bar = box.WindowToViewport(new Vector2(box.x - 1, box.y - 1));
        // One pixel above and left of the picture must fall outside it, even where the bars have
        // no width.
        Assert.False(box.Contains(bar));
    }

    /// <summary>
    /// Width and height are limited separately, so the shape may change: 2000 x 800 on a 1920 x
    /// 1080 monitor becomes 1920 x 800. A size below the minimum is raised to it.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1920, 1080, 1280, 720)]
    [InlineData(4000, 3000, 1920, 1080, 1920, 1080)]
    [InlineData(2000, 800, 1920, 1080, 1920, 800)]
    [InlineData(100, 50, 1920, 1080, WindowModes.MinWidth, WindowModes.MinHeight)]
    [InlineData(1600, 900, 0, 0, 1600, 900)] // no monitor known: kept
    public void AStoredSizeIsFittedToTheMonitor(int w, int h, int mw, int mh, int fw, int fh) =>
        Assert.Equal((fw, fh), WindowModes.Fit(w, h, mw, mh));

    /// <summary>
    /// From a window the last full-screen mode is used; from either full-screen mode the result is
    /// the window, whatever the last mode was.
    /// </summary>
    [Theory]
    [InlineData(FullScreenMode.Windowed, FullScreenMode.FullScreenWindow, FullScreenMode.FullScreenWindow)]
    [InlineData(FullScreenMode.Windowed, FullScreenMode.ExclusiveFullScreen, FullScreenMode.ExclusiveFullScreen)]
    [InlineData(FullScreenMode.FullScreenWindow, FullScreenMode.FullScreenWindow, FullScreenMode.Windowed)]
    [InlineData(FullScreenMode.ExclusiveFullScreen, FullScreenMode.ExclusiveFullScreen, FullScreenMode.Windowed)]
    public void F11SwitchesBetweenTheWindowAndTheLastFullScreenMode(FullScreenMode now, FullScreenMode lastFull, FullScreenMode next) =>
        Assert.Equal(next, WindowModes.Toggled(now, lastFull));

    [Fact]
    public void StoredValuesThatAreNotAModeOrASizeAreLoggedAndIgnored()
    {
        new HeadlessHost();
        var prefs = new MemoryPreferences();
        Assert.Equal(FullScreenMode.Windowed, WindowModes.StoredMode(prefs));
        Assert.Null(WindowModes.StoredSize(prefs, 1920, 1080));
        prefs.SetInt(WindowModes.ModeKey, 2);
        Assert.Equal(FullScreenMode.ExclusiveFullScreen, WindowModes.StoredMode(prefs));
        // The counter may already hold earlier warnings, so the test compares the increase.
        var warnings = Log.warningCount;
        prefs.SetInt(WindowModes.ModeKey, 7);
        prefs.SetInt(WindowModes.WidthKey, -5);
        prefs.SetInt(WindowModes.HeightKey, 600);
        Assert.Equal(FullScreenMode.Windowed, WindowModes.StoredMode(prefs));
        Assert.Null(WindowModes.StoredSize(prefs, 1920, 1080));
        // Two warnings for two bad entries, the mode 7 and the width -5; the height of 600 is
        // valid.
        Assert.Equal(warnings + 2, Log.warningCount);
        prefs.SetInt(WindowModes.WidthKey, 1280);
        prefs.SetInt(WindowModes.HeightKey, 800);
        // A refused size is not remembered: once valid numbers are stored they are read again, and
        // 1280 x 800 fits this monitor unchanged.
        Assert.Equal((1280, 800), WindowModes.StoredSize(prefs, 1920, 1080));
    }
}
