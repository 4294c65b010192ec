namespace Dashblade.Server.Storage;

/// <summary>The boards a score is kept on; overall boards use period 0.</summary>
public static class Boards
{
    public const string Daily = "daily";
    public const string Overall = "overall";
    public const string Weekly = "weekly";
    public const string Duels = "duels";
}

/// <summary>One ranked row of a board.</summary>
public sealed record BoardRow(string playerId, string name, long rating, long score, long multiplier, string items, bool playedDuelThisWeek, long ranking, bool assisted = false);

/// <summary>Up to a window of rows of one board, and how many players the board ranks.</summary>
public sealed record BoardPage(IReadOnlyList<BoardRow> rows, long totalCount);

public sealed record PlayerRecord(string playerId, string name, long rating);

/// <summary>The reported end of a promotion shown by a game.</summary>
public sealed record PromotionAction(long appId, long adAppId, int actionType, long lifetime, int platform, string address, long atMs);

/// <summary>Everything the server keeps, behind one small interface with an SQLite and a PostgreSQL form.</summary>
public interface IGameStore
{
    /// <summary>Creates or upgrades the schema.</summary>
    Task MigrateAsync(CancellationToken ct = default);

    Task<PlayerRecord?> GetPlayerAsync(string playerId, CancellationToken ct = default);

    /// <summary>Adds the player, or renames it when it exists.</summary>
    Task SavePlayerAsync(string playerId, string name, long nowMs, CancellationToken ct = default);

    /// <summary>
    /// Keeps the score when it beats the player's best of the day and overall, with whether it was
    /// made with the speed assist; returns the best of the day.
    /// </summary>
    Task<long> PostScoreAsync(string playerId, long score, long multiplier, string items, long day, long nowMs, bool assisted, CancellationToken ct = default);

    /// <summary>Counts a duel win for the week and overall, and raises the player's rating.</summary>
    Task PostDuelWinAsync(string playerId, long multiplier, string items, long week, long nowMs, CancellationToken ct = default);

    /// <summary>The player's score on a board, or null when it is not on it.</summary>
    Task<long?> GetScoreAsync(string board, long period, string playerId, CancellationToken ct = default);

    /// <summary>Rank (1 first) and board size of a player, or null when it is not on the board.</summary>
    Task<(long ranking, long total)?> GetRankAsync(string board, long period, string playerId, CancellationToken ct = default);

    /// <summary>At most <paramref name="size"/> consecutive rows that hold the player (the top rows when it is not ranked).</summary>
    Task<BoardPage> GetWindowAsync(string board, long period, long week, string playerId, int size, CancellationToken ct = default);

    /// <summary>Keeps the report of a promotion's end.</summary>
    Task RecordPromotionActionAsync(PromotionAction action, CancellationToken ct = default);

    /// <summary>Marks a challenge reward as handed out; false when it already was.</summary>
    Task<bool> ClaimRewardAsync(string playerId, string kind, long period, CancellationToken ct = default);
}
