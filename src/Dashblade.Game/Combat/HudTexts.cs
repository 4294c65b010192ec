using Dashblade.Core;
using Dashblade.Data;
using Dashblade.Engine;

namespace Dashblade.Combat;

/// <summary>A text that counts its number up smoothly toward a target kept elsewhere.</summary>
public abstract class CountingText : Component
{
    public Text? soulText;
    protected float value;
    int shown = int.MinValue;

    /// <summary>The number the counter stands for.</summary>
    protected abstract int Count { get; }
    /// <summary>What the value eases toward: the count plus a fraction, so the shown integer part settles on it.</summary>
    protected abstract float Target { get; }
    /// <summary>Taken off the value before its integer part is shown.</summary>
    protected virtual float ShownOffset => 0;

    protected override void Start() => soulText = GetComponent<Text>();

    protected override void Update()
    {
        var t = Math.Clamp(4 * Time.deltaTime, 0f, 1f);
        value += (Target - value) * t;
        var whole = (int)(value - ShownOffset);
        // The text is rebuilt only when the shown number changes.
        if (whole == shown || !soulText.IsAlive()) return;
        shown = whole;
        ToolManager.SetNumberText(soulText, whole);
    }
}

/// <summary>The last run's score.</summary>
public class ScoreText : CountingText
{
    public float score { get => value; set => this.value = value; }
    protected override int Count => SetupManager.lastScore;
    protected override float Target => SetupManager.lastScore + 0.9f;
}

/// <summary>The best score: the daily best when signed in, else the local best.</summary>
public class BestScoreText : CountingText
{
    public float score { get => value; set => this.value = value; }
    /// <summary>The best score the game shows: the daily best when signed in, else the local best.</summary>
    public static int shown => !string.IsNullOrEmpty(SetupManager.socialId) ? SetupManager.dailyHighScore : SetupManager.tempHighScore;
    protected override int Count => shown;
    protected override float Target => Count + 1;
    // Easing down, the value stays just above count + 1; read 0.1 lower it settles on the count
    // from either side.
    protected override float ShownOffset => 0.1f;
}

/// <summary>The best score of all time, kept in the store.</summary>
public class PersonalBestText : CountingText
{
    protected override int Count => PersonalBest.value;
    protected override float Target => Count + 1;
    protected override float ShownOffset => 0.1f;
}

/// <summary>The souls of the current run.</summary>
public class SoulsTextSurvival : CountingText
{
    public SurvivalManager? survivalManager;
    public float souls { get => value; set => this.value = value; }
    protected override int Count => survivalManager.IsAlive() ? survivalManager.soulsGained : 0;
    protected override float Target => Count + 0.9f;
}

/// <summary>Opens the scene's menu panel when the scene triggers it.</summary>
public class StartingSequence : Component
{
    public MenuPanel? main;
    public void Go() => main?.Open();
}

/// <summary>Marker components of the run screen; they have no behaviour.</summary>
public class EnemyKilledText : Component { }

public class TutorialHUD : Component { }

/// <summary>
/// Pulses its text once, swelling and flashing toward <see cref="flashColor"/>, the first time
/// the run's score passes the best score held when the run began (when there was one).
/// </summary>
public class RecordPulse : Component
{
    public const float Duration = 0.6f, Swell = 0.3f;
    /// <summary>The run's score as it stands.</summary>
    public Func<int>? score;
    public Color flashColor = Color.white;
    Text? text;
    Color baseColor;
    int best;
    float startedAt = -1f;
    public bool pulsed { get; private set; }
    public bool isPulsing => startedAt >= 0f;

    protected override void Start()
    {
        text = GetComponent<Text>();
        if (text.IsAlive()) baseColor = text.color;
        best = BestScoreText.shown;
    }

    protected override void Update()
    {
        if (!pulsed && best > 0 && score != null && score() > best)
        {
            pulsed = true;
            startedAt = Time.unscaledTime;
        }
        if (startedAt < 0f) return;
        var k = (Time.unscaledTime - startedAt) / Duration;
        var w = k >= 1f ? 0f : MathF.Sin(k * MathF.PI);
        if (k >= 1f) startedAt = -1f;
        transform.localScale = new System.Numerics.Vector2(1f + Swell * w, 1f + Swell * w);
        if (text.IsAlive()) text.color = Color.Lerp(baseColor, flashColor, w);
    }
}
