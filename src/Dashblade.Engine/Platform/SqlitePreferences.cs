using Microsoft.Data.Sqlite;

namespace Dashblade.Engine;

/// <summary>
/// The preferences store in a SQLite file. Reads come from memory; every write is one
/// committed statement before the call returns (so a crash or a killed process loses
/// nothing that was written), and a batch is one committed transaction, synced to the disk
/// before the call returns (so a power cut does not undo it). Only a file that is not a
/// database or fails its integrity check is moved aside (logged with its new name) for a
/// fresh store; any other problem at open is a <see cref="PreferencesOpenException"/> that
/// names the path and the cause, and the file is left as it is. A store that cannot be
/// written (read-only, disk full) opens and keeps refused writes in memory until it can.
/// </summary>
public sealed class SqlitePreferences : PreferencesBase, IDisposable
{
    SqliteConnection connection;
    SqliteCommand upsert = null!, delete = null!;
    SqliteParameter upKey = null!, upKind = null!, upNumber = null!, upText = null!, delKey = null!;
    bool reopen;

    public string path { get; }
    /// <summary>Where a damaged file was moved at open, if one was.</summary>
    public string? setAsidePath { get; private set; }

    public SqlitePreferences(string path)
    {
        this.path = Path.GetFullPath(path);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(this.path)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PreferencesOpenException(this.path, $"its folder cannot be made ({e.Message})", e);
        }
        SqliteConnection? conn = null;
        try
        {
            conn = Open(this.path, values);
        }
        catch (SqliteException e) when (IsDamage(e))
        {
            conn?.Dispose();
            SqliteConnection.ClearAllPools();
            values.Clear();
            try
            {
                setAsidePath = SetAside(this.path);
            }
            catch (Exception m) when (m is IOException or UnauthorizedAccessException)
            {
                throw new PreferencesOpenException(this.path, $"it is damaged ({Cause(e, this.path)}) and cannot be moved aside ({m.Message})", m);
            }
            Log.Warning($"Preferences store {this.path} is damaged ({Cause(e, this.path)}); kept aside as {setAsidePath}, starting a fresh store");
            conn = Open(this.path, values);
        }
        connection = conn;
        Prepare();
        if (SQLitePCL.raw.sqlite3_db_readonly(connection.Handle, "main") == 1)
        {
            reopen = true;
            ReportProblem(new PreferencesWriteException($"{this.path} is read-only"));
        }
    }

    static SqliteConnection Open(string path, Dictionary<string, PrefValue> into)
    {
        if (Directory.Exists(path)) throw new PreferencesOpenException(path, "a folder has that name, where the store's file belongs");
        foreach (var suffix in new[] { "-wal", "-shm", "-journal" })
            if (Directory.Exists(path + suffix))
                throw new PreferencesOpenException(path, $"a folder is in the way of its journal file {path + suffix}");
        var conn = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        try
        {
            conn.Open();
            var readOnly = SQLitePCL.raw.sqlite3_db_readonly(conn.Handle, "main") == 1;
            using (var check = conn.CreateCommand())
            {
                check.CommandText = "PRAGMA quick_check";
                var result = check.ExecuteScalar() as string;
                if (result != "ok") throw new SqliteException($"integrity check failed: {result}", 11);
            }
            // Checked before anything is written, so a file that is not ours stays as it was.
            CheckSchema(conn, path);
            if (!readOnly) Exec(conn, "PRAGMA journal_mode = WAL");
            // A commit reaches the operating system at once (a crash or a killed process loses
            // nothing); syncing every single write to the disk would cost about 3 ms each.
            Exec(conn, "PRAGMA synchronous = NORMAL");
            if (!readOnly) Exec(conn, "CREATE TABLE IF NOT EXISTS prefs(key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, number INTEGER NOT NULL, text TEXT) WITHOUT ROWID");
            if (HasTable(conn)) Load(conn, into);
            return conn;
        }
        catch (SqliteException e) when (!IsDamage(e))
        {
            conn.Dispose();
            throw new PreferencesOpenException(path, Cause(e, path), e);
        }
        catch
        {
            conn.Dispose();
            throw;
        }
    }

    static bool HasTable(SqliteConnection conn)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = 'prefs'";
        return Convert.ToInt64(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture) > 0;
    }

    /// <summary>A table named prefs that another program made (other columns) is not ours to change.</summary>
    static void CheckSchema(SqliteConnection conn, string path)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = "SELECT name FROM pragma_table_info('prefs')";
        var columns = new List<string>();
        using (var r = cmd.ExecuteReader())
            while (r.Read()) columns.Add(r.GetString(0));
        if (columns.Count == 0) return;
        string[] ours = ["key", "kind", "number", "text"];
        if (!ours.All(columns.Contains))
            throw new PreferencesOpenException(path, $"it holds a table 'prefs' that this game did not make (columns {string.Join(", ", columns)}), so it is not a Dashblade store");
    }

    static void Load(SqliteConnection conn, Dictionary<string, PrefValue> into)
    {
        using var read = conn.CreateCommand();
        read.CommandText = "SELECT key, kind, number, text FROM prefs";
        using var r = read.ExecuteReader();
        var skipped = 0;
        while (r.Read())
        {
            if (r.IsDBNull(0) || r.IsDBNull(1) || r.GetFieldType(1) != typeof(long))
            {
                skipped++;
                continue;
            }
            var kind = (PrefKind)r.GetInt64(1);
            if (kind is not (PrefKind.Int or PrefKind.Text or PrefKind.Bool))
            {
                skipped++;
                continue;
            }
            // A number edited into a real or a text reads as the nearest whole number it holds (texts as 0).
            var number = r.IsDBNull(2) ? 0 : r.GetFieldType(2) == typeof(double) ? Saturate(r.GetDouble(2)) : r.GetFieldType(2) == typeof(long) ? r.GetInt64(2) : 0;
            into[r.GetString(0)] = new PrefValue(kind, number, r.IsDBNull(3) ? null : r.GetValue(3).ToString());
        }
        if (skipped > 0) Log.Warning($"Preferences store: {skipped} stored rows of an unknown kind were ignored");
    }

    static long Saturate(double d) => double.IsNaN(d) ? 0 : d >= long.MaxValue ? long.MaxValue : d <= long.MinValue ? long.MinValue : (long)d;

    static bool IsDamage(SqliteException e) => e.SqliteErrorCode is 11 or 26;

    /// <summary>The cause of a SQLite failure in words a player understands.</summary>
    static string Cause(SqliteException e, string path) => e.SqliteErrorCode switch
    {
        3 or 23 => "permission to use it is denied",
        5 or 6 => "another program is using it",
        8 => $"{path} is read-only",
        10 => "the disk reported an error while reading or writing it",
        11 => "its contents are damaged",
        13 => "the disk is full",
        14 => Directory.Exists(Path.GetDirectoryName(path)) ? "the file or its journal cannot be opened (check its permissions)" : "its folder does not exist",
        26 => "it is not a database file",
        _ => $"SQLite reports: {e.Message.Replace("SQLite Error ", "error ", StringComparison.Ordinal).Trim()}",
    };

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

    void Prepare()
    {
        upsert = connection.CreateCommand();
        upsert.CommandText = "INSERT INTO prefs(key, kind, number, text) VALUES($k, $t, $n, $s) " +
                             "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, number = excluded.number, text = excluded.text";
        upKey = upsert.Parameters.Add("$k", SqliteType.Text);
        upKind = upsert.Parameters.Add("$t", SqliteType.Integer);
        upNumber = upsert.Parameters.Add("$n", SqliteType.Integer);
        upText = upsert.Parameters.Add("$s", SqliteType.Text);
        delete = connection.CreateCommand();
        delete.CommandText = "DELETE FROM prefs WHERE key = $k";
        delKey = delete.Parameters.Add("$k", SqliteType.Text);
    }

    /// <summary>
    /// Runs one write; a refusal becomes a <see cref="PreferencesWriteException"/> with its cause.
    /// After a refusal that can end without this process doing anything (the file made writable,
    /// a folder taken out of the way), the next write opens the file afresh.
    /// </summary>
    void Run(Action<SqliteConnection> write)
    {
        try
        {
            if (reopen) Reopen();
            write(connection);
        }
        catch (SqliteException e)
        {
            if (e.SqliteErrorCode is 8 or 10 or 14) reopen = true;
            throw new PreferencesWriteException(Cause(e, path), e);
        }
        catch (PreferencesOpenException e)
        {
            throw new PreferencesWriteException(e.cause, e);
        }
    }

    void Reopen()
    {
        upsert.Dispose();
        delete.Dispose();
        connection.Dispose();
        var fresh = new Dictionary<string, PrefValue>(StringComparer.Ordinal);
        connection = Open(path, fresh);
        reopen = SQLitePCL.raw.sqlite3_db_readonly(connection.Handle, "main") == 1;
        Prepare();
        if (reopen) throw new SqliteException($"{path} is read-only", 8);
    }

    void Upsert(string key, PrefValue value)
    {
        upKey.Value = key;
        upKind.Value = (int)value.kind;
        upNumber.Value = value.number;
        upText.Value = (object?)value.text ?? DBNull.Value;
        upsert.ExecuteNonQuery();
    }

    void Delete(string key)
    {
        delKey.Value = key;
        delete.ExecuteNonQuery();
    }

    protected override void Persist(string key, PrefValue value) => Run(_ => Upsert(key, value));

    protected override void PersistDelete(string key) => Run(_ => Delete(key));

    protected override void PersistDeleteAll() => Run(c => Exec(c, "DELETE FROM prefs"));

    protected override void PersistBatch(IReadOnlyList<PrefWrite> writes) => Run(c =>
    {
        // The writes that belong together (a purchase, a pack opened, a reward) are synced to the disk.
        Exec(c, "PRAGMA synchronous = FULL");
        try
        {
            using var tx = c.BeginTransaction();
            upsert.Transaction = tx;
            delete.Transaction = tx;
            foreach (var w in writes)
            {
                if (w.key == null) Exec(c, "DELETE FROM prefs", tx);
                else if (w.value is { } v) Upsert(w.key, v);
                else Delete(w.key);
            }
            tx.Commit();
        }
        finally
        {
            upsert.Transaction = null;
            delete.Transaction = null;
            Exec(c, "PRAGMA synchronous = NORMAL");
        }
    });

    /// <summary>A store that was read-only is opened afresh, to see whether it can be written now.</summary>
    protected override void Probe() => Run(static _ => { });

    /// <summary>Limits the file to a number of pages, as a full disk would (tests).</summary>
    internal void LimitPages(long pages) => Exec(connection, $"PRAGMA max_page_count = {pages}");

    public void Dispose()
    {
        if (pendingCount > 0 && !RetryPendingWrites())
            Log.Error($"Preferences store {path}: {pendingCount} changes could not be saved before closing ({writeProblem})");
        upsert.Dispose();
        delete.Dispose();
        connection.Dispose();
    }
}

/// <summary>The store cannot be opened: the path and the cause, in one sentence.</summary>
public sealed class PreferencesOpenException(string path, string cause, Exception? inner = null)
    : Exception($"The preferences store {path} cannot be opened: {cause}.", inner)
{
    public string path { get; } = path;
    public string cause { get; } = cause;
}
