using System.Numerics;
using Dashblade.Engine;

namespace Dashblade.Scenery;

/// <summary>Small tessellation helpers on top of <see cref="Shapes"/> for scenery and effects.</summary>
public static class Paint
{
    /// <summary>A disc whose colour fades from <paramref name="inner"/> at the centre to <paramref name="outer"/> at the rim.</summary>
    public static void SoftDisc(MeshData m, Vector2 center, Vector2 radii, Color inner, Color outer, int segments = 16)
    {
        var c = m.AddVertex(center, inner);
        for (var s = 0; s < segments; s++)
        {
            var (sin, cos) = MathF.SinCos(s * MathF.Tau / segments);
            m.AddVertex(center + new Vector2(cos * radii.X, sin * radii.Y), outer);
        }
        for (var s = 0; s < segments; s++) m.AddTriangle(c, c + 1 + s, c + 1 + (s + 1) % segments);
    }

    /// <summary>
    /// A round dot with a soft rim: solid to <paramref name="solid"/> of its radius, then fading
    /// to clear at the radius, so a small dot reads as round instead of as a polygon.
    /// </summary>
    public static void FeatheredDot(MeshData m, Vector2 center, float radius, Color color, float solid = 0.7f, int segments = 10)
    {
        var clear = color.WithAlpha(0f);
        var c = m.AddVertex(center, color);
        var inner = c + 1;
        for (var s = 0; s < segments; s++)
        {
            var (sin, cos) = MathF.SinCos(s * MathF.Tau / segments);
            var dir = new Vector2(cos, sin);
            m.AddVertex(center + dir * (radius * solid), color);
            m.AddVertex(center + dir * radius, clear);
        }
        for (var s = 0; s < segments; s++)
        {
            int a = inner + 2 * s, b = inner + 2 * ((s + 1) % segments);
            m.AddTriangle(c, a, b);
            m.AddTriangle(a, a + 1, b + 1);
            m.AddTriangle(a, b + 1, b);
        }
    }

    /// <summary>A soft-edged horizontal band: solid from <paramref name="y0"/> to <paramref name="y1"/>, fading out over <paramref name="feather"/> above and below.</summary>
    public static void Band(MeshData m, float x0, float x1, float y0, float y1, float feather, Color color)
    {
        var clear = color.WithAlpha(0f);
        Shapes.VerticalGradient(m, new Vector2(x0, y0 - feather), new Vector2(x1, y0), clear, color);
        Shapes.Rect(m, new Vector2(x0, y0), new Vector2(x1, y1), color);
        Shapes.VerticalGradient(m, new Vector2(x0, y1), new Vector2(x1, y1 + feather), color, clear);
    }

    /// <summary>
    /// Shapes as they look behind a <see cref="Band"/> with these heights and colour that spans them
    /// side to side, to be drawn over the band instead of under it: each vertex's colour mixed with the
    /// band's by the band's alpha at its height, its alpha kept (the band "atop" the shapes). Triangles are
    /// cut where that alpha bends, so the mix is exact between vertices for triangles whose colour varies
    /// only in alpha; over a tint's alpha too, since the band over (shapes over X) is (band atop shapes)
    /// over (band over X).
    /// </summary>
    public static MeshData BehindBand(MeshData shapes, float y0, float y1, float feather, Color color)
    {
        ReadOnlySpan<float> cuts = [y0 - feather, y0, y1, y1 + feather];
        float Cover(float y) => color.a * Math.Clamp(y < y0 ? 1f - (y0 - y) / feather : y > y1 ? 1f - (y - y1) / feather : 1f, 0f, 1f);
        var m = new MeshData();
        var pieces = new List<List<(Vector2 at, Color color)>>();
        var next = new List<List<(Vector2 at, Color color)>>();
        for (var t = 0; t + 2 < shapes.indices.Count; t += 3)
        {
            pieces.Clear();
            var triangle = new List<(Vector2, Color)>(3);
            for (var k = 0; k < 3; k++) triangle.Add((shapes.vertices[shapes.indices[t + k]], shapes.colors[shapes.indices[t + k]]));
            pieces.Add(triangle);
            foreach (var cut in cuts)
            {
                next.Clear();
                foreach (var piece in pieces)
                {
                    var below = Clip(piece, cut, below: true);
                    var above = Clip(piece, cut, below: false);
                    if (below.Count >= 3) next.Add(below);
                    if (above.Count >= 3) next.Add(above);
                }
                (pieces, next) = (next, pieces);
            }
            foreach (var piece in pieces)
            {
                var first = m.vertexCount;
                foreach (var (at, c) in piece) m.AddVertex(at, Color.Lerp(c, color, Cover(at.Y)).WithAlpha(c.a));
                for (var k = 1; k + 1 < piece.Count; k++) m.AddTriangle(first, first + k, first + k + 1);
            }
        }
        return m;
    }

    /// <summary>The part of a convex polygon below (or above) the line at height <paramref name="y"/>, colours interpolated along cut edges.</summary>
    static List<(Vector2 at, Color color)> Clip(List<(Vector2 at, Color color)> polygon, float y, bool below)
    {
        var result = new List<(Vector2, Color)>(polygon.Count + 1);
        for (var i = 0; i < polygon.Count; i++)
        {
            var (a, ca) = polygon[i];
            var (b, cb) = polygon[(i + 1) % polygon.Count];
            if (below ? a.Y <= y : a.Y >= y) result.Add((a, ca));
            if ((a.Y < y && b.Y > y) || (a.Y > y && b.Y < y))
            {
                var f = (y - a.Y) / (b.Y - a.Y);
                result.Add((Vector2.Lerp(a, b, f), Color.Lerp(ca, cb, f)));
            }
        }
        return result;
    }

    /// <summary>A thick polyline; with <paramref name="joints"/> the corners are filled round (leave them out for see-through lines, where overlaps would show).</summary>
    public static void Polyline(MeshData m, ReadOnlySpan<Vector2> points, float width, Color color, bool closed = false, bool joints = true)
    {
        var n = points.Length;
        if (n < 2) return;
        var last = closed ? n : n - 1;
        for (var i = 0; i < last; i++)
            Shapes.Line(m, points[i], points[(i + 1) % n], width, width, color, color);
        if (!joints) return;
        for (var i = 0; i < n; i++)
            if (closed || (i > 0 && i < n - 1)) Shapes.Circle(m, points[i], width * 0.5f, color, 6);
    }

    /// <summary>A quad along a direction: from <paramref name="a"/> to <paramref name="b"/>, <paramref name="width"/> wide.</summary>
    public static void Streak(MeshData m, Vector2 a, Vector2 b, float width, Color head, Color tail) =>
        Shapes.Line(m, a, b, width, width * 0.4f, head, tail);
}

/// <summary>A small deterministic random sequence for building scenery (the same street every time).</summary>
public struct SceneryRng
{
    uint state;

    public SceneryRng(uint seed) => state = seed * 747796405u + 2891336453u;

    public uint NextUInt()
    {
        state = state * 747796405u + 2891336453u;
        var word = ((state >> (int)((state >> 28) + 4u)) ^ state) * 277803737u;
        return (word >> 22) ^ word;
    }

    /// <summary>0 (included) to 1 (excluded).</summary>
    public float Next() => (NextUInt() >> 8) * (1f / 16777216f);

    public float Range(float min, float max) => min + (max - min) * Next();

    public int Range(int min, int maxExclusive) => min + (int)(Next() * (maxExclusive - min));
}
