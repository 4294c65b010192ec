using Microsoft.Data.Sqlite;

namespace Dashblade.Engine;

/// <summary>
/// The preferences store in a SQLite file. Reads come from memory; every write is one
/// committed statement before the call returns, and a batch is one committed transaction. A file that is not a database, or is
/// damaged, is moved aside (logged with its new name) and a fresh store starts.
/// </summary>
public sealed class SqlitePreferences : PreferencesBase, IDisposable
{
    readonly SqliteConnection connection;
    readonly SqliteCommand upsert, delete;
    readonly SqliteParameter upKey, upKind, upNumber, upText, delKey;

    public string path { get; }
    /// <summary>Where a damaged file was moved at open, if one was.</summary>
    public string? setAsidePath { get; }

    public SqlitePreferences(string path)
    {
        this.path = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(this.path)!);
        SqliteConnection? conn = null;
        try
        {
            conn = OpenAndLoad(this.path, values);
        }
        catch (SqliteException e)
        {
            conn?.Dispose();
            SqliteConnection.ClearAllPools();
            values.Clear();
            setAsidePath = SetAside(this.path);
            Log.Warning($"Preferences store {this.path} is unreadable ({e.Message.Trim()}); kept aside as {setAsidePath}, starting a fresh store");
            conn = OpenAndLoad(this.path, values);
        }
        connection = conn;
        upsert = connection.CreateCommand();
        upsert.CommandText = "INSERT INTO prefs(key, kind, number, text) VALUES($k, $t, $n, $s) " +
                             "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, number = excluded.number, text = excluded.text";
        upKey = upsert.Parameters.Add("$k", SqliteType.Text);
        upKind = upsert.Parameters.Add("$t", SqliteType.Integer);
        upNumber = upsert.Parameters.Add("$n", SqliteType.Integer);
        upText = upsert.Parameters.Add("$s", SqliteType.Text);
        upsert.Prepare();
        delete = connection.CreateCommand();
        delete.CommandText = "DELETE FROM prefs WHERE key = $k";
        delKey = delete.Parameters.Add("$k", SqliteType.Text);
        delete.Prepare();
    }

    static SqliteConnection OpenAndLoad(string path, Dictionary<string, PrefValue> into)
    {
        var conn = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        conn.Open();
        Exec(conn, "PRAGMA journal_mode = WAL");
        Exec(conn, "PRAGMA synchronous = NORMAL");
        using (var check = conn.CreateCommand())
        {
            check.CommandText = "PRAGMA quick_check";
            var result = check.ExecuteScalar() as string;
            if (result != "ok") throw new SqliteException($"integrity check failed: {result}", 11);
        }
        Exec(conn, "CREATE TABLE IF NOT EXISTS prefs(key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, number INTEGER NOT NULL, text TEXT) WITHOUT ROWID");
        using var read = conn.CreateCommand();
        read.CommandText = "SELECT key, kind, number, text FROM prefs";
        using var r = read.ExecuteReader();
        while (r.Read())
        {
            var kind = (PrefKind)r.GetInt32(1);
            if (kind is not (PrefKind.Int or PrefKind.Text or PrefKind.Bool)) continue;
            into[r.GetString(0)] = new PrefValue(kind, r.GetInt64(2), r.IsDBNull(3) ? null : r.GetString(3));
        }
        return conn;
    }

    static void Exec(SqliteConnection conn, string sql, SqliteTransaction? tx = null)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        cmd.ExecuteNonQuery();
    }

    static string SetAside(string path)
    {
        var n = 1;
        string target;
        do target = $"{path}.damaged-{n++}"; while (File.Exists(target));
        File.Move(path, target);
        foreach (var suffix in new[] { "-wal", "-shm" })
            if (File.Exists(path + suffix)) File.Move(path + suffix, target + suffix, true);
        return target;
    }

    protected override void Persist(string key, PrefValue value)
    {
        upKey.Value = key;
        upKind.Value = (int)value.kind;
        upNumber.Value = value.number;
        upText.Value = (object?)value.text ?? DBNull.Value;
        upsert.ExecuteNonQuery();
    }

    protected override void PersistDelete(string key)
    {
        delKey.Value = key;
        delete.ExecuteNonQuery();
    }

    protected override void PersistDeleteAll() => Exec(connection, "DELETE FROM prefs");

    protected override void PersistBatch(IReadOnlyList<PrefWrite> writes)
    {
        using var tx = connection.BeginTransaction();
        upsert.Transaction = tx;
        delete.Transaction = tx;
        try
        {
            foreach (var w in writes)
            {
                if (w.key == null) Exec(connection, "DELETE FROM prefs", tx);
                else if (w.value is { } v) Persist(w.key, v);
                else PersistDelete(w.key);
            }
            tx.Commit();
        }
        finally
        {
            upsert.Transaction = null;
            delete.Transaction = null;
        }
    }

    public void Dispose()
    {
        upsert.Dispose();
        delete.Dispose();
        connection.Dispose();
    }
}
