using Dashblade.Engine;

namespace Dashblade.Core;

/// <summary>
/// The loading overlay's bar: its fill grows with <see cref="SceneLoader.progress"/>, eased so
/// that a step of the load reads as a quick slide, and starts again at each new scene change.
/// </summary>
public class LoadingProgressBar : Component
{
    /// <summary>The fill, pinned at the left of the track; its width follows the progress.</summary>
    public RectTransform? fill;
    /// <summary>The width of the full bar in canvas units.</summary>
    public float width = 400;
    /// <summary>The narrowest fill drawn (its rounded ends).</summary>
    public float minWidth = 12;

    /// <summary>The progress on show, 0 to 1.</summary>
    public float shown { get; private set; }

    protected override void Update()
    {
        var target = SceneLoader.instance.IsAlive() ? SceneLoader.instance.progress : 1;
        // A new change starts from where its progress is; a step forward eases in over about 0.15 s.
        shown = target < shown ? target : shown + (target - shown) * Math.Min(1, Time.unscaledDeltaTime * 20);
        if (target - shown < 0.002f) shown = target;
        if (fill.IsAlive()) fill.sizeDelta = new System.Numerics.Vector2(Math.Max(minWidth, width * shown), fill.sizeDelta.Y);
    }
}
