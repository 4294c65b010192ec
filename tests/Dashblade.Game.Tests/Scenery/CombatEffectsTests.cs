/*
 * Tests the combat effects: pooled bursts, rings and bolts, the switchable effects attached to a
 * fighter, the screen tint and the range markers. Pooled effects are fired through static calls,
 * play while enabled and are disabled when they finish, so the tests find them by searching the
 * world's objects. The pool tests watch object counts, allocated bytes and particle stores, while
 * the others step the host and read ages, colours, positions or a rendered picture. A new
 * HeadlessHost clears the world and with it the pools.
 */
using System.Numerics;
using Dashblade.Engine;
using Dashblade.Game.Tests.Support;
using Dashblade.Scenery;

namespace Dashblade.Game.Tests.Scenery;

public class CombatEffectsTests
{
    static Camera Cam()
    {
        var go = new GameObject("Camera");
        go.transform.position = new Vector2(0f, 3.5f);
        return go.AddComponent<Camera>();
    }

    /// <summary>
    /// Fires one effect of each pooled kind, varying place, side and colour with i. The minus
    /// applies before the remainder, so i = 5 puts the dust at X = -1, and the range is 0 to -3.
    /// </summary>
    static void FireAll(int i)
    {
        CombatEffects.BloodBurst(new Vector2(i % 5, 1.2f), i % 2 == 0 ? 1 : -1, i % 3 == 0);
        CombatEffects.DustPuff(new Vector2(-i % 4, 0f), 1);
        CombatEffects.ShockRing(new Vector2(0f, 1f), Color.white);
        CombatEffects.LightningBolt(new Vector2(0f, 10f), new Vector2(1f, 0f));
    }

    [Fact]
    public void PoolsStopGrowingOnceWarmedUp()
    {
        var host = new HeadlessHost();
        Cam();
        // A steady rhythm of hits, faster than an effect lasts, so several play at once.
        for (var i = 0; i < 240; i++)
        {
            // A volley every 20 frames gives 12 volleys in the warm-up and 48 more afterwards. The
            // counts must not change during the second part, so each later volley has to reuse
            // finished effects.
            if (i % 20 == 0) FireAll(i);
            host.Step();
        }
        var pooled = CombatEffects.pooledCount;
        var objects = World.allObjects.Count;
        for (var i = 240; i < 1200; i++)
        {
            if (i % 20 == 0) FireAll(i);
            host.Step();
        }
        Assert.Equal(pooled, CombatEffects.pooledCount);
        Assert.Equal(objects, World.allObjects.Count);
    }

    [Fact]
    public void FiringWarmedEffectsAndDrawingThemAllocatesNothing()
    {
        var host = new HeadlessHost();
        Cam();
        // A round calls FireAll twice, which needs two rings and two bolts, exactly as many as are
        // warmed here. The final count of 12 shows that no further effect had to be created.
        CombatEffects.Warm(bursts: 8, rings: 2, bolts: 2);
        var mesh = new MeshData();
        long Round(int i)
        {
            // Only the effects' own work is counted: firing, and building their triangles each frame.
            var before = GC.GetAllocatedBytesForCurrentThread();
            FireAll(i);
            FireAll(i + 1);
            var own = GC.GetAllocatedBytesForCurrentThread() - before;
            for (var f = 0; f < 150; f++)
            {
                host.Step();
                own += BackdropScene.MeshBuildAllocation(mesh);
            }
            return own;
        }
        // The first round is thrown away because it pays one-time costs, such as growing the mesh
        // lists. Only the second round has to stay at zero bytes.
        Round(0);
        Assert.Equal(0, Round(2));
        Assert.Equal(8 + 2 + 2, CombatEffects.pooledCount);
    }

    [Fact]
    public void PoolsRecoverAfterTheirObjectsAreDestroyedWithAScene()
    {
        _ = new HeadlessHost();
        CombatEffects.Warm();
        Assert.True(CombatEffects.pooledCount > 0);
        // The pools are static and outlive the scene, so they must notice that the objects they
        // hold are gone. The next ring then becomes the only pooled effect.
        var host = new HeadlessHost(); // everything from before is gone
        Assert.Equal(0, CombatEffects.pooledCount);
        CombatEffects.ShockRing(Vector2.Zero, Color.white);
        host.Step();
        Assert.Equal(1, CombatEffects.pooledCount);
    }

    /// <summary>
    /// Finished bursts stay in the world but are disabled, so the enabled check picks one that is
    /// playing.
    /// </summary>
    static BurstEffect ActiveBurst() =>
        World.allObjects.Select(g => g.GetComponent<BurstEffect>()).First(b => b != null && b.enabled)!;

    [Fact]
    public void ParticleStoresOfDestroyedEffectsComeBackEmptyToTheNextOnes()
    {
        var host = new HeadlessHost();
        Cam();
        CombatEffects.BloodBurst(new Vector2(0f, 1.2f), 1, true);
        var first = ActiveBurst();
        host.Step();
        host.Step(); // mid-flight
        // The array is kept for comparison by reference: the next burst must receive this same
        // store, not an equal one.
        var store = first.particles.items;
        GameObject.Destroy(first.gameObject);
        host.Step();
        Assert.Equal(0, first.particles.count);
        CombatEffects.BloodBurst(new Vector2(3f, 1.2f), -1, false);
        var next = ActiveBurst();
        Assert.NotSame(first, next);
        Assert.Same(store, next.particles.items);
        // Only what the new burst emitted: every slot past them as a new store has it.
        Assert.InRange(next.particles.count, 1, store.Length - 1);
        // Particles left over from the destroyed burst would show up past the count. The range
        // check above keeps at least one such slot, so this check cannot pass on an empty slice.
        Assert.All(next.particles.items[next.particles.count..], p => Assert.Equal(default, p));
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(-1, false)]
    public void BloodFliesAwayFromTheBlowFallsAndSettles(int side, bool red)
    {
        var host = new HeadlessHost();
        CombatEffects.BloodBurst(new Vector2(2f, 1.2f), side, red);
        var burst = ActiveBurst();
        var ps = burst.particles;
        Assert.True(ps.count > 10);
        // Single droplets may scatter either way, so the direction is judged by the sign of the
        // summed X velocities, which must equal the side passed in.
        var sum = 0f;
        for (var i = 0; i < ps.count; i++)
        {
            sum += ps.items[i].velocity.X;
            var c = ps.items[i].color;
            if (red) Assert.True(c.r > 0.2f && c.r > c.g * 4f, $"droplet {c} is not red");
            else Assert.True(c.r < 0.05f && c.g < 0.05f && c.b < 0.05f, $"droplet {c} is not black");
        }
        Assert.Equal(side, MathF.Sign(sum));
        // After 0.9 s some droplets have to rest on the street at height 0, with 0.05 of tolerance
        // below it. Four more seconds let the burst finish and disable itself.
        host.StepSeconds(0.9f);
        var settled = 0;
        for (var i = 0; i < ps.count; i++)
        {
            Assert.True(ps.items[i].position.Y >= -0.05f, "a droplet fell through the street");
            if (ps.items[i].settled) settled++;
        }
        Assert.True(settled > 0);
        host.StepSeconds(4f);
        Assert.False(burst.enabled);
    }

    [Fact]
    public void EffectsFollowScaledTime()
    {
        var host = new HeadlessHost();
        CombatEffects.ShockRing(Vector2.Zero, Color.white);
        var ring = World.allObjects.Select(g => g.GetComponent<RingPulse>()).First(r => r != null)!;
        Time.timeScale = 0f;
        host.Step(30);
        Assert.Equal(0f, ring.age);
        Assert.True(ring.enabled);
        Time.timeScale = 0.7f;
        host.Step(30);
        // Thirty frames of a sixtieth of a second at scale 0.7 make 0.35 s. The frames at scale 0
        // add nothing, so the ring neither ages nor ends while time stands still.
        Assert.Equal(30 * 0.7f / 60f, ring.age, 3);
    }

    [Fact]
    public void EffectObjectsWaitSwitchedOffAndRestartEachTimeTheyAreSwitchedOn()
    {
        var host = new HeadlessHost();
        Cam();
        var fighter = new GameObject("fighter");
        var lightning = CombatEffects.CreateLightningEffect(fighter.transform);
        var block = CombatEffects.CreateBlockEffect(fighter.transform);
        var slow = CombatEffects.CreateSlowTimeEffect(fighter.transform);
        foreach (var e in new[] { lightning, block, slow })
        {
            Assert.False(e.activeSelf);
            Assert.Same(fighter.transform, e.transform.parent);
        }
        block.SetActive(true);
        host.StepSeconds(1f);
        var b = block.GetComponent<BlockEffect>()!;
        Assert.False(b.visible); // played out while still switched on
        // Being switched on is what restarts the effect, so it has to go off first: at this point
        // the object is still active although the effect has played out.
        block.SetActive(false);
        block.SetActive(true);
        Assert.True(b.visible);
        Assert.Equal(0f, b.age);

        lightning.SetActive(true);
        // Two frames in, the flash is still bright. A second later its alpha must be under half
        // that value, which shows it fades without being switched off.
        host.Step(2);
        var flash = lightning.transform.Find("Flash")!.gameObject.GetComponent<SpriteRenderer>()!;
        var early = flash.color.a;
        host.StepSeconds(1f);
        Assert.True(early > 0.5f, $"flash alpha {early}");
        Assert.True(flash.color.a < early * 0.5f);

        slow.SetActive(true);
        host.Step(30);
        var s = slow.GetComponent<SlowTimeEffect>()!;
        // The store must be full after half a second. The positions are then held to the view with
        // a margin of 1 unit, and 3 above the top.
        Assert.Equal(s.particles.capacity, s.particles.count);
        var (min, max) = SceneryView.ViewRect(Vector2.Zero, Vector2.One);
        for (var i = 0; i < s.particles.count; i++)
        {
            var p = s.particles.items[i].position;
            Assert.InRange(p.X, min.X - 1f, max.X + 1f);
            Assert.InRange(p.Y, min.Y - 1f, max.Y + 3f);
        }
    }

    [Fact]
    public void ScreenTintCoversTheViewAboveEverythingAndOnlyItsAlphaIsDriven()
    {
        var host = new HeadlessHost();
        var cam = Cam();
        var tint = CombatEffects.CreateScreenTint(new Color(0.2f, 0.4f, 1f, 0f));
        var sr = tint.GetComponent<SpriteRenderer>()!;
        Assert.True(sr.sortingOrder >= CombatEffects.ScreenTintOrder);
        // The camera moves after the tint was made, so covering the view again depends on the tint
        // following it during the next step.
        cam.transform.position = new Vector2(40f, -2f);
        host.Step();
        var b = SceneryView.WorldBounds(sr);
        var (min, max) = SceneryView.ViewRect(Vector2.Zero, Vector2.One);
        Assert.True(b.min.X <= min.X && b.min.Y <= min.Y && b.max.X >= max.X && b.max.Y >= max.Y, $"tint {b} does not cover {min}..{max}");

        // The tint starts fully transparent. At alpha 1 it hides everything beneath it, so two
        // opposite corners and the centre must show its own red of 0.2 and blue of 1.
        sr.color = sr.color.WithAlpha(1f);
        var picture = FrameRaster.Capture(64, 36);
        foreach (var (x, y) in new[] { (0, 0), (63, 35), (32, 18) })
        {
            var c = picture.At(x, y);
            Assert.Equal(0.2f, c.X, 2);
            Assert.Equal(1f, c.Z, 2);
        }
    }

    [Fact]
    public void RangeMarkersDifferInShapeAndTakeTheirColourFromTheField()
    {
        _ = new HeadlessHost();
        var enemy = new GameObject("enemy");
        enemy.transform.position = new Vector2(3f, 0f);
        var meshes = new List<MeshData>();
        for (var kind = 0; kind < 3; kind++)
        {
            var marker = CombatEffects.CreateRangeMarker(enemy.transform, kind).GetComponent<RangeMarker>()!;
            marker.color = new Color(0f, 1f, 0f);
            var m = new MeshData();
            marker.BuildMesh(m);
            Assert.Contains(new Color(0f, 1f, 0f), m.colors);
            // Under the feet: centred on the enemy and flat.
            var xs = m.vertices.Select(v => v.X).ToArray();
            var ys = m.vertices.Select(v => v.Y).ToArray();
            Assert.Equal(3f, (xs.Min() + xs.Max()) / 2f, 1);
            // A marker lies on the ground in perspective, so its height must stay below 0.6 of its
            // width.
            Assert.True(ys.Max() - ys.Min() < (xs.Max() - xs.Min()) * 0.6f);
            meshes.Add(m);
        }
        // The outlines of the three kinds are told apart by their outer points.
        static (int, float) Signature(MeshData m) => (m.vertexCount, m.vertices.Max(v => v.Y));
        Assert.Equal(3, meshes.Select(Signature).Distinct().Count());
        // Stricter than the check before it: the vertex counts alone must differ, not just the
        // pair of count and highest point.
        Assert.Equal(3, meshes.Select(m => m.vertexCount).Distinct().Count());

        using var log = Log.Capture();
        // A kind outside 0 to 2 falls back to the thug marker and is logged, so the enemy still
        // gets a marker.
        var odd = CombatEffects.CreateRangeMarker(enemy.transform, 9).GetComponent<RangeMarker>()!;
        Assert.Equal(RangeMarker.Thug, odd.kind);
        Assert.True(log.Contains("kind 9"));
    }

    /// <summary>
    /// The camera stands at X 0 for all rows but the last. A marker centred at -11.5 still reaches
    /// into the view, while one at 12.5 lies wholly outside. In the last row the camera is at 18,
    /// which puts the enemy at 20 only 2 units from the centre.
    /// </summary>
    [Theory]
    [InlineData(3f, 0f, true)]
    [InlineData(-11.5f, 0f, true)] // its edge still shows at the view's left side
    [InlineData(12.5f, 0f, false)]
    [InlineData(-40f, 0f, false)]
    [InlineData(0f, 11f, false)]
    [InlineData(20f, 0f, true)] // the camera has moved to it
    public void RangeMarkersOutOfViewAreNotDrawn(float x, float y, bool drawn)
    {
        _ = new HeadlessHost();
        var cam = Cam();
        if (x >= 20f) cam.transform.position = new Vector2(18f, 3.5f);
        var enemy = new GameObject("enemy");
        enemy.transform.position = new Vector2(x, y);
        var marker = CombatEffects.CreateRangeMarker(enemy.transform, RangeMarker.Thug).GetComponent<RangeMarker>()!;
        Assert.Equal(drawn, marker.visible);
    }
}
