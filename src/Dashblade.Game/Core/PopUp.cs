using Dashblade.Engine;

namespace Dashblade.Core;

/// <summary>A modal panel that fades in and out by itself on unscaled time and blocks touches while up.</summary>
public class PopUp : Component
{
    public const float FadeSpeed = 4f;

    public ICanvasGroupView? canvasGroup;
    public bool isOpen;
    public AudioClip? openClip, closeClip;
    public AudioSource? audioSource;
    public ITextView? title, description;

    public virtual void Open()
    {
        gameObject.SetActive(true);
        if (canvasGroup != null)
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
        StopTakingPresses();
    }

    public virtual void CloseWithoutSound()
    {
        isOpen = false;
        StopTakingPresses();
    }

    // A popup that fades out still blocks touches, but its buttons no longer press (or take the focus).
    void StopTakingPresses()
    {
        if (canvasGroup != null) canvasGroup.interactable = false;
    }

    /// <summary>The back key closes the topmost popup that has this set.</summary>
    public bool closesOnBack;

    /// <summary>What the back key does to this popup: close it.</summary>
    public virtual void Back() => Close();

    protected override void Update()
    {
        if (canvasGroup == null)
        {
            if (!isOpen) gameObject.SetActive(false);
            return;
        }
        var step = FadeSpeed * Time.unscaledDeltaTime;
        if (isOpen)
        {
            if (canvasGroup.alpha < 1) canvasGroup.alpha = Math.Clamp(canvasGroup.alpha + step, 0f, 1f);
        }
        else if (canvasGroup.alpha > 0) canvasGroup.alpha = Math.Clamp(canvasGroup.alpha - step, 0f, 1f);
        else
        {
            canvasGroup.blocksRaycasts = false;
            canvasGroup.interactable = false;
            gameObject.SetActive(false);
        }
    }
}

/// <summary>A popup with a row of payment choices: a button and a price text per choice.</summary>
public class BuyPopup : PopUp
{
    public IButtonView[] buttons = [];
    public ITextView[] amounts = [];
}

/// <summary>A panel whose showing and hiding are animator states; opening waits 0.66 s of game time.</summary>
public class MenuPanel : Component
{
    public const float OpenDelay = 0.66f;

    public IAnimatorView? animator;
    public bool isOpen;

    public virtual void Close()
    {
        isOpen = false;
        animator?.Play("Close");
    }

    public virtual void Open() => Invoke(nameof(DelayedOpen), OpenDelay);

    void DelayedOpen()
    {
        isOpen = true;
        animator?.Play("Open");
    }
}
