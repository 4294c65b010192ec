namespace Dashblade.Engine;

/// <summary>
/// The persistent key-value store: integer, text and bool values by key, one kind per key.
/// Reading an absent key (or a key that holds another kind) yields the caller's default.
/// Every write is durable before the call returns; writes made inside <see cref="Batch"/>
/// become durable together when it returns, all of them or none.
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

    /// <summary>
    /// Runs <paramref name="writes"/> and stores every write it makes as one: a process killed
    /// at any moment leaves all of them or none. Reads inside see the writes already made. If
    /// <paramref name="writes"/> throws, none of its writes are kept. A batch inside a batch
    /// joins the outer one.
    /// </summary>
    void Batch(Action writes);
}

public enum PrefKind { Int = 0, Text = 1, Bool = 2 }

/// <summary>A value as stored, with its kind.</summary>
public readonly record struct PrefValue(PrefKind kind, long number, string? text)
{
    public static PrefValue Of(int v) => new(PrefKind.Int, v, null);
    public static PrefValue Of(bool v) => new(PrefKind.Bool, v ? 1 : 0, null);
    public static PrefValue Of(string v) => new(PrefKind.Text, 0, v);
}

/// <summary>One write of a batch: a value set, a key deleted (no value), or every key deleted (no key).</summary>
public readonly record struct PrefWrite(string? key, PrefValue? value);

/// <summary>Shared read logic over an in-memory copy of the values.</summary>
public abstract class PreferencesBase : IPreferences
{
    protected readonly Dictionary<string, PrefValue> values = new(StringComparer.Ordinal);
    List<PrefWrite>? batch;
    Dictionary<string, PrefValue>? beforeBatch;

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
        if (batch != null) batch.Add(new PrefWrite(key, value));
        else Persist(key, value);
        values[key] = value;
    }

    public void DeleteKey(string key)
    {
        if (!values.ContainsKey(key)) return;
        if (batch != null) batch.Add(new PrefWrite(key, null));
        else PersistDelete(key);
        values.Remove(key);
    }

    public void DeleteAll()
    {
        if (batch != null) batch.Add(new PrefWrite(null, null));
        else PersistDeleteAll();
        values.Clear();
    }

    public void Batch(Action writes)
    {
        ArgumentNullException.ThrowIfNull(writes);
        if (batch != null)
        {
            writes();
            return;
        }
        batch = [];
        beforeBatch = new Dictionary<string, PrefValue>(values, StringComparer.Ordinal);
        try
        {
            writes();
            if (batch.Count > 0) PersistBatch(batch);
        }
        catch
        {
            values.Clear();
            foreach (var (k, v) in beforeBatch) values[k] = v;
            throw;
        }
        finally
        {
            batch = null;
            beforeBatch = null;
        }
    }

    protected abstract void Persist(string key, PrefValue value);
    protected abstract void PersistDelete(string key);
    protected abstract void PersistDeleteAll();

    /// <summary>Stores the writes of a batch, in order, all or none.</summary>
    protected abstract void PersistBatch(IReadOnlyList<PrefWrite> writes);
}

/// <summary>The store for tests: same contract, kept in memory only.</summary>
public sealed class MemoryPreferences : PreferencesBase
{
    public int writeCount { get; private set; }
    /// <summary>Batches stored, each counted once in <see cref="writeCount"/> as well.</summary>
    public int batchCount { get; private set; }

    protected override void Persist(string key, PrefValue value) => writeCount++;
    protected override void PersistDelete(string key) => writeCount++;
    protected override void PersistDeleteAll() => writeCount++;

    protected override void PersistBatch(IReadOnlyList<PrefWrite> writes)
    {
        writeCount++;
        batchCount++;
    }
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
    /// <summary>Stores every write <paramref name="writes"/> makes as one (see <see cref="IPreferences.Batch"/>).</summary>
    public static void Batch(Action writes) => store.Batch(writes);
}
