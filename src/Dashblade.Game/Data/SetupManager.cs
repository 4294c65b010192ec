/*
 * Keeps the loaded profile in one Profile object per world and exposes it through static
 * properties, so callers need no SetupManager instance. Each property looks up profile.value on
 * every access, except languageData, which lives in Translator. LoadProfile fills the values and
 * assigns data last, which makes a non-null data the sign of a finished load. ResetProfile puts
 * values back one by one instead of replacing the Profile, so a field added here needs a line
 * there too.
 */
using Dashblade.Core;
using Dashblade.Engine;

namespace Dashblade.Data;

/// <summary>The player profile: catalogue with progress, translations and every value kept between runs.</summary>
public partial class SetupManager : Component
{
    /// <summary>One world's profile: the values behind SetupManager's static names.</summary>
    internal sealed class Profile
    {
        /// <summary>
        /// Null until a load succeeds, and null again after a CatalogueException. Awake and Start
        /// both test it to decide whether to load and whether to run the first frame.
        /// </summary>
        public ConfigRoot data = null!;
        /// <summary>
        /// Holds the same Item objects as the category lists, keyed by id, so a level changed
        /// through one is seen through the other.
        /// </summary>
        public Dictionary<string, Item> items = new();
        public Dictionary<string, Iaps> iapsById = new();
        public string playerName = "";
        /// <summary>
        /// Zero only before loading; the loader uses 1000 when nothing is stored.
        /// </summary>
        public int rating;
        public int mastery;
        /// <summary>
        /// False before loading, but a player with no stored setting gets true, since the loader
        /// defaults to 1 and compares with 1. The range marker setting works the same way.
        /// </summary>
        public bool isBloodRed;
        public bool isRangeMarkersOn;
        public bool tutorial1Played;
        public bool tutorial2Played;
        public bool tutorial3Played;
        public int tutorial2ReplayState;
        public int tutorial3ReplayState;
        /// <summary>
        /// Drawn at random on each load, not read from the store.
        /// </summary>
        public int backgroundId;
        public Color bgColor = new(0, 0, 0, 1);
        public string? socialId;
        /// <summary>
        /// LoadProfile does not touch the score fields, so they keep their values across a repeated
        /// load; ResetProfile zeroes them.
        /// </summary>
        public int tempHighScore;
        /// <summary>The session's best score was made with the speed assist.</summary>
        public bool tempHighScoreAssisted;
        public int dailyHighScore;
        public int lastScore;
        public DateTime? timeWhenStarted;
        /// <summary>
        /// Null means no reward is kept: the loader turns a missing key into null, and deletes an
        /// empty entry before returning null.
        /// </summary>
        public string? dailyRewardString;
        public string? weeklyRewardString;
        public string duelIp = DefaultDuelIp;
        public int doubledSoulAmount;
        public int reviewState;
        /// <summary>
        /// Read from the store, within 0 to 9, only while reviewState is 0; otherwise the load
        /// leaves it as it was.
        /// </summary>
        public int reviewShowCount;
        public int duelWinCount;
        public int consecutiveDuelWins;
        public int consecutiveDuelLosses;
        /// <summary>
        /// Awake destroys a second component only when data is loaded and this owner is still
        /// alive; otherwise the newcomer takes ownership and reuses data that is already loaded.
        /// </summary>
        public SetupManager? owner;
        public CatalogueException? startupError;
    }

    static readonly WorldLocal<Profile> profile = new(static () => new Profile());
    public static ConfigRoot data { get => profile.value.data; set => profile.value.data = value; }
    /// <summary>
    /// Must be set before the player name is read, because the default name is itself a translated
    /// text.
    /// </summary>
    public static Dictionary<string, string> languageData { get => Translator.table; set => Translator.table = value; }
    public static Dictionary<string, Item> items { get => profile.value.items; set => profile.value.items = value; }
    public static Dictionary<string, Iaps> iapsById { get => profile.value.iapsById; set => profile.value.iapsById = value; }
    /// <summary>
    /// Assigning changes memory only. The Profile-backed setters do not write to Prefs, so a value
    /// that must survive a restart has to be stored separately.
    /// </summary>
    public static string playerName { get => profile.value.playerName; set => profile.value.playerName = value; }
    public static int rating { get => profile.value.rating; set => profile.value.rating = value; }
    public static int mastery { get => profile.value.mastery; set => profile.value.mastery = value; }
    public static bool isBloodRed { get => profile.value.isBloodRed; set => profile.value.isBloodRed = value; }
    public static bool isRangeMarkersOn { get => profile.value.isRangeMarkersOn; set => profile.value.isRangeMarkersOn = value; }
    /// <summary>
    /// OnFirstFrame reads this: when false, compensation is marked as given without a reward being
    /// shown.
    /// </summary>
    public static bool tutorial1Played { get => profile.value.tutorial1Played; set => profile.value.tutorial1Played = value; }
    public static bool tutorial2Played { get => profile.value.tutorial2Played; set => profile.value.tutorial2Played = value; }
    public static bool tutorial3Played { get => profile.value.tutorial3Played; set => profile.value.tutorial3Played = value; }
    public static int tutorial2ReplayState { get => profile.value.tutorial2ReplayState; set => profile.value.tutorial2ReplayState = value; }
    public static int tutorial3ReplayState { get => profile.value.tutorial3ReplayState; set => profile.value.tutorial3ReplayState = value; }
    public static int backgroundId { get => profile.value.backgroundId; set => profile.value.backgroundId = value; }
    public static Color bgColor { get => profile.value.bgColor; set => profile.value.bgColor = value; }
    public static string? socialId { get => profile.value.socialId; set => profile.value.socialId = value; }
    public static int tempHighScore { get => profile.value.tempHighScore; set => profile.value.tempHighScore = value; }
    public static bool tempHighScoreAssisted { get => profile.value.tempHighScoreAssisted; set => profile.value.tempHighScoreAssisted = value; }
    public static int dailyHighScore { get => profile.value.dailyHighScore; set => profile.value.dailyHighScore = value; }
    public static int lastScore { get => profile.value.lastScore; set => profile.value.lastScore = value; }
    public static DateTime? timeWhenStarted { get => profile.value.timeWhenStarted; set => profile.value.timeWhenStarted = value; }
    public static string? dailyRewardString { get => profile.value.dailyRewardString; set => profile.value.dailyRewardString = value; }
    public static string? weeklyRewardString { get => profile.value.weeklyRewardString; set => profile.value.weeklyRewardString = value; }
    /// <summary>
    /// Stays at DefaultDuelIp through a load, until other code assigns it.
    /// </summary>
    public static string duelIp { get => profile.value.duelIp; set => profile.value.duelIp = value; }
    public static int doubledSoulAmount { get => profile.value.doubledSoulAmount; set => profile.value.doubledSoulAmount = value; }
    public static int reviewState { get => profile.value.reviewState; set => profile.value.reviewState = value; }
    public static int reviewShowCount { get => profile.value.reviewShowCount; set => profile.value.reviewShowCount = value; }
    public static int duelWinCount { get => profile.value.duelWinCount; set => profile.value.duelWinCount = value; }
    public static int consecutiveDuelWins { get => profile.value.consecutiveDuelWins; set => profile.value.consecutiveDuelWins = value; }
    public static int consecutiveDuelLosses { get => profile.value.consecutiveDuelLosses; set => profile.value.consecutiveDuelLosses = value; }
}
