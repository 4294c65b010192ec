using System.Globalization;
using System.Text;
using System.Text.Json;
using Dashblade.Engine;

namespace Dashblade.Platform;

/// <summary>Analytics as the game uses it: events by name with a few parameters.</summary>
public interface IAnalytics
{
    void LogEvent(string name, params (string key, object value)[] parameters);
}

/// <summary>
/// Analytics kept on this computer: each event is one JSON line in a file of the data folder
/// (<see cref="FileName"/>), with the time, the event's name and parameters and the local
/// player id, nothing else about the player. Events are written only with the player's consent:
/// before the answer they wait in memory (at most <see cref="MaxWaiting"/>) and are written or
/// dropped when the answer comes; after a no, nothing is written. A file grown past
/// <see cref="MaxFileBytes"/> is kept as "analytics.jsonl.1" and a new one starts.
/// </summary>
public sealed class JsonLinesAnalytics : IAnalytics
{
    public const string FileName = "analytics.jsonl";
    public const long MaxFileBytes = 1 << 20;
    public const int MaxWaiting = 200;

    readonly IConsentService consent;
    readonly Func<string> playerId;
    readonly List<string> waiting = new();
    bool failedBefore;

    public JsonLinesAnalytics(string path, IConsentService consent, Func<string> playerId)
    {
        this.path = path;
        this.consent = consent;
        this.playerId = playerId;
        consent.answered += OnAnswered;
    }

    public string path { get; }

    public void LogEvent(string name, params (string key, object value)[] parameters)
    {
        switch (consent.personalised)
        {
            case false:
                return;
            case null:
                if (waiting.Count < MaxWaiting) waiting.Add(Line(name, parameters));
                return;
            default:
                Append(Line(name, parameters));
                return;
        }
    }

    void OnAnswered(bool yes)
    {
        var lines = waiting.ToArray();
        waiting.Clear();
        if (!yes) return;
        foreach (var l in lines) Append(l);
    }

    string Line(string name, (string key, object value)[] parameters)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteString("time", Clock.Now().ToString("yyyy-MM-ddTHH:mm:ss.fffzzz", CultureInfo.InvariantCulture));
            w.WriteString("event", name);
            w.WriteString("player", playerId());
            if (parameters.Length > 0)
            {
                w.WriteStartObject("params");
                foreach (var (key, value) in parameters) WriteValue(w, key, value);
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    static void WriteValue(Utf8JsonWriter w, string key, object value)
    {
        switch (value)
        {
            case bool b: w.WriteBoolean(key, b); break;
            case int i: w.WriteNumber(key, i); break;
            case long l: w.WriteNumber(key, l); break;
            case float f when float.IsFinite(f): w.WriteNumber(key, f); break;
            case double d when double.IsFinite(d): w.WriteNumber(key, d); break;
            default: w.WriteString(key, Convert.ToString(value, CultureInfo.InvariantCulture)); break;
        }
    }

    void Append(string line)
    {
        try
        {
            var info = new FileInfo(path);
            if (info.Exists && info.Length + line.Length + 1 > MaxFileBytes) File.Move(path, path + ".1", overwrite: true);
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            File.AppendAllText(path, line + "\n");
            failedBefore = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // One line per run of failures, so a full disk does not flood the log.
            if (!failedBefore) Log.Error($"Analytics event not written to {path}: {e.Message}");
            failedBefore = true;
        }
    }
}
