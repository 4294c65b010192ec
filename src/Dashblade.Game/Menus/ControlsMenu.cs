using Dashblade.Core;
using Dashblade.Engine;

namespace Dashblade.Menus;

/// <summary>
/// The settings page for the keys and the window. Controls: per action (left side, right side,
/// pause, back) two key slots and a gamepad slot; pressing a slot waits for the next key
/// (Escape cancels), which is bound and stored unless it would clash, and the line under the
/// rows says what happened. Reset puts the default keys back. Display: the window mode, which
/// moves to the next mode on each press.
/// </summary>
public class ControlsMenu : PopUp
{
    /// <summary>Per action, the label of each slot's button.</summary>
    public readonly Dictionary<BoundAction, ITextView?[]> slotLabels = new();
    public ITextView? message, windowMode;

    /// <summary>The slot waiting for its key, if any.</summary>
    public (BoundAction action, int slot)? waiting { get; private set; }

    public override void Open()
    {
        base.Open();
        Say("");
        Redraw();
    }

    public override void Close()
    {
        StopWaiting();
        base.Close();
    }

    public override void CloseWithoutSound()
    {
        StopWaiting();
        base.CloseWithoutSound();
    }

    /// <summary>Waits for the key of a slot.</summary>
    public void Capture(BoundAction action, int slot)
    {
        waiting = (action, slot);
        Redraw();
        Say(Translator.TranslateText(slot == KeyBindings.PadSlot ? "bindingPressPad" : "bindingPress"));
        UiSystem.CaptureNextKey(key =>
        {
            if (waiting != (action, slot)) return;
            waiting = null;
            if (key is { } k) Say(KeyBindings.Set(action, slot, k) ?? string.Format(Translator.TranslateText("bindingSet"), KeyBindings.ActionName(action), KeyBindings.Label(k)));
            else Say("");
            Redraw();
        });
    }

    public void ResetKeys()
    {
        StopWaiting();
        KeyBindings.ResetToDefaults();
        Say(Translator.TranslateText("bindingsReset"));
        Redraw();
    }

    /// <summary>The window's next mode: windowed, borderless, full screen, windowed again.</summary>
    public void NextWindowMode()
    {
        Screen.fullScreenMode = Screen.fullScreenMode switch
        {
            FullScreenMode.Windowed => FullScreenMode.FullScreenWindow,
            FullScreenMode.FullScreenWindow => FullScreenMode.ExclusiveFullScreen,
            _ => FullScreenMode.Windowed,
        };
        Redraw();
    }

    public static string ModeKey(FullScreenMode mode) => mode switch
    {
        FullScreenMode.FullScreenWindow => "borderless",
        FullScreenMode.ExclusiveFullScreen => "fullscreen",
        _ => "windowed",
    };

    void StopWaiting()
    {
        if (waiting is null) return;
        waiting = null;
        UiSystem.CancelCapture();
    }

    void Say(string text)
    {
        if (message != null) message.text = text;
    }

    protected override void Update()
    {
        base.Update();
        // The window mode can change under the page (F11, Alt+Enter).
        if (isOpen && windowMode != null) windowMode.text = WindowModeText();
    }

    public void Redraw()
    {
        foreach (var (action, labels) in slotLabels)
            for (var s = 0; s < labels.Length && s < KeyBindings.SlotCount; s++)
                if (labels[s] is { } label) label.text = waiting == (action, s) ? "..." : KeyBindings.Label(KeyBindings.Get(action, s));
        if (windowMode != null) windowMode.text = WindowModeText();
    }

    static string WindowModeText() => Translator.TranslateText("windowMode") + ": " + Translator.TranslateText(ModeKey(Screen.fullScreenMode));
}
