using System.Numerics;
using Dashblade.Engine;

namespace Dashblade.Core;

/// <summary>
/// A full-screen tint raised and lowered by the fighter's special effects. Only the alpha of
/// the renderer's colour changes; it follows scaled time, so it slows with the game.
/// </summary>
public class FadeManager : Component
{
    public enum States { FadingIn = 0, FadingOut = 1, FadedIn = 2, FadedOut = 3 }

    /// <summary>Per-world values behind the static names.</summary>
    internal sealed class WorldState
    {
        public FadeManager? instance;
    }

    static readonly WorldLocal<WorldState> worldState = new(static () => new WorldState());
    public static FadeManager? instance { get => worldState.value.instance; set => worldState.value.instance = value; }
    public SpriteRenderer? sr;
    public States state = States.FadedOut;
    public float duration;
    public float maxAlpha;

    /// <summary>Colour of the tint made by <see cref="GetInstance"/>: a deep blue-black.</summary>
    public static readonly Color tintColor = new(0.02f, 0.03f, 0.09f, 0f);
    static Sprite? screenSprite;

    protected override void Awake() => instance = this;

    protected override void Start() => DontDestroyOnLoad(gameObject);

    public static FadeManager GetInstance()
    {
        if (instance.IsAlive()) return instance;
        var go = new GameObject("FadeManager");
        DontDestroyOnLoad(go);
        instance = go.AddComponent<FadeManager>();
        instance.sr = go.AddComponent<SpriteRenderer>(r =>
        {
            // A sheet far larger than the view; it follows the camera so it always covers the screen.
            screenSprite ??= Sprite.Vector("FadeSheet", new Vector2(400, 400), new Vector2(0.5f, 0.5f),
                m => Shapes.Rect(m, new Vector2(-200, -200), new Vector2(200, 200), Color.white));
            r.sprite = screenSprite;
            r.color = tintColor;
            r.sortingOrder = 900;
        });
        return instance;
    }

    float alpha
    {
        get => sr.IsAlive() ? sr.color.a : 0;
        set { if (sr.IsAlive()) sr.color = sr.color.WithAlpha(value); }
    }

    protected override void Update()
    {
        if (Camera.main.IsAlive()) transform.position = Camera.main.transform.position;
        // A zero duration or target jumps straight to the end instead of dividing by zero.
        var rate = Time.deltaTime / (duration * maxAlpha);
        switch (state)
        {
            case States.FadingIn:
                alpha = float.IsFinite(rate) ? alpha + rate : maxAlpha;
                if (alpha >= maxAlpha) state = States.FadedIn;
                break;
            case States.FadingOut:
                alpha = float.IsFinite(rate) ? alpha - rate : 0;
                if (alpha <= 0) state = States.FadedOut;
                break;
        }
    }

    public void FadeIn(float duration, float maxAlpha)
    {
        this.duration = duration;
        this.maxAlpha = maxAlpha;
        state = States.FadingIn;
    }

    public void FadeOut(float duration)
    {
        this.duration = duration;
        state = States.FadingOut;
    }
}
