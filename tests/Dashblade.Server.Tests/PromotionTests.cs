using System.Net;
using System.Text.Json;
using Dashblade.Server.Storage;
using Microsoft.Extensions.DependencyInjection;

namespace Dashblade.Server.Tests;

public class PromotionTests
{
    /// <summary>Two promoted apps, the first with its image served from the data folder, and one entry that must be left out.</summary>
    static Dictionary<string, string?> Settings() => new()
    {
        ["Promotions:AppId"] = "7",
        ["Promotions:Apps:0:bundeId"] = "com.example.rooftops",
        ["Promotions:Apps:0:adAppId"] = "11",
        ["Promotions:Apps:0:imageFile"] = "rooftops.png",
        ["Promotions:Apps:0:verticalOrientation"] = "1",
        ["Promotions:Apps:0:horizontalOrientation"] = "-1",
        ["Promotions:Apps:0:offsetX"] = "20",
        ["Promotions:Apps:0:offsetY"] = "-20",
        ["Promotions:Apps:1:bundeId"] = "com.example.harbour",
        ["Promotions:Apps:1:adAppId"] = "12",
        ["Promotions:Apps:1:buttonVisualLink"] = "https://images.example.com/harbour.png",
        ["Promotions:Apps:2:bundeId"] = "javascript:alert(1)",
        ["Promotions:Apps:2:adAppId"] = "13",
        ["Promotions:Apps:2:buttonVisualLink"] = "https://images.example.com/x.png",
    };

    static async Task<ServerHost> Start(string store)
    {
        var dir = Directory.CreateTempSubdirectory("dashblade-server-").FullName;
        Directory.CreateDirectory(Path.Combine(dir, "promotions"));
        await File.WriteAllBytesAsync(Path.Combine(dir, "promotions", "rooftops.png"), new byte[] { 0x89, 0x50, 0x4E, 0x47, 1, 2, 3 });
        return await ServerHost.Start(store, Settings(), dataDir: dir);
    }

    static string Register(string bundle = "com.dashblade.game", string count = "0", string test = "0", string platform = "0") =>
        $"/registerApp.php?bundleId={Uri.EscapeDataString(bundle)}&adShowCount={Uri.EscapeDataString(count)}&test={test}&platform={platform}";

    [Theory, SqliteRows, PostgresRows]
    public async Task ARegistrationGetsTheAppsInTurnAndTheirImage(string store)
    {
        await using var host = await Start(store);
        var (status, body) = await host.Get(Register(count: "0"));
        Assert.Equal(HttpStatusCode.OK, status);
        var root = JsonDocument.Parse(body).RootElement;
        Assert.True(root.GetProperty("result").GetBoolean());
        var data = root.GetProperty("data");
        Assert.Equal("com.example.rooftops", data.GetProperty("bundeId").GetString());
        Assert.Equal(7, data.GetProperty("appId").GetInt32());
        Assert.Equal(11, data.GetProperty("adAppId").GetInt32());
        Assert.Equal(-20, data.GetProperty("offsetY").GetInt32());
        var image = new Uri(data.GetProperty("buttonVisualLink").GetString()!);
        var (imageStatus, _) = await host.Get(image.PathAndQuery);
        Assert.Equal(HttpStatusCode.OK, imageStatus);

        var next = JsonDocument.Parse((await host.Get(Register(count: "1"))).Body).RootElement.GetProperty("data");
        Assert.Equal("com.example.harbour", next.GetProperty("bundeId").GetString());
        // The entry with a script for an id is never handed out.
        for (var i = 2; i < 6; i++)
            Assert.DoesNotContain("javascript", (await host.Get(Register(count: i.ToString()))).Body);
    }

    [Fact]
    public async Task AnAppIsNotPromotedToItself()
    {
        await using var host = await ServerHost.Start(ServerHost.Sqlite, new Dictionary<string, string?>
        {
            ["Promotions:Apps:0:bundeId"] = "com.example.rooftops",
            ["Promotions:Apps:0:buttonVisualLink"] = "https://images.example.com/r.png",
        });
        var (status, body) = await host.Get(Register(bundle: "com.example.rooftops"));
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.False(JsonDocument.Parse(body).RootElement.GetProperty("result").GetBoolean());
    }

    public static IEnumerable<object?[]> hostile => new[]
    {
        new object?[] { Register(bundle: "javascript:alert(1)") },
        new object?[] { Register(bundle: "com.example'; DROP TABLE players; --") },
        new object?[] { Register(bundle: "") },
        new object?[] { Register(count: "-1") },
        new object?[] { Register(count: "99999999999999") },
        new object?[] { Register(test: "2") },
        new object?[] { Register(platform: "x") },
        new object?[] { "/sendAction.php?appId=7&adAppId=11&actionType=2&lifetime=30&platform=0" },
        new object?[] { "/sendAction.php?appId=7&adAppId=99&actionType=1&lifetime=30&platform=0" },
        new object?[] { "/sendAction.php?appId=8&adAppId=11&actionType=1&lifetime=30&platform=0" },
        new object?[] { "/sendAction.php?appId=7&adAppId=11&actionType=1&lifetime=999999&platform=0" },
        new object?[] { "/sendAction.php?appId=7&adAppId=11' OR 1=1&actionType=1&lifetime=30&platform=0" },
        new object?[] { "/promotionImage.php?adAppId=../../etc/passwd" },
    };

    [Theory, SqliteRows(nameof(hostile)), PostgresRows(nameof(hostile))]
    public async Task HostilePromotionRequestsAreRefusedAndRecordNothing(string store, string request)
    {
        await using var host = await Start(store);
        var (status, body) = await host.Get(request);
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.StartsWith("{\"error\":", body);
        Assert.Equal(0, await Actions(host));
    }

    [Theory, SqliteRows, PostgresRows]
    public async Task TheEndOfAPromotionIsRecorded(string store)
    {
        await using var host = await Start(store);
        var (status, _) = await host.Get("/sendAction.php?appId=7&adAppId=11&actionType=1&lifetime=30&platform=0");
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(1, await Actions(host));
    }

    static async Task<long> Actions(ServerHost host)
    {
        var store = (SqlGameStore)host.services.GetRequiredService<IGameStore>();
        await using var c = await store.OpenAsync();
        await using var cmd = SqlGameStore.Command(c, "SELECT COUNT(*) FROM promotion_actions");
        return Convert.ToInt64(await cmd.ExecuteScalarAsync());
    }
}
