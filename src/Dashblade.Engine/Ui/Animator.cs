using System.Numerics;

namespace Dashblade.Engine;

public enum TweenProperty { Alpha, Scale, Position }
public enum Ease { Linear, OutQuad, InQuad, InOutQuad, OutBack }

/// <summary>
/// One property change of a state: alpha (of the object's <see cref="CanvasGroup"/>), scale
/// (the transform's localScale) or position (the RectTransform's anchoredPosition, else the
/// transform's localPosition). A null <see cref="from"/> starts from the current value.
/// </summary>
public sealed record Tween(TweenProperty property, Vector2? from, Vector2 to, float duration, float delay = 0f, Ease ease = Ease.OutQuad)
{
    public static Tween Alpha(float? from, float to, float duration, float delay = 0f, Ease ease = Ease.Linear) =>
        new(TweenProperty.Alpha, from is { } f ? new Vector2(f) : null, new Vector2(to), duration, delay, ease);
    public static Tween Scale(Vector2? from, Vector2 to, float duration, float delay = 0f, Ease ease = Ease.OutBack) =>
        new(TweenProperty.Scale, from, to, duration, delay, ease);
    public static Tween Move(Vector2? from, Vector2 to, float duration, float delay = 0f, Ease ease = Ease.OutQuad) =>
        new(TweenProperty.Position, from, to, duration, delay, ease);

    public float end => delay + duration;

    public static float Apply(Ease e, float t) => e switch
    {
        Ease.Linear => t,
        Ease.InQuad => t * t,
        Ease.OutQuad => 1 - (1 - t) * (1 - t),
        Ease.InOutQuad => t < 0.5f ? 2 * t * t : 1 - 2 * (1 - t) * (1 - t),
        _ => 1 + 2.70158f * MathF.Pow(t - 1, 3) + 1.70158f * MathF.Pow(t - 1, 2),
    };
}

/// <summary>
/// A named state of an <see cref="Animator"/>: tweens played together, and optionally the
/// canvas group's touch blocking and interactability set when the state starts.
/// </summary>
public sealed class AnimatorState
{
    public AnimatorState(string name, params Tween[] tweens)
    {
        this.name = name;
        this.tweens = tweens.ToList();
    }

    public string name { get; }
    public List<Tween> tweens { get; }
    public bool? interactable;
    /// <summary>Deactivates the object when the state ends.</summary>
    public bool deactivateAtEnd;
    public float length
    {
        get
        {
            var end = 0f;
            for (var i = 0; i < tweens.Count; i++) end = i == 0 ? tweens[i].end : MathF.Max(end, tweens[i].end);
            return end;
        }
    }
}

/// <summary>
/// A state animator: named states ("Open", "Close", ...) of short tweens; <see cref="Play"/>
/// starts one from its beginning, cutting off the one playing. With
/// <see cref="useUnscaledTime"/> it runs while the game's time scale is 0.
/// </summary>
public sealed class Animator : Component
{
    readonly Dictionary<string, AnimatorState> states = new(StringComparer.Ordinal);
    readonly List<Vector2> starts = new();
    AnimatorState? current;
    float clock;

    public bool useUnscaledTime = true;

    public string? currentStateName => current?.name;
    public bool isPlaying { get; private set; }
    public event Action<string>? stateFinished;

    public AnimatorState AddState(string stateName, params Tween[] tweens)
    {
        var s = new AnimatorState(stateName, tweens);
        states[stateName] = s;
        return s;
    }

    public AnimatorState AddState(AnimatorState s)
    {
        states[s.name] = s;
        return s;
    }

    /// <summary>Plays a state from its start; an unknown name is logged and changes nothing.</summary>
    public void Play(string stateName)
    {
        if (!states.TryGetValue(stateName, out var s))
        {
            Log.Warning($"Animator on '{name}' has no state \"{stateName}\"");
            return;
        }
        current = s;
        clock = 0;
        isPlaying = true;
        starts.Clear();
        foreach (var t in s.tweens) starts.Add(t.from ?? Read(t.property));
        if (s.interactable is { } on && GetComponent<CanvasGroup>() is { } g)
        {
            g.interactable = on;
            g.blocksRaycasts = on;
        }
        Sample();
    }

    protected internal override void Update()
    {
        if (!isPlaying) return;
        Step(useUnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime);
    }

    /// <summary>Advances the current state by <paramref name="dt"/> seconds.</summary>
    public void Step(float dt)
    {
        if (!isPlaying || current is null) return;
        clock += dt;
        Sample();
        if (clock < current.length) return;
        isPlaying = false;
        var done = current;
        if (done.deactivateAtEnd) gameObject.SetActive(false);
        stateFinished?.Invoke(done.name);
    }

    void Sample()
    {
        if (current is null) return;
        for (var i = 0; i < current.tweens.Count; i++)
        {
            var tw = current.tweens[i];
            if (clock < tw.delay && tw.from is null) continue;
            var t = tw.duration <= 0 ? 1f : Math.Clamp((clock - tw.delay) / tw.duration, 0f, 1f);
            Write(tw.property, Vector2.Lerp(starts[i], tw.to, Tween.Apply(tw.ease, t)));
        }
    }

    Vector2 Read(TweenProperty p) => p switch
    {
        TweenProperty.Alpha => new Vector2(GetComponent<CanvasGroup>()?.alpha ?? 1f),
        TweenProperty.Scale => transform.localScale,
        _ => GetComponent<RectTransform>() is { } rt ? rt.anchoredPosition : transform.localPosition,
    };

    void Write(TweenProperty p, Vector2 v)
    {
        switch (p)
        {
            case TweenProperty.Alpha:
                var g = GetComponent<CanvasGroup>();
                if (g != null) g.alpha = v.X;
                break;
            case TweenProperty.Scale:
                transform.localScale = v;
                break;
            default:
                if (GetComponent<RectTransform>() is { } rt) rt.anchoredPosition = v;
                else transform.localPosition = v;
                break;
        }
    }
}
