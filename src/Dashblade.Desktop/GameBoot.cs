using Dashblade.Art;
using Dashblade.Core;
using Dashblade.Data;
using Dashblade.Engine;
using Dashblade.Platform;
using Dashblade.Scenes;

namespace Dashblade.Desktop;

/// <summary>Start-up shared by every mode: data folder, log, preferences, language, seed, scenes.</summary>
public static class GameBoot
{
    public const string PrefsFile = "prefs.db";
    public const string LogFile = "dashblade.log";

    /// <summary>The lock on the data folder in use, held until the process ends or starts on another folder.</summary>
    static DataFolderLock? folderLock;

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
            var why = File.Exists(dataDir) ? "a file has that name" : e is UnauthorizedAccessException ? "permission to make it is denied" : e.Message;
            throw new StartupException($"Cannot use the data folder {dataDir}: {why}.", ExitCodes.Failure);
        }
        if (folderLock?.folder != dataDir)
        {
            folderLock?.Dispose();
            folderLock = null;
            try
            {
                folderLock = DataFolderLock.TryAcquire(dataDir)
                    ?? throw new StartupException($"Dashblade is already running with the data folder {dataDir}; close that copy first (or give this one another folder with --data-dir).", ExitCodes.AlreadyRunning);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new StartupException($"Cannot use the data folder {dataDir}: {e.Message}", ExitCodes.Failure);
            }
        }
        var assets = Resources.root; // the program's assets folder carries over to the new world
        var world = new GameWorld();
        GameWorld.current = world;
        Resources.root = assets;
        Application.persistentDataPath = dataDir;
        Log.OpenFile(Path.Combine(dataDir, LogFile));
        ParseAhead();
        var seed = o.seed ?? Environment.TickCount;
        SqlitePreferences prefs;
        try
        {
            prefs = new SqlitePreferences(Path.Combine(dataDir, PrefsFile));
        }
        catch (PreferencesOpenException e)
        {
            throw new StartupException(e.Message, ExitCodes.Failure);
        }
        var host = new HeadlessHost(1f / 60f, prefs, seed, world: world);
        Application.urlOpener = new SystemBrowser();
        Application.systemLanguage = LanguageOf(o);
        GameSettings.serverOverride = o.server;
        // A player's window gets ads, the consent question and analytics; a run nobody watches does not.
        if (o.mode == "window" && !o.headless) PlatformHub.InstallDesktop(dataDir);
        else PlatformHub.InstallOffline();
        GameScenes.Install();
        var index = 0;
        if (o.scene != null)
        {
            index = int.TryParse(o.scene, out var n) ? n : GameScenes.IndexOf(o.scene);
            if (index < 0 || index >= SceneManager.sceneCountInBuildSettings)
                throw new StartupException($"No scene '{o.scene}'; the scenes are: {string.Join(", ", GameScenes.names)}.", ExitCodes.Usage);
        }
        Log.Info($"Dashblade starting: scene {GameScenes.names[index]}, seed {seed}, data in {dataDir}");
        // The profile loads before the first scene, so that a broken catalogue or missing
        // texts stop the start with a message instead of failing later in the game.
        startupError = null;
        SetupManager.ResetProfile();
        string? broken;
        try
        {
            SetupManager.LoadProfile();
            broken = CheckSkeleton();
        }
        catch (CatalogueException e)
        {
            broken = e.Message;
        }
        if (broken != null)
        {
            if (o.headless) throw new StartupException(broken, ExitCodes.Failure);
            return ShowStartupError(broken, host);
        }
        SceneManager.LoadImmediately(index);
        SaveProblemNotice.GetInstance();
        return host;
    }

    /// <summary>
    /// The fighter's builds and the catalogue are parsed on workers while the store opens; the
    /// skeleton check and the profile take them.
    /// </summary>
    static void ParseAhead()
    {
        try
        {
            if (Resources.LoadText(SetupManager.ConfigPath) is { } catalogue) SetupManager.ParseCatalogueAhead(catalogue);
            if (Resources.LoadText(FighterArt.SkeletonPath) is { } text) FighterArt.ParseAhead(text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not parsed ahead: the check reads the file again and tells what is wrong.
        }
    }

    /// <summary>The fighter skeleton loads in every build, else why not (naming the document).</summary>
    static string? CheckSkeleton()
    {
        try
        {
            foreach (var build in Enum.GetValues<FighterBuild>()) FighterArt.Load(build);
            return null;
        }
        catch (SkeletonLoadException e)
        {
            Log.Error($"Start-up stopped: {e.Message}");
            return e.Message;
        }
    }

    /// <summary>
    /// Runs the "cannot start" scene with <paramref name="message"/> in a world of its own (the
    /// window shows it), or in the given host's world; the store is not used. Returns the host that steps it.
    /// </summary>
    public static HeadlessHost ShowStartupError(string message, HeadlessHost? host = null)
    {
        startupError = message;
        // The current world keeps its log file (and its assets folder); the store is set aside.
        host ??= new HeadlessHost(1f / 60f, new MemoryPreferences(), 1, world: GameWorld.current);
        SceneManager.SetBuildList(new[] { StartupErrorScene.Create(message) });
        SceneManager.LoadImmediately(0);
        Log.Info("Showing why Dashblade cannot start");
        return host;
    }
}
