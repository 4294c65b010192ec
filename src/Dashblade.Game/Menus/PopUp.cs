using Dashblade.Engine;

namespace Dashblade.Menus;

/// <summary>
/// A modal panel under a canvas group that fades in and out by itself on unscaled time and
/// blocks touches to what lies behind it while it is up.
/// </summary>
public class PopUp : Component
{
    public CanvasGroup? canvasGroup;
    public bool isOpen;
    public AudioClip? openClip, closeClip;
    public AudioSource? audioSource;
    public Text? title, description;

    protected override void Awake() => canvasGroup ??= GetComponent<CanvasGroup>();

    public virtual void Open()
    {
        gameObject.SetActive(true);
        if (canvasGroup.IsAlive())
        {
            canvasGroup.blocksRaycasts = true;
            canvasGroup.interactable = true;
        }
        isOpen = true;
        if (audioSource.IsAlive()) audioSource.clip = openClip;
    }

    public virtual void Close()
    {
        if (audioSource.IsAlive()) audioSource.clip = closeClip;
        isOpen = false;
    }

    public virtual void CloseWithoutSound() => isOpen = false;

    protected override void Update() => Step();

    /// <summary>The fade of one frame; subclasses that extend it call the base step.</summary>
    protected virtual void Step()
    {
        if (!canvasGroup.IsAlive()) return;
        var dt = Time.unscaledDeltaTime;
        if (isOpen)
        {
            if (canvasGroup.alpha < 1) canvasGroup.alpha += 4 * dt;
            return;
        }
        if (canvasGroup.alpha > 0) canvasGroup.alpha -= 4 * dt;
        if (canvasGroup.alpha <= 0)
        {
            canvasGroup.blocksRaycasts = false;
            canvasGroup.interactable = false;
            gameObject.SetActive(false);
        }
    }
}

/// <summary>A panel whose showing and hiding are played by its state animator; opening waits 0.66 s.</summary>
public class MenuPanel : Component
{
    public Animator? animator;
    public bool isOpen;

    public virtual void Close()
    {
        isOpen = false;
        animator?.Play("Close");
    }

    public virtual void Open() => Invoke(nameof(DelayedOpen), 0.66f);

    public void DelayedOpen()
    {
        isOpen = true;
        animator?.Play("Open");
    }
}
