/*
 * Lets the player choose the enemy kinds and speed step of a practice run, then starts it. Build
 * lays out the panel and keeps each button's image in an array slot that matches the kind's place
 * in RunRules.AllKinds, or the speed step itself. Taps reach ToggleKind and SetSpeedStep, which
 * change the static choice and call Show to recolour both rows from it. StartPractice turns the
 * choice into RunModes.chosen and then loads the survival scene.
 */
using System.Numerics;
using Dashblade.Combat;
using Dashblade.Core;
using Dashblade.Engine;
using Dashblade.Scenes;

namespace Dashblade.Menus;

/// <summary>
/// The practice picker: which enemy kinds come (any of thug, brute and blinker, at least one) and
/// the speed step they all run at; Start plays it. The choice lasts while the game runs and is
/// not stored, since practice keeps nothing.
/// </summary>
public class PracticePopup : PopUp
{
    sealed class Choice
    {
        public string kinds = RunRules.AllKinds;
        public int speedStep = 1;
    }

    /// <summary>
    /// Static, so the choice does not belong to one popup instance; a popup built later shows the
    /// same selection.
    /// </summary>
    static readonly WorldLocal<Choice> choice = new(static () => new Choice());

    public string kinds => choice.value.kinds;
    public int speedStep => choice.value.speedStep;

    /// <summary>
    /// Slot i stands for RunRules.AllKinds[i]. Another kind would need a longer array here and a
    /// longer loop and key list in Build.
    /// </summary>
    public Image?[] kindButtons = new Image?[3];
    /// <summary>
    /// Steps run from 0 to MaxSpeedStep inclusive, hence the extra slot.
    /// </summary>
    public Image?[] stepButtons = new Image?[RunRules.MaxSpeedStep + 1];
    public Button? startButton;
    public Text? hint;

    /// <summary>Turns a kind (wave character '1', '2' or '3') on or off; the last one stays on.</summary>
    public void ToggleKind(char kind)
    {
        var c = choice.value;
        if (!RunRules.AllKinds.Contains(kind)) return;
        var on = c.kinds.Contains(kind);
        // Refusing here, before anything changes, keeps kinds from becoming empty. The colours
        // still match the choice, so Show is not needed.
        if (on && c.kinds.Length == 1)
        {
            if (hint != null) hint.text = MenuWidgets.T("practiceOneKind");
            return;
        }
        var next = on ? c.kinds.Replace(kind.ToString(), "", StringComparison.Ordinal) : c.kinds + kind;
        // Rebuilds the string in AllKinds order, so the order of taps leaves no trace: with
        // AllKinds "123", adding '2' to "13" gives "132" and then "123".
        c.kinds = new string(RunRules.AllKinds.Where(next.Contains).ToArray());
        if (hint != null) hint.text = "";
        Show();
    }

    public void SetSpeedStep(int step)
    {
        choice.value.speedStep = Math.Clamp(step, 0, RunRules.MaxSpeedStep);
        Show();
    }

    /// <summary>Plays practice with the choice.</summary>
    public void StartPractice()
    {
        // Set before the load is requested, so that the mode is in place when the scene starts.
        RunModes.chosen = RunRules.Practising(kinds, speedStep);
        Close();
        SceneCommon.Load(SceneNumbers.Survival);
    }

    public override void Open()
    {
        // Build leaves the buttons unmarked, so the current choice becomes visible through Show
        // here. The hint is cleared because a refusal from the last visit would still stand.
        base.Open();
        if (hint != null) hint.text = "";
        Show();
    }

    void Show()
    {
        for (var i = 0; i < kindButtons.Length; i++)
            Mark(kindButtons[i], kinds.Contains(RunRules.AllKinds[i]));
        for (var i = 0; i < stepButtons.Length; i++) Mark(stepButtons[i], i == speedStep);
    }

    static void Mark(Image? button, bool on)
    {
        if (button is null) return;
        button.color = on ? SceneStyle.accent : SceneStyle.panelRaised;
        // The label changes colour with the fill so that it stays readable; a button without a
        // "Label" child just gets the fill.
        if (button.transform.Find("Label")?.gameObject.GetComponent<Text>() is { } label) label.color = on ? SceneStyle.background : SceneStyle.textColor;
    }

    public static PracticePopup Build(Transform canvas)
    {
        var T = (Func<string, string>)MenuWidgets.T;
        var popup = MenuWidgets.Modal<PracticePopup>(canvas, "PracticePopup", new Vector2(760, 560), T("practice"), out var panel);
        UiBuilder.AddText(UiBuilder.Element("Intro", panel.transform, new Vector2(0.5f, 1), new Vector2(680, 34), new Vector2(0, -84)), T("practiceIntro"), 22, SceneStyle.dimText);

        UiBuilder.AddText(UiBuilder.Element("KindsLabel", panel.transform, new Vector2(0.5f, 1), new Vector2(680, 32), new Vector2(0, -128)), T("practiceKinds"), 24, SceneStyle.textColor, TextAnchor.MiddleLeft, bold: true);
        // Translation keys in the order of RunRules.AllKinds; the loop pairs them by index.
        var kindKeys = new[] { "thugs", "brutes", "blinkers" };
        for (var i = 0; i < 3; i++)
        {
            var kind = RunRules.AllKinds[i];
            // Offsets are -232, 0 and 232; at a width of 216 that leaves gaps of 16.
            var rt = UiBuilder.Element("Kind" + kind, panel.transform, new Vector2(0.5f, 1), new Vector2(216, SceneStyle.ButtonHeight), new Vector2((i - 1) * 232, -166));
            UiBuilder.AddButton(rt, SceneStyle.panelRaised, T(kindKeys[i]), 26f, SceneStyle.textColor, () => popup.ToggleKind(kind), 14f, SceneStyle.edge);
            popup.kindButtons[i] = rt.gameObject.GetComponent<Image>();
        }

        UiBuilder.AddText(UiBuilder.Element("SpeedLabel", panel.transform, new Vector2(0.5f, 1), new Vector2(680, 32), new Vector2(0, -262)), T("practiceSpeed"), 24, SceneStyle.textColor, TextAnchor.MiddleLeft, bold: true);
        for (var i = 0; i <= RunRules.MaxSpeedStep; i++)
        {
            // Each handler needs its own copy: a lambda over i would see its final value, and each
            // button would then pick the highest step after clamping.
            var step = i;
            var rt = UiBuilder.Element("Step" + i, panel.transform, new Vector2(0.5f, 1), new Vector2(124, SceneStyle.ButtonHeight), new Vector2((i - 2) * 138, -300));
            // The label counts from 1, so the default step 1 reads "2".
            UiBuilder.AddButton(rt, SceneStyle.panelRaised, (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 28f, SceneStyle.textColor, () => popup.SetSpeedStep(step), 14f, SceneStyle.edge);
            popup.stepButtons[i] = rt.gameObject.GetComponent<Image>();
        }
        popup.hint = UiBuilder.AddText(UiBuilder.Element("Hint", panel.transform, new Vector2(0.5f, 1), new Vector2(680, 30), new Vector2(0, -384)), "", 22, SceneStyle.gold);
        UiBuilder.AddText(UiBuilder.Element("Note", panel.transform, new Vector2(0.5f, 0), new Vector2(680, 30), new Vector2(0, 108)), T("practiceNote"), 20, SceneStyle.dimText);
        // Cancel only closes the popup; taps have already changed the choice, and it stays
        // changed.
        MenuWidgets.BottomButton(panel, "Cancel", T("cancel"), 260, -150, popup.Close);
        popup.startButton = MenuWidgets.BottomButton(panel, "Start", T("practiceStart"), 260, 150, popup.StartPractice, accent: true);
        return popup;
    }
}
