namespace Dashblade.Engine;

/// <summary>
/// The persistent key-value store: integer, text and bool values by key, one kind per key.
/// Reading an absent key (or a key that holds another kind) yields the caller's default.
/// A write is in memory at once and committed before the call returns, so a crash or a
/// killed process loses nothing written; writes made inside <see cref="Batch"/> are stored
/// together when it returns, all of them or none, and synced to the disk (they survive a
/// power cut as well). A write the store
/// cannot take (a read-only file, a full disk) is kept in memory, reported through
/// <see cref="writeProblem"/> and stored by a later write or <see cref="RetryPendingWrites"/>.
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
    /// joins the outer one. A batch the store refuses waits in memory, whole, like any write.
    /// </summary>
    void Batch(Action writes);

    /// <summary>Why writes are waiting in memory instead of being stored, or null when all are stored.</summary>
    string? writeProblem { get; }
    /// <summary>Tries to store the writes that are waiting; true when none is left waiting.</summary>
    bool RetryPendingWrites();
}

public enum PrefKind { Int = 0, Text = 1, Bool = 2 }

/// <summary>A value as stored, with its kind.</summary>
public readonly record struct PrefValue(PrefKind kind, long number, string? text)
{
    public static PrefValue Of(int v) => new(PrefKind.Int, v, null);
    public static PrefValue Of(bool v) => new(PrefKind.Bool, v ? 1 : 0, null);
    public static PrefValue Of(string v) => new(PrefKind.Text, 0, v);
}

/// <summary>A write the store could not take: the cause in words a player understands.</summary>
public sealed class PreferencesWriteException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>One write of a batch or of the waiting writes: a value set, a key deleted (no value), or every key deleted (no key).</summary>
public readonly record struct PrefWrite(string? key, PrefValue? value);

/// <summary>
/// Shared logic over an in-memory copy of the values. A write the backing store refuses
/// (<see cref="PreferencesWriteException"/>) stays in memory and waits, in order, for the next
/// write or <see cref="RetryPendingWrites"/>; the first failure and the recovery are logged once.
/// </summary>
public abstract class PreferencesBase : IPreferences
{
    protected readonly Dictionary<string, PrefValue> values = new(StringComparer.Ordinal);
    readonly List<PrefWrite> pending = new();
    List<PrefWrite>? batch;
    Dictionary<string, PrefValue>? beforeBatch;

    public string? writeProblem { get; private set; }
    /// <summary>Writes kept in memory that the backing store has not taken yet.</summary>
    public int pendingCount => pending.Count;

    public int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out var v) && v.kind == PrefKind.Int ? (int)Math.Clamp(v.number, int.MinValue, int.MaxValue) : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        values.TryGetValue(key, out var v) && v.kind == PrefKind.Text ? v.text ?? "" : defaultValue;

    public bool GetBool(string key, bool defaultValue = false) =>
        values.TryGetValue(key, out var v) && v.kind == PrefKind.Bool ? v.number != 0 : defaultValue;

    public bool HasKey(string key) => values.ContainsKey(key);

    public int count => values.Count;

    /// <summary>A copy of every value as it stands, kinds kept.</summary>
    public Dictionary<string, PrefValue> Snapshot() => new(values, StringComparer.Ordinal);

    public void SetInt(string key, int value) => Set(key, PrefValue.Of(value));
    public void SetString(string key, string value) => Set(key, PrefValue.Of(value ?? ""));
    public void SetBool(string key, bool value) => Set(key, PrefValue.Of(value));

    void Set(string key, PrefValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (values.TryGetValue(key, out var old) && old == value) return;
        values[key] = value;
        Write(new PrefWrite(key, value));
    }

    public void DeleteKey(string key)
    {
        if (!values.Remove(key)) return;
        Write(new PrefWrite(key, null));
    }

    public void DeleteAll()
    {
        values.Clear();
        Write(new PrefWrite(null, null));
    }

    void Write(PrefWrite w)
    {
        if (batch != null)
        {
            batch.Add(w);
            return;
        }
        if (pending.Count > 0)
        {
            Queue(w);
            RetryPendingWrites();
            return;
        }
        try
        {
            PersistOne(w);
        }
        catch (PreferencesWriteException e)
        {
            Queue(w);
            ReportProblem(e);
        }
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
            var made = batch;
            batch = null;
            if (made.Count == 0) return;
            if (pending.Count > 0)
            {
                foreach (var w in made) Queue(w);
                RetryPendingWrites();
                return;
            }
            try
            {
                PersistBatch(made);
            }
            catch (PreferencesWriteException e)
            {
                foreach (var w in made) Queue(w);
                ReportProblem(e);
            }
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

    /// <summary>Adds a write to the waiting ones; an earlier write of the same key (or every earlier one, for a delete-all) is replaced.</summary>
    void Queue(PrefWrite w)
    {
        if (w.key == null) pending.Clear();
        else pending.RemoveAll(p => p.key == w.key);
        pending.Add(w);
    }

    public bool RetryPendingWrites()
    {
        if (pending.Count == 0 && writeProblem != null)
        {
            try
            {
                Probe();
            }
            catch (PreferencesWriteException e)
            {
                ReportProblem(e);
                return false;
            }
        }
        if (pending.Count > 0)
        {
            // All in one, so that a batch among them is stored whole.
            try
            {
                if (pending.Count == 1) PersistOne(pending[0]);
                else PersistBatch(pending);
            }
            catch (PreferencesWriteException e)
            {
                ReportProblem(e);
                return false;
            }
            pending.Clear();
        }
        if (writeProblem != null)
        {
            Log.Info("Progress is saved again: the changes kept in memory are stored");
            writeProblem = null;
        }
        return true;
    }

    /// <summary>Sets <see cref="writeProblem"/>; a new cause is logged once.</summary>
    protected void ReportProblem(PreferencesWriteException e)
    {
        if (writeProblem == e.Message) return;
        writeProblem = e.Message;
        Log.Warning($"Progress cannot be saved: {e.Message}. It is kept in memory and saved as soon as the store can be written");
    }

    void PersistOne(PrefWrite w)
    {
        if (w.key == null) PersistDeleteAll();
        else if (w.value is { } v) Persist(w.key, v);
        else PersistDelete(w.key);
    }

    /// <summary>Throws <see cref="PreferencesWriteException"/> while the backing store still cannot be written.</summary>
    protected virtual void Probe() { }

    protected abstract void Persist(string key, PrefValue value);
    protected abstract void PersistDelete(string key);
    protected abstract void PersistDeleteAll();

    /// <summary>Stores the writes of a batch, in order, all or none.</summary>
    protected abstract void PersistBatch(IReadOnlyList<PrefWrite> writes);
}

/// <summary>The store for tests: same contract, kept in memory only.</summary>
public sealed class MemoryPreferences : PreferencesBase
{
    public MemoryPreferences() { }

    /// <summary>A store that starts with the given values (a snapshot of another store).</summary>
    public MemoryPreferences(IEnumerable<KeyValuePair<string, PrefValue>> start)
    {
        foreach (var (k, v) in start) values[k] = v;
    }

    public int writeCount { get; private set; }
    /// <summary>Batches stored, each counted once in <see cref="writeCount"/> as well.</summary>
    public int batchCount { get; private set; }
    /// <summary>While set, every write is refused with this cause, as a read-only or full store would.</summary>
    public string? refuseWrites;

    protected override void Persist(string key, PrefValue value) => Count();
    protected override void PersistDelete(string key) => Count();
    protected override void PersistDeleteAll() => Count();
    protected override void Probe() => Count(0);

    protected override void PersistBatch(IReadOnlyList<PrefWrite> writes)
    {
        Count();
        batchCount++;
    }

    void Count(int n = 1)
    {
        if (refuseWrites != null) throw new PreferencesWriteException(refuseWrites);
        writeCount += n;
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
    public static string? writeProblem => store.writeProblem;
}
