using System.Numerics;
using System.Runtime.InteropServices;
using Dashblade.Engine;
using Raylib_cs;

namespace Dashblade.Desktop;

/// <summary>
/// Static vector sprites kept as pictures: each is rendered once into a texture at the pixel
/// scale it is drawn at (again when that scale changes), with premultiplied alpha so the
/// picture composites exactly as its triangles would, and then drawn as one textured quad.
/// Pictures not drawn for a while are let go.
/// </summary>
public sealed unsafe class PictureCache : IDisposable
{
    const int MAX_SIZE = 8192, KEEP_FRAMES = 600;
    const int GL_ONE = 1, GL_SRC_ALPHA = 0x0302, GL_ONE_MINUS_SRC_ALPHA = 0x0303, GL_FUNC_ADD = 0x8006;

    sealed class HostPicture
    {
        public RenderTexture2D target;
        public bool valid;
        public float scaleX, scaleY;
        /// <summary>The sprite-unit rectangle the texture covers (whole pixels at the scale).</summary>
        public Rect area;
        public long lastDrawn;
    }

    readonly Dictionary<Sprite, HostPicture> pictures = new(ReferenceEqualityComparer.Instance);
    readonly TriangleSubmitter submitter = new();
    readonly List<Sprite> stale = new();
    long frameNumber;

    public int count => pictures.Count;

    /// <summary>Call once per frame, before the frame's pictures are drawn.</summary>
    public void NextFrame()
    {
        frameNumber++;
        if (frameNumber % 120 != 0) return;
        stale.Clear();
        foreach (var (sprite, h) in pictures)
            if (frameNumber - h.lastDrawn > KEEP_FRAMES) stale.Add(sprite);
        foreach (var sprite in stale)
        {
            Release(pictures[sprite]);
            pictures.Remove(sprite);
        }
    }

    /// <summary>
    /// Draws a picture command in the letterbox. <paramref name="restoreScissor"/> is called after
    /// a picture was rendered (rendering into a texture runs without the viewport's clipping).
    /// </summary>
    public void Draw(in DrawCommand cmd, Letterbox box, Action restoreScissor)
    {
        var sprite = cmd.picture!;
        var mesh = sprite.mesh!;
        var m = cmd.transform;
        var tint = cmd.color;
        if (tint.a <= 0f || mesh.vertexCount == 0) return;
        var sx = new Vector2(m.M11, m.M12).Length();
        var sy = new Vector2(m.M21, m.M22).Length();
        if (!pictures.TryGetValue(sprite, out var h))
        {
            h = new HostPicture();
            pictures[sprite] = h;
        }
        h.lastDrawn = frameNumber;
        if (!h.valid || MathF.Abs(h.scaleX - sx) > sx * 1e-4f || MathF.Abs(h.scaleY - sy) > sy * 1e-4f)
        {
            Render(h, sprite, sx, sy);
            restoreScissor();
        }
        if (!h.valid)
        {
            // Too large (or too small) for a texture: its triangles, as they are.
            submitter.Begin(CollectionsMarshal.AsSpan(mesh.vertices),
                CollectionsMarshal.AsSpan(mesh.vertices),
                CollectionsMarshal.AsSpan(mesh.colors));
            submitter.Draw(CollectionsMarshal.AsSpan(mesh.indices), Rlgl.GetTextureIdDefault(), new Matrix4x4(m) * TriangleSubmitter.ViewportToClip(box), tint.ToVector4());
            return;
        }
        var a = h.area;
        Span<Vector2> corners = stackalloc Vector2[4];
        corners[0] = Vector2.Transform(new Vector2(a.xMin, a.yMin), m);
        corners[1] = Vector2.Transform(new Vector2(a.xMax, a.yMin), m);
        corners[2] = Vector2.Transform(new Vector2(a.xMax, a.yMax), m);
        corners[3] = Vector2.Transform(new Vector2(a.xMin, a.yMax), m);
        for (var i = 0; i < 4; i++) corners[i] = box.ViewportToWindow(corners[i]);
        if (MathF.Abs(m.M12) < 1e-6f && MathF.Abs(m.M21) < 1e-6f)
        {
            // Unrotated at its own scale: on whole pixels, texel for pixel.
            var snap = new Vector2(MathF.Round(corners[0].X), MathF.Round(corners[0].Y)) - corners[0];
            for (var i = 0; i < 4; i++) corners[i] += snap;
        }
        var opaque = sprite.isOpaque && tint.a >= 1f;
        Rlgl.DrawRenderBatchActive();
        if (opaque) Rlgl.DisableColorBlend();
        else Rlgl.SetBlendMode(BlendMode.AlphaPremultiply);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.SetTexture(h.target.Texture.Id);
        Rlgl.Color4f(tint.r * tint.a, tint.g * tint.a, tint.b * tint.a, tint.a);
        // Texture rows run upwards from the picture's bottom edge.
        ReadOnlySpan<Vector2> uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)];
        for (var i = 0; i < 4; i++)
        {
            Rlgl.TexCoord2f(uv[i].X, uv[i].Y);
            Rlgl.Vertex2f(corners[i].X, corners[i].Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        if (opaque) Rlgl.EnableColorBlend();
        else Rlgl.SetBlendMode(BlendMode.Alpha);
    }

    void Render(HostPicture h, Sprite sprite, float sx, float sy)
    {
        Release(h);
        h.scaleX = sx;
        h.scaleY = sy;
        var b = sprite.bounds;
        var w = (int)MathF.Ceiling(b.width * sx - 1e-3f);
        var hgt = (int)MathF.Ceiling(b.height * sy - 1e-3f);
        if (!(sx > 0f && sy > 0f) || w < 1 || hgt < 1 || w > MAX_SIZE || hgt > MAX_SIZE) return;
        h.area = new Rect(b.x, b.y, w / sx, hgt / sy);
        h.target = Raylib.LoadRenderTexture(w, hgt);
        h.valid = Raylib.IsRenderTextureValid(h.target);
        if (!h.valid)
        {
            Log.Warning($"Picture '{sprite.name}' ({w}x{hgt}) could not be kept in a texture; it draws as triangles");
            return;
        }
        // Drawn texel for pixel on whole pixels, so the nearest texel is exact (and cheapest for a software renderer).
        Raylib.SetTextureFilter(h.target.Texture, TextureFilter.Point);
        var mesh = sprite.mesh!;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        Raylib.BeginTextureMode(h.target);
        Rlgl.ClearColor(0, 0, 0, 0);
        Rlgl.ClearScreenBuffers();
        // Straight-alpha triangles into premultiplied colour with coverage alpha.
        Rlgl.SetBlendFactorsSeparate(GL_SRC_ALPHA, GL_ONE_MINUS_SRC_ALPHA, GL_ONE, GL_ONE_MINUS_SRC_ALPHA, GL_FUNC_ADD, GL_FUNC_ADD);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
        var a = h.area;
        var toClip = new Matrix4x4(
            2f / a.width, 0, 0, 0,
            0, 2f / a.height, 0, 0,
            0, 0, 1, 0,
            -1f - 2f * a.x / a.width, -1f - 2f * a.y / a.height, 0, 1);
        var verts = CollectionsMarshal.AsSpan(mesh.vertices);
        submitter.Begin(verts, verts, CollectionsMarshal.AsSpan(mesh.colors));
        submitter.Draw(CollectionsMarshal.AsSpan(mesh.indices), Rlgl.GetTextureIdDefault(), toClip);
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Raylib.EndTextureMode();
    }

    static void Release(HostPicture h)
    {
        if (h.valid) Raylib.UnloadRenderTexture(h.target);
        h.valid = false;
    }

    public void Dispose()
    {
        foreach (var h in pictures.Values) Release(h);
        pictures.Clear();
        submitter.Dispose();
    }
}
