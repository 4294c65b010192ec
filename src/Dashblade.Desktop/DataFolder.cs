/*
 * Builds the path of the player's data folder from the platform, an environment variable and the
 * home folder, and only returns it. GameBoot.Start calls Resolve when its options name no folder,
 * then creates the directory itself.
 */
namespace Dashblade.Desktop;

/// <summary>The player's data folder by platform convention.</summary>
public static class DataFolder
{
    public const string AppName = "Dashblade";

    /// <summary>
    /// Linux: $XDG_DATA_HOME/Dashblade, else ~/.local/share/Dashblade; Windows: %APPDATA%\Dashblade;
    /// macOS: ~/Library/Application Support/Dashblade.
    /// </summary>
    public static string Resolve(Func<string, string?>? env = null, PlatformKind? platform = null, string? home = null)
    {
        // Each argument left null is read from the running system, so a caller that passes all
        // three can take any platform's branch on any machine.
        env ??= Environment.GetEnvironmentVariable;
        var p = platform ?? Current();
        home ??= Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        switch (p)
        {
            case PlatformKind.Windows:
                var appData = env("APPDATA");
                // An unset or empty APPDATA falls back to AppData and Roaming under the home
                // folder.
                return Path.Combine(string.IsNullOrEmpty(appData) ? Path.Combine(home, "AppData", "Roaming") : appData, AppName);
            case PlatformKind.MacOS:
                return Path.Combine(home, "Library", "Application Support", AppName);
            default:
                var xdg = env("XDG_DATA_HOME");
                // The XDG rules ignore a relative path.
                if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, AppName);
                return Path.Combine(home, ".local", "share", AppName);
        }
    }

    public static PlatformKind Current() =>
        OperatingSystem.IsWindows() ? PlatformKind.Windows : OperatingSystem.IsMacOS() ? PlatformKind.MacOS : PlatformKind.Linux;
}

public enum PlatformKind { Linux, Windows, MacOS }
