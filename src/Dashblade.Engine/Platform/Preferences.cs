namespace Dashblade.Engine;

/// <summary>
/// The persistent key-value store: integer, text and bool values by key, one kind per key.
/// Reading an absent key (or a key that holds another kind) yields the caller's default.
/// Every write is durable before the call returns.
/// </summary>
public interface IPreferences
{
    int GetInt(string key, int defaultValue = 0);
    string GetString(string key, string defaultValue = "");
    bool GetBool(string key, bool defaultValue = false);
    void SetInt(string key, int value);
    void SetString(string key, string value);
    void SetBool(string key, bool value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();
}

public enum PrefKind { Int = 0, Text = 1, Bool = 2 }

/// <summary>A value as stored, with its kind.</summary>
public readonly record struct PrefValue(PrefKind kind, long number, string? text)
{
    public static PrefValue Of(int v) => new(PrefKind.Int, v, null);
    public static PrefValue Of(bool v) => new(PrefKind.Bool, v ? 1 : 0, null);
    public static PrefValue Of(string v) => new(PrefKind.Text, 0, v);
}

/// <summary>Shared read logic over an in-memory copy of the values.</summary>
public abstract class PreferencesBase : IPreferences
{
    protected readonly Dictionary<string, PrefValue> values = new(StringComparer.Ordinal);

    public int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out var v) && v.kind == PrefKind.Int ? (int)v.number : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        values.TryGetValue(key, out var v) && v.kind == PrefKind.Text ? v.text ?? "" : defaultValue;

    public bool GetBool(string key, bool defaultValue = false) =>
        values.TryGetValue(key, out var v) && v.kind == PrefKind.Bool ? v.number != 0 : defaultValue;

    public bool HasKey(string key) => values.ContainsKey(key);

    public int count => values.Count;

    public void SetInt(string key, int value) => Set(key, PrefValue.Of(value));
    public void SetString(string key, string value) => Set(key, PrefValue.Of(value ?? ""));
    public void SetBool(string key, bool value) => Set(key, PrefValue.Of(value));

    void Set(string key, PrefValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (values.TryGetValue(key, out var old) && old == value) return;
        Persist(key, value);
        values[key] = value;
    }

    public void DeleteKey(string key)
    {
        if (!values.ContainsKey(key)) return;
        PersistDelete(key);
        values.Remove(key);
    }

    public void DeleteAll()
    {
        PersistDeleteAll();
        values.Clear();
    }

    protected abstract void Persist(string key, PrefValue value);
    protected abstract void PersistDelete(string key);
    protected abstract void PersistDeleteAll();
}

/// <summary>The store for tests: same contract, kept in memory only.</summary>
public sealed class MemoryPreferences : PreferencesBase
{
    public int writeCount { get; private set; }

    protected override void Persist(string key, PrefValue value) => writeCount++;
    protected override void PersistDelete(string key) => writeCount++;
    protected override void PersistDeleteAll() => writeCount++;
}

/// <summary>The current world's store (<see cref="GameWorld.prefs"/>); a host sets it before the first scene loads.</summary>
public static class Prefs
{
    public static IPreferences store { get => GameWorld.current.prefs; set => GameWorld.current.prefs = value; }

    public static int GetInt(string key, int defaultValue = 0) => store.GetInt(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => store.GetString(key, defaultValue);
    public static bool GetBool(string key, bool defaultValue = false) => store.GetBool(key, defaultValue);
    public static void SetInt(string key, int value) => store.SetInt(key, value);
    public static void SetString(string key, string value) => store.SetString(key, value);
    public static void SetBool(string key, bool value) => store.SetBool(key, value);
    public static bool HasKey(string key) => store.HasKey(key);
    public static void DeleteKey(string key) => store.DeleteKey(key);
    public static void DeleteAll() => store.DeleteAll();
}
