using Dashblade.Engine;

namespace Dashblade.Online;

/// <summary>The game server's endpoint addresses: its base address, a slash, and the path and query with placeholders.</summary>
public class PhpFileList : Component
{
    public const string DailyLeaderboard = "getDailyLeaderboardData.php?playerId={0}";
    public const string WeeklyLeaderboard = "getWeeklyLeaderboardData.php?playerId={0}";
    public const string NormalOverallLeaderboard = "getOverallNormalLeaderboardData.php?playerId={0}";
    public const string DuelOverallLeaderboard = "getOverallDuelLeaderboardData.php?playerId={0}";
    public const string PlayerData = "getPlayerData.php?playerId={0}&versionId=1";
    public const string DailyScorePost = "dailyScorePost.php?playerId={0}&score={1}&multiplier={2}&itemsList={3}";
    public const string DuelWinPost = "duelWin.php?playerId={0}&multiplier={1}&itemsList={2}";
    public const string Authentication = "authentication.php?user={0}&username={1}";
    public const string SetupData = "getSetupData.php";

    public string getDailyLeaderboardDataUrl = "", getWeeklyLeaderboardDataUrl = "", getNormalOverallLeaderboardDataUrl = "",
        getDuelOverallLeaderboardDataUrl = "", getPlayerDataUrl = "", dailyScorePostUrl = "", duelWinPostUrl = "", authenticationUrl = "",
        getSetupDataUrl = "";

    /// <summary>The server's base address, or null when the game is offline.</summary>
    public string? baseUrl { get; private set; }

    /// <summary>Fills the addresses from a base address (null: offline, every address empty).</summary>
    public void SetBase(string? url)
    {
        baseUrl = url;
        string U(string path) => url == null ? "" : url + "/" + path;
        getDailyLeaderboardDataUrl = U(DailyLeaderboard);
        getWeeklyLeaderboardDataUrl = U(WeeklyLeaderboard);
        getNormalOverallLeaderboardDataUrl = U(NormalOverallLeaderboard);
        getDuelOverallLeaderboardDataUrl = U(DuelOverallLeaderboard);
        getPlayerDataUrl = U(PlayerData);
        dailyScorePostUrl = U(DailyScorePost);
        duelWinPostUrl = U(DuelWinPost);
        authenticationUrl = U(Authentication);
        getSetupDataUrl = U(SetupData);
    }
}
