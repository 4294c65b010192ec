/*
 * Builds a modal page with one row for each play setting, and a button that opens it. AddTo has to
 * call Build first, because the button's click handler is the Open method of the menu that Build
 * returns. Each row is a button that cycles its setting by index, and the menu keeps the row's
 * option and two text views in its rows list. The texts start empty, so Redraw comes last, once
 * the rows and the note are in place.
 */
using System.Numerics;
using Dashblade.Core;
using Dashblade.Data;
using Dashblade.Engine;
using Dashblade.Menus;

namespace Dashblade.Scenes;

/// <summary>The settings' effects page and the button on the settings panel that opens it.</summary>
public static class EffectsPage
{
    const float RowHeight = 58, RowStep = 64, Width = 620;

    /// <summary>Builds the page (hidden) on <paramref name="canvas"/> and a button in the top right corner of the settings <paramref name="panel"/> that opens it.</summary>
    public static EffectsMenu AddTo(Transform canvas, RectTransform panel)
    {
        var page = Build(canvas);
        var rt = UiBuilder.Element("EffectsButton", panel.transform, new Vector2(1, 1), new Vector2(150, 56), new Vector2(-18, -22));
        UiBuilder.AddButton(rt, SceneStyle.panelRaised, MenuWidgets.T("effectsPage"), 24f, SceneStyle.accent, page.Open, 12f, SceneStyle.accent.WithAlpha(0.6f));
        return page;
    }

    public static EffectsMenu Build(Transform canvas)
    {
        var options = PlaySettings.all;
        // Grows by one RowStep per option: 5 options give 100 + 320 + 40 + 110 = 570.
        var height = 100 + options.Count * RowStep + 40 + 110;
        var menu = MenuWidgets.Modal<EffectsMenu>(canvas, "EffectsMenu", new Vector2(Width + 80, height), MenuWidgets.T("effectsTitle"), out var panel);
        for (var i = 0; i < options.Count; i++)
        {
            // A for loop has one variable shared by all its lambdas. Without this copy, a click on
            // any row would pass options.Count, the value left after the loop.
            var row = i;
            var rt = UiBuilder.Element(options[i].key, panel.transform, new Vector2(0.5f, 1), new Vector2(Width, RowHeight), new Vector2(0, -92 - i * RowStep));
            UiBuilder.AddButton(rt, SceneStyle.panelRaised, "", 24f, SceneStyle.textColor, () => menu.Cycle(row), 12f, SceneStyle.edge);
            var caption = UiBuilder.AddText(UiBuilder.Element("Caption", rt.transform, new Vector2(0, 0.5f), new Vector2(380, RowHeight - 6), new Vector2(22, 0)), "", 26, SceneStyle.textColor, TextAnchor.MiddleLeft, bold: true);
            var choice = UiBuilder.AddText(UiBuilder.Element("Choice", rt.transform, new Vector2(1, 0.5f), new Vector2(200, RowHeight - 6), new Vector2(-22, 0)), "", 26, SceneStyle.accent, TextAnchor.MiddleRight, bold: true);
            // Appended in option order, matching the index each row's button hands to Cycle.
            menu.rows.Add((options[i], caption.AsView(), choice.AsView()));
        }
        var note = UiBuilder.AddText(UiBuilder.Element("AssistNote", panel.transform, new Vector2(0.5f, 1), new Vector2(Width, 34), new Vector2(0, -92 - options.Count * RowStep + 2)), "", 20, SceneStyle.dimText, TextAnchor.MiddleCenter);
        menu.assistNote = note.AsView();
        MenuWidgets.BottomButton(panel, "Back", MenuWidgets.T("back"), 300, 0, menu.Close, accent: true);
        menu.Redraw();
        return menu;
    }
}
