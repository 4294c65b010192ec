using System.Numerics;

namespace Dashblade.Engine;

/// <summary>Tessellation of the basic vector shapes into a <see cref="MeshData"/>.</summary>
public static class Shapes
{
    /// <summary>Segments for a full circle of the given radius, enough to look round at 1280 x 720.</summary>
    public static int SegmentsFor(float radius) => Math.Clamp((int)(radius * 32f) + 6, 8, 48);

    public static void Quad(MeshData m, Vector2 a, Vector2 b, Vector2 c, Vector2 d, Color color)
    {
        var i = m.AddVertex(a, color);
        m.AddVertex(b, color);
        m.AddVertex(c, color);
        m.AddVertex(d, color);
        m.AddTriangle(i, i + 1, i + 2);
        m.AddTriangle(i, i + 2, i + 3);
    }

    public static void Rect(MeshData m, Vector2 min, Vector2 max, Color color) =>
        Quad(m, min, new Vector2(max.X, min.Y), max, new Vector2(min.X, max.Y), color);

    /// <summary>A rectangle whose colour goes from <paramref name="bottom"/> to <paramref name="top"/>.</summary>
    public static void VerticalGradient(MeshData m, Vector2 min, Vector2 max, Color bottom, Color top)
    {
        var i = m.AddVertex(min, bottom);
        m.AddVertex(new Vector2(max.X, min.Y), bottom);
        m.AddVertex(max, top);
        m.AddVertex(new Vector2(min.X, max.Y), top);
        m.AddTriangle(i, i + 1, i + 2);
        m.AddTriangle(i, i + 2, i + 3);
    }

    public static void Ellipse(MeshData m, Vector2 center, Vector2 radii, Color color, float rotationRadians = 0f, int segments = 0)
    {
        if (segments <= 0) segments = SegmentsFor(MathF.Max(radii.X, radii.Y));
        var (sin, cos) = MathF.SinCos(rotationRadians);
        var c = m.AddVertex(center, color);
        for (var s = 0; s < segments; s++)
        {
            var t = s * MathF.Tau / segments;
            var p = new Vector2(MathF.Cos(t) * radii.X, MathF.Sin(t) * radii.Y);
            m.AddVertex(center + new Vector2(p.X * cos - p.Y * sin, p.X * sin + p.Y * cos), color);
        }
        for (var s = 0; s < segments; s++) m.AddTriangle(c, c + 1 + s, c + 1 + (s + 1) % segments);
    }

    public static void Circle(MeshData m, Vector2 center, float radius, Color color, int segments = 0) =>
        Ellipse(m, center, new Vector2(radius, radius), color, 0f, segments);

    /// <summary>A ring between two radii.</summary>
    public static void Ring(MeshData m, Vector2 center, float inner, float outer, Color color, int segments = 0)
    {
        if (segments <= 0) segments = SegmentsFor(outer);
        var first = m.vertexCount;
        for (var s = 0; s < segments; s++)
        {
            var (sin, cos) = MathF.SinCos(s * MathF.Tau / segments);
            m.AddVertex(center + new Vector2(cos, sin) * inner, color);
            m.AddVertex(center + new Vector2(cos, sin) * outer, color);
        }
        for (var s = 0; s < segments; s++)
        {
            int a = first + s * 2, b = first + (s + 1) % segments * 2;
            m.AddTriangle(a, a + 1, b + 1);
            m.AddTriangle(a, b + 1, b);
        }
    }

    /// <summary>Segments for a half-circle cap of the given radius: few for thin limbs, more for wide ones.</summary>
    public static int CapSegmentsFor(float radius) => Math.Clamp((int)(radius * 20f) + 4, 4, 16);

    /// <summary>
    /// A tapered capsule from <paramref name="a"/> (radius <paramref name="ra"/>) to <paramref name="b"/>
    /// (radius <paramref name="rb"/>); <paramref name="capSegments"/> 0 chooses by the larger radius.
    /// </summary>
    public static void Capsule(MeshData m, Vector2 a, Vector2 b, float ra, float rb, Color color, int capSegments = 0)
    {
        if (capSegments <= 0) capSegments = CapSegmentsFor(MathF.Max(ra, rb));
        var axis = b - a;
        var len = axis.Length();
        if (len < 1e-6f)
        {
            Circle(m, a, MathF.Max(ra, rb), color);
            return;
        }
        var dir = axis / len;
        var normal = new Vector2(-dir.Y, dir.X);
        var first = m.vertexCount;
        // Cap around b (from +normal through +dir to -normal), then cap around a back to +normal.
        for (var s = 0; s <= capSegments; s++)
        {
            var t = MathF.PI * s / capSegments;
            var (sin, cos) = MathF.SinCos(t);
            m.AddVertex(b + (normal * cos + dir * sin) * rb, color);
        }
        for (var s = 0; s <= capSegments; s++)
        {
            var t = MathF.PI * s / capSegments;
            var (sin, cos) = MathF.SinCos(t);
            m.AddVertex(a + (-normal * cos - dir * sin) * ra, color);
        }
        var count = m.vertexCount - first;
        for (var i = 1; i < count - 1; i++) m.AddTriangle(first, first + i, first + i + 1);
    }

    /// <summary>A convex polygon (fan from the first point).</summary>
    public static void ConvexPolygon(MeshData m, ReadOnlySpan<Vector2> points, Color color)
    {
        if (points.Length < 3) return;
        var first = m.vertexCount;
        foreach (var p in points) m.AddVertex(p, color);
        for (var i = 1; i < points.Length - 1; i++) m.AddTriangle(first, first + i, first + i + 1);
    }

    /// <summary>A straight line of a given width, widths and colours from start to end.</summary>
    public static void Line(MeshData m, Vector2 a, Vector2 b, float widthA, float widthB, Color colorA, Color colorB)
    {
        var d = b - a;
        var len = d.Length();
        if (len < 1e-6f) return;
        var n = new Vector2(-d.Y, d.X) / len;
        var i = m.AddVertex(a + n * widthA * 0.5f, colorA);
        m.AddVertex(a - n * widthA * 0.5f, colorA);
        m.AddVertex(b - n * widthB * 0.5f, colorB);
        m.AddVertex(b + n * widthB * 0.5f, colorB);
        m.AddTriangle(i, i + 1, i + 2);
        m.AddTriangle(i, i + 2, i + 3);
    }

    /// <summary>A rectangle with rounded corners.</summary>
    public static void RoundedRect(MeshData m, Vector2 min, Vector2 max, float radius, Color color, int cornerSegments = 6)
    {
        radius = MathF.Min(radius, MathF.Min(max.X - min.X, max.Y - min.Y) * 0.5f);
        if (radius <= 0)
        {
            Rect(m, min, max, color);
            return;
        }
        Span<Vector2> centers = stackalloc Vector2[]
        {
            new(max.X - radius, min.Y + radius), new(max.X - radius, max.Y - radius),
            new(min.X + radius, max.Y - radius), new(min.X + radius, min.Y + radius),
        };
        var center = m.AddVertex((min + max) * 0.5f, color);
        var first = m.vertexCount;
        for (var k = 0; k < 4; k++)
            for (var s = 0; s <= cornerSegments; s++)
            {
                var t = (k - 1) * MathF.PI * 0.5f + MathF.PI * 0.5f * s / cornerSegments;
                m.AddVertex(centers[k] + new Vector2(MathF.Cos(t), MathF.Sin(t)) * radius, color);
            }
        var count = m.vertexCount - first;
        for (var i = 0; i < count; i++) m.AddTriangle(center, first + i, first + (i + 1) % count);
    }
}
