using System.Text.Json;
using System.Text.Json.Serialization;
using Dashblade.Engine;

namespace Dashblade.Combat.Records;

/// <summary>
/// One survival run as it can be played again: the game version, the random seed the run
/// started from, the clock and the stored values at its first frame, the input of every frame
/// that had any, and the outcome. A replay of the same version ends with the same outcome.
/// </summary>
public sealed class RunRecord
{
    /// <summary>The version of the simulation; a record of another version is not replayed.</summary>
    public const string GameVersion = "1.0.0";

    public string version { get; set; } = GameVersion;
    public int seed { get; set; }
    public string scene { get; set; } = "Survival";
    /// <summary>UTC time the run started, ISO 8601 (for the history; not used by the replay).</summary>
    public string startedAt { get; set; } = "";
    public float time { get; set; }
    public float unscaledTime { get; set; }
    public int frameCount { get; set; }
    public float timeScale { get; set; } = 1f;
    /// <summary>The rules of a day's run or practice; none for an ordinary run.</summary>
    public RunRules? rules { get; set; }
    /// <summary>The store's values at the run's first frame.</summary>
    public Dictionary<string, StoredValue> store { get; set; } = new(StringComparer.Ordinal);
    public List<FrameInput> frames { get; set; } = new();
    /// <summary>Frames the run lasted, its last included.</summary>
    public int length { get; set; }
    public RunOutcome? outcome { get; set; }
    /// <summary>The run was played with the speed assist; records from before it read as false.</summary>
    public bool assisted { get; set; }

    static readonly JsonSerializerOptions json = new()
    {
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

    public string ToJson() => JsonSerializer.Serialize(this, json);

    /// <summary>Reads a record; the message of the exception says what is wrong with it.</summary>
    public static RunRecord FromJson(string text, string source)
    {
        RunRecord? r;
        try { r = JsonSerializer.Deserialize<RunRecord>(text, json); }
        catch (JsonException e) { throw new RunRecordException($"{source} is not a run record: {e.Message}"); }
        if (r is null) throw new RunRecordException($"{source} is not a run record: it is empty");
        if (r.version != GameVersion)
            throw new RunRecordException($"{source} was recorded by game version {r.version}; this is version {GameVersion}, whose runs play differently");
        return r;
    }
}

public sealed class RunRecordException(string message) : Exception(message);

/// <summary>A stored value with its kind: 0 integer, 1 text, 2 bool.</summary>
public sealed record StoredValue(int k, long n, string? s)
{
    public static StoredValue From(PrefValue v) => new((int)v.kind, v.number, v.text);
    public PrefValue ToPref() => new((PrefKind)k, n, s);
}

/// <summary>One frame's input, by the run's frame number; only what the frame had.</summary>
public sealed class FrameInput
{
    public int f { get; set; }
    /// <summary>The frame's unscaled delta time, when it differs from the previous frame's.</summary>
    public float? dt { get; set; }
    /// <summary>Screen width and height, when they changed.</summary>
    public int[]? size { get; set; }
    /// <summary>Pointer x, y, then pressed, held and released as 1 or 0, when any of them changed or is set.</summary>
    public float[]? pointer { get; set; }
    /// <summary>Touches: finger id, phase, x, y.</summary>
    public float[][]? touches { get; set; }
    public Key[]? down { get; set; }
    public Key[]? up { get; set; }
    public Key[]? held { get; set; }
    public string? typed { get; set; }
    public string? pasted { get; set; }
    public float? wheel { get; set; }
}

/// <summary>How a run ended.</summary>
public sealed record RunOutcome(int score, int kills, int waves, int souls, int frames, string killedBy)
{
    public string ToJsonLine() => JsonSerializer.Serialize(this);
}
