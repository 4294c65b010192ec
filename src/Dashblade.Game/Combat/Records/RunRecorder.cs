using System.Globalization;
using Dashblade.Engine;

namespace Dashblade.Combat.Records;

/// <summary>
/// Wraps the input source of a world and records every survival run it plays. At the first
/// input poll of a new run (before any of the run's components start) it reseeds the random
/// source with a seed of the run's own and keeps the clock and the store as they stand; then
/// it keeps each frame's input until the run ends, when the record gets its outcome and is
/// handed to <see cref="recorded"/>.
/// </summary>
public sealed class RunRecorder : IInputSource, IDisposable
{
    readonly IInputSource inner;
    readonly Func<DateTime>? clock;
    RunRecord? current;
    SurvivalManager? run;
    int frame, kills;
    float lastDelta = -1f;
    int lastWidth, lastHeight;
    (float x, float y, bool pressed, bool held, bool released) lastPointer;
    // The clock as the previous poll saw it: exactly the clock before this frame advanced it.
    float clockTime, clockUnscaled;
    int clockFrames;

    /// <summary>Each record when its run ends.</summary>
    public event Action<RunRecord>? recorded;

    static readonly WorldLocal<RunRecord?> last = new(static () => null);
    /// <summary>The record of the run that ended last in the current world, if it was recorded.</summary>
    public static RunRecord? lastRecorded => last.value;

    /// <param name="clock">The wall clock for the record's start time; none leaves it empty.</param>
    public RunRecorder(IInputSource inner, Func<DateTime>? clock = null)
    {
        this.inner = inner;
        this.clock = clock;
        SurvivalManager.runEnded += OnRunEnded;
        SurvivalManager.enemyKilled += OnKilled;
    }

    public IInputSource source => inner;

    public void Dispose()
    {
        SurvivalManager.runEnded -= OnRunEnded;
        SurvivalManager.enemyKilled -= OnKilled;
        (inner as IDisposable)?.Dispose();
    }

    public void Poll(InputFrame f)
    {
        var live = SurvivalManager.instance;
        if (live.IsAlive() && !ReferenceEquals(live, run) && !live.hasStarted) Begin(live);
        inner.Poll(f);
        if (current != null) Keep(f);
        (clockTime, clockUnscaled, clockFrames) = (Time.time, Time.unscaledTime, Time.frameCount);
    }

    void Begin(SurvivalManager live)
    {
        run = live;
        var seed = Rand.Range(int.MinValue, int.MaxValue);
        Rand.Seed(seed);
        var store = new Dictionary<string, StoredValue>(StringComparer.Ordinal);
        if (Prefs.store is PreferencesBase prefs)
            foreach (var (k, v) in prefs.Snapshot()) store[k] = StoredValue.From(v);
        current = new RunRecord
        {
            seed = seed,
            scene = SceneManager.activeScene.name,
            startedAt = clock?.Invoke().ToString("o", CultureInfo.InvariantCulture) ?? "",
            time = clockTime,
            unscaledTime = clockUnscaled,
            frameCount = clockFrames,
            timeScale = Time.timeScale,
            rules = RunModes.current.isOrdinary ? null : RunModes.current.Copy(),
            store = store,
        };
        frame = 0;
        kills = 0;
        lastDelta = -1f;
        lastWidth = lastHeight = 0;
        lastPointer = default;
    }

    void Keep(InputFrame f)
    {
        var input = new FrameInput { f = frame };
        var any = false;
        var dt = Time.unscaledDeltaTime;
        if (dt != lastDelta)
        {
            input.dt = dt;
            lastDelta = dt;
            any = true;
        }
        if (f.screenWidth != lastWidth || f.screenHeight != lastHeight)
        {
            input.size = new[] { f.screenWidth, f.screenHeight };
            (lastWidth, lastHeight) = (f.screenWidth, f.screenHeight);
            any = true;
        }
        var pointer = (f.pointerPosition.X, f.pointerPosition.Y, f.pointerPressed, f.pointerHeld, f.pointerReleased);
        if (pointer != lastPointer || f.pointerPressed || f.pointerHeld || f.pointerReleased)
        {
            input.pointer = new[] { pointer.X, pointer.Y, f.pointerPressed ? 1f : 0f, f.pointerHeld ? 1f : 0f, f.pointerReleased ? 1f : 0f };
            lastPointer = pointer;
            any = true;
        }
        if (f.touches.Count > 0)
        {
            input.touches = f.touches.Select(t => new[] { t.fingerId, (float)t.phase, t.position.X, t.position.Y }).ToArray();
            any = true;
        }
        if (f.keysDown.Count > 0) { input.down = f.keysDown.ToArray(); any = true; }
        if (f.keysUp.Count > 0) { input.up = f.keysUp.ToArray(); any = true; }
        if (f.keysHeld.Count > 0) { input.held = f.keysHeld.ToArray(); any = true; }
        if (f.typedText.Length > 0) { input.typed = f.typedText; any = true; }
        if (f.pastedText.Length > 0) { input.pasted = f.pastedText; any = true; }
        if (f.scrollDelta != 0) { input.wheel = f.scrollDelta; any = true; }
        if (any) current!.frames.Add(input);
        frame++;
    }

    void OnKilled(EnemyKillInfo _)
    {
        if (current != null) kills++;
    }

    void OnRunEnded(SurvivalManager ended)
    {
        if (current is null || !ReferenceEquals(ended, run)) return;
        var record = current;
        current = null;
        record.length = frame;
        record.outcome = Outcome(ended, kills, frame);
        record.assisted = NpcManager.instance.IsAlive() && NpcManager.instance.assisted;
        last.value = record;
        recorded?.Invoke(record);
    }

    /// <summary>The outcome of a run that has just ended.</summary>
    public static RunOutcome Outcome(SurvivalManager run, int kills, int frames)
    {
        var waves = NpcManager.instance.IsAlive() ? NpcManager.instance.numberOfWaves : 0;
        var by = CharacterController.player.IsAlive() ? CharacterController.player.killedBy : null;
        var killedBy = by is { } k ? $"{KindName(k.kind)} from the {(k.side < 0 ? "left" : "right")}" : "";
        return new RunOutcome(run.score, kills, waves, run.soulsGained, frames, killedBy);
    }

    public static string KindName(char kind) => kind switch { '2' => "brute", '3' => "blinker", _ => "thug" };
}
