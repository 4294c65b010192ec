using System.Numerics;

namespace Dashblade.Engine;

/// <summary>Cuts the drawing and the touches of its object's children to the object's rectangle.</summary>
public sealed class RectMask : Component
{
}

/// <summary>
/// A vertical list that scrolls: <see cref="content"/> (a child of <see cref="viewport"/>,
/// which carries a <see cref="RectMask"/>) hangs from the viewport's top edge and is moved up
/// by <see cref="scrollOffset"/>. The mouse wheel over the viewport, a drag inside it and a
/// press or drag on the scroll bar's track move it; the offset stays within 0 and
/// <see cref="maxOffset"/>. A press on a button in the list clicks when let go, unless it
/// became a drag. Runs on unscaled time, so a paused game scrolls too.
/// </summary>
public sealed class ScrollRect : Component
{
    /// <summary>Canvas units per wheel notch.</summary>
    public float wheelStep = 72f;
    /// <summary>Pointer movement in canvas units before a press becomes a drag.</summary>
    public float dragThreshold = 10f;
    /// <summary>Canvas units of movement between two scroll sounds.</summary>
    public float soundStep = 90f;

    public RectTransform viewport = null!;
    public RectTransform content = null!;
    /// <summary>The bar's track (an element beside the viewport) and its handle (a child of the track).</summary>
    public RectTransform? scrollbarTrack, scrollbarHandle;

    float offset;
    float soundMark;
    bool wasHeld;
    enum Drag { None, Pending, List, Bar }
    Drag drag;
    Vector2 dragStart;
    float offsetAtStart;

    /// <summary>How far the content is moved up, in canvas units; 0 shows its top.</summary>
    public float scrollOffset
    {
        get => offset;
        set => SetOffset(value);
    }

    public float viewportHeight => viewport.rect.height;
    public float contentHeight => content.sizeDelta.Y;
    public float maxOffset => MathF.Max(0, contentHeight - viewportHeight);

    /// <summary>0 at the top, 1 at the bottom (0 when everything fits).</summary>
    public float normalizedPosition
    {
        get => maxOffset <= 0 ? 0 : offset / maxOffset;
        set => SetOffset(value * maxOffset);
    }

    /// <summary>Sets the content's height (the list's length), keeping the offset within range.</summary>
    public void SetContentHeight(float height)
    {
        content.sizeDelta = new Vector2(content.sizeDelta.X, MathF.Max(0, height));
        SetOffset(offset);
    }

    void SetOffset(float value)
    {
        var v = Math.Clamp(float.IsNaN(value) ? 0 : value, 0, maxOffset);
        offset = v;
        if (MathF.Abs(offset - soundMark) >= soundStep)
        {
            soundMark = offset;
            UiSystem.NotifyScrolled();
        }
        Apply();
    }

    protected internal override void Awake()
    {
        if (content != null)
        {
            content.anchorMin = new Vector2(0, 1);
            content.anchorMax = new Vector2(1, 1);
            content.pivot = new Vector2(0.5f, 1);
            content.sizeDelta = new Vector2(0, content.sizeDelta.Y);
        }
        if (viewport != null && viewport.gameObject.GetComponent<RectMask>() == null) viewport.gameObject.AddComponent<RectMask>();
    }

    protected internal override void Start() => Apply();

    protected internal override void Update()
    {
        var pointer = Input.mousePosition;
        var wheel = Input.mouseScrollDelta;
        if (wheel != 0 && (Contains(viewport, pointer) || (scrollbarTrack != null && Contains(scrollbarTrack, pointer))))
        {
            var before = offset;
            SetOffset(offset - wheel * wheelStep);
            if (offset != before && MathF.Abs(offset - soundMark) > 0)
            {
                soundMark = offset;
                UiSystem.NotifyScrolled();
            }
        }

        var held = Input.GetMouseButton(0);
        if (held && !wasHeld)
        {
            if (scrollbarTrack != null && Contains(scrollbarTrack, pointer))
            {
                drag = Drag.Bar;
                UiSystem.CancelPendingClick();
            }
            else if (Contains(viewport, pointer))
            {
                drag = Drag.Pending;
                dragStart = pointer;
                offsetAtStart = offset;
            }
        }
        else if (!held) drag = Drag.None;
        wasHeld = held;

        var scale = CanvasScale();
        switch (drag)
        {
            case Drag.Pending when MathF.Abs(pointer.Y - dragStart.Y) / scale > dragThreshold:
                drag = Drag.List;
                UiSystem.CancelPendingClick();
                goto case Drag.List;
            case Drag.List:
                SetOffset(offsetAtStart + (pointer.Y - dragStart.Y) / scale);
                break;
            case Drag.Bar:
                BarTo(pointer);
                break;
        }
        Apply();
    }

    /// <summary>The handle's centre follows the pointer along the track.</summary>
    void BarTo(Vector2 pointer)
    {
        if (scrollbarTrack == null) return;
        var track = scrollbarTrack.GetScreenRect();
        var handle = HandleFraction() * track.height;
        var free = track.height - handle;
        if (free <= 0) return;
        var t = (track.yMax - handle * 0.5f - pointer.Y) / free;
        normalizedPosition = Math.Clamp(t, 0, 1);
    }

    float HandleFraction()
    {
        var c = contentHeight;
        return c <= 0 ? 1 : Math.Clamp(viewportHeight / c, 0.08f, 1f);
    }

    void Apply()
    {
        if (content != null) content.anchoredPosition = new Vector2(content.anchoredPosition.X, offset);
        if (scrollbarHandle == null || scrollbarTrack == null) return;
        var f = HandleFraction();
        scrollbarHandle.anchorMin = new Vector2(0, 1 - f - (1 - f) * normalizedPosition);
        scrollbarHandle.anchorMax = new Vector2(1, 1 - (1 - f) * normalizedPosition);
        scrollbarHandle.sizeDelta = Vector2.Zero;
        scrollbarHandle.anchoredPosition = Vector2.Zero;
        scrollbarHandle.gameObject.SetActive(maxOffset > 0);
    }

    float CanvasScale()
    {
        for (var t = transform; t != null; t = t.parent)
            if (t.gameObject.GetComponent<Canvas>() is { } c) return c.scaleFactor;
        return 1;
    }

    static bool Contains(RectTransform rt, Vector2 p) => rt.gameObject.activeInHierarchy && rt.GetScreenRect().Contains(p);

    /// <summary>Moves so that an element inside the content is in view.</summary>
    public void ScrollIntoView(RectTransform element)
    {
        var scale = CanvasScale();
        var contentTop = content.GetScreenRect().yMax;
        var r = element.GetScreenRect();
        ScrollIntoView((contentTop - r.yMax) / scale, r.height / scale);
    }

    /// <summary>Moves so that a child element of the content (at the given top offset and height) is in view.</summary>
    public void ScrollIntoView(float top, float height)
    {
        if (top < offset) SetOffset(top);
        else if (top + height > offset + viewportHeight) SetOffset(top + height - viewportHeight);
    }
}
