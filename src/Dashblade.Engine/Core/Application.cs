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
}
