using System.Numerics;
using System.Text;

namespace Dashblade.Engine;

/// <summary>
/// A one-line text entry. A press on it (its object's button) gives it the keyboard; then the
/// typed characters and pasted text go in at the caret, Backspace and Delete remove one
/// character (repeating while held), Left, Right, Home and End move the caret, Enter submits
/// and Escape cancels (the text goes back to what it was when the field got the keyboard).
/// A press elsewhere keeps the text and lets the keyboard go. Control characters are never
/// taken, and the text never grows past <see cref="characterLimit"/> characters (0: no limit).
/// The keys go to the field before any component's frame step, and are taken from
/// <see cref="Input"/>, so the back key and the game's keys do not also act on them.
/// Repeats and the caret's blink run on unscaled time.
/// </summary>
public sealed class InputField : Component
{
    public const float RepeatDelay = 0.45f, RepeatInterval = 0.04f, Blink = 0.53f;

    string value = "";
    string valueAtFocus = "";
    int caret;
    Key repeatKey;
    float repeatAt;

    /// <summary>Shows the text; rich-text markup in it is shown as typed.</summary>
    public Text? textComponent;
    /// <summary>Shown while the text is empty.</summary>
    public Text? placeholder;
    /// <summary>The caret: an element moved to the caret's place and shown while the field has the keyboard.</summary>
    public RectTransform? caretRect;
    public int characterLimit;

    /// <summary>Enter: the text.</summary>
    public Action<string>? onSubmit;
    /// <summary>Escape: the text has gone back to what it was.</summary>
    public Action? onCancel;
    public Action<string>? onValueChanged;

    /// <summary>The field that has the keyboard, if any.</summary>
    public static InputField? focused => UiSystem.focusedField;
    public bool isFocused => UiSystem.focusedField == this;
    public int caretPosition => caret;

    public string text
    {
        get => value;
        set
        {
            var clean = Clean(value ?? "", characterLimit);
            if (clean == this.value) return;
            this.value = clean;
            caret = Math.Min(caret, clean.Length);
            onValueChanged?.Invoke(clean);
        }
    }

    /// <summary>The text without control characters, cut at the limit (never inside a surrogate pair).</summary>
    public static string Clean(string s, int limit)
    {
        var sb = new StringBuilder(s.Length);
        foreach (var ch in s)
            if (!char.IsControl(ch) && ch != '\u2028' && ch != '\u2029') sb.Append(ch);
        if (limit > 0 && sb.Length > limit)
        {
            var cut = limit;
            if (char.IsHighSurrogate(sb[cut - 1])) cut--;
            sb.Length = cut;
        }
        return sb.ToString();
    }

    protected internal override void Awake()
    {
        if (textComponent != null) textComponent.richText = false;
        GetComponent<Button>()?.onClick.AddListener(Focus);
    }

    protected internal override void OnDisable()
    {
        if (isFocused) UiSystem.SetFocus(null);
    }

    public void Focus()
    {
        if (isFocused) return;
        valueAtFocus = value;
        caret = value.Length;
        repeatKey = Key.None;
        UiSystem.SetFocus(this);
    }

    /// <summary>Lets the keyboard go and keeps the text.</summary>
    public void Unfocus()
    {
        if (isFocused) UiSystem.SetFocus(null);
    }

    /// <summary>Submits as Enter would.</summary>
    public void Submit()
    {
        Unfocus();
        onSubmit?.Invoke(value);
    }

    public void Cancel()
    {
        Unfocus();
        text = valueAtFocus;
        onCancel?.Invoke();
    }

    /// <summary>This frame's keys, typed and pasted text; called by the UI right after the input poll.</summary>
    internal void TakeKeys()
    {
        if (Input.GetKeyDown(Key.Escape)) { Input.ConsumeKeys(); Cancel(); return; }
        if (Input.GetKeyDown(Key.Enter)) { Input.ConsumeKeys(); Submit(); return; }
        Insert(Input.inputString);
        Insert(Input.pastedText);
        foreach (var key in editKeys)
        {
            if (Input.GetKeyDown(key))
            {
                Edit(key);
                repeatKey = key;
                repeatAt = Time.unscaledTime + RepeatDelay;
            }
            else if (key == repeatKey && Input.GetKey(key))
            {
                while (Time.unscaledTime >= repeatAt)
                {
                    Edit(key);
                    repeatAt += RepeatInterval;
                }
            }
        }
        if (repeatKey != Key.None && !Input.GetKey(repeatKey)) repeatKey = Key.None;
        Input.ConsumeKeys();
    }

    static readonly Key[] editKeys = { Key.Backspace, Key.Delete, Key.Left, Key.Right, Key.Home, Key.End };

    void Insert(string typed)
    {
        if (typed.Length == 0) return;
        var add = Clean(typed, 0);
        if (characterLimit > 0) add = Clean(add, Math.Max(0, characterLimit - value.Length));
        if (add.Length == 0) return;
        value = value.Insert(caret, add);
        caret += add.Length;
        onValueChanged?.Invoke(value);
    }

    void Edit(Key key)
    {
        switch (key)
        {
            case Key.Backspace when caret > 0:
                var n = caret >= 2 && char.IsLowSurrogate(value[caret - 1]) && char.IsHighSurrogate(value[caret - 2]) ? 2 : 1;
                value = value.Remove(caret - n, n);
                caret -= n;
                onValueChanged?.Invoke(value);
                break;
            case Key.Delete when caret < value.Length:
                var m = caret + 1 < value.Length && char.IsHighSurrogate(value[caret]) ? 2 : 1;
                value = value.Remove(caret, m);
                onValueChanged?.Invoke(value);
                break;
            case Key.Left: caret = Math.Max(0, caret - 1); break;
            case Key.Right: caret = Math.Min(value.Length, caret + 1); break;
            case Key.Home: caret = 0; break;
            case Key.End: caret = value.Length; break;
        }
    }

    protected internal override void LateUpdate()
    {
        if (textComponent != null)
        {
            textComponent.richText = false;
            textComponent.text = value;
        }
        if (placeholder != null) placeholder.gameObject.SetActive(value.Length == 0 && !isFocused);
        if (caretRect == null) return;
        var show = isFocused && ((int)(Time.unscaledTime / Blink) % 2 == 0 || repeatKey != Key.None);
        if (caretRect.gameObject.activeSelf != show) caretRect.gameObject.SetActive(show);
        if (!show || textComponent == null) return;
        var before = TextMetrics.measurer.MeasureWidth(value.AsSpan(0, caret), textComponent.fontSize, textComponent.bold);
        var all = TextMetrics.measurer.MeasureWidth(value, textComponent.fontSize, textComponent.bold);
        var r = textComponent.GetComponent<RectTransform>()?.rect ?? default;
        var col = (int)textComponent.alignment % 3;
        var left = col switch { 0 => 0f, 1 => (r.width - all) * 0.5f, _ => r.width - all };
        caretRect.anchorMin = caretRect.anchorMax = new Vector2(0, 0.5f);
        caretRect.pivot = new Vector2(0.5f, 0.5f);
        caretRect.anchoredPosition = new Vector2(left + before + 1, 0);
    }
}
