/*
 * Brings a database to the current schema by running the steps it has not yet taken, in order.
 * ApplyAsync prepares the connection, opens one transaction, takes the dialect's lock and only
 * then reads the version, so the decision and the changes belong together. Each finished step adds
 * its number to schema_version, and the highest number is the database's version.
 */
using System.Data.Common;

namespace Dashblade.Server.Storage;

/// <summary>The schema as numbered steps; a database records the steps it has taken and takes the rest at start.</summary>
static class Migrations
{
    /// <summary>
    /// Position is identity: the step at index i is version i + 1. Add new steps at the end only,
    /// since a database past a version never runs an edited step again. The SQL must suit both
    /// SQLite and PostgreSQL.
    /// </summary>
    static readonly string[][] steps =
    {
        new[]
        {
            "CREATE TABLE players (player_id TEXT PRIMARY KEY, name TEXT NOT NULL, rating BIGINT NOT NULL, created_at BIGINT NOT NULL)",
            "CREATE TABLE scores (board TEXT NOT NULL, period BIGINT NOT NULL, player_id TEXT NOT NULL, score BIGINT NOT NULL, " +
                "multiplier BIGINT NOT NULL, items TEXT NOT NULL, posted_at BIGINT NOT NULL, PRIMARY KEY (board, period, player_id))",
            "CREATE INDEX scores_rank ON scores (board, period, score DESC, posted_at, player_id)",
            "CREATE TABLE reward_claims (player_id TEXT NOT NULL, kind TEXT NOT NULL, period BIGINT NOT NULL, PRIMARY KEY (player_id, kind, period))",
        },
        new[]
        {
            "CREATE TABLE promotion_actions (app_id BIGINT NOT NULL, ad_app_id BIGINT NOT NULL, action_type INTEGER NOT NULL, " +
                "lifetime BIGINT NOT NULL, platform INTEGER NOT NULL, address TEXT NOT NULL, at BIGINT NOT NULL)",
        },
        new[]
        {
            // 1 when the score was made with the speed assist; rows from before read as 0.
            "ALTER TABLE scores ADD COLUMN assisted INTEGER NOT NULL DEFAULT 0",
        },
    };

    public static int latest => steps.Length;

    public static async Task ApplyAsync(SqlDialect dialect, CancellationToken ct)
    {
        await using var c = await dialect.OpenAsync(ct);
        // Must precede the transaction, because SQLite cannot switch to write-ahead logging inside
        // one.
        await dialect.PrepareAsync(c, ct);
        await using var tx = await c.BeginTransactionAsync(ct);
        // Reading the version before holding the lock would let two starting servers choose the
        // same steps, and the second would fail on existing tables.
        await dialect.LockForMigrationAsync(c, tx, ct);
        await Run(c, tx, "CREATE TABLE IF NOT EXISTS schema_version (version BIGINT NOT NULL)", ct);
        await using (var read = SqlGameStore.Command(c, "SELECT MAX(version) FROM schema_version"))
        {
            read.Transaction = tx;
            var v = await read.ExecuteScalarAsync(ct);
            // MAX over an empty table is NULL, so a new database counts as version 0.
            var current = v is null or DBNull ? 0 : Convert.ToInt32(v);
            if (current > steps.Length)
                throw new InvalidOperationException($"The database is at schema version {current}, newer than this server ({steps.Length}).");
            // At version 1, for example, this runs indexes 1 and 2 and records versions 2 and 3.
            for (var i = current; i < steps.Length; i++)
            {
                foreach (var sql in steps[i]) await Run(c, tx, sql, ct);
                await using var mark = SqlGameStore.Command(c, "INSERT INTO schema_version (version) VALUES (@v)", ("v", (long)(i + 1)));
                mark.Transaction = tx;
                await mark.ExecuteNonQueryAsync(ct);
            }
        }
        // Leaving earlier through an exception disposes the transaction uncommitted, which rolls
        // back all steps of this run together with their version rows.
        await tx.CommitAsync(ct);
    }

    static async Task Run(DbConnection c, DbTransaction tx, string sql, CancellationToken ct)
    {
        await using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        await cmd.ExecuteNonQueryAsync(ct);
    }
}
