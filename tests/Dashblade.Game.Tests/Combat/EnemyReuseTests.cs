/*
 * Plays one seeded survival run twice for each way a first enemy's life can end, and requires both
 * plays to match in fields, drawn frames and outcome. Play brings the run to a quiet state, spawns
 * an enemy, lets End finish it, spawns the next one and records that one in a Run. The plays
 * differ in one step: without reuse the spent enemy is taken away before the second spawn, with
 * reuse it stays there for SpawnNpc. Fields and Digest turn objects and frames into values that
 * can be compared.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Dashblade.Combat;
using Dashblade.Data;
using Dashblade.Engine;
using Dashblade.Game.Tests.Support;
using Dashblade.Scenes;

namespace Dashblade.Game.Tests.Combat;

/// <summary>
/// An enemy built from the objects of one destroyed before against one built new: the same
/// survival run is played twice, and in the second the destroyed enemy is taken out of the
/// spare ones just before the next spawn, so that spawn builds new objects. Both must then
/// hold the same fields, draw the same frames and fight the same way.
/// </summary>
public class EnemyReuseTests
{
    // How the first enemy's life ends before its objects come back.
    public static TheoryData<string, char, char, int> lives => new()
    {
        { "killed by a strike, faded out", '1', '1', 1 },
        { "struck by lightning, faded out", '2', '1', -1 },
        { "blocked a strike, its strike pending", '2', '2', 1 },
        { "blinked behind the fighter, mirrored", '3', '1', 1 },
        { "tinted, flashed, frozen mid-run", '1', '3', -1 },
        { "a reaction pending, held by the fighter", '1', '2', 1 },
        { "lying among the bodies", '1', '1', -1 },
    };

    [Theory]
    [MemberData(nameof(lives))]
    public void ARebuiltEnemyIsANewOne(string life, char firstKind, char nextKind, int nextSide)
    {
        var fresh = Play(life, firstKind, nextKind, nextSide, reuse: false);
        var reused = Play(life, firstKind, nextKind, nextSide, reuse: true);
        // This comes first because the comparisons below prove nothing if both plays built new
        // objects.
        Assert.True(reused.sameObjects, "the next enemy was not built from the destroyed one's objects");
        Assert.False(fresh.sameObjects);
        Assert.Equal(fresh.objectNames, reused.objectNames);
        Assert.Equal(fresh.fieldsAtSpawn, reused.fieldsAtSpawn);
        Assert.Equal(fresh.fieldsAfterStart, reused.fieldsAfterStart);
        // Equal counts keep the index in the loop valid for both lists, and comparing frame by
        // frame lets a failure name the first one that differs.
        Assert.Equal(fresh.frames.Count, reused.frames.Count);
        for (var i = 0; i < fresh.frames.Count; i++)
            Assert.True(fresh.frames[i] == reused.frames[i], $"frame {i} after the spawn is drawn differently");
        Assert.Equal(fresh.outcome, reused.outcome);
    }

    sealed record Run(bool sameObjects, string objectNames, string fieldsAtSpawn, string fieldsAfterStart, List<int> frames, string outcome);

    static Run Play(string life, char firstKind, char nextKind, int nextSide, bool reuse)
    {
        // Both plays start from the same seed and a reset profile, so a difference between them
        // comes from the reuse and not from chance or saved settings.
        var host = new HeadlessHost(seed: 5);
        SetupManager.ResetProfile();
        for (var t = 1; t <= 3; t++) Prefs.SetInt($"tutorial{t}Played", 1);
        // Silent: sounds are picked from the effects' random source once their clips are made,
        // which happens on other threads in its own time.
        Prefs.SetInt("soundOn", 0);
        Prefs.SetInt("musicOn", 0);
        GameScenes.Install();
        SceneManager.LoadImmediately(GameScenes.IndexOf(SurvivalScene.Name));
        host.StepSeconds(1.2f);
        var npcs = NpcManager.instance!;
        var player = CharacterController.player!;
        // Turned off before the first wave is struck down, and the four seconds that follow give
        // that wave time to fade before the spare enemies are emptied.
        npcs.isActive = false;
        npcs.StructLightning(null);
        host.StepSeconds(4f);
        while (Npc.TakeSpent() != null) { } // the first wave's: the next enemy is built new

        npcs.SpawnNpc(1, 0, firstKind);
        var first = npcs.npcs[1][^1];
        // Taken while the first enemy is whole, so that each of its components, children included,
        // can be looked for again in the next enemy.
        var parts = first.gameObject.GetComponentsInChildren<Component>().ToList();
        host.Step(20);
        End(life, host, npcs, player, first);
        Assert.False(first.IsAlive());
        host.Step();
        // Assert.Null looks at the reference itself. A fighter still holding the destroyed enemy
        // would, after a rebuild, be holding the next one, since both are the same object.
        Assert.Null(player.targetNpc);
        Assert.Null(player.blockedNpc);
        // With the spent enemy taken out, the next spawn has nothing to rebuild from. Assert.Same
        // also shows that the destroyed enemy had become available and that no other was handed
        // out before it.
        if (!reuse) Assert.Same(first, Npc.TakeSpent());

        npcs.SpawnNpc(nextSide, 0, nextKind);
        // Side -1 is kept in list 0 and side 1 in list 1; the newest enemy is the last of its
        // list.
        var next = npcs.npcs[nextSide == -1 ? 0 : 1][^1];
        // The same Npc is not enough: each component recorded from the first enemy must also be
        // alive again and in the next one's world, so a child that was replaced by a new object
        // makes this false.
        var same = ReferenceEquals(first, next) && parts.All(c => ReferenceEquals(c.gameObject.world, next.world) && c.IsAlive());
        // The names of the world's objects in their order, so a leftover, a missing object or a
        // changed order shows up too.
        var names = string.Join(",", World.allObjects.Select(o => o.name));
        var atSpawn = Fields(next);
        host.Step();
        var afterStart = Fields(next);

        // The enemy runs in, is struck (a brute blocks, a blinker jumps), struck again and fades.
        var frames = new List<int>();
        // One DrawFrame is filled again for each step, so only its digest is kept.
        var frame = new DrawFrame();
        void Watch(int n)
        {
            for (var i = 0; i < n; i++)
            {
                host.Step();
                using var _ = host.world.Enter();
                FrameBuilder.Build(frame, 1280, 720);
                frames.Add(Digest(frame));
            }
        }
        Watch(40);
        next.GotHit();
        Watch(20);
        // A second strike is only for an enemy that took the first without dying, as a brute or a
        // blinker does.
        if (next.state != Npc.States.Dead) next.GotHit();
        Watch(40);
        // Read before the last 200 steps, while the enemy's state can still tell how the fight
        // went; whether it is gone is added after them.
        var outcome = $"{next.state} {next.transform.position} {next.anim.state.GetCurrent(0)} {next.col} order={next.anim.sortingOrder} left={npcs.GetNpcCount()} player={player.state}\n{Fields(next)}";
        Watch(200);
        return new Run(same, names, atSpawn, afterStart, frames, outcome + $" gone={!next.IsAlive()}");
    }

    /// <summary>
    /// Ends the enemy's life in the named way. Cases that return have waited until it disappeared
    /// by itself; those that break are cut short by Reset, after which Play expects it to be dead
    /// without another step.
    /// </summary>
    static void End(string life, HeadlessHost host, NpcManager npcs, CharacterController player, Npc n)
    {
        switch (life)
        {
            case "killed by a strike, faded out":
                n.GotHit();
                Assert.True(host.StepUntil(() => !n.IsAlive(), 600));
                return;
            case "struck by lightning, faded out":
                n.LightningStruct(false);
                Assert.True(host.StepUntil(() => !n.IsAlive(), 600));
                return;
            case "blocked a strike, its strike pending":
                n.GotHit();
                // Makes sure the strike really is pending, or the case would not test what happens
                // to a waiting call.
                Assert.True(n.IsInvoking(nameof(Npc.Hit)));
                break;
            case "blinked behind the fighter, mirrored":
                n.GotHit();
                host.Step(5);
                Assert.Equal(Npc.States.Triggered, n.state);
                break;
            case "tinted, flashed, frozen mid-run":
                // Values unlike those of a new enemy, spread over its components and children: one
                // that survives the rebuild shows up in the fields or in the frames.
                n.col = new Color(1, 0, 0, 0.5f);
                n.anim.color = n.col;
                n.anim.timeScale = 3;
                n.anim.freeze = true;
                n.anim.skeleton.scaleX = 1;
                n.marked = true;
                n.markerColor = new Color(0, 0, 1, 1);
                n.marker!.color = new Color(0, 1, 1, 1);
                n.rangeMarker!.SetActive(false);
                n.flash!.Flash();
                n.audioSource!.loop = true;
                n.transform.localScale = new Vector2(2, 2);
                host.Step(3);
                break;
            case "a reaction pending, held by the fighter":
                n.Invoke(nameof(Npc.PlayGotHitAnimation), 0.3f);
                n.Invoke(nameof(Npc.StopTime), 0.4f);
                player.targetNpc = n;
                player.blockedNpc = n;
                break;
            case "lying among the bodies":
                n.Die();
                host.Step(10);
                break;
        }
        n.Reset();
    }

    /// <summary>The fields of every component of the enemy, its marker, hip, head and shadow, in their order.</summary>
    static string Fields(Npc n)
    {
        var parts = new List<GameObject> { n.gameObject };
        parts.AddRange(n.transform.children.Select(t => t.gameObject));
        // A shadow without a parent is not among the children and has to be added here; one with a
        // parent is skipped, so that a child is not listed twice.
        if (n.shadow != null && n.shadow.transform.parent == null) parts.Add(n.shadow);
        return string.Join("\n", parts.Select(go => FieldDump.Of(go, 1) + "\n" + string.Join("\n", go.GetAllComponents().Select(c => FieldDump.Of(c, 3)))));
    }

    static int Digest(DrawFrame f)
    {
        // HashCode is seeded anew in each process, so digests can be compared within one test run
        // but not stored as expected values.
        var h = new HashCode();
        // The raw bytes are hashed, without tolerance: even 0 and -0 give different input.
        h.AddBytes(MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(f.positions)));
        h.AddBytes(MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(f.colors)));
        h.AddBytes(MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(f.indices)));
        foreach (var c in f.commands) h.Add((c.kind, c.indexStart, c.indexCount, c.text));
        return h.ToHashCode();
    }
}
