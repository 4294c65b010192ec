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
public static class UiSystem
{
    sealed class State
    {
        public readonly List<Canvas> canvases = new();
        public readonly List<Canvas> sorted = new();
        public readonly List<Button> clickedThisFrame = new();
        public readonly List<(Graphic g, UiElementLayout layout, Canvas canvas, bool interactable)> targets = new();
        public readonly Stack<(float alpha, bool blocks, bool interactable)> groupStack = new();
        public int serial;
        public Button? pressed, hovered;
    }

    static readonly WorldLocal<State> local = new(static () => new State());
    static State state => local.value;
    static List<Canvas> canvases => state.canvases;
    static List<Canvas> sorted => state.sorted;
    static List<Button> clickedThisFrame => state.clickedThisFrame;
    static List<(Graphic g, UiElementLayout layout, Canvas canvas, bool interactable)> targets => state.targets;
    static Stack<(float alpha, bool blocks, bool interactable)> groupStack => state.groupStack;
    static int serial { get => state.serial; set => state.serial = value; }
    static Button? pressed { get => state.pressed; set => state.pressed = value; }
    static Button? hovered { get => state.hovered; set => state.hovered = value; }

    public static IReadOnlyList<Canvas> allCanvases => canvases;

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
        pressed = null;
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
            var (g, layout, canvas, interactable) = targets[i];
            var p = screenPoint / canvas.scaleFactor;
            if (!Matrix3x2.Invert(layout.toCanvas, out var inv)) continue;
            if (!layout.rect.Contains(Vector2.Transform(p, inv))) continue;
            var button = FindButton(g.gameObject);
            var ok = button != null && button.interactable && interactable && button.isActiveAndEnabled;
            return new UiHit(g, button, ok);
        }
        return null;
    }

    /// <summary>True when a blocking UI target lies under the screen point.</summary>
    public static bool IsOverUi(Vector2 screenPoint) => Raycast(screenPoint) != null;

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
            Walk(canvas.gameObject, canvas.rootLayout, canvas, 1f, true, true, collect: true, null);
        }
    }

    static void Walk(GameObject go, UiElementLayout layout, Canvas canvas, float alpha, bool blocks, bool interactable, bool collect, DrawFrame? frame)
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
                if (g.raycastTarget && blocks) targets.Add((g, layout, canvas, interactable));
            }
            else if (frame != null && alpha > 0)
            {
                g.Draw(new UiDrawContext(frame, layout, canvas.scaleFactor, alpha, g.ButtonTint(interactable)));
            }
        }
        var children = go.transform.children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].gameObject;
            if (!child.activeSelf || child.GetComponent<Canvas>() != null) continue; // a nested canvas draws on its own
            Walk(child, UiLayout.Child(child, layout), canvas, alpha, blocks, interactable, collect, frame);
        }
    }

    /// <summary>Adds every canvas's elements to the frame, in order.</summary>
    public static void Draw(DrawFrame frame)
    {
        foreach (var canvas in SortedCanvases())
            Walk(canvas.gameObject, canvas.rootLayout, canvas, 1f, true, true, collect: false, frame);
    }

    static void ProcessInput()
    {
        clickedThisFrame.Clear();
        if (canvases.Count == 0) return;
        for (var i = Input.touchCount - 1; i >= 0; i--)
        {
            var t = Input.GetTouch(i);
            if (t.phase != TouchPhase.Began) continue;
            if (Raycast(t.position) is not { } hit) continue;
            Input.ConsumeTouch(i);
            Press(hit);
        }
        if (Input.GetMouseButtonDown(0) && Raycast(Input.mousePosition) is { } ph)
        {
            Input.ConsumePointerPress();
            Press(ph);
        }
        UpdateHover();
        if (pressed != null && !Input.GetMouseButton(0) && !AnyTouchHeld())
        {
            pressed.isPressed = false;
            pressed = null;
        }
    }

    static void Press(UiHit hit)
    {
        if (!hit.interactable || hit.button is null || clickedThisFrame.Contains(hit.button)) return;
        clickedThisFrame.Add(hit.button);
        if (pressed != null) pressed.isPressed = false;
        pressed = hit.button;
        pressed.isPressed = true;
        hit.button.Click();
    }

    static void UpdateHover()
    {
        var now = Raycast(Input.mousePosition)?.button;
        if (now == hovered) return;
        if (hovered.IsAlive()) hovered.isHovered = false;
        hovered = now;
        if (hovered != null) hovered.isHovered = true;
    }

    static bool AnyTouchHeld()
    {
        foreach (var t in Input.touches)
            if (t.phase is TouchPhase.Began or TouchPhase.Moved or TouchPhase.Stationary) return true;
        return false;
    }
}
