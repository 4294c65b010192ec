using System.Net;
using System.Text.Json;
using Dashblade.Engine;
using Dashblade.Platform;

namespace Dashblade.Server.Tests;

public class RemoteConfigTests
{
    [Theory]
    [InlineData(null, """{"TimeShowAdsGameOver":60}""")]
    [InlineData("120", """{"TimeShowAdsGameOver":120}""")]
    [InlineData("4294967306", "{}")] // past 32 bits: not sent, the game keeps its own
    [InlineData("-5", "{}")]
    [InlineData("soon", "{}")]
    public async Task TheConfigAnswerCarriesOnlyCheckedValues(string? configured, string expected)
    {
        var settings = new Dictionary<string, string?>();
        if (configured != null) settings["RemoteConfig:TimeShowAdsGameOver"] = configured;
        await using var server = await ServerHost.Start(ServerHost.Sqlite, settings);
        var (status, body) = await server.Get("/config");
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(expected, body);
    }

    [Fact]
    public async Task TheGameReadsItsRemoteValuesFromTheServer()
    {
        await using var server = await ServerHost.Start(ServerHost.Sqlite, new Dictionary<string, string?> { ["RemoteConfig:TimeShowAdsGameOver"] = "90", ["RemoteConfig:config_test_bool"] = "true" }, onLoopback: true);
        var host = new HeadlessHost();
        using var config = new ServerRemoteConfig(new Uri(server.url!.TrimEnd('/') + "/"));
        config.SetDefaults(new Dictionary<string, object> { ["config_test_bool"] = false });
        await config.FetchAsync(TimeSpan.Zero);
        config.Activate();
        Assert.Equal(LastFetchStatus.Success, config.info.lastFetchStatus);
        Assert.True(config.GetValue("TimeShowAdsGameOver").TryGetInteger(out var seconds));
        Assert.Equal(90, seconds);
        Assert.True(config.GetValue("config_test_bool").BooleanValue);
        Assert.Equal(JsonValueKind.True, config.GetValue("config_test_bool").kind);
    }
}
