using Dashblade.Engine;
using Dashblade.Scenes;

namespace Dashblade.Desktop;

/// <summary>Start-up shared by every mode: data folder, log, preferences, language, seed, scenes.</summary>
public static class GameBoot
{
    public const string PREFS_FILE = "prefs.db";
    public const string LOG_FILE = "dashblade.log";

    /// <summary>Resets the world and loads the first scene; returns the host that steps it.</summary>
    public static HeadlessHost Start(DesktopOptions o)
    {
        var dataDir = Path.GetFullPath(o.dataDir ?? DataFolder.Resolve());
        try
        {
            Directory.CreateDirectory(dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StartupException($"Cannot use the data folder {dataDir}: {e.Message}", ExitCodes.FAILURE);
        }
        Application.persistentDataPath = dataDir;
        Log.OpenFile(Path.Combine(dataDir, LOG_FILE));
        var seed = o.seed ?? Environment.TickCount;
        SqlitePreferences prefs;
        try
        {
            prefs = new SqlitePreferences(Path.Combine(dataDir, PREFS_FILE));
        }
        catch (Exception e)
        {
            throw new StartupException($"Cannot open the preferences store in {dataDir}: {e.Message}", ExitCodes.FAILURE);
        }
        var host = new HeadlessHost(1f / 60f, prefs, seed);
        if (!string.IsNullOrWhiteSpace(o.language)) Application.systemLanguage = o.language.Trim();
        GameScenes.Install();
        var index = 0;
        if (o.scene != null)
        {
            index = int.TryParse(o.scene, out var n) ? n : GameScenes.IndexOf(o.scene);
            if (index < 0 || index >= SceneManager.sceneCountInBuildSettings)
                throw new StartupException($"No scene '{o.scene}'; the scenes are: {string.Join(", ", GameScenes.names)}.", ExitCodes.USAGE);
        }
        Log.Info($"Dashblade starting: scene {GameScenes.names[index]}, seed {seed}, data in {dataDir}");
        SceneManager.LoadImmediately(index);
        return host;
    }
}
