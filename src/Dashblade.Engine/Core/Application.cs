namespace Dashblade.Engine;

/// <summary>Opens web addresses; the desktop starts the system browser.</summary>
public interface IUrlOpener
{
    void Open(string url);
}

/// <summary>The current world's facts and requests: quitting, the language, paths, focus.</summary>
public static class Application
{
    sealed class State
    {
        public bool quitRequested;
        public string systemLanguage = "English";
        public string identifier = "com.dashblade.game";
        public string platform = "Desktop";
        public string version = "1.0";
        public string persistentDataPath = Path.GetTempPath();
        public bool isFocused = true;
        public IUrlOpener? urlOpener;
    }

    static readonly WorldLocal<State> local = new(static () => new State());
    static State state => local.value;

    public static bool quitRequested => state.quitRequested;
    public static string systemLanguage { get => state.systemLanguage; set => state.systemLanguage = value; }
    public static string identifier { get => state.identifier; set => state.identifier = value; }
    public static string platform { get => state.platform; set => state.platform = value; }
    public static string version { get => state.version; set => state.version = value; }
    /// <summary>The player's data folder: saves and logs.</summary>
    public static string persistentDataPath { get => state.persistentDataPath; set => state.persistentDataPath = value; }
    public static bool isFocused { get => state.isFocused; set => state.isFocused = value; }
    public static IUrlOpener? urlOpener { get => state.urlOpener; set => state.urlOpener = value; }

    public static void Quit() => state.quitRequested = true;

    public static void OpenURL(string url)
    {
        if (urlOpener is null) Log.Warning($"No browser to open {url}");
        else urlOpener.Open(url);
    }
}
