using Dashblade.Core;
using Dashblade.Data;
using Dashblade.Engine;

namespace Dashblade.Menus;

/// <summary>
/// The settings page for the screen effects, the speed assist and the colour palette: one row
/// per setting, each a button that moves to the setting's next choice, stores it at once and
/// redraws its caption. It lies over the settings popup, which keeps the game frozen meanwhile.
/// </summary>
public class EffectsMenu : PopUp
{
    /// <summary>Per row: the setting, the text of its name and the text of its current choice.</summary>
    public readonly List<(PlayOption option, ITextView? caption, ITextView? choice)> rows = new();
    /// <summary>A line under the rows that tells what the speed assist does to the boards.</summary>
    public ITextView? assistNote;

    public override void Open()
    {
        base.Open();
        Redraw();
    }

    /// <summary>Moves row <paramref name="row"/>'s setting to its next choice.</summary>
    public void Cycle(int row)
    {
        if (row < 0 || row >= rows.Count) return;
        PlaySettings.Next(rows[row].option);
        Redraw();
    }

    public void Redraw()
    {
        foreach (var (option, caption, choice) in rows)
        {
            if (caption != null) caption.text = Translator.TranslateText(option.captionKey);
            if (choice != null) choice.text = Translator.TranslateText(PlaySettings.ChoiceKey(option));
        }
        if (assistNote != null) assistNote.text = Translator.TranslateText(PlaySettings.speedAssistOn ? "speedAssistNoteOn" : "speedAssistNoteOff");
    }
}
