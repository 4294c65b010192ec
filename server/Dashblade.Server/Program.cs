/*
 * Starts the game server: it registers the shared singletons, brings the database schema up to
 * date, builds the request pipeline and then serves until shutdown. The container builds each
 * singleton from configuration when it is first asked for, with ServerSetup choosing the data
 * folder, the store and the rate limits. Migration must finish before app.Run, because the
 * endpoints query the tables it creates. The response header step comes before the rate limiter,
 * so refused requests carry the header too.
 */
using System.Net;
using System.Threading.RateLimiting;
using Dashblade.Server;
using Dashblade.Server.Storage;
using Microsoft.AspNetCore.RateLimiting;

var builder = WebApplication.CreateBuilder(args);
// Loopback unless told otherwise (--urls, ASPNETCORE_URLS).
if (string.IsNullOrEmpty(builder.Configuration["urls"])) builder.WebHost.UseUrls("http://127.0.0.1:5080");
builder.Services.AddSingleton(TimeProvider.System);
builder.Services.AddSingleton<IGameStore>(sp => ServerSetup.CreateStore(sp.GetRequiredService<IConfiguration>(), sp.GetRequiredService<ILogger<GameServices>>()));
builder.Services.AddSingleton(sp =>
{
    var config = sp.GetRequiredService<IConfiguration>();
    return new GameServices(
        sp.GetRequiredService<IGameStore>(),
        TokenSigner.FromSettings(config["TokenKey"], ServerSetup.DataDir(config)),
        RequestChecks.FromGameCatalogue(),
        sp.GetRequiredService<TimeProvider>(),
        config["duelAddress"] ?? "");
});
// Entries are checked, and the refused ones logged, when the list is first resolved, not on each
// request.
builder.Services.AddSingleton(sp => PromotionList.FromConfiguration(sp.GetRequiredService<IConfiguration>(), sp.GetRequiredService<ILogger<PromotionList>>()));
builder.Services.AddRateLimiter(_ => { });
// The limits need IConfiguration, which the AddRateLimiter callback does not receive, so they are
// set through the options system once the container exists.
builder.Services.AddOptions<RateLimiterOptions>().Configure<IConfiguration>(ServerSetup.ConfigureLimits);

var app = builder.Build();
await app.Services.GetRequiredService<IGameStore>().MigrateAsync();
// Resolved here only to force construction, so a catalogue that RequestChecks refuses stops the
// start instead of failing the first request.
app.Services.GetRequiredService<GameServices>();
app.Use(async (ctx, next) =>
{
    // Set before next() because headers can no longer change once the response has started.
    ctx.Response.Headers.XContentTypeOptions = "nosniff";
    await next();
});
app.UseRateLimiter();
app.MapGameEndpoints();
app.MapPromotionEndpoints(ServerSetup.DataDir(app.Configuration));
app.MapRemoteConfig(RemoteConfigEndpoint.Read(app.Configuration, app.Logger));
app.MapFallback((HttpContext ctx) => GameEndpoints.Error(StatusCodes.Status404NotFound, "no such endpoint"));
app.Run();

/// <summary>The program's entry, named for the in-process test host.</summary>
public partial class Program;

static class ServerSetup
{
    /// <summary>The data folder: --data-dir, else the user's local data folder.</summary>
    public static string DataDir(IConfiguration config)
    {
        var dir = config["data-dir"];
        if (string.IsNullOrWhiteSpace(dir))
            dir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "DashbladeServer");
        Directory.CreateDirectory(dir);
        // The path must be absolute: Results.File serves a rooted path from disk but looks up a
        // relative one under the web root.
        return Path.GetFullPath(dir);
    }

    /// <summary>PostgreSQL when ConnectionStrings:Postgres is set, else the SQLite file in the data folder.</summary>
    public static IGameStore CreateStore(IConfiguration config, ILogger log)
    {
        var pg = config.GetConnectionString("Postgres");
        if (!string.IsNullOrWhiteSpace(pg))
        {
            log.LogInformation("Storage: PostgreSQL");
            return new SqlGameStore(new PostgresDialect(pg));
        }
        // DataDir has created the folder by now; SQLite creates a missing file but not a missing
        // folder.
        var path = Path.Combine(DataDir(config), "dashblade-server.db");
        log.LogInformation("Storage: SQLite file {Path}", path);
        return new SqlGameStore(new SqliteDialect(path));
    }

    public static void ConfigureLimits(RateLimiterOptions options, IConfiguration config)
    {
        var perAddress = config.GetValue("RateLimit:PerAddressPerMinute", 600);
        var perPlayer = config.GetValue("RateLimit:PerPlayerPerMinute", 120);
        // A chained request needs a permit from both limiters: by default 600 a minute for its
        // address and 120 for its player id.
        options.GlobalLimiter = PartitionedRateLimiter.CreateChained(
            PartitionedRateLimiter.Create<HttpContext, string>(ctx => RateLimitPartition.GetFixedWindowLimiter(
                "a:" + (ctx.Connection.RemoteIpAddress ?? IPAddress.None),
                _ => new FixedWindowRateLimiterOptions { PermitLimit = perAddress, Window = TimeSpan.FromMinutes(1), QueueLimit = 0 })),
            PartitionedRateLimiter.Create<HttpContext, string>(ctx =>
            {
                string? id = ctx.Request.Query["playerId"].FirstOrDefault() ?? ctx.Request.Query["user"].FirstOrDefault();
                // Only well-formed ids get a window of their own, so arbitrary text does not fill
                // memory with partitions; other requests still count against their address.
                if (string.IsNullOrEmpty(id) || RequestChecks.PlayerId(id) != null) return RateLimitPartition.GetNoLimiter("");
                return RateLimitPartition.GetFixedWindowLimiter("p:" + id,
                    _ => new FixedWindowRateLimiterOptions { PermitLimit = perPlayer, Window = TimeSpan.FromMinutes(1), QueueLimit = 0 });
            }));
        options.OnRejected = async (context, ct) =>
        {
            context.HttpContext.Response.StatusCode = StatusCodes.Status429TooManyRequests;
            // A full window in seconds, hence the longest a refused caller has to wait.
            context.HttpContext.Response.Headers.RetryAfter = "60";
            await context.HttpContext.Response.WriteAsJsonAsync(new GameEndpoints.ErrorAnswer("too many requests"), GameEndpoints.json, ct);
        };
    }
}
