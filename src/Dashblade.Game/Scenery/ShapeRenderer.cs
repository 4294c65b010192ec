using System.Numerics;
using Dashblade.Engine;

namespace Dashblade.Scenery;

/// <summary>An axis-aligned box by centre and half size.</summary>
public readonly record struct Bounds2(Vector2 center, Vector2 extents)
{
    public Vector2 min => center - extents;
    public Vector2 max => center + extents;
    public Vector2 size => extents * 2f;
}

/// <summary>
/// Draws a mesh built once in local space, moved by the transform each frame and tinted by
/// <see cref="color"/>. Copies share the mesh, so tiles cost nothing to build twice.
/// </summary>
public sealed class ShapeRenderer : Component, IMeshDrawable, ISceneryCopyable
{
    MeshData? cachedFor;
    int cachedCount = -1;
    Bounds2 localBounds;

    /// <summary>Local-space triangles; treat as read-only once assigned (copies share it).</summary>
    public MeshData? mesh;
    public Color color = Color.white;
    public int order;

    public int sortingOrder => order;
    public bool visible => isActiveAndEnabled && mesh is { vertexCount: > 0 } && color.a > 0f;

    public void BuildMesh(MeshData into)
    {
        if (mesh != null) into.Append(mesh, transform.localToWorldMatrix, color);
    }

    /// <summary>World-space box around the mesh (zero size at the own position without a mesh).</summary>
    public Bounds2 bounds
    {
        get
        {
            if (mesh is null || mesh.vertexCount == 0) return new Bounds2(transform.position, Vector2.Zero);
            if (!ReferenceEquals(mesh, cachedFor) || mesh.vertexCount != cachedCount)
            {
                localBounds = Measure(mesh);
                cachedFor = mesh;
                cachedCount = mesh.vertexCount;
            }
            var m = transform.localToWorldMatrix;
            var lo = localBounds.min;
            var hi = localBounds.max;
            var a = Vector2.Transform(lo, m);
            var b = Vector2.Transform(hi, m);
            var c = Vector2.Transform(new Vector2(lo.X, hi.Y), m);
            var d = Vector2.Transform(new Vector2(hi.X, lo.Y), m);
            var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
            var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
            return new Bounds2((min + max) * 0.5f, (max - min) * 0.5f);
        }
    }

    static Bounds2 Measure(MeshData m)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var v in m.vertices)
        {
            min = Vector2.Min(min, v);
            max = Vector2.Max(max, v);
        }
        return new Bounds2((min + max) * 0.5f, (max - min) * 0.5f);
    }

    public void CopyOnto(GameObject target) => target.AddComponent<ShapeRenderer>(r =>
    {
        r.mesh = mesh;
        r.color = color;
        r.order = order;
    });
}
