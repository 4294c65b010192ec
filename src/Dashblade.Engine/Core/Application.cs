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

    /// <summary>
    /// Hands an https address to the opener; anything else (another scheme, a relative or
    /// malformed address, spaces or control characters) is refused with a log line.
    /// Returns whether the address was handed on.
    /// </summary>
    public static bool OpenURL(string? url)
    {
        if (!IsOpenableUrl(url, out var why))
        {
            Log.Warning($"Refused to open the address '{Printable(url)}': {why}");
            return false;
        }
        if (urlOpener is null)
        {
            Log.Warning($"No browser to open {url}");
            return false;
        }
        try
        {
            urlOpener.Open(url!);
            return true;
        }
        catch (Exception e)
        {
            Log.Warning($"The browser did not open {url}: {e.Message}");
            return false;
        }
    }

    /// <summary>An absolute https address with a host and no whitespace or control characters.</summary>
    public static bool IsOpenableUrl(string? url, out string why)
    {
        if (string.IsNullOrEmpty(url)) { why = "it is empty"; return false; }
        foreach (var ch in url)
            if (char.IsWhiteSpace(ch) || char.IsControl(ch)) { why = "it holds a space or a control character"; return false; }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) { why = "it is not an absolute address"; return false; }
        if (uri.Scheme != Uri.UriSchemeHttps) { why = "only https addresses are opened"; return false; }
        if (string.IsNullOrEmpty(uri.Host)) { why = "it names no host"; return false; }
        if (url.StartsWith('-')) { why = "it starts with '-'"; return false; }
        why = "";
        return true;
    }

    static string Printable(string? s) =>
        s is null ? "" : new string(s.Select(c => char.IsControl(c) ? '?' : c).Take(200).ToArray());

    internal static void Reset()
    {
        quitRequested = false;
        urlOpener = null;
    }
}
