using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

namespace Dashblade.BareLoop;

/// <summary>
/// A bare raylib window of the game's size (1280 x 720, not resizable) that clears and
/// presents. Prints, in the game's words: "First frame shown N ms after start", then with
/// --seconds S the frame rate over S seconds (uncapped, or capped with --fps N) and the
/// resident memory at the end. With --fill it also draws one opaque full-screen picture per
/// frame (a texture the size of the window, drawn without blending): the least a game whose
/// backdrop covers the window must rasterise, so its frame rate bounds such a game's.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        double seconds = 0;
        var cap = 0;
        var fill = false;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--seconds" && i + 1 < args.Length) seconds = double.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--fps" && i + 1 < args.Length) cap = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--fill") fill = true;
            else
            {
                Console.Error.WriteLine("Usage: BareLoop [--seconds S] [--fps N] [--fill]");
                return 2;
            }
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "bare raylib loop");
        if (!Raylib.IsWindowReady()) return 3;
        if (cap > 0) Raylib.SetTargetFPS(cap);
        Texture2D? picture = null;
        if (fill)
        {
            var image = Raylib.GenImageGradientLinear(1280, 720, 0, new Color(20, 24, 48, 255), new Color(200, 120, 80, 255));
            picture = Raylib.LoadTextureFromImage(image);
            Raylib.UnloadImage(image);
        }
        Frame(picture);
        using (var self = Process.GetCurrentProcess())
            Console.WriteLine($"First frame shown {(DateTime.Now - self.StartTime).TotalMilliseconds:0} ms after start");
        var watch = Stopwatch.StartNew();
        var frames = 0;
        while (watch.Elapsed.TotalSeconds < seconds && !Raylib.WindowShouldClose())
        {
            Frame(picture);
            frames++;
        }
        if (seconds > 0)
        {
            using var self = Process.GetCurrentProcess();
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "Bare loop{0}: {1:0.0} fps, resident {2:0} MiB",
                fill ? " with one full-screen picture" : "", frames / watch.Elapsed.TotalSeconds, self.WorkingSet64 / 1048576.0));
        }
        if (picture is { } loaded) Raylib.UnloadTexture(loaded);
        Raylib.CloseWindow();
        return 0;
    }

    static void Frame(Texture2D? picture)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        if (picture is { } texture)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
            Raylib.DrawTexture(texture, 0, 0, Color.White);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
        }
        Raylib.EndDrawing();
    }
}
