/*
 * Lets a test run the real server against a chosen store, talk to it over HTTP and control its
 * time. Start prepares the folder and, for PostgreSQL, the schema, then the private constructor
 * builds the factory, and the helpers send their requests through the one shared client. The clock
 * handed to Start is the same object the server resolves, so moving it changes the server's time
 * between requests. The row attributes feed theories the store name as first argument, which the
 * test passes on to Start.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Reflection;
using System.Text.Json;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Mvc.Testing;
using Microsoft.AspNetCore.TestHost;
using Microsoft.Extensions.DependencyInjection;
using Npgsql;
using Xunit.Sdk;

namespace Dashblade.Server.Tests;

/// <summary>A clock the test moves by hand.</summary>
public sealed class ManualClock(DateTimeOffset start) : TimeProvider
{
    public DateTimeOffset now { get; set; } = start;
    /// <summary>
    /// Only the wall clock is replaced: timers and timestamps taken from this provider still follow
    /// real time.
    /// </summary>
    public override DateTimeOffset GetUtcNow() => now;
}

/// <summary>The server in process on a fresh store: an SQLite file in a new folder, or a new PostgreSQL schema.</summary>
public sealed class ServerHost : IAsyncDisposable
{
    public const string Sqlite = "sqlite";
    public const string Postgres = "postgres";

    /// <summary>Connection string of a throwaway PostgreSQL cluster, given by the CI script.</summary>
    public static readonly string? postgresConnection = Environment.GetEnvironmentVariable("DASHBLADE_TEST_POSTGRES");
    public static readonly string? postgresSkip = string.IsNullOrEmpty(postgresConnection)
        ? "DASHBLADE_TEST_POSTGRES is not set: no PostgreSQL cluster to test against (.ci/run starts one)"
        : null;

    /// <summary>Wednesday 2026-12-23 12:00 UTC: inside the day period that began at 07:00.</summary>
    public static readonly DateTimeOffset noon = new(2026, 12, 23, 12, 0, 0, TimeSpan.Zero);

    readonly WebApplicationFactory<Program> factory;
    public HttpClient client { get; }
    public ManualClock clock { get; }
    public string dataDir { get; }
    public string store { get; }

    ServerHost(string store, string dataDir, string? connection, ManualClock clock, IDictionary<string, string?> settings, bool onLoopback)
    {
        this.store = store;
        this.dataDir = dataDir;
        this.clock = clock;
        factory = new WebApplicationFactory<Program>().WithWebHostBuilder(b =>
        {
            b.UseSetting("data-dir", dataDir);
            if (connection != null) b.UseSetting("ConnectionStrings:Postgres", connection);
            // Applied last, so a caller's setting with the same key replaces the folder or
            // connection set above.
            foreach (var (k, v) in settings) b.UseSetting(k, v);
            // Test services are registered after the server's own, so this clock wins when a
            // single TimeProvider is resolved.
            b.ConfigureTestServices(s => s.AddSingleton<TimeProvider>(clock));
        });
        if (onLoopback)
        {
            // Port 0 lets the system pick a free port, so the address can be read only after
            // StartServer has bound it. Kestrel must be chosen before the server starts.
            factory.UseKestrel(k => k.Listen(IPAddress.Loopback, 0));
            factory.StartServer();
            url = factory.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        }
        // Without onLoopback, this call is what starts the in-memory server.
        client = factory.CreateClient();
    }

    /// <summary>The server's services, for a look into its store.</summary>
    public IServiceProvider services => factory.Services;

    /// <summary>The address of a server on a real loopback port (<see cref="Start"/> with onLoopback), else null.</summary>
    public string? url { get; }

    /// <summary>
    /// Passing the dataDir or schema of an earlier host, with its clock if time must carry on,
    /// opens the same store again, as after a restart.
    /// </summary>
    public static async Task<ServerHost> Start(string store, IDictionary<string, string?>? settings = null, string? dataDir = null, ManualClock? clock = null, string? schema = null, bool onLoopback = false)
    {
        dataDir ??= Directory.CreateTempSubdirectory("dashblade-server-").FullName;
        string? connection = null;
        if (store == Postgres)
        {
            if (postgresConnection == null) throw new InvalidOperationException(postgresSkip);
            // The name goes into the SQL unquoted and so cannot begin with a digit, which a GUID
            // may do; the leading "t" prevents that.
            schema ??= "t" + Guid.NewGuid().ToString("N");
            await using (var c = new NpgsqlConnection(postgresConnection))
            {
                await c.OpenAsync();
                await using var cmd = new NpgsqlCommand($"CREATE SCHEMA IF NOT EXISTS {schema}", c);
                await cmd.ExecuteNonQueryAsync();
            }
            // The search path makes unqualified table names resolve inside this schema, so hosts
            // can share a cluster without sharing tables.
            connection = new NpgsqlConnectionStringBuilder(postgresConnection) { SearchPath = schema }.ToString();
        }
        var host = new ServerHost(store, dataDir, connection, clock ?? new ManualClock(noon), settings ?? new Dictionary<string, string?>(), onLoopback);
        host.schema = schema;
        return host;
    }

    public string? schema { get; private set; }

    /// <summary>
    /// Returns error statuses instead of throwing, so a test can assert on a refusal. The caller
    /// escapes the query values.
    /// </summary>
    public async Task<(HttpStatusCode Status, string Body)> Get(string pathAndQuery, string? token = null)
    {
        using var req = new HttpRequestMessage(HttpMethod.Get, pathAndQuery);
        if (token != null) req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var res = await client.SendAsync(req);
        return (res.StatusCode, await res.Content.ReadAsStringAsync());
    }

    /// <summary>Registers a player and returns its token.</summary>
    public async Task<string> SignIn(string id, string name = "Tester")
    {
        var (status, body) = await Get($"/authentication.php?user={id}&username={Uri.EscapeDataString(name)}");
        // The body serves as the failure message, showing the server's answer.
        Assert.True(status == HttpStatusCode.OK, body);
        return JsonDocument.Parse(body).RootElement.GetProperty("token").GetString()!;
    }

    public const string Loadout = "2;sword1;hat1;bracelet1;cape1;skin1";

    public async Task PostScore(string id, string token, long score, string items = Loadout)
    {
        // Escaping turns each ";" of the items into %3B, keeping the list one query value.
        var (status, body) = await Get($"/dailyScorePost.php?playerId={id}&score={score}&multiplier=3&itemsList={Uri.EscapeDataString(items)}", token);
        Assert.True(status == HttpStatusCode.OK, body);
    }

    public async Task<JsonElement[]> Board(string path, string id)
    {
        var (status, body) = await Get($"/{path}?playerId={id}");
        Assert.True(status == HttpStatusCode.OK, body);
        // The elements read from their JsonDocument, which is therefore left undisposed. A body
        // that is not a JSON array throws here.
        return JsonDocument.Parse(body).RootElement.EnumerateArray().ToArray();
    }

    public async ValueTask DisposeAsync()
    {
        // The folder and schema stay behind, which is what lets a later Start reuse them.
        client.Dispose();
        await factory.DisposeAsync();
    }
}

/// <summary>rows of a member table, each run on one store; PostgreSQL rows are skipped when no cluster is given.</summary>
public abstract class StoreRowsAttribute(string store, string? member) : DataAttribute
{
    public override IEnumerable<object?[]> GetData(MethodInfo testMethod)
    {
        // Without a member the test runs once, with the store as its only argument.
        if (member == null) return new[] { new object?[] { store } };
        // Looks on the class declaring the test, property first, then field. Inherited or
        // non-public members are not found and end in the exception.
        var source = testMethod.DeclaringType!.GetProperty(member, BindingFlags.Public | BindingFlags.Static)?.GetValue(null)
            ?? testMethod.DeclaringType!.GetField(member, BindingFlags.Public | BindingFlags.Static)?.GetValue(null)
            ?? throw new InvalidOperationException($"No public static {member} on {testMethod.DeclaringType!.Name}");
        // A row { 5, "a" } on SQLite becomes { "sqlite", 5, "a" }, so the test method takes the
        // store before the row's own parameters.
        return ((IEnumerable<object?[]>)source).Select(row => new object?[] { store }.Concat(row).ToArray());
    }
}

public sealed class SqliteRowsAttribute(string? member = null) : StoreRowsAttribute(ServerHost.Sqlite, member);

public sealed class PostgresRowsAttribute : StoreRowsAttribute
{
    /// <summary>
    /// A null Skip means the rows run; any text skips them and is shown as the reason.
    /// </summary>
    public PostgresRowsAttribute(string? member = null) : base(ServerHost.Postgres, member) => Skip = ServerHost.postgresSkip!;
}
