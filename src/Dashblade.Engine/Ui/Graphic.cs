using System.Numerics;

namespace Dashblade.Engine;

/// <summary>What a UI element is drawn with: its layout, the alpha and tint it inherits, and the output.</summary>
public readonly struct UiDrawContext
{
    public UiDrawContext(DrawFrame frame, UiElementLayout layout, float canvasScale, float alpha, Color tint)
    {
        this.frame = frame;
        this.layout = layout;
        this.canvasScale = canvasScale;
        this.alpha = alpha;
        this.tint = tint;
        toPixels = layout.toCanvas * Matrix3x2.CreateScale(canvasScale);
    }

    public DrawFrame frame { get; }
    public UiElementLayout layout { get; }
    public float canvasScale { get; }
    public float alpha { get; }
    public Color tint { get; }
    /// <summary>Own units to viewport pixels.</summary>
    public Matrix3x2 toPixels { get; }
    /// <summary>Pixels per own unit (the length of the transformed x axis).</summary>
    public float pixelScale => new Vector2(toPixels.M11, toPixels.M12).Length();
    public Rect rect => layout.rect;

    /// <summary>The colour to draw <paramref name="c"/> with: tinted, alpha from the groups.</summary>
    public Color Final(Color c)
    {
        var t = c * tint;
        return t.WithAlpha(t.a * alpha);
    }
}

/// <summary>Base of the visible UI elements. A graphic with <see cref="raycastTarget"/> takes touches over its rectangle.</summary>
public abstract class Graphic : Component
{
    public Color color = Color.white;
    public bool raycastTarget = true;

    /// <summary>Adds this element's triangles or text to the frame.</summary>
    public abstract void Draw(in UiDrawContext ctx);

    /// <summary>The tint of a button that targets this graphic (hover, press, disabled), else white.</summary>
    internal Color ButtonTint(bool groupInteractable)
    {
        var b = GetComponent<Button>();
        if (b is null || b.targetGraphic != this) return Color.white;
        return b.CurrentTint(groupInteractable);
    }
}
