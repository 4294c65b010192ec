namespace Dashblade.Engine;

/// <summary>Opens web addresses; the desktop starts the system browser.</summary>
public interface IUrlOpener
{
    void Open(string url);
}

/// <summary>Process-wide facts and requests: quitting, the language, paths, focus.</summary>
public static class Application
{
    public static bool quitRequested { get; private set; }
    public static string systemLanguage { get; set; } = "English";
    public static string identifier { get; set; } = "com.dashblade.game";
    public static string platform { get; set; } = "Desktop";
    public static string version { get; set; } = "1.0";
    /// <summary>The player's data folder: saves and logs.</summary>
    public static string persistentDataPath { get; set; } = Path.GetTempPath();
    public static bool isFocused { get; set; } = true;
    public static IUrlOpener? urlOpener { get; set; }

    public static void Quit() => quitRequested = true;

    public static void OpenURL(string url)
    {
        if (urlOpener is null) Log.Warning($"No browser to open {url}");
        else urlOpener.Open(url);
    }

    internal static void Reset() => quitRequested = false;
}
