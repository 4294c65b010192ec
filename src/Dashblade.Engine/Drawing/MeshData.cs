using System.Numerics;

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
        for (var i = 0; i < other.vertices.Count; i++)
        {
            vertices.Add(Vector2.Transform(other.vertices[i], transform));
            colors.Add(other.colors[i] * tint);
        }
        foreach (var i in other.indices) indices.Add(i + offset);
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
