using System.Numerics;

namespace Dashblade.Engine;

/// <summary>The result of a UI hit test at a screen point.</summary>
public readonly record struct UiHit(Graphic graphic, Button? button, bool interactable);

/// <summary>
/// The UI's part of the frame: it takes touches and presses over the UI before the game sees
/// them, and draws the canvases.
///
/// After the input poll, every touch that began this frame and the pointer press are tested
/// against the raycast targets, topmost first (canvases by sorting order, later siblings on
/// top). A hit on a target under canvas groups that all block raycasts is consumed from
/// <see cref="Input"/>, so game code never sees it; if the hit belongs to an interactable
/// button, that button clicks once (a touch and the pointer press of one tap click it once).
/// Groups that do not block let touches through to what lies behind and to the game.
/// </summary>
/// Each world has its own canvases and pressed button.
public static partial class UiSystem
{
    sealed class State
    {
        public readonly List<Canvas> canvases = new();
        public readonly List<Canvas> sorted = new();
        public readonly List<Button> clickedThisFrame = new();
        public readonly List<(Graphic g, UiElementLayout layout, Canvas canvas, bool interactable, Rect? clip)> targets = new();
        public readonly Stack<(float alpha, bool blocks, bool interactable)> groupStack = new();
        public int serial;
        public Button? pressed, hovered;
        /// <summary>A press on a button inside a scroll view clicks when it is let go, unless it became a drag.</summary>
        public Button? pendingClick;
        public InputField? focus;
        public Action<Button>? buttonPressed;
        public Action? scrolled;
    }

    static readonly WorldLocal<State> local = new(static () => new State());
    static State state => local.value;
    static List<Canvas> canvases => state.canvases;
    static List<Canvas> sorted => state.sorted;
    static List<Button> clickedThisFrame => state.clickedThisFrame;
    static List<(Graphic g, UiElementLayout layout, Canvas canvas, bool interactable, Rect? clip)> targets => state.targets;
    static Stack<(float alpha, bool blocks, bool interactable)> groupStack => state.groupStack;
    static Button? pressed { get => state.pressed; set => state.pressed = value; }
    static Button? hovered { get => state.hovered; set => state.hovered = value; }
    static Button? pendingClick { get => state.pendingClick; set => state.pendingClick = value; }
    static InputField? focus { get => state.focus; set => state.focus = value; }

    public static IReadOnlyList<Canvas> allCanvases => canvases;

    /// <summary>Raised for every button that a touch or the pointer clicks (the interface's click sound listens).</summary>
    public static event Action<Button>? buttonPressed
    {
        add => state.buttonPressed += value;
        remove => state.buttonPressed -= value;
    }

    /// <summary>Raised when a scroll view moves by a step (the interface's scroll sound listens).</summary>
    public static event Action? scrolled
    {
        add => state.scrolled += value;
        remove => state.scrolled -= value;
    }

    /// <summary>The text field that has the keyboard.</summary>
    public static InputField? focusedField => focus.IsAlive() ? focus : null;

    internal static void SetFocus(InputField? field) => focus = field;

    internal static void NotifyScrolled() => state.scrolled?.Invoke();

    /// <summary>The press held on a button in a scroll view became a drag: it will not click.</summary>
    public static void CancelPendingClick()
    {
        if (pendingClick != null) pendingClick.isPressed = false;
        if (pressed == pendingClick) pressed = null;
        pendingClick = null;
    }

    internal static void Register(Canvas c)
    {
        var world = c.world;
        var s = local.In(world);
        c.enableSerial = ++s.serial;
        if (!s.canvases.Contains(c)) s.canvases.Add(c);
        // The world clears its event on reset; hooking again is harmless.
        world.afterInputPoll -= ProcessInput;
        world.afterInputPoll += ProcessInput;
    }

    internal static void Unregister(Canvas c) => local.In(c.world).canvases.Remove(c);

    public static void Reset()
    {
        canvases.Clear();
        pressed = pendingClick = hovered = null;
        focus = null;
        state.buttonPressed = null;
        state.scrolled = null;
        navigation.value = new NavigationState();
        World.afterInputPoll -= ProcessInput;
    }

    /// <summary>Canvases in drawing order (sorting order, then the order they were enabled).</summary>
    static List<Canvas> SortedCanvases()
    {
        sorted.Clear();
        foreach (var c in canvases)
            if (c.isActiveAndEnabled) sorted.Add(c);
        sorted.Sort(static (a, b) => a.sortingOrder != b.sortingOrder ? a.sortingOrder.CompareTo(b.sortingOrder) : a.enableSerial.CompareTo(b.enableSerial));
        return sorted;
    }

    /// <summary>The topmost raycast target at a screen point (pixels, origin bottom-left), or null.</summary>
    public static UiHit? Raycast(Vector2 screenPoint)
    {
        CollectTargets();
        for (var i = targets.Count - 1; i >= 0; i--)
        {
            var (g, layout, canvas, interactable, clip) = targets[i];
            if (clip is { } c && !c.Contains(screenPoint)) continue;
            var p = screenPoint / canvas.scaleFactor;
            if (!Matrix3x2.Invert(layout.toCanvas, out var inv)) continue;
            if (!layout.rect.Contains(Vector2.Transform(p, inv))) continue;
            var button = FindButton(g.gameObject);
            var ok = button != null && button.interactable && interactable && button.isActiveAndEnabled;
            return new UiHit(g, button, ok);
        }
        return null;
    }

    static Button? FindButton(GameObject go)
    {
        for (var t = go.transform; t != null; t = t.parent)
        {
            var b = t.gameObject.GetComponent<Button>();
            if (b != null) return b;
            if (t.gameObject.GetComponent<Canvas>() != null) break;
        }
        return null;
    }

    static void CollectTargets()
    {
        targets.Clear();
        foreach (var canvas in SortedCanvases())
        {
            groupStack.Clear();
            Walk(canvas.gameObject, canvas.rootLayout, canvas, 1f, true, true, collect: true, null, null);
        }
    }

    /// <summary>An element's rectangle in viewport pixels, as the box around its corners.</summary>
    static Rect PixelRect(in UiElementLayout layout, Canvas canvas)
    {
        var m = layout.toCanvas * Matrix3x2.CreateScale(canvas.scaleFactor);
        var r = layout.rect;
        var a = Vector2.Transform(r.min, m);
        var b = Vector2.Transform(r.max, m);
        var c = Vector2.Transform(new Vector2(r.xMin, r.yMax), m);
        var d = Vector2.Transform(new Vector2(r.xMax, r.yMin), m);
        return Rect.MinMax(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
    }

    static void Walk(GameObject go, UiElementLayout layout, Canvas canvas, float alpha, bool blocks, bool interactable, bool collect, DrawFrame? frame, Rect? clip)
    {
        if (!go.activeInHierarchy) return;
        var group = go.GetComponent<CanvasGroup>();
        if (group != null && group.isActiveAndEnabled)
        {
            if (group.ignoreParentGroups)
            {
                alpha = group.alpha;
                blocks = group.blocksRaycasts;
                interactable = group.interactable;
            }
            else
            {
                alpha *= group.alpha;
                blocks &= group.blocksRaycasts;
                interactable &= group.interactable;
            }
        }
        var comps = go.GetAllComponents();
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Graphic g || !g.isActiveAndEnabled) continue;
            if (collect)
            {
                if (g.raycastTarget && blocks) targets.Add((g, layout, canvas, interactable, clip));
            }
            else if (frame != null && alpha > 0)
            {
                g.Draw(new UiDrawContext(frame, layout, canvas.scaleFactor, alpha, g.ButtonTint(interactable)));
            }
        }
        if (frame != null && alpha > 0) DrawFocus(frame, go, layout, canvas, alpha);
        var children = go.transform.children;
        if (children.Count == 0) return;
        // A mask cuts its children (drawing and touches) to its own rectangle.
        var mask = go.GetComponent<RectMask>();
        var masked = mask != null && mask.isActiveAndEnabled;
        if (masked)
        {
            var r = PixelRect(layout, canvas);
            clip = clip is { } outer ? DrawFrame.Intersect(outer, r) : r;
            frame?.PushClip(r);
        }
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].gameObject;
            if (!child.activeSelf || child.GetComponent<Canvas>() != null) continue; // a nested canvas draws on its own
            Walk(child, UiLayout.Child(child, layout), canvas, alpha, blocks, interactable, collect, frame, clip);
        }
        if (masked) frame?.PopClip();
    }

    /// <summary>Adds every canvas's elements to the frame, in order.</summary>
    public static void Draw(DrawFrame frame)
    {
        foreach (var canvas in SortedCanvases())
            Walk(canvas.gameObject, canvas.rootLayout, canvas, 1f, true, true, collect: false, frame, null);
    }

    static void ProcessInput()
    {
        clickedThisFrame.Clear();
        if (focus != null && (!focus.IsAlive() || !focus.isActiveAndEnabled)) focus = null;
        if (canvases.Count == 0) return;
        var captured = ProcessCapture();
        var pointer = Input.mousePosition;
        var pointerTaken = false;
        // A press anywhere but on the focused field lets its keyboard go (before the press acts,
        // so a button that gives a field the keyboard keeps it so).
        if (focus != null && AnyPressBegan() && Raycast(pointer)?.button?.gameObject != focus.gameObject) focus.Unfocus();
        for (var i = Input.touchCount - 1; i >= 0; i--)
        {
            var t = Input.GetTouch(i);
            if (t.phase != TouchPhase.Began) continue;
            if (Raycast(t.position) is not { } hit) continue;
            Input.ConsumeTouch(i);
            // The pointer press of the same tap is the UI's too: it is not tested again, so a
            // button that closes its popup does not also click what lay under it.
            if (Vector2.DistanceSquared(t.position, pointer) < 1f) pointerTaken = true;
            Press(hit);
        }
        if (Input.GetMouseButtonDown(0))
        {
            if (pointerTaken) Input.ConsumePointerPress();
            else if (Raycast(pointer) is { } ph)
            {
                Input.ConsumePointerPress();
                Press(ph);
            }
        }
        UpdateHover();
        var targetsCurrent = clickedThisFrame.Count == 0;
        if (pressed != null && !Input.GetMouseButton(0) && !AnyTouchHeld())
        {
            pressed.isPressed = false;
            var release = pendingClick == pressed ? pendingClick : null;
            pressed = pendingClick = null;
            if (release.IsAlive() && release.isActiveAndEnabled && release.interactable)
            {
                Clicked(release);
                targetsCurrent = false;
            }
        }
        if (!captured) ProcessNavigation(targetsCurrent);
        focus?.TakeKeys();
    }

    static void Press(UiHit hit)
    {
        if (!hit.interactable || hit.button is null || clickedThisFrame.Contains(hit.button)) return;
        clickedThisFrame.Add(hit.button);
        if (pressed != null) pressed.isPressed = false;
        pressed = hit.button;
        pressed.isPressed = true;
        if (InScrollView(hit.button))
        {
            pendingClick = hit.button;
            return;
        }
        Clicked(hit.button);
    }

    static void Clicked(Button b)
    {
        state.buttonPressed?.Invoke(b);
        b.Click();
    }

    static bool InScrollView(Button b)
    {
        for (var t = b.transform.parent; t != null; t = t.parent)
        {
            if (t.gameObject.GetComponent<ScrollRect>() != null) return true;
            if (t.gameObject.GetComponent<Canvas>() != null) break;
        }
        return false;
    }

    static void UpdateHover()
    {
        var now = Raycast(Input.mousePosition)?.button;
        if (now == hovered) return;
        if (hovered.IsAlive()) hovered.isHovered = false;
        hovered = now;
        if (hovered != null) hovered.isHovered = true;
    }

    static bool AnyPressBegan()
    {
        if (Input.GetMouseButtonDown(0)) return true;
        foreach (var t in Input.touches)
            if (t.phase == TouchPhase.Began) return true;
        return false;
    }

    static bool AnyTouchHeld()
    {
        foreach (var t in Input.touches)
            if (t.phase is TouchPhase.Began or TouchPhase.Moved or TouchPhase.Stationary) return true;
        return false;
    }
}
