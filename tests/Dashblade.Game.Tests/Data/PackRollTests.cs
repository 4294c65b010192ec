/*
 * Tests what a pack roll may contain, how a roll is turned into text and back, and how opening a
 * pack stores its results. PackRoll.Roll only decides on stones, jades and an item, drawing on
 * Rand and on which items are owned. PackOpening.Open uses up a held pack and grants the roll in
 * one batch. Range and exclusion tests use many rolls, while the frequency test fixes a seed and
 * compares counts with the pack's chances.
 */
using Dashblade.Data;
using Dashblade.Engine;
using static Dashblade.Data.SetupManager;

namespace Dashblade.Game.Tests.Data;

public class PackRollTests
{
    /// <summary>
    /// Builds a pack outside the catalogue, so a test can vary one number while the rest stay
    /// fixed. With the default bounds low jade is 1 to 4 and high jade 5 to 24.
    /// </summary>
    static Pack MakePack(int buff = 2, int buffStack = 1, int upgrade = 3, int upgradeStack = 1, int lowMin = 5, int highMax = 25,
        float highChance = 0.1f, float dropChance = 0, bool specialSkin = false, int capeLength = 3) => new()
        {
            buffStoneAmount = buff,
            buffStoneStackAmount = buffStack,
            upgradeStoneAmount = upgrade,
            upgradeStoneStackAmount = upgradeStack,
            lowMinJade = lowMin,
            highMaxJade = highMax,
            highJadeChance = highChance,
            itemDropChance = dropChance,
            specialSkin = specialSkin,
            capeLength = capeLength,
            id = 1,
        };

    /// <summary>
    /// Lazy: a roll happens only when the caller asks for the next element, and going through the
    /// sequence again rolls again. Use ToList when the same rolls are examined more than once.
    /// </summary>
    static IEnumerable<PackRoll> Rolls(Pack p, int count)
    {
        for (var i = 0; i < count; i++) yield return PackRoll.Roll(p);
    }

    static Item ItemById(string id) => items[id];

    /// <summary>
    /// An amount of 2 means two different buff stones, each given as a full stack of 4, and not two
    /// draws that could hit the same stone.
    /// </summary>
    [Theory]
    [InlineData(3, 3)]
    [InlineData(2, 2)]
    [InlineData(1, 1)]
    [InlineData(0, 0)]
    public void BuffStonesAreDistinctKindsAmongTheFirstThree(int buffAmount, int kinds)
    {
        ProfileFixture.Start();
        foreach (var roll in Rolls(MakePack(buff: buffAmount, buffStack: 4), 200))
        {
            var given = roll.GivenStones().Where(s => s.stone < 3).ToList();
            Assert.Equal(kinds, given.Count);
            Assert.All(given, s => Assert.Equal(4, s.count));
        }
    }

    /// <summary>
    /// The seven upgrade stones stand at positions 3 to 9, which holds only for ten stones and is
    /// asserted first. Drawing six distinct ones leaves exactly one out, and Single would throw
    /// otherwise.
    /// </summary>
    [Fact]
    public void SixUpgradeStonesOutOfSevenEachGetTheStack()
    {
        ProfileFixture.Start();
        Assert.Equal(10, data.packItems.Count);
        var seen = new HashSet<int>();
        foreach (var roll in Rolls(MakePack(upgrade: 6, upgradeStack: 20), 300))
        {
            var given = roll.GivenStones().Where(s => s.stone >= 3).ToList();
            Assert.Equal(6, given.Count);
            Assert.All(given, s => Assert.Equal(20, s.count));
            var left = Enumerable.Range(3, 7).Except(given.Select(s => s.stone)).Single();
            seen.Add(left);
        }
        Assert.Equal(7, seen.Count); // every upgrade stone is the one left out now and then
    }

    /// <summary>
    /// Both ends are tested by the distinct count: four values for 1 to 4 and twenty for 5 to 24.
    /// An upper bound that was included, or a lowest value left out, would fail.
    /// </summary>
    [Theory]
    [InlineData(0f, 1, 5)] // low range only: 1 up to lowMinJade - 1
    [InlineData(1.5f, 5, 25)] // above 1: high range only
    public void JadeComesFromTheRangeTheChanceChooses(float highChance, int min, int maxExclusive)
    {
        ProfileFixture.Start();
        var amounts = Rolls(MakePack(highChance: highChance), 500).Select(r => r.jade).ToList();
        Assert.All(amounts, j => Assert.InRange(j, min, maxExclusive - 1));
        Assert.Equal(maxExclusive - min, amounts.Distinct().Count());
    }

    /// <summary>
    /// A chance of 1 yields an item only while there are candidates, and the fresh profile has
    /// some.
    /// </summary>
    [Theory]
    [InlineData(0f, false)]
    [InlineData(1f, true)]
    public void TheItemChanceOfZeroGivesNoneAndOfOneAlwaysTries(float chance, bool expectItem)
    {
        ProfileFixture.Start();
        Assert.All(Rolls(MakePack(dropChance: chance), 300), r => Assert.Equal(expectItem, r.itemId != null));
    }

    /// <summary>
    /// Absence can only be shown by many rolls. The check for a pose makes sure that the limited
    /// pack still drops items, so the two exclusions do not pass for want of drops.
    /// </summary>
    [Fact]
    public void SpecialSkinsAndLongCapesDropOnlyFromPacksThatAllowThem()
    {
        ProfileFixture.Start();
        var basic = Rolls(MakePack(dropChance: 1, specialSkin: false, capeLength: 1), 2000).Select(r => ItemById(r.itemId!)).ToList();
        Assert.DoesNotContain(basic, i => i.categoryIndex == 4 && i.isSpecial);
        Assert.DoesNotContain(basic, i => i.categoryIndex == 3 && i.length > 1);
        Assert.Contains(basic, i => i.categoryIndex == 5);

        var advanced = Rolls(MakePack(dropChance: 1, specialSkin: true, capeLength: 3), 3000).Select(r => ItemById(r.itemId!)).ToList();
        Assert.Contains(advanced, i => i.categoryIndex == 4 && i.isSpecial);
        Assert.Contains(advanced, i => i.categoryIndex == 3 && i.length == 3);
    }

    /// <summary>
    /// This pack allows special skins and capes of each length, so nothing is filtered out by the
    /// pack and the count is the first tier of the last three categories, less one owned item in
    /// each.
    /// </summary>
    [Fact]
    public void OnlyFirstTierCapesSkinsAndPosesThePlayerLacksAreCandidates()
    {
        ProfileFixture.Start();
        var p = MakePack(dropChance: 1, specialSkin: true, capeLength: 3);
        var candidates = PackRoll.Candidates(p);
        Assert.All(candidates, i =>
        {
            Assert.Contains(i.categoryIndex, PackRoll.itemCategories);
            Assert.Equal(1, i.tier);
            Assert.Equal(0, i.purchaseState);
        });
        // The first item of each category is owned from the start.
        Assert.Equal(data.itemCategories.Skip(3).Sum(c => c.tier[0].Count - 1), candidates.Count);
        // Buying the candidates empties the pool. A roll with an item chance of 1 then has no item
        // id, and it does not fail.
        foreach (var c in candidates.ToList()) c.Buy();
        Assert.Empty(PackRoll.Candidates(p));
        Assert.All(Rolls(p, 50), r => Assert.Null(r.itemId));
    }

    [Fact]
    public void TheSameSeedRollsTheSamePacksAndAnotherSeedOthers()
    {
        ProfileFixture.Start();
        var p = data.packs[2];
        // Seeding directly before the rolls restarts the draw sequence, so equal seeds must give
        // equal text for twenty packs.
        string Sequence(int seed)
        {
            Rand.Seed(seed);
            return string.Join("|", Rolls(p, 20).Select(r => r.Encode()));
        }
        Assert.Equal(Sequence(77), Sequence(77));
        Assert.NotEqual(Sequence(77), Sequence(78));
    }

    /// <summary>
    /// Frequencies over many seeded rolls of the shipped pack 1 against its chances. Each
    /// observed frequency must lie within 4 standard errors of its chance (sqrt(p(1 - p) / N)):
    /// a right implementation passes with any seed all but about once in 16,000 checks, and the
    /// seed is fixed, so the test never flickers; a wrong chance, draw order or range misses by far more.
    /// </summary>
    [Fact]
    public void ManySeededRollsMatchThePacksChances()
    {
        ProfileFixture.Start();
        Rand.Seed(2024);
        var p = data.packs[1];
        const int n = 40000;
        var rolls = Rolls(p, n).ToList();

        // For the item chance of 0.25 over 40000 rolls the tolerance is 4 x 0.00217, about 0.0087,
        // so frequencies from about 0.2413 to 0.2587 pass. A smaller total widens the band.
        static void Near(double expected, int hits, int total, string what)
        {
            var observed = hits / (double)total;
            var tolerance = 4 * Math.Sqrt(expected * (1 - expected) / total);
            Assert.True(Math.Abs(observed - expected) <= tolerance,
                $"{what}: observed {observed:0.0000}, expected {expected:0.0000} ± {tolerance:0.0000}");
        }

        Near(p.itemDropChance, rolls.Count(r => r.itemId != null), n, "item drop");
        Near(p.highJadeChance, rolls.Count(r => r.jade >= p.lowMinJade), n, "high jade");
        // Drawing k distinct kinds out of m gives each kind a chance of k / m: 2 of 3 for the buff
        // stones of this pack.
        for (var s = 0; s < 3; s++)
            Near(p.buffStoneAmount / 3.0, rolls.Count(r => r.stones[s] > 0), n, $"buff stone {s}");
        var upgradeKinds = data.packItems.Count - 3;
        for (var s = 3; s < data.packItems.Count; s++)
            Near(p.upgradeStoneAmount / (double)upgradeKinds, rolls.Count(r => r.stones[s] > 0), n, $"upgrade stone {s}");

        // Within the low rolls each amount should be equally likely, so the total is the number of
        // low rolls and not n.
        var lowRolls = rolls.Where(r => r.jade < p.lowMinJade).ToList();
        for (var j = 1; j < p.lowMinJade; j++)
            Near(1.0 / (p.lowMinJade - 1), lowRolls.Count(r => r.jade == j), lowRolls.Count, $"low jade {j}");

        // Nothing is bought while rolling, so the candidates are the same for each roll and one
        // list serves as the expected pool.
        var candidates = PackRoll.Candidates(p);
        var dropped = rolls.Where(r => r.itemId != null).ToList();
        foreach (var c in candidates)
            Near(1.0 / candidates.Count, dropped.Count(r => r.itemId == c.id), dropped.Count, $"item {c.id}");
    }

    /// <summary>
    /// The text has four fields: two numbers, the stone counts by position, and the item id. The
    /// second case ends in a semicolon because a roll without an item keeps its last field, empty.
    /// </summary>
    [Theory]
    [InlineData("2;17;0,10,10,0,20,20,0,20,20,20;cape4")]
    [InlineData("0;3;1,0,1,1,0,0,1,0,0,0;")]
    public void ARollReadsBackFromItsStoredText(string text)
    {
        var roll = PackRoll.Decode(text)!;
        Assert.Equal(text, roll.Encode());
    }

    /// <summary>
    /// The cases are empty text, a missing last field, a word for the first number, a negative
    /// second number and a word among the counts. Decode answers null and does not throw.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("2;17;0,10")]
    [InlineData("x;17;0,10;")]
    [InlineData("1;-3;0,10;")]
    [InlineData("1;3;0,ten;")]
    public void TextThatIsNotARollReadsAsNone(string text) => Assert.Null(PackRoll.Decode(text));
}

/// <summary>A store that takes single writes but refuses every batch, as a full disk would.</summary>
sealed class RefusingBatchPreferences : PreferencesBase
{
    /// <summary>
    /// Accepts the write without keeping it anywhere, so the test can still give itself a pack
    /// before the batch is refused.
    /// </summary>
    protected override void Persist(string key, PrefValue value) { }
    protected override void PersistDelete(string key) { }
    protected override void PersistDeleteAll() { }
    /// <summary>
    /// Throws before anything is taken, and the message must turn up in the log of the failed
    /// opening.
    /// </summary>
    protected override void PersistBatch(IReadOnlyList<PrefWrite> writes) => throw new IOException("disk full");
}

/// <summary>
/// Opening has to be all or nothing: the pack count, the grants and the unseen roll reach the store
/// together, or nothing changes in memory or in the store.
/// </summary>
public class PackOpeningTests
{
    [Fact]
    public void AnOpeningIsStoredAsOneBatchHoldingThePackTheRollAndEveryGrant()
    {
        var prefs = new MemoryPreferences();
        ProfileFixture.Start(prefs);
        var p = data.packs[2];
        p.Gain(1);
        var wallet = EconomyManager.GetInstance();
        // Read after the pack is gained and the wallet exists, so the difference below belongs to
        // the opening alone.
        var (writes, batches) = (prefs.writeCount, prefs.batchCount);

        var roll = PackOpening.Open(p)!;
        // The whole opening counts as one write and one batch; a grant stored separately would
        // raise the first number further.
        Assert.Equal((writes + 1, batches + 1), (prefs.writeCount, prefs.batchCount));
        Assert.Equal(0, prefs.GetInt("packAmount2", -1));
        foreach (var (stone, count) in roll.GivenStones()) Assert.Equal(count, prefs.GetInt("updatedPackItem" + stone));
        Assert.Equal(roll.jade, prefs.GetInt("jades"));
        var item = items[roll.itemId!];
        Assert.Equal(1, prefs.GetInt("itemPurchaseState" + item.categoryId + item.id));
        Assert.Equal(roll.Encode(), prefs.GetString(PackOpening.UnseenRollKey));
        Assert.Equal(roll.jade, wallet.jades);

        Assert.Null(PackOpening.Open(p)); // none held any more
        Assert.Equal(batches + 1, prefs.batchCount);
    }

    /// <summary>
    /// Counts are taken before the attempt and compared after it. The null result is the same as
    /// for a pack that is not held, so the logged error is what tells the two apart.
    /// </summary>
    [Fact]
    public void AStoreThatRefusesTheOpeningLeavesThePackAndEverythingElseAsItWas()
    {
        var prefs = new RefusingBatchPreferences();
        ProfileFixture.Start(prefs);
        var p = data.packs[2];
        p.Gain(1);
        var stones = data.packItems.Select(s => s.amount).ToArray();
        var owned = items.Values.Count(i => i.purchaseState == 1);
        var achieved = data.achievementCategories.SelectMany(g => g.achievements).Count(a => a.achieved);
        using var log = Log.Capture();

        Assert.Null(PackOpening.Open(p));
        Assert.Equal(1, p.amount);
        Assert.Equal(stones, data.packItems.Select(s => s.amount));
        Assert.Equal(0, EconomyManager.GetInstance().jades);
        Assert.Equal(owned, items.Values.Count(i => i.purchaseState == 1));
        Assert.Equal(achieved, data.achievementCategories.SelectMany(g => g.achievements).Count(a => a.achieved));
        Assert.False(prefs.HasKey(PackOpening.UnseenRollKey));
        Assert.Contains(log.errors, e => e.Contains("pack 2") && e.Contains("disk full"));
    }
}
