using Dashblade.Combat;
using Dashblade.Combat.Records;
using Dashblade.Data;
using Dashblade.Engine;
using Dashblade.Platform;

namespace Dashblade.Scenes;

/// <summary>
/// Plays a recorded run again in a world of its own: the store as it was at the run's start,
/// the run's scene, seed and clock, and the recorded input frame by frame. Nothing is written
/// to the player's store.
/// </summary>
public sealed class RunReplay
{
    readonly RunRecord record;
    readonly RecordedInput input;
    int kills;
    RunOutcome? outcome;

    public GameWorld world { get; }
    /// <summary>Frames stepped so far.</summary>
    public int frame => input.frame;
    public RunOutcome? result => outcome;
    public bool ended => outcome != null || frame > record.length + 600;

    /// <summary>Builds the replay's world on the calling thread; the world that was current stays current.</summary>
    /// <param name="assets">The assets folder; by default the current world's.</param>
    public RunReplay(RunRecord record, string? assets = null)
    {
        this.record = record;
        input = new RecordedInput(record);
        assets ??= Resources.root;
        world = new GameWorld();
        using (world.Enter())
        {
            Resources.root = assets;
            Prefs.store = new MemoryPreferences(record.store.Select(kv => KeyValuePair.Create(kv.Key, kv.Value.ToPref())));
            Application.persistentDataPath = Path.GetTempPath();
            Input.inputSource = input;
            PlatformHub.InstallOffline();
            GameScenes.Install();
            SetupManager.ResetProfile();
            SetupManager.LoadProfile();
            // The rules as the run began under them: a day's attempt stays counted or not.
            RunModes.chosen = record.rules?.Copy() ?? RunRules.Ordinary();
            var index = GameScenes.IndexOf(record.scene);
            if (index < 0) throw new RunRecordException($"The record's scene '{record.scene}' is not in this game");
            SceneManager.LoadImmediately(index);
            world.clock.Restore(record.time, record.unscaledTime, record.frameCount, record.timeScale);
            Rand.Seed(record.seed);
            SurvivalManager.enemyKilled += _ => kills++;
            SurvivalManager.runEnded += run => outcome ??= RunRecorder.Outcome(run, kills, input.frame);
        }
    }

    /// <summary>Steps one recorded frame; false once the run has ended.</summary>
    public bool Step()
    {
        if (ended) return false;
        world.RunFrame(input.NextDelta());
        return !ended;
    }

    /// <summary>Steps one frame whether or not the run has ended (past the record's end, with no input).</summary>
    public void StepOn() => world.RunFrame(input.NextDelta());

    /// <summary>Plays the whole run and returns its outcome (null if it never ended).</summary>
    public RunOutcome? Run()
    {
        while (Step()) { }
        return outcome;
    }
}

/// <summary>The recorded input of a run, frame by frame.</summary>
public sealed class RecordedInput : IInputSource
{
    readonly RunRecord record;
    int next;
    float delta = 1f / 60f;
    int width = 1280, height = 720;
    (float x, float y) pointer;

    public int frame { get; private set; }

    public RecordedInput(RunRecord record) => this.record = record;

    FrameInput? Current => next < record.frames.Count && record.frames[next].f == frame ? record.frames[next] : null;

    /// <summary>The delta time of the frame about to run.</summary>
    public float NextDelta()
    {
        if (Current?.dt is float dt) delta = dt;
        return delta;
    }

    public void Poll(InputFrame f)
    {
        var input = Current;
        if (input != null)
        {
            next++;
            if (input.size is [var w, var h]) (width, height) = (w, h);
            if (input.pointer is [var x, var y, var pressed, var held, var released])
            {
                pointer = (x, y);
                f.pointerPressed = pressed != 0;
                f.pointerHeld = held != 0;
                f.pointerReleased = released != 0;
            }
            if (input.touches != null)
                foreach (var t in input.touches)
                    if (t is [var id, var phase, var tx, var ty]) f.touches.Add(new Touch((int)id, (TouchPhase)(int)phase, new(tx, ty)));
            if (input.down != null) f.keysDown.UnionWith(input.down);
            if (input.up != null) f.keysUp.UnionWith(input.up);
            if (input.held != null) f.keysHeld.UnionWith(input.held);
            f.typedText = input.typed ?? "";
            f.pastedText = input.pasted ?? "";
            f.scrollDelta = input.wheel ?? 0;
        }
        f.screenWidth = width;
        f.screenHeight = height;
        f.pointerPosition = new(pointer.x, pointer.y);
        frame++;
    }
}
