using System.Numerics;
using System.Runtime.InteropServices;

namespace Dashblade.Engine;

/// <summary>
/// Coloured triangles, the common currency of drawing: vector shapes and skeletons
/// tessellate into it, and the host draws it in one batch. Lists are reused, so building a
/// mesh every frame allocates nothing once they have grown.
/// </summary>
public sealed class MeshData
{
    public readonly List<Vector2> vertices = new();
    public readonly List<Color> colors = new();
    public readonly List<int> indices = new();

    public int vertexCount => vertices.Count;
    public int triangleCount => indices.Count / 3;

    /// <summary>Makes room for this many vertices and indices, so building up to that size allocates nothing.</summary>
    public void EnsureCapacity(int vertexCount, int indexCount)
    {
        vertices.EnsureCapacity(vertexCount);
        colors.EnsureCapacity(vertexCount);
        indices.EnsureCapacity(indexCount);
    }

    public void Clear()
    {
        vertices.Clear();
        colors.Clear();
        indices.Clear();
    }

    public int AddVertex(Vector2 position, Color color)
    {
        vertices.Add(position);
        colors.Add(color);
        return vertices.Count - 1;
    }

    public void AddTriangle(int a, int b, int c)
    {
        indices.Add(a);
        indices.Add(b);
        indices.Add(c);
    }

    /// <summary>Appends another mesh, every vertex through <paramref name="transform"/> and its colour multiplied by <paramref name="tint"/>.</summary>
    public void Append(MeshData other, Matrix3x2 transform, Color tint)
    {
        var offset = vertices.Count;
        var n = other.vertices.Count;
        CollectionsMarshal.SetCount(vertices, offset + n);
        var src = CollectionsMarshal.AsSpan(other.vertices);
        var dst = CollectionsMarshal.AsSpan(vertices)[offset..];
        for (var i = 0; i < n; i++) dst[i] = Vector2.Transform(src[i], transform);
        CollectionsMarshal.SetCount(colors, offset + n);
        var srcColors = CollectionsMarshal.AsSpan(other.colors);
        var dstColors = CollectionsMarshal.AsSpan(colors)[offset..];
        if (tint == Color.white) srcColors[..n].CopyTo(dstColors);
        else
            for (var i = 0; i < n; i++) dstColors[i] = srcColors[i] * tint;
        var at = indices.Count;
        var m = other.indices.Count;
        CollectionsMarshal.SetCount(indices, at + m);
        var srcIndices = CollectionsMarshal.AsSpan(other.indices);
        var dstIndices = CollectionsMarshal.AsSpan(indices)[at..];
        for (var i = 0; i < m; i++) dstIndices[i] = srcIndices[i] + offset;
    }
}

/// <summary>A world-space drawable that emits coloured triangles each frame (skeletons, vector sprites, effects).</summary>
public interface IMeshDrawable
{
    /// <summary>Draw order: lower first.</summary>
    int sortingOrder { get; }
    /// <summary>False skips the drawable this frame.</summary>
    bool visible { get; }
    /// <summary>Appends this frame's triangles in world units.</summary>
    void BuildMesh(MeshData into);
}
