using Dashblade.Core;
using Dashblade.Data;
using Dashblade.Engine;
using Dashblade.Platform;
using Dashblade.Scenes;

namespace Dashblade.Desktop;

/// <summary>Start-up shared by every mode: data folder, log, preferences, language, seed, scenes.</summary>
public static class GameBoot
{
    public const string PREFS_FILE = "prefs.db";
    public const string LOG_FILE = "dashblade.log";

    /// <summary>Why the game could not start, shown in the window; null when it started.</summary>
    public static string? startupError { get; private set; }

    /// <summary>The language asked for on the command line, else the system's (its translation document name).</summary>
    public static string LanguageOf(DesktopOptions o) =>
        string.IsNullOrWhiteSpace(o.language) ? SystemLanguage.Detect() : o.language.Trim();

    /// <summary>Makes a new world current and loads its first scene; returns the host that steps it.</summary>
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
        var assets = Resources.root; // the program's assets folder carries over to the new world
        var world = new GameWorld();
        GameWorld.current = world;
        Resources.root = assets;
        Application.persistentDataPath = dataDir;
        Log.OpenFile(Path.Combine(dataDir, LOG_FILE));
        var seed = o.seed ?? Environment.TickCount;
        SqlitePreferences prefs;
        try
        {
            prefs = new SqlitePreferences(Path.Combine(dataDir, PREFS_FILE));
        }
        catch (PreferencesOpenException e)
        {
            throw new StartupException(e.Message, ExitCodes.FAILURE);
        }
        var host = new HeadlessHost(1f / 60f, prefs, seed, world: world);
        Application.urlOpener = new SystemBrowser();
        Application.systemLanguage = LanguageOf(o);
        // A player's window gets ads, the consent question and analytics; a run nobody watches does not.
        if (o.mode == "window" && !o.headless) PlatformHub.InstallDesktop(dataDir);
        else PlatformHub.InstallOffline();
        GameScenes.Install();
        var index = 0;
        if (o.scene != null)
        {
            index = int.TryParse(o.scene, out var n) ? n : GameScenes.IndexOf(o.scene);
            if (index < 0 || index >= SceneManager.sceneCountInBuildSettings)
                throw new StartupException($"No scene '{o.scene}'; the scenes are: {string.Join(", ", GameScenes.names)}.", ExitCodes.USAGE);
        }
        Log.Info($"Dashblade starting: scene {GameScenes.names[index]}, seed {seed}, data in {dataDir}");
        // The profile loads before the first scene, so that a broken catalogue or missing
        // texts stop the start with a message instead of failing later in the game.
        startupError = null;
        SetupManager.ResetProfile();
        try
        {
            SetupManager.LoadProfile();
        }
        catch (CatalogueException e)
        {
            if (o.headless) throw new StartupException(e.Message, ExitCodes.FAILURE);
            startupError = e.Message;
            SceneManager.SetBuildList(new[] { StartupErrorScene.Create(e.Message) });
            index = 0;
        }
        SceneManager.LoadImmediately(index);
        SaveProblemNotice.GetInstance();
        return host;
    }
}
