using System.Collections;
using System.Globalization;
using System.Text.Json;
using Dashblade.Data;
using Dashblade.Engine;
using Dashblade.Platform;

namespace Dashblade.Online;

/// <summary>
/// The game's client of its server: one operation per server call, each a step routine of this
/// component (so it ends, and its request is cancelled, when the scene is left). No server
/// address set: the game is offline and nothing is sent.
/// </summary>
public partial class HttpManager : Component
{
    public delegate void Callback(string text);

    /// <summary>The server's setup record.</summary>
    public class SetupData
    {
        public string? time;
    }

    /// <summary>Why a request gave no answer: the HTTP status (0 without one) and the error text.</summary>
    public delegate void Failure(int status, string error);

    public const string TokenKey = "serverToken";
    public const string TokenIdKey = "serverTokenPlayer";
    public const string PendingScoreKey = "pendingDailyScore";
    /// <summary>Held (as 1) while the waiting score was made with the speed assist.</summary>
    public const string PendingAssistedKey = "pendingDailyScoreAssisted";
    /// <summary>What a failed request reports when no server is set.</summary>
    public const string Offline = "offline";
    public const string NotSignedIn = "not signed in";

    sealed class WorldState
    {
        public HttpManager? instance;
        public float setupReceivedAt;
    }

    static readonly WorldLocal<WorldState> worldState = new(static () => new WorldState());

    public static HttpManager? instance { get => worldState.value.instance; set => worldState.value.instance = value; }

    public PhpFileList files = null!;
    /// <summary>Time limit and body size of every request.</summary>
    public WebRequestOptions requestOptions = new() { timeout = TimeSpan.FromSeconds(10), maxBytes = 1 << 20 };

    readonly HashSet<string> inFlight = new(StringComparer.Ordinal);
    bool postingScore;

    protected override void Awake()
    {
        instance = this;
        files = GetComponent<PhpFileList>() ?? gameObject.AddComponent<PhpFileList>();
        files.SetBase(GameSettings.ServerAddress()?.AbsoluteUri.TrimEnd('/'));
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>The server's clock now: its setup time plus the time since it came; null before it came.</summary>
    public static DateTimeOffset? ServerNow()
    {
        if (SetupManager.timeWhenStarted is not { } t) return null;
        return new DateTimeOffset(DateTime.SpecifyKind(t, DateTimeKind.Utc)) + TimeSpan.FromSeconds(Time.unscaledTime - worldState.value.setupReceivedAt);
    }

    /// <summary>True when no server address is set.</summary>
    public bool isOffline => files.baseUrl == null;

    /// <summary>Requests running now, by address.</summary>
    public int requestsInFlight => inFlight.Count;

    static string? PlayerId => string.IsNullOrEmpty(SetupManager.socialId) ? null : SetupManager.socialId;

    // ---- the generic GET ----

    /// <summary>A step routine that fetches <paramref name="url"/> and hands the body to <paramref name="callback"/>; a failure is logged and the callback is not called.</summary>
    public IEnumerator MakeHTTPGET(string url, Callback callback) => Fetch(url, callback, null, null);

    /// <summary>Fetches <paramref name="url"/> and ignores the answer.</summary>
    public void MakeHTTPGET(string url) => StartCoroutine(Fetch(url, null, null, null));

    IEnumerator Fetch(string url, Callback? callback, Failure? failed, string? token)
    {
        using var req = WebRequest.Get(url, token == null ? requestOptions : requestOptions with { bearerToken = token });
        yield return req;
        if (req.error != null)
        {
            Log.Warning($"Server request {PathOf(url)} failed: {req.error}{ServerMessage(req)}");
            failed?.Invoke(req.responseCode, req.error);
            yield break;
        }
        callback?.Invoke(req.text);
    }

    /// <summary>A request that carries the player's token: signs in first when there is none, and once more when the server refuses it.</summary>
    IEnumerator Authorized(string url, Callback? callback, Failure? failed)
    {
        for (var attempt = 0; ; attempt++)
        {
            if (Token() == null)
            {
                string? why = null;
                yield return SignIn(e => why = e);
                if (Token() == null)
                {
                    failed?.Invoke(401, why ?? "no token");
                    yield break;
                }
            }
            var status = 0;
            string? error = null;
            yield return Fetch(url, callback, (s, e) => (status, error) = (s, e), Token());
            if (error == null) yield break;
            if (status == 401 && attempt == 0)
            {
                string? why = null;
                yield return SignIn(e => why = e);
                if (why == null) continue;
            }
            failed?.Invoke(status, error);
            yield break;
        }
    }

    /// <summary>Runs a request unless the same address is already being fetched.</summary>
    Routine? Once(string url, IEnumerator request)
    {
        if (!inFlight.Add(url)) return null;
        return StartCoroutine(Track(url, request));
    }

    IEnumerator Track(string url, IEnumerator request)
    {
        try { yield return request; }
        finally { inFlight.Remove(url); }
    }

    /// <summary>The stored token when it belongs to the signed-in player.</summary>
    static string? Token()
    {
        var id = PlayerId;
        if (id == null || !Prefs.HasKey(TokenKey) || Prefs.GetString(TokenIdKey, "") != id) return null;
        var t = Prefs.GetString(TokenKey, "");
        return t.Length == 0 ? null : t;
    }

    static string PathOf(string url) => Uri.TryCreate(url, UriKind.Absolute, out var u) ? u.AbsolutePath.TrimStart('/') : url;

    /// <summary>The server's one-line error, if the body holds one.</summary>
    static string ServerMessage(WebRequest req)
    {
        if (req.data.Length == 0 || req.data.Length > 1024) return "";
        try
        {
            using var doc = JsonDocument.Parse(req.data);
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("error", out var e) && e.ValueKind == JsonValueKind.String
                ? $" ({e.GetString()})" : "";
        }
        catch (JsonException) { return ""; }
    }
}
