using System.Numerics;
using System.Runtime.InteropServices;

namespace Dashblade.Engine;

public enum DrawCommandKind { Triangles, Text, Picture, Clip }

/// <summary>
/// One step of a frame's drawing: a run of triangles (with an optional texture), a piece of
/// text, a static vector picture, or a change of the clip rectangle that the later steps are
/// cut to. Positions are viewport pixels with the origin at the bottom-left.
/// </summary>
public struct DrawCommand
{
    public DrawCommandKind kind;
    /// <summary>Triangles: the texture, null for plain colour.</summary>
    public Texture2D? texture;
    /// <summary>Triangles: range in <see cref="DrawFrame.indices"/>.</summary>
    public int indexStart, indexCount;
    /// <summary>Text: the characters (valid while the frame is drawn: a text's reused buffer may change afterwards), the top-left corner of the line box, size in pixels, colour, weight.</summary>
    public ReadOnlyMemory<char> chars;
    /// <summary>The characters as a string (made only when they are not a whole string already).</summary>
    public string text { readonly get => chars.ToString(); set => chars = value.AsMemory(); }
    public Vector2 position;
    public float fontSize;
    public Color color;
    public bool bold;
    /// <summary>Picture: the static sprite (its mesh in sprite units, its rectangle); <see cref="transform"/> maps sprite units to viewport pixels, <see cref="color"/> tints it.</summary>
    public Sprite? picture;
    public Matrix3x2 transform;
    /// <summary>Clip: the rectangle later steps are cut to, or none (the whole viewport) when <see cref="clipped"/> is false.</summary>
    public Rect clip;
    public bool clipped;
}

/// <summary>
/// Everything one frame shows, in drawing order: the camera's background, the world sorted
/// by sorting order, then the UI canvases. The engine fills it; the host only draws it.
/// Lists are reused from frame to frame.
/// </summary>
public sealed class DrawFrame
{
    public readonly List<Vector2> positions = new();
    /// <summary>Texture coordinates 0..1, v = 0 at the top row.</summary>
    public readonly List<Vector2> uvs = new();
    public readonly List<Color> colors = new();
    public readonly List<int> indices = new();
    public readonly List<DrawCommand> commands = new();
    readonly List<Rect> clipStack = new();

    public int viewportWidth { get; internal set; }
    public int viewportHeight { get; internal set; }
    public Color background { get; internal set; } = Color.black;
    /// <summary>
    /// Set by a host that keeps static sprites as pictures: they come as one
    /// <see cref="DrawCommandKind.Picture"/> command each instead of their triangles.
    /// </summary>
    public bool keepPictures { get; set; }

    public int triangleCount => indices.Count / 3;

    /// <summary>How many of <see cref="commands"/> draw the world (the UI's follow them); -1 until <see cref="EndWorld"/>.</summary>
    public int worldCommandCount { get; private set; } = -1;

    /// <summary>Closes the world's part of the frame: what follows starts a command of its own.</summary>
    public void EndWorld() => worldCommandCount = commands.Count;

    public void Clear()
    {
        positions.Clear();
        uvs.Clear();
        colors.Clear();
        indices.Clear();
        commands.Clear();
        clipStack.Clear();
        worldCommandCount = -1;
    }

    /// <summary>The clip in force: the intersection of every pushed rectangle, or null for none.</summary>
    public Rect? currentClip => clipStack.Count == 0 ? null : clipStack[^1];

    /// <summary>Cuts what follows to <paramref name="r"/> (within the clip already in force) until <see cref="PopClip"/>.</summary>
    public void PushClip(Rect r)
    {
        if (clipStack.Count > 0) r = Intersect(clipStack[^1], r);
        clipStack.Add(r);
        commands.Add(new DrawCommand { kind = DrawCommandKind.Clip, clip = r, clipped = true, text = "" });
    }

    public void PopClip()
    {
        if (clipStack.Count == 0) throw new InvalidOperationException("PopClip without PushClip");
        clipStack.RemoveAt(clipStack.Count - 1);
        var c = currentClip;
        commands.Add(new DrawCommand { kind = DrawCommandKind.Clip, clip = c ?? default, clipped = c.HasValue, text = "" });
    }

    public static Rect Intersect(Rect a, Rect b)
    {
        var min = Vector2.Max(a.min, b.min);
        var max = Vector2.Max(min, Vector2.Min(a.max, b.max));
        return Rect.MinMax(min, max);
    }

    public int AddVertex(Vector2 p, Vector2 uv, Color c)
    {
        positions.Add(p);
        uvs.Add(uv);
        colors.Add(c);
        return positions.Count - 1;
    }

    /// <summary>Adds a triangle to the open run for <paramref name="texture"/>, starting a new run when the texture changes.</summary>
    public void AddTriangle(Texture2D? texture, int a, int b, int c)
    {
        OpenRun(texture);
        indices.Add(a);
        indices.Add(b);
        indices.Add(c);
        var last = commands[^1];
        last.indexCount += 3;
        commands[^1] = last;
    }

    void OpenRun(Texture2D? texture)
    {
        if (commands.Count > 0 && commands.Count != worldCommandCount)
        {
            var last = commands[^1];
            if (last.kind == DrawCommandKind.Triangles && last.texture == texture) return;
        }
        commands.Add(new DrawCommand { kind = DrawCommandKind.Triangles, texture = texture, indexStart = indices.Count, text = "" });
    }

    /// <summary>
    /// Appends coloured triangles through a transform, colours multiplied by a tint: written
    /// straight into the frame's arrays, as one index range of the open plain-colour run.
    /// </summary>
    public void AddMesh(MeshData mesh, int vertexStart, int indexStart, Matrix3x2 toPixels, Color tint)
    {
        var n = mesh.vertices.Count - vertexStart;
        var first = positions.Count;
        var offset = first - vertexStart;
        if (n > 0)
        {
            var src = CollectionsMarshal.AsSpan(mesh.vertices)[vertexStart..];
            CollectionsMarshal.SetCount(positions, first + n);
            var dst = CollectionsMarshal.AsSpan(positions)[first..];
            for (var i = 0; i < dst.Length; i++) dst[i] = Vector2.Transform(src[i], toPixels);
            CollectionsMarshal.SetCount(uvs, first + n);
            CollectionsMarshal.AsSpan(uvs)[first..].Clear();
            var srcColors = CollectionsMarshal.AsSpan(mesh.colors)[vertexStart..];
            CollectionsMarshal.SetCount(colors, first + n);
            var dstColors = CollectionsMarshal.AsSpan(colors)[first..];
            if (tint == Color.white) srcColors.CopyTo(dstColors);
            else
                for (var i = 0; i < dstColors.Length; i++) dstColors[i] = srcColors[i] * tint;
        }
        var count = mesh.indices.Count - indexStart;
        count -= count % 3;
        if (count <= 0) return;
        OpenRun(null);
        var at = indices.Count;
        var srcIndices = CollectionsMarshal.AsSpan(mesh.indices).Slice(indexStart, count);
        CollectionsMarshal.SetCount(indices, at + count);
        var dstIndices = CollectionsMarshal.AsSpan(indices)[at..];
        for (var i = 0; i < count; i++) dstIndices[i] = srcIndices[i] + offset;
        var last = commands[^1];
        last.indexCount += count;
        commands[^1] = last;
    }

    /// <summary>A textured (or plain, when <paramref name="texture"/> is null) quad from four corners: bottom-left, bottom-right, top-right, top-left.</summary>
    public void AddQuad(Texture2D? texture, Vector2 bl, Vector2 br, Vector2 tr, Vector2 tl, Rect uv, Color color)
    {
        var i = AddVertex(bl, new Vector2(uv.x, uv.yMax), color);
        AddVertex(br, new Vector2(uv.xMax, uv.yMax), color);
        AddVertex(tr, new Vector2(uv.xMax, uv.y), color);
        AddVertex(tl, new Vector2(uv.x, uv.y), color);
        AddTriangle(texture, i, i + 1, i + 2);
        AddTriangle(texture, i, i + 2, i + 3);
    }

    /// <summary>A static vector sprite drawn through <paramref name="toPixels"/> (sprite units to viewport pixels), tinted.</summary>
    public void AddPicture(Sprite sprite, Matrix3x2 toPixels, Color tint) =>
        commands.Add(new DrawCommand { kind = DrawCommandKind.Picture, picture = sprite, transform = toPixels, color = tint, text = "" });

    public void AddText(string text, Vector2 topLeft, float fontSize, Color color, bool bold) => AddText(text.AsMemory(), topLeft, fontSize, color, bold);

    public void AddText(ReadOnlyMemory<char> text, Vector2 topLeft, float fontSize, Color color, bool bold)
    {
        if (text.Length == 0 || color.a <= 0) return;
        commands.Add(new DrawCommand { kind = DrawCommandKind.Text, chars = text, position = topLeft, fontSize = fontSize, color = color, bold = bold });
    }
}
