using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

namespace Dashblade.BareLoop;

/// <summary>
/// A bare raylib window of the game's size (1280 x 720, not resizable) that clears and
/// presents. Prints, in the game's words: "First frame shown N ms after start", then with
/// --seconds S the frame rate over S seconds (uncapped, or capped with --fps N) and the
/// resident memory at the end.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        double seconds = 0;
        var cap = 0;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--seconds" && i + 1 < args.Length) seconds = double.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--fps" && i + 1 < args.Length) cap = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else
            {
                Console.Error.WriteLine("Usage: BareLoop [--seconds S] [--fps N]");
                return 2;
            }
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "bare raylib loop");
        if (!Raylib.IsWindowReady()) return 3;
        if (cap > 0) Raylib.SetTargetFPS(cap);
        Frame();
        using (var self = Process.GetCurrentProcess())
            Console.WriteLine($"First frame shown {(DateTime.Now - self.StartTime).TotalMilliseconds:0} ms after start");
        var watch = Stopwatch.StartNew();
        var frames = 0;
        while (watch.Elapsed.TotalSeconds < seconds && !Raylib.WindowShouldClose())
        {
            Frame();
            frames++;
        }
        if (seconds > 0)
        {
            using var self = Process.GetCurrentProcess();
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "Bare loop: {0:0.0} fps, resident {1:0} MiB",
                frames / watch.Elapsed.TotalSeconds, self.WorkingSet64 / 1048576.0));
        }
        Raylib.CloseWindow();
        return 0;
    }

    static void Frame()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        Raylib.EndDrawing();
    }
}
