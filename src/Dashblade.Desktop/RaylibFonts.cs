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

    /// <summary>Loads both faces at once: <see cref="BeginLoad"/> then <see cref="FinishLoad"/>.</summary>
    public void Load()
    {
        BeginLoad();
        FinishLoad();
    }

    /// <summary>A face rasterised off the window's thread: its glyphs and atlas, not yet a texture.</summary>
    sealed class Raster
    {
        public GlyphInfo* glyphs;
        public Rectangle* recs;
        public int count;
        public Raylib_cs.Image atlas;
        /// <summary>The atlas with its mipmap levels, as one coverage channel or grey and alpha; no data when the atlas has another form.</summary>
        public Raylib_cs.Image levels;
    }

    Task<(string? path, Raster? raster)>? regularLoad;
    Task<(string? path, Raster? raster)>? boldLoad;
    readonly List<(LogLevel level, string text)> pending = new();
    bool finished;

    /// <summary>
    /// Chooses the faces and rasterises their glyphs on worker threads; needs no window.
    /// <see cref="FinishLoad"/> makes their textures on the window's thread.
    /// </summary>
    public void BeginLoad()
    {
        if (regularLoad != null) return;
        var codepoints = Codepoints();
        regularLoad = Task.Run(() => LoadRegular(codepoints));
        // The bold face is looked for beside the regular one; its search and check run meanwhile.
        boldLoad = regularLoad.ContinueWith(r =>
        {
            if (r.Result.path is not { } regularPath) return (null, null);
            var boldPath = Find(boldNames, Path.GetDirectoryName(regularPath));
            if (boldPath != null && FontFileCheck.Problem(boldPath) is { } boldWhy)
            {
                Note(LogLevel.Warning, $"Font {boldPath} is not used: {boldWhy}");
                boldPath = null;
            }
            return (boldPath, Rasterise(boldPath, codepoints));
        }, TaskScheduler.Default);
    }

    (string? path, Raster? raster) LoadRegular(int[] codepoints)
    {
        var preferred = Environment.GetEnvironmentVariable("DASHBLADE_FONT");
        if (!string.IsNullOrWhiteSpace(preferred))
        {
            if (FontFileCheck.Problem(preferred) is { } why)
                Note(LogLevel.Warning, $"DASHBLADE_FONT names {preferred}, which is not used: {why}; looking for a system font");
            else if (Rasterise(preferred, codepoints) is { } r) return (preferred, r);
            else Note(LogLevel.Warning, $"DASHBLADE_FONT names {preferred}, which raylib could not load; looking for a system font");
        }
        var found = Find(regularNames);
        if (found != null && FontFileCheck.Problem(found) is { } foundWhy) Note(LogLevel.Warning, $"Font {found} is not used: {foundWhy}");
        else if (found != null && Rasterise(found, codepoints) is { } r) return (found, r);
        else if (found != null) Note(LogLevel.Warning, $"Font {found} did not load");
        return (null, null);
    }

    void Note(LogLevel level, string text)
    {
        lock (pending) pending.Add((level, text));
    }

    /// <summary>Makes the faces' textures and installs them as the text measurer (after <see cref="BeginLoad"/>).</summary>
    public void FinishLoad()
    {
        MakeTextures();
        Install();
    }

    /// <summary>
    /// Makes the faces' textures on the window's thread, waiting for the rasterising if it is
    /// still running. Text is measured with them once <see cref="Install"/> has run.
    /// </summary>
    public void MakeTextures()
    {
        BeginLoad();
        if (finished) return;
        finished = true;
        var (path, raster) = regularLoad!.GetAwaiter().GetResult();
        ownRegular = path != null && Upload(raster!, out regular);
        if (!ownRegular)
        {
            regular = Raylib.GetFontDefault();
            Note(LogLevel.Warning, "No TrueType font could be loaded (DASHBLADE_FONT can name one); using raylib's default font");
        }
        else description = path!;
        var (_, boldRaster) = boldLoad!.GetAwaiter().GetResult();
        ownBold = boldRaster != null && Upload(boldRaster, out boldFont);
        if (!ownBold) boldFont = regular;
        advances = Advances(regular);
        boldAdvances = Advances(boldFont);
    }

    /// <summary>Makes these faces the text measurer and logs what their loading found, into the current world's log.</summary>
    public void Install()
    {
        MakeTextures();
        TextMetrics.measurer = this;
        lock (pending)
        {
            foreach (var (level, text) in pending)
                if (level == LogLevel.Warning) Log.Warning(text);
                else Log.Info(text);
            pending.Clear();
        }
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

    string? Find(string[] names, string? firstFolder = null)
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
                    bool first;
                    lock (unreadableRoots) first = unreadableRoots.Add(root);
                    if (first) Note(LogLevel.Info, $"Font folder {root} is skipped: {e.Message}");
                }
            }
        return null;
    }

    /// <summary>
    /// The glyphs of a face at <see cref="LoadSize"/> and their atlas, made as raylib's
    /// LoadFontEx makes them (CPU only: safe off the window's thread); null when it does not load.
    /// </summary>
    static Raster? Rasterise(string? path, int[] codepoints)
    {
        if (path is null) return null;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        var ext = Path.GetExtension(path).ToLowerInvariant();
        if (ext is not (".ttf" or ".otf")) return null;
        GlyphInfo* glyphs;
        fixed (byte* data = bytes)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(data, bytes.Length, LoadSize, cps, codepoints.Length, FontType.Default);
        if (glyphs == null) return null;
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, LoadSize, GlyphPadding, 0);
        // Only the atlas is drawn from; the glyphs' own bitmaps are freed now.
        for (var i = 0; i < codepoints.Length; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }
        if (atlas.Data == null)
        {
            Raylib.UnloadFontData(glyphs, codepoints.Length);
            Raylib.MemFree(recs);
            return null;
        }
        return new Raster { glyphs = glyphs, recs = recs, count = codepoints.Length, atlas = atlas, levels = WithLevels(atlas, coverage: IsWhite(atlas)) };
    }

    /// <summary>Whether a grey-and-alpha atlas is white everywhere, its glyphs only in the alpha.</summary>
    static bool IsWhite(Raylib_cs.Image atlas)
    {
        if (atlas.Format != PixelFormat.UncompressedGrayAlpha) return false;
        var grayAlpha = (byte*)atlas.Data;
        var n = atlas.Width * atlas.Height;
        for (var i = 0; i < n; i++)
            if (grayAlpha[2 * i] != 255) return false;
        return true;
    }

    /// <summary>
    /// A grey-and-alpha atlas with all its mipmap levels (made here, so the GL need not make them
    /// on the window's thread), as its alpha alone (<paramref name="coverage"/>) or as it is; an
    /// image without data when the atlas has another format.
    /// </summary>
    static Raylib_cs.Image WithLevels(Raylib_cs.Image atlas, bool coverage)
    {
        if (atlas.Format != PixelFormat.UncompressedGrayAlpha) return default;
        int w = atlas.Width, h = atlas.Height, n = w * h, channels = coverage ? 1 : 2;
        var size = MipChain.Size(w, h, channels);
        var data = (byte*)Raylib.MemAlloc((uint)size);
        var grayAlpha = (byte*)atlas.Data;
        if (coverage)
            for (var i = 0; i < n; i++) data[i] = grayAlpha[2 * i + 1];
        else Buffer.MemoryCopy(grayAlpha, data, size, 2L * n);
        MipChain.Fill(new Span<byte>(data, checked((int)size)), w, h, channels);
        return new Raylib_cs.Image
        {
            Data = data,
            Width = w,
            Height = h,
            Mipmaps = MipChain.Levels(w, h),
            Format = coverage ? PixelFormat.UncompressedGrayscale : PixelFormat.UncompressedGrayAlpha,
        };
    }

    /// <summary>raylib's padding around each glyph of a TrueType atlas.</summary>
    const int GlyphPadding = 4;

    /// <summary>The font of a rasterised face with its atlas as a mipmapped texture; the atlas images are freed.</summary>
    static bool Upload(Raster r, out Font font)
    {
        var tex = LevelsTexture(r);
        Raylib.UnloadImage(r.atlas);
        font = new Font { BaseSize = LoadSize, GlyphCount = r.count, GlyphPadding = GlyphPadding, Texture = tex, Recs = r.recs, Glyphs = r.glyphs };
        if (tex.Id == 0)
        {
            Raylib.UnloadFont(font);
            font = default;
            return false;
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return true;
    }

    /// <summary>
    /// The atlas's texture with its levels. The coverage alone is kept where the GL can show one
    /// channel as (1, 1, 1, channel): the same texels as grey and alpha, in half the memory;
    /// otherwise grey and alpha. The GL makes the levels only for an atlas of another format.
    /// </summary>
    static Raylib_cs.Texture2D LevelsTexture(Raster r)
    {
        if (r.levels.Data == null)
        {
            var made = Raylib.LoadTextureFromImage(r.atlas);
            if (made.Id != 0) Raylib.GenTextureMipmaps(ref made);
            return made;
        }
        if (r.levels.Format == PixelFormat.UncompressedGrayscale)
        {
            var tex = CoverageSwizzle.available ? Raylib.LoadTextureFromImage(r.levels) : default;
            Raylib.UnloadImage(r.levels);
            r.levels = default;
            if (tex.Id != 0 && CoverageSwizzle.Apply(tex.Id)) return tex;
            if (tex.Id != 0) Raylib.UnloadTexture(tex);
            r.levels = WithLevels(r.atlas, coverage: false);
        }
        var texture = Raylib.LoadTextureFromImage(r.levels);
        Raylib.UnloadImage(r.levels);
        r.levels = default;
        return texture;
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

    public void Draw(ReadOnlySpan<char> text, System.Numerics.Vector2 topLeft, float size, Raylib_cs.Color color, bool bold)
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
        if (!finished && regularLoad != null)
        {
            // Rasterised but never made into textures: the glyphs and atlases are freed here.
            foreach (var load in new[] { regularLoad, boldLoad })
                if (load is { } l && l.GetAwaiter().GetResult().raster is { } r)
                {
                    Raylib.UnloadImage(r.atlas);
                    Raylib.UnloadImage(r.levels);
                    Raylib.UnloadFontData(r.glyphs, r.count);
                    Raylib.MemFree(r.recs);
                }
            finished = true;
        }
        if (ownBold) Raylib.UnloadFont(boldFont);
        if (ownRegular) Raylib.UnloadFont(regular);
        ownBold = ownRegular = false;
    }
}

/// <summary>
/// Makes a one-channel texture read as white with that channel as alpha (GL 3.3 texture
/// swizzle), through the system's GL library; only where that library is known (Linux, FreeBSD).
/// </summary>
static unsafe class CoverageSwizzle
{
    const int Texture2D = 0x0DE1, TextureSwizzleRgba = 0x8E46, One = 1, Red = 0x1903;
    static readonly delegate* unmanaged<int, uint, void> bindTexture;
    static readonly delegate* unmanaged<int, int, int*, void> texParameteriv;

    public static bool available => bindTexture != null && texParameteriv != null;

    static CoverageSwizzle()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return;
        if (!System.Runtime.InteropServices.NativeLibrary.TryLoad("libGL.so.1", out var gl)) return;
        if (System.Runtime.InteropServices.NativeLibrary.TryGetExport(gl, "glBindTexture", out var bind)
            && System.Runtime.InteropServices.NativeLibrary.TryGetExport(gl, "glTexParameteriv", out var param))
        {
            bindTexture = (delegate* unmanaged<int, uint, void>)bind;
            texParameteriv = (delegate* unmanaged<int, int, int*, void>)param;
        }
    }

    public static bool Apply(uint texture)
    {
        if (!available) return false;
        var mask = stackalloc int[] { One, One, One, Red };
        bindTexture(Texture2D, texture);
        texParameteriv(Texture2D, TextureSwizzleRgba, mask);
        bindTexture(Texture2D, 0);
        return true;
    }
}
