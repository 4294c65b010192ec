namespace Dashblade.Desktop;

/// <summary>
/// Frame times summed and counted in buckets, so a run of any length is measured in a fixed
/// amount of memory: the mean is exact, the percentiles are good to 1 µs below 10 ms and to
/// 1 % above (log-spaced buckets).
/// </summary>
public sealed class FrameTimes
{
    const int Linear = 10_000;
    const double Growth = 1.01;
    readonly long[] linear = new long[Linear];
    readonly long[] log = new long[2400];
    double sum;

    public long count { get; private set; }
    public double mean => count > 0 ? sum / count : 0;

    public void Add(double us)
    {
        if (double.IsNaN(us) || us < 0) us = 0;
        count++;
        sum += us;
        if (us < Linear) linear[(int)us]++;
        else log[Math.Min(log.Length - 1, (int)(Math.Log(us / Linear) / Math.Log(Growth)))]++;
    }

    /// <summary>The time below which the fraction <paramref name="p"/> of the frames fall (upper end of its bucket).</summary>
    public double Percentile(double p)
    {
        if (count == 0) return 0;
        var rank = Math.Min(count - 1, (long)(count * p));
        long seen = 0;
        for (var i = 0; i < Linear; i++)
            if ((seen += linear[i]) > rank) return i + 1;
        for (var i = 0; i < log.Length; i++)
            if ((seen += log[i]) > rank) return Linear * Math.Pow(Growth, i + 1);
        return double.PositiveInfinity;
    }
}
