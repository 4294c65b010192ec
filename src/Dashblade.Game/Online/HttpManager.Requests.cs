using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Dashblade.Data;
using Dashblade.Engine;

namespace Dashblade.Online;

public partial class HttpManager
{
    /// <summary>Longest name the server takes.</summary>
    public const int MaxNameLength = 24;

    /// <summary>The board of a kind: normal or duel, overall or for the period (day or week).</summary>
    public string BoardUrl(bool isNormal, bool isOverall) => (isNormal, isOverall) switch
    {
        (true, false) => files.getDailyLeaderboardDataUrl,
        (false, false) => files.getWeeklyLeaderboardDataUrl,
        (true, true) => files.getNormalOverallLeaderboardDataUrl,
        _ => files.getDuelOverallLeaderboardDataUrl,
    };

    public void GetLeaderboardsData(bool isNormal, bool isOverall, Callback callback) => GetLeaderboardsData(isNormal, isOverall, callback, null);

    /// <summary>Fetches a board; a score not yet posted goes first, so the board holds it. Offline or not signed in: <paramref name="failed"/> at once, nothing sent.</summary>
    public Routine? GetLeaderboardsData(bool isNormal, bool isOverall, Callback callback, Failure? failed)
    {
        if (isOffline || PlayerId == null)
        {
            failed?.Invoke(0, isOffline ? Offline : NotSignedIn);
            return null;
        }
        var url = WebQuery.Format(BoardUrl(isNormal, isOverall), PlayerId);
        return StartCoroutine(BoardRoutine(url, callback, failed));
    }

    IEnumerator BoardRoutine(string url, Callback callback, Failure? failed)
    {
        if (Prefs.GetInt(PendingScoreKey, 0) > 0) yield return PostPendingScore();
        yield return Fetch(url, callback, failed, null);
    }

    /// <summary>Fetches the player's data (best score of the day, rating, challenge rewards) for <paramref name="callback"/>, then the server's setup record.</summary>
    public void GetStartupData(Callback callback)
    {
        if (isOffline || PlayerId == null) return;
        var url = WebQuery.Format(files.getPlayerDataUrl, PlayerId);
        Once(url, StartupRoutine(url, callback));
    }

    IEnumerator StartupRoutine(string url, Callback callback)
    {
        yield return Authorized(url, callback, null);
        yield return Fetch(files.getSetupDataUrl, OnSetupComplete, null, null);
        if (Prefs.GetInt(PendingScoreKey, 0) > 0) yield return PostPendingScore();
    }

    /// <summary>
    /// Keeps the score in the store as not yet posted, with whether it was made with the speed
    /// assist, then posts it; it stays there until the server has taken it.
    /// </summary>
    public void SendNewScore(int score, bool assisted = false)
    {
        if (score <= 0) return;
        if (score > Prefs.GetInt(PendingScoreKey, 0))
            Prefs.Batch(() =>
            {
                Prefs.SetInt(PendingScoreKey, score);
                if (assisted) Prefs.SetInt(PendingAssistedKey, 1);
                else Prefs.DeleteKey(PendingAssistedKey);
            });
        if (isOffline || PlayerId == null) return;
        StartCoroutine(PostPendingScore());
    }

    IEnumerator PostPendingScore()
    {
        if (postingScore || isOffline || PlayerId == null) yield break;
        var score = Prefs.GetInt(PendingScoreKey, 0);
        if (score <= 0) yield break;
        postingScore = true;
        try
        {
            var url = WebQuery.Format(files.dailyScorePostUrl, PlayerId, score, SetupManager.mastery, SetupManager.GetItemsJsonString());
            if (Prefs.GetInt(PendingAssistedKey, 0) == 1) url += "&assisted=1";
            var taken = false;
            yield return Authorized(url, text =>
            {
                taken = true;
                if (ReadLong(text, "dailyHighScore") is long best && best > SetupManager.dailyHighScore)
                    SetupManager.dailyHighScore = (int)Math.Min(best, int.MaxValue);
            }, null);
            // A better score may have been kept while this one travelled: that one waits for its turn.
            if (taken && Prefs.GetInt(PendingScoreKey, 0) <= score)
                Prefs.Batch(() =>
                {
                    Prefs.DeleteKey(PendingScoreKey);
                    Prefs.DeleteKey(PendingAssistedKey);
                });
        }
        finally
        {
            postingScore = false;
        }
    }

    public void SendDuelWin()
    {
        if (isOffline || PlayerId == null) return;
        var url = WebQuery.Format(files.duelWinPostUrl, PlayerId, SetupManager.mastery, SetupManager.GetItemsJsonString());
        StartCoroutine(Authorized(url, null, null));
    }

    /// <summary>Gets a token for the signed-in player and keeps it in the store.</summary>
    public void Authenticate()
    {
        if (isOffline || PlayerId == null) return;
        StartCoroutine(SignIn(null));
    }

    IEnumerator SignIn(Action<string>? failed)
    {
        var id = PlayerId;
        if (isOffline || id == null)
        {
            failed?.Invoke(isOffline ? Offline : NotSignedIn);
            yield break;
        }
        var url = WebQuery.Format(files.authenticationUrl, id, ServerName(SetupManager.playerName));
        var old = Token();
        yield return Fetch(url, text =>
        {
            var token = ReadString(text, "token");
            if (token == null)
            {
                Log.Warning("The server's sign-in answer holds no token");
                failed?.Invoke("no token in the answer");
                return;
            }
            Prefs.Batch(() =>
            {
                Prefs.SetString(TokenKey, token);
                Prefs.SetString(TokenIdKey, id);
            });
        }, (_, e) => failed?.Invoke(e), old);
    }

    /// <summary>Logs a test line and asks the server for its setup record.</summary>
    public void Test(string testr)
    {
        Log.Info($"Server test: {testr}");
        if (!isOffline) StartCoroutine(Fetch(files.getSetupDataUrl, OnSetupComplete, null, null));
    }

    /// <summary>Takes the setup record: its time, in ISO 8601, becomes the profile's start time.</summary>
    public void OnSetupComplete(string response)
    {
        var time = ReadString(response, "time");
        if (time != null && DateTime.TryParse(time, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var t))
        {
            SetupManager.timeWhenStarted = t;
            worldState.value.setupReceivedAt = Time.unscaledTime;
        }
        else
            Log.Warning("The server's setup record holds no ISO 8601 time");
    }

    /// <summary>The player's name as the server takes it: no control or markup characters, at most 24 characters.</summary>
    public static string ServerName(string? name)
    {
        var b = new StringBuilder();
        foreach (var ch in name ?? "")
            if (!char.IsControl(ch) && !char.IsSurrogate(ch) && ch is not ('<' or '>' or '&' or '"' or '\\' or '\u2028' or '\u2029' or '\uFEFF')) b.Append(ch);
        var s = b.ToString().Trim();
        if (s.Length > MaxNameLength) s = s[..MaxNameLength].TrimEnd();
        return s.Length == 0 ? "Warrior" : s;
    }

    static string? ReadString(string json, string key)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String
                ? v.GetString() : null;
        }
        catch (JsonException) { return null; }
    }

    static long? ReadLong(string json, string key)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty(key, out var v) && v.TryGetInt64(out var n)
                ? n : null;
        }
        catch (JsonException) { return null; }
    }
}
