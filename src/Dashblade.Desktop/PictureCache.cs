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
/// not drawn at all, since a software renderer pays for every pixel it fills. A run of overlapping
/// pictures that has stayed in place for a while is composed into one viewport-sized picture and
/// drawn from it until one of them moves or changes: each pixel of the run is then filled once.
/// </summary>
public sealed unsafe class PictureCache : IDisposable
{
    const int MaxSize = 8192, KeepFrames = 600, BlockSize = 32, SubBlockSize = 8, MaxComposites = 2;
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
        /// <summary>Counts the renderings, so a composition of an older one is known to be stale.</summary>
        public int generation;
        /// <summary>The texel rectangle its blocks span.</summary>
        public (int x0, int y0, int x1, int y1) extent;
    }

    /// <summary>Where and how a picture command draws, compared frame to frame to find pictures that stay put.</summary>
    readonly record struct PictureKey(HostPicture? h, int generation, bool snapped, int ox, int oy, EColor tint);

    /// <summary>A viewport-sized picture composed of a run of pictures, and what they were when it was made.</summary>
    sealed class Composite
    {
        public readonly HostPicture h = new();
        public uint framebuffer;
        public readonly List<PictureKey> members = new();
        public long lastUsed;
    }

    /// <summary>
    /// One picture command of the frame. <c>snapped</c>: unrotated and unmirrored at its own scale, so
    /// drawn texel for pixel with its bottom-left texel at viewport pixel (ox, oy), from the frame's quads.
    /// </summary>
    struct Placement
    {
        public HostPicture? h;
        public bool snapped, opaqueSprite;
        /// <summary>Drawn by a composite placed before it: nothing of its own to draw.</summary>
        public bool composed;
        public EColor tint;
        public int command, ox, oy, opaqueRun, blendedRun;
    }

    readonly Dictionary<Sprite, HostPicture> pictures = new(ReferenceEqualityComparer.Instance);
    readonly GlShaders shaders;
    readonly TriangleSubmitter submitter = new(), quads = new(), composer = new();
    readonly List<Placement> placements = new();
    int nextPlacement;
    /// <summary>
    /// Per viewport cell, while the frame's pictures are laid out from the last one back: which of its
    /// 64 pixels (bit 8 * row + column) the opaque parts of the pictures drawn after the current one cover.
    /// Pixels outside the viewport count as covered.
    /// </summary>
    ulong[] cover = [];
    /// <summary>Per viewport cell, while a composite is made: 0 nothing, 1 opaque, 2 partly covered.</summary>
    byte[] cellKinds = [];
    /// <summary>Per viewport cell, while a composite is made: which pixels its pictures' opaque blocks cover (as <see cref="cover"/>).</summary>
    ulong[] composeCover = [];
    int cols, rows;
    readonly List<Vector2> quadPositions = new(), quadUvs = new();
    readonly List<EColor> quadColors = new();
    readonly List<int> quadIndices = new();
    readonly List<(int start, int count)> quadRuns = new();
    readonly List<(int x0, int x1, int y0, int y1)> open = new(), band = new();
    readonly List<Sprite> stale = new();
    long frameNumber;
    readonly List<PictureKey> lastKeys = new();
    /// <summary>Per picture command of the frame: for how many frames before it drew the same way.</summary>
    readonly List<int> stillFor = new();
    readonly List<Composite> composites = new();
    readonly List<Vector2> composePositions = new(), composeUvs = new();
    readonly List<EColor> composeColors = new();
    readonly List<int> composeIndices = new();
    readonly List<(int start, int count)> composeRuns = new();
    bool composeFailed;

    /// <summary>
    /// Frames a run of pictures must have stayed exactly as it is before it is composed into one
    /// (0: at once, every frame it changes). Composing costs about what drawing the run costs, so a
    /// run that moves is drawn picture by picture.
    /// </summary>
    public int composeAfterFrames { get; set; } = 30;

    public int count => pictures.Count;

    /// <summary>
    /// After <see cref="Prepare"/>: the rectangle of the viewport (pixels, origin bottom-left) outside which
    /// the opaque parts of the frame's pictures cover every pixel, so that whatever was there before the
    /// frame never shows; empty when they cover the whole viewport.
    /// </summary>
    public Rect uncovered { get; private set; }

    public PictureCache(GlShaders shaders) => this.shaders = shaders;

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
        for (var i = composites.Count - 1; i >= 0; i--)
            if (frameNumber - composites[i].lastUsed > KeepFrames)
            {
                Release(composites[i]);
                composites.RemoveAt(i);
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
        if (cover.Length < cols * rows) cover = new ulong[cols * rows];
        Array.Clear(cover, 0, cols * rows);
        MarkOutside(cover, box);
        // A picture drawn under a narrower clip covers less than its blocks: only pictures before the first clip cover or are composed.
        var firstClip = commands.Length;
        for (var i = 0; i < commands.Length; i++)
        {
            ref readonly var cmd = ref commands[i];
            if (cmd.kind == DrawCommandKind.Clip && firstClip == commands.Length) firstClip = i;
            if (cmd.kind != DrawCommandKind.Picture) continue;
            var p = Place(cmd);
            p.command = i;
            placements.Add(p);
        }
        NoteStillness();
        Compose(box, firstClip);
        quadPositions.Clear();
        quadUvs.Clear();
        quadColors.Clear();
        quadIndices.Clear();
        quadRuns.Clear();
        // From the last picture back: each is laid out against what the ones after it cover, then adds its own cover.
        for (var k = placements.Count - 1; k >= 0; k--)
        {
            var p = placements[k];
            if (!p.snapped || p.composed) continue;
            var tint = p.tint;
            var opaqueAll = p.opaqueSprite && tint.a >= 1f;
            for (var pass = 0; pass < 2; pass++)
            {
                var start = quadIndices.Count;
                foreach (var block in p.h!.blocks)
                    if ((opaqueAll || (block.opaque && tint.a >= 1f)) == (pass == 0)) VisibleQuads(p, block, box);
                if (pass == 0) p.opaqueRun = quadRuns.Count;
                else p.blendedRun = quadRuns.Count;
                quadRuns.Add((start, quadIndices.Count - start));
            }
            placements[k] = p;
            if (p.command < firstClip && tint.a >= 1f) Cover(cover, p, p.opaqueSprite, box);
        }
        uncovered = Uncovered(box);
        quads.Upload(CollectionsMarshal.AsSpan(quadPositions), CollectionsMarshal.AsSpan(quadUvs), CollectionsMarshal.AsSpan(quadColors),
            CollectionsMarshal.AsSpan(quadIndices), CollectionsMarshal.AsSpan(quadRuns));
    }

    static PictureKey Key(in Placement p) => new(p.h, p.h?.generation ?? 0, p.snapped, p.ox, p.oy, p.tint);

    /// <summary>Counts, per picture command, the frames for which it has drawn the same picture at the same place.</summary>
    void NoteStillness()
    {
        for (var i = 0; i < placements.Count; i++)
        {
            var key = Key(placements[i]);
            if (i >= lastKeys.Count)
            {
                lastKeys.Add(key);
                stillFor.Add(0);
            }
            else if (lastKeys[i] == key) stillFor[i] = Math.Min(stillFor[i] + 1, int.MaxValue - 1);
            else
            {
                lastKeys[i] = key;
                stillFor[i] = 0;
            }
        }
        if (lastKeys.Count > placements.Count)
        {
            lastKeys.RemoveRange(placements.Count, lastKeys.Count - placements.Count);
            stillFor.RemoveRange(placements.Count, stillFor.Count - placements.Count);
        }
    }

    /// <summary>
    /// Finds the runs of pictures drawn one right after another (before the first clip, texel for pixel)
    /// that have stayed put long enough, and draws each that overlaps itself from a composite.
    /// </summary>
    void Compose(Letterbox box, int firstClip)
    {
        if (composeFailed) return;
        var i = 0;
        while (i < placements.Count)
        {
            var start = i;
            while (i < placements.Count && Composable(i, firstClip) && (i == start || placements[i].command == placements[i - 1].command + 1)) i++;
            if (i == start) i++;
            else if (i - start >= 2) ComposeRun(start, i, box);
        }
    }

    bool Composable(int i, int firstClip)
    {
        var p = placements[i];
        return p.snapped && p.h is { valid: true } && p.command < firstClip && stillFor[i] >= composeAfterFrames;
    }

    void ComposeRun(int start, int end, Letterbox box)
    {
        Composite? c = null;
        foreach (var made in composites)
            if (Matches(made, start, end, box))
            {
                c = made;
                break;
            }
        if (c is null)
        {
            if (!Overlapping(start, end, box)) return;
            if (composites.Count < MaxComposites)
            {
                c = new Composite();
                composites.Add(c);
            }
            else
            {
                foreach (var made in composites)
                    if (made.lastUsed != frameNumber && (c is null || made.lastUsed < c.lastUsed)) c = made;
                if (c is null) return;
            }
            if (!RenderComposite(c, start, end, box)) return;
        }
        c.lastUsed = frameNumber;
        placements[start] = new Placement { h = c.h, snapped = true, tint = EColor.white, command = placements[start].command };
        for (var k = start + 1; k < end; k++)
        {
            var p = placements[k];
            p.composed = true;
            placements[k] = p;
        }
    }

    bool Matches(Composite c, int start, int end, Letterbox box)
    {
        if (!c.h.valid || c.h.width != box.width || c.h.height != box.height || c.members.Count != end - start) return false;
        for (var k = start; k < end; k++)
            if (c.members[k - start] != Key(placements[k])) return false;
        return true;
    }

    /// <summary>Whether the run's pictures overlap in the viewport by more than a twentieth of it: else composing saves nothing.</summary>
    bool Overlapping(int start, int end, Letterbox box)
    {
        long shared = 0;
        for (var a = start; a < end; a++)
            for (var b = a + 1; b < end; b++)
            {
                var (ax0, ay0, ax1, ay1) = Extent(placements[a], box);
                var (bx0, by0, bx1, by1) = Extent(placements[b], box);
                shared += (long)Math.Max(0, Math.Min(ax1, bx1) - Math.Max(ax0, bx0)) * Math.Max(0, Math.Min(ay1, by1) - Math.Max(ay0, by0));
            }
        return shared * 20 > (long)box.width * box.height;
    }

    /// <summary>The viewport rectangle a placed picture's blocks span, inside the viewport.</summary>
    static (int x0, int y0, int x1, int y1) Extent(in Placement p, Letterbox box)
    {
        var e = p.h!.extent;
        return (Math.Clamp(p.ox + e.x0, 0, box.width), Math.Clamp(p.oy + e.y0, 0, box.height),
            Math.Clamp(p.ox + e.x1, 0, box.width), Math.Clamp(p.oy + e.y1, 0, box.height));
    }

    /// <summary>
    /// Draws the run's pictures, as they are placed, into the composite's viewport-sized texture (premultiplied,
    /// so it composites as they would one by one) and cuts it into blocks of one viewport cell.
    /// </summary>
    bool RenderComposite(Composite c, int start, int end, Letterbox box)
    {
        var h = c.h;
        int w = box.width, ht = box.height;
        if (!h.valid || h.width != w || h.height != ht)
        {
            Release(c);
            var texture = Rlgl.LoadTexture(null, w, ht, PixelFormat.UncompressedR8G8B8A8, 1);
            var framebuffer = texture == 0 ? 0 : Rlgl.LoadFramebuffer();
            if (framebuffer != 0) Rlgl.FramebufferAttach(framebuffer, texture, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
            if (framebuffer == 0 || !Rlgl.FramebufferComplete(framebuffer))
            {
                if (framebuffer != 0) Rlgl.UnloadFramebuffer(framebuffer);
                if (texture != 0) Rlgl.UnloadTexture(texture);
                Log.Warning($"No {w}x{ht} texture to compose pictures into; they are drawn one by one");
                composeFailed = true;
                composites.Remove(c);
                return false;
            }
            c.framebuffer = framebuffer;
            h.target = new RenderTexture2D
            {
                Id = framebuffer,
                Texture = new Raylib_cs.Texture2D { Id = texture, Width = w, Height = ht, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
            };
            h.width = w;
            h.height = ht;
            h.valid = true;
            Raylib.SetTextureFilter(h.target.Texture, TextureFilter.Point);
            Raylib.SetTextureWrap(h.target.Texture, TextureWrap.Clamp);
        }
        composePositions.Clear();
        composeUvs.Clear();
        composeColors.Clear();
        composeIndices.Clear();
        composeRuns.Clear();
        c.members.Clear();
        for (var k = start; k < end; k++)
        {
            var p = placements[k];
            c.members.Add(Key(p));
            var first = composeIndices.Count;
            foreach (var block in p.h!.blocks) AddComposeQuad(p, block);
            composeRuns.Add((first, composeIndices.Count - first));
        }
        composer.Upload(CollectionsMarshal.AsSpan(composePositions), CollectionsMarshal.AsSpan(composeUvs), CollectionsMarshal.AsSpan(composeColors),
            CollectionsMarshal.AsSpan(composeIndices), CollectionsMarshal.AsSpan(composeRuns));
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        Raylib.BeginTextureMode(h.target);
        Rlgl.DisableBackfaceCulling();
        Rlgl.ClearColor(0, 0, 0, 0);
        Rlgl.ClearScreenBuffers();
        Rlgl.SetBlendMode(BlendMode.AlphaPremultiply);
        var toClip = new Matrix4x4(
            2f / w, 0, 0, 0,
            0, 2f / ht, 0, 0,
            0, 0, 1, 0,
            -1f, -1f, 0, 1);
        for (var k = start; k < end; k++)
        {
            var p = placements[k];
            var t = p.tint;
            var premultiplied = new Vector4(t.r * t.a, t.g * t.a, t.b * t.a, t.a);
            composer.DrawRun(k - start, shaders.ForPicture(premultiplied), p.h!.target.Texture.Id, toClip, premultiplied);
        }
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Raylib.EndTextureMode();
        BlocksFromMembers(h, start, end);
        return true;
    }

    /// <summary>
    /// A composite's blocks, one viewport cell high, from its pictures' blocks instead of a read of its
    /// pixels (which would wait for the drawing): a cell is opaque where an opaque block of one of them
    /// covers it whole, empty where none of their blocks reaches, partly covered otherwise.
    /// </summary>
    void BlocksFromMembers(HostPicture h, int start, int end)
    {
        h.blocks.Clear();
        h.extent = (0, 0, h.width, h.height);
        if (cellKinds.Length < cols * rows) cellKinds = new byte[cols * rows];
        Array.Clear(cellKinds, 0, cols * rows);
        if (composeCover.Length < cols * rows) composeCover = new ulong[cols * rows];
        Array.Clear(composeCover, 0, cols * rows);
        var box = new Letterbox(0, 0, h.width, h.height);
        MarkOutside(composeCover, box);
        for (var k = start; k < end; k++)
        {
            var p = placements[k];
            foreach (var b in p.h!.blocks)
            {
                int x0 = Math.Max(p.ox + b.x, 0), y0 = Math.Max(p.oy + b.y, 0);
                int x1 = Math.Min(p.ox + b.x + b.w, h.width), y1 = Math.Min(p.oy + b.y + b.h, h.height);
                if (x0 >= x1 || y0 >= y1) continue;
                for (var cy = y0 / Cell; cy * Cell < y1; cy++)
                    cellKinds.AsSpan(cy * cols + x0 / Cell, (x1 - 1) / Cell - x0 / Cell + 1).Fill(2);
            }
            if (p.tint.a >= 1f) Cover(composeCover, p, p.opaqueSprite, box);
        }
        for (var i = 0; i < cols * rows; i++)
            if (composeCover[i] == ulong.MaxValue) cellKinds[i] = 1;
        for (var cy = 0; cy < rows; cy++)
        {
            var runStart = -1;
            var runKind = 0;
            for (var cx = 0; ; cx++)
            {
                var kind = cx < cols ? cellKinds[cy * cols + cx] : 0;
                if (runStart >= 0 && kind != runKind)
                {
                    var y = cy * Cell;
                    h.blocks.Add(new Block(runStart * Cell, y, Math.Min(cx * Cell, h.width) - runStart * Cell, Math.Min(Cell, h.height - y), runKind == 1));
                    runStart = -1;
                }
                if (cx >= cols) break;
                if (kind != 0 && runStart < 0)
                {
                    runStart = cx;
                    runKind = kind;
                }
            }
        }
    }

    /// <summary>One block of a placed picture as a quad of the composite (viewport pixels, unclipped: the texture clips).</summary>
    void AddComposeQuad(in Placement p, Block b)
    {
        var h = p.h!;
        var first = composePositions.Count;
        for (var corner = 0; corner < 4; corner++)
        {
            var x = corner is 1 or 2 ? b.x + b.w : b.x;
            var y = corner >= 2 ? b.y + b.h : b.y;
            composePositions.Add(new Vector2(p.ox + x, p.oy + y));
            composeUvs.Add(new Vector2(x / (float)h.width, y / (float)h.height));
            composeColors.Add(EColor.white);
        }
        AddQuadIndices(composeIndices, first);
    }

    /// <summary>The two triangles of a quad whose four corners start at <paramref name="first"/>.</summary>
    static void AddQuadIndices(List<int> indices, int first)
    {
        indices.Add(first);
        indices.Add(first + 1);
        indices.Add(first + 2);
        indices.Add(first);
        indices.Add(first + 2);
        indices.Add(first + 3);
    }

    void Release(Composite c)
    {
        if (c.h.valid)
        {
            Rlgl.UnloadFramebuffer(c.framebuffer);
            Rlgl.UnloadTexture(c.h.target.Texture.Id);
        }
        c.h.valid = false;
        c.members.Clear();
    }

    Placement Place(in DrawCommand cmd)
    {
        var sprite = cmd.picture!;
        var m = cmd.transform;
        if (cmd.color.a <= 0f || sprite.mesh is not { vertexCount: > 0 }) return new Placement { tint = cmd.color };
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
        var p = new Placement { h = h, tint = cmd.color, opaqueSprite = sprite.isOpaque };
        if (h.valid && MathF.Abs(m.M12) < 1e-6f && MathF.Abs(m.M21) < 1e-6f && m.M11 > 0f && m.M22 > 0f)
        {
            var corner = Vector2.Transform(new Vector2(h.area.xMin, h.area.yMin), m);
            p.snapped = true;
            p.ox = (int)MathF.Round(corner.X);
            p.oy = (int)MathF.Round(corner.Y);
        }
        return p;
    }

    /// <summary>The rectangle of the cells that are not covered whole, inside the viewport.</summary>
    Rect Uncovered(Letterbox box)
    {
        int x0 = cols, x1 = 0, y0 = -1, y1 = -1;
        for (var cy = 0; cy < rows; cy++)
        {
            var line = cover.AsSpan(cy * cols, cols);
            var first = line.IndexOfAnyExcept(ulong.MaxValue);
            if (first < 0) continue;
            if (y0 < 0) y0 = cy;
            y1 = cy;
            x0 = Math.Min(x0, first);
            x1 = Math.Max(x1, line.LastIndexOfAnyExcept(ulong.MaxValue));
        }
        if (y0 < 0) return new Rect(0, 0, 0, 0);
        return Rect.MinMax(new Vector2(x0 * Cell, y0 * Cell), new Vector2(Math.Min((x1 + 1) * Cell, box.width), Math.Min((y1 + 1) * Cell, box.height)));
    }

    /// <summary>The pixels of the last column and row of cells that lie outside the viewport, as covered.</summary>
    void MarkOutside(ulong[] cover, Letterbox box)
    {
        var inCols = box.width - (cols - 1) * Cell;
        var inRows = box.height - (rows - 1) * Cell;
        var outsideCols = ~Bits(0, inCols) & 0xFF;
        for (var cy = 0; cy < rows; cy++) cover[cy * cols + cols - 1] |= outsideCols * 0x0101010101010101UL;
        var outsideRows = ~RowBytes(0, inRows);
        for (var cx = 0; cx < cols; cx++) cover[(rows - 1) * cols + cx] |= outsideRows;
    }

    /// <summary>Bits <paramref name="from"/> to <paramref name="to"/> (exclusive) of a byte.</summary>
    static ulong Bits(int from, int to) => (ulong)((1 << to) - (1 << from));

    /// <summary>Whole bytes <paramref name="from"/> to <paramref name="to"/> (exclusive) of a cell's mask: those rows of it.</summary>
    static ulong RowBytes(int from, int to) => (to >= Cell ? ulong.MaxValue : (1UL << (to * Cell)) - 1) & ~((1UL << (from * Cell)) - 1);

    /// <summary>Adds the pixels that a placed picture's opaque blocks cover to the cells' masks.</summary>
    void Cover(ulong[] cover, in Placement p, bool opaqueSprite, Letterbox box)
    {
        foreach (var block in p.h!.blocks)
        {
            if (!opaqueSprite && !block.opaque) continue;
            var x0 = Math.Max(p.ox + block.x, 0);
            var y0 = Math.Max(p.oy + block.y, 0);
            var x1 = Math.Min(p.ox + block.x + block.w, box.width);
            var y1 = Math.Min(p.oy + block.y + block.h, box.height);
            if (x0 >= x1 || y0 >= y1) continue;
            int cx0 = x0 / Cell, cx1 = (x1 - 1) / Cell;
            for (var cy = y0 / Cell; cy * Cell < y1; cy++)
            {
                var rowsIn = RowBytes(Math.Max(y0 - cy * Cell, 0), Math.Min(y1 - cy * Cell, Cell));
                var line = cover.AsSpan(cy * cols, cols);
                line[cx0] |= Bits(Math.Max(x0 - cx0 * Cell, 0), Math.Min(x1 - cx0 * Cell, Cell)) * 0x0101010101010101UL & rowsIn;
                if (cx1 == cx0) continue;
                if (cx1 > cx0 + 1)
                {
                    if (rowsIn == ulong.MaxValue) line[(cx0 + 1)..cx1].Fill(ulong.MaxValue);
                    else
                        foreach (ref var m in line[(cx0 + 1)..cx1]) m |= rowsIn;
                }
                line[cx1] |= Bits(0, Math.Min(x1 - cx1 * Cell, Cell)) * 0x0101010101010101UL & rowsIn;
            }
        }
    }

    /// <summary>
    /// The parts of a block inside the viewport that no later opaque picture covers, as quads (runs of
    /// visible cells, joined upwards while they keep their columns).
    /// </summary>
    void VisibleQuads(in Placement p, Block block, Letterbox box)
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
                var visible = inside && cover[cy * cols + cx] != ulong.MaxValue;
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
        AddQuadIndices(quadIndices, first);
    }

    /// <summary>Draws the frame's next picture command (placed by <see cref="Prepare"/>) in the letterbox.</summary>
    public void Draw(in DrawCommand cmd, Letterbox box)
    {
        if (nextPlacement >= placements.Count) return;
        var p = placements[nextPlacement++];
        if (p.h is not { } h || p.composed) return;
        var sprite = cmd.picture!;
        var m = cmd.transform;
        var tint = p.tint;
        if (!h.valid)
        {
            // Too large (or too small) for a texture: its triangles, as they are.
            UploadMesh(sprite.mesh!);
            submitter.DrawRun(0, shaders.standard, Rlgl.GetTextureIdDefault(), new Matrix4x4(m) * TriangleSubmitter.ViewportToClip(box), tint.ToVector4());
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
            var shader = shaders.ForPicture(premultiplied);
            quads.DrawRun(p.opaqueRun, shader, texture, toClip, premultiplied);
            Rlgl.EnableColorBlend();
            Rlgl.SetBlendMode(BlendMode.AlphaPremultiply);
            quads.DrawRun(p.blendedRun, shader, texture, toClip, premultiplied);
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
    /// Cuts a rendered picture into blocks of <paramref name="blockSize"/> texels (those partly covered into
    /// blocks of <paramref name="subSize"/>), drops the empty ones and joins neighbours of a row that are
    /// alike (opaque or not), from one read of its pixels.
    /// </summary>
    static void Classify(HostPicture h, int blockSize = BlockSize, int subSize = SubBlockSize)
    {
        h.blocks.Clear();
        h.extent = (0, 0, h.width, h.height);
        var img = Raylib.LoadImageFromTexture(h.target.Texture);
        try
        {
            if (img.Format != PixelFormat.UncompressedR8G8B8A8 || img.Width != h.width || img.Height != h.height)
            {
                h.blocks.Add(new Block(0, 0, h.width, h.height, false));
                return;
            }
            Blocks(h, (byte*)img.Data, blockSize, subSize);
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
        if (h.blocks.Count == 0) return;
        var (x0, y0, x1, y1) = (int.MaxValue, int.MaxValue, 0, 0);
        foreach (var b in h.blocks)
        {
            x0 = Math.Min(x0, b.x);
            y0 = Math.Min(y0, b.y);
            x1 = Math.Max(x1, b.x + b.w);
            y1 = Math.Max(y1, b.y + b.h);
        }
        h.extent = (x0, y0, x1, y1);
    }

    /// <summary>
    /// The blocks of a picture's pixels (rows of RGBA from the bottom): runs of alike blocks of a row;
    /// where blocks are partly covered, runs of alike sub-blocks of <paramref name="subSize"/> texels
    /// instead, so their empty parts are not drawn and their opaque parts are drawn without blending.
    /// </summary>
    static void Blocks(HostPicture h, byte* px, int blockSize, int subSize)
    {
        for (var by = 0; by < h.height; by += blockSize)
        {
            var bh = Math.Min(blockSize, h.height - by);
            var runStart = -1;
            var runKind = 0;
            for (var bx = 0; ; bx += blockSize)
            {
                // Past the last column: empty, which ends the last run.
                var kind = bx < h.width ? Kind(h, px, bx, by, Math.Min(blockSize, h.width - bx), bh) : 0;
                if (runStart >= 0 && kind != runKind)
                {
                    var end = Math.Min(bx, h.width);
                    if (runKind == 1 || subSize >= blockSize) h.blocks.Add(new Block(runStart, by, end - runStart, bh, runKind == 1));
                    else
                    {
                        var first = h.blocks.Count;
                        for (var sy = by; sy < by + bh; sy += subSize)
                            Row(h, px, runStart, end, sy, Math.Min(subSize, by + bh - sy), subSize, first);
                    }
                    runStart = -1;
                }
                if (bx >= h.width) break;
                if (kind != 0 && runStart < 0)
                {
                    runStart = bx;
                    runKind = kind;
                }
            }
        }
    }

    /// <summary>
    /// Runs of alike blocks of <paramref name="size"/> texels in one row of a picture, from x0 to x1; a run
    /// that continues one of the row below (blocks from <paramref name="first"/> on) with the same columns
    /// grows it upwards, so opaque runs can cover whole cells.
    /// </summary>
    static void Row(HostPicture h, byte* px, int x0, int x1, int y, int height, int size, int first)
    {
        var runStart = -1;
        var runKind = 0;
        for (var x = x0; ; x += size)
        {
            var kind = x < x1 ? Kind(h, px, x, y, Math.Min(size, x1 - x), height) : 0;
            if (runStart >= 0 && kind != runKind)
            {
                var run = new Block(runStart, y, Math.Min(x, x1) - runStart, height, runKind == 1);
                var grown = false;
                for (var i = first; i < h.blocks.Count && !grown; i++)
                {
                    var b = h.blocks[i];
                    if (b.x != run.x || b.w != run.w || b.opaque != run.opaque || b.y + b.h != y) continue;
                    h.blocks[i] = b with { h = b.h + height };
                    grown = true;
                }
                if (!grown) h.blocks.Add(run);
                runStart = -1;
            }
            if (x >= x1) break;
            if (kind != 0 && runStart < 0)
            {
                runStart = x;
                runKind = kind;
            }
        }
    }

    /// <summary>0: every texel of the rectangle is clear; 1: every one is opaque; 2: partly covered.</summary>
    static int Kind(HostPicture h, byte* px, int x0, int y0, int w, int ht)
    {
        bool any = false, all = true;
        for (var y = y0; y < y0 + ht && (all || !any); y++)
        {
            var row = px + ((long)y * h.width + x0) * 4 + 3;
            for (var x = 0; x < w; x++)
            {
                var alpha = row[x * 4];
                if (alpha != 0) any = true;
                if (alpha != 255) all = false;
            }
        }
        return !any ? 0 : all ? 1 : 2;
    }

    void Render(HostPicture h, Sprite sprite, float sx, float sy)
    {
        Release(h);
        h.generation++;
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
        submitter.DrawRun(0, shaders.vertexColor, Rlgl.GetTextureIdDefault(), toClip);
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
        foreach (var c in composites) Release(c);
        composites.Clear();
        composer.Dispose();
        submitter.Dispose();
        quads.Dispose();
    }
}
