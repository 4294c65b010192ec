using Dashblade.Engine;

namespace Dashblade.Desktop.Tests;

public sealed class GameBootTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("dashblade-boot-").FullName;

    public void Dispose()
    {
        Resources.SetText("Data/Config", null);
        Log.CloseFile();
        Directory.Delete(dir, true);
    }

    DesktopOptions Options(bool headless) => new() { dataDir = dir, headless = headless, seed = 1 };

    [Fact]
    public void ABrokenCatalogueStopsAHeadlessStartWithTheFileAndRule()
    {
        Resources.SetText("Data/Config", "{ \"itemCategories\": [ ");
        var e = Assert.Throws<StartupException>(() => GameBoot.Start(Options(headless: true)));
        Assert.Contains("Data/Config", e.Message);
        Assert.Equal(ExitCodes.FAILURE, e.exitCode);
    }

    [Fact]
    public void ABrokenCatalogueShowsItsMessageInTheWindowScene()
    {
        Resources.SetText("Data/Config", "{ \"itemCategories\": [] }");
        GameBoot.Start(Options(headless: false));
        Assert.Equal("StartupError", SceneManager.activeScene.name);
        Assert.Contains("itemCategories", GameBoot.startupError);
    }

    [Fact]
    public void AGoodStartLoadsTheProfileBeforeTheFirstScene()
    {
        var host = GameBoot.Start(Options(headless: true));
        Assert.NotNull(Dashblade.Data.SetupManager.data);
        Assert.Null(GameBoot.startupError);
        Assert.Equal("Start", SceneManager.activeScene.name);
        host.StepSeconds(2.5f);
        Assert.Equal("MainMenu", SceneManager.activeScene.name);
    }
}
