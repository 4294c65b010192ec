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
        return go.AddComponent<RectTransform, (Vector2 anchor, Vector2 size, Vector2 position)>((anchor, size, position), static (r, s) => r.Pin(s.anchor, s.size, s.position));
    }

    /// <summary>An element stretched over its parent with margins (left, bottom, right, top).</summary>
    public static RectTransform Stretched(string name, Transform parent, float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        var go = new GameObject(name, parent);
        return go.AddComponent<RectTransform, (float left, float bottom, float right, float top)>((left, bottom, right, top), static (r, s) => r.Stretch(s.left, s.bottom, s.right, s.top));
    }

    public static Image AddImage(RectTransform rt, Color color, float cornerRadius = 0, Color? outline = null, float outlineWidth = 2f, bool raycastTarget = true) =>
        rt.gameObject.AddComponent<Image, (Color color, float cornerRadius, Color? outline, float outlineWidth, bool raycastTarget)>((color, cornerRadius, outline, outlineWidth, raycastTarget), static (i, s) =>
        {
            i.color = s.color;
            i.cornerRadius = s.cornerRadius;
            i.raycastTarget = s.raycastTarget;
            if (s.outline is { } o)
            {
                i.outlineColor = o;
                i.outlineWidth = s.outlineWidth;
            }
        });

    public static Text AddText(RectTransform rt, string text, float fontSize, Color color, TextAnchor alignment = TextAnchor.MiddleCenter, bool bold = false) =>
        rt.gameObject.AddComponent<Text, (string text, float fontSize, Color color, TextAnchor alignment, bool bold)>((text, fontSize, color, alignment, bold), static (t, s) =>
        {
            t.text = s.text;
            t.fontSize = s.fontSize;
            t.color = s.color;
            t.alignment = s.alignment;
            t.bold = s.bold;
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

    /// <summary>
    /// A scroll view: a masked viewport (a plain image, so touches on the list do not reach
    /// the game) with the content inside, and a scroll bar along its right edge. Add the list's
    /// elements under <see cref="ScrollRect.content"/> from its top edge down, then set the
    /// content's height with <see cref="ScrollRect.SetContentHeight"/>.
    /// </summary>
    public static ScrollRect ScrollView(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 position, Color background, Color barColor, float barWidth = 14f)
    {
        var root = Element(name, parent, anchor, size, position);
        var viewport = Stretched("Viewport", root.transform, 0, 0, barWidth + 8, 0);
        AddImage(viewport, background);
        viewport.gameObject.AddComponent<RectMask>();
        var content = new GameObject("Content", viewport.transform).AddComponent<RectTransform>(r =>
        {
            r.anchorMin = new Vector2(0, 1);
            r.anchorMax = new Vector2(1, 1);
            r.pivot = new Vector2(0.5f, 1);
            r.sizeDelta = new Vector2(0, size.Y);
        });
        var track = new GameObject("Scrollbar", root.transform).AddComponent<RectTransform>(r =>
        {
            r.anchorMin = new Vector2(1, 0);
            r.anchorMax = new Vector2(1, 1);
            r.pivot = new Vector2(1, 0.5f);
            r.sizeDelta = new Vector2(barWidth, 0);
        });
        AddImage(track, barColor.WithAlpha(barColor.a * 0.25f), barWidth * 0.5f);
        var handle = Stretched("Handle", track.transform);
        AddImage(handle, barColor, barWidth * 0.5f, raycastTarget: false);
        return root.gameObject.AddComponent<ScrollRect>(s =>
        {
            s.viewport = viewport;
            s.content = content;
            s.scrollbarTrack = track;
            s.scrollbarHandle = handle;
        });
    }

    /// <summary>
    /// A one-line text field: a framed box (a button that gives it the keyboard), its text, a
    /// placeholder and a caret.
    /// </summary>
    public static InputField InputField(RectTransform rt, Color background, Color outline, string placeholder, float fontSize, Color textColor, int characterLimit)
    {
        AddImage(rt, background, 10, outline, 2f);
        rt.gameObject.AddComponent<Button>(b => b.highlightedColor = new Color(1.1f, 1.1f, 1.1f));
        var area = Stretched("Text", rt.transform, 16, 6, 16, 6);
        var text = AddText(area, "", fontSize, textColor, TextAnchor.MiddleLeft);
        text.wrap = false;
        text.richText = false;
        var hint = Label(rt.transform, "Placeholder", placeholder, fontSize, textColor.WithAlpha(textColor.a * 0.45f), TextAnchor.MiddleLeft);
        hint.GetComponent<RectTransform>()!.Stretch(16, 6, 16, 6);
        var caret = new GameObject("Caret", area.transform, active: false).AddComponent<RectTransform>(r => r.sizeDelta = new Vector2(3, fontSize * 1.1f));
        AddImage(caret, textColor, raycastTarget: false);
        return rt.gameObject.AddComponent<InputField>(f =>
        {
            f.textComponent = text;
            f.placeholder = hint;
            f.caretRect = caret;
            f.characterLimit = characterLimit;
        });
    }
}
