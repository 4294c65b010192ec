using Dashblade.Core;
using Dashblade.Engine;

namespace Dashblade.Combat;

/// <summary>
/// Turns new touches into "OnInput" on the bus: right half +1, left half −1; the top-right
/// corner is the settings button's and produces no input. The keys bound to the sides (A/D,
/// the arrows and the gamepad shoulders unless rebound) post their sides too. Input is switched off by deactivating this
/// component's object.
/// </summary>
public class InputManager : Component
{
    /// <summary>Per-world values behind the static names.</summary>
    internal sealed class WorldState
    {
        public InputManager? instance;
    }

    static readonly WorldLocal<WorldState> worldState = new(static () => new WorldState());
    public static InputManager? instance { get => worldState.value.instance; set => worldState.value.instance = value; }
    public float width;
    public float height;

    protected override void Awake()
    {
        instance = this;
        ReadScreen();
    }

    // The window can be resized at any time, so the size is read again every frame.
    void ReadScreen()
    {
        width = Screen.width;
        height = Screen.height;
    }

    protected override void Update()
    {
        ReadScreen();
        bool right = false, left = false;
        var touches = Input.touches;
        for (var i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            if (t.phase != TouchPhase.Began) continue;
            if (t.position.X > width / 1.3 && t.position.Y > height / 1.3) break;
            if (t.position.X > width * 0.5) Post(1, ref right);
            else Post(-1, ref left);
        }
        if (KeyBindings.Down(BoundAction.Right)) Post(1, ref right);
        if (KeyBindings.Down(BoundAction.Left)) Post(-1, ref left);
    }

    static readonly object boxedRight = 1, boxedLeft = -1;

    static void Post(int side, ref bool posted)
    {
        if (posted) return;
        posted = true;
        ObserverCenter.GetInstance().PostMessage("OnInput", side > 0 ? boxedRight : boxedLeft);
    }
}
