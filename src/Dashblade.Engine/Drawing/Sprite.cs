using System.Numerics;

namespace Dashblade.Engine;

/// <summary>
/// A picture with a size and a pivot in world units: either a region of a texture or a
/// procedural vector drawing (coloured triangles). Vector meshes are in sprite units with
/// the pivot at the origin, spanning <see cref="bounds"/>.
/// </summary>
public sealed class Sprite
{
    Sprite(string name, Vector2 size, Vector2 pivot)
    {
        this.name = name;
        this.size = size;
        this.pivot = pivot;
    }

    public string name { get; }
    /// <summary>Width and height in world units.</summary>
    public Vector2 size { get; }
    /// <summary>The pivot as a fraction of the size (0,0 bottom-left, 0.5,0.5 centre).</summary>
    public Vector2 pivot { get; }
    public Texture2D? texture { get; private init; }
    /// <summary>Texture region in pixels (x, y from the bottom-left, width, height).</summary>
    public Rect textureRect { get; private init; }
    public MeshData? mesh { get; private init; }
    public bool isVector => mesh != null;
    /// <summary>
    /// A vector drawing that never changes once made: a host may render it once into a picture
    /// and draw that instead of its triangles. Its mesh must not be edited afterwards.
    /// </summary>
    public bool isStatic { get; set; }
    /// <summary>A static drawing that covers its whole rectangle with opaque colour (it may be drawn without blending).</summary>
    public bool isOpaque { get; set; }

    /// <summary>The sprite's rectangle around its pivot, in sprite units.</summary>
    public Rect bounds => new(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);

    /// <summary>A sprite of a texture region; <paramref name="pixelsPerUnit"/> sets its world size.</summary>
    public static Sprite Create(Texture2D texture, Rect? region = null, Vector2? pivot = null, float pixelsPerUnit = 100f, string? name = null)
    {
        if (pixelsPerUnit <= 0) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit));
        var r = region ?? new Rect(0, 0, texture.width, texture.height);
        return new Sprite(name ?? texture.name, new Vector2(r.width, r.height) / pixelsPerUnit, pivot ?? new Vector2(0.5f, 0.5f))
        {
            texture = texture,
            textureRect = r,
        };
    }

    /// <summary>A vector sprite: <paramref name="draw"/> fills the mesh once, in units around the pivot.</summary>
    public static Sprite Vector(string name, Vector2 size, Vector2 pivot, Action<MeshData> draw)
    {
        var m = new MeshData();
        draw(m);
        return new Sprite(name, size, pivot) { mesh = m };
    }

    /// <summary>A vector sprite from a finished mesh.</summary>
    public static Sprite FromMesh(string name, MeshData mesh, Vector2 size, Vector2 pivot) => new(name, size, pivot) { mesh = mesh };

    /// <summary>Texture coordinates of the region, 0..1 with v = 0 at the top row (GPU order).</summary>
    public Rect uvRect
    {
        get
        {
            if (texture is null) return new Rect(0, 0, 1, 1);
            var r = textureRect;
            return new Rect(r.x / texture.width, 1f - (r.y + r.height) / texture.height, r.width / texture.width, r.height / texture.height);
        }
    }

    public override string ToString() => name;
}

/// <summary>An axis-aligned rectangle: x, y of the lower-left corner, width, height.</summary>
public readonly record struct Rect(float x, float y, float width, float height)
{
    public float xMin => x;
    public float yMin => y;
    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 min => new(x, y);
    public Vector2 max => new(x + width, y + height);
    public Vector2 center => new(x + width * 0.5f, y + height * 0.5f);
    public Vector2 size => new(width, height);

    public bool Contains(Vector2 p) => p.X >= x && p.X <= x + width && p.Y >= y && p.Y <= y + height;

    public static Rect MinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);
}
