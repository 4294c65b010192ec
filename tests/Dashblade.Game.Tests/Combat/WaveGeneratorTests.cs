/*
 * Checks how NpcManager builds waves, reads them and moves from one to the next, mostly by calling
 * it directly on a scene from CombatFixture. A wave is a string of 43 characters: 20 for the left
 * side, " | ", and 20 for the right, with '0' for an empty slot and '1', '2' or '3' for a thug,
 * brute or blinker. Slot 0 is the one next to the separator on both sides. Enemies are kept in
 * npcs[0] for the left and npcs[1] for the right, while methods take the side as -1 or 1. Fixed
 * seeds keep the counts in the statistical tests the same from run to run.
 */
using Dashblade.Combat;
using Dashblade.Data;
using Dashblade.Engine;

namespace Dashblade.Game.Tests.Combat;

public class WaveGeneratorTests
{
    static CombatFixture Scene(int seed = 1) => new CombatFixture(seed).Build();

    /// <summary>
    /// Variety grows by 0.1 a level from 1, so level 3 gives 1.3. Speed and variety treat a
    /// negative level like 0, yet numberOfWaves keeps the number as given, even -2.
    /// </summary>
    [Theory]
    [InlineData(0, 0f, 1f)]
    [InlineData(-2, 0f, 1f)]
    [InlineData(1, 0.5f, 1.1f)]
    [InlineData(3, 1.25f, 1.3f)]
    [InlineData(6, 2.0f, 1.6f)]
    public void SetDifficultyStepsSpeedAndVariety(int level, float speed, float variety)
    {
        var f = Scene();
        f.npcs.SetDifficulty(level);
        Assert.Equal(level, f.npcs.numberOfWaves);
        Assert.Equal(speed, f.npcs.speed, 4);
        Assert.Equal(variety, f.npcs.variety, 4);
    }

    /// <summary>
    /// Level 500 must give exactly 4, the same cap that the stepping from wave to wave reaches: 4 +
    /// 2.5 = 6.5.
    /// </summary>
    [Fact]
    public void SetDifficultyNeverPassesTopSpeed()
    {
        var f = Scene();
        f.npcs.SetDifficulty(500);
        Assert.Equal(4f, f.npcs.speed);
    }

    [Fact]
    public void WaveSpeedsFollowTheSteps()
    {
        var f = Scene();
        f.npcs.SetDifficulty(0);
        var speeds = new List<float>();
        // A valid wave without enemies moves the speed and the wave count on without putting
        // anyone in the scene.
        var empty = new string('0', 20) + " | " + new string('0', 20);
        for (var i = 0; i < 30; i++)
        {
            // Read before the spawn, so entry i is the speed that wave i gets, with the base of
            // 2.5 added. The first entry is therefore 0 + 2.5.
            speeds.Add(f.npcs.speed + 2.5f);
            f.npcs.SpawnNewWave(empty);
        }
        Assert.Equal(new[] { 2.5f, 3.5f, 4.0f, 4.5f }, speeds.Take(4));
        // Rounding to three places removes single-precision noise, so the steps can be compared
        // with 0.1f exactly. The first three steps, 1, 0.5 and 0.5, are skipped below. Eleven
        // steps of 0.1 then lead from 4.5 to 5.6, and steps of 0.4 go to 6.0 and 6.4 before the
        // cap cuts the next one to 6.5.
        var steps = speeds.Zip(speeds.Skip(1), (a, b) => MathF.Round(b - a, 3)).ToList();
        // Eleven steps of 0.1 (the tenth ends just below 3 in single precision), then 0.4, up to 6.5.
        Assert.Equal(11, steps.Skip(3).TakeWhile(s => s == 0.1f).Count());
        Assert.Equal(6.5f, speeds.Max());
        Assert.All(speeds, s => Assert.True(s <= 6.5f));
        Assert.Equal(30, f.npcs.numberOfWaves);
    }

    /// <summary>
    /// The right length is 43, so these are one short, one over, and empty. A refused string still
    /// counts as a wave.
    /// </summary>
    [Theory]
    [InlineData(42)]
    [InlineData(44)]
    [InlineData(0)]
    public void WrongLengthSpawnsNothingButCountsAWave(int length)
    {
        var f = Scene();
        var before = f.npcs.numberOfWaves;
        using var log = Log.Capture();
        f.npcs.SpawnNewWave(new string('1', length));
        Assert.Equal(0, f.npcs.GetNpcCount());
        Assert.Equal(before + 1, f.npcs.numberOfWaves);
    }

    [Theory]
    // string index, side, slot
    [InlineData(42, 1, 19)]
    [InlineData(23, 1, 0)]
    [InlineData(19, -1, 0)]
    [InlineData(0, -1, 19)]
    [InlineData(15, -1, 4)]
    public void SlotsAreReadOutwardFromTheSeparator(int index, int side, int slot)
    {
        var f = Scene();
        // On the right the slot is index - 23, so 42 is slot 19. On the left it is 19 - index, so
        // 15 is slot 4 and 0 is slot 19.
        var chars = (new string('0', 20) + " | " + new string('0', 20)).ToCharArray();
        chars[index] = '1';
        f.npcs.SpawnNewWave(new string(chars));
        Assert.Equal(1, f.npcs.GetNpcCount());
        var n = f.npcs.GetFrontNpc(side)!;
        Assert.NotNull(n);
        var x = n.transform.position.X;
        // Slots are 2 apart and start 12 from the centre: left slot 4 is at -12 - 8 = -20. The
        // random offset of up to 0.7 is added toward positive x on both sides, so it brings a left
        // enemy closer and moves a right one away.
        var nearest = 12f * side + 2f * side * slot;
        Assert.InRange(x, nearest, nearest + 0.7f);
        Assert.Equal(side, n.side);
    }

    [Fact]
    public void WaveCharactersPickTheKinds()
    {
        var f = Scene();
        // The left half is written mirrored: its 321 is read outward from the separator as 1, 2,
        // 3, so both lists come out in the same order.
        f.npcs.SpawnNewWave("00000000000000000321 | 12300000000000000000");
        var left = f.npcs.npcs[0];
        var right = f.npcs.npcs[1];
        Assert.Equal(new[] { "Thug", "Brute", "Blinker" }, left.Select(n => n.gameObject.name));
        Assert.Equal(new[] { "Thug", "Brute", "Blinker" }, right.Select(n => n.gameObject.name));
        Assert.Same(left[0], f.npcs.GetFrontNpc(-1));
        Assert.Same(right[0], f.npcs.GetFrontNpc(1));
        // A side of 7 gives the right front enemy too, so the argument need not be exactly 1.
        Assert.Same(right[0], f.npcs.GetFrontNpc(7));
    }

    /// <summary>
    /// Checks the layout of a wave string and turns the left half round, so that index k means slot
    /// k in both results.
    /// </summary>
    static (string left, string right) Halves(string wave)
    {
        Assert.Equal(43, wave.Length);
        Assert.Equal(" | ", wave.Substring(20, 3));
        // Both halves as slot 0 first.
        var left = new string(wave[..20].Reverse().ToArray());
        return (left, wave[23..]);
    }

    static int Count(string half) => half.Count(c => c != '0');

    /// <summary>
    /// Slots 0, 5, 10 and 15 are filled in each wave, so four of each count are fixed and the rest
    /// are extras. At variety 1 that makes one or two extras a side, and at 4.5 the right side may
    /// get more than the left.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 5, 6, 5, 6)]
    [InlineData(2.0f, 6, 8, 6, 8)]
    [InlineData(4.5f, 7, 9, 8, 11)]
    public void GeneratedWavesHoldFixedSlotsAndTheirCounts(float variety, int leftMin, int leftMax, int rightMin, int rightMax)
    {
        var f = Scene(7);
        f.npcs.variety = variety;
        var leftCounts = new HashSet<int>();
        var rightCounts = new HashSet<int>();
        for (var i = 0; i < 400; i++)
        {
            var (l, r) = Halves(f.npcs.CreateWaveString());
            Assert.All(l.Concat(r), c => Assert.Contains(c, "0123"));
            foreach (var slot in new[] { 0, 5, 10, 15 })
            {
                Assert.NotEqual('0', l[slot]);
                Assert.NotEqual('0', r[slot]);
            }
            leftCounts.Add(Count(l));
            rightCounts.Add(Count(r));
        }
        // One count above the range is possible only when the float draw hits its top exactly.
        Assert.All(leftCounts, c => Assert.InRange(c, leftMin, leftMax + 1));
        Assert.All(rightCounts, c => Assert.InRange(c, rightMin, rightMax + 1));
        // The range checks alone would pass if one count came up each time. These four lines
        // require both ends of each range to occur within the 400 waves.
        Assert.Contains(leftMin, leftCounts);
        Assert.Contains(leftMax, leftCounts);
        Assert.Contains(rightMin, rightCounts);
        Assert.Contains(rightMax, rightCounts);
    }

    [Fact]
    public void ExtraEnemiesGatherTowardTheLateVisitedColumns()
    {
        var f = Scene(3);
        f.npcs.variety = 2.0f;
        int leftLate = 0, leftEarly = 0, rightLate = 0, rightEarly = 0;
        for (var i = 0; i < 500; i++)
        {
            var (l, r) = Halves(f.npcs.CreateWaveString());
            // The 20 slots form four groups of five, and the first of each group is skipped
            // because it is filled anyway. The sides mirror each other: left slot 9 (9 % 5 = 4)
            // counts as late, and so does right slot 6 (6 % 5 = 1).
            for (var k = 0; k < 20; k++)
            {
                if (k % 5 == 0) continue;
                if (l[k] != '0') { if (k % 5 == 4) leftLate++; else if (k % 5 == 1) leftEarly++; }
                if (r[k] != '0') { if (k % 5 == 1) rightLate++; else if (k % 5 == 4) rightEarly++; }
            }
        }
        Assert.True(leftLate > leftEarly * 2, $"left late {leftLate} early {leftEarly}");
        Assert.True(rightLate > rightEarly * 2, $"right late {rightLate} early {rightEarly}");
    }

    /// <summary>
    /// The share of brutes and blinkers among the filled slots must lie between 2 and 14 percent at
    /// variety 1, and between 62 and 78 percent at 8. Empty slots are left out, or the number of
    /// enemies would distort the share.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 0.02, 0.14)]
    [InlineData(8.0f, 0.62, 0.78)]
    public void SpecialKindsFollowVariety(float variety, double low, double high)
    {
        var f = Scene(11);
        f.npcs.variety = variety;
        int filled = 0, special = 0, brutes = 0, blinkers = 0;
        for (var i = 0; i < 300; i++)
        {
            var (l, r) = Halves(f.npcs.CreateWaveString());
            foreach (var c in l + r)
            {
                if (c == '0') continue;
                filled++;
                if (c == '2') brutes++;
                if (c == '3') blinkers++;
                if (c != '1') special++;
            }
        }
        Assert.InRange(special / (double)filled, low, high);
        Assert.True(brutes > 0 && blinkers > 0);
    }

    [Fact]
    public void DeadEnemiesLeaveTheirListAtOnce()
    {
        var f = Scene();
        f.npcs.SpawnNewWave("00000000000000000000 | 11000000000000000000");
        var first = f.npcs.GetFrontNpc(1)!;
        // No step follows, so the list has to drop the enemy inside Die itself. The second thug is
        // then in front, and the empty left side answers with null.
        first.Die();
        Assert.NotSame(first, f.npcs.GetFrontNpc(1));
        Assert.Equal(1, f.npcs.GetNpcCount());
        Assert.Null(f.npcs.GetFrontNpc(-1));
    }

    [Fact]
    public void AWaveFollowsAsSoonAsTheLastEnemyDied()
    {
        var f = new CombatFixture().Build(activeWaves: true);
        f.Step();
        var count = f.npcs.GetNpcCount();
        // These bounds fit the counts at variety 1: at least 5 + 5, and at most 7 + 7 with the
        // rare extra one on each side.
        Assert.InRange(count, 10, 14);
        Assert.Equal(1, f.npcs.numberOfWaves);
        // Kills all enemies at once, which the tests here use to clear the street. A single step
        // is then enough for the next wave.
        f.npcs.StructLightning(null);
        Assert.Equal(0, f.npcs.GetNpcCount());
        f.Step();
        Assert.Equal(2, f.npcs.numberOfWaves);
        Assert.True(f.npcs.GetNpcCount() > 0);
    }

    /// <summary>
    /// Without active waves even ten steps bring no enemy. Continue switches the generator on, and
    /// the next step spawns.
    /// </summary>
    [Fact]
    public void InactiveGeneratorSpawnsNothing()
    {
        var f = new CombatFixture().Build(activeWaves: false);
        f.Step(10);
        Assert.Equal(0, f.npcs.GetNpcCount());
        f.npcs.Continue();
        f.Step();
        Assert.True(f.npcs.GetNpcCount() > 0);
    }

    [Fact]
    public void TutorialWavesComeInOrder()
    {
        var f = new CombatFixture(tutorialsDone: false).Build(activeWaves: true, survival: true);
        f.Step();
        // The first tutorial: one thug in right slot 0 and one in left slot 1.
        Assert.Single(f.npcs.npcs[0]);
        Assert.Single(f.npcs.npcs[1]);
        Assert.InRange(f.npcs.GetFrontNpc(-1)!.transform.position.X, -14f, -13.3f);
        Assert.InRange(f.npcs.GetFrontNpc(1)!.transform.position.X, 12f, 12.7f);
        Assert.True(SetupManager.isRangeMarkersOn);
        Assert.Equal(2.5f, f.npcs.GetFrontNpc(1)!.speed);

        f.npcs.StructLightning(null);
        // No player acts in this test, so it clears the street and sets the played flag by hand.
        // One step then brings the enemy of the next lesson.
        SetupManager.tutorial1Played = true;
        f.Step();
        var brute = Assert.Single(f.npcs.npcs[1]);
        Assert.True(brute.isBrute);
        Assert.Equal(2.5f, brute.speed);
        Assert.Empty(f.npcs.npcs[0]);

        f.npcs.StructLightning(null);
        SetupManager.tutorial2Played = true;
        f.Step();
        Assert.True(Assert.Single(f.npcs.npcs[1]).isBlinker);
    }

    [Fact]
    public void AtMostAFewBodiesLieOnTheStreet()
    {
        var f = new CombatFixture().Build();
        // Seven enemies on alternating sides, 3 to 9 away, so the limit on bodies is tested across
        // both sides together.
        var enemies = Enumerable.Range(0, 7).Select(i => f.Spawn(i % 2 == 0 ? 1 : -1, 3f + i)).ToList();
        f.npcs.StructLightning(null);
        // IsAlive() stays true for a killed enemy while its body is still there, so it can't tell
        // the living from the dead here. A decayTime in the future marks a body that may stay, and
        // one at or before now marks a body that is being removed.
        var lying = enemies.Count(n => n.IsAlive() && n.decayTime > Time.time);
        Assert.Equal(NpcManager.MaxCorpses, lying);
        var fading = enemies.Where(n => n.decayTime <= Time.time).ToList();
        Assert.Equal(enemies.Count - NpcManager.MaxCorpses, fading.Count);
        f.StepSeconds(1.4f);
        Assert.All(fading, n => Assert.False(n.IsAlive()));
        Assert.Equal(NpcManager.MaxCorpses, enemies.Count(n => n.IsAlive()));
    }

    [Fact]
    public void TheEndOfTheTutorialIsMarkedBeforeTheFirstWave()
    {
        var f = new CombatFixture(tutorialsDone: false);
        // Set before Build, so the scene opens with the third tutorial and the test can skip the
        // first two.
        SetupManager.tutorial1Played = SetupManager.tutorial2Played = true;
        f.Build(activeWaves: true, survival: true);
        var banner = new GameObject("Ready", active: false);
        f.npcs.readyBanner = banner;
        f.Step();
        Assert.True(Assert.Single(f.npcs.npcs[1]).isBlinker);

        f.npcs.StructLightning(null);
        SetupManager.tutorial3Played = true;
        f.Step();
        Assert.True(banner.activeSelf);
        Assert.Equal(0, f.npcs.GetNpcCount());
        // Looks at both sides of the deadline: 0.2 seconds before ReadySeconds the street is still
        // empty, and 0.2 seconds after it the banner is gone and a wave is there.
        f.StepSeconds(NpcManager.ReadySeconds - 0.2f);
        Assert.Equal(0, f.npcs.GetNpcCount());
        f.StepSeconds(0.4f);
        Assert.False(banner.activeSelf);
        Assert.True(f.npcs.GetNpcCount() > 0);
    }

    /// <summary>
    /// A replay state of 1 reopens its tutorial and goes back to 0, while a state of 2 is left
    /// alone and the tutorial stays played. The states must be set before Build, which does the
    /// work here without a Step call.
    /// </summary>
    [Fact]
    public void ReplayedTutorialsAreReopenedOnTheFirstFrame()
    {
        var f = new CombatFixture();
        SetupManager.tutorial2ReplayState = 1;
        SetupManager.tutorial3ReplayState = 2;
        f.Build();
        Assert.False(SetupManager.tutorial2Played);
        Assert.Equal(0, SetupManager.tutorial2ReplayState);
        Assert.True(SetupManager.tutorial3Played);
        Assert.Equal(2, SetupManager.tutorial3ReplayState);
    }
    /// <summary>
    /// Pins the number of random draws per spawn for each kind, since one more or fewer would shift
    /// what follows in a seeded run.
    /// </summary>
    [Theory]
    [InlineData('1')]
    [InlineData('2')]
    [InlineData('3')]
    public void ASpawnDrawsItsOffsetAndRunDelaysOnly(char kind)
    {
        var f = Scene();
        // Uses the enemies of the real scene, so that their own animation delays take part in the
        // drawing.
        f.npcs.thugTemplate = p => Dashblade.Scenes.SurvivalScene.Enemy("Thug", p, blinker: false, brute: false);
        f.npcs.bruteTemplate = p => Dashblade.Scenes.SurvivalScene.Enemy("Brute", p, blinker: false, brute: true);
        f.npcs.blinkerTemplate = p => Dashblade.Scenes.SurvivalScene.Enemy("Blinker", p, blinker: true, brute: false);
        // The player stands still and the enemy stays far away: nothing else draws in these frames.
        Rand.Seed(31);
        // The first five values of the seed, taken in advance. The spawn uses 0 and 1, the first
        // check reads 2, the step uses 3 and the last check reads 4. The checks take draws
        // themselves, which is why the indexes jump by two.
        var expected = new[] { Rand.value, Rand.value, Rand.value, Rand.value, Rand.value };
        Rand.Seed(31);
        f.npcs.SpawnNpc(1, 19, kind);
        // Slot offset, then the run animation's delay in Init.
        Assert.Equal(expected[2], Rand.value);
        f.Step();
        // Its first frame queues the run animation again after another random delay.
        Assert.Equal(expected[4], Rand.value);
    }
}
