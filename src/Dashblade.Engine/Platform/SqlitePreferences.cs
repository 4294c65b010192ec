using SQLitePCL;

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
    sqlite3 db;
    sqlite3_stmt upsert = null!, delete = null!;
    bool reopen;

    /// <summary>How long a statement waits for another connection's lock before it fails.</summary>
    const int BusyMilliseconds = 30_000;

    static SqlitePreferences() => Batteries_V2.Init();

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
        sqlite3 opened;
        try
        {
            opened = Open(this.path, values);
        }
        catch (SqliteFailure e) when (IsDamage(e))
        {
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
            opened = Open(this.path, values);
        }
        db = opened;
        Prepare();
        if (raw.sqlite3_db_readonly(db, "main") == 1)
        {
            reopen = true;
            ReportProblem(new PreferencesWriteException($"{this.path} is read-only"));
        }
    }

    static sqlite3 Open(string path, Dictionary<string, PrefValue> into)
    {
        if (Directory.Exists(path)) throw new PreferencesOpenException(path, "a folder has that name, where the store's file belongs");
        foreach (var suffix in new[] { "-wal", "-shm", "-journal" })
            if (Directory.Exists(path + suffix))
                throw new PreferencesOpenException(path, $"a folder is in the way of its journal file {path + suffix}");
        var rc = raw.sqlite3_open_v2(path, out var conn, raw.SQLITE_OPEN_READWRITE | raw.SQLITE_OPEN_CREATE, null);
        try
        {
            Check(conn, rc);
            _ = raw.sqlite3_busy_timeout(conn, BusyMilliseconds);
            var readOnly = raw.sqlite3_db_readonly(conn, "main") == 1;
            var result = Scalar(conn, "PRAGMA quick_check", static s => raw.sqlite3_column_text(s, 0).utf8_to_string());
            if (result != "ok") throw new SqliteFailure(11, $"integrity check failed: {result}");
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
        catch (SqliteFailure e) when (!IsDamage(e))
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

    /// <summary>A failed call's code and SQLite's message as an exception.</summary>
    static void Check(sqlite3 conn, int rc)
    {
        if (rc != raw.SQLITE_OK) throw SqliteFailure.From(conn, rc);
    }

    /// <summary>A statement made from <paramref name="sql"/>; fails as SQLite does (a file that is not a database fails here).</summary>
    static sqlite3_stmt Statement(sqlite3 conn, string sql)
    {
        var rc = raw.sqlite3_prepare_v2(conn, sql, out var stmt);
        if (rc != raw.SQLITE_OK)
        {
            stmt.Dispose();
            throw SqliteFailure.From(conn, rc);
        }
        return stmt;
    }

    /// <summary>Steps a statement once: true with a row, false when it is done.</summary>
    static bool Step(sqlite3 conn, sqlite3_stmt stmt)
    {
        var rc = raw.sqlite3_step(stmt);
        if (rc == raw.SQLITE_ROW) return true;
        if (rc == raw.SQLITE_DONE) return false;
        throw SqliteFailure.From(conn, rc);
    }

    /// <summary>The first column of the first row, read by <paramref name="read"/>; null without a row.</summary>
    static T? Scalar<T>(sqlite3 conn, string sql, Func<sqlite3_stmt, T> read)
    {
        using var stmt = Statement(conn, sql);
        return Step(conn, stmt) ? read(stmt) : default;
    }

    static bool HasTable(sqlite3 conn) =>
        Scalar(conn, "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = 'prefs'", static s => raw.sqlite3_column_int64(s, 0)) > 0;

    /// <summary>A table named prefs that another program made (other columns) is not ours to change.</summary>
    static void CheckSchema(sqlite3 conn, string path)
    {
        var columns = new List<string>();
        using (var stmt = Statement(conn, "SELECT name FROM pragma_table_info('prefs')"))
            while (Step(conn, stmt)) columns.Add(raw.sqlite3_column_text(stmt, 0).utf8_to_string());
        if (columns.Count == 0) return;
        string[] ours = ["key", "kind", "number", "text"];
        if (!ours.All(columns.Contains))
            throw new PreferencesOpenException(path, $"it holds a table 'prefs' that this game did not make (columns {string.Join(", ", columns)}), so it is not a Dashblade store");
    }

    static void Load(sqlite3 conn, Dictionary<string, PrefValue> into)
    {
        using var r = Statement(conn, "SELECT key, kind, number, text FROM prefs");
        var skipped = 0;
        while (Step(conn, r))
        {
            if (raw.sqlite3_column_type(r, 0) == raw.SQLITE_NULL || raw.sqlite3_column_type(r, 1) != raw.SQLITE_INTEGER)
            {
                skipped++;
                continue;
            }
            var kind = (PrefKind)raw.sqlite3_column_int64(r, 1);
            if (kind is not (PrefKind.Int or PrefKind.Text or PrefKind.Bool))
            {
                skipped++;
                continue;
            }
            // A number edited into a real or a text reads as the nearest whole number it holds (texts as 0).
            var number = raw.sqlite3_column_type(r, 2) switch
            {
                raw.SQLITE_FLOAT => Saturate(raw.sqlite3_column_double(r, 2)),
                raw.SQLITE_INTEGER => raw.sqlite3_column_int64(r, 2),
                _ => 0,
            };
            into[raw.sqlite3_column_text(r, 0).utf8_to_string()] = new PrefValue(kind, number, Text(r, 3));
        }
        if (skipped > 0) Log.Warning($"Preferences store: {skipped} stored rows of an unknown kind were ignored");
    }

    /// <summary>A stored value as text, whatever SQLite holds it as (null for NULL).</summary>
    static string? Text(sqlite3_stmt r, int column) => raw.sqlite3_column_type(r, column) switch
    {
        raw.SQLITE_NULL => null,
        raw.SQLITE_INTEGER => raw.sqlite3_column_int64(r, column).ToString(),
        raw.SQLITE_FLOAT => raw.sqlite3_column_double(r, column).ToString(),
        raw.SQLITE_BLOB => typeof(byte[]).ToString(),
        _ => raw.sqlite3_column_text(r, column).utf8_to_string(),
    };

    static long Saturate(double d) => double.IsNaN(d) ? 0 : d >= long.MaxValue ? long.MaxValue : d <= long.MinValue ? long.MinValue : (long)d;

    static bool IsDamage(SqliteFailure e) => e.code is 11 or 26;

    /// <summary>The cause of a SQLite failure in words a player understands.</summary>
    static string Cause(SqliteFailure e, string path) => e.code switch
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

    /// <summary>Runs every statement of <paramref name="sql"/> to its end.</summary>
    static void Exec(sqlite3 conn, string sql)
    {
        using var stmt = Statement(conn, sql);
        while (Step(conn, stmt)) { }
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
        upsert = Statement(db, "INSERT INTO prefs(key, kind, number, text) VALUES(?1, ?2, ?3, ?4) " +
                               "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, number = excluded.number, text = excluded.text");
        delete = Statement(db, "DELETE FROM prefs WHERE key = ?1");
    }

    /// <summary>
    /// Runs one write; a refusal becomes a <see cref="PreferencesWriteException"/> with its cause.
    /// After a refusal that can end without this process doing anything (the file made writable,
    /// a folder taken out of the way), the next write opens the file afresh.
    /// </summary>
    void Run(Action<sqlite3> write)
    {
        try
        {
            if (reopen) Reopen();
            write(db);
        }
        catch (SqliteFailure e)
        {
            if (e.code is 8 or 10 or 14) reopen = true;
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
        db.Dispose();
        var fresh = new Dictionary<string, PrefValue>(StringComparer.Ordinal);
        db = Open(path, fresh);
        reopen = raw.sqlite3_db_readonly(db, "main") == 1;
        Prepare();
        if (reopen) throw new SqliteFailure(8, $"{path} is read-only");
    }

    /// <summary>Runs a prepared write with its values bound, and makes it ready for the next.</summary>
    void Write(sqlite3_stmt stmt)
    {
        try
        {
            while (Step(db, stmt)) { }
        }
        finally
        {
            _ = raw.sqlite3_reset(stmt);
            _ = raw.sqlite3_clear_bindings(stmt);
        }
    }

    void Upsert(string key, PrefValue value)
    {
        _ = raw.sqlite3_bind_text(upsert, 1, key);
        _ = raw.sqlite3_bind_int64(upsert, 2, (int)value.kind);
        _ = raw.sqlite3_bind_int64(upsert, 3, value.number);
        _ = value.text is { } text ? raw.sqlite3_bind_text(upsert, 4, text) : raw.sqlite3_bind_null(upsert, 4);
        Write(upsert);
    }

    void Delete(string key)
    {
        _ = raw.sqlite3_bind_text(delete, 1, key);
        Write(delete);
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
            Exec(c, "BEGIN");
            try
            {
                foreach (var w in writes)
                {
                    if (w.key == null) Exec(c, "DELETE FROM prefs");
                    else if (w.value is { } v) Upsert(w.key, v);
                    else Delete(w.key);
                }
                Exec(c, "COMMIT");
            }
            catch
            {
                // SQLite may have rolled the transaction back itself (a full disk, an I/O error).
                if (raw.sqlite3_get_autocommit(c) == 0) _ = raw.sqlite3_exec(c, "ROLLBACK");
                throw;
            }
        }
        finally
        {
            Exec(c, "PRAGMA synchronous = NORMAL");
        }
    });

    /// <summary>A store that was read-only is opened afresh, to see whether it can be written now.</summary>
    protected override void Probe() => Run(static _ => { });

    /// <summary>Limits the file to a number of pages, as a full disk would (tests).</summary>
    internal void LimitPages(long pages) => Exec(db, $"PRAGMA max_page_count = {pages}");

    public void Dispose()
    {
        if (pendingCount > 0 && !RetryPendingWrites())
            Log.Error($"Preferences store {path}: {pendingCount} changes could not be saved before closing ({writeProblem})");
        upsert.Dispose();
        delete.Dispose();
        db.Dispose();
    }

    /// <summary>A SQLite call that failed: its result code and SQLite's words.</summary>
    sealed class SqliteFailure(int code, string message) : Exception(message)
    {
        public int code { get; } = code;

        public static SqliteFailure From(sqlite3 conn, int rc) =>
            new(rc, $"SQLite Error {rc}: '{(conn.IsInvalid ? raw.sqlite3_errstr(rc) : raw.sqlite3_errmsg(conn)).utf8_to_string()}'.");
    }
}

/// <summary>The store cannot be opened: the path and the cause, in one sentence.</summary>
public sealed class PreferencesOpenException(string path, string cause, Exception? inner = null)
    : Exception($"The preferences store {path} cannot be opened: {cause}.", inner)
{
    public string path { get; } = path;
    public string cause { get; } = cause;
}
