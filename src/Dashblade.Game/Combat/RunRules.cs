using System.Globalization;
using System.Text.Json.Serialization;
using Dashblade.Engine;

namespace Dashblade.Combat;

/// <summary>
/// What kind of survival run is played and what it may change: an ordinary run, the day's run
/// (seeded by its UTC date, one counted attempt a day) or practice (chosen enemy kinds at a
/// fixed speed step, nothing kept). A record keeps the rules its run was played under.
/// </summary>
public sealed class RunRules
{
    public const string Normal = "normal", Daily = "daily", Practice = "practice";
    /// <summary>Every enemy kind, by its wave character: thug, brute, blinker.</summary>
    public const string AllKinds = "123";
    /// <summary>Speed steps of practice: the wave generator's speed 0 to 4 (enemies run at step + 2.5).</summary>
    public const int MaxSpeedStep = 4;

    public string kind { get; set; } = Normal;
    /// <summary>The day's run: its UTC date, yyyy-MM-dd.</summary>
    public string? day { get; set; }
    /// <summary>The day's run: whether this is the day's counted attempt; unset until the run begins.</summary>
    public bool? counted { get; set; }
    /// <summary>Practice: the wave characters of the kinds that come.</summary>
    public string kinds { get; set; } = AllKinds;
    /// <summary>Practice: the speed step the enemies keep all run.</summary>
    public int? speedStep { get; set; }

    public static RunRules Ordinary() => new();
    public static RunRules TheDay() => new() { kind = Daily };

    /// <summary>Practice with the given kinds (wave characters, at least one) at a speed step; anything else is refused.</summary>
    public static RunRules Practising(string kinds, int speedStep)
    {
        var chosen = new string(AllKinds.Where(kinds.Contains).ToArray());
        if (chosen.Length == 0 || kinds.Any(c => !AllKinds.Contains(c)))
            throw new ArgumentException($"Practice needs one or more enemy kinds of \"{AllKinds}\", not \"{kinds}\"", nameof(kinds));
        if (speedStep < 0 || speedStep > MaxSpeedStep)
            throw new ArgumentOutOfRangeException(nameof(speedStep), speedStep, $"Practice speed steps go from 0 to {MaxSpeedStep}");
        return new RunRules { kind = Practice, kinds = chosen, speedStep = speedStep };
    }

    /// <summary>A run that keeps nothing: practice, and the day's run once its counted attempt is played.</summary>
    [JsonIgnore] public bool isPractice => kind == Practice || (kind == Daily && counted == false);
    /// <summary>Only an ordinary run plays the first-play tutorials and starts from the player's mastery.</summary>
    [JsonIgnore] public bool isOrdinary => kind == Normal;
    /// <summary>The seed of the waves, when they come from one of their own (the day's run).</summary>
    [JsonIgnore] public int? waveSeed => kind == Daily && day != null ? DailyRun.Seed(day) : null;
    [JsonIgnore] public bool allKinds => kinds == AllKinds;

    public RunRules Copy() => (RunRules)MemberwiseClone();
}

/// <summary>
/// The rules of the run the menus chose and of the run being played, per world. The survival
/// scene calls <see cref="Begin"/> when it is built; a run's rules hold until the next one begins.
/// </summary>
public static class RunModes
{
    sealed class State
    {
        public RunRules chosen = RunRules.Ordinary();
        public RunRules current = RunRules.Ordinary();
    }

    static readonly WorldLocal<State> state = new(static () => new State());

    /// <summary>What the next survival run is: set by the menu's buttons, kept for "play again".</summary>
    public static RunRules chosen
    {
        get => state.value.chosen;
        set => state.value.chosen = value ?? RunRules.Ordinary();
    }

    /// <summary>The rules of the run in the scene (ordinary when none began).</summary>
    public static RunRules current => state.value.current;

    /// <summary>
    /// Starts a run under the chosen rules. The day's run takes today's date, and is the counted
    /// attempt when today's has not been played, which it then uses up. Rules already settled (a
    /// replay's) are taken as they are.
    /// </summary>
    public static RunRules Begin()
    {
        var rules = chosen.Copy();
        if (rules.kind == RunRules.Daily && rules.counted is null)
        {
            rules.day = DailyRun.Today();
            rules.counted = !DailyRun.AttemptUsed(rules.day);
            if (rules.counted == true) DailyRun.UseAttempt(rules.day);
        }
        state.value.current = rules;
        return rules;
    }
}

/// <summary>
/// The day's run: a seed made from the UTC date, so every player meets the same waves that day;
/// one counted attempt a day, kept in the store as soon as it begins; the day's score and the
/// best day's score.
/// </summary>
public static class DailyRun
{
    /// <summary>Stored: the UTC date whose counted attempt has begun.</summary>
    public const string AttemptKey = "dailyRunDay";
    /// <summary>Stored: the score of that day's counted attempt.</summary>
    public const string ScoreKey = "dailyRunScore";
    /// <summary>Stored: the best score of any day's counted attempt, and its date.</summary>
    public const string BestKey = "dailyRunBest", BestDayKey = "dailyRunBestDay";

    sealed class ClockHolder
    {
        public Func<DateTimeOffset> now = static () => new DateTimeOffset(Clock.Now());
    }

    static readonly WorldLocal<ClockHolder> clockHolder = new(static () => new ClockHolder());

    /// <summary>The calendar clock the day is read from (the machine's, with its offset); tests set their own.</summary>
    public static Func<DateTimeOffset> clock
    {
        get => clockHolder.value.now;
        set => clockHolder.value.now = value;
    }

    /// <summary>Today's UTC date, yyyy-MM-dd, whatever the machine's time zone.</summary>
    public static string Today() => clock().UtcDateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>The seed of a day's waves: a fixed hash (FNV-1a) of its date, the same on every machine.</summary>
    public static int Seed(string day)
    {
        var h = 2166136261u;
        foreach (var c in "dashblade daily " + day)
        {
            h ^= c;
            h *= 16777619u;
        }
        return unchecked((int)h);
    }

    public static bool AttemptUsed(string day) => Prefs.GetString(AttemptKey, "") == day;

    /// <summary>The score of the day's counted attempt; none before it is played.</summary>
    public static int? DayScore(string day) => AttemptUsed(day) ? Prefs.GetInt(ScoreKey, 0) : null;

    /// <summary>The best day's score and its date; none before any counted attempt ended.</summary>
    public static (int score, string day)? Best() =>
        Prefs.HasKey(BestKey) ? (Prefs.GetInt(BestKey, 0), Prefs.GetString(BestDayKey, "")) : null;

    /// <summary>Marks the day's attempt as used before it is played, so leaving it half-way does not give another.</summary>
    internal static void UseAttempt(string day)
    {
        Prefs.SetString(AttemptKey, day);
        Prefs.SetInt(ScoreKey, 0);
    }

    /// <summary>Keeps the score of a counted attempt that has ended, and the best day's score when it beats it.</summary>
    internal static void Finish(RunRules rules, int score)
    {
        if (rules.kind != RunRules.Daily || rules.counted != true || rules.day is null) return;
        if (!AttemptUsed(rules.day)) return;
        Prefs.SetInt(ScoreKey, score);
        if (Best() is { } best && best.score >= score) return;
        Prefs.SetInt(BestKey, score);
        Prefs.SetString(BestDayKey, rules.day);
    }
}
