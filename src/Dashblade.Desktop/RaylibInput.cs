using System.Numerics;
using Dashblade.Engine;
using Raylib_cs;

namespace Dashblade.Desktop;

/// <summary>
/// The window's input as engine input: the left mouse button and touch points become touches
/// with phases (Began, Moved, Stationary, Ended) in viewport pixels with the origin at the
/// bottom-left; the mouse (or the first touch) is the primary pointer; keys and gamepad
/// buttons become engine keys. A press on a letterbox bar is outside the game and ignored.
/// </summary>
public sealed class RaylibInput : IInputSource, IDisposable
{
    public const int MouseFinger = 0;

    static readonly (Key key, KeyboardKey rl)[] keyMap =
    {
        (Key.A, KeyboardKey.A), (Key.D, KeyboardKey.D), (Key.W, KeyboardKey.W), (Key.S, KeyboardKey.S),
        (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
        (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Enter, KeyboardKey.KpEnter), (Key.Escape, KeyboardKey.Escape),
        (Key.Tab, KeyboardKey.Tab), (Key.Backspace, KeyboardKey.Backspace),
        (Key.F1, KeyboardKey.F1), (Key.F2, KeyboardKey.F2), (Key.F3, KeyboardKey.F3), (Key.F4, KeyboardKey.F4), (Key.F5, KeyboardKey.F5),
        (Key.F6, KeyboardKey.F6), (Key.F7, KeyboardKey.F7), (Key.F8, KeyboardKey.F8), (Key.F9, KeyboardKey.F9), (Key.F10, KeyboardKey.F10),
        (Key.F11, KeyboardKey.F11), (Key.F12, KeyboardKey.F12),
        (Key.Alpha0, KeyboardKey.Zero), (Key.Alpha1, KeyboardKey.One), (Key.Alpha2, KeyboardKey.Two), (Key.Alpha3, KeyboardKey.Three),
        (Key.Alpha4, KeyboardKey.Four), (Key.Alpha5, KeyboardKey.Five), (Key.Alpha6, KeyboardKey.Six), (Key.Alpha7, KeyboardKey.Seven),
        (Key.Alpha8, KeyboardKey.Eight), (Key.Alpha9, KeyboardKey.Nine),
        (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown), (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
        (Key.Delete, KeyboardKey.Delete), (Key.Insert, KeyboardKey.Insert),
        (Key.Q, KeyboardKey.Q), (Key.E, KeyboardKey.E), (Key.R, KeyboardKey.R), (Key.F, KeyboardKey.F), (Key.G, KeyboardKey.G),
        (Key.N, KeyboardKey.N), (Key.M, KeyboardKey.M), (Key.P, KeyboardKey.P), (Key.B, KeyboardKey.B),
        (Key.C, KeyboardKey.C), (Key.H, KeyboardKey.H), (Key.I, KeyboardKey.I), (Key.J, KeyboardKey.J), (Key.K, KeyboardKey.K),
        (Key.L, KeyboardKey.L), (Key.O, KeyboardKey.O), (Key.T, KeyboardKey.T), (Key.U, KeyboardKey.U), (Key.V, KeyboardKey.V),
        (Key.X, KeyboardKey.X), (Key.Y, KeyboardKey.Y), (Key.Z, KeyboardKey.Z),
        (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
        (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
        (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
        (Key.Comma, KeyboardKey.Comma), (Key.Period, KeyboardKey.Period), (Key.Slash, KeyboardKey.Slash),
        (Key.Semicolon, KeyboardKey.Semicolon), (Key.Apostrophe, KeyboardKey.Apostrophe),
        (Key.LeftBracket, KeyboardKey.LeftBracket), (Key.RightBracket, KeyboardKey.RightBracket), (Key.Backslash, KeyboardKey.Backslash),
        (Key.Minus, KeyboardKey.Minus), (Key.Equal, KeyboardKey.Equal), (Key.Grave, KeyboardKey.Grave),
    };

    static readonly (Key key, GamepadButton rl)[] padMap =
    {
        (Key.GamepadLeftShoulder, GamepadButton.LeftTrigger1), (Key.GamepadRightShoulder, GamepadButton.RightTrigger1),
        (Key.GamepadSouth, GamepadButton.RightFaceDown), (Key.GamepadEast, GamepadButton.RightFaceRight),
        (Key.GamepadStart, GamepadButton.MiddleRight),
        (Key.GamepadDpadLeft, GamepadButton.LeftFaceLeft), (Key.GamepadDpadRight, GamepadButton.LeftFaceRight),
        (Key.GamepadDpadUp, GamepadButton.LeftFaceUp), (Key.GamepadDpadDown, GamepadButton.LeftFaceDown),
        (Key.GamepadNorth, GamepadButton.RightFaceUp), (Key.GamepadWest, GamepadButton.RightFaceLeft),
        (Key.GamepadSelect, GamepadButton.MiddleLeft),
        (Key.GamepadLeftTrigger, GamepadButton.LeftTrigger2), (Key.GamepadRightTrigger, GamepadButton.RightTrigger2),
        (Key.GamepadLeftStick, GamepadButton.LeftThumb), (Key.GamepadRightStick, GamepadButton.RightThumb),
    };

    // raylib's stick axes: x to the right, y downwards.
    static readonly (Key key, GamepadAxis axis, float sign)[] stickMap =
    {
        (Key.GamepadDpadLeft, GamepadAxis.LeftX, -1), (Key.GamepadDpadRight, GamepadAxis.LeftX, 1),
        (Key.GamepadDpadUp, GamepadAxis.LeftY, -1), (Key.GamepadDpadDown, GamepadAxis.LeftY, 1),
    };
    readonly HashSet<Key> stickHeld = new(), stickNow = new();

    /// <summary>
    /// A stick direction counts as pushed past 0.6 of its travel and stays pushed until it comes
    /// back under 0.35, so a stick resting near the line does not press again and again.
    /// </summary>
    public static bool StickPushed(float along, bool wasPushed) => along > (wasPushed ? 0.35f : 0.6f);

    readonly TouchTracker tracker = new();
    readonly List<(int id, Vector2 position, bool down)> points = new();
    readonly HashSet<KeyboardKey> queuedPresses = new();
    public Letterbox viewport = Letterbox.For(1280, 720);
    // The X server's own count of presses, for clicks too short for raylib's button state;
    // opened before the first poll by a window that reads its input, or on that poll.
    X11RawClicks? rawClicks;
    bool rawOpened;
    string? rawNotice;
    Task<(X11RawClicks? clicks, string? notice)>? rawOpening;

    /// <summary>
    /// Begins opening the X server's press counter on a worker thread, taken at the first poll.
    /// Only once the window is open: the window's X library is then safe to use from two threads.
    /// </summary>
    public void BeginOpenRawClicks() =>
        rawOpening ??= Task.Run(static () => (X11RawClicks.TryOpen(out var notice), notice));

    /// <summary>Opens the X server's press counter now (or takes the one being opened), not on the first poll.</summary>
    public void OpenRawClicks()
    {
        if (rawOpened) return;
        rawOpened = true;
        if (rawOpening is { } opening) (rawClicks, rawNotice) = opening.GetAwaiter().GetResult();
        else rawClicks = X11RawClicks.TryOpen(out rawNotice);
        rawOpening = null;
    }

    /// <summary>
    /// Whether the mouse counts as down this frame: as raylib has it, or, when the X server saw
    /// a press that raylib missed (pressed and released before the frame's poll), down for this
    /// one frame, so the click begins now and ends on the next.
    /// </summary>
    public static bool MouseDown(bool raylibDown, int rawPresses, bool alreadyDown, bool cursorOnWindow) =>
        raylibDown || (rawPresses > 0 && !alreadyDown && cursorOnWindow);

    public void Dispose()
    {
        // A counter still being opened is closed once it is open.
        if (rawOpening is { } opening) rawClicks ??= opening.GetAwaiter().GetResult().clicks;
        rawOpening = null;
        rawClicks?.Dispose();
        rawClicks = null;
    }

    readonly HashSet<Key> lastPressed = new();

    /// <summary>
    /// A key pressed as of the last poll, whatever the game then did with its frame (an overlay
    /// that holds the game's input clears it): for the window's own keys.
    /// </summary>
    public bool PressedInLastPoll(Key key) => lastPressed.Contains(key);

    public void Poll(InputFrame f)
    {
        f.screenWidth = viewport.width;
        f.screenHeight = viewport.height;
        points.Clear();
        var count = Raylib.GetTouchPointCount();
        for (var i = 0; i < count; i++)
            points.Add((Raylib.GetTouchPointId(i) + 1, viewport.WindowToViewport(Raylib.GetTouchPosition(i)), true));
        var mouse = viewport.WindowToViewport(Raylib.GetMousePosition());
        OpenRawClicks();
        if (rawNotice != null)
        {
            Log.Info(rawNotice);
            rawNotice = null;
        }
        var rawPresses = rawClicks?.TakePresses() ?? 0;
        if (count == 0)
        {
            var down = MouseDown(Raylib.IsMouseButtonDown(MouseButton.Left), rawPresses, tracker.IsDown(MouseFinger), Raylib.IsCursorOnScreen());
            points.Add((MouseFinger, mouse, down));
        }
        tracker.Update(points, viewport, f.touches);
        f.pointerPosition = count > 0 ? points[0].position : mouse;
        f.pointerPressed = tracker.primaryBegan;
        f.pointerHeld = tracker.primaryHeld;
        f.pointerReleased = tracker.primaryEnded;

        // raylib's queue keeps every press, also one released before this frame's poll, which
        // the key's state alone would miss.
        queuedPresses.Clear();
        lastPressed.Clear();
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed()) queuedPresses.Add((KeyboardKey)k);
        foreach (var (key, rl) in keyMap)
        {
            if (Raylib.IsKeyPressed(rl) || queuedPresses.Contains(rl))
            {
                f.keysDown.Add(key);
                lastPressed.Add(key);
            }
            if (Raylib.IsKeyReleased(rl)) f.keysUp.Add(key);
            if (Raylib.IsKeyDown(rl)) f.keysHeld.Add(key);
        }
        stickNow.Clear();
        for (var pad = 0; pad < 4; pad++)
        {
            if (!Raylib.IsGamepadAvailable(pad)) continue;
            foreach (var (key, rl) in padMap)
            {
                if (Raylib.IsGamepadButtonPressed(pad, rl)) f.keysDown.Add(key);
                if (Raylib.IsGamepadButtonReleased(pad, rl)) f.keysUp.Add(key);
                if (Raylib.IsGamepadButtonDown(pad, rl)) f.keysHeld.Add(key);
            }
            foreach (var (key, axis, sign) in stickMap)
                if (StickPushed(Raylib.GetGamepadAxisMovement(pad, axis) * sign, stickHeld.Contains(key))) stickNow.Add(key);
        }
        // The left stick pushed far enough counts as the D-pad (for the menus).
        foreach (var key in stickNow)
        {
            if (!stickHeld.Contains(key)) f.keysDown.Add(key);
            f.keysHeld.Add(key);
        }
        foreach (var key in stickHeld)
            if (!stickNow.Contains(key)) f.keysUp.Add(key);
        stickHeld.Clear();
        stickHeld.UnionWith(stickNow);
        var text = "";
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed()) text += char.ConvertFromUtf32(c);
        f.typedText = text;
        f.scrollDelta = Raylib.GetMouseWheelMove();
        if (IsPaste(Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl) || Raylib.IsKeyDown(KeyboardKey.LeftSuper),
                Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift),
                Raylib.IsKeyPressed(KeyboardKey.V) || Raylib.IsKeyPressedRepeat(KeyboardKey.V) || queuedPresses.Contains(KeyboardKey.V),
                Raylib.IsKeyPressed(KeyboardKey.Insert) || queuedPresses.Contains(KeyboardKey.Insert)))
            f.pastedText = Raylib.GetClipboardText_() ?? "";
    }

    /// <summary>The paste keys: Ctrl+V (Cmd+V) or Shift+Insert.</summary>
    public static bool IsPaste(bool control, bool shift, bool vPressed, bool insertPressed) =>
        (control && vPressed) || (shift && insertPressed);
}

/// <summary>
/// Turns "which points are down now" into touch phases from frame to frame. A point that goes
/// down outside the viewport is not tracked (the bars are not part of the game).
/// </summary>
public sealed class TouchTracker
{
    readonly Dictionary<int, Vector2> active = new();
    readonly List<int> gone = new();
    int? primary;

    public bool IsDown(int id) => active.ContainsKey(id);

    public bool primaryBegan { get; private set; }
    public bool primaryHeld { get; private set; }
    public bool primaryEnded { get; private set; }

    public void Update(IReadOnlyList<(int id, Vector2 position, bool down)> points, Letterbox viewport, List<Touch> into)
    {
        // Indexed loops: a foreach over the interface would allocate an enumerator every frame.
        primaryBegan = primaryEnded = false;
        gone.Clear();
        foreach (var id in active.Keys)
        {
            var still = false;
            for (var i = 0; i < points.Count; i++)
                if (points[i].id == id && points[i].down) still = true;
            if (!still) gone.Add(id);
        }
        foreach (var id in gone)
        {
            var last = active[id];
            for (var i = 0; i < points.Count; i++)
                if (points[i].id == id) last = points[i].position;
            into.Add(new Touch(id, TouchPhase.Ended, last));
            active.Remove(id);
            if (primary == id)
            {
                primaryEnded = true;
                primary = null;
            }
        }
        for (var i = 0; i < points.Count; i++)
        {
            var (id, pos, down) = points[i];
            if (!down) continue;
            if (active.TryGetValue(id, out var before))
            {
                into.Add(new Touch(id, Vector2.DistanceSquared(before, pos) > 0.25f ? TouchPhase.Moved : TouchPhase.Stationary, pos));
                active[id] = pos;
            }
            else if (viewport.Contains(pos))
            {
                into.Add(new Touch(id, TouchPhase.Began, pos));
                active[id] = pos;
                if (primary is null)
                {
                    primary = id;
                    primaryBegan = true;
                }
            }
        }
        primaryHeld = primary != null;
    }
}
