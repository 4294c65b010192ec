using System.Numerics;

namespace Dashblade.Engine;

/// <summary>
/// Keys and gamepad over the UI. The buttons that can take the focus are the interactable
/// ones of the layer on top: walking the raycast targets from the top, up to the first one
/// that covers the screen without being a button (a modal popup's dim sheet, a screen's
/// backdrop), on canvases that are <see cref="Canvas.navigable"/>. The arrow keys and the
/// D-pad move the focus to the nearest button in that direction, Tab (Shift+Tab) to the next
/// (previous) one in drawing order; Enter, Space and the pad's south button press it. The first
/// key only shows the focus; moving or pressing the mouse, or a touch, hides it again. When the
/// layer changes (a popup opens or closes) the focus goes back to the button last focused in it,
/// else to a button marked <see cref="Button.focusFirst"/>, else the first one.
/// </summary>
public static partial class UiSystem
{
    sealed class NavigationState
    {
        public Button? focused;
        public bool visible;
        public Vector2? lastPointer;
        public (int w, int h) lastScreen;
        public readonly List<Button> history = new();
        public readonly List<Button> layer = new();
        public readonly List<Rect> layerRects = new();
        public Action<Key?>? capture;
        public int captureFrame;
        public Color focusColor = new(0.216f, 0.941f, 0.467f);
    }

    static readonly WorldLocal<NavigationState> navigation = new(static () => new NavigationState());
    static NavigationState nav => navigation.value;

    static readonly Key[] moveKeys = [Key.Up, Key.Down, Key.Left, Key.Right, Key.GamepadDpadUp, Key.GamepadDpadDown, Key.GamepadDpadLeft, Key.GamepadDpadRight, Key.Tab];
    static readonly Key[] pressKeys = [Key.Enter, Key.Space, Key.GamepadSouth];

    /// <summary>The button that has the keyboard focus (shown or not), or null.</summary>
    public static Button? focusedButton => nav.focused.IsAlive() ? nav.focused : null;

    /// <summary>True while the focus is drawn (keys are in use).</summary>
    public static bool focusVisible => nav.visible && focusedButton != null;

    /// <summary>The colour of the focus ring.</summary>
    public static Color focusColor { get => nav.focusColor; set => nav.focusColor = value; }

    /// <summary>Gives a button the focus and shows it, as if keys had moved it there.</summary>
    public static void Focus(Button button)
    {
        SetFocused(button);
        nav.visible = true;
    }

    /// <summary>
    /// The next key pressed (a keyboard key or a gamepad button, from the next frame on) goes to
    /// <paramref name="onKey"/> instead of the game and the UI; Escape, or a press of the pointer,
    /// gives null (cancelled). A capture asked for while one waits replaces it (the first gets null).
    /// </summary>
    public static void CaptureNextKey(Action<Key?> onKey)
    {
        var before = nav.capture;
        nav.capture = onKey;
        nav.captureFrame = Time.frameCount;
        before?.Invoke(null);
    }

    /// <summary>Ends a waiting capture without a key (its callback gets null).</summary>
    public static void CancelCapture()
    {
        var c = nav.capture;
        nav.capture = null;
        c?.Invoke(null);
    }

    /// <summary>True while a key capture waits for its key.</summary>
    public static bool capturing => nav.capture != null;

    /// <summary>Takes the frame's first key for a waiting capture; true when the frame's keys were used.</summary>
    static bool ProcessCapture()
    {
        var n = nav;
        if (n.capture is null || n.captureFrame >= Time.frameCount) return false;
        if (AnyPressBegan())
        {
            CancelCapture();
            return false;
        }
        Key? key = null;
        if (Input.GetKeyDown(Key.Escape)) key = Key.None;
        else
        {
            foreach (var k in KeysDownInOrder())
            {
                key = k;
                break;
            }
        }
        if (key is not { } got) return false;
        var c = n.capture;
        n.capture = null;
        Input.ConsumeKeys();
        c(got == Key.None ? null : got);
        return true;
    }

    /// <summary>The keys down this frame in the order of the key list (so a capture's choice does not depend on hashing).</summary>
    static IEnumerable<Key> KeysDownInOrder()
    {
        foreach (var k in Enum.GetValues<Key>())
            if (k != Key.None && Input.GetKeyDown(k)) yield return k;
    }

    /// <param name="targetsCurrent">The raycast targets were collected this frame after the last click (so they stand as they are).</param>
    static void ProcessNavigation(bool targetsCurrent)
    {
        var n = nav;
        var pointer = Input.mousePosition;
        // A window that changes size moves the pointer under it without the mouse moving.
        var screen = (Screen.width, Screen.height);
        var mouseMoved = n.lastPointer is { } last && screen == n.lastScreen && Vector2.DistanceSquared(last, pointer) > 4f;
        if (mouseMoved || AnyPressBegan()) n.visible = false;
        n.lastPointer = pointer;
        n.lastScreen = screen;
        if (focus != null) return; // a text field has the keys
        CollectLayer(targetsCurrent);
        if (n.layer.Count == 0)
        {
            n.focused = null;
            return;
        }
        if (!n.focused.IsAlive() || !n.layer.Contains(n.focused!)) SetFocused(DefaultFocus());
        Key? moved = null, pressed = null;
        foreach (var k in moveKeys)
            if (Input.GetKeyDown(k)) moved ??= k;
        foreach (var k in pressKeys)
            if (Input.GetKeyDown(k) && !(k == Key.Enter && (Input.GetKey(Key.LeftAlt) || Input.GetKey(Key.RightAlt)))) pressed ??= k;
        if (moved is null && pressed is null) return;
        if (moved is { } m) Input.ConsumeKey(m);
        if (pressed is { } p) Input.ConsumeKey(p);
        if (!n.visible)
        {
            // The first key shows where the focus is; the next ones act.
            n.visible = true;
            return;
        }
        if (moved is { } move) SetFocused(Move(move) ?? n.focused);
        else if (n.focused is { } target && target.interactable)
        {
            target.isPressed = false;
            Clicked(target);
        }
    }

    static void SetFocused(Button? b)
    {
        var n = nav;
        n.focused = b;
        if (b is null) return;
        n.history.Remove(b);
        n.history.Add(b);
        if (n.history.Count > 16) n.history.RemoveAt(0);
        ScrollToShow(b);
    }

    static Button? DefaultFocus()
    {
        var n = nav;
        for (var i = n.history.Count - 1; i >= 0; i--)
            if (n.history[i].IsAlive() && n.layer.Contains(n.history[i])) return n.history[i];
        foreach (var b in n.layer)
            if (b.focusFirst) return b;
        return n.layer[0];
    }

    /// <summary>The buttons that can take the focus now, in drawing order, with their rectangles in viewport pixels.</summary>
    static void CollectLayer(bool targetsCurrent)
    {
        var n = nav;
        n.layer.Clear();
        n.layerRects.Clear();
        if (!targetsCurrent) CollectTargets();
        var screen = new Vector2(Screen.width, Screen.height);
        for (var i = targets.Count - 1; i >= 0; i--)
        {
            var (g, layout, canvas, interactable, clip) = targets[i];
            if (!canvas.navigable) continue;
            var r = PixelRect(layout, canvas);
            var button = FindButton(g.gameObject);
            if (button is null)
            {
                if (r.width >= screen.X * 0.9f && r.height >= screen.Y * 0.9f) break;
                continue;
            }
            if (!interactable || !button.interactable || !button.isActiveAndEnabled || n.layer.Contains(button)) continue;
            // Off screen and not in a list that could scroll it in: not reachable.
            if (clip is null && (r.xMax <= 0 || r.yMax <= 0 || r.xMin >= screen.X || r.yMin >= screen.Y)) continue;
            var rt = button.GetComponent<RectTransform>();
            n.layer.Add(button);
            n.layerRects.Add(rt != null ? rt.GetScreenRect() : r);
        }
        n.layer.Reverse();
        n.layerRects.Reverse();
    }

    /// <summary>The button the key moves the focus to, or null when there is none that way.</summary>
    static Button? Move(Key key)
    {
        var n = nav;
        var from = n.focused is { } f ? n.layer.IndexOf(f) : -1;
        if (from < 0) return DefaultFocus();
        if (key == Key.Tab)
        {
            var back = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);
            var count = n.layer.Count;
            return n.layer[((from + (back ? -1 : 1)) % count + count) % count];
        }
        var dir = key switch
        {
            Key.Up or Key.GamepadDpadUp => new Vector2(0, 1),
            Key.Down or Key.GamepadDpadDown => new Vector2(0, -1),
            Key.Left or Key.GamepadDpadLeft => new Vector2(-1, 0),
            _ => new Vector2(1, 0),
        };
        return Nearest(n.layerRects, from, dir) is int to ? n.layer[to] : null;
    }

    /// <summary>
    /// The rectangle nearest to rectangle <paramref name="from"/> in direction <paramref name="dir"/>
    /// (a unit axis, y up): its centre must lie beyond the edge of the first on that side. One in
    /// line (overlapping it across the axis, as in a row or a column) wins over one that is not;
    /// among those the distance along the axis counts once, the distance across it a tenth for
    /// ones in line and twice for the others.
    /// </summary>
    public static int? Nearest(IReadOnlyList<Rect> rects, int from, Vector2 dir)
    {
        var a = rects[from];
        var c = a.center;
        var edge = Vector2.Dot(c, dir) + MathF.Abs(Vector2.Dot(a.size * 0.5f, dir)) - 1f;
        int? best = null;
        var bestScore = float.MaxValue;
        for (var i = 0; i < rects.Count; i++)
        {
            if (i == from) continue;
            var v = rects[i].center - c;
            var along = Vector2.Dot(v, dir);
            if (Vector2.Dot(rects[i].center, dir) <= edge || along <= 0) continue;
            var across = MathF.Abs(v.X * dir.Y - v.Y * dir.X);
            // Across: only the part beyond the overlap of the two rectangles counts.
            var overlap = dir.X != 0 ? Overlap(a.yMin, a.yMax, rects[i].yMin, rects[i].yMax) : Overlap(a.xMin, a.xMax, rects[i].xMin, rects[i].xMax);
            var score = overlap > 0 ? along + 0.1f * across : 1e6f + along + 2f * across;
            if (score < bestScore)
            {
                bestScore = score;
                best = i;
            }
        }
        return best;
    }

    static float Overlap(float a0, float a1, float b0, float b1) => MathF.Min(a1, b1) - MathF.Max(a0, b0);

    /// <summary>A focused button in a scroll view scrolls it into sight.</summary>
    static void ScrollToShow(Button b)
    {
        for (var t = b.transform.parent; t != null; t = t.parent)
        {
            if (t.gameObject.GetComponent<ScrollRect>() is { } scroll)
            {
                if (b.GetComponent<RectTransform>() is { } rt) scroll.ScrollIntoView(rt);
                return;
            }
            if (t.gameObject.GetComponent<Canvas>() != null) return;
        }
    }

    /// <summary>The focus ring around the focused element: a bright rounded edge and a soft glow outside it.</summary>
    static void DrawFocus(DrawFrame frame, GameObject go, in UiElementLayout layout, Canvas canvas, float alpha)
    {
        if (!nav.visible || !ReferenceEquals(go, nav.focused?.gameObject)) return;
        var radius = (go.GetComponent<Image>()?.cornerRadius ?? 12f) + 6f;
        var ctx = new UiDrawContext(frame, layout, canvas.scaleFactor, alpha, Color.white);
        var mesh = focusMesh.value;
        mesh.Clear();
        var r = layout.rect;
        var c = nav.focusColor;
        UiShapes.RoundedOutline(mesh, Grow(r, 12f), radius + 6f, 6f, c.WithAlpha(0.22f * alpha));
        UiShapes.RoundedOutline(mesh, Grow(r, 8f), radius + 2f, 4f, c.WithAlpha(0.45f * alpha));
        UiShapes.RoundedOutline(mesh, Grow(r, 5f), radius, 4f, c.WithAlpha(alpha));
        mesh.Emit(frame, null, ctx.toPixels);
    }

    static readonly WorldLocal<UiMesh> focusMesh = new(static () => new UiMesh());

    static Rect Grow(Rect r, float by) => Rect.MinMax(r.min - new Vector2(by), r.max + new Vector2(by));
}
