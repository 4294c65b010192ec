using System.Diagnostics;
using Dashblade.Engine;
using Dashblade.Scenes;
using Raylib_cs;

namespace Dashblade.Desktop;

/// <summary>
/// Measures drawing in the window (--bench-draw): frames per second of raylib's bare
/// clear-and-present loop, then of the gallery alone, with 40 more figures (about 30 shapes
/// each), with 200 more texts, and with both, uncapped at 1280 x 720, counted with a
/// stopwatch, each beside its ratio to the bare loop, with the processor time per frame (a
/// load-independent cost when LP_NUM_THREADS=0 keeps the software renderer on this thread).
/// --frames N sets the seconds (N / 60).
/// </summary>
public static class DrawBench
{
    public const int Figures = 40, Texts = 200;

    public static int Run(DesktopOptions o)
    {
        var seconds = o.frames is int f ? f / 60.0 : 2.0;
        GameBoot.Start(o);
        using var s = new WindowHost.WindowContext("Dashblade draw bench", resizable: false, uncapped: true);
        RunBench.Apply(o, s.renderer);
        Input.inputSource = s.input;
        var box = s.viewport;
        s.input.viewport = box;

        void Bare()
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            Raylib.EndDrawing();
        }
        Measure(0.5, Bare);
        var bare = Measure(seconds, Bare);
        Report($"Draw bench at {box.width}x{box.height}: bare clear-and-present {bare:0.0} fps");
        foreach (var (figures, texts) in new[] { (0, 0), (Figures, 0), (0, Texts), (Figures, Texts) })
        {
            SceneManager.SetBuildList(new[] { new SceneDefinition("bench", () => GalleryScene.Build(figures, texts)) });
            SceneManager.LoadImmediately(0);
            var triangles = 0;
            var pieces = 0;
            long drawTicks = 0, endTicks = 0, frames = 0;
            void GameFrame()
            {
                World.RunFrame(1f / 60f);
                Raylib.BeginDrawing();
                var t0 = Stopwatch.GetTimestamp();
                s.DrawWorld(box);
                var t1 = Stopwatch.GetTimestamp();
                Raylib.EndDrawing();
                var t2 = Stopwatch.GetTimestamp();
                drawTicks += t1 - t0;
                endTicks += t2 - t1;
                frames++;
                triangles = s.frame.triangleCount;
                pieces = s.frame.commands.Count(c => c.kind == DrawCommandKind.Text);
            }
            Measure(0.5, GameFrame);
            drawTicks = endTicks = frames = 0;
            var cpu = CpuMs();
            var fps = Measure(seconds, GameFrame);
            cpu = (CpuMs() - cpu) / Math.Max(frames, 1);
            var build = MeasureBuild(s.frame, box);
            var ms = 1000.0 / Stopwatch.Frequency / Math.Max(frames, 1);
            Report($"  gallery + {figures} figures + {texts} texts ({triangles} triangles, {pieces} text pieces): {fps:0.0} fps, " +
                   $"ratio to bare {fps / bare:0.000}; per frame: engine build {build:0.00} ms, build and submit {drawTicks * ms:0.00} ms, present {endTicks * ms:0.00} ms, " +
                   $"processor time {cpu:0.00} ms");
        }
        return ExitCodes.OK;
    }

    /// <summary>Processor time of the whole process so far (with LP_NUM_THREADS=0 the software renderer's work is in it too).</summary>
    static double CpuMs()
    {
        using var self = Process.GetCurrentProcess();
        return self.TotalProcessorTime.TotalMilliseconds;
    }

    static void Report(string line)
    {
        Console.WriteLine(line);
        Log.Info(line);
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
