using System.Net;
using System.Security.Cryptography;

namespace Dashblade.Server.Tests;

public class KeyAndSchemaTests
{
    [Fact]
    public async Task AMissingKeyIsMadeOnceWithOwnerOnlyAccessAndKeptAcrossStarts()
    {
        var dir = Directory.CreateTempSubdirectory("dashblade-server-").FullName;
        string token;
        await using (var first = await ServerHost.Start(ServerHost.Sqlite, dataDir: dir))
            token = await first.SignIn("keeper");
        var keyFile = Path.Combine(dir, TokenSigner.KeyFileName);
        Assert.True(File.Exists(keyFile));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));
        await using var second = await ServerHost.Start(ServerHost.Sqlite, dataDir: dir);
        // The same key and the same database: the token still works and the score is kept.
        await second.PostScore("keeper", token, 42);
        await using var third = await ServerHost.Start(ServerHost.Sqlite, dataDir: dir);
        Assert.Equal("42", (await third.Board("getDailyLeaderboardData.php", "keeper"))[0].GetProperty("dailyHighScore").GetString());
    }

    [Fact]
    public async Task AConfiguredKeyIsUsedAndNoKeyFileIsMade()
    {
        var key = RandomNumberGenerator.GetBytes(32);
        await using var host = await ServerHost.Start(ServerHost.Sqlite, new Dictionary<string, string?> { ["TokenKey"] = Convert.ToBase64String(key) });
        var token = await host.SignIn("configured");
        Assert.Equal("configured", new TokenSigner(key).Verify(token, host.clock.now));
        Assert.False(File.Exists(Path.Combine(host.dataDir, TokenSigner.KeyFileName)));
    }

    [Theory]
    [InlineData("c2hvcnQ=")]
    [InlineData("not base64 at all")]
    public async Task AWeakOrUnreadableConfiguredKeyStopsTheServer(string key)
    {
        var e = await Assert.ThrowsAnyAsync<Exception>(async () =>
        {
            await using var host = await ServerHost.Start(ServerHost.Sqlite, new Dictionary<string, string?> { ["TokenKey"] = key });
        });
        Assert.Contains("TokenKey", e.ToString());
        Assert.DoesNotContain(key, e.Message);
    }

    [Theory, SqliteRows, PostgresRows]
    public async Task MigrationRunsOnceAndKeepsDataWhenTheServerStartsAgain(string store)
    {
        var dir = Directory.CreateTempSubdirectory("dashblade-server-").FullName;
        string? schema;
        string token;
        await using (var first = await ServerHost.Start(store, dataDir: dir))
        {
            token = await first.SignIn("stays");
            await first.PostScore("stays", token, 77);
            schema = first.schema;
        }
        await using var again = await ServerHost.Start(store, dataDir: dir, schema: schema);
        var row = Assert.Single(await again.Board("getDailyLeaderboardData.php", "stays"));
        Assert.Equal("77", row.GetProperty("dailyHighScore").GetString());
        Assert.Equal(HttpStatusCode.OK, (await again.Get("/getDailyLeaderboardData.php?playerId=stays")).Status);
    }
}
