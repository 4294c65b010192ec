namespace Dashblade.Combat.Records;

/// <summary>One kept run as the history shows it: its place in the list, score and survival time, and whether the speed assist was on.</summary>
public sealed record RunPoint(int number, int score, float seconds, string startedAt, string kind, bool assisted = false);

/// <summary>
/// What the run-history plot shows: the kept runs oldest first with their score and survival
/// time, the best run (the highest score; the earlier of equal ones), and axis scales with round
/// tick steps.
/// </summary>
public sealed class RunHistoryPlot
{
    public IReadOnlyList<RunPoint> points { get; }
    /// <summary>Index of the best run in <see cref="points"/>; -1 when there is none.</summary>
    public int bestIndex { get; }
    public RunPoint? best => bestIndex >= 0 ? points[bestIndex] : null;
    public AxisScale scoreAxis { get; }
    public AxisScale timeAxis { get; }

    RunHistoryPlot(List<RunPoint> points)
    {
        this.points = points;
        bestIndex = -1;
        for (var i = 0; i < points.Count; i++)
            if (bestIndex < 0 || points[i].score > points[bestIndex].score) bestIndex = i;
        scoreAxis = AxisScale.For(points.Count == 0 ? 0 : points.Max(p => p.score));
        timeAxis = AxisScale.ForSeconds(points.Count == 0 ? 0 : points.Max(p => p.seconds));
    }

    /// <summary>The plot of kept records, oldest first; a record without an outcome is left out.</summary>
    public static RunHistoryPlot From(IEnumerable<RunRecord> records)
    {
        var list = new List<RunPoint>();
        foreach (var r in records)
        {
            if (r.outcome is not { } o) continue;
            list.Add(new RunPoint(list.Count + 1, o.score, SurvivalSeconds(r), r.startedAt, r.rules?.kind ?? RunRules.Normal, r.assisted));
        }
        return new RunHistoryPlot(list);
    }

    /// <summary>The run's length in seconds: its frames' delta times, as recorded (each kept when it changed).</summary>
    public static float SurvivalSeconds(RunRecord r)
    {
        double total = 0;
        var dt = 1f / 60f;
        var at = 0;
        foreach (var f in r.frames)
        {
            if (f.dt is not float d) continue;
            var until = Math.Min(f.f, r.length);
            if (until > at) total += dt * (double)(until - at);
            at = Math.Max(at, until);
            dt = d;
        }
        if (r.length > at) total += dt * (double)(r.length - at);
        return (float)total;
    }
}

/// <summary>An axis from 0 to <see cref="max"/> in round steps (1, 2 or 5 times a power of ten), with about four ticks.</summary>
public readonly record struct AxisScale(float max, float step)
{
    public static AxisScale For(float largest)
    {
        if (!(largest > 0)) return new AxisScale(1, 1);
        var rough = largest / 4;
        var power = MathF.Pow(10, MathF.Floor(MathF.Log10(rough)));
        var f = rough / power;
        var step = (f <= 1 ? 1 : f <= 2 ? 2 : f <= 5 ? 5 : 10) * power;
        var max = MathF.Ceiling(largest / step) * step;
        if (step >= 1) step = MathF.Round(step);
        return new AxisScale(MathF.Max(max, step), step);
    }

    static readonly float[] clockSteps = [1, 2, 5, 10, 15, 30, 60, 120, 300, 600, 900, 1800, 3600];

    /// <summary>An axis of seconds in steps a clock reads well: 10 s, 15 s, 30 s, 1, 2, 5 minutes and so on.</summary>
    public static AxisScale ForSeconds(float largest)
    {
        if (!(largest > 0)) return new AxisScale(1, 1);
        var rough = largest / 4;
        var step = clockSteps.FirstOrDefault(s => s >= rough);
        if (step == 0) return For(largest);
        return new AxisScale(MathF.Ceiling(largest / step) * step, step);
    }

    /// <summary>The tick values from 0 to <see cref="max"/>.</summary>
    public IEnumerable<float> Ticks()
    {
        var n = (int)MathF.Round(max / step);
        for (var i = 0; i <= n; i++) yield return i * step;
    }

    /// <summary>Where a value lies on the axis, 0 at the bottom and 1 at <see cref="max"/>.</summary>
    public float Fraction(float value) => Math.Clamp(value / max, 0f, 1f);
}
