using System.Numerics;

namespace Dashblade.Engine;

/// <summary>A vertex of a UI triangle: position in own units, texture coordinate, colour.</summary>
public record struct UiVertex(Vector2 position, Vector2 uv, Color color)
{
    public static UiVertex Lerp(in UiVertex a, in UiVertex b, float t) =>
        new(Vector2.Lerp(a.position, b.position, t), Vector2.Lerp(a.uv, b.uv, t), Color.Lerp(a.color, b.color, t));
}

/// <summary>
/// Scratch triangles of one UI element (three vertices each), with clipping for image fills.
/// Reused, so a frame's UI allocates nothing once grown.
/// </summary>
public sealed class UiMesh
{
    public readonly List<UiVertex> triangles = new();
    readonly List<UiVertex> scratch = new();

    public void Clear() => triangles.Clear();

    public void AddTriangle(in UiVertex a, in UiVertex b, in UiVertex c)
    {
        triangles.Add(a);
        triangles.Add(b);
        triangles.Add(c);
    }

    /// <summary>Adds coloured triangles from a mesh through a transform.</summary>
    public void AddMesh(MeshData m, Matrix3x2 transform, Color tint)
    {
        for (var i = 0; i + 2 < m.indices.Count; i += 3)
            AddTriangle(V(m.indices[i]), V(m.indices[i + 1]), V(m.indices[i + 2]));

        UiVertex V(int k) => new(Vector2.Transform(m.vertices[k], transform), Vector2.Zero, m.colors[k] * tint);
    }

    /// <summary>Keeps the parts of every triangle where dot(normal, p - point) ≥ 0.</summary>
    public void ClipHalfPlane(Vector2 point, Vector2 normal) => ClipInto(triangles, point, normal);

    void ClipInto(List<UiVertex> tris, Vector2 point, Vector2 normal)
    {
        scratch.Clear();
        Span<UiVertex> poly = stackalloc UiVertex[4];
        for (var i = 0; i + 2 < tris.Count; i += 3)
        {
            var n = 0;
            for (var k = 0; k < 3; k++)
            {
                var a = tris[i + k];
                var b = tris[i + (k + 1) % 3];
                var da = Vector2.Dot(normal, a.position - point);
                var db = Vector2.Dot(normal, b.position - point);
                if (da >= 0) poly[n++] = a;
                if ((da >= 0) != (db >= 0)) poly[n++] = UiVertex.Lerp(a, b, da / (da - db));
            }
            for (var k = 1; k + 1 < n; k++)
            {
                scratch.Add(poly[0]);
                scratch.Add(poly[k]);
                scratch.Add(poly[k + 1]);
            }
        }
        tris.Clear();
        tris.AddRange(scratch);
    }

    readonly List<UiVertex> source = new();
    readonly List<UiVertex> sector = new();

    /// <summary>
    /// Keeps the angular wedge around <paramref name="center"/> from <paramref name="startDegrees"/>
    /// sweeping <paramref name="sweepDegrees"/> (positive counter-clockwise), cut in convex pieces.
    /// </summary>
    public void ClipWedge(Vector2 center, float startDegrees, float sweepDegrees)
    {
        if (MathF.Abs(sweepDegrees) >= 360f) return;
        source.Clear();
        source.AddRange(triangles);
        triangles.Clear();
        if (sweepDegrees == 0) return;
        var pieces = (int)MathF.Ceiling(MathF.Abs(sweepDegrees) / 90f);
        var step = sweepDegrees / pieces;
        for (var p = 0; p < pieces; p++)
        {
            var a0 = (startDegrees + step * p) * MathF.PI / 180f;
            var a1 = (startDegrees + step * (p + 1)) * MathF.PI / 180f;
            if (step < 0) (a0, a1) = (a1, a0);
            var d0 = new Vector2(MathF.Cos(a0), MathF.Sin(a0));
            var d1 = new Vector2(MathF.Cos(a1), MathF.Sin(a1));
            sector.Clear();
            sector.AddRange(source);
            ClipInto(sector, center, new Vector2(-d0.Y, d0.X)); // left of the first ray
            ClipInto(sector, center, new Vector2(d1.Y, -d1.X)); // right of the second ray
            triangles.AddRange(sector);
        }
    }

    /// <summary>Writes the triangles into the frame through <paramref name="toPixels"/>.</summary>
    public void Emit(DrawFrame frame, Texture2D? texture, Matrix3x2 toPixels)
    {
        for (var i = 0; i + 2 < triangles.Count; i += 3)
        {
            var a = Add(triangles[i]);
            var b = Add(triangles[i + 1]);
            var c = Add(triangles[i + 2]);
            frame.AddTriangle(texture, a, b, c);
        }

        int Add(in UiVertex v) => frame.AddVertex(Vector2.Transform(v.position, toPixels), v.uv, v.color);
    }
}
