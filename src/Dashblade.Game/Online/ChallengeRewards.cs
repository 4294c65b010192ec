namespace Dashblade.Online;

/// <summary>The reward bands of the daily and weekly challenges, shared by the game and its server.</summary>
public static class ChallengeRewards
{
    /// <summary>Upper percentage of each band, best band first.</summary>
    static readonly int[] dailyTops = { 1, 5, 10, 20, 50, 80 };
    static readonly int[] weeklyTops = { 1, 5, 15, 30, 50, 80 };

    /// <summary>Reward of each band as "type;amount" (0 souls, 1 jade, 2 to 5 packs 0 to 3).</summary>
    public static readonly IReadOnlyList<string> dailyRewards = new[] { "1;50", "1;30", "1;20", "0;2000", "0;1000", "0;500" };
    public static readonly IReadOnlyList<string> weeklyRewards = new[] { "4;1", "3;1", "1;50", "1;30", "0;2000", "0;1000" };

    public const int BandCount = 6;

    /// <summary>Top percentage of a rank among <paramref name="totalNumber"/> players, at most 100; 100 when nobody is counted.</summary>
    public static int Percentage(int totalNumber, int ranking)
    {
        if (totalNumber <= 0) return 100;
        return Math.Min(100, (int)(ranking / (float)totalNumber * 100f + 0.5f));
    }

    /// <summary>The band of a percentage, 0 best; -1 above the last band.</summary>
    public static int Band(int percentage, bool isDaily)
    {
        var tops = isDaily ? dailyTops : weeklyTops;
        for (var i = 0; i < tops.Length; i++)
            if (percentage <= tops[i]) return i;
        return -1;
    }

    /// <summary>The reward string of a band, or null for -1.</summary>
    public static string? Reward(int band, bool isDaily) =>
        band < 0 || band >= BandCount ? null : (isDaily ? dailyRewards : weeklyRewards)[band];
}
