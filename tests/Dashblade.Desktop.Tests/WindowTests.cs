/*
 * Runs the whole program through ProgramRun and judges it from outside, by exit code, log,
 * standard error and screenshots. Tests that open a window carry DisplayFact or DisplayTheory,
 * which skip them when DISPLAY is not set; plain facts cover headless runs and the ways a display
 * can be missing. Most window tests follow one path: run a fixed number of frames, take a
 * screenshot, then read its pixels with PngReader. The click test instead keeps the program
 * running while xdotool drives the pointer.
 */
using System.Diagnostics;
using Dashblade.Scenes;
using Xunit.Abstractions;

namespace Dashblade.Desktop.Tests;

static class Display
{
    /// <summary>Why a window test is skipped here, or null when there is an X display.</summary>
    public static string? skipReason => string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        ? "No DISPLAY is set: window tests need an X display (CI runs them under Xvfb)"
        : null;
}

/// <summary>A test that needs an X display; skipped, saying so, when DISPLAY is not set.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    /// <summary>
    /// xunit reports a test as skipped when Skip holds a text and runs it when Skip is null, so the
    /// reason doubles as the switch.
    /// </summary>
    public DisplayFactAttribute() => Skip = Display.skipReason;
}

/// <summary>A table of cases that needs an X display, skipped like <see cref="DisplayFactAttribute"/>.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute() => Skip = Display.skipReason;
}

public class WindowTests(ITestOutputHelper output)
{
    /// <summary>
    /// Compares channel by channel, and a difference equal to the tolerance still passes. Alpha is
    /// ignored.
    /// </summary>
    static void Near((byte r, byte g, byte b) got, Engine.Color want, int tolerance, string what)
    {
        var v = want.ToRgba32();
        // Red is in the lowest byte, then green, then blue: 0xFF332211 gives red 0x11, green 0x22
        // and blue 0x33.
        int r = (byte)v, g = (byte)(v >> 8), b = (byte)(v >> 16);
        var ok = Math.Abs(got.r - r) <= tolerance && Math.Abs(got.g - g) <= tolerance && Math.Abs(got.b - b) <= tolerance;
        Assert.True(ok, $"{what}: expected about ({r},{g},{b}), found ({got.r},{got.g},{got.b})");
    }

    [DisplayFact]
    public void SixtyFramesGiveAScreenshotThatIsNotOneFlatColour()
    {
        using var run = new ProgramRun(output);
        var shot = run.Shot("start.png");
        var result = run.RunWindow("--frames", "60", "--screenshot", shot);
        // Assert.True is used rather than Assert.Equal so that a failure prints the run's report,
        // not just two numbers.
        Assert.True(result.code == 0, result.report);
        Assert.True(File.Exists(shot), "no screenshot was written");
        var png = PngReader.Read(shot);
        Assert.Equal((1280, 720), (png.width, png.height));
        Assert.True(png.CountColours(4) > 8, "the screenshot is (almost) one flat colour");
        Assert.True(File.Exists(Path.Combine(run.dataDir, "prefs.db")));
        Assert.Contains("Screenshot saved", run.log);
    }

    [DisplayFact]
    public void ASurvivalRunPlaysWithSoundOnANullDeviceWithoutAnError()
    {
        using var run = new ProgramRun(output);
        var shot = run.Shot("run.png");
        // About four seconds of a run: the opening, the first enemies and the sound player at work.
        var result = run.RunWindow("--scene", "survival", "--seed", "3", "--frames", "240", "--screenshot", shot);
        Assert.True(result.code == 0, result.report);
        var log = run.log;
        Assert.DoesNotContain("[error]", log);
        // Errors are looked for in both places, since one written to standard error need not be in
        // the log.
        Assert.DoesNotContain("[error]", result.stderr);
        Assert.Contains("First frame shown", log);
        Assert.True(PngReader.Read(shot).CountColours(4) > 20, "the run's screenshot is nearly flat");
    }

    [DisplayFact]
    public void AScreenshotThatCannotBeWrittenFailsTheRun()
    {
        using var run = new ProgramRun(output);
        // A plain file stands where the screenshot's directory should be, so the write fails
        // whatever rights the user running the tests has.
        var blocker = run.Shot("file");
        File.WriteAllText(blocker, "");
        var result = run.RunWindow("--frames", "3", "--screenshot", Path.Combine(blocker, "shot.png"));
        Assert.True(result.code == ExitCodes.Failure, result.report);
        Assert.Contains("Screenshot could not be written", run.log + result.stderr);
    }

    [DisplayFact]
    public void TheGalleryShowsItsColoursWhereTheyBelong()
    {
        using var run = new ProgramRun(output);
        var shot = run.Shot("gallery.png");
        var result = run.RunWindow("--scene", "gallery", "--frames", "20", "--screenshot", shot);
        Assert.True(result.code == 0, result.report);
        var png = PngReader.Read(shot);
        // Positions are given for a picture 1280 wide and scaled to the real one: in a screenshot
        // 2560 wide, s is 2 and x = 100 reads pixel 200.
        var s = png.width / 1280f;
        (byte, byte, byte) At(float x, float y) => png[(int)(x * s), (int)(y * s)];
        Near(At(GalleryScene.swatchCenter.X, GalleryScene.swatchCenter.Y), GalleryScene.swatchColors[0], 6, "the swatch");
        Near(At(GalleryScene.buttonCenter.X - 100, GalleryScene.buttonCenter.Y), SceneStyle.panelRaised, 24, "the button");
        Near(At(369, 621), SceneStyle.panel, 6, "the radial gauge's hole");
        Near(At(24 + 210, 110 + 170), SceneStyle.panel, 16, "the text panel");
        Assert.True(png.CountColours(2) > 200, "the gallery shows too few colours");
    }

    [DisplayTheory]
    [InlineData(true)]  // press and release back to back, before one frame's poll
    [InlineData(false)] // a press held over several frames
    public void AClickOnTheGalleryButtonChangesTheNextScreenshot(bool quick)
    {
        // A missing xdotool fails the test instead of skipping it, so a machine with a display
        // cannot pass without the click being tried.
        var xdotool = new[] { "/usr/bin/xdotool", "/usr/local/bin/xdotool" }.FirstOrDefault(File.Exists);
        Assert.True(xdotool != null, "xdotool is needed to send the click (apt-get install xdotool)");
        using var run = new ProgramRun(output);
        var shot = run.Shot("clicked.png");
        // Start returns while the program runs, and Finish collects it later. The 300 frames have
        // to last until the click has been handled, because the screenshot is what shows its
        // effect.
        var p = run.Start(new[] { "--scene", "gallery", "--frames", "300", "--screenshot", shot });
        try
        {
            // With --sync the search waits for a matching window to appear. The name is a pattern,
            // anchored at both ends to match the whole title, and the first id is taken if several
            // are printed.
            var window = Tool(xdotool!, "search", "--sync", "--onlyvisible", "--name", "^Dashblade$").Split('\n', StringSplitOptions.RemoveEmptyEntries).First();
            // The press must reach a running frame loop and outlast a frame, however loaded the machine.
            for (var i = 0; i < 300 && !run.log.Contains("First frame shown"); i++) Hold(0.1);
            // The position is relative to the window, so it does not matter where the window
            // stands on the display.
            Tool(xdotool!, "mousemove", "--window", window, ((int)GalleryScene.buttonCenter.X).ToString(), ((int)GalleryScene.buttonCenter.Y).ToString());
            // Gives the program time to see the pointer over the button before the press arrives.
            Hold(0.3);
            if (quick) Tool(xdotool!, "click", "1");
            else
            {
                Tool(xdotool!, "mousedown", "1");
                Hold(0.3);
                Tool(xdotool!, "mouseup", "1");
            }
        }
        finally
        {
            // Finish stands in the finally block so that the program is collected even when an
            // xdotool step fails. If the exit code is bad as well, this assertion replaces the
            // earlier failure.
            var result = run.Finish(p);
            Assert.True(result.code == 0, result.report);
        }
        var png = PngReader.Read(shot);
        var s = png.width / 1280f;
        // Without a click the gallery test finds swatchColors[0] here, so finding entry 1 shows
        // that the click took effect.
        Near(png[(int)(GalleryScene.swatchCenter.X * s), (int)(GalleryScene.swatchCenter.Y * s)], GalleryScene.swatchColors[1], 6, "the swatch after one click");
    }

    [DisplayTheory]
    [InlineData("survival", false)]
    [InlineData("backdrops", false)]
    [InlineData("gallery", false)]
    [InlineData("survival", true)]
    [InlineData("backdrops", true)]
    [InlineData("gallery", true)]
    public void BackdropLayersKeptAsPicturesLookLikeTheirTriangles(string scene, bool composed)
    {
        // The first frame steps a fixed time, so both runs show the same moment.
        PngReader Shot(params string[] extra)
        {
            // The screenshot is read before run is disposed, so the returned picture does not
            // depend on the run's files.
            using var run = new ProgramRun(output);
            var shot = run.Shot("frame.png");
            var result = run.RunWindow(new[] { "--scene", scene, "--seed", "3", "--frames", "1", "--screenshot", shot }.Concat(extra).ToArray());
            Assert.True(result.code == 0, result.report);
            return PngReader.Read(shot);
        }
        // Composed: every run of overlapping pictures drawn from one picture made of them in this very frame.
        var pictures = composed ? Shot("--compose-after", "0") : Shot();
        var triangles = Shot("--no-pictures");
        Assert.Equal((triangles.width, triangles.height), (pictures.width, pictures.height));
        long total = 0, off = 0;
        for (var y = 0; y < pictures.height; y++)
            for (var x = 0; x < pictures.width; x++)
            {
                var (r1, g1, b1) = pictures[x, y];
                var (r2, g2, b2) = triangles[x, y];
                // A pixel's difference is that of its worst channel: (10, 20, 30) against (12, 20,
                // 21) gives 9, which counts as off.
                var d = Math.Max(Math.Abs(r1 - r2), Math.Max(Math.Abs(g1 - g2), Math.Abs(b1 - b2)));
                total += d;
                if (d > 8) off++;
            }
        // A double keeps the divisions below from being cut to whole numbers. At 1280 x 720 there
        // are 921600 pixels, so at most 9215 may be off.
        var n = (double)pictures.width * pictures.height;
        // Only edges may differ, by less than a pixel's shift.
        Assert.True(off / n < 0.01, $"{off} of {n} pixels differ by more than 8 levels");
        Assert.True(total / n < 1.0, $"the mean difference is {total / n:0.00} levels");
    }

    [Fact]
    public void WithoutADisplayTheProgramSaysSoAndStops()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var run = new ProgramRun();
        var p = run.Start(new[] { "--frames", "5" }, psi =>
        {
            // Both variables go, since a Wayland display could otherwise serve where the X display
            // is missing.
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
        });
        var (code, _, err) = run.Finish(p);
        Assert.Equal(ExitCodes.NoDisplay, code);
        Assert.Contains("needs a graphical display", err);
        // Lines of a .NET stack trace begin this way, so this shows that the user gets the message
        // without a trace.
        Assert.DoesNotContain("   at ", err);
    }

    [Fact]
    public void AnXDisplayThatRefusesTheConnectionIsToldNotCrashedOn()
    {
        if (!OperatingSystem.IsLinux() || !Directory.Exists("/tmp/.X11-unix")) return;
        // A socket where an X server would be, which takes each connection and drops it.
        var n = Enumerable.Range(700, 100).First(i => !File.Exists($"/tmp/.X11-unix/X{i}"));
        // By X convention display :n is the socket Xn in this directory, so DISPLAY=:700 leads to
        // X700.
        var path = $"/tmp/.X11-unix/X{n}";
        using var listener = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified);
        listener.Bind(new System.Net.Sockets.UnixDomainSocketEndPoint(path));
        listener.Listen(16);
        // Accept blocks between connections, so the loop needs its own task. Closing the listener
        // is what ends it: Accept then throws one of the two exceptions caught here.
        var dropping = Task.Run(() =>
        {
            try
            {
                while (true) listener.Accept().Dispose();
            }
            catch (System.Net.Sockets.SocketException) { }
            catch (ObjectDisposedException) { }
        });
        try
        {
            using var run = new ProgramRun();
            var p = run.Start(new[] { "--frames", "5" }, psi =>
            {
                psi.Environment["DISPLAY"] = $":{n}";
                // Leaves the refusing X socket as the display to try, even on a Wayland desktop.
                psi.Environment.Remove("WAYLAND_DISPLAY");
            });
            var result = run.Finish(p);
            Assert.True(result.code == ExitCodes.NoDisplay, result.report);
            Assert.Contains($"cannot open the X display :{n}", result.stderr);
            Assert.DoesNotContain("   at ", result.stderr);
        }
        finally
        {
            // Closing ends the accept task, and deleting the path frees its number, because a
            // leftover file would make the search above pass over it.
            listener.Close();
            File.Delete(path);
        }
    }

    [Fact]
    public void TheHeadlessLoopRunsTheGalleryAndWritesItsFiles()
    {
        using var run = new ProgramRun();
        // No window is opened, so this is a plain Fact that also runs where DISPLAY is not set.
        var result = run.Run("--headless", "--scene", "gallery", "--frames", "400", "--seed", "7", "--language", "English");
        Assert.True(result.code == 0, result.report);
        var log = run.log;
        Assert.Contains("Headless run: 400 frames", log);
        Assert.DoesNotContain("[error]", log);
        Assert.True(File.Exists(Path.Combine(run.dataDir, "prefs.db")));
    }

    [Fact]
    public void AnUnknownSceneIsAUsageError()
    {
        using var run = new ProgramRun();
        var (code, _, err) = run.Run("--headless", "--scene", "Nowhere", "--frames", "1");
        Assert.Equal(ExitCodes.Usage, code);
        Assert.Contains("No scene 'Nowhere'", err);
    }

    static void Hold(double seconds) => Task.Delay(TimeSpan.FromSeconds(seconds)).Wait();

    /// <summary>
    /// Runs a helper to its end and returns its standard output; a non-zero exit code fails the
    /// test with the helper's own error text.
    /// </summary>
    static string Tool(string exe, params string[] args)
    {
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Output is read before the wait because a process blocked on a full pipe would never
        // exit.
        var output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(20_000))
        {
            p.Kill();
            Assert.Fail($"{exe} {string.Join(' ', args)} did not finish");
        }
        Assert.True(p.ExitCode == 0, $"{exe} {string.Join(' ', args)} failed: {p.StandardError.ReadToEnd()}");
        return output;
    }
}
