using Dashblade.Engine;

namespace Dashblade.Data;

/// <summary>
/// The player's best survival score of all time, kept in the preferences store (the day's best
/// stays in memory only). Written at once when a run beats it.
/// </summary>
public static class PersonalBest
{
    public const string Key = "personalBest";

    public static int value => Math.Max(0, Prefs.GetInt(Key, 0));

    /// <summary>Keeps <paramref name="score"/> when it beats the stored best; true when it did.</summary>
    public static bool Offer(int score)
    {
        if (score <= value) return false;
        Prefs.SetInt(Key, score);
        return true;
    }
}
