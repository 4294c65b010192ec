using System.Numerics;
using System.Runtime.InteropServices;
using Dashblade.Engine;
using Raylib_cs;
using EColor = Dashblade.Engine.Color;
using ETexture = Dashblade.Engine.Texture2D;
using Image = Raylib_cs.Image;
using RColor = Raylib_cs.Color;

namespace Dashblade.Desktop;

/// <summary>The viewport inside the window: the largest 16:9 rectangle, centred, bars around it (<see cref="LetterboxFill"/>).</summary>
public readonly record struct Letterbox(int x, int y, int width, int height)
{
    public const float Aspect = 16f / 9f;

    public static Letterbox For(int windowWidth, int windowHeight)
    {
        windowWidth = Math.Max(windowWidth, 1);
        windowHeight = Math.Max(windowHeight, 1);
        int w, h;
        if (windowWidth >= windowHeight * Aspect)
        {
            h = windowHeight;
            w = Math.Max(1, (int)MathF.Round(h * Aspect));
        }
        else
        {
            w = windowWidth;
            h = Math.Max(1, (int)MathF.Round(w / Aspect));
        }
        return new Letterbox((windowWidth - w) / 2, (windowHeight - h) / 2, w, h);
    }

    /// <summary>Window pixel (origin top-left) to viewport pixel (origin bottom-left).</summary>
    public Vector2 WindowToViewport(Vector2 p) => new(p.X - x, height - (p.Y - y));

    /// <summary>Viewport pixel (origin bottom-left) to window pixel (origin top-left).</summary>
    public Vector2 ViewportToWindow(Vector2 p) => new(x + p.X, y + height - p.Y);

    public bool Contains(Vector2 viewportPoint) => viewportPoint.X >= 0 && viewportPoint.Y >= 0 && viewportPoint.X < width && viewportPoint.Y < height;
}

/// <summary>
/// Draws a <see cref="DrawFrame"/>: each run of triangles handed to the GPU in bulk (one
/// texture per run), static pictures from their cached textures, text with the loaded font,
/// all clipped to the letterboxed viewport. Textures are uploaded once per engine texture
/// (again when its version changes) and kept in its backend handle.
/// </summary>
public sealed unsafe class RaylibRenderer : IDisposable
{
    sealed class HostTexture
    {
        public Raylib_cs.Texture2D texture;
        public int version;
        public bool valid;
    }

    readonly RaylibFonts fonts;
    readonly List<HostTexture> uploaded = new();
    readonly TriangleSubmitter submitter = new();
    readonly List<(int start, int count)> runs = new();
    readonly GlShaders shaders = new();
    readonly PictureCache pictures;
    Letterbox clip;
    readonly Action restoreClip;
    readonly LetterboxFill bars = new();

    /// <summary>
    /// rlgl's batch (text, picture quads) with many buffers, one after another: writing a buffer that
    /// queued draws still read makes a software renderer finish the whole frame so far first.
    /// A flush rarely holds more than a hundred quads (a text-heavy menu about 380, in a few buffers),
    /// so each buffer is small: every buffer is kept twice, by rlgl and by the driver.
    /// </summary>
    readonly RenderBatch* batch;
    const int BatchBuffers = 32, BatchQuads = 128;

    public RaylibRenderer(RaylibFonts fonts)
    {
        this.fonts = fonts;
        pictures = new PictureCache(shaders);
        restoreClip = () => Raylib.BeginScissorMode(clip.x, clip.y, clip.width, clip.height);
        batch = (RenderBatch*)NativeMemory.AllocZeroed((nuint)sizeof(RenderBatch));
        *batch = Rlgl.LoadRenderBatch(BatchBuffers, BatchQuads);
        Rlgl.SetRenderBatchActive(batch);
    }

    /// <summary>Static sprites drawn from cached pictures (true) or as their triangles every frame.</summary>
    public bool keepPictures { get; set; } = true;

    /// <summary>Frames a run of overlapping pictures must stay put before it is drawn from one composed picture (0: at once).</summary>
    public int composeAfterFrames
    {
        get => pictures.composeAfterFrames;
        set => pictures.composeAfterFrames = value;
    }

    public static RColor ToRaylib(EColor c)
    {
        var v = c.ToRgba32();
        return new RColor((byte)v, (byte)(v >> 8), (byte)(v >> 16), (byte)(v >> 24));
    }

    public void Draw(DrawFrame frame, Letterbox box)
    {
        pictures.NextFrame();
        pictures.Prepare(CollectionsMarshal.AsSpan(frame.commands), box);
        // Clears, not rectangles: a clear is a fill of memory, a rectangle is rasterised (a whole screen of it costs a software renderer milliseconds).
        var (windowWidth, windowHeight) = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var background = ToRaylib(frame.background.WithAlpha(1));
        var boxed = box.x > 0 || box.y > 0 || box.width < windowWidth || box.height < windowHeight;
        // Only what opaque pictures leave uncovered is cleared: a clear costs a software renderer about a picture's fill.
        var open = pictures.uncovered;
        var whole = open.width >= box.width && open.height >= box.height;
        if (boxed || whole) Raylib.ClearBackground(boxed ? new RColor(0, 0, 0, 255) : background);
        Rlgl.DisableBackfaceCulling();
        clip = box;
        if ((boxed || !whole) && open.width > 0 && open.height > 0)
        {
            var (x, y, w, h) = ScissorRect(open, box);
            Raylib.BeginScissorMode(x, y, w, h);
            Raylib.ClearBackground(background);
            Raylib.EndScissorMode();
        }
        Raylib.BeginScissorMode(box.x, box.y, box.width, box.height);
        runs.Clear();
        foreach (ref readonly var cmd in CollectionsMarshal.AsSpan(frame.commands))
            if (cmd.kind == DrawCommandKind.Triangles) runs.Add((cmd.indexStart, cmd.indexCount));
        submitter.Upload(CollectionsMarshal.AsSpan(frame.positions), CollectionsMarshal.AsSpan(frame.uvs), CollectionsMarshal.AsSpan(frame.colors),
            CollectionsMarshal.AsSpan(frame.indices), CollectionsMarshal.AsSpan(runs), new Rect(0, 0, box.width, box.height));
        var toClip = TriangleSubmitter.ViewportToClip(box);
        var run = 0;
        // The bars continue the world alone: it is copied for them once it is drawn, before the UI.
        var worldEnd = bars.Wanted(box, windowWidth, windowHeight) ? Math.Max(frame.worldCommandCount, 0) : -1;
        var index = 0;
        foreach (ref readonly var cmd in CollectionsMarshal.AsSpan(frame.commands))
        {
            if (index++ == worldEnd) CopyWorldForBars(box, windowHeight);
            switch (cmd.kind)
            {
                case DrawCommandKind.Triangles:
                    if (cmd.texture is null) submitter.DrawRun(run++, shaders.vertexColor, Rlgl.GetTextureIdDefault(), toClip);
                    else submitter.DrawRun(run++, shaders.standard, Upload(cmd.texture), toClip);
                    break;
                case DrawCommandKind.Picture:
                    pictures.Draw(cmd, box);
                    break;
                case DrawCommandKind.Clip:
                    Clip(cmd, box);
                    break;
                default:
                    fonts.Draw(cmd.chars.Span, box.ViewportToWindow(cmd.position), cmd.fontSize, ToRaylib(cmd.color), cmd.bold);
                    break;
            }
        }
        if (worldEnd >= index) CopyWorldForBars(box, windowHeight);
        Raylib.EndScissorMode();
        if (worldEnd >= 0) bars.Fill(box, windowWidth, windowHeight);
    }

    void CopyWorldForBars(Letterbox box, int windowHeight)
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.EndScissorMode();
        bars.Copy(box, windowHeight);
        restoreClip();
    }

    /// <summary>Scissor to the command's rectangle inside the viewport (or the whole viewport).</summary>
    void Clip(in DrawCommand cmd, Letterbox box)
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.EndScissorMode();
        var (x, y, w, h) = cmd.clipped ? ScissorRect(cmd.clip, box) : (box.x, box.y, box.width, box.height);
        clip = new Letterbox(x, y, w, h);
        Raylib.BeginScissorMode(x, y, w, h);
    }

    /// <summary>A clip rectangle in viewport pixels (origin bottom-left) as a window scissor (origin top-left), inside the viewport.</summary>
    public static (int x, int y, int w, int h) ScissorRect(Rect r, Letterbox box)
    {
        var x0 = Math.Clamp((int)MathF.Floor(r.xMin), 0, box.width);
        var x1 = Math.Clamp((int)MathF.Ceiling(r.xMax), 0, box.width);
        var y0 = Math.Clamp((int)MathF.Floor(r.yMin), 0, box.height);
        var y1 = Math.Clamp((int)MathF.Ceiling(r.yMax), 0, box.height);
        return (box.x + x0, box.y + box.height - y1, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    uint Upload(ETexture t)
    {
        if (t.backendHandle is HostTexture h && h.valid)
        {
            if (h.version != t.version && t.pixels is { } px)
            {
                fixed (byte* p = px) Raylib.UpdateTexture(h.texture, p);
                h.version = t.version;
            }
            return h.texture.Id;
        }
        var host = new HostTexture { version = t.version };
        try
        {
            Image img;
            if (t.encodedPng is { } png)
            {
                img = Raylib.LoadImageFromMemory(".png", png);
                if (!Raylib.IsImageValid(img)) throw new InvalidDataException("the PNG data does not decode");
                if (img.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
                host.texture = Raylib.LoadTextureFromImage(img);
                Raylib.UnloadImage(img);
            }
            else
            {
                fixed (byte* p = t.pixels)
                {
                    img = new Image { Data = p, Width = t.width, Height = t.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                    host.texture = Raylib.LoadTextureFromImage(img);
                }
            }
            host.valid = host.texture.Id != 0;
            if (host.valid) Raylib.SetTextureFilter(host.texture, t.filterMode == Engine.FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
            else Log.Warning($"Texture '{t.name}' could not be uploaded: the graphics driver gave no texture for {t.width} x {t.height} pixels (too large for it, or no graphics memory left); it draws white");
        }
        catch (Exception e)
        {
            Log.Exception(e, $"Texture '{t.name}' could not be loaded; it draws white");
            host.valid = false;
        }
        t.backendHandle = host;
        uploaded.Add(host);
        return host.valid ? host.texture.Id : Rlgl.GetTextureIdDefault();
    }

    public void Dispose()
    {
        if (batch != null)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetRenderBatchActive(null);
            Rlgl.UnloadRenderBatch(*batch);
            NativeMemory.Free(batch);
        }
        bars.Dispose();
        submitter.Dispose();
        pictures.Dispose();
        shaders.Dispose();
        foreach (var h in uploaded)
            if (h.valid) Raylib.UnloadTexture(h.texture);
        uploaded.Clear();
    }
}
