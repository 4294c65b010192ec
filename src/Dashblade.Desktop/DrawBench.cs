using System.Diagnostics;
using Dashblade.Engine;
using Dashblade.Scenes;
using Raylib_cs;

namespace Dashblade.Desktop;

/// <summary>
/// Measures drawing in the window: frames per second of raylib's bare clear-and-present loop,
/// then of the gallery with 40 figures (about 30 shapes each) and 200 texts, uncapped, at
/// 1280 x 720, counted with a stopwatch. Prints both and their ratio.
/// </summary>
public static class DrawBench
{
    public const int FIGURES = 40, TEXTS = 200;

    public static int Run(DesktopOptions o)
    {
        var seconds = o.frames is int f ? f / 60.0 : 3.0;
        o.scene ??= GalleryScene.NAME;
        GameBoot.Start(o);
        SceneManager.SetBuildList(new[] { new SceneDefinition("bench", () => GalleryScene.Build(FIGURES, TEXTS)) });
        SceneManager.LoadImmediately(0);
        using var s = new WindowHost.Session("Dashblade draw bench", resizable: false, uncapped: true);
        Input.inputSource = s.input;

        Measure(0.5, () => { Raylib.BeginDrawing(); Raylib.ClearBackground(Raylib_cs.Color.Black); Raylib.EndDrawing(); });
        var bare = Measure(seconds, () => { Raylib.BeginDrawing(); Raylib.ClearBackground(Raylib_cs.Color.Black); Raylib.EndDrawing(); });
        var box = s.viewport;
        s.input.viewport = box;
        var triangles = 0;
        var texts = 0;
        void GameFrame()
        {
            World.RunFrame(1f / 60f);
            Raylib.BeginDrawing();
            s.DrawWorld(box);
            Raylib.EndDrawing();
            triangles = s.frame.triangleCount;
            texts = s.frame.commands.Count(c => c.kind == DrawCommandKind.Text);
        }
        Measure(0.5, GameFrame);
        var game = Measure(seconds, GameFrame);
        var build = MeasureBuild(s.frame, box);
        var line = $"Draw bench at {box.width}x{box.height}: bare clear-and-present {bare:0.0} fps; gallery with {FIGURES} figures and {TEXTS} texts " +
                   $"({triangles} triangles, {texts} text pieces a frame) {game:0.0} fps; ratio {game / bare:0.00}; engine frame build alone {build:0.00} ms";
        Console.WriteLine(line);
        Log.Info(line);
        return ExitCodes.OK;
    }

    static double Measure(double seconds, Action frame)
    {
        var w = Stopwatch.StartNew();
        var n = 0;
        while (w.Elapsed.TotalSeconds < seconds && !Raylib.WindowShouldClose())
        {
            frame();
            n++;
        }
        return n / w.Elapsed.TotalSeconds;
    }

    static double MeasureBuild(DrawFrame frame, Letterbox box)
    {
        var w = Stopwatch.StartNew();
        const int N = 200;
        for (var i = 0; i < N; i++) FrameBuilder.Build(frame, box.width, box.height);
        return w.Elapsed.TotalMilliseconds / N;
    }
}
