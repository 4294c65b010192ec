using Dashblade.Core;
using Dashblade.Engine;

namespace Dashblade.Menus;

/// <summary>
/// The back keys of a screen (<see cref="MenuKeys"/>: Escape, the gamepad's east button): they
/// close the topmost open popup that closes on back; with none open they do the screen's own
/// step back (<see cref="onBack"/>). With <see cref="withPause"/> the pause keys do the same.
/// Nothing happens while the loading overlay is changing the scene.
/// </summary>
public class BackKey : Component
{
    public Action? onBack;
    /// <summary>The pause keys act as back keys too (in a run, where stepping back pauses).</summary>
    public bool withPause;

    protected override void Update()
    {
        if (!MenuKeys.Pressed(MenuAction.Back) && !(withPause && MenuKeys.Pressed(MenuAction.Pause))) return;
        if (SceneLoader.instance.IsAlive() && SceneLoader.instance.fading) return;
        var top = TopPopup();
        if (top != null) top.Back();
        else onBack?.Invoke();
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
