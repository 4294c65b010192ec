/*
 * Lays out the key bindings and window mode as a modal page, and passes the ControlsMenu the text
 * views it has to update. Clicks go straight to that menu's methods, so no state is held here.
 * Texts that depend on settings start empty or as a dash, and Redraw fills them in once every view
 * is registered. AddTo builds the page and adds a button that opens it.
 */
using System.Numerics;
using Dashblade.Core;
using Dashblade.Engine;
using Dashblade.Menus;

namespace Dashblade.Scenes;

/// <summary>The settings' page for keys and the window, and the button on the settings panel that opens it.</summary>
public static class ControlsPage
{
    /// <summary>
    /// A step of 64 leaves a gap of 6 between rows 58 high.
    /// </summary>
    const float RowHeight = 58, RowStep = 64, Width = 860, SlotWidth = 180;

    /// <summary>Builds the page (hidden) on <paramref name="canvas"/> and a button in the top left corner of the settings <paramref name="panel"/> that opens it.</summary>
    public static ControlsMenu AddTo(Transform canvas, RectTransform panel)
    {
        // Built first, since the button needs its Open method.
        var page = Build(canvas);
        var rt = UiBuilder.Element("ControlsButton", panel.transform, new Vector2(0, 1), new Vector2(150, 56), new Vector2(18, -22));
        UiBuilder.AddButton(rt, SceneStyle.panelRaised, MenuWidgets.T("controls"), 24f, SceneStyle.accent, page.Open, 12f, SceneStyle.accent.WithAlpha(0.6f));
        return page;
    }

    public static ControlsMenu Build(Transform canvas)
    {
        var menu = MenuWidgets.Modal<ControlsMenu>(canvas, "ControlsMenu", new Vector2(Width + 80, 630), MenuWidgets.T("controlsTitle"), out var panel);
        Section(panel, "ControlsHeader", "controls", -70);
        for (var i = 0; i < KeyBindings.actions.Length; i++)
        {
            var action = KeyBindings.actions[i];
            var row = UiBuilder.Element("Bind" + action, panel.transform, new Vector2(0.5f, 1), new Vector2(Width, RowHeight), new Vector2(0, -104 - i * RowStep));
            // The caption gets what three slots with their gaps of 12 leave over: 860 - 3 * 192 =
            // 284.
            UiBuilder.AddText(UiBuilder.Element("Caption", row.transform, new Vector2(0, 0.5f), new Vector2(Width - 3 * (SlotWidth + 12), RowHeight), Vector2.Zero), KeyBindings.ActionName(action), 26, SceneStyle.textColor, TextAnchor.MiddleLeft, bold: true);
            var labels = new ITextView?[KeyBindings.SlotCount];
            for (var s = 0; s < KeyBindings.SlotCount; s++)
            {
                // The loop variable is shared by all the lambdas, so without this copy each button
                // would pass SlotCount, its value after the loop.
                var slot = s;
                // Counted from the right edge: with three slots the offsets are -384, -192 and 0.
                var x = -(KeyBindings.SlotCount - 1 - s) * (SlotWidth + 12);
                var rt = UiBuilder.Element(s == KeyBindings.PadSlot ? "Pad" : "Key" + s, row.transform, new Vector2(1, 0.5f), new Vector2(SlotWidth, RowHeight), new Vector2(x, 0));
                UiBuilder.AddButton(rt, SceneStyle.panelRaised, "-", 24f, s == KeyBindings.PadSlot ? SceneStyle.jade : SceneStyle.textColor, () => menu.Capture(action, slot), 12f, SceneStyle.edge);
                labels[s] = rt.transform.Find("Label")?.gameObject.GetComponent<Text>()?.AsView();
            }
            // Indexed by slot, with the same action and slot numbers that the buttons give to
            // Capture.
            menu.slotLabels[action] = labels;
        }
        // Follows the last row, while the display section below has fixed offsets. Four actions
        // put it at -360, above the header at -400; a fifth would put it at -424, so the section
        // would have to move.
        var message = UiBuilder.AddText(UiBuilder.Element("Message", panel.transform, new Vector2(0.5f, 1), new Vector2(Width, 34), new Vector2(0, -104 - KeyBindings.actions.Length * RowStep)), "", 22, SceneStyle.gold, TextAnchor.MiddleCenter);
        menu.message = message.AsView();
        Section(panel, "DisplayHeader", "display", -400);
        var mode = UiBuilder.Element("WindowMode", panel.transform, new Vector2(0.5f, 1), new Vector2(Width, RowHeight), new Vector2(0, -434));
        // The button's own label stays empty; the mode and the hint are separate texts at its left
        // and right.
        UiBuilder.AddButton(mode, SceneStyle.panelRaised, "", 26f, SceneStyle.textColor, menu.NextWindowMode, 12f, SceneStyle.edge);
        menu.windowMode = UiBuilder.AddText(UiBuilder.Element("Caption", mode.transform, new Vector2(0, 0.5f), new Vector2(Width - 40, RowHeight), new Vector2(22, 0)), "", 26, SceneStyle.textColor, TextAnchor.MiddleLeft, bold: true).AsView();
        UiBuilder.AddText(UiBuilder.Element("Hint", mode.transform, new Vector2(1, 0.5f), new Vector2(300, RowHeight), new Vector2(-22, 0)), MenuWidgets.T("windowModeHint"), 22, SceneStyle.dimText, TextAnchor.MiddleRight);
        MenuWidgets.BottomButton(panel, "ResetKeys", MenuWidgets.T("resetKeys"), 280, -160, menu.ResetKeys);
        MenuWidgets.BottomButton(panel, "Back", MenuWidgets.T("back"), 280, 160, menu.Close, accent: true);
        // Must come last, when the labels, message and window mode are all assigned.
        menu.Redraw();
        return menu;
    }

    static void Section(RectTransform panel, string name, string key, float y) =>
        UiBuilder.AddText(UiBuilder.Element(name, panel.transform, new Vector2(0.5f, 1), new Vector2(Width, 32), new Vector2(0, y)), MenuWidgets.T(key).ToUpperInvariant(), 22, SceneStyle.accent, TextAnchor.MiddleLeft, bold: true);
}
