using System.Numerics;

namespace Dashblade.Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>A touch point; position in pixels with the origin at the bottom-left of the screen.</summary>
public readonly record struct Touch(int fingerId, TouchPhase phase, Vector2 position);

/// <summary>Keys the game reads; gamepad buttons are keys too.</summary>
public enum Key
{
    None, A, D, W, S, Left, Right, Up, Down, Space, Enter, Escape, Tab, Backspace,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    PageUp, PageDown, Home, End, Delete, Insert, Q, E, R, F, G, N, M, P, B,
    GamepadLeftShoulder, GamepadRightShoulder, GamepadSouth, GamepadEast, GamepadStart,
    GamepadDpadLeft, GamepadDpadRight,
    GamepadNorth, GamepadWest, GamepadDpadUp, GamepadDpadDown, GamepadSelect,
    GamepadLeftTrigger, GamepadRightTrigger, GamepadLeftStick, GamepadRightStick,
    C, H, I, J, K, L, O, T, U, V, X, Y, Z,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Comma, Period, Slash, Semicolon, Apostrophe, LeftBracket, RightBracket, Backslash, Minus, Equal, Grave,
}

public static class KeyKinds
{
    /// <summary>True for the buttons of a gamepad (they are reported as keys).</summary>
    public static bool IsGamepad(this Key key) =>
        key is >= Key.GamepadLeftShoulder and <= Key.GamepadDpadRight or >= Key.GamepadNorth and <= Key.GamepadRightStick;
}

/// <summary>What an input source reports for one frame.</summary>
public sealed class InputFrame
{
    public readonly List<Touch> touches = new();
    public readonly HashSet<Key> keysDown = new();
    public readonly HashSet<Key> keysUp = new();
    public readonly HashSet<Key> keysHeld = new();
    public bool pointerPressed, pointerHeld, pointerReleased;
    public Vector2 pointerPosition;
    public int screenWidth = 1280, screenHeight = 720;
    public string typedText = "";
    /// <summary>Text pasted this frame (the clipboard, on the platform's paste keys).</summary>
    public string pastedText = "";
    /// <summary>Mouse wheel this frame, in notches; positive rolls away from the player (up).</summary>
    public float scrollDelta;

    public void Clear()
    {
        touches.Clear();
        keysDown.Clear();
        keysUp.Clear();
        keysHeld.Clear();
        pointerPressed = pointerHeld = pointerReleased = false;
        typedText = pastedText = "";
        scrollDelta = 0;
    }
}

/// <summary>Fills the frame's input; the desktop window and scripted tests are sources.</summary>
public interface IInputSource
{
    void Poll(InputFrame frame);
}

/// <summary>One world's input: the source and what it reported this frame.</summary>
internal sealed class InputState
{
    public readonly InputFrame frame = new();
    public readonly HashSet<Key> heldBackKeys = new();
    public IInputSource? source;
    public int screenWidth = 1280, screenHeight = 720;
    public int gameHolds;

    /// <summary>After the UI's step: while held, the frame is emptied for the game, keeping its keys for the holder.</summary>
    public void HoldBackFromGame()
    {
        heldBackKeys.Clear();
        if (gameHolds == 0) return;
        heldBackKeys.UnionWith(frame.keysDown);
        frame.Clear(); // the pointer's position and the screen size stay
    }

    public void Poll()
    {
        frame.Clear();
        source?.Poll(frame);
        screenWidth = frame.screenWidth;
        screenHeight = frame.screenHeight;
    }
}

/// <summary>Per-frame input of the current world, read by components during the frame.</summary>
public static class Input
{
    static InputFrame frame => GameWorld.current.input.frame;

    public static IInputSource? inputSource { get => GameWorld.current.input.source; set => GameWorld.current.input.source = value; }

    public static int touchCount => frame.touches.Count;
    public static IReadOnlyList<Touch> touches => frame.touches;
    public static Touch GetTouch(int index) => frame.touches[index];

    /// <summary>The primary pointer (mouse button or first touch) went down this frame.</summary>
    public static bool GetMouseButtonDown(int button) => button == 0 && frame.pointerPressed;
    public static bool GetMouseButton(int button) => button == 0 && frame.pointerHeld;
    public static Vector2 mousePosition => frame.pointerPosition;

    public static bool GetKeyDown(Key key) => frame.keysDown.Contains(key);
    public static bool GetKeyUp(Key key) => frame.keysUp.Contains(key);
    public static bool GetKey(Key key) => frame.keysHeld.Contains(key) || frame.keysDown.Contains(key);
    /// <summary>Characters typed this frame, in order (the platform's key repeat included).</summary>
    public static string inputString => frame.typedText;
    /// <summary>Text pasted this frame.</summary>
    public static string pastedText => frame.pastedText;
    /// <summary>Mouse wheel notches this frame; positive is up.</summary>
    public static float mouseScrollDelta => frame.scrollDelta;

    /// <summary>Takes a touch away from the game (the UI consumed it).</summary>
    public static void ConsumeTouch(int index) => frame.touches.RemoveAt(index);

    /// <summary>Takes this frame's key presses and typed text away from the game (a text field has the keyboard).</summary>
    public static void ConsumeKeys()
    {
        frame.keysDown.Clear();
        frame.typedText = frame.pastedText = "";
    }

    /// <summary>Takes one key's press of this frame away from the game (the UI used it).</summary>
    public static void ConsumeKey(Key key) => frame.keysDown.Remove(key);

    /// <summary>Takes this frame's pointer press away from the game (the UI consumed it).</summary>
    public static void ConsumePointerPress() => frame.pointerPressed = false;

    /// <summary>True while the game's input is held back: the UI still takes its touches, then the game sees an empty frame.</summary>
    public static bool gameInputHeld => GameWorld.current.input.gameHolds > 0;

    /// <summary>Holds the game's input back (a full-screen overlay has it) until the returned hold is released; holds nest.</summary>
    public static Hold HoldGameInput()
    {
        var state = GameWorld.current.input;
        state.gameHolds++;
        return new Hold(() => state.gameHolds = Math.Max(0, state.gameHolds - 1));
    }

    /// <summary>A key that went down this frame while the game's input is held back: for the overlay that holds it.</summary>
    public static bool GetHeldBackKeyDown(Key key) => GameWorld.current.input.heldBackKeys.Contains(key);
}

/// <summary>The current world's screen size in pixels, as its input source last reported it.</summary>
public static class Screen
{
    public static int width => GameWorld.current.input.screenWidth;
    public static int height => GameWorld.current.input.screenHeight;

    sealed class DisplayState
    {
        public FullScreenMode mode;
        public IDisplayHost? host;
    }

    static readonly WorldLocal<DisplayState> display = new(static () => new DisplayState());

    /// <summary>The window that shows this world, when there is one; it applies and keeps the mode.</summary>
    public static IDisplayHost? displayHost { get => display.value.host; set => display.value.host = value; }

    /// <summary>Windowed, borderless full screen or full screen: as the window has it, or as last asked for without one.</summary>
    public static FullScreenMode fullScreenMode
    {
        get => display.value.host?.mode ?? display.value.mode;
        set
        {
            display.value.mode = value;
            display.value.host?.SetMode(value);
        }
    }
}

public enum FullScreenMode { Windowed, FullScreenWindow, ExclusiveFullScreen }

/// <summary>A window that can change its mode.</summary>
public interface IDisplayHost
{
    FullScreenMode mode { get; }
    void SetMode(FullScreenMode mode);
}

/// <summary>
/// Input from a script: queue frames of touches and keys; an empty queue reports nothing.
/// Touches that begin are reported as <see cref="TouchPhase.Began"/> for that frame only.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    readonly Queue<Action<InputFrame>> pending = new();
    public int screenWidth = 1280, screenHeight = 720;
    int nextFinger;

    /// <summary>Adds a frame to the script; frames are consumed one per game frame.</summary>
    public ScriptedInput Frame(Action<InputFrame> fill)
    {
        pending.Enqueue(fill);
        return this;
    }

    public ScriptedInput Idle(int frames = 1)
    {
        for (var i = 0; i < frames; i++) pending.Enqueue(static _ => { });
        return this;
    }

    /// <summary>A tap: one new touch (and pointer press) at a pixel position, origin bottom-left.</summary>
    public ScriptedInput Tap(float x, float y) => Frame(f =>
    {
        var id = nextFinger++;
        f.touches.Add(new Touch(id, TouchPhase.Began, new Vector2(x, y)));
        f.pointerPressed = f.pointerHeld = true;
        f.pointerPosition = new Vector2(x, y);
    });

    public ScriptedInput Touches(params Touch[] touches) => Frame(f => f.touches.AddRange(touches));

    public ScriptedInput KeyDown(Key key) => Frame(f => { f.keysDown.Add(key); f.keysHeld.Add(key); });

    /// <summary>Characters typed in one frame.</summary>
    public ScriptedInput Type(string text) => Frame(f => f.typedText = text);

    public void Poll(InputFrame frame)
    {
        frame.screenWidth = screenWidth;
        frame.screenHeight = screenHeight;
        if (pending.Count > 0) pending.Dequeue()(frame);
    }
}
