using System.Numerics;
using System.Runtime.InteropServices;
using Dashblade.Engine;
using Raylib_cs;
using EColor = Dashblade.Engine.Color;

namespace Dashblade.Desktop;

/// <summary>
/// Static vector sprites kept as pictures: each is rendered once into a texture at the pixel
/// scale it is drawn at (again when that scale changes), with premultiplied alpha so the
/// picture composites exactly as its triangles would, and then drawn as one textured quad.
/// Pictures not drawn for a while are let go.
/// </summary>
public sealed unsafe class PictureCache : IDisposable
{
    const int MaxSize = 8192, KeepFrames = 600, BlockSize = 32;
    const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    /// <summary>A rectangle of texels (x, y from the picture's bottom-left) that holds something; opaque when every texel is.</summary>
    readonly record struct Block(int x, int y, int w, int h, bool opaque);

    sealed class HostPicture
    {
        public RenderTexture2D target;
        public int width, height;
        public readonly List<Block> blocks = new();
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
            if (frameNumber - h.lastDrawn > KeepFrames) stale.Add(sprite);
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
            UploadMesh(mesh);
            submitter.DrawRun(0, Rlgl.GetTextureIdDefault(), new Matrix4x4(m) * TriangleSubmitter.ViewportToClip(box), tint.ToVector4());
            return;
        }
        var a = h.area;
        var snap = Vector2.Zero;
        if (MathF.Abs(m.M12) < 1e-6f && MathF.Abs(m.M21) < 1e-6f)
        {
            // Unrotated at its own scale: on whole pixels, texel for pixel.
            var c0 = box.ViewportToWindow(Vector2.Transform(new Vector2(a.xMin, a.yMin), m));
            snap = new Vector2(MathF.Round(c0.X), MathF.Round(c0.Y)) - c0;
        }
        // Opaque blocks without blending (all of them for an opaque sprite), the rest blended; empty ones not at all.
        var opaqueAll = sprite.isOpaque && tint.a >= 1f;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        var anyOpaque = false;
        foreach (var block in h.blocks)
            if (opaqueAll || (block.opaque && tint.a >= 1f))
            {
                Quad(h, block, m, box, snap, tint);
                anyOpaque = true;
            }
        if (anyOpaque) Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        if (opaqueAll) return;
        Rlgl.SetBlendMode(BlendMode.AlphaPremultiply);
        foreach (var block in h.blocks)
            if (!(block.opaque && tint.a >= 1f)) Quad(h, block, m, box, snap, tint);
        Rlgl.SetBlendMode(BlendMode.Alpha);
    }

    /// <summary>One block of a picture as a textured quad: its texel rectangle through the sprite's matrix to the window.</summary>
    static void Quad(HostPicture h, Block block, Matrix3x2 m, Letterbox box, Vector2 snap, EColor tint)
    {
        var a = h.area;
        float u0 = block.x / (float)h.width, u1 = (block.x + block.w) / (float)h.width;
        float v0 = block.y / (float)h.height, v1 = (block.y + block.h) / (float)h.height;
        Vector2 Corner(float u, float v) =>
            box.ViewportToWindow(Vector2.Transform(new Vector2(a.x + u * a.width, a.y + v * a.height), m)) + snap;
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.SetTexture(h.target.Texture.Id);
        Rlgl.Color4f(tint.r * tint.a, tint.g * tint.a, tint.b * tint.a, tint.a);
        // Texture rows run upwards from the picture's bottom edge.
        var p = Corner(u0, v0);
        Rlgl.TexCoord2f(u0, v0);
        Rlgl.Vertex2f(p.X, p.Y);
        p = Corner(u1, v0);
        Rlgl.TexCoord2f(u1, v0);
        Rlgl.Vertex2f(p.X, p.Y);
        p = Corner(u1, v1);
        Rlgl.TexCoord2f(u1, v1);
        Rlgl.Vertex2f(p.X, p.Y);
        p = Corner(u0, v1);
        Rlgl.TexCoord2f(u0, v1);
        Rlgl.Vertex2f(p.X, p.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Cuts a rendered picture into blocks of <see cref="BlockSize"/> texels, drops the empty ones and
    /// joins neighbours of a row that are alike (opaque or not), from one read of its pixels.
    /// </summary>
    static void Classify(HostPicture h)
    {
        h.blocks.Clear();
        var img = Raylib.LoadImageFromTexture(h.target.Texture);
        try
        {
            if (img.Format != PixelFormat.UncompressedR8G8B8A8 || img.Width != h.width || img.Height != h.height)
            {
                h.blocks.Add(new Block(0, 0, h.width, h.height, false));
                return;
            }
            var px = (byte*)img.Data;
            for (var by = 0; by < h.height; by += BlockSize)
            {
                var bh = Math.Min(BlockSize, h.height - by);
                var runStart = -1;
                var runOpaque = false;
                for (var bx = 0; ; bx = Math.Min(bx + BlockSize, h.width))
                {
                    var kind = 0; // 0 empty, 1 opaque, 2 partly covered; past the last column: 0
                    if (bx < h.width)
                    {
                        var bw = Math.Min(BlockSize, h.width - bx);
                        bool any = false, all = true;
                        for (var y = by; y < by + bh && (all || !any); y++)
                        {
                            var row = px + ((long)y * h.width + bx) * 4 + 3;
                            for (var x = 0; x < bw; x++)
                            {
                                var alpha = row[x * 4];
                                if (alpha != 0) any = true;
                                if (alpha != 255) all = false;
                            }
                        }
                        kind = !any ? 0 : all ? 1 : 2;
                    }
                    var opaque = kind == 1;
                    if (runStart >= 0 && (kind == 0 || opaque != runOpaque))
                    {
                        h.blocks.Add(new Block(runStart, by, Math.Min(bx, h.width) - runStart, bh, runOpaque));
                        runStart = -1;
                    }
                    if (bx >= h.width) break;
                    if (kind != 0 && runStart < 0)
                    {
                        runStart = bx;
                        runOpaque = opaque;
                    }
                }
            }
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    void Render(HostPicture h, Sprite sprite, float sx, float sy)
    {
        Release(h);
        h.scaleX = sx;
        h.scaleY = sy;
        var b = sprite.bounds;
        var w = (int)MathF.Ceiling(b.width * sx - 1e-3f);
        var hgt = (int)MathF.Ceiling(b.height * sy - 1e-3f);
        if (!(sx > 0f && sy > 0f) || w < 1 || hgt < 1 || w > MaxSize || hgt > MaxSize) return;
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
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
        var a = h.area;
        var toClip = new Matrix4x4(
            2f / a.width, 0, 0, 0,
            0, 2f / a.height, 0, 0,
            0, 0, 1, 0,
            -1f - 2f * a.x / a.width, -1f - 2f * a.y / a.height, 0, 1);
        UploadMesh(mesh);
        submitter.DrawRun(0, Rlgl.GetTextureIdDefault(), toClip);
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Raylib.EndTextureMode();
        h.width = w;
        h.height = hgt;
        Classify(h);
    }

    void UploadMesh(MeshData mesh)
    {
        // Plain colour: rlgl's white texture, so the positions can stand in for texture coordinates.
        var verts = CollectionsMarshal.AsSpan(mesh.vertices);
        ReadOnlySpan<(int, int)> all = [(0, mesh.indices.Count)];
        submitter.Upload(verts, verts, CollectionsMarshal.AsSpan(mesh.colors), CollectionsMarshal.AsSpan(mesh.indices), all);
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
