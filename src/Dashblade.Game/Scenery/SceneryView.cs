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

/// <summary>What the scenery needs to know of cameras and sprites.</summary>
public static class SceneryView
{
    /// <summary>Half the view's width and height for a camera at the screen's aspect (16:9 without a screen size).</summary>
    public static Vector2 HalfSize(Camera cam)
    {
        var aspect = Screen.width > 0 && Screen.height > 0 ? Screen.width / (float)Screen.height : 16f / 9f;
        return new Vector2(cam.orthographicSize * aspect, cam.orthographicSize);
    }

    /// <summary>The area the main camera sees, or <paramref name="fallbackHalf"/> around <paramref name="fallbackCenter"/> without one.</summary>
    public static (Vector2 min, Vector2 max) ViewRect(Vector2 fallbackCenter, Vector2 fallbackHalf)
    {
        if (Camera.main is { } cam)
        {
            var h = HalfSize(cam);
            var c = cam.viewCenter;
            return (c - h, c + h);
        }
        return (fallbackCenter - fallbackHalf, fallbackCenter + fallbackHalf);
    }

    /// <summary>World-space box around a renderer's sprite (zero size at its position without a sprite).</summary>
    public static Bounds2 WorldBounds(SpriteRenderer sr)
    {
        if (sr.sprite is null) return new Bounds2(sr.transform.position, Vector2.Zero);
        Span<Vector2> corners = stackalloc Vector2[4];
        sr.GetWorldCorners(corners);
        var min = Vector2.Min(Vector2.Min(corners[0], corners[1]), Vector2.Min(corners[2], corners[3]));
        var max = Vector2.Max(Vector2.Max(corners[0], corners[1]), Vector2.Max(corners[2], corners[3]));
        return new Bounds2((min + max) * 0.5f, (max - min) * 0.5f);
    }

    /// <summary>
    /// A vector sprite of a mesh in its own units: its rectangle spans the mesh, or exactly
    /// <paramref name="xMin"/>..<paramref name="xMax"/> across when given (tiles).
    /// </summary>
    public static Sprite ToSprite(string name, MeshData mesh, float? xMin = null, float? xMax = null)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var v in mesh.vertices)
        {
            min = Vector2.Min(min, v);
            max = Vector2.Max(max, v);
        }
        if (mesh.vertexCount == 0) min = max = Vector2.Zero;
        if (xMin is { } x0) min.X = x0;
        if (xMax is { } x1) max.X = x1;
        var size = Vector2.Max(max - min, new Vector2(1e-4f));
        return Sprite.FromMesh(name, mesh, size, -min / size);
    }
}
