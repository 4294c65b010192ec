using System.Data;
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Dashblade.Server.Storage;

/// <summary>What differs between the two databases: opening a connection, the snapshot level and the migration lock.</summary>
public abstract class SqlDialect
{
    public abstract string name { get; }
    public abstract Task<DbConnection> OpenAsync(CancellationToken ct);
    public abstract IsolationLevel snapshotLevel { get; }

    /// <summary>Runs inside the migration transaction before anything is read, so that servers starting together migrate one at a time.</summary>
    public abstract Task LockForMigrationAsync(DbConnection c, DbTransaction tx, CancellationToken ct);

    /// <summary>Runs on the migration's connection before its transaction begins.</summary>
    public virtual Task PrepareAsync(DbConnection c, CancellationToken ct) => Task.CompletedTask;
}

public sealed class SqliteDialect : SqlDialect
{
    readonly string connectionString;

    public SqliteDialect(string path)
    {
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        this.path = path;
    }

    public string path { get; }
    public override string name => "SQLite";
    public override IsolationLevel snapshotLevel => IsolationLevel.Serializable;

    public override async Task<DbConnection> OpenAsync(CancellationToken ct)
    {
        var c = new SqliteConnection(connectionString);
        await c.OpenAsync(ct);
        await using var pragma = c.CreateCommand();
        pragma.CommandText = "PRAGMA busy_timeout = 30000; PRAGMA synchronous = NORMAL;";
        await pragma.ExecuteNonQueryAsync(ct);
        return c;
    }

    public override Task LockForMigrationAsync(DbConnection c, DbTransaction tx, CancellationToken ct) => Task.CompletedTask;

    public override async Task PrepareAsync(DbConnection c, CancellationToken ct)
    {
        // Write-ahead logging lets readers go on while a score is written; it is a property of the file.
        await using var wal = c.CreateCommand();
        wal.CommandText = "PRAGMA journal_mode = WAL";
        await wal.ExecuteNonQueryAsync(ct);
    }
}

public sealed class PostgresDialect : SqlDialect, IDisposable
{
    readonly NpgsqlDataSource source;

    public PostgresDialect(string connectionString) => source = NpgsqlDataSource.Create(connectionString);

    public override string name => "PostgreSQL";
    public override IsolationLevel snapshotLevel => IsolationLevel.RepeatableRead;

    public override async Task<DbConnection> OpenAsync(CancellationToken ct) => await source.OpenConnectionAsync(ct);

    public override async Task LockForMigrationAsync(DbConnection c, DbTransaction tx, CancellationToken ct)
    {
        await using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "SELECT pg_advisory_xact_lock(7403261)";
        await cmd.ExecuteNonQueryAsync(ct);
    }

    public void Dispose() => source.Dispose();
}
