using Dashblade.Core;
using Dashblade.Data;
using Dashblade.Engine;

namespace Dashblade.Menus;

/// <summary>
/// Where the player types the name other players see: at most <see cref="MaxLength"/>
/// characters, no control characters, shown as typed (markup is never interpreted). Confirming
/// stores it and opens the duel popup, when there is one.
/// </summary>
public class NameSetPopup : PopUp
{
    public const int MaxLength = 16;

    public InputField? nameText;
    public PopUp? duelPopup;

    /// <summary>The name as it would be stored: cleaned, cut at the limit; empty gives the translated "namelessWarrior".</summary>
    public static string CleanName(string? typed)
    {
        var name = InputField.Clean(typed ?? "", MaxLength);
        return name.Length == 0 ? Translator.TranslateText("namelessWarrior") : name;
    }

    public override void Open()
    {
        base.Open();
        if (nameText == null) return;
        nameText.characterLimit = MaxLength;
        nameText.text = SetupManager.playerName;
        nameText.onSubmit = _ => Close();
        nameText.onCancel = CloseWithoutSaving;
        nameText.Focus();
    }

    /// <summary>Confirms: stores the name, closes, opens the duel popup.</summary>
    public override void Close()
    {
        var name = CleanName(nameText?.text);
        SetupManager.playerName = name;
        Prefs.SetString("name", name);
        nameText?.Unfocus();
        base.Close();
        duelPopup?.Open();
    }

    public override void Back() => CloseWithoutSaving();

    /// <summary>Leaves without storing (Escape, the cancel button).</summary>
    public void CloseWithoutSaving()
    {
        nameText?.Unfocus();
        base.Close();
    }
}
