using System.Numerics;

namespace Dashblade.Engine;

/// <summary>Short-hands for building UI objects in scene code.</summary>
public static class UiBuilder
{
    /// <summary>A canvas root object with a full-screen rectangle.</summary>
    public static Canvas CreateCanvas(string name, int sortingOrder = 0, Transform? parent = null)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<RectTransform>(r => r.Stretch());
        return go.AddComponent<Canvas>(c => c.sortingOrder = sortingOrder);
    }

    /// <summary>An element pinned at an anchor point (its pivot at the same fraction) with a size and an offset.</summary>
    public static RectTransform Element(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 position, bool active = true)
    {
        var go = new GameObject(name, parent, active);
        return go.AddComponent<RectTransform>(r => r.Pin(anchor, size, position));
    }

    /// <summary>An element stretched over its parent with margins (left, bottom, right, top).</summary>
    public static RectTransform Stretched(string name, Transform parent, float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        var go = new GameObject(name, parent);
        return go.AddComponent<RectTransform>(r => r.Stretch(left, bottom, right, top));
    }

    public static Image AddImage(RectTransform rt, Color color, float cornerRadius = 0, Color? outline = null, float outlineWidth = 2f, bool raycastTarget = true) =>
        rt.gameObject.AddComponent<Image>(i =>
        {
            i.color = color;
            i.cornerRadius = cornerRadius;
            i.raycastTarget = raycastTarget;
            if (outline is { } o)
            {
                i.outlineColor = o;
                i.outlineWidth = outlineWidth;
            }
        });

    public static Text AddText(RectTransform rt, string text, float fontSize, Color color, TextAnchor alignment = TextAnchor.MiddleCenter, bool bold = false) =>
        rt.gameObject.AddComponent<Text>(t =>
        {
            t.text = text;
            t.fontSize = fontSize;
            t.color = color;
            t.alignment = alignment;
            t.bold = bold;
        });

    /// <summary>A text element stretched over <paramref name="parent"/>.</summary>
    public static Text Label(Transform parent, string name, string text, float fontSize, Color color, TextAnchor alignment = TextAnchor.MiddleCenter, bool bold = false) =>
        AddText(Stretched(name, parent), text, fontSize, color, alignment, bold);

    /// <summary>A button: a plain image (its target graphic) with a label child and one click listener.</summary>
    public static Button AddButton(RectTransform rt, Color background, string label, float fontSize, Color labelColor, Action? onClick, float cornerRadius = 12, Color? outline = null)
    {
        AddImage(rt, background, cornerRadius, outline);
        var b = rt.gameObject.AddComponent<Button>();
        if (onClick != null) b.onClick.AddListener(onClick);
        if (label.Length > 0) Label(rt.transform, "Label", label, fontSize, labelColor, TextAnchor.MiddleCenter, bold: true);
        return b;
    }
}
