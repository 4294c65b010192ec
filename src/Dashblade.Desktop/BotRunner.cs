using System.Diagnostics;
using System.Globalization;
using Dashblade.Combat;
using Dashblade.Combat.Bot;
using Dashblade.Combat.Records;
using Dashblade.Engine;
using Dashblade.Menus;
using Dashblade.Scenes;

namespace Dashblade.Desktop;

/// <summary>
/// Survival runs played back to back by <see cref="SurvivalBot"/>. Headless, they are soak runs
/// with one JSON line of results at the end (frames, runs, kills, best wave and score, errors
/// and exceptions logged, frame cost and allocations per frame); in the window, the bot plays
/// where it can be watched.
/// </summary>
public static class BotRunner
{
    public const int DefaultFrames = 18000;

    public static CommandLineParser AddOptions(CommandLineParser parser) => parser
        .Add(new("--bot", "[random]", "a scripted player plays survival runs (random: random taps); with --headless, a soak run that prints its results", (o, v) =>
        {
            if (v is not (null or "random" or "scripted")) throw new CommandLineException($"Option --bot takes 'random' or nothing, not '{v}'.");
            o.extra["bot"] = v ?? "scripted";
        }))
        .Add(new("--dev", null, "developer keys: A and D queue dashes directly", (o, _) => o.extra["dev"] = "1"))
        .Add(new("--bench-wave", null, "measure headless frames of a full wave (40 enemies) at top speed", (o, _) => o.mode = "bench-wave"));

    /// <summary>Applies the options of this file to a parsed command line; true when the bot mode was chosen.</summary>
    public static bool Apply(DesktopOptions o)
    {
        if (o.extra.ContainsKey("dev")) CharacterController.debugKeys = true;
        if (!o.extra.ContainsKey("bot")) return false;
        if (o.mode is not ("window" or "headless"))
            throw new CommandLineException($"Option --bot plays in the window or with --headless; it cannot be used with --{o.mode}.");
        o.scene ??= SurvivalScene.Name;
        if (!o.headless) return false; // the window plays with the bot as its input
        o.mode = "bot";
        return true;
    }

    /// <summary>The bot asked for on the command line, else null.</summary>
    /// <summary>Whether the options ask for a bot to play in place of the player.</summary>
    public static bool Wanted(DesktopOptions o) => o.extra.ContainsKey("bot");

    public static SurvivalBot? CreateBot(DesktopOptions o) =>
        o.extra.TryGetValue("bot", out var kind)
            ? new SurvivalBot(kind == "random" ? SurvivalBot.Mode.Random : SurvivalBot.Mode.Scripted)
            : null;

    /// <summary>Frame cost of the busiest run: mean and 99th percentile, allocations per frame, without and with the drawing model.</summary>
    public static int RunWaveBench(DesktopOptions o)
    {
        var frames = o.frames ?? 3000;
        Log.toConsole = false;
        // The steps alone: no sound is heard headless, and its synthesis would share the machine with them.
        Dashblade.Scenery.SoundLibrary.synthesisEnabled = false;
        var rig = new FullWaveRig(o.seed ?? 1);
        var frame = new DrawFrame();
        // Warm-up long enough for the JIT's optimised tier on every path.
        for (var i = 0; i < 3000; i++)
        {
            rig.Step();
            FrameBuilder.Build(frame, 1280, 720);
        }
        var step = Measure(frames, rig.Step);
        var full = Measure(frames, () =>
        {
            rig.Step();
            FrameBuilder.Build(frame, 1280, 720);
        });
        // The drawing model as a window builds it: the static backdrop layers as one picture command each.
        frame.keepPictures = true;
        var window = Measure(frames, () =>
        {
            rig.Step();
            FrameBuilder.Build(frame, 1280, 720);
        });
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(inv,
            "{{\"liveEnemies\":{0},\"frames\":{1},\"stepMeanUs\":{2:0.0},\"stepP99Us\":{3:0.0},\"stepBytesPerFrame\":{4:0.0},\"withDrawingMeanUs\":{5:0.0},\"withDrawingP99Us\":{6:0.0},\"withDrawingBytesPerFrame\":{7:0.0}," +
            "\"withWindowDrawingMeanUs\":{8:0.0},\"withWindowDrawingP99Us\":{9:0.0},\"exceptions\":{10}}}",
            rig.liveEnemies, frames, step.mean, step.p99, step.bytes, full.mean, full.p99, full.bytes, window.mean, window.p99, Log.exceptionCount));
        return Log.exceptionCount > 0 ? ExitCodes.Failure : ExitCodes.OK;
    }

    static (double mean, double p99, double bytes) Measure(int frames, Action frame)
    {
        var times = new FrameTimes();
        long allocated = 0;
        for (var i = 0; i < frames; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            var t0 = Stopwatch.GetTimestamp();
            frame();
            times.Add((Stopwatch.GetTimestamp() - t0) * 1e6 / Stopwatch.Frequency);
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        return (times.mean, times.Percentile(0.99), allocated / (double)frames);
    }

    public static int Run(DesktopOptions o)
    {
        if (o.scene != null && string.Equals(o.scene, PacksScene.Name, StringComparison.OrdinalIgnoreCase)) return RunPacks(o);
        // A recorded run goes on until it ends, up to half an hour of play.
        var frames = o.frames ?? (o.extra.ContainsKey("record") ? 60 * 60 * 30 : DefaultFrames);
        var host = GameBoot.Start(o);
        using var bot = CreateBot(o)!;
        Input.inputSource = bot;
        // With --record the bot plays one run, recorded, and the outcome is the result.
        using var recorder = o.extra.ContainsKey("record") ? RunRecording.Install(o, bot, keepHistory: false) : null;
        RunOutcome? recorded = null;
        if (recorder != null) recorder.recorded += r => recorded = r.outcome;
        var frame = new DrawFrame();
        var times = new FrameTimes();
        long allocated = 0, buildTicks = 0;
        var n = 0;
        while (!Application.quitRequested && n < frames && (recorder is null || recorded is null))
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            var t0 = Stopwatch.GetTimestamp();
            host.Step();
            var t1 = Stopwatch.GetTimestamp();
            FrameBuilder.Build(frame, Screen.width, Screen.height);
            times.Add((Stopwatch.GetTimestamp() - t0) * 1e6 / Stopwatch.Frequency);
            buildTicks += Stopwatch.GetTimestamp() - t1;
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            n++;
        }
        if (recorder != null)
        {
            Console.WriteLine(recorded?.ToJsonLine() ?? "null");
            return recorded is null || Log.exceptionCount > 0 ? ExitCodes.Failure : ExitCodes.OK;
        }
        var mean = times.mean;
        var p99 = times.Percentile(0.99);
        var inv = CultureInfo.InvariantCulture;
        var line = string.Format(inv,
            "{{\"frames\":{0},\"runs\":{1},\"kills\":{2},\"bestWave\":{3},\"bestScore\":{4},\"errorsLogged\":{5},\"exceptions\":{6},\"meanFrameUs\":{7:0.0},\"p99FrameUs\":{8:0.0},\"bytesPerFrame\":{9:0.0}}}",
            n, bot.runs, bot.kills, bot.bestWave, bot.bestScore, Log.errorCount, Log.exceptionCount, mean, p99, n > 0 ? allocated / (double)n : 0);
        Console.WriteLine(line);
        Log.Info(string.Format(inv, "Bot run: drawing model {0:0.0} us of the mean frame", n > 0 ? buildTicks * 1e6 / Stopwatch.Frequency / n : 0));
        return Log.exceptionCount > 0 ? ExitCodes.Failure : ExitCodes.OK;
    }

    /// <summary>
    /// Packs opened back to back by <see cref="PacksBot"/>: prints "opening" once the first pack
    /// is stored (so a test knows when to stop the process), then one JSON line with the packs
    /// bought and the rolls opened, in order.
    /// </summary>
    public static int RunPacks(DesktopOptions o)
    {
        var frames = o.frames ?? DefaultFrames;
        Dashblade.Scenery.SoundLibrary.synthesisEnabled = false;
        var host = GameBoot.Start(o);
        using var bot = new PacksBot();
        bot.firstOpened = _ => Console.Out.WriteLine("opening");
        Input.inputSource = bot;
        var toConsole = Log.toConsole;
        Log.toConsole = false;
        var n = 0;
        while (!Application.quitRequested && n < frames)
        {
            host.Step();
            n++;
        }
        Log.toConsole = toConsole;
        var rolls = string.Join(",", bot.rolls.Select(r => "\"" + r + "\""));
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{{\"frames\":{0},\"bought\":{1},\"opened\":{2},\"errorsLogged\":{3},\"exceptions\":{4},\"rolls\":[{5}]}}",
            n, bot.bought, bot.rolls.Count, Log.errorCount, Log.exceptionCount, rolls));
        return Log.exceptionCount > 0 ? ExitCodes.Failure : ExitCodes.OK;
    }
}
