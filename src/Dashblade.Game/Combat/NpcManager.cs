using System.Numerics;
using Dashblade.Data;
using Dashblade.Engine;

namespace Dashblade.Combat;

/// <summary>
/// Owns the enemies of a combat scene: one list per side, a new wave whenever both are
/// empty, faster and more varied waves as the run goes on, and the first-play tutorials.
/// </summary>
public class NpcManager : Component
{
    public const int spawnDistance = 12;
    /// <summary>Per-world values behind the static names.</summary>
    internal sealed class WorldState
    {
        public NpcManager? instance;
    }

    static readonly WorldLocal<WorldState> worldState = new(static () => new WorldState());
    public static NpcManager? instance { get => worldState.value.instance; set => worldState.value.instance = value; }
    public GameObject? anchor;
    public List<Npc>[] npcs = { new(), new() };
    public const int npcSlotCount = 20;
    /// <summary>Enemy templates for the wave characters '1', '2', '3': each call builds one enemy object.</summary>
    public Func<Vector2, GameObject>? thugTemplate, bruteTemplate, blinkerTemplate;
    public bool isActive;
    public float speed;
    /// <summary>The speed assist was on when an enemy of this run was spawned: the run counts as assisted.</summary>
    public bool assisted;
    public float variety;
    public int numberOfWaves;
    public bool isSurvival;
    public GameObject? tapRight, tapLeft;
    /// <summary>A tutorial prompt has frozen time and waits for its tap (time frozen by the settings menu is not a prompt).</summary>
    public bool tutorialPromptWaiting;
    /// <summary>Shown for <see cref="ReadySeconds"/> seconds between the last tutorial and the first wave.</summary>
    public GameObject? readyBanner;
    public const float ReadySeconds = 1.6f;
    bool tutorialRunning;
    float readyEnds = -1;

    public const string TutorialWave = "00000000000000000010 | 10000000000000000000";

    readonly char[] half = new char[npcSlotCount];
    readonly bool[] filled = new bool[npcSlotCount];
    /// <summary>The source of the waves: the world's, or the day's run's own, which nothing else draws from.</summary>
    RandomSource? waves;
    RunRules rules = RunRules.Ordinary();

    RandomSource Waves => waves ??= world.random;

    /// <summary>The first-play tutorials run in this scene: an ordinary survival run.</summary>
    public bool tutorialsOn => isSurvival && rules.isOrdinary;

    /// <summary>The mastery a kill's score adds: none outside ordinary runs, so every player's day's run scores alike.</summary>
    public int masteryBonus => rules.isOrdinary ? SetupManager.mastery : 0;

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        rules = RunModes.current;
        waves = rules.waveSeed is int seed ? new RandomSource(seed) : world.random;
        numberOfWaves = 0;
        SetDifficulty(rules.isOrdinary ? SetupManager.mastery : 0);
        if (rules.speedStep is int step) speed = step;
        npcs = new[] { new List<Npc>(), new List<Npc>() };
        if (!rules.isOrdinary) return;
        if (SetupManager.tutorial2ReplayState == 1)
        {
            SetupManager.tutorial2ReplayState = 0;
            SetupManager.tutorial2Played = false;
        }
        if (SetupManager.tutorial3ReplayState == 1)
        {
            SetupManager.tutorial3ReplayState = 0;
            SetupManager.tutorial3Played = false;
        }
    }

    static bool AnyTutorialLeft => !SetupManager.tutorial1Played || !SetupManager.tutorial2Played || !SetupManager.tutorial3Played;

    protected override void Update()
    {
        if (tutorialsOn && AnyTutorialLeft) SetupManager.isRangeMarkersOn = true;
        if (GetNpcCount() > 0 || !isActive) return;
        if (tutorialsOn && AnyTutorialLeft)
        {
            speed = 0;
            if (!SetupManager.tutorial1Played)
            {
                variety = 0;
                SpawnNewWave(TutorialWave);
                tutorialRunning = true;
                return;
            }
            var kind = !SetupManager.tutorial2Played ? '2' : '3';
            if (variety == 0) variety = 1;
            SpawnNpc(1, 0, kind);
            tutorialRunning = true;
            return;
        }
        if (ReadyBeat()) return;
        SpawnNewWave(CreateWaveString());
    }

    /// <summary>
    /// The beat that marks the end of the tutorial: the first wave waits while the banner
    /// says the run is on. True while it lasts.
    /// </summary>
    bool ReadyBeat()
    {
        if (tutorialRunning)
        {
            tutorialRunning = false;
            if (readyBanner.IsAlive())
            {
                readyEnds = Time.time + ReadySeconds;
                readyBanner.SetActive(true);
            }
        }
        if (readyEnds < 0) return false;
        if (Time.time < readyEnds) return true;
        readyEnds = -1;
        if (readyBanner.IsAlive()) readyBanner.SetActive(false);
        return false;
    }

    public void SetDifficulty(int level)
    {
        numberOfWaves = level;
        speed = 0;
        variety = 1;
        for (var i = 0; i < level; i++)
        {
            var step = speed < 1 ? 0.5f : speed < 2 ? 0.25f : speed < 3 ? 0.05f : 0.02f;
            speed = MathF.Min(speed + step, 4);
            variety += 0.1f;
        }
    }

    public string CreateWaveString()
    {
        var left = CreateHalf(Math.Min((int)variety, 3), rightHalf: false);
        var right = CreateHalf((int)variety, rightHalf: true);
        return left + " | " + right;
    }

    string CreateHalf(int m, bool rightHalf)
    {
        var r = Waves.Range((float)(m + 5), (float)((int)(m * 1.5f) + 7));
        var c = (int)r - 5;
        Array.Clear(filled);
        var b = 15;
        for (var step = 0; step < 5; step++)
        {
            // The left half visits i = 0..4, the right half the free columns 4..1 first.
            var i = rightHalf ? (step < 4 ? 4 - step : 0) : step;
            for (var g = 0; g < 4; g++)
            {
                var slot = 5 * g + i;
                if (i == 0)
                {
                    filled[slot] = true;
                    continue;
                }
                if (c > 0)
                {
                    if (Waves.Range(0, b - c) == 0)
                    {
                        filled[slot] = true;
                        c -= 1;
                    }
                }
                b -= 1;
            }
        }
        var v = MathF.Min((variety + 0.9f) * (variety + 0.9f) + 3f, 70f);
        for (var k = 0; k < npcSlotCount; k++)
        {
            var ch = '0';
            if (filled[k])
            {
                ch = '1';
                if (v >= 4)
                {
                    var d = Waves.Range(0, 100);
                    if (v > d) ch = d % 2 == 0 ? '2' : '3';
                }
                // Practice with some kinds only: a kind left out becomes one of those chosen.
                if (!rules.allKinds && !rules.kinds.Contains(ch)) ch = rules.kinds[Waves.Range(0, rules.kinds.Length)];
            }
            half[rightHalf ? k : npcSlotCount - 1 - k] = ch;
        }
        return new string(half);
    }

    public void SpawnNewWave(string waveString)
    {
        numberOfWaves += 1;
        if (waveString.Length != 43)
        {
            Log.Warning($"Wave string of {waveString.Length} characters ignored: \"{waveString}\"");
            return;
        }
        for (var k = 0; k < npcSlotCount; k++)
        {
            SpawnNpc(-1, k, waveString[19 - k]);
            SpawnNpc(1, k, waveString[23 + k]);
        }
        variety += 0.1f;
        var before = speed;
        speed += before < 1 ? 1f : before < 2 ? 0.5f : before < 3 ? 0.1f : 0.4f;
        speed = MathF.Min(speed, 4);
        if (rules.speedStep is int step) speed = step;
    }

    public void SpawnNpc(int side, int index, char type)
    {
        var template = type switch
        {
            '1' => thugTemplate,
            '2' => bruteTemplate,
            '3' => blinkerTemplate,
            _ => null,
        };
        if (type == '0') return;
        if (template is null)
        {
            Log.Warning($"No enemy template for wave character '{type}'");
            return;
        }
        var anchorX = anchor.IsAlive() ? anchor.transform.position.X : 0f;
        var x = anchorX + spawnDistance * side + 2 * side * index + Waves.Range(0f, 0.7f);
        var go = template(new Vector2(x, 0));
        go.transform.position = new Vector2(x, 0);
        go.transform.rotation = 0;
        var npc = go.GetComponent<Npc>();
        if (npc is null)
        {
            Log.Error($"Enemy template for '{type}' has no Npc");
            Destroy(go);
            return;
        }
        // The speed assist caps the step the enemies run at, from the next spawn on.
        if (PlaySettings.speedAssistOn) assisted = true;
        npc.Init(this, side, MathF.Min(speed, PlaySettings.speedCap) + 2.5f);
        npcs[side == -1 ? 0 : 1].Add(npc);
    }

    public Npc? GetFrontNpc(int side)
    {
        var list = npcs[side == -1 ? 0 : 1];
        // A destroyed enemy counts as none.
        while (list.Count > 0 && !list[0].IsAlive()) list.RemoveAt(0);
        return list.Count > 0 ? list[0] : null;
    }

    /// <summary>Bodies left on the street at most; past it the oldest begins to fade at once, so the fighter's lane stays readable.</summary>
    public const int MaxCorpses = 4;
    readonly Queue<Npc> corpses = new();

    /// <summary>How far down the drawing order a body drops when it dies: behind the living, above the shadows.</summary>
    public const int CorpseOrderDrop = 2;

    public void OnNpcDead(int side, Npc n)
    {
        npcs[side == -1 ? 0 : 1].Remove(n);
        if (corpses.Contains(n)) return;
        if (n.anim.IsAlive()) n.anim.sortingOrder -= CorpseOrderDrop;
        corpses.Enqueue(n);
        var lying = corpses.Count(c => c.IsAlive());
        while (corpses.Count > 0 && (!corpses.Peek().IsAlive() || lying > MaxCorpses))
        {
            var old = corpses.Dequeue();
            if (!old.IsAlive()) continue;
            old.decayTime = MathF.Min(old.decayTime, Time.time);
            lying--;
        }
    }

    /// <summary>Lets go of an enemy whose object is gone.</summary>
    public void Forget(Npc n)
    {
        npcs[0].Remove(n);
        npcs[1].Remove(n);
        if (!corpses.Contains(n)) return;
        for (var i = corpses.Count; i > 0; i--)
        {
            var c = corpses.Dequeue();
            if (c != n) corpses.Enqueue(c);
        }
    }

    public int GetNpcCount() => npcs[0].Count + npcs[1].Count;

    public void StopAllNpcs()
    {
        foreach (var list in npcs)
            foreach (var n in list)
            {
                if (!n.IsAlive()) continue;
                n.Stop();
                if (n.anim.IsAlive()) n.anim.state.timeScale = 0;
            }
    }

    public void ContinueAllNpcs()
    {
        foreach (var list in npcs)
            foreach (var n in list)
            {
                if (!n.IsAlive()) continue;
                n.Continue();
                if (n.anim.IsAlive()) n.anim.state.timeScale = 1;
            }
    }

    public void StructLightning(GameObject? target)
    {
        foreach (var list in npcs)
        {
            while (list.Count > 0)
            {
                var n = list[0];
                if (n.IsAlive()) n.LightningStruct(false);
                // A dead enemy leaves its list itself; make sure the loop always advances.
                if (list.Count > 0 && list[0] == n) list.RemoveAt(0);
            }
        }
    }

    public void Continue() => isActive = true;

    public void Pause()
    {
        CancelInvoke(nameof(Continue));
        isActive = false;
    }

    public void UseProgressStone() { }
}
