/*
 * Puts a yes-or-no question over the whole screen and reports the choice once through a callback.
 * Open creates a canvas that outlives scene loads, attaches the component with its callback and
 * has Build wire both buttons to Answer. Awake takes the time and input holds, and both Answer and
 * OnDestroy give them back through Release.
 */
using System.Numerics;
using Dashblade.Core;
using Dashblade.Engine;
using Dashblade.Scenes;

namespace Dashblade.Platform;

/// <summary>
/// The consent dialog: asks once whether the player allows personalised ads and analytics.
/// It draws above everything, ads included, and holds game time and the game's input until
/// it is answered; it survives scene loads. Nothing else closes it.
/// </summary>
public sealed class ConsentDialog : Component
{
    /// <summary>
    /// Higher than AdCard.SortingOrder (5000), so the question covers an ad that is already
    /// showing.
    /// </summary>
    public const int SortingOrder = 6000;

    Action<bool> onAnswer = null!;
    Hold? timeHold, inputHold;
    bool done;

    internal Button yes = null!, no = null!;

    internal static ConsentDialog Open(Action<bool> onAnswer)
    {
        var canvas = UiBuilder.CreateCanvas("ConsentDialog", SortingOrder);
        EngineObject.DontDestroyOnLoad(canvas.gameObject);
        var dialog = canvas.gameObject.AddComponent<ConsentDialog>(d => d.onAnswer = onAnswer);
        Build(dialog, canvas.transform);
        return dialog;
    }

    protected override void Awake()
    {
        timeHold = Time.Freeze();
        inputHold = Input.HoldGameInput();
    }

    public void Answer(bool personalised)
    {
        // A further press before the object is gone does nothing, so onAnswer runs at most once.
        if (done) return;
        done = true;
        Release();
        Destroy(gameObject);
        // Runs last, so the callback finds the holds already given back and this dialog on its way
        // out.
        onAnswer(personalised);
    }

    /// <summary>
    /// After an answer this runs twice, from Answer and again from OnDestroy, so disposing a Hold
    /// again must stay harmless.
    /// </summary>
    void Release()
    {
        timeHold?.Dispose();
        inputHold?.Dispose();
    }

    /// <summary>
    /// Covers removal without an answer: time and input are given back, but onAnswer is not called.
    /// </summary>
    protected override void OnDestroy() => Release();

    static void Build(ConsentDialog dialog, Transform root)
    {
        var T = Translator.TranslateText;
        var sheet = UiBuilder.Stretched("Sheet", root);
        // The full-screen image takes touches meant for what lies behind; the decorative band
        // below opts out with raycastTarget false.
        UiBuilder.AddImage(sheet, SceneStyle.background.WithAlpha(0.95f));
        var size = new Vector2(880, 540);
        var panel = UiBuilder.Element("Panel", sheet.transform, new Vector2(0.5f, 0.5f), size, Vector2.Zero);
        SceneStyle.Panel(panel);
        var band = UiBuilder.Element("Band", panel.transform, new Vector2(0.5f, 1f), new Vector2(size.X - 36, 6), new Vector2(0, -3));
        UiBuilder.AddImage(band, SceneStyle.accent, 3f, raycastTarget: false);
        var title = UiBuilder.Element("Title", panel.transform, new Vector2(0.5f, 1f), new Vector2(size.X - 80, 80), new Vector2(0, -40));
        UiBuilder.AddText(title, T("consentTitle"), SceneStyle.TitleSize - 6, SceneStyle.textColor, TextAnchor.MiddleLeft, bold: true);
        var body = UiBuilder.Element("Body", panel.transform, new Vector2(0.5f, 1f), new Vector2(size.X - 80, 250), new Vector2(0, -130));
        UiBuilder.AddText(body, T("consentBody"), SceneStyle.BodySize, SceneStyle.textColor, TextAnchor.UpperLeft);
        var note = UiBuilder.Element("Note", panel.transform, new Vector2(0.5f, 0f), new Vector2(size.X - 80, 36), new Vector2(0, 132));
        UiBuilder.AddText(note, T("consentNote"), 20f, SceneStyle.dimText, TextAnchor.MiddleLeft);
        // Both buttons are anchored to the bottom right and 300 wide; offsets of -40 and -360
        // differ by 320, which leaves a gap of 20 between them.
        var yesRt = UiBuilder.Element("Yes", panel.transform, new Vector2(1f, 0f), new Vector2(300, SceneStyle.ButtonHeight), new Vector2(-40, 40));
        dialog.yes = UiBuilder.AddButton(yesRt, SceneStyle.accent, T("consentYes"), 28f, SceneStyle.background, () => dialog.Answer(true), 14f);
        dialog.no = SceneStyle.Button(panel.transform, "No", T("consentNo"), new Vector2(1f, 0f), new Vector2(300, SceneStyle.ButtonHeight), new Vector2(-360, 40), () => dialog.Answer(false));
    }
}
