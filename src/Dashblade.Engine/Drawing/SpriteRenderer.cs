using System.Numerics;

namespace Dashblade.Engine;

/// <summary>
/// Per-renderer shader properties by name: colours and textures. "_Color" multiplies the
/// drawing's own colours; "_MaskTex" is read by renderers that use a mask.
/// </summary>
public sealed class RendererProperties
{
    // Made on the first set: most renderers never set a property.
    Dictionary<string, Color>? colors;
    Dictionary<string, Texture2D?>? textures;

    public void SetColor(string name, Color c) => (colors ??= new(StringComparer.Ordinal))[name] = c;
    /// <summary>The colour set under <paramref name="name"/>, white when none is.</summary>
    public Color GetColor(string name) => colors != null && colors.TryGetValue(name, out var c) ? c : Color.white;
    public void SetTexture(string name, Texture2D? t) => (textures ??= new(StringComparer.Ordinal))[name] = t;
    public Texture2D? GetTexture(string name) => textures != null && textures.TryGetValue(name, out var t) ? t : null;
    public void Clear()
    {
        colors?.Clear();
        textures?.Clear();
    }
}

/// <summary>
/// Draws a <see cref="Sprite"/> at its transform: vector sprites as coloured triangles, textured
/// ones as a quad. The colour drawn is the sprite's own × <see cref="color"/> × "_Color".
/// </summary>
public sealed class SpriteRenderer : Component, IMeshDrawable
{
    public const string ColorProperty = "_Color";
    public const string MaskProperty = "_MaskTex";

    public Sprite? sprite;
    public Color color = Color.white;
    public bool flipX, flipY;
    public int sortingOrder;
    public readonly RendererProperties properties = new();

    int IMeshDrawable.sortingOrder => sortingOrder;

    protected internal override bool ResetToNew()
    {
        sprite = null;
        color = Color.white;
        flipX = flipY = false;
        sortingOrder = 0;
        properties.Clear();
        return true;
    }
    public bool visible => isActiveAndEnabled && sprite != null;

    public void SetColor(string property, Color c) => properties.SetColor(property, c);
    public Color GetColor(string property) => properties.GetColor(property);
    public void SetTexture(string property, Texture2D? t) => properties.SetTexture(property, t);
    public Texture2D? GetTexture(string property) => properties.GetTexture(property);

    /// <summary>The tint applied to the sprite's own colours.</summary>
    public Color effectiveColor => color * properties.GetColor(ColorProperty);

    /// <summary>Sprite units to world: flips, then the transform.</summary>
    public Matrix3x2 spriteToWorld => Matrix3x2.CreateScale(flipX ? -1 : 1, flipY ? -1 : 1) * transform.localToWorldMatrix;

    /// <summary>Vector sprites: their triangles in world units. Textured sprites add nothing here; they draw as a quad.</summary>
    public void BuildMesh(MeshData into)
    {
        if (sprite?.mesh is { } m) into.Append(m, spriteToWorld, effectiveColor);
    }

    /// <summary>The four world corners of the sprite's rectangle: bottom-left, bottom-right, top-right, top-left (before flips).</summary>
    public void GetWorldCorners(Span<Vector2> corners)
    {
        var b = sprite?.bounds ?? default;
        var m = spriteToWorld;
        corners[0] = Vector2.Transform(new Vector2(b.xMin, b.yMin), m);
        corners[1] = Vector2.Transform(new Vector2(b.xMax, b.yMin), m);
        corners[2] = Vector2.Transform(new Vector2(b.xMax, b.yMax), m);
        corners[3] = Vector2.Transform(new Vector2(b.xMin, b.yMax), m);
    }
}
