/*
 * Measures the game server's storage and then the running server. Main fills a SQLite store, and a
 * PostgreSQL one if configured, and Measure times the store's calls beside plain SQL on the same
 * tables. LoadRun afterwards starts a server process on the directory that holds the SQLite file,
 * so it must come after that fill. Client and server share a random signing key, which lets the
 * benchmark issue its own tokens.
 */
using System.Data.Common;
using System.Diagnostics;
using System.Net;
using System.Security.Cryptography;
using Dashblade.Online;
using Dashblade.Server;
using Dashblade.Server.Storage;

namespace Dashblade.ServerBench;

/// <summary>
/// The server's storage with a full day: the board window and the score post, p50 and p99, next to
/// the bare SQL of the same rows, on SQLite and (with DASHBLADE_TEST_POSTGRES) PostgreSQL; then a
/// bounded load run of concurrent clients against a real server process on loopback.
/// Usage: dotnet run -c Release --project bench/Dashblade.ServerBench -- [rows] [clients] [seconds]
/// </summary>
public static class Bench
{
    /// <summary>
    /// Also pasted into SQL text by Fill, so it must not contain a single quote.
    /// </summary>
    const string Loadout = "2;sword1;hat1;bracelet1;cape1;skin1";

    /// <summary>
    /// The arguments are positional, so setting the seconds means giving rows and clients too. Rows
    /// must be at least 99, since Measure draws a random offset below rows - 99.
    /// </summary>
    public static async Task Main(string[] args)
    {
        var rows = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 1_000_000;
        var clients = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 200;
        var seconds = args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 30;
        var dir = Directory.CreateTempSubdirectory("dashblade-bench-").FullName;
        // Taken once, so that filling and measuring use the same board period even when the run
        // passes midnight.
        var day = BoardPeriods.Day(DateTimeOffset.UtcNow);

        var sqlite = new SqlGameStore(new SqliteDialect(Path.Combine(dir, "dashblade-server.db")));
        await Measure(sqlite, rows, day);
        var pg = Environment.GetEnvironmentVariable("DASHBLADE_TEST_POSTGRES");
        if (!string.IsNullOrEmpty(pg))
        {
            // A fresh schema per run keeps the benchmark's tables apart from whatever the database
            // already holds; SearchPath below sends unqualified table names to it.
            var schema = "bench" + Guid.NewGuid().ToString("N")[..8];
            await using (var c = new Npgsql.NpgsqlConnection(pg))
            {
                await c.OpenAsync();
                await using var cmd = new Npgsql.NpgsqlCommand($"CREATE SCHEMA {schema}", c);
                await cmd.ExecuteNonQueryAsync();
            }
            await Measure(new SqlGameStore(new PostgresDialect(new Npgsql.NpgsqlConnectionStringBuilder(pg) { SearchPath = schema }.ToString())), rows, day);
        }
        else Console.WriteLine("PostgreSQL: skipped (DASHBLADE_TEST_POSTGRES is not set)");
        await LoadRun(dir, clients, seconds);
    }

    static async Task Measure(SqlGameStore store, int rows, long day)
    {
        await store.MigrateAsync();
        var fill = Stopwatch.StartNew();
        await Fill(store, rows, day);
        Console.WriteLine($"{store.kind}: {rows:N0} daily scores stored in {fill.Elapsed.TotalSeconds:F1} s");
        // The fixed seed gives every store the same sequence of random numbers.
        var random = new System.Random(7);
        string Someone() => "p" + random.Next(rows);

        var window = await Time(60, () => store.GetWindowAsync(Boards.Daily, day, 0, Someone(), GameEndpoints.WindowSize));
        await using var c = await store.OpenAsync();
        // Reads the rows over one open connection. The largest offset is rows - 100, so a full 99
        // rows are left to read after skipping: with 1,000,000 rows at most 999,900 are skipped.
        var bare = await Time(60, async () =>
        {
            await using var cmd = SqlGameStore.Command(c, SqlGameStore.WindowQuery, ("board", Boards.Daily), ("period", day), ("week", 0L),
                ("size", 99L), ("skip", (long)random.Next(rows - 99)));
            await using var r = await cmd.ExecuteReaderAsync();
            while (await r.ReadAsync()) { }
        });
        // Posts for players who already have a score today. The posting time is a constant in Unix
        // milliseconds.
        var post = await Time(200, () => store.PostScoreAsync(Someone(), random.Next(1, 2_000_000), 3, Loadout, day, 2_000_000_000_000, false));
        var barePost = await Time(200, async () =>
        {
            await using var cmd = SqlGameStore.Command(c, "UPDATE scores SET score = score + 1 WHERE board = @board AND period = @period AND player_id = @id",
                ("board", Boards.Daily), ("period", day), ("id", Someone()));
            await cmd.ExecuteNonQueryAsync();
        });
        Console.WriteLine($"{store.kind}: window query   p50 {window.p50:F2} ms  p99 {window.p99:F2} ms   (bare SQL of the rows: p50 {bare.p50:F2} ms  p99 {bare.p99:F2} ms)");
        Console.WriteLine($"{store.kind}: score post     p50 {post.p50:F2} ms  p99 {post.p99:F2} ms   (bare update: p50 {barePost.p50:F2} ms  p99 {barePost.p99:F2} ms)");
    }

    /// <summary>
    /// Inserts players p0 to p(rows - 1), each with one score, using statements of up to 500 rows
    /// and a commit after every 50,000. Large statements and few commits keep the fill short. For
    /// 1,200 rows the batches hold 500, 500 and 200.
    /// </summary>
    static async Task Fill(SqlGameStore store, int rows, long day)
    {
        await using var c = await store.OpenAsync();
        const int batch = 500;
        for (var start = 0; start < rows; start += 50_000)
        {
            await using var tx = await c.BeginTransactionAsync();
            for (var b = start; b < Math.Min(rows, start + 50_000); b += batch)
            {
                var n = Math.Min(batch, rows - b);
                var players = new System.Text.StringBuilder("INSERT INTO players (player_id, name, rating, created_at) VALUES ");
                var scores = new System.Text.StringBuilder("INSERT INTO scores (board, period, player_id, score, multiplier, items, posted_at) VALUES ");
                for (var i = 0; i < n; i++)
                {
                    var id = b + i;
                    if (i > 0) { players.Append(','); scores.Append(','); }
                    players.Append($"('p{id}', 'Player {id}', 1000, 0)");
                    // Spreads the scores over 0 to 1,999,999 without a random source: id 253 gives
                    // 2,003,507, stored as 3,507. The long factor matters, since the product
                    // passes the int range from about id 271,000.
                    scores.Append($"('daily', {day}, 'p{id}', {(id * 7919L) % 2_000_000}, 3, '{Loadout}', {id})");
                }
                foreach (var sql in new[] { players.ToString(), scores.ToString() })
                {
                    await using var cmd = c.CreateCommand();
                    // Microsoft.Data.Sqlite refuses a command that does not carry its connection's
                    // open transaction.
                    cmd.Transaction = tx;
                    cmd.CommandText = sql;
                    await cmd.ExecuteNonQueryAsync();
                }
            }
            await tx.CommitAsync();
        }
        await using var analyze = c.CreateCommand();
        // Refreshes the planner's statistics after the bulk insert, so the timed queries are
        // planned for the full tables.
        analyze.CommandText = "ANALYZE";
        await analyze.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// Runs the action 10 times untimed, then times each run and picks from the sorted times. With
    /// 200 runs p50 is index 100 and p99 index 198; with 60 runs p99 is index 59, the slowest run.
    /// </summary>
    static async Task<(double p50, double p99)> Time(int runs, Func<Task> run)
    {
        for (var i = 0; i < 10; i++) await run();
        var ms = new double[runs];
        for (var i = 0; i < runs; i++)
        {
            var t = Stopwatch.GetTimestamp();
            await run();
            ms[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        }
        Array.Sort(ms);
        return (ms[runs / 2], ms[(int)(runs * 0.99)]);
    }

    /// <summary>Clients on loopback, each asking for a board or posting a score in turn, for a fixed time.</summary>
    static async Task LoadRun(string dir, int clients, int seconds)
    {
        // Handed to the server through its environment and to the signer here, so tokens issued
        // below verify there.
        var key = RandomNumberGenerator.GetBytes(32);
        var port = FreePort();
        var server = Path.Combine(AppContext.BaseDirectory, "Dashblade.Server.dll");
        // The rate limits are raised far beyond what the run can reach, as all clients share one
        // address.
        var psi = new ProcessStartInfo("dotnet")
        {
            ArgumentList = { server, "--urls", $"http://127.0.0.1:{port}", "--data-dir", dir, "--RateLimit:PerAddressPerMinute=100000000",
                "--RateLimit:PerPlayerPerMinute=100000000", "--Logging:LogLevel:Default=Warning" },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        psi.Environment["TokenKey"] = Convert.ToBase64String(key);
        using var process = Process.Start(psi)!;
        var signer = new TokenSigner(key);
        // One connection per client, so requests do not queue inside HttpClient.
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients }) { BaseAddress = new Uri($"http://127.0.0.1:{port}/") };
        // Waits for the server to answer, polling up to 200 times with 100 ms between tries. A
        // refused connection only means that it is not listening yet.
        for (var i = 0; i < 200; i++)
        {
            try { if ((await http.GetAsync("getSetupData.php")).IsSuccessStatusCode) break; }
            catch (HttpRequestException) { }
            await Task.Delay(100);
        }
        var end = Stopwatch.StartNew();
        var latencies = new List<double>[clients];
        var errors = 0;
        // Each client writes to a list of its own, so only the error counter needs interlocked
        // access. ToArray starts all the clients.
        var tasks = Enumerable.Range(0, clients).Select(async n =>
        {
            var mine = latencies[n] = new List<double>();
            var random = new System.Random(n);
            var id = "p" + random.Next(1_000_000);
            var token = signer.Issue(id, DateTimeOffset.UtcNow);
            for (var i = 0; end.Elapsed.TotalSeconds < seconds; i++)
            {
                // Four board reads, then one score post: posts fall on i = 4, 9, 14 and so on.
                using var req = i % 5 == 4
                    ? new HttpRequestMessage(HttpMethod.Get, $"dailyScorePost.php?playerId={id}&score={random.Next(2_000_000)}&multiplier=3&itemsList={Uri.EscapeDataString(Loadout)}")
                    : new HttpRequestMessage(HttpMethod.Get, $"getDailyLeaderboardData.php?playerId={id}");
                req.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
                var t = Stopwatch.GetTimestamp();
                try
                {
                    using var res = await http.SendAsync(req);
                    await res.Content.ReadAsByteArrayAsync();
                    if (res.StatusCode != HttpStatusCode.OK) Interlocked.Increment(ref errors);
                }
                catch (HttpRequestException) { Interlocked.Increment(ref errors); }
                // Failed requests are timed as well and count in the total.
                mine.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            }
        }).ToArray();
        await Task.WhenAll(tasks);
        var all = latencies.SelectMany(l => l).OrderBy(x => x).ToArray();
        process.Kill();
        await process.WaitForExitAsync();
        Console.WriteLine($"Load run (SQLite, on the board filled above): {clients} clients, {seconds} s: " +
            $"{all.Length / end.Elapsed.TotalSeconds:F0} requests/s, p50 {all[all.Length / 2]:F1} ms, p99 {all[(int)(all.Length * 0.99)]:F1} ms, {errors} errors of {all.Length}");
    }

    /// <summary>
    /// Binding to port 0 lets the system choose a free port, known only after Start. The listener
    /// is stopped so that the server can bind to it.
    /// </summary>
    static int FreePort()
    {
        var l = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
