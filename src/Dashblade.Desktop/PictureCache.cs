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
/// Pictures not drawn for a while are let go. Each frame's pictures are placed before any is
/// drawn (<see cref="Prepare"/>): the parts of a picture that a later opaque picture covers are
/// not drawn at all, since a software renderer pays for every pixel it fills.
/// </summary>
public sealed unsafe class PictureCache : IDisposable
{
    const int MaxSize = 8192, KeepFrames = 600, BlockSize = 32;
    /// <summary>Side of the viewport cells whose cover is tracked, in pixels.</summary>
    const int Cell = 8;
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

    /// <summary>
    /// One picture command of the frame. <c>snapped</c>: unrotated and unmirrored at its own scale, so
    /// drawn texel for pixel with its bottom-left texel at viewport pixel (ox, oy), from the frame's quads.
    /// </summary>
    struct Placement
    {
        public HostPicture? h;
        public bool snapped;
        public int ox, oy, opaqueRun, blendedRun;
    }

    readonly Dictionary<Sprite, HostPicture> pictures = new(ReferenceEqualityComparer.Instance);
    readonly TriangleSubmitter submitter = new();
    readonly uint pictureShader = LoadPictureShader();
    readonly TriangleSubmitter quads;
    readonly List<Placement> placements = new();
    int nextPlacement;
    /// <summary>Per viewport cell: the number (from 1) of the last picture of the frame whose opaque part covers it whole.</summary>
    int[] cover = [];
    int cols, rows;
    readonly List<Vector2> quadPositions = new(), quadUvs = new();
    readonly List<EColor> quadColors = new();
    readonly List<int> quadIndices = new();
    readonly List<(int start, int count)> quadRuns = new();
    readonly List<(int x0, int x1, int y0, int y1)> open = new(), band = new();
    readonly List<Sprite> stale = new();
    long frameNumber;

    public int count => pictures.Count;

    public PictureCache() => quads = new TriangleSubmitter(pictureShader);

    /// <summary>
    /// A shader for pictures: the texel times one colour (no colour per vertex to interpolate), which
    /// a software renderer fills faster than rlgl's default shader. Rlgl's default shader if it does not build.
    /// </summary>
    static uint LoadPictureShader()
    {
        ReadOnlySpan<byte> vertex = "#version 330\nin vec3 vertexPosition;\nin vec2 vertexTexCoord;\nout vec2 uv;\nuniform mat4 mvp;\n"u8 +
            "void main() { uv = vertexTexCoord; gl_Position = mvp * vec4(vertexPosition, 1.0); }\n\0"u8;
        ReadOnlySpan<byte> fragment = "#version 330\nin vec2 uv;\nuniform sampler2D texture0;\nuniform vec4 colDiffuse;\nout vec4 finalColor;\n"u8 +
            "void main() { finalColor = texture(texture0, uv) * colDiffuse; }\n\0"u8;
        uint id;
        fixed (byte* v = vertex, f = fragment) id = Rlgl.LoadShaderCode((sbyte*)v, (sbyte*)f);
        if (id == 0 || id == Rlgl.GetShaderIdDefault())
        {
            Log.Warning("The picture shader did not build; pictures draw with the default shader");
            return 0;
        }
        return id;
    }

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
    /// Places the frame's pictures, in the order they will be drawn: renders those not kept yet (or
    /// kept at another scale) and lays out the visible parts of the snapped ones as quads. Call once
    /// per frame before anything of it is drawn (rendering a picture leaves the scissor off).
    /// </summary>
    public void Prepare(ReadOnlySpan<DrawCommand> commands, Letterbox box)
    {
        placements.Clear();
        nextPlacement = 0;
        cols = (box.width + Cell - 1) / Cell;
        rows = (box.height + Cell - 1) / Cell;
        if (cover.Length < cols * rows) cover = new int[cols * rows];
        Array.Clear(cover, 0, cols * rows);
        // A picture drawn under a narrower clip covers less than its blocks: only pictures before the first clip cover.
        var covering = true;
        foreach (ref readonly var cmd in commands)
        {
            if (cmd.kind == DrawCommandKind.Clip) covering = false;
            if (cmd.kind != DrawCommandKind.Picture) continue;
            var p = Place(cmd);
            placements.Add(p);
            if (covering && p.snapped && cmd.color.a >= 1f) Cover(p, cmd.picture!.isOpaque, placements.Count, box);
        }
        quadPositions.Clear();
        quadUvs.Clear();
        quadColors.Clear();
        quadIndices.Clear();
        quadRuns.Clear();
        var k = 0;
        foreach (ref readonly var cmd in commands)
        {
            if (cmd.kind != DrawCommandKind.Picture) continue;
            var p = placements[k++];
            if (!p.snapped) continue;
            var tint = cmd.color;
            var opaqueAll = cmd.picture!.isOpaque && tint.a >= 1f;
            for (var pass = 0; pass < 2; pass++)
            {
                var start = quadIndices.Count;
                foreach (var block in p.h!.blocks)
                    if ((opaqueAll || (block.opaque && tint.a >= 1f)) == (pass == 0)) VisibleQuads(p, block, k, box);
                if (pass == 0) p.opaqueRun = quadRuns.Count;
                else p.blendedRun = quadRuns.Count;
                quadRuns.Add((start, quadIndices.Count - start));
            }
            placements[k - 1] = p;
        }
        quads.Upload(CollectionsMarshal.AsSpan(quadPositions), CollectionsMarshal.AsSpan(quadUvs), CollectionsMarshal.AsSpan(quadColors),
            CollectionsMarshal.AsSpan(quadIndices), CollectionsMarshal.AsSpan(quadRuns));
    }

    Placement Place(in DrawCommand cmd)
    {
        var sprite = cmd.picture!;
        var m = cmd.transform;
        if (cmd.color.a <= 0f || sprite.mesh is not { vertexCount: > 0 }) return default;
        var sx = new Vector2(m.M11, m.M12).Length();
        var sy = new Vector2(m.M21, m.M22).Length();
        if (!pictures.TryGetValue(sprite, out var h))
        {
            h = new HostPicture();
            pictures[sprite] = h;
        }
        h.lastDrawn = frameNumber;
        if (!h.valid || MathF.Abs(h.scaleX - sx) > sx * 1e-4f || MathF.Abs(h.scaleY - sy) > sy * 1e-4f)
            Render(h, sprite, sx, sy);
        var p = new Placement { h = h };
        if (h.valid && MathF.Abs(m.M12) < 1e-6f && MathF.Abs(m.M21) < 1e-6f && m.M11 > 0f && m.M22 > 0f)
        {
            var corner = Vector2.Transform(new Vector2(h.area.xMin, h.area.yMin), m);
            p.snapped = true;
            p.ox = (int)MathF.Round(corner.X);
            p.oy = (int)MathF.Round(corner.Y);
        }
        return p;
    }

    /// <summary>Marks the cells that the opaque blocks of picture number <paramref name="number"/> cover whole.</summary>
    void Cover(in Placement p, bool opaqueSprite, int number, Letterbox box)
    {
        foreach (var block in p.h!.blocks)
        {
            if (!opaqueSprite && !block.opaque) continue;
            var x0 = Math.Max(p.ox + block.x, 0);
            var y0 = Math.Max(p.oy + block.y, 0);
            var x1 = Math.Min(p.ox + block.x + block.w, box.width);
            var y1 = Math.Min(p.oy + block.y + block.h, box.height);
            if (x0 >= x1 || y0 >= y1) continue;
            int cx0 = (x0 + Cell - 1) / Cell, cy0 = (y0 + Cell - 1) / Cell;
            // A cell reaching past the viewport's edge counts as covered when its part inside is.
            int cx1 = x1 >= box.width ? cols : x1 / Cell, cy1 = y1 >= box.height ? rows : y1 / Cell;
            if (cx0 >= cx1) continue;
            for (var cy = cy0; cy < cy1; cy++)
                cover.AsSpan(cy * cols + cx0, cx1 - cx0).Fill(number);
        }
    }

    /// <summary>
    /// The parts of a block inside the viewport that no later opaque picture covers, as quads (runs of
    /// visible cells, joined upwards while they keep their columns).
    /// </summary>
    void VisibleQuads(in Placement p, Block block, int number, Letterbox box)
    {
        var x0 = Math.Max(p.ox + block.x, 0);
        var y0 = Math.Max(p.oy + block.y, 0);
        var x1 = Math.Min(p.ox + block.x + block.w, box.width);
        var y1 = Math.Min(p.oy + block.y + block.h, box.height);
        if (x0 >= x1 || y0 >= y1) return;
        open.Clear();
        for (var cy = y0 / Cell; cy * Cell < y1; cy++)
        {
            int b0 = Math.Max(y0, cy * Cell), b1 = Math.Min(y1, (cy + 1) * Cell);
            band.Clear();
            var runStart = -1;
            for (var cx = x0 / Cell; ; cx++)
            {
                var inside = cx * Cell < x1;
                var visible = inside && cover[cy * cols + cx] <= number;
                if (visible && runStart < 0) runStart = cx;
                if (!visible && runStart >= 0)
                {
                    band.Add((Math.Max(x0, runStart * Cell), Math.Min(x1, cx * Cell), b0, b1));
                    runStart = -1;
                }
                if (!inside) break;
            }
            // Runs that go on with the same columns grow upwards; the others end here.
            for (var i = 0; i < band.Count; i++)
            {
                var r = band[i];
                for (var j = 0; j < open.Count; j++)
                {
                    var o = open[j];
                    if (o.x0 != r.x0 || o.x1 != r.x1 || o.y1 != r.y0) continue;
                    band[i] = (r.x0, r.x1, o.y0, r.y1);
                    open.RemoveAt(j);
                    break;
                }
            }
            foreach (var o in open) AddQuad(p, o);
            open.Clear();
            open.AddRange(band);
        }
        foreach (var o in open) AddQuad(p, o);
    }

    void AddQuad(in Placement p, (int x0, int x1, int y0, int y1) r)
    {
        var h = p.h!;
        var first = quadPositions.Count;
        float w = h.width, ht = h.height;
        void Corner(List<Vector2> pos, List<Vector2> uv, int x, int y, int ox, int oy)
        {
            pos.Add(new Vector2(x, y));
            uv.Add(new Vector2((x - ox) / w, (y - oy) / ht));
        }
        Corner(quadPositions, quadUvs, r.x0, r.y0, p.ox, p.oy);
        Corner(quadPositions, quadUvs, r.x1, r.y0, p.ox, p.oy);
        Corner(quadPositions, quadUvs, r.x1, r.y1, p.ox, p.oy);
        Corner(quadPositions, quadUvs, r.x0, r.y1, p.ox, p.oy);
        for (var i = 0; i < 4; i++) quadColors.Add(EColor.white);
        quadIndices.Add(first);
        quadIndices.Add(first + 1);
        quadIndices.Add(first + 2);
        quadIndices.Add(first);
        quadIndices.Add(first + 2);
        quadIndices.Add(first + 3);
    }

    /// <summary>Draws the frame's next picture command (placed by <see cref="Prepare"/>) in the letterbox.</summary>
    public void Draw(in DrawCommand cmd, Letterbox box)
    {
        if (nextPlacement >= placements.Count) return;
        var p = placements[nextPlacement++];
        if (p.h is not { } h) return;
        var sprite = cmd.picture!;
        var m = cmd.transform;
        var tint = cmd.color;
        if (!h.valid)
        {
            // Too large (or too small) for a texture: its triangles, as they are.
            UploadMesh(sprite.mesh!);
            submitter.DrawRun(0, Rlgl.GetTextureIdDefault(), new Matrix4x4(m) * TriangleSubmitter.ViewportToClip(box), tint.ToVector4());
            return;
        }
        var toClip = TriangleSubmitter.ViewportToClip(box);
        var texture = h.target.Texture.Id;
        if (p.snapped)
        {
            // Opaque parts without blending, the rest blended (premultiplied); covered and empty parts not at all.
            Rlgl.DrawRenderBatchActive();
            var premultiplied = new Vector4(tint.r * tint.a, tint.g * tint.a, tint.b * tint.a, tint.a);
            Rlgl.DisableColorBlend();
            quads.DrawRun(p.opaqueRun, texture, toClip, premultiplied);
            Rlgl.EnableColorBlend();
            Rlgl.SetBlendMode(BlendMode.AlphaPremultiply);
            quads.DrawRun(p.blendedRun, texture, toClip, premultiplied);
            Rlgl.SetBlendMode(BlendMode.Alpha);
            return;
        }
        // Rotated, mirrored or scaled unevenly: every block through the sprite's matrix, blended.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.AlphaPremultiply);
        foreach (var block in h.blocks) Quad(h, block, m, box, tint);
        Rlgl.SetBlendMode(BlendMode.Alpha);
    }

    /// <summary>One block of a picture as a textured quad: its texel rectangle through the sprite's matrix to the window.</summary>
    static void Quad(HostPicture h, Block block, Matrix3x2 m, Letterbox box, EColor tint)
    {
        var a = h.area;
        float u0 = block.x / (float)h.width, u1 = (block.x + block.w) / (float)h.width;
        float v0 = block.y / (float)h.height, v1 = (block.y + block.h) / (float)h.height;
        Vector2 Corner(float u, float v) =>
            box.ViewportToWindow(Vector2.Transform(new Vector2(a.x + u * a.width, a.y + v * a.height), m));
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
        // Never sampled outside its texels; clamping is also cheaper than repeating for a software renderer.
        Raylib.SetTextureWrap(h.target.Texture, TextureWrap.Clamp);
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
        // Only the colour texture is drawn from now on: the framebuffer and its depth buffer go.
        Rlgl.UnloadFramebuffer(h.target.Id);
        h.target.Id = 0;
        h.target.Depth.Id = 0;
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
        if (h.valid)
        {
            if (h.target.Id != 0) Rlgl.UnloadFramebuffer(h.target.Id);
            Rlgl.UnloadTexture(h.target.Texture.Id);
        }
        h.valid = false;
    }

    public void Dispose()
    {
        foreach (var h in pictures.Values) Release(h);
        pictures.Clear();
        submitter.Dispose();
        quads.Dispose();
        if (pictureShader != 0) Rlgl.UnloadShaderProgram(pictureShader);
    }
}
