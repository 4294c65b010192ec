using Dashblade.Engine;

namespace Dashblade.Data;

/// <summary>The player profile: catalogue with progress, translations and every value kept between runs.</summary>
public partial class SetupManager : Component
{
    public static ConfigRoot data = null!;
    public static Dictionary<string, string> languageData = new(StringComparer.OrdinalIgnoreCase);
    public static Dictionary<string, Item> items = new();
    public static Dictionary<string, Iaps> iapsById = new();
    public static string playerName = "";
    public static int rating;
    public static int mastery;
    public static bool isBloodRed;
    public static bool isRangeMarkersOn;
    public static bool tutorial1Played, tutorial2Played, tutorial3Played;
    public static int tutorial2ReplayState, tutorial3ReplayState;
    public static int backgroundId;
    public static Color bgColor = new(0, 0, 0, 1);
    public static string? socialId;
    public static int tempHighScore;
    public static int dailyHighScore;
    public static int lastScore;
    public static DateTime? timeWhenStarted;
    public static string? dailyRewardString, weeklyRewardString;
    public static string duelIp = DefaultDuelIp;
    public static int doubledSoulAmount;
    public static int reviewState;
    public static int reviewShowCount;
    public static int duelWinCount;
    public static int consecutiveDuelWins, consecutiveDuelLosses;
}
