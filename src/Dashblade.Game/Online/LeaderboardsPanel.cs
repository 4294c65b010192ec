/*
 * Switches between four boards with two flags, isNormal and isOverall, and fills a fixed pool of
 * row objects from the server's answer. Start and both toggles call Load, which hides the old
 * rows, numbers the request and hands it to HttpManager; the answer or failure counts only while
 * its number still equals shownRequest. OnLoadComplete then parses the entries, fills the rows and
 * picks out the player's own, which Update keeps swinging. Initialize has to collect the rows
 * before the first Load.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Dashblade.Core;
using Dashblade.Data;
using Dashblade.Engine;
using Dashblade.Scenes;

namespace Dashblade.Online;

/// <summary>
/// The leaderboards screen: one of four boards (daily or overall scores, weekly or overall duels),
/// up to 99 rows from the server, the player's own row marked and scrolled to, the reward band and
/// the time left to the reset. Offline or unreachable, it says so instead of showing an empty board.
/// </summary>
public class LeaderboardsPanel : Component
{
    public const int RowCount = 99;

    /// <summary>One entry of a board answer.</summary>
    public class LeaderboardData
    {
        /// <summary>
        /// The deserializer matches these by exact name and JSON type: a bare number sent for one
        /// of these strings throws, and the whole board then shows as unreadable.
        /// </summary>
        public string? playerId, playerName, rating, dailyHighScore, itemsList, multiplier;
        public int ranking, totalCount, playedDuelThisWeek;
        /// <summary>1 when the score was made with the speed assist; absent from older servers.</summary>
        public int assisted;
    }

    public GameObject gridObject = null!;
    public GameObject? loadingObject;
    public LeaderboardItem[] leaderboardItems = [];
    /// <summary>
    /// Set only while the player's own row is on the board; HideRows clears it, which also stops
    /// the wobble in Update.
    /// </summary>
    public LeaderboardItem? playerItem;
    public Text? titleText, typeButtonText, typeButtonText2, dots, textTimeLeft, statusText, bandText;
    public RewardsListPopup? dailyRewards, weeklyRewards;
    public GameObject? rewardButton;
    public ScrollRect? list;
    public float rowHeight = 84f;
    public bool isNormal = true;
    public bool isOverall;

    /// <summary>
    /// Number of the latest Load. If the player toggles while request 1 runs, Load makes this 2,
    /// and the late answer or failure of 1 is dropped.
    /// </summary>
    int shownRequest;

    protected override void Start()
    {
        Initialize();
        Load();
        // Rewards of finished challenges come with the player data and are paid through the reward popup.
        HttpManager.instance?.GetStartupData(SetupManager.OnPlayerData);
    }

    /// <summary>
    /// Takes the rows in the order of the grid's children, so that order decides which row shows
    /// which place. Slots without a row stay null, which is why later loops check each one.
    /// </summary>
    public void Initialize()
    {
        leaderboardItems = new LeaderboardItem[RowCount];
        var n = 0;
        foreach (var child in gridObject.transform.children)
        {
            if (n >= RowCount) break;
            if (child.gameObject.GetComponent<LeaderboardItem>() is { } item) leaderboardItems[n++] = item;
        }
        if (n < RowCount) Log.Warning($"The board holds {n} rows, not {RowCount}");
        SetTexts();
        SetTimeLeftText();
    }

    public void ToggleType()
    {
        isNormal = !isNormal;
        SetTexts();
        SetTimeLeftText();
        Load();
    }

    public void ToggleType2()
    {
        isOverall = !isOverall;
        SetTexts();
        SetTimeLeftText();
        Load();
    }

    public void ShowRewardsList()
    {
        if (isOverall) return;
        (isNormal ? dailyRewards : weeklyRewards)?.Open();
    }

    public void BackButtonPresssed() => SceneLoader.instance?.LoadScene(SceneNumbers.MainMenu);

    static string T(string key) => Translator.TranslateText(key);

    void SetTexts()
    {
        // The title names the shown board, while each button names what a press leads to: on the
        // daily normal board they read duel and overall.
        var (title, b1, b2) = (isNormal, isOverall) switch
        {
            (true, false) => (T("daily") + " " + T("normal"), T("duel"), T("overall")),
            (false, false) => (T("weekly") + " " + T("duel"), T("normal"), T("overall")),
            (true, true) => (T("overall") + " " + T("normal"), T("duel"), T("daily")),
            _ => (T("overall") + " " + T("duel"), T("normal"), T("weekly")),
        };
        if (titleText != null) titleText.text = title;
        if (typeButtonText != null) typeButtonText.text = b1;
        if (typeButtonText2 != null) typeButtonText2.text = b2;
        rewardButton?.SetActive(!isOverall);
        // The band belongs to the board just left; ShowBand writes it again only when the player's
        // row turns up on a daily or weekly board.
        if (bandText != null) bandText.text = "";
    }

    /// <summary>The reset time of the shown period, and how long until it, from the server's clock when it is known.</summary>
    void SetTimeLeftText()
    {
        if (textTimeLeft == null) return;
        if (isOverall)
        {
            textTimeLeft.text = "";
            return;
        }
        var text = isNormal ? T("dailyReset") + "\n07:00 UTC" : T("weeklyReset") + "\n" + T("sunday") + " 07:00 UTC";
        // Null until the setup record arrives, so at first only the fixed reset time shows; the
        // periodic call in Update adds the countdown later.
        if (HttpManager.ServerNow() is { } now)
        {
            var left = (isNormal ? BoardPeriods.DayEnd(now) : BoardPeriods.WeekEnd(now)) - now;
            text += $" ({TimeLeft(left)})";
        }
        textTimeLeft.text = text;
    }

    /// <summary>"5d 3h", "3h 12m", "12m".</summary>
    public static string TimeLeft(TimeSpan t)
    {
        if (t.TotalDays >= 1) return string.Create(CultureInfo.InvariantCulture, $"{(int)t.TotalDays}d {t.Hours}h");
        if (t.TotalHours >= 1) return string.Create(CultureInfo.InvariantCulture, $"{(int)t.TotalHours}h {t.Minutes}m");
        // Rounds up and never goes below one minute: 30 seconds left, or a time already past,
        // gives "1m".
        return string.Create(CultureInfo.InvariantCulture, $"{Math.Max(1, (int)Math.Ceiling(t.TotalMinutes))}m");
    }

    /// <summary>Asks the server for the shown board; offline, says so and sends nothing.</summary>
    void Load()
    {
        var request = ++shownRequest;
        HideRows();
        Status("");
        var http = HttpManager.instance;
        if (!http.IsAlive() || http.isOffline)
        {
            Status(T("leaderboardsOffline"));
            loadingObject?.SetActive(false);
            return;
        }
        // Shown before the call because a signed-out player's failure runs before
        // GetLeaderboardsData returns; switched on afterwards, the indicator would stay.
        loadingObject?.SetActive(true);
        http.GetLeaderboardsData(isNormal, isOverall, text => OnLoadComplete(text, request), (_, error) =>
        {
            if (request != shownRequest) return;
            loadingObject?.SetActive(false);
            Status(error == HttpManager.NotSignedIn ? T("leaderboardsSignedOut") : T("leaderboardsUnreachable"));
        });
    }

    void Status(string text)
    {
        if (statusText != null) statusText.text = text;
    }

    void HideRows()
    {
        foreach (var row in leaderboardItems)
            if (row.IsAlive()) row.gameObject.SetActive(false);
        // Unmarking also resets the rotation and scale the wobble left, so the row is straight
        // when another player's entry reuses it.
        if (playerItem.IsAlive()) playerItem.SetMarked(false);
        playerItem = null;
    }

    /// <summary>Takes a board answer.</summary>
    public void OnLoadComplete(string data) => OnLoadComplete(data, shownRequest);

    void OnLoadComplete(string data, int request)
    {
        // An answer for a board that is no longer shown.
        if (request != shownRequest) return;
        loadingObject?.SetActive(false);
        List<LeaderboardData>? entries;
        try
        {
            entries = JsonSerializer.Deserialize<List<LeaderboardData>>(data, jsonOptions);
        }
        catch (JsonException e)
        {
            Log.Warning($"The board answer cannot be read: {e.Message}");
            entries = null;
        }
        // Null after a parse error, and also when the body is the JSON literal null, which parses
        // without an exception.
        if (entries == null)
        {
            Status(T("leaderboardsUnreadable"));
            return;
        }
        entries.RemoveAll(e => e == null);
        var me = SetupManager.socialId;
        var mine = me == null ? -1 : entries.FindIndex(e => e.playerId == me);
        // More rows than the board holds: keep the window that holds the player.
        if (entries.Count > RowCount)
        {
            // The window ends at the player's row when it lies past the first 99: with 150 entries
            // and mine at 120, start is 22, entries 22 to 120 stay and mine becomes 98.
            var start = mine >= RowCount ? mine - RowCount + 1 : 0;
            entries = entries.GetRange(start, RowCount);
            mine = mine >= 0 ? mine - start : -1;
        }
        HideRows();
        var first = 1;
        for (var i = 0; i < leaderboardItems.Length && i < entries.Count; i++)
        {
            var e = entries[i];
            var row = leaderboardItems[i];
            if (!row.IsAlive()) continue;
            // The high score goes into the rank text; the score text stays empty until the second
            // loop writes the place there.
            row.Initialize(e.playerName ?? "", e.dailyHighScore ?? "", "");
            // Has to follow Initialize, which sets the name afresh, because the mark is appended
            // to it.
            row.SetAssisted(e.assisted == 1);
            row.SetText(row.multiplier, e.multiplier ?? "");
            row.SetText(row.duelRanking, e.rating ?? "");
            row.dressString = e.itemsList ?? "";
            row.SetText(row.loadout, LeaderboardItem.DescribeLoadout(row.dressString));
            row.gameObject.SetActive(true);
            if (i == mine)
            {
                playerItem = row;
                row.SetMarked(true);
                // Works back from the player's rank to the top row's: rank 121 at index 98 gives
                // 23. Without the player's row, numbering starts at 1.
                first = e.ranking - i;
                if (!isOverall) ShowBand(e);
            }
        }
        // A second pass, since first is known only once the player's row has been reached.
        for (var i = 0; i < leaderboardItems.Length && i < entries.Count; i++)
            if (leaderboardItems[i].IsAlive()) leaderboardItems[i].SetText(leaderboardItems[i].score, CurrencyTools.Ordinal(first + i));
        if (entries.Count == 0) Status(T("leaderboardsEmpty"));
        list?.SetContentHeight(entries.Count * rowHeight);
        // Centres the player's row: index 50 with 84-high rows in an 840-high view gives 4200 -
        // 378 = 3822. Rows near the top clamp to 0.
        if (list != null) list.scrollOffset = mine < 0 ? 0 : Math.Max(0, mine * rowHeight - (list.viewportHeight - rowHeight) / 2);
    }

    void ShowBand(LeaderboardData e)
    {
        var popup = isNormal ? dailyRewards : weeklyRewards;
        popup?.SetPercentage(e.totalCount, e.ranking, isNormal || e.playedDuelThisWeek == 1, isNormal);
        if (bandText == null) return;
        // A duel player without a duel this week gets a notice instead of a percentage; the normal
        // board has no such condition.
        if (!isNormal && e.playedDuelThisWeek != 1)
        {
            bandText.text = T("youHaventPlayedDuel");
            return;
        }
        var percentage = ChallengeRewards.Percentage(e.totalCount, e.ranking);
        bandText.text = T("youAreAtTopPercentage") + percentage.ToString(CultureInfo.InvariantCulture) + "%";
    }

    /// <summary>
    /// LeaderboardData holds public fields, which System.Text.Json ignores by default; without this
    /// option each entry would come out blank.
    /// </summary>
    static readonly JsonSerializerOptions jsonOptions = new() { IncludeFields = true };

    protected override void Update()
    {
        if (dots != null && loadingObject != null && loadingObject.activeSelf) dots.text = ToolManager.GetLoadingDots();
        if (playerItem.IsAlive()) LeaderboardItem.Wobble(playerItem.transform, Time.time);
        if (textTimeLeft != null && !isOverall && Time.frameCount % 60 == 0) SetTimeLeftText();
    }
}
