/*
 * Benchmarks the game by driving one window through a fixed series of phases on a single thread.
 * Run boots the game, then hands its local Frame step to Measure again and again: gallery,
 * survival run, the same run capped, an optional screenshot, idle screens. Closures gather counts
 * in locals of Run, so baselines are taken after each warm-up and before the phase they belong to.
 * The order matters: the frame cap and the input source set for one phase stay in force for those
 * after it. AddOptions leaves its values in the options' extra table, where Apply reads them back.
 */
using System.Diagnostics;
using System.Globalization;
using Dashblade.Combat;
using Dashblade.Combat.Bot;
using Dashblade.Data;
using Dashblade.Engine;
using Dashblade.Scenery;
using Dashblade.Scenes;
using Raylib_cs;

namespace Dashblade.Desktop;

/// <summary>
/// Frame rate in the window, in one run: the gallery scene, then a busy survival run
/// (mastery 40, the scripted bot playing), uncapped at 1280 x 720, then the same run capped
/// at 60 frames per second; with the run's allocations and audio update per frame; then the
/// allocations per frame of idle screens (the gallery, the main menu, items).
/// With --screenshot the last frame of the run is saved.
/// </summary>
public static class RunBench
{
    public static CommandLineParser AddOptions(CommandLineParser parser) =>
        parser.Add(new("--bench-run", null, "window frame rate of a busy survival run against the gallery, in one run", (o, _) => o.mode = "bench-run"))
            .Add(new("--no-pictures", null, "draw the static backdrop layers as triangles every frame instead of keeping them as pictures", (o, _) => o.extra["no-pictures"] = "1"))
            .Add(new("--compose-after", "FRAMES", "compose a run of overlapping pictures into one once it has stayed put for FRAMES frames (0: at once; default 30)", (o, v) => o.extra["compose-after"] = CommandLineParser.Int(v!, "--compose-after", 0).ToString(CultureInfo.InvariantCulture)));

    /// <summary>Applies the drawing options to a window's renderer.</summary>
    public static void Apply(DesktopOptions o, RaylibRenderer renderer)
    {
        renderer.keepPictures = !o.extra.ContainsKey("no-pictures");
        // Parses the invariant text that AddOptions stored; without the option the renderer keeps
        // its own value.
        if (o.extra.TryGetValue("compose-after", out var frames)) renderer.composeAfterFrames = int.Parse(frames!, CultureInfo.InvariantCulture);
    }

    public static int Run(DesktopOptions o)
    {
        // A frame count is turned into a duration at 60 per second: 300 frames give 5.0 s, however
        // many frames are really drawn in that time.
        var seconds = o.frames is int f ? f / 60.0 : 5.0;
        o.scene ??= GalleryScene.Name;
        GameBoot.Start(o);
        using var s = new WindowHost.WindowContext("Dashblade run bench", resizable: false, uncapped: true);
        Apply(o, s.renderer);
        // Read once for the whole bench, which holds because the window cannot be resized.
        var box = s.viewport;
        s.input.viewport = box;
        Input.inputSource = s.input;
        long audioTicks = 0;
        void Frame()
        {
            // The world advances a fixed 1/60 s per drawn frame, not by real time: at 240 fps the
            // game runs four times as fast, and each frame simulates an equal step.
            World.RunFrame(1f / 60f);
            var t0 = Stopwatch.GetTimestamp();
            s.audio.Update();
            audioTicks += Stopwatch.GetTimestamp() - t0;
            Raylib.BeginDrawing();
            s.DrawWorld(box);
            Raylib.EndDrawing();
        }

        SceneManager.LoadImmediately(GameScenes.IndexOf(GalleryScene.Name));
        // Warm-up with its result dropped, so the costs of the first frames stay out of the
        // gallery's figures.
        Measure(0.5, Frame, null);
        var galleryCpu = CpuMs();
        var gallery = Measure(seconds, Frame, null);
        // Frame rate times duration stands in for the frame count: 200 fps over 5 s is 1000
        // frames, so 3000 ms of processor time gives 3 ms per frame.
        galleryCpu = (CpuMs() - galleryCpu) / Math.Max(1, gallery * seconds);

        SceneManager.LoadImmediately(GameScenes.IndexOf(SurvivalScene.Name));
        SetupManager.tutorial1Played = SetupManager.tutorial2Played = SetupManager.tutorial3Played = true;
        SetupManager.mastery = 40;
        // Loads the scene afresh, so that it starts with the tutorial flags and mastery set just
        // above.
        SceneManager.LoadImmediately(GameScenes.IndexOf(SurvivalScene.Name));
        using var bot = new SurvivalBot();
        Input.inputSource = bot;
        // Steady frames: the sounds the survival scene starts making run on other cores and would share them with the renderer's threads.
        var synthesis = Stopwatch.StartNew();
        while (SoundLibrary.isStarted && !SoundLibrary.isComplete && synthesis.Elapsed.TotalSeconds < 30 && !Raylib.WindowShouldClose()) Frame();
        var synthesisSeconds = synthesis.Elapsed.TotalSeconds;
        Measure(2.0, Frame, null);
        var enemies = 0L;
        var samples = 0;
        // Frame has been adding to this since the gallery; zeroed here, it covers the measured run
        // alone.
        audioTicks = 0;
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        // A frame is steady when neither it nor the frame before created or destroyed an object
        // (same count, same newest object): new objects start and first draw in the frame after.
        var lastAllocated = allocated;
        var lastCount = World.allObjects.Count;
        var lastNewest = lastCount > 0 ? World.allObjects[^1] : null;
        // Starts true so that the first measured frame, whose predecessor was not compared, is not
        // counted as steady.
        var changedBefore = true;
        long steadyFrames = 0, steadyBytes = 0, steadyAllocating = 0;
        var runCpu = CpuMs();
        var run = Measure(seconds, Frame, () =>
        {
            enemies += NpcManager.instance?.GetNpcCount() ?? 0;
            samples++;
            var now = GC.GetAllocatedBytesForCurrentThread();
            var objects = World.allObjects;
            var newest = objects.Count > 0 ? objects[^1] : null;
            var changed = objects.Count != lastCount || !ReferenceEquals(newest, lastNewest);
            // An object made in frame 10 rules out frames 10 and 11; frame 12 is the first that
            // can be steady again.
            if (!changed && !changedBefore)
            {
                steadyFrames++;
                steadyBytes += now - lastAllocated;
                if (now != lastAllocated) steadyAllocating++;
            }
            changedBefore = changed;
            lastCount = objects.Count;
            lastNewest = newest;
            // Read again instead of reusing the earlier value, so that whatever this callback
            // allocates is not charged to the next frame.
            lastAllocated = GC.GetAllocatedBytesForCurrentThread();
        });
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        var perFrame = Math.Max(samples, 1);
        runCpu = (CpuMs() - runCpu) / perFrame;
        var audioMs = audioTicks * 1000.0 / Stopwatch.Frequency / perFrame;
        Raylib.SetTargetFPS(60);
        var frameTimes = new FrameTimes();
        // Intervals run from the end of one frame to the end of the next, so they include the wait
        // for the cap: a frame on time is about 16,667 microseconds, reported as 16.7 ms.
        var last = Stopwatch.GetTimestamp();
        var capped = Measure(seconds, Frame, () =>
        {
            var now = Stopwatch.GetTimestamp();
            frameTimes.Add((now - last) * 1e6 / Stopwatch.Frequency);
            last = now;
        });
        var cappedP99 = frameTimes.Percentile(0.99) / 1000.0;
        if (o.screenshot != null)
        {
            // One more frame is drawn by hand because the picture must be taken after the world is
            // drawn and before EndDrawing, which Frame calls itself.
            World.RunFrame(1f / 60f);
            Raylib.BeginDrawing();
            s.DrawWorld(box);
            WindowHost.SaveScreenshot(o.screenshot);
            Raylib.EndDrawing();
        }
        // Each screen first runs through its opening (and the gallery through a popup's opening and closing).
        double Idle(string scene, double warmUp)
        {
            SceneManager.LoadImmediately(GameScenes.IndexOf(scene));
            Measure(warmUp, Frame, null);
            var before = GC.GetAllocatedBytesForCurrentThread();
            var frames = 0;
            Measure(Math.Min(seconds, 2.0), Frame, () => frames++);
            return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)Math.Max(frames, 1);
        }
        // Takes the input back from the bot, so that it does not play on the idle screens.
        Input.inputSource = s.input;
        var galleryIdle = Idle(GalleryScene.Name, 3.5);
        var menu = Idle(MenuScenes.MainMenu, 1.5);
        var items = Idle(ItemsScene.Name, 1.5);
        var line = string.Format(CultureInfo.InvariantCulture,
            "Run bench at {0}x{1}: gallery {2:0.0} fps; busy survival run {3:0.0} fps (ratio {4:0.00}, {5:0.0} live enemies on average, {6} kills, {7} game overs); " +
            "{8:0} bytes allocated and {9:0.000} ms of audio update per frame; capped at 60: {10:0.0} fps, 99th percentile frame {11:0.0} ms; " +
            "processor time per frame (all threads, the software renderer's too): gallery {12:0.00} ms, run {13:0.00} ms; " +
            "steady frames (no object made or destroyed in them or the frame before): {14:0} % of the run, {15:0} bytes allocated per such frame, {16} of them allocating; " +
            "measured once the sounds were made ({17:0.0} s); idle screens, bytes allocated per frame: gallery {18:0}, MainMenu {19:0}, items {20:0}",
            box.width, box.height, gallery, run, run / gallery, samples > 0 ? enemies / (double)samples : 0, bot.kills, bot.runs,
            allocated / (double)perFrame, audioMs, capped, cappedP99, galleryCpu, runCpu,
            100.0 * steadyFrames / perFrame, steadyBytes / (double)Math.Max(steadyFrames, 1), steadyAllocating, synthesisSeconds,
            galleryIdle, menu, items);
        Console.WriteLine(line);
        Log.Info(line);
        return ExitCodes.OK;
    }

    /// <summary>
    /// Processor time of the whole process, summed over its threads, so a frame's share can exceed
    /// its duration on the clock.
    /// </summary>
    static double CpuMs()
    {
        using var self = Process.GetCurrentProcess();
        return self.TotalProcessorTime.TotalMilliseconds;
    }

    /// <summary>
    /// Runs frames until the time is up or the window is asked to close, and returns frames per
    /// second. The clock is checked only before a frame, so the last one may overrun; dividing by
    /// the time really elapsed allows for that: 303 frames in 5.05 s give 60. The callback's own
    /// time counts too.
    /// </summary>
    static double Measure(double seconds, Action frame, Action? after)
    {
        var w = Stopwatch.StartNew();
        var n = 0;
        while (w.Elapsed.TotalSeconds < seconds && !Raylib.WindowShouldClose())
        {
            frame();
            after?.Invoke();
            n++;
        }
        return n / w.Elapsed.TotalSeconds;
    }
}
