using System.Numerics;
using System.Runtime.InteropServices;

namespace Dashblade.Engine;

/// <summary>Named colours that attachment parts may ask for by role ("skin", "accent", "belt", …).</summary>
public sealed class ColorScheme
{
    private readonly Dictionary<string, Color> roles = new(StringComparer.Ordinal);

    public string name { get; }

    public ColorScheme(string name) => this.name = name;

    public ColorScheme Set(string role, Color color)
    {
        roles[role] = color;
        return this;
    }

    public bool TryGet(string role, out Color color) => roles.TryGetValue(role, out color);

    /// <summary>Roles read from a mask texture's pixels, left to right along the bottom row.</summary>
    public static readonly string[] maskRoles = { "belt", "wraps", "sash", "accent" };

    /// <summary>A scheme from a mask texture: pixel i of the bottom row colours role <see cref="maskRoles"/>[i]; transparent pixels leave the role unset.</summary>
    public static ColorScheme FromMask(Texture2D mask)
    {
        var scheme = new ColorScheme(mask.name);
        if (mask.pixels == null) return scheme;
        for (var i = 0; i < maskRoles.Length && i < mask.width; i++)
        {
            var c = mask.GetPixel(i, 0);
            if (c.a > 0) scheme.Set(maskRoles[i], c);
        }
        return scheme;
    }

    /// <summary>A mask texture holding this scheme's colours (the inverse of <see cref="FromMask"/>).</summary>
    public Texture2D ToMask()
    {
        var tex = new Texture2D(maskRoles.Length, 1, name) { filterMode = FilterMode.Point };
        for (var i = 0; i < maskRoles.Length; i++) tex.SetPixel(i, 0, TryGet(maskRoles[i], out var c) ? c : Color.clear);
        tex.Apply();
        return tex;
    }
}

public enum ShapeKind { Capsule, Ellipse, Polygon, RoundedRect }

/// <summary>One filled vector shape in bone-local space, with a fixed colour or a colour role.</summary>
public sealed class ShapePart
{
    public ShapeKind kind;
    /// <summary>Capsule ends, ellipse centre (a), rounded rect min (a) and max (b).</summary>
    public Vector2 a, b;
    /// <summary>Capsule radii at a and b; ellipse radii; rounded rect corner radius (r1).</summary>
    public float r1, r2;
    /// <summary>Ellipse rotation in degrees.</summary>
    public float rotation;
    public Vector2[] points = Array.Empty<Vector2>();
    public Color color = Color.black;
    /// <summary>When set and the scheme holds the role, the scheme's colour replaces <see cref="color"/>.</summary>
    public string? role;

    public static ShapePart Capsule(Vector2 a, Vector2 b, float ra, float rb, Color color, string? role = null) =>
        new() { kind = ShapeKind.Capsule, a = a, b = b, r1 = ra, r2 = rb, color = color, role = role };

    public static ShapePart Ellipse(Vector2 center, Vector2 radii, Color color, float rotation = 0, string? role = null) =>
        new() { kind = ShapeKind.Ellipse, a = center, r1 = radii.X, r2 = radii.Y, rotation = rotation, color = color, role = role };

    public static ShapePart Polygon(Vector2[] points, Color color, string? role = null) =>
        new() { kind = ShapeKind.Polygon, points = points, color = color, role = role };

    public static ShapePart RoundedRect(Vector2 min, Vector2 max, float radius, Color color, string? role = null) =>
        new() { kind = ShapeKind.RoundedRect, a = min, b = max, r1 = radius, color = color, role = role };

    internal void Tessellate(MeshData m)
    {
        switch (kind)
        {
            case ShapeKind.Capsule: Shapes.Capsule(m, a, b, r1, r2, Color.white, 6); break;
            case ShapeKind.Ellipse: Shapes.Ellipse(m, a, new Vector2(r1, r2), Color.white, rotation * MathF.PI / 180f, 16); break;
            case ShapeKind.Polygon: Shapes.ConvexPolygon(m, points, Color.white); break;
            case ShapeKind.RoundedRect: Shapes.RoundedRect(m, a, b, r1, Color.white, 3); break;
        }
    }
}

/// <summary>Something a slot shows, drawn in its bone's space.</summary>
public abstract class Attachment
{
    public string name { get; }

    protected Attachment(string name) => this.name = name;

    /// <summary>Appends the attachment in skeleton space through <paramref name="bone"/>'s world transform.</summary>
    public abstract void Draw(MeshData into, Bone bone, Color tint, ColorScheme? scheme);
}

/// <summary>
/// A vector attachment made of filled shapes. It is tessellated once in bone-local space;
/// drawing transforms the cached vertices and resolves colours, allocating nothing.
/// </summary>
public sealed class ShapeAttachment : Attachment
{
    private readonly List<ShapePart> parts = new();
    private MeshData? local;
    private int[] partStart = Array.Empty<int>();

    public IReadOnlyList<ShapePart> shapes => parts;

    public ShapeAttachment(string name, params ShapePart[] shapes) : base(name) => parts.AddRange(shapes);

    public ShapeAttachment Add(ShapePart part)
    {
        parts.Add(part);
        local = null;
        return this;
    }

    private void Build()
    {
        local = new MeshData();
        partStart = new int[parts.Count + 1];
        for (var i = 0; i < parts.Count; i++)
        {
            partStart[i] = local.vertexCount;
            parts[i].Tessellate(local);
        }
        partStart[parts.Count] = local.vertexCount;
    }

    /// <summary>Bounds of the shapes in bone-local space.</summary>
    public (Vector2 min, Vector2 max) localBounds
    {
        get
        {
            if (local == null) Build();
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            foreach (var v in local!.vertices)
            {
                min = Vector2.Min(min, v);
                max = Vector2.Max(max, v);
            }
            return local.vertexCount == 0 ? (Vector2.Zero, Vector2.Zero) : (min, max);
        }
    }

    public int vertexCount
    {
        get
        {
            if (local == null) Build();
            return local!.vertexCount;
        }
    }

    public override void Draw(MeshData into, Bone bone, Color tint, ColorScheme? scheme)
    {
        if (local == null) Build();
        var mesh = local!;
        var offset = into.vertexCount;
        var n = mesh.vertexCount;
        CollectionsMarshal.SetCount(into.vertices, offset + n);
        CollectionsMarshal.SetCount(into.colors, offset + n);
        var src = CollectionsMarshal.AsSpan(mesh.vertices);
        var dst = CollectionsMarshal.AsSpan(into.vertices)[offset..];
        var colors = CollectionsMarshal.AsSpan(into.colors)[offset..];
        float a = bone.a, b = bone.b, c = bone.c, d = bone.d, x = bone.worldX, y = bone.worldY;
        for (var p = 0; p < parts.Count; p++)
        {
            var part = parts[p];
            var color = part.color;
            if (part.role != null && scheme != null && scheme.TryGet(part.role, out var roleColor)) color = roleColor;
            color *= tint;
            for (var i = partStart[p]; i < partStart[p + 1]; i++)
            {
                var v = src[i];
                dst[i] = new Vector2(a * v.X + b * v.Y + x, c * v.X + d * v.Y + y);
                colors[i] = color;
            }
        }
        var at = into.indices.Count;
        var m = mesh.indices.Count;
        CollectionsMarshal.SetCount(into.indices, at + m);
        var srcIndices = CollectionsMarshal.AsSpan(mesh.indices);
        var dstIndices = CollectionsMarshal.AsSpan(into.indices)[at..];
        for (var i = 0; i < m; i++) dstIndices[i] = srcIndices[i] + offset;
    }
}

/// <summary>A skin: attachments by slot index and name.</summary>
public sealed class Skin
{
    private readonly Dictionary<(int slot, string name), Attachment> attachments = new();
    private readonly HashSet<int> slots = new();

    public string name { get; }

    public Skin(string name) => this.name = name;

    public void SetAttachment(int slotIndex, string attachmentName, Attachment attachment)
    {
        attachments[(slotIndex, attachmentName)] = attachment;
        slots.Add(slotIndex);
    }

    public Attachment? GetAttachment(int slotIndex, string attachmentName) =>
        attachments.TryGetValue((slotIndex, attachmentName), out var found) ? found : null;

    /// <summary>True when the skin holds any attachment for the slot.</summary>
    public bool HasSlot(int slotIndex) => slots.Contains(slotIndex);

    public IEnumerable<(int slot, string name, Attachment attachment)> entries =>
        attachments.Select(kv => (kv.Key.slot, kv.Key.name, kv.Value));
}
