namespace Dashblade.Engine;

/// <summary>
/// Resources by path. Text documents come from the assets folder ("Data/Config" finds
/// "Data/Config.json" or "Data/Config.txt"); other assets (sprites, textures, skeletons)
/// come from providers that the game registers for a path prefix.
/// Each world has its own assets folder, replaced texts, providers and cache.
/// </summary>
public static class Resources
{
    sealed class State
    {
        public readonly Dictionary<string, string> textOverrides = new(StringComparer.Ordinal);
        public readonly List<(string prefix, Func<string, object?> load)> providers = new();
        public readonly Dictionary<string, object?> cache = new(StringComparer.Ordinal);
        public string root = defaultRoot;
    }

    static readonly string defaultRoot = Path.Combine(AppContext.BaseDirectory, "Assets");
    static readonly WorldLocal<State> local = new(static () => new State());
    static Dictionary<string, string> textOverrides => local.value.textOverrides;
    static List<(string prefix, Func<string, object?> load)> providers => local.value.providers;
    static Dictionary<string, object?> cache => local.value.cache;

    /// <summary>The assets folder; defaults to "Assets" beside the program.</summary>
    public static string root { get => local.value.root; set => local.value.root = value; }

    /// <summary>The text of a document, or null when there is none.</summary>
    public static string? LoadText(string path)
    {
        if (textOverrides.TryGetValue(path, out var over)) return over;
        var full = ResolvePath(path);
        return full is null ? null : File.ReadAllText(full);
    }

    /// <summary>
    /// What <see cref="LoadText"/> would read, without reading it: the replaced text, or the
    /// file with its size and last write time; null when there is none. Equal stamps mean the
    /// same text (a file rewritten in place gets a new time).
    /// </summary>
    public static TextStamp? StampText(string path)
    {
        if (textOverrides.TryGetValue(path, out var over)) return new TextStamp(over, null, default, 0);
        var full = ResolvePath(path);
        if (full is null) return null;
        var info = new FileInfo(full);
        return info.Exists ? new TextStamp(null, full, info.LastWriteTimeUtc, info.Length) : null;
    }

    /// <summary>The file a resource path names, or null; paths that leave the assets folder name nothing.</summary>
    public static string? ResolvePath(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var baseDir = Path.GetFullPath(root);
        foreach (var candidate in new[] { path, path + ".json", path + ".txt" })
        {
            var full = Path.GetFullPath(Path.Combine(baseDir, candidate));
            if (!full.StartsWith(baseDir + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
            if (File.Exists(full)) return full;
        }
        return null;
    }

    /// <summary>Replaces a text document (tests, generated catalogues); null removes the replacement.</summary>
    public static void SetText(string path, string? text)
    {
        if (text is null) textOverrides.Remove(path); else textOverrides[path] = text;
    }

    public static void RegisterProvider(string prefix, Func<string, object?> load)
    {
        providers.Add((prefix, load));
        cache.Clear();
    }

    /// <summary>An asset by path from the providers (cached), or null when none has it.</summary>
    public static T? Load<T>(string path) where T : class
    {
        if (!cache.TryGetValue(path, out var found))
        {
            found = null;
            foreach (var (prefix, load) in providers)
                if (path.StartsWith(prefix, StringComparison.Ordinal) && (found = load(path)) != null) break;
            cache[path] = found;
        }
        return found as T;
    }

    public static void Reset()
    {
        textOverrides.Clear();
        providers.Clear();
        cache.Clear();
    }
}

/// <summary>Identifies a text document's version; see <see cref="Resources.StampText"/>.</summary>
public readonly record struct TextStamp(string? replacedText, string? file, DateTime written, long length);
