using System.Diagnostics;
using System.Globalization;
using Dashblade.Combat;
using Dashblade.Combat.Bot;
using Dashblade.Data;
using Dashblade.Engine;
using Dashblade.Scenes;
using Raylib_cs;

namespace Dashblade.Desktop;

/// <summary>
/// Frame rate in the window, in one run: the gallery scene, then a busy survival run
/// (mastery 40, the scripted bot playing), uncapped at 1280 x 720. With --screenshot the
/// last frame of the run is saved.
/// </summary>
public static class RunBench
{
    public static CommandLineParser AddOptions(CommandLineParser parser) =>
        parser.Add(new("--bench-run", null, "window frame rate of a busy survival run against the gallery, in one run", (o, _) => o.mode = "bench-run"));

    public static int Run(DesktopOptions o)
    {
        var seconds = o.frames is int f ? f / 60.0 : 5.0;
        o.scene ??= GalleryScene.NAME;
        GameBoot.Start(o);
        using var s = new WindowHost.WindowContext("Dashblade run bench", resizable: false, uncapped: true);
        var box = s.viewport;
        s.input.viewport = box;
        Input.inputSource = s.input;
        void Frame()
        {
            World.RunFrame(1f / 60f);
            s.audio.Update();
            Raylib.BeginDrawing();
            s.DrawWorld(box);
            Raylib.EndDrawing();
        }

        SceneManager.LoadImmediately(GameScenes.IndexOf(GalleryScene.NAME));
        Measure(0.5, Frame, null);
        var gallery = Measure(seconds, Frame, null);

        SceneManager.LoadImmediately(GameScenes.IndexOf(SurvivalScene.NAME));
        SetupManager.tutorial1Played = SetupManager.tutorial2Played = SetupManager.tutorial3Played = true;
        SetupManager.mastery = 40;
        SceneManager.LoadImmediately(GameScenes.IndexOf(SurvivalScene.NAME));
        using var bot = new SurvivalBot();
        Input.inputSource = bot;
        Measure(2.0, Frame, null);
        var enemies = 0L;
        var samples = 0;
        var run = Measure(seconds, Frame, () =>
        {
            enemies += NpcManager.instance?.GetNpcCount() ?? 0;
            samples++;
        });
        if (o.screenshot != null)
        {
            World.RunFrame(1f / 60f);
            Raylib.BeginDrawing();
            s.DrawWorld(box);
            WindowHost.SaveScreenshot(o.screenshot);
            Raylib.EndDrawing();
        }
        var line = string.Format(CultureInfo.InvariantCulture,
            "Run bench at {0}x{1}: gallery {2:0.0} fps; busy survival run {3:0.0} fps (ratio {4:0.00}, {5:0.0} live enemies on average, {6} kills, {7} game overs)",
            box.width, box.height, gallery, run, run / gallery, samples > 0 ? enemies / (double)samples : 0, bot.kills, bot.runs);
        Console.WriteLine(line);
        Log.Info(line);
        return ExitCodes.OK;
    }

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
