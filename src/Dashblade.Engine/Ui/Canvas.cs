using System.Numerics;

namespace Dashblade.Engine;

/// <summary>
/// The root of a screen-space UI. Its children are laid out in canvas units; the canvas
/// scales them to the screen by <see cref="scaleFactor"/> = min(width / 1280, height / 720)
/// for the reference resolution 1280 x 720, and fills the whole screen (so at another aspect
/// the canvas is wider or taller than the reference). Later children draw on top; canvases
/// draw in <see cref="sortingOrder"/>, all above the world.
/// </summary>
public sealed class Canvas : Component
{
    public Vector2 referenceResolution = new(1280, 720);
    public int sortingOrder;
    /// <summary>False: keys and the gamepad do not move the focus to its buttons (a run's HUD, played with the side keys).</summary>
    public bool navigable = true;
    internal int enableSerial;

    public float scaleFactor => ScaleFor(Screen.width, Screen.height);

    public float ScaleFor(int width, int height) =>
        MathF.Max(1e-4f, MathF.Min(width / referenceResolution.X, height / referenceResolution.Y));

    /// <summary>The canvas's own rectangle in canvas units: the screen divided by the scale.</summary>
    public Vector2 size => new Vector2(Screen.width, Screen.height) / scaleFactor;

    internal UiElementLayout rootLayout => new(new Rect(0, 0, size.X, size.Y), Matrix3x2.Identity);

    protected internal override void OnEnable() => UiSystem.Register(this);
    protected internal override void OnDisable() => UiSystem.Unregister(this);
}

/// <summary>
/// Alpha, touch blocking and interactability for everything below it. Alpha multiplies down
/// the hierarchy; <see cref="blocksRaycasts"/> false lets touches pass through to what lies
/// behind (and the game); <see cref="interactable"/> false makes buttons below ignore them.
/// </summary>
public sealed class CanvasGroup : Component
{
    float alphaValue = 1f;
    public bool blocksRaycasts = true;
    public bool interactable = true;
    /// <summary>True: the groups above do not apply below this one.</summary>
    public bool ignoreParentGroups;

    public float alpha { get => alphaValue; set => alphaValue = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f); }
}
