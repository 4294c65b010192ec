using Dashblade.Core;
using Dashblade.Engine;

namespace Dashblade.Menus;

/// <summary>
/// The back key of a screen (Escape and the gamepad's east button unless rebound): it closes
/// the topmost open popup that closes on back; with none open it does the screen's own step
/// back (<see cref="onBack"/>). A screen that can pause sets <see cref="onPause"/>: the pause
/// key (Escape and Start unless rebound) then pauses, and closes the popup on top as back does.
/// Nothing happens while the loading overlay is changing the scene.
/// </summary>
public class BackKey : Component
{
    public Action? onBack;
    /// <summary>Pauses if the screen can now; true when it did.</summary>
    public Func<bool>? onPause;

    protected override void Update()
    {
        var back = KeyBindings.Down(BoundAction.Back);
        var pause = onPause != null && KeyBindings.Down(BoundAction.Pause);
        if (!back && !pause) return;
        if (SceneLoader.instance.IsAlive() && SceneLoader.instance.fading) return;
        var top = TopPopup();
        if (top != null) top.Back();
        else if (pause && onPause!()) return;
        else if (back) onBack?.Invoke();
    }

    /// <summary>The open popup drawn on top: highest canvas, then latest in drawing order.</summary>
    public static PopUp? TopPopup()
    {
        PopUp? best = null;
        var bestOrder = int.MinValue;
        var bestIndex = -1;
        var canvases = UiSystem.allCanvases;
        foreach (var go in World.allObjects)
        {
            if (!go.IsAlive() || !go.activeInHierarchy) continue;
            var p = go.GetComponent<PopUp>();
            if (p is null || !p.isOpen || !p.closesOnBack || !p.isActiveAndEnabled) continue;
            var canvas = CanvasOf(go);
            var order = canvas?.sortingOrder ?? 0;
            var index = canvas is null ? -1 : IndexOf(canvases, canvas);
            if (best == null || order > bestOrder || (order == bestOrder && index >= bestIndex))
            {
                best = p;
                bestOrder = order;
                bestIndex = index;
            }
        }
        return best;
    }

    static int IndexOf(IReadOnlyList<Canvas> list, Canvas c)
    {
        for (var i = 0; i < list.Count; i++)
            if (list[i] == c) return i;
        return -1;
    }

    static Canvas? CanvasOf(GameObject go)
    {
        for (var t = go.transform; t != null; t = t.parent)
            if (t.gameObject.GetComponent<Canvas>() is { } c) return c;
        return null;
    }
}
