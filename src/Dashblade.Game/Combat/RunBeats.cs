using Dashblade.Core;
using Dashblade.Data;
using Dashblade.Engine;

namespace Dashblade.Combat;

/// <summary>
/// Short callouts for the moments of a run: a new best score, a new wave record, the first
/// kill of each enemy kind. They queue, each shows for <see cref="Beat"/> seconds of unscaled
/// time without stopping play, and they take no touches.
/// </summary>
public class RunBeats : Component
{
    public const float Beat = 1.5f, Fade = 0.2f;
    /// <summary>Stored keys: the highest wave reached, and "firstKill" + kind once a kind has been killed.</summary>
    public const string BestWaveKey = "bestWave", FirstKillKey = "firstKill";

    public Text? title, detail;
    public CanvasGroup? group;
    /// <summary>The run's score as it stands.</summary>
    public Func<int>? score;
    /// <summary>A plate shown in the callouts' place (the tutorial's last word): while it is shown,
    /// callouts wait, and one already showing starts again, whole, once it has gone.</summary>
    public GameObject? heldBy;

    readonly Queue<(string title, string detail)> queue = new();
    readonly HashSet<char> knownKinds = new();
    float shownAt = -1f;
    int bestScore, bestWave;
    bool scoreBeaten, waveBeaten;
    RunRules rules = RunRules.Ordinary();

    public int waiting => queue.Count;
    public bool isShowing => shownAt >= 0f;

    protected override void Start()
    {
        rules = RunModes.current;
        // Practice beats no record; the day's waves start from none, so they beat no wave record.
        bestScore = rules.isPractice ? 0 : BestScoreText.shown;
        bestWave = rules.isOrdinary ? Prefs.GetInt(BestWaveKey, 0) : 0;
        // A player who passed a kind's tutorial before this run has killed that kind before.
        foreach (var (kind, taught) in new[] { ('1', SetupManager.tutorial1Played), ('2', SetupManager.tutorial2Played), ('3', SetupManager.tutorial3Played) })
            if (taught || Prefs.GetInt(FirstKillKey + kind, 0) == 1) knownKinds.Add(kind);
        SurvivalManager.enemyKilled += OnKill;
        SurvivalManager.runEnded += OnRunEnded;
        if (group.IsAlive()) group.alpha = 0f;
    }

    protected override void OnDestroy()
    {
        SurvivalManager.enemyKilled -= OnKill;
        SurvivalManager.runEnded -= OnRunEnded;
    }

    static int Waves => NpcManager.instance.IsAlive() ? NpcManager.instance.numberOfWaves : 0;

    void OnKill(EnemyKillInfo info)
    {
        if (rules.isPractice || !knownKinds.Add(info.kind)) return;
        Prefs.SetInt(FirstKillKey + info.kind, 1);
        var name = info.kind switch { '2' => "Brute", '3' => "Blinker", _ => "Thug" };
        Enqueue("beatFirst" + name, "beatFirst" + name + "Detail");
    }

    void OnRunEnded(SurvivalManager run)
    {
        if (rules.isOrdinary && Waves > Prefs.GetInt(BestWaveKey, 0)) Prefs.SetInt(BestWaveKey, Waves);
    }

    void Enqueue(string titleId, string detailId, object? value = null)
    {
        var t = Translator.TranslateText(titleId);
        var d = Translator.TranslateText(detailId);
        if (value != null) d = d.Replace("{0}", value.ToString(), StringComparison.Ordinal);
        queue.Enqueue((t, d));
    }

    protected override void Update()
    {
        if (!scoreBeaten && bestScore > 0 && score != null && score() > bestScore)
        {
            scoreBeaten = true;
            Enqueue("beatNewBest", "beatNewBestDetail", ToolManager.SetNumberFormat(bestScore));
        }
        if (!waveBeaten && bestWave > 0 && Waves > bestWave)
        {
            waveBeaten = true;
            Enqueue("beatWaveRecord", "beatWaveRecordDetail", Waves);
        }

        var now = Time.unscaledTime;
        if (heldBy.IsAlive() && heldBy.activeInHierarchy)
        {
            if (shownAt >= 0f) shownAt = now;
            if (group.IsAlive()) group.alpha = 0f;
            return;
        }
        if (shownAt < 0f)
        {
            if (queue.Count == 0) return;
            var (t, d) = queue.Dequeue();
            if (title.IsAlive()) title.text = t;
            if (detail.IsAlive()) detail.text = d;
            shownAt = now;
        }
        var age = now - shownAt;
        if (age >= Beat)
        {
            shownAt = -1f;
            if (group.IsAlive()) group.alpha = 0f;
            return;
        }
        if (group.IsAlive()) group.alpha = MathF.Min(1f, MathF.Min(age, Beat - age) / Fade);
        var swell = age < Fade ? 1.15f - 0.15f * age / Fade : 1f;
        transform.localScale = new System.Numerics.Vector2(swell, swell);
    }
}
