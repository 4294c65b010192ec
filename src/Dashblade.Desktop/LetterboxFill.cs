using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Log = Dashblade.Engine.Log;

namespace Dashblade.Desktop;

/// <summary>
/// The bars around the viewport when the window's aspect is not the game's: a dimmed, blurred
/// continuation of the world instead of flat black. Every few frames the viewport, once the world
/// is drawn and before the UI, is copied from the back buffer at half size and halved three more times (each halving averages 2 x 2
/// texels: a box blur); every frame the smallest copy, scaled from the viewport's centre to
/// cover the window and darkened, fills the bars only. Without bars nothing of this runs.
/// </summary>
public sealed class LetterboxFill : IDisposable
{
    /// <summary>Copies of the frame: half, quarter, eighth and sixteenth of the viewport.</summary>
    const int Levels = 4;
    /// <summary>The blurred copy is made again every this many frames; the bars change slowly.</summary>
    const int RefreshEvery = 3;
    /// <summary>How much of the frame's light the bars keep.</summary>
    static readonly Color dim = new(104, 104, 116, 255);
    /// <summary>The width of the shade along the viewport's edge in a bar, in window pixels.</summary>
    const int EdgeShade = 28;

    const int GlReadFramebuffer = 0x8CA8, GlDrawFramebuffer = 0x8CA9, GlFramebuffer = 0x8D40, GlColorBufferBit = 0x4000;

    // rlgl's blit (nearest texel): not bound by Raylib-cs, exported by the native library it loads.
    [DllImport(Raylib.NativeLibName, EntryPoint = "rlBlitFramebuffer", CallingConvention = CallingConvention.Cdecl)]
    static extern void BlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int bufferMask);

    readonly RenderTexture2D[] levels = new RenderTexture2D[Levels];
    int width, height, sinceRefresh;
    bool ready, failed;

    /// <summary>Whether the window leaves bars around <paramref name="box"/> that this fills.</summary>
    public bool Wanted(Letterbox box, int windowWidth, int windowHeight) =>
        !failed && (box.width < windowWidth || box.height < windowHeight);

    /// <summary>
    /// Takes the viewport as drawn so far (the world) for the bars, when a new copy is due:
    /// the first frame at a size, then every <see cref="RefreshEvery"/> frames. Outside any scissor.
    /// </summary>
    public void Copy(Letterbox box, int windowHeight)
    {
        var fresh = !ready || box.width != width || box.height != height;
        if (fresh && !Prepare(box.width, box.height)) return;
        if (!fresh && ++sinceRefresh < RefreshEvery) return;
        sinceRefresh = 0;
        Refresh(box, windowHeight);
    }

    /// <summary>Fills the bars around <paramref name="box"/> with the last copy (after the frame is drawn, outside any scissor).</summary>
    public void Fill(Letterbox box, int windowWidth, int windowHeight)
    {
        if (!ready || box.width != width || box.height != height) return;
        var (cx, cy) = (box.x + box.width * 0.5f, box.y + box.height * 0.5f);
        var scale = MathF.Max(2 * MathF.Max(cx, windowWidth - cx) / box.width, 2 * MathF.Max(cy, windowHeight - cy) / box.height);
        var (w, h) = (box.width * scale, box.height * scale);
        var cover = new Rectangle(cx - w * 0.5f, cy - h * 0.5f, w, h);
        var blurred = levels[^1];
        var shade = new Color(0, 0, 0, 150);
        var clear = new Color(0, 0, 0, 0);
        if (box.y > 0)
        {
            Bar(blurred, cover, 0, 0, windowWidth, box.y);
            Bar(blurred, cover, 0, box.y + box.height, windowWidth, windowHeight - box.y - box.height);
            var s = Math.Min(EdgeShade, box.y);
            Raylib.DrawRectangleGradientV(box.x, box.y - s, box.width, s, clear, shade);
            Raylib.DrawRectangleGradientV(box.x, box.y + box.height, box.width, s, shade, clear);
        }
        if (box.x > 0)
        {
            Bar(blurred, cover, 0, 0, box.x, windowHeight);
            Bar(blurred, cover, box.x + box.width, 0, windowWidth - box.x - box.width, windowHeight);
            var s = Math.Min(EdgeShade, box.x);
            Raylib.DrawRectangleGradientH(box.x - s, box.y, s, box.height, clear, shade);
            Raylib.DrawRectangleGradientH(box.x + box.width, box.y, s, box.height, shade, clear);
        }
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>One bar: the blurred copy over the whole cover rectangle, clipped to the bar.</summary>
    static void Bar(RenderTexture2D blurred, Rectangle cover, int x, int y, int w, int h)
    {
        if (w <= 0 || h <= 0) return;
        Raylib.BeginScissorMode(x, y, w, h);
        Copy(blurred, cover, dim);
        Raylib.EndScissorMode();
    }

    /// <summary>The viewport from the back buffer into the first copy, then each copy halved into the next.</summary>
    void Refresh(Letterbox box, int windowHeight)
    {
        Rlgl.DrawRenderBatchActive();
        // GL's window origin is the bottom-left corner.
        var y0 = windowHeight - box.y - box.height;
        var first = levels[0];
        Rlgl.BindFramebuffer(GlReadFramebuffer, 0);
        Rlgl.BindFramebuffer(GlDrawFramebuffer, first.Id);
        BlitFramebuffer(box.x, y0, box.x + box.width, y0 + box.height, 0, 0, first.Texture.Width, first.Texture.Height, GlColorBufferBit);
        Rlgl.BindFramebuffer(GlFramebuffer, 0);
        for (var i = 1; i < Levels; i++)
        {
            Raylib.BeginTextureMode(levels[i]);
            Copy(levels[i - 1], new Rectangle(0, 0, levels[i].Texture.Width, levels[i].Texture.Height), Color.White);
            Raylib.EndTextureMode();
        }
    }

    /// <summary>
    /// Draws a copy upright (render textures are stored upside down) into a rectangle of the
    /// current target, without blending: the copies hold the frame's blended alpha, not coverage.
    /// </summary>
    static void Copy(RenderTexture2D from, Rectangle to, Color tint)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(from.Texture, new Rectangle(0, 0, from.Texture.Width, -from.Texture.Height), to, Vector2.Zero, 0, tint);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    bool Prepare(int w, int h)
    {
        Release();
        ready = true;
        for (var i = 0; i < Levels && ready; i++)
        {
            levels[i] = Raylib.LoadRenderTexture(Math.Max(1, w >> (i + 1)), Math.Max(1, h >> (i + 1)));
            ready = Raylib.IsRenderTextureValid(levels[i]);
            Raylib.SetTextureFilter(levels[i].Texture, TextureFilter.Bilinear);
        }
        if (!ready)
        {
            Log.Warning($"The letterbox bars could not get their textures for a {w} x {h} viewport; they stay black");
            failed = true;
            Release();
            return false;
        }
        (width, height) = (w, h);
        return true;
    }

    void Release()
    {
        for (var i = 0; i < Levels; i++)
        {
            if (levels[i].Id != 0) Raylib.UnloadRenderTexture(levels[i]);
            levels[i] = default;
        }
        ready = false;
    }

    public void Dispose() => Release();
}
