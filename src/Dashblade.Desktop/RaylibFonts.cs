using System.Text;
using Dashblade.Engine;
using Raylib_cs;

namespace Dashblade.Desktop;

/// <summary>
/// The text face: a TrueType font from DASHBLADE_FONT or the usual system folders (DejaVu
/// Sans, Noto Sans, Liberation Sans, ...), loaded large with smooth filtering; raylib's own
/// font when none loads. Also the engine's text measurer, from the same glyph advances.
/// </summary>
public sealed unsafe class RaylibFonts : ITextMeasurer, IDisposable
{
    public const int LoadSize = 64;
    static readonly string[] regularNames = { "DejaVuSans.ttf", "NotoSans-Regular.ttf", "LiberationSans-Regular.ttf", "FreeSans.ttf", "Arial.ttf", "arial.ttf", "Helvetica.ttc" };
    static readonly string[] boldNames = { "DejaVuSans-Bold.ttf", "NotoSans-Bold.ttf", "LiberationSans-Bold.ttf", "FreeSansBold.ttf", "Arial Bold.ttf", "arialbd.ttf" };
    static readonly string[] folders = { "/usr/share/fonts", "/usr/local/share/fonts", "/Library/Fonts", "/System/Library/Fonts", @"C:\Windows\Fonts" };

    byte[] utf8 = new byte[256];
    Font regular, boldFont;
    bool ownRegular, ownBold;
    float[] advances = Array.Empty<float>(), boldAdvances = Array.Empty<float>();

    public string description { get; private set; } = "raylib default font";

    public void Load()
    {
        var codepoints = Codepoints();
        var preferred = Environment.GetEnvironmentVariable("DASHBLADE_FONT");
        string? path = null;
        if (!string.IsNullOrWhiteSpace(preferred))
        {
            if (FontFileCheck.Problem(preferred) is { } why)
                Log.Warning($"DASHBLADE_FONT names {preferred}, which is not used: {why}; looking for a system font");
            else if (TryLoad(preferred, codepoints, out regular)) path = preferred;
            else Log.Warning($"DASHBLADE_FONT names {preferred}, which raylib could not load; looking for a system font");
        }
        if (path is null)
        {
            var found = Find(regularNames);
            if (found != null && FontFileCheck.Problem(found) is { } why) Log.Warning($"Font {found} is not used: {why}");
            else if (found != null && TryLoad(found, codepoints, out regular)) path = found;
            else if (found != null) Log.Warning($"Font {found} did not load");
        }
        ownRegular = path != null;
        if (!ownRegular)
        {
            regular = Raylib.GetFontDefault();
            Log.Warning("No TrueType font could be loaded (DASHBLADE_FONT can name one); using raylib's default font");
        }
        else description = path!;
        var boldPath = ownRegular ? Find(boldNames, Path.GetDirectoryName(path)) : null;
        if (boldPath != null && FontFileCheck.Problem(boldPath) is { } boldWhy)
        {
            Log.Warning($"Font {boldPath} is not used: {boldWhy}");
            boldPath = null;
        }
        ownBold = TryLoad(boldPath, codepoints, out boldFont);
        if (!ownBold) boldFont = regular;
        advances = Advances(regular);
        boldAdvances = Advances(boldFont);
        TextMetrics.measurer = this;
        Log.Info($"Font: {description}");
    }

    static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++) list.Add(c);
        for (var c = 0xA0; c < 0x180; c++) list.Add(c);
        for (var c = 0x400; c < 0x460; c++) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2192, 0x2605 });
        return list.ToArray();
    }

    /// <summary>Font folders that could not be searched, each logged once.</summary>
    static readonly HashSet<string> unreadableRoots = new(StringComparer.Ordinal);

    static string? Find(string[] names, string? firstFolder = null)
    {
        var roots = new List<string>();
        if (firstFolder != null) roots.Add(firstFolder);
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        roots.Add(Path.Combine(home, ".local", "share", "fonts"));
        roots.Add(Path.Combine(home, ".fonts"));
        roots.AddRange(folders);
        foreach (var name in names)
            foreach (var root in roots)
            {
                if (!Directory.Exists(root)) continue;
                try
                {
                    var hit = Directory.EnumerateFiles(root, name, SearchOption.AllDirectories).FirstOrDefault();
                    if (hit != null) return hit;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    if (unreadableRoots.Add(root)) Log.Info($"Font folder {root} is skipped: {e.Message}");
                }
            }
        return null;
    }

    static bool TryLoad(string? path, int[] codepoints, out Font font)
    {
        font = default;
        if (path is null) return false;
        font = Raylib.LoadFontEx(path, LoadSize, codepoints, codepoints.Length);
        if (font.GlyphCount <= 0 || font.Texture.Id == 0 || font.Texture.Id == Raylib.GetFontDefault().Texture.Id) return false;
        var tex = font.Texture;
        Raylib.GenTextureMipmaps(ref tex);
        font.Texture = tex;
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return true;
    }

    /// <summary>Advance of every glyph in pixels at the font's base size, by glyph index.</summary>
    static float[] Advances(Font f)
    {
        var a = new float[Math.Max(f.GlyphCount, 0)];
        for (var i = 0; i < a.Length; i++)
        {
            var g = f.Glyphs[i];
            a[i] = g.AdvanceX != 0 ? g.AdvanceX : f.Recs[i].Width;
        }
        return a;
    }

    /// <summary>Spacing between characters in pixels at a size: raylib's default font needs some.</summary>
    float Spacing(Font f, float size) => ownRegular ? 0f : size / 10f;

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold)
    {
        var f = bold ? boldFont : regular;
        var adv = bold ? boldAdvances : advances;
        if (f.BaseSize <= 0 || text.Length == 0) return 0;
        var sum = 0f;
        foreach (var ch in text)
        {
            var i = Raylib.GetGlyphIndex(f, ch);
            if ((uint)i < (uint)adv.Length) sum += adv[i];
        }
        return sum * fontSize / f.BaseSize + Spacing(f, fontSize) * (text.Length - 1);
    }

    public void Draw(string text, System.Numerics.Vector2 topLeft, float size, Raylib_cs.Color color, bool bold)
    {
        var f = bold ? boldFont : regular;
        // Encoded into one reused buffer each time: a text that changes every frame allocates nothing.
        var needed = Encoding.UTF8.GetByteCount(text) + 1;
        if (utf8.Length < needed) utf8 = new byte[Math.Max(needed, utf8.Length * 2)];
        utf8[Encoding.UTF8.GetBytes(text, utf8)] = 0;
        fixed (byte* p = utf8) Raylib.DrawTextEx(f, (sbyte*)p, topLeft, size, Spacing(f, size), color);
    }

    public void Dispose()
    {
        if (ownBold) Raylib.UnloadFont(boldFont);
        if (ownRegular) Raylib.UnloadFont(regular);
        ownBold = ownRegular = false;
    }
}
