using System.Numerics;

namespace Dashblade.Engine;

/// <summary>
/// The rectangle of a UI element, as a component beside its <see cref="Transform"/>.
///
/// Layout, in the parent's rectangle (a canvas fills its screen):
/// - the anchors are fractions of the parent's rectangle: <c>anchorMin</c> and <c>anchorMax</c>
///   equal pin a point, different values stretch between them;
/// - the size is the distance between the anchors plus <see cref="sizeDelta"/>;
/// - the <see cref="pivot"/> (a fraction of the own size) sits at the anchor point given by the
///   pivot plus <see cref="anchoredPosition"/>;
/// - the transform's <c>localScale</c> and <c>localRotation</c> apply around the pivot;
///   its <c>localPosition</c> is not used for UI.
/// Units are canvas units (the reference resolution, 1280 x 720). An object under a canvas
/// without a RectTransform takes its parent's rectangle.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100, 100);

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var max = offsetMax;
            sizeDelta = max - value;
            anchoredPosition = value + sizeDelta * pivot;
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var min = offsetMin;
            sizeDelta = value - min;
            anchoredPosition = min + sizeDelta * pivot;
        }
    }

    /// <summary>Sets the anchors to stretch over the parent with the given margins (left, bottom, right, top).</summary>
    public RectTransform Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new Vector2(0.5f, 0.5f);
        offsetMin = new Vector2(left, bottom);
        offsetMax = new Vector2(-right, -top);
        return this;
    }

    /// <summary>Pins the element at one anchor point with a size and a position from it.</summary>
    public RectTransform Pin(Vector2 anchor, Vector2 size, Vector2 position, Vector2? pivotAt = null)
    {
        anchorMin = anchorMax = anchor;
        pivot = pivotAt ?? anchor;
        sizeDelta = size;
        anchoredPosition = position;
        return this;
    }

    /// <summary>The rectangle around the pivot, in own units, given the parent's rectangle.</summary>
    public Rect ComputeRect(Rect parentRect, out Vector2 pivotInParent)
    {
        var aMin = parentRect.min + parentRect.size * anchorMin;
        var aMax = parentRect.min + parentRect.size * anchorMax;
        var size = aMax - aMin + sizeDelta;
        pivotInParent = aMin + (aMax - aMin) * pivot + anchoredPosition;
        return new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
    }

    /// <summary>The rectangle around the pivot in own units (from the current layout).</summary>
    public Rect rect => UiLayout.Compute(gameObject, out _, out _).rect;

    /// <summary>This element's rectangle in viewport pixels (origin bottom-left), ignoring rotation.</summary>
    public Rect GetScreenRect()
    {
        var r = UiLayout.Compute(gameObject, out var toCanvas, out var canvas);
        if (canvas is null) return default;
        var m = toCanvas * Matrix3x2.CreateScale(canvas.scaleFactor);
        var a = Vector2.Transform(r.rect.min, m);
        var b = Vector2.Transform(r.rect.max, m);
        return Rect.MinMax(Vector2.Min(a, b), Vector2.Max(a, b));
    }
}

/// <summary>The computed layout of one element: its rectangle in own units and the matrix from own units to canvas units.</summary>
public readonly record struct UiElementLayout(Rect rect, Matrix3x2 toCanvas);

/// <summary>Layout arithmetic shared by drawing and hit testing.</summary>
public static class UiLayout
{
    /// <summary>Lays out <paramref name="child"/> inside a parent whose layout is known.</summary>
    public static UiElementLayout Child(GameObject child, in UiElementLayout parent)
    {
        var rt = child.GetComponent<RectTransform>();
        if (rt is null) return parent;
        var r = rt.ComputeRect(parent.rect, out var pivotInParent);
        var t = child.transform;
        var local = Matrix3x2.CreateScale(t.localScale) * Matrix3x2.CreateRotation(t.localRotation * MathF.PI / 180f) * Matrix3x2.CreateTranslation(pivotInParent);
        return new UiElementLayout(r, local * parent.toCanvas);
    }

    /// <summary>Walks up to the canvas and down again; the canvas is null when the object is under none.</summary>
    public static UiElementLayout Compute(GameObject go, out Matrix3x2 toCanvas, out Canvas? canvas)
    {
        var layout = Down(go.transform, out canvas);
        if (canvas is null)
        {
            toCanvas = Matrix3x2.Identity;
            return new UiElementLayout(default, Matrix3x2.Identity);
        }
        toCanvas = layout.toCanvas;
        return layout;
    }

    // The layout of t from the nearest canvas above (or at) it down to t; no canvas: default.
    static UiElementLayout Down(Transform t, out Canvas? canvas)
    {
        var c = t.gameObject.GetComponent<Canvas>();
        if (c != null)
        {
            canvas = c;
            return c.rootLayout;
        }
        if (t.parent is null)
        {
            canvas = null;
            return default;
        }
        var parent = Down(t.parent, out canvas);
        return canvas is null ? default : Child(t.gameObject, parent);
    }
}
