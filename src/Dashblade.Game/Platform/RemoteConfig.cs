using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Dashblade.Engine;

namespace Dashblade.Platform;

public enum LastFetchStatus { Success, Failure, Pending }
public enum FetchFailureReason { Invalid, Throttled, Error }
public enum ValueSource { StaticValue, DefaultValue, RemoteValue }

public readonly record struct RemoteConfigInfo(LastFetchStatus lastFetchStatus, FetchFailureReason lastFetchFailureReason, DateTime throttledEndTime, DateTime fetchTime);

/// <summary>
/// One remote-config value with the readings of the configuration service: as text, 64-bit
/// integer, double and bool. <see cref="kind"/> tells what the value really is, so that a
/// reader can refuse a value of the wrong type instead of taking the empty reading.
/// </summary>
public readonly record struct RemoteValue(ValueSource source, JsonValueKind kind, string raw)
{
    public static readonly RemoteValue none = new(ValueSource.StaticValue, JsonValueKind.Undefined, "");

    public string StringValue => raw;
    public long LongValue => long.TryParse(raw, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;
    public double DoubleValue => double.TryParse(raw, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0;
    public bool BooleanValue => raw is "true" or "1";

    /// <summary>The value as a whole number when it is one (a JSON number without a fraction that fits 64 bits).</summary>
    public bool TryGetInteger(out long value)
    {
        value = 0;
        return kind == JsonValueKind.Number && long.TryParse(raw, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
    }

    public static RemoteValue From(JsonElement e, ValueSource source) => e.ValueKind switch
    {
        JsonValueKind.String => new(source, e.ValueKind, e.GetString() ?? ""),
        JsonValueKind.True => new(source, e.ValueKind, "true"),
        JsonValueKind.False => new(source, e.ValueKind, "false"),
        _ => new(source, e.ValueKind, e.GetRawText()),
    };

    public static RemoteValue FromDefault(object value) => value switch
    {
        string s => new(ValueSource.DefaultValue, JsonValueKind.String, s),
        bool b => new(ValueSource.DefaultValue, b ? JsonValueKind.True : JsonValueKind.False, b ? "true" : "false"),
        int i => new(ValueSource.DefaultValue, JsonValueKind.Number, i.ToString(CultureInfo.InvariantCulture)),
        long l => new(ValueSource.DefaultValue, JsonValueKind.Number, l.ToString(CultureInfo.InvariantCulture)),
        double d => new(ValueSource.DefaultValue, JsonValueKind.Number, d.ToString("R", CultureInfo.InvariantCulture)),
        _ => throw new ArgumentException($"A remote-config default must be text, a number or a bool, not {value.GetType().Name}"),
    };
}

/// <summary>A remote-configuration service as the game uses it.</summary>
public interface IRemoteConfig
{
    void SetDefaults(IReadOnlyDictionary<string, object> defaults);
    /// <summary>Fetches the values; a zero expiry always asks the source. Completes off the main thread.</summary>
    Task FetchAsync(TimeSpan cacheExpiration);
    /// <summary>Makes the last fetched values the active ones.</summary>
    void Activate();
    RemoteConfigInfo info { get; }
    /// <summary>The active remote value, else the default, else <see cref="RemoteValue.none"/>.</summary>
    RemoteValue GetValue(string key);
}

/// <summary>
/// Remote values over the game server: GET "{server}/config" answers a flat JSON object of
/// keys and values. With no server configured there is nothing to fetch: the fetch reports a
/// failure of reason <see cref="FetchFailureReason.Invalid"/> and the defaults stand. A remote
/// value whose type differs from its default's (or a whole number past 32 bits for a 32-bit
/// default) is logged and ignored, so the default stays.
/// </summary>
public sealed class ServerRemoteConfig : IRemoteConfig, IDisposable
{
    public const int MaxResponseBytes = 64 * 1024;

    readonly Uri? server;
    readonly HttpClient? http;
    readonly Dictionary<string, object> defaults = new(StringComparer.Ordinal);
    Dictionary<string, JsonElement>? fetched;
    Dictionary<string, JsonElement> active = new(StringComparer.Ordinal);
    volatile int state = (int)LastFetchStatus.Failure; // written by the fetch's thread
    volatile int reason = (int)FetchFailureReason.Invalid;
    DateTime fetchTime;

    public ServerRemoteConfig(Uri? server, HttpMessageHandler? handler = null)
    {
        this.server = server;
        if (server is null) return;
        http = Client(handler);
    }

    // Apart from the constructor and the fetch's other paths, so that without a server the HTTP library is never loaded.
    [MethodImpl(MethodImplOptions.NoInlining)]
    static HttpClient Client(HttpMessageHandler? handler)
    {
        var client = handler is null ? new HttpClient() : new HttpClient(handler);
        client.Timeout = TimeSpan.FromSeconds(10);
        client.MaxResponseContentBufferSize = MaxResponseBytes;
        return client;
    }

    public RemoteConfigInfo info => new((LastFetchStatus)state, (FetchFailureReason)reason, DateTime.MinValue, fetchTime);

    public void SetDefaults(IReadOnlyDictionary<string, object> values)
    {
        foreach (var (k, v) in values)
        {
            _ = RemoteValue.FromDefault(v); // refuses a default of another type at once
            defaults[k] = v;
        }
    }

    public Task FetchAsync(TimeSpan cacheExpiration)
    {
        if (http is null || server is null)
        {
            Log.Info("Remote config: no game server is configured; the defaults stand");
            state = (int)LastFetchStatus.Failure;
            reason = (int)FetchFailureReason.Invalid;
            return Task.CompletedTask;
        }
        return Fetch(http, server);
    }

    async Task Fetch(HttpClient http, Uri server)
    {
        state = (int)LastFetchStatus.Pending;
        try
        {
            var text = await http.GetStringAsync(new Uri(server, "config")).ConfigureAwait(false);
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the answer is not a JSON object");
            var values = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject()) values[p.Name] = p.Value.Clone();
            fetched = values;
            fetchTime = Clock.Now();
            state = (int)LastFetchStatus.Success;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException)
        {
            Log.Warning($"Remote config could not be fetched from {server}: {e.Message}");
            state = (int)LastFetchStatus.Failure;
            reason = (int)FetchFailureReason.Error;
            throw;
        }
    }

    public void Activate()
    {
        if (fetched is null) return;
        var next = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        foreach (var (key, value) in fetched)
        {
            if (defaults.TryGetValue(key, out var d) && Problem(d, value) is { } problem)
            {
                Log.Warning($"Remote config value {key} = {value.GetRawText()} ignored: {problem}; the default stays");
                continue;
            }
            next[key] = value;
        }
        active = next;
        fetched = null;
    }

    /// <summary>Why a remote value cannot stand for a default of its type, or null when it can.</summary>
    static string? Problem(object defaultValue, JsonElement value) => defaultValue switch
    {
        string when value.ValueKind != JsonValueKind.String => "not text",
        bool when value.ValueKind is not (JsonValueKind.True or JsonValueKind.False) => "not true or false",
        int when value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out _) => "not a whole number of 32 bits",
        long when value.ValueKind != JsonValueKind.Number || !value.TryGetInt64(out _) => "not a whole number",
        double when value.ValueKind != JsonValueKind.Number || !value.TryGetDouble(out var x) || !double.IsFinite(x) => "not a number",
        _ => null,
    };

    public RemoteValue GetValue(string key)
    {
        if (active.TryGetValue(key, out var v)) return RemoteValue.From(v, ValueSource.RemoteValue);
        return defaults.TryGetValue(key, out var d) ? RemoteValue.FromDefault(d) : RemoteValue.none;
    }

    public void Dispose()
    {
        if (http is not null) Dispose(http);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static void Dispose(HttpClient client) => client.Dispose();
}
