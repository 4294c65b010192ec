using System.Numerics;
using Dashblade.Combat;
using Dashblade.Combat.Records;
using Dashblade.Engine;

namespace Dashblade.Scenes;

/// <summary>
/// The last seconds before a death, played again from the run's record in a world beside the
/// live one. <see cref="Prepare"/> builds the replay and plays it, unseen and as fast as it goes
/// on a worker thread, up to <see cref="LeadSeconds"/> before the death; from then on the owner
/// steps it frame by frame on its own thread. When the replay's fighter dies, the enemy that
/// struck is marked.
/// </summary>
public sealed class DeathReplay : IDisposable
{
    /// <summary>Seconds of the run shown before the death and after it (the run's own popup comes 2 s after).</summary>
    public const float LeadSeconds = 5f, TailSeconds = 1.5f;
    /// <summary>Sorting order of the mark, above every fighter.</summary>
    public const int MarkOrder = 40;

    readonly RunRecord record;
    readonly string assets;
    RunReplay? replay;
    Task? task;
    volatile bool cancelled;

    public enum States { Idle, Preparing, Ready, Failed }
    volatile States current = States.Idle;
    public States state { get => current; private set => current = value; }
    /// <summary>Why the replay could not be made, when it failed.</summary>
    public string? problem { get; private set; }
    public GameWorld? world => state == States.Ready ? replay?.world : null;
    /// <summary>The replay's frame; the death comes at <see cref="deathFrame"/>.</summary>
    public int frame => replay?.frame ?? 0;
    public int startFrame { get; }
    public int deathFrame => record.length;
    public int endFrame { get; }
    public bool finished => frame >= endFrame;
    /// <summary>The replay's fighter has been struck down.</summary>
    public bool dead { get; private set; }
    /// <summary>The replay's run as it ended (its numbers and killer); null before the death.</summary>
    public RunStats? stats { get; private set; }
    /// <summary>The mark on the enemy that struck, from the death on.</summary>
    public GameObject? mark { get; private set; }

    public DeathReplay(RunRecord record, string assets)
    {
        this.record = record;
        this.assets = assets;
        (startFrame, endFrame) = Window(record);
    }

    /// <summary>The frames <see cref="LeadSeconds"/> before the record's end and <see cref="TailSeconds"/> after, by the recorded frame times.</summary>
    public static (int start, int end) Window(RunRecord r)
    {
        var dts = new float[Math.Max(0, r.length)];
        var dt = 1f / 60f;
        var k = 0;
        for (var f = 0; f < dts.Length; f++)
        {
            while (k < r.frames.Count && r.frames[k].f < f) k++;
            if (k < r.frames.Count && r.frames[k].f == f && r.frames[k].dt is float d && d > 0) dt = d;
            dts[f] = dt;
        }
        var start = dts.Length;
        var before = 0f;
        while (start > 0 && before < LeadSeconds) before += dts[--start];
        return (start, r.length + (int)MathF.Ceiling(TailSeconds / dt));
    }

    /// <summary>A death replay of the last recorded run of the current world, when it ended by a strike.</summary>
    public static DeathReplay? ForLastRun()
    {
        var r = RunRecorder.lastRecorded;
        if (r?.outcome is not { killedBy.Length: > 0 }) return null;
        return new DeathReplay(r, Resources.root);
    }

    /// <summary>Starts making the replay on a worker thread (once).</summary>
    public void Prepare()
    {
        if (state != States.Idle) return;
        state = States.Preparing;
        task = Task.Run(Make);
    }

    /// <summary>Makes the replay on the calling thread (tests, and a host without workers).</summary>
    public void PrepareNow()
    {
        if (state != States.Idle) return;
        state = States.Preparing;
        Make();
    }

    void Make()
    {
        try
        {
            var r = new RunReplay(record, assets);
            var target = startFrame;
            while (!cancelled && r.frame < target) r.StepOn();
            replay = r;
            state = cancelled ? States.Failed : States.Ready;
        }
        catch (Exception e)
        {
            // On a worker nothing else would hear of it: the owner logs the problem.
            problem = $"{e.GetType().Name}: {e.Message}";
            state = States.Failed;
        }
    }

    /// <summary>True once a worker has finished making the replay (ready or failed).</summary>
    public bool settled => (state is States.Ready or States.Failed) && (task is null || task.IsCompleted);

    /// <summary>Steps one frame of the replay (nothing past its end); true in the frame the fighter dies.</summary>
    public bool Step()
    {
        if (state != States.Ready || replay is null || finished) return false;
        replay.StepOn();
        if (dead) return false;
        using (replay.world.Enter())
        {
            var p = CharacterController.player;
            if (!p.IsAlive() || p.state != CharacterController.States.Dead) return false;
            dead = true;
            stats = SurvivalManager.instance.IsAlive() ? SurvivalManager.instance.stats : null;
            if (p.killer.IsAlive()) mark = Mark(p.killer.gameObject);
        }
        return true;
    }

    /// <summary>A ring at the enemy's feet and an arrow above its head, in the replay's world.</summary>
    static GameObject Mark(GameObject enemy)
    {
        var color = new Color(1f, 0.25f, 0.2f, 1f);
        var root = new GameObject("KillMark", enemy.transform);
        var ring = new GameObject("Ring", root.transform);
        ring.transform.localScale = new Vector2(1f, 0.28f);
        ring.AddComponent<SpriteRenderer>(s =>
        {
            s.sprite = Sprite.Vector("KillRing", new Vector2(2f, 2f), new Vector2(0.5f, 0.5f), m => Shapes.Ring(m, Vector2.Zero, 0.72f, 0.9f, color));
            s.sortingOrder = MarkOrder;
        });
        var arrow = new GameObject("Arrow", root.transform);
        arrow.transform.localPosition = new Vector2(0f, 2.05f);
        arrow.AddComponent<SpriteRenderer>(s =>
        {
            s.sprite = Sprite.Vector("KillArrow", new Vector2(0.8f, 0.6f), new Vector2(0.5f, 0f), m =>
                Shapes.ConvexPolygon(m, stackalloc Vector2[] { new(-0.32f, 0.5f), new(0.32f, 0.5f), new(0f, 0f) }, color));
            s.sortingOrder = MarkOrder;
        });
        return root;
    }

    public void Dispose()
    {
        cancelled = true;
        task?.Wait(TimeSpan.FromSeconds(5));
        replay = null;
    }
}
