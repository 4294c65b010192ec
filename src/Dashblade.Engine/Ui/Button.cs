namespace Dashblade.Engine;

/// <summary>Listeners of a button's click.</summary>
public sealed class ButtonClickedEvent
{
    readonly List<Action> listeners = new();

    public void AddListener(Action a) => listeners.Add(a);

    /// <summary>Calls every listener; one that throws is logged and the others still run.</summary>
    public void Invoke()
    {
        foreach (var l in listeners.ToArray())
        {
            try { l(); }
            catch (Exception e) { Log.Exception(e, "Button click listener"); }
        }
    }
}

/// <summary>
/// A clickable element. It clicks when a touch or the pointer goes down over it (a tap game
/// answers on the press), if it and every canvas group above it are interactable. Its target
/// graphic (the first graphic on its object unless set) is tinted for hover, press and disabled
/// (tints multiply; above 1 they brighten a dark button).
/// </summary>
public sealed class Button : Component
{
    public readonly ButtonClickedEvent onClick = new();
    public bool interactable = true;
    public Graphic? targetGraphic;
    public Color normalColor = Color.white;
    public Color highlightedColor = new(1.25f, 1.25f, 1.25f);
    public Color pressedColor = new(0.72f, 0.72f, 0.72f);
    public Color disabledColor = new(0.6f, 0.6f, 0.6f, 0.55f);
    /// <summary>Takes the keyboard focus first when its screen or popup comes up.</summary>
    public bool focusFirst;

    /// <summary>The pointer is over the button this frame.</summary>
    public bool isHovered { get; internal set; }
    /// <summary>A press that began on the button is still held.</summary>
    public bool isPressed { get; internal set; }
    public int clickCount { get; private set; }

    protected internal override void Awake() => targetGraphic ??= GetComponent<Graphic>();

    /// <summary>Clicks as a press would: the listeners run now.</summary>
    public void Click()
    {
        clickCount++;
        onClick.Invoke();
    }

    internal Color CurrentTint(bool groupInteractable)
    {
        if (!interactable || !groupInteractable) return disabledColor;
        if (isPressed) return pressedColor;
        return isHovered ? highlightedColor : normalColor;
    }
}
