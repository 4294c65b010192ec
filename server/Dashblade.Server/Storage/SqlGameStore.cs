/*
 * Stores players, board scores, duel wins, reward claims and promotion actions in SQL tables. Each
 * call opens its own connection from the dialect and disposes it, so the dialect is the only state
 * calls share. Statements are built by Command with bound parameters; those that must succeed or
 * fail together share one transaction. A board is the set of score rows with one board name and
 * period, and ranks are counted from those rows when asked for, not stored. The tables must exist
 * before the other methods run.
 */
using System.Data.Common;

namespace Dashblade.Server.Storage;

/// <summary>
/// The store over any ADO.NET connection. SQLite and PostgreSQL run the same statements; only
/// opening a connection and the migration lock differ, in <see cref="SqlDialect"/>.
/// </summary>
public sealed class SqlGameStore : IGameStore
{
    readonly SqlDialect dialect;

    public SqlGameStore(SqlDialect dialect) => this.dialect = dialect;

    public string kind => dialect.name;

    /// <summary>
    /// The caller owns the returned connection and must dispose it.
    /// </summary>
    public Task<DbConnection> OpenAsync(CancellationToken ct = default) => dialect.OpenAsync(ct);

    public Task MigrateAsync(CancellationToken ct = default) => Migrations.ApplyAsync(dialect, ct);

    public async Task<PlayerRecord?> GetPlayerAsync(string playerId, CancellationToken ct = default)
    {
        await using var c = await dialect.OpenAsync(ct);
        await using var cmd = Command(c, "SELECT name, rating FROM players WHERE player_id = @id", ("id", playerId));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct)) return null;
        // Convert.ToInt64 accepts whatever integer width the provider returns for the column,
        // where GetInt64 could reject a narrower one.
        return new PlayerRecord(playerId, r.GetString(0), Convert.ToInt64(r.GetValue(1)));
    }

    public async Task RecordPromotionActionAsync(PromotionAction a, CancellationToken ct = default)
    {
        await using var c = await dialect.OpenAsync(ct);
        await using var cmd = Command(c,
            "INSERT INTO promotion_actions (app_id, ad_app_id, action_type, lifetime, platform, address, at) VALUES (@app, @ad, @action, @life, @platform, @address, @at)",
            ("app", a.appId), ("ad", a.adAppId), ("action", (long)a.actionType), ("life", a.lifetime), ("platform", (long)a.platform), ("address", a.address), ("at", a.atMs));
        await cmd.ExecuteNonQueryAsync(ct);
    }

    public async Task SavePlayerAsync(string playerId, string name, long nowMs, CancellationToken ct = default)
    {
        await using var c = await dialect.OpenAsync(ct);
        // A new player starts at rating 1000. For a known id only the name changes, so saving
        // again keeps the rating and the creation time.
        await using var cmd = Command(c,
            "INSERT INTO players (player_id, name, rating, created_at) VALUES (@id, @name, 1000, @now) " +
            "ON CONFLICT (player_id) DO UPDATE SET name = excluded.name",
            ("id", playerId), ("name", name), ("now", nowMs));
        await cmd.ExecuteNonQueryAsync(ct);
    }

    /// <summary>
    /// Replaces the row only for a strictly higher score. With 500 stored, posting 500 again
    /// changes nothing, not even posted_at, so the player keeps the earlier place among equals; 501
    /// replaces the score together with its multiplier, items and assisted flag, which therefore
    /// describe the same run.
    /// </summary>
    const string KeepBest =
        "INSERT INTO scores (board, period, player_id, score, multiplier, items, posted_at, assisted) " +
        "VALUES (@board, @period, @id, @score, @multiplier, @items, @now, @assisted) " +
        "ON CONFLICT (board, period, player_id) DO UPDATE SET score = excluded.score, multiplier = excluded.multiplier, " +
        "items = excluded.items, posted_at = excluded.posted_at, assisted = excluded.assisted WHERE excluded.score > scores.score";

    /// <summary>
    /// Here score is a number of wins: 1 on the first insert, then one more each time. Multiplier,
    /// items and posted_at come from the latest win, so among equal counts the player who got there
    /// first ranks ahead. The assisted column is not listed and takes its default.
    /// </summary>
    const string CountWin =
        "INSERT INTO scores (board, period, player_id, score, multiplier, items, posted_at) " +
        "VALUES (@board, @period, @id, 1, @multiplier, @items, @now) " +
        "ON CONFLICT (board, period, player_id) DO UPDATE SET score = scores.score + 1, multiplier = excluded.multiplier, " +
        "items = excluded.items, posted_at = excluded.posted_at";

    /// <summary>
    /// Returns the player's best score of the day after this post, which may be higher than the
    /// score posted: with 900 stored, posting 700 returns 900.
    /// </summary>
    public async Task<long> PostScoreAsync(string playerId, long score, long multiplier, string items, long day, long nowMs, bool assisted, CancellationToken ct = default)
    {
        await using var c = await dialect.OpenAsync(ct);
        await using var tx = await c.BeginTransactionAsync(ct);
        // The overall board has no periods and uses 0. Its best is compared separately, so a post
        // can improve the day's row and leave the overall one alone.
        foreach (var (board, period) in new[] { (Boards.Daily, day), (Boards.Overall, 0L) })
        {
            await using var cmd = Command(c, KeepBest, ("board", board), ("period", period), ("id", playerId),
                ("score", score), ("multiplier", multiplier), ("items", items), ("now", nowMs), ("assisted", assisted ? 1L : 0L));
            // ADO.NET leaves it to the caller to tie a command to the open transaction.
            cmd.Transaction = tx;
            await cmd.ExecuteNonQueryAsync(ct);
        }
        // Read before the commit and after the upsert, so the row is sure to exist and the scalar
        // is not null.
        await using var best = Command(c, "SELECT score FROM scores WHERE board = @board AND period = @period AND player_id = @id",
            ("board", Boards.Daily), ("period", day), ("id", playerId));
        best.Transaction = tx;
        var result = Convert.ToInt64(await best.ExecuteScalarAsync(ct));
        await tx.CommitAsync(ct);
        return result;
    }

    /// <summary>
    /// Counts one win on the weekly and the all-time duel board and raises the rating by 10, in one
    /// transaction, so the three never disagree about a win.
    /// </summary>
    public async Task PostDuelWinAsync(string playerId, long multiplier, string items, long week, long nowMs, CancellationToken ct = default)
    {
        await using var c = await dialect.OpenAsync(ct);
        await using var tx = await c.BeginTransactionAsync(ct);
        foreach (var (board, period) in new[] { (Boards.Weekly, week), (Boards.Duels, 0L) })
        {
            await using var cmd = Command(c, CountWin, ("board", board), ("period", period), ("id", playerId),
                ("multiplier", multiplier), ("items", items), ("now", nowMs));
            cmd.Transaction = tx;
            await cmd.ExecuteNonQueryAsync(ct);
        }
        await using var rating = Command(c, "UPDATE players SET rating = rating + 10 WHERE player_id = @id", ("id", playerId));
        rating.Transaction = tx;
        await rating.ExecuteNonQueryAsync(ct);
        await tx.CommitAsync(ct);
    }

    public async Task<long?> GetScoreAsync(string board, long period, string playerId, CancellationToken ct = default)
    {
        await using var c = await dialect.OpenAsync(ct);
        await using var cmd = Command(c, "SELECT score FROM scores WHERE board = @board AND period = @period AND player_id = @id",
            ("board", board), ("period", period), ("id", playerId));
        var v = await cmd.ExecuteScalarAsync(ct);
        // The scalar is null when no row matches and DBNull for an SQL null; both mean no score.
        return v is null or DBNull ? null : Convert.ToInt64(v);
    }

    /// <summary>
    /// Null when the player has no row on this board and period; otherwise the ranking counts from
    /// 1.
    /// </summary>
    public async Task<(long ranking, long total)?> GetRankAsync(string board, long period, string playerId, CancellationToken ct = default)
    {
        await using var c = await dialect.OpenAsync(ct);
        return await RankAsync(c, board, period, playerId, ct);
    }

    /// <summary>Rows ahead of a player: a higher score, or the same score posted earlier (then the smaller id); two index ranges.</summary>
    internal const string RankQuery =
        "SELECT (SELECT COUNT(*) FROM scores WHERE board = @board AND period = @period AND score > @score) + " +
        "(SELECT COUNT(*) FROM scores WHERE board = @board AND period = @period AND score = @score AND " +
        "(posted_at < @at OR (posted_at = @at AND player_id < @id)))";

    internal const string CountQuery = "SELECT COUNT(*) FROM scores WHERE board = @board AND period = @period";

    /// <summary>The window's keys are skipped to on the rank index alone; only its rows are then read whole.</summary>
    internal const string WindowQuery =
        "SELECT s.player_id, p.name, p.rating, s.score, s.multiplier, s.items, " +
        "CASE WHEN w.player_id IS NULL THEN 0 ELSE 1 END, s.assisted " +
        "FROM (SELECT player_id, score, posted_at FROM scores WHERE board = @board AND period = @period " +
        "ORDER BY score DESC, posted_at, player_id LIMIT @size OFFSET @skip) k " +
        "JOIN scores s ON s.board = @board AND s.period = @period AND s.player_id = k.player_id " +
        "JOIN players p ON p.player_id = s.player_id " +
        "LEFT JOIN scores w ON w.board = 'weekly' AND w.period = @week AND w.player_id = s.player_id " +
        "ORDER BY k.score DESC, k.posted_at, k.player_id";

    /// <summary>
    /// Rank is the number of rows ahead plus one. With scores 900, 700 posted at 10 and 700 posted
    /// at 20, the last has one higher and one earlier row ahead, so it is third. The order in
    /// RankQuery must stay the same as in WindowQuery, or ranks and rows would disagree. The caller
    /// keeps the connection; a null tx runs the commands without a transaction.
    /// </summary>
    async Task<(long, long)?> RankAsync(DbConnection c, string board, long period, string playerId, CancellationToken ct, DbTransaction? tx = null)
    {
        long score, at;
        // The block closes the reader before the next command, since a connection may allow only
        // one open reader.
        await using (var own = Command(c, "SELECT score, posted_at FROM scores WHERE board = @board AND period = @period AND player_id = @id",
            ("board", board), ("period", period), ("id", playerId)))
        {
            own.Transaction = tx;
            await using var r = await own.ExecuteReaderAsync(ct);
            if (!await r.ReadAsync(ct)) return null;
            (score, at) = (Convert.ToInt64(r.GetValue(0)), Convert.ToInt64(r.GetValue(1)));
        }
        await using var ahead = Command(c, RankQuery, ("board", board), ("period", period), ("id", playerId), ("score", score), ("at", at));
        ahead.Transaction = tx;
        var rank = Convert.ToInt64(await ahead.ExecuteScalarAsync(ct)) + 1;
        await using var count = Command(c, CountQuery, ("board", board), ("period", period));
        count.Transaction = tx;
        return (rank, Convert.ToInt64(await count.ExecuteScalarAsync(ct)));
    }

    /// <summary>
    /// Returns up to size rows around the player, or the top of the board when the player has no
    /// row there.
    /// </summary>
    public async Task<BoardPage> GetWindowAsync(string board, long period, long week, string playerId, int size, CancellationToken ct = default)
    {
        await using var c = await dialect.OpenAsync(ct);
        // One snapshot, so the rank, the count and the rows agree while others post.
        await using var tx = await c.BeginTransactionAsync(dialect.snapshotLevel, ct);
        long total, skip = 0;
        var rank = await RankAsync(c, board, period, playerId, ct, tx);
        // The pattern matches only when a rank was found.
        if (rank is var (r, t))
        {
            total = t;
            // Puts the player mid-page, then keeps the page inside the board. With size 10 and 200
            // rows, rank 50 skips 44 and shows 45 to 54, rank 198 skips 190, and rank 3 skips
            // none. A board shorter than the page gives a negative limit, which the outer Max
            // turns into 0.
            skip = Math.Max(0, Math.Min(r - 1 - size / 2, total - size));
        }
        else
        {
            await using var count = Command(c, CountQuery, ("board", board), ("period", period));
            count.Transaction = tx;
            total = Convert.ToInt64(await count.ExecuteScalarAsync(ct));
        }
        var rows = new List<BoardRow>(size);
        await using (var cmd = Command(c, WindowQuery, ("board", board), ("period", period), ("week", week), ("size", (long)size), ("skip", skip)))
        {
            cmd.Transaction = tx;
            await using var rd = await cmd.ExecuteReaderAsync(ct);
            // Positions count on from the skipped rows, so after skipping 44 the first row is
            // number 45.
            var n = skip;
            while (await rd.ReadAsync(ct))
            {
                n++;
                // The column numbers follow the SELECT list of WindowQuery and must change with
                // it. Column 6 is 1 when the player also has a row on the weekly board for the
                // given week; column 7 is the assisted flag.
                rows.Add(new BoardRow(rd.GetString(0), rd.GetString(1), Convert.ToInt64(rd.GetValue(2)), Convert.ToInt64(rd.GetValue(3)),
                    Convert.ToInt64(rd.GetValue(4)), rd.GetString(5), Convert.ToInt64(rd.GetValue(6)) == 1, n, Convert.ToInt64(rd.GetValue(7)) == 1));
            }
        }
        await tx.CommitAsync(ct);
        return new BoardPage(rows, total);
    }

    /// <summary>
    /// True only when this call stored the claim. A conflicting row makes the insert affect 0 rows
    /// and the result false, so the insert is itself the check and needs no read before it.
    /// </summary>
    public async Task<bool> ClaimRewardAsync(string playerId, string kind, long period, CancellationToken ct = default)
    {
        await using var c = await dialect.OpenAsync(ct);
        await using var cmd = Command(c,
            "INSERT INTO reward_claims (player_id, kind, period) VALUES (@id, @kind, @period) ON CONFLICT DO NOTHING",
            ("id", playerId), ("kind", kind), ("period", period));
        return await cmd.ExecuteNonQueryAsync(ct) == 1;
    }

    /// <summary>
    /// Parameter names are passed without the @ used in the SQL. The caller disposes the command
    /// and sets its transaction.
    /// </summary>
    internal static DbCommand Command(DbConnection c, string sql, params (string name, object Value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }
}
