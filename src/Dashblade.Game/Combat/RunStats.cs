namespace Dashblade.Combat;

/// <summary>
/// What one run did, counted as it is played: time survived, kills by enemy kind, strikes and
/// misses per side, the longest streak of strikes without a miss, and what ended the run.
/// Each run controller holds its own.
/// </summary>
public sealed class RunStats
{
    /// <summary>Enemy kinds by wave character, in the order they are shown.</summary>
    public static readonly char[] kinds = { '1', '2', '3' };

    readonly int[] killsByKind = new int[3];
    readonly int[] strikesBySide = new int[2], missesBySide = new int[2];

    /// <summary>Seconds of play from the first wave to the fatal strike (unscaled; pauses and tutorial prompts do not count).</summary>
    public float timeSurvived { get; private set; }
    public int streak { get; private set; }
    public int longestStreak { get; private set; }
    /// <summary>The kind and side of the enemy whose strike ended the run; null while it goes on.</summary>
    public (char kind, int side)? killedBy { get; private set; }
    /// <summary>The world's frame in which the run ended; -1 while it goes on.</summary>
    public int endFrame { get; private set; } = -1;
    public bool ended => endFrame >= 0;

    static int SideIndex(int side) => side < 0 ? 0 : 1;

    static int KindIndex(char kind) => kind switch { '2' => 1, '3' => 2, _ => 0 };

    public int Kills(char kind) => killsByKind[KindIndex(kind)];
    public int Strikes(int side) => strikesBySide[SideIndex(side)];
    public int Misses(int side) => missesBySide[SideIndex(side)];

    public int kills => killsByKind[0] + killsByKind[1] + killsByKind[2];
    public int strikes => strikesBySide[0] + strikesBySide[1];
    public int misses => missesBySide[0] + missesBySide[1];

    /// <summary>Strikes out of all dashes, 0 to 1; null before the first dash.</summary>
    public float? accuracy => strikes + misses == 0 ? null : strikes / (float)(strikes + misses);

    public void Play(float seconds)
    {
        if (!ended && seconds > 0) timeSurvived += seconds;
    }

    public void Kill(char kind)
    {
        if (!ended) killsByKind[KindIndex(kind)]++;
    }

    public void Dash(int side, bool struck)
    {
        if (ended) return;
        if (struck)
        {
            strikesBySide[SideIndex(side)]++;
            streak++;
            if (streak > longestStreak) longestStreak = streak;
        }
        else
        {
            missesBySide[SideIndex(side)]++;
            streak = 0;
        }
    }

    public void End((char kind, int side)? by, int frame)
    {
        if (ended) return;
        killedBy = by;
        endFrame = frame;
    }

    /// <summary>"brute from the left" and the like, untranslated; empty when no enemy struck.</summary>
    public static string Describe((char kind, int side)? by) =>
        by is { } k ? $"{KindName(k.kind)} from the {(k.side < 0 ? "left" : "right")}" : "";

    public static string KindName(char kind) => kind switch { '2' => "brute", '3' => "blinker", _ => "thug" };
}
