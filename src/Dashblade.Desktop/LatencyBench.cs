/*
 * Measures ten taps, five moments by two sides, each through TapLatencyProbe with the same seed,
 * and prints the frame counts and their medians as one line of JSON. AddOptions registers the
 * switch that selects this mode, and Run does the measuring.
 */
using System.Globalization;
using Dashblade.Combat.Bot;
using Dashblade.Engine;

namespace Dashblade.Desktop;

/// <summary>Headless input latency in frames (--bench-latency): taps at several moments of a seeded run, left and right.</summary>
public static class LatencyBench
{
    public static CommandLineParser AddOptions(CommandLineParser parser) =>
        parser.Add(new("--bench-latency", null, "measure headless in how many frames a tap changes the fighter's drawing and moves it", (o, _) => o.mode = "bench-latency"));

    public static int Run(DesktopOptions o)
    {
        // Log lines stay off the console, where the JSON result goes.
        Log.toConsole = false;
        Dashblade.Scenery.SoundLibrary.synthesisEnabled = false;
        var changes = new List<int>();
        var moves = new List<int>();
        var seed = o.seed ?? 1;
        foreach (var tapFrame in new[] { 30, 75, 120, 170, 230 })
            foreach (var side in new[] { -1, 1 })
            {
                var r = TapLatencyProbe.Measure(seed, tapFrame, side);
                changes.Add(r.firstChange);
                moves.Add(r.firstMove);
            }
        static string List(List<int> v) => string.Join(",", v);
        static double Median(List<int> v)
        {
            // Negative results are left out of the median but stay in the printed lists. An even
            // count takes the lower middle value: ten results give index 4, the fifth smallest.
            var s = v.Where(x => x >= 0).Order().ToArray();
            return s.Length == 0 ? -1 : s[(s.Length - 1) / 2];
        }
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "{{\"taps\":{0},\"firstChangeFrames\":[{1}],\"firstMoveFrames\":[{2}],\"medianFirstChange\":{3},\"medianFirstMove\":{4}}}",
            changes.Count, List(changes), List(moves), Median(changes), Median(moves)));
        return ExitCodes.OK;
    }
}
