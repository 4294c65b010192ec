/*
 * Starts the game in-process through GameBoot.Start and checks where each start ends: an exception
 * for a broken catalogue when headless, an error scene when windowed, the main menu after a good
 * start. Resources.root is static, so the broken cases point it at a damaged copy of the assets
 * and Dispose puts the shipped folder back for later tests.
 */
using Dashblade.Engine;

namespace Dashblade.Desktop.Tests;

public sealed class GameBootTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("dashblade-boot-").FullName;
    readonly string shippedAssets = Resources.root;

    public void Dispose()
    {
        Resources.root = shippedAssets;
        // Comes before the delete because Windows refuses to delete a file that is still open.
        Log.CloseFile();
        Directory.Delete(dir, true);
    }

    /// <summary>Points the game at a copy of its assets whose catalogue reads <paramref name="config"/>.</summary>
    void BreakCatalogue(string config)
    {
        var assets = Path.Combine(dir, "Assets");
        foreach (var file in Directory.GetFiles(shippedAssets, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(assets, Path.GetRelativePath(shippedAssets, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            // Copy without overwrite throws when the target exists, so a test can call this only
            // once.
            File.Copy(file, target);
        }
        File.WriteAllText(Path.Combine(assets, "Data", "Config.json"), config);
        Resources.root = assets;
    }

    DesktopOptions Options(bool headless) => new() { dataDir = Path.Combine(dir, "data"), headless = headless, seed = 1 };

    [Fact]
    public void ABrokenCatalogueStopsAHeadlessStartWithTheFileAndRule()
    {
        // Cut off inside the array, so the text is not even valid JSON.
        BreakCatalogue("{ \"itemCategories\": [ ");
        var e = Assert.Throws<StartupException>(() => GameBoot.Start(Options(headless: true)));
        Assert.Contains("Data/Config", e.Message);
        Assert.Equal(ExitCodes.Failure, e.exitCode);
    }

    [Fact]
    public void ABrokenCatalogueShowsItsMessageInTheWindowScene()
    {
        // Valid JSON this time, but without a category: Start returns normally and leaves the
        // message in startupError.
        BreakCatalogue("{ \"itemCategories\": [] }");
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
