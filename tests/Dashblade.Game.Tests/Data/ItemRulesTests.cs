/*
 * Tests how items, packs, stones and achievements change state, what each change stores, and which
 * achievements it completes in which order. Each test that touches the profile starts a new one,
 * in which the first item of a category is owned, and picks items by id or by position. Setting
 * purchaseState or level directly prepares a state without completing anything, while Buy and
 * Upgrade run the achievement checks. Restart reads the profile again, which shows whether a
 * change reached the store.
 */
using Dashblade.Data;
using Dashblade.Engine;
using static Dashblade.Data.SetupManager;

namespace Dashblade.Game.Tests.Data;

public class ItemRulesTests
{
    /// <summary>
    /// The value is the base plus the upgrade amount for each level above the first: level 3 gives
    /// 10 + 2 x 5 = 20.
    /// </summary>
    [Theory]
    [InlineData(1, 10)]
    [InlineData(3, 20)]
    [InlineData(6, 35)]
    public void StatGrowsByItsUpgradeAmountPerLevel(int level, int expected)
    {
        ProfileFixture.Start();
        var item = items["sword2"];
        item.baseStats = [10, 1, 1, 1];
        item.statUpgradeAmounts = [5, 0, 0, 0];
        item.level = level;
        Assert.Equal(expected, item.GetStat(0));
    }

    /// <summary>
    /// A null baseStats gives 0 for whichever index is asked, even one beyond the stats a category
    /// could have, so callers need no null check.
    /// </summary>
    [Fact]
    public void ItemWithoutStatsGivesZero()
    {
        ProfileFixture.Start();
        var cape = items["cape3"];
        Assert.Null(cape.baseStats);
        Assert.Equal(0, cape.GetStat(0));
        Assert.Equal(0, cape.GetStat(5));
    }

    /// <summary>
    /// An item that is not owned ignores Upgrade and stores nothing. The owned fist1 gets eight
    /// calls: five take it from level 1 to 6 and three do nothing. The unchanged write count shows
    /// that a call at the top level does not touch the store.
    /// </summary>
    [Fact]
    public void UpgradeNeedsOwnershipAndStopsAtMaxLevel()
    {
        var prefs = new MemoryPreferences();
        ProfileFixture.Start(prefs);
        var axe = items["axe1"];
        axe.Upgrade();
        Assert.Equal(1, axe.level);
        Assert.False(prefs.HasKey("itemLevelweaponaxe1"));

        var fist = items["fist1"];
        for (var i = 0; i < 8; i++) fist.Upgrade();
        Assert.Equal(6, fist.level);
        Assert.Equal(6, prefs.GetInt("itemLevelweaponfist1"));
        var writes = prefs.writeCount;
        fist.Upgrade();
        Assert.Equal(writes, prefs.writeCount);
    }

    /// <summary>
    /// Keys join a prefix, the category id and the item id, as in itemPurchaseState + hat + hat3.
    /// Buying leaves hat0 equipped until Equip is called.
    /// </summary>
    [Fact]
    public void BuyingAndEquippingStoreAtOnceWithoutEquippingOnBuy()
    {
        var prefs = new MemoryPreferences();
        ProfileFixture.Start(prefs);
        var hat = items["hat3"];
        hat.Buy();
        Assert.Equal(1, prefs.GetInt("itemPurchaseStatehathat3"));
        Assert.Equal("hat0", ProfileFixture.Category(1).equippedItemId);
        hat.Equip();
        Assert.Same(hat, ProfileFixture.Category(1).equippedItem);
        Assert.Equal("hat3", prefs.GetString("equippedhat"));
    }

    /// <summary>
    /// The other fourteen weapons of tiers 1 to 3 are marked as owned directly, so the log sees a
    /// single purchase. That purchase completes the whole-tier achievements from the highest tier
    /// down, including tiers to which it did not belong.
    /// </summary>
    [Fact]
    public void BuyingTheLastTierThreeWeaponCompletesItsAchievementsInOrder()
    {
        ProfileFixture.Start();
        var weapons = ProfileFixture.Category(0);
        foreach (var item in weapons.tier[0].Concat(weapons.tier[1]).Concat(weapons.tier[2].Take(4))) item.purchaseState = 1;
        using var log = new ProfileFixture.AchievementLog();
        weapons.tier[2][4].Buy();
        Assert.Equal(["weapons.firstBuy", "weapons.tier3", "weapons.allTier3", "weapons.allTier2", "weapons.allTier1"], log.completed);
        ProfileFixture.Restart();
        Assert.All(log.completed, id => Assert.True(ProfileFixture.Ach(id).achieved, id + " was not kept"));
    }

    [Fact]
    public void BuyingATierTwoWeaponCompletesTierTwoAndNothingLower()
    {
        ProfileFixture.Start();
        using var log = new ProfileFixture.AchievementLog();
        items["dagger2"].Buy();
        Assert.Equal(["weapons.firstBuy", "weapons.tier2"], log.completed);
    }

    /// <summary>
    /// An empty tier counts as fully bought, so once tier 3 is cleared even a tier-1 purchase
    /// completes allTier3. The check on tier 3 therefore does not depend on the tier of the bought
    /// weapon.
    /// </summary>
    [Fact]
    public void WithoutTierThreeWeaponsTheFirstPurchaseCompletesAllOfTierThree()
    {
        ProfileFixture.Start();
        ProfileFixture.Category(0).tier[2].Clear();
        using var log = new ProfileFixture.AchievementLog();
        items["dagger1"].Buy();
        Assert.Equal(["weapons.firstBuy", "weapons.allTier3"], log.completed);
    }

    /// <summary>
    /// The loop starts at 1 because cape0 is owned from the start.
    /// </summary>
    [Fact]
    public void CapeCountsCompleteTheirAchievements()
    {
        ProfileFixture.Start();
        var capes = ProfileFixture.Category(3).items;
        using var log = new ProfileFixture.AchievementLog();
        for (var i = 1; i < capes.Count; i++) capes[i].Buy();
        Assert.Equal(["wardrobe.capes5", "wardrobe.capes10", "wardrobe.allCapes"], log.completed);
    }

    /// <summary>
    /// The owned cape0 counts. Three purchases make four capes and complete nothing, and the fourth
    /// makes five. Capes 5 to 8 bring the count to nine, and cape 9 is the tenth.
    /// </summary>
    [Fact]
    public void FifthAndTenthCapeAreTheThresholds()
    {
        ProfileFixture.Start();
        var capes = ProfileFixture.Category(3).items;
        using var log = new ProfileFixture.AchievementLog();
        for (var i = 1; i <= 3; i++) capes[i].Buy();
        Assert.Empty(log.completed);
        capes[4].Buy();
        Assert.Equal(["wardrobe.capes5"], log.completed);
        for (var i = 5; i <= 8; i++) capes[i].Buy();
        Assert.Single(log.completed);
        capes[9].Buy();
        Assert.Equal("wardrobe.capes10", log.completed[^1]);
    }

    /// <summary>
    /// Five upgrades take hat0 from level 1 to 6. Reaching level 4 has no achievement of its own,
    /// and firstHat comes from upgrading the starting hat, with no purchase made.
    /// </summary>
    [Fact]
    public void HatPurchasesAndUpgradesInOrder()
    {
        ProfileFixture.Start();
        var hats = ProfileFixture.Category(1);
        using var log = new ProfileFixture.AchievementLog();
        var hat0 = hats.items[0];
        hat0.Upgrade(); // level 2
        hat0.Upgrade(); // level 3
        hat0.Upgrade();
        hat0.Upgrade(); // level 5
        hat0.Upgrade(); // level 6
        Assert.Equal(["hats.firstHat", "hats.level3", "hats.level5", "hats.level6"], log.completed);
        foreach (var hat in hats.items.Skip(1).SkipLast(1)) hat.Buy();
        hats.items[^1].Buy();
        Assert.Equal("hats.allHats", log.completed[^1]);
        // Levels are set directly so that a single upgrade decides the result. Here the last hat
        // reaches 6 while the others remain at 5, so allLevel6 must stay open.
        foreach (var hat in hats.items.Skip(1)) hat.level = 5;
        hats.items[^1].Upgrade();
        Assert.DoesNotContain("hats.allLevel6", log.completed);
        foreach (var hat in hats.items.Skip(1).SkipLast(1)) hat.level = 6;
        // The remaining hats are now at 6, so raising this one from 5 to 6 is the step that
        // completes the set.
        hats.items[1].level = 5;
        hats.items[1].Upgrade();
        Assert.Equal("hats.allLevel6", log.completed[^1]);
    }

    /// <summary>
    /// Ownership and levels are set directly, which completes nothing. So firstBracelet is still
    /// open and is the first to complete when the upgrade runs.
    /// </summary>
    [Fact]
    public void BraceletUpgradeToSixWithAllAtSixCompletesInOrder()
    {
        ProfileFixture.Start();
        var bracelets = ProfileFixture.Category(2);
        foreach (var b in bracelets.items) { b.purchaseState = 1; b.level = 6; }
        var last = bracelets.items[3];
        last.level = 5;
        using var log = new ProfileFixture.AchievementLog();
        last.Upgrade();
        Assert.Equal(["bracelets.firstBracelet", "bracelets.level6", "bracelets.allLevel6"], log.completed);
    }

    /// <summary>
    /// The whole-armoury checks accept any level at or above their target, so one step to 6
    /// completes the ones for 6, 5 and 3. The single-weapon achievement is only the one for the
    /// level just reached.
    /// </summary>
    [Fact]
    public void WeaponUpgradesCompleteLevelAndWholeArmouryAchievementsInOrder()
    {
        ProfileFixture.Start();
        var weapons = ProfileFixture.Category(0);
        foreach (var w in weapons.items) { w.purchaseState = 1; w.level = 6; }
        var fist = weapons.items[0];
        fist.level = 5;
        using var log = new ProfileFixture.AchievementLog();
        fist.Upgrade();
        Assert.Equal(["weapons.firstUpgrade", "weapons.level6", "weapons.allLevel6", "weapons.allLevel5", "weapons.allLevel3"], log.completed);
    }

    /// <summary>
    /// The armoury check reads levels and ignores ownership: weapons that were not bought but stand
    /// at level 3 let one owned fist complete allLevel3.
    /// </summary>
    [Fact]
    public void WeaponUpgradeToThreeCountsUnownedItemsInTheWholeArmouryCheck()
    {
        ProfileFixture.Start();
        var weapons = ProfileFixture.Category(0);
        foreach (var w in weapons.items.Skip(1)) w.level = 3; // unowned but at level 3
        var fist = weapons.items[0];
        fist.level = 2;
        using var log = new ProfileFixture.AchievementLog();
        fist.Upgrade();
        Assert.Equal(["weapons.firstUpgrade", "weapons.level3", "weapons.allLevel3"], log.completed);
    }

    [Fact]
    public void VictoryPosePurchases()
    {
        ProfileFixture.Start();
        var poses = ProfileFixture.Category(5).items;
        using var log = new ProfileFixture.AchievementLog();
        for (var i = 1; i < poses.Count; i++) poses[i].Buy();
        Assert.Equal(["wardrobe.firstPose", "wardrobe.allPoses"], log.completed);
    }

    /// <summary>
    /// The loop also calls Buy on the skin that is owned from the start, and that completes nothing
    /// either.
    /// </summary>
    [Fact]
    public void SkinPurchasesCompleteNothing()
    {
        ProfileFixture.Start();
        using var log = new ProfileFixture.AchievementLog();
        foreach (var s in ProfileFixture.Category(4).items) s.Buy();
        Assert.Empty(log.completed);
    }

    /// <summary>
    /// Locks are kept per weapon kind: the 2 in categoryTierLock2-1 is the sword's subCategory and
    /// the 1 is the column that was opened. GetLockedTier gives the next column to open, or 0 when
    /// nothing is left for the item asked. It depends on that item's tier too: axe3 reports 0 while
    /// axe1 still reports 1.
    /// </summary>
    [Fact]
    public void TierLocksOpenOneByOnePerKind()
    {
        var prefs = new MemoryPreferences();
        ProfileFixture.Start(prefs);
        var sword1 = items["sword1"];
        Assert.Equal(1, sword1.GetLockedTier());
        sword1.UnlockTier();
        Assert.False(prefs.GetBool("categoryTierLock2-1", true));
        Assert.Equal(2, sword1.GetLockedTier());
        sword1.UnlockTier();
        Assert.Equal(0, sword1.GetLockedTier());
        Assert.Equal(1, items["axe1"].GetLockedTier());
        Assert.Equal(0, items["sword3"].GetLockedTier());
        Assert.Equal(0, items["axe3"].GetLockedTier());
        // The sword has no locked tier to report, yet column 3 is still marked as locked, so a 0
        // does not mean that each column is open.
        Assert.True(ProfileFixture.Category(0).categoryTierLocks[2, 3]);

        ProfileFixture.Restart();
        Assert.Equal(0, items["sword1"].GetLockedTier());
        Assert.Equal(0, items["sword2"].GetLockedTier());
        Assert.Equal(1, items["axe1"].GetLockedTier());
    }

    /// <summary>
    /// UnlockTier uses the column that GetLockedTier reports without treating 0 specially. For axe3
    /// it clears and stores column 0 and leaves the real lock in column 1 closed.
    /// </summary>
    [Fact]
    public void UnlockWithNothingLockedStoresColumnZeroOnly()
    {
        var prefs = new MemoryPreferences();
        ProfileFixture.Start(prefs);
        var axe3 = items["axe3"];
        axe3.UnlockTier();
        Assert.True(prefs.HasKey("categoryTierLock3-0"));
        Assert.False(prefs.GetBool("categoryTierLock3-0", true));
        Assert.False(ProfileFixture.Category(0).categoryTierLocks[3, 0]);
        Assert.True(ProfileFixture.Category(0).categoryTierLocks[3, 1]);
    }

    /// <summary>
    /// The last call has no assertion; it passes if unlocking in a category without several tiers
    /// does not throw.
    /// </summary>
    [Fact]
    public void SingleTierCategoriesReportNoLockedTier()
    {
        ProfileFixture.Start();
        Assert.Equal(0, items["hat3"].GetLockedTier());
        items["hat3"].UnlockTier();
    }

    /// <summary>
    /// Tiers outside 1 to 4 give -1 instead of an exception, so a caller must test for it before
    /// using the result as a price.
    /// </summary>
    [Theory]
    [InlineData(0, -1)]
    [InlineData(1, 1000)]
    [InlineData(2, 50000)]
    [InlineData(3, 250000)]
    [InlineData(4, 1250000)]
    [InlineData(5, -1)]
    public void WeaponPurchasePrices(int tier, int price)
    {
        Assert.Equal(price, GetLinearWeaponTierSoulPrice(tier));
    }

    /// <summary>
    /// Each tier has its own steps. Tier 2 rises by 25000 per level, but level 5 costs 75000 and
    /// not 125000, so the price stops rising before the top level. Unknown tiers give -1.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 5000)]
    [InlineData(1, 2, 10000)]
    [InlineData(1, 3, 15000)]
    [InlineData(2, 1, 25000)]
    [InlineData(2, 2, 50000)]
    [InlineData(2, 5, 75000)]
    [InlineData(3, 4, 250000)]
    [InlineData(4, 1, 1000000)]
    [InlineData(4, 2, 1250000)]
    [InlineData(4, 3, 1500000)]
    [InlineData(0, 1, -1)]
    [InlineData(5, 2, -1)]
    public void WeaponUpgradePrices(int tier, int level, int price)
    {
        Assert.Equal(price, GetLinearWeaponUpgradeSoulPrice(tier, level));
    }

    /// <summary>
    /// Only weapons have named kinds; items of other categories answer with their category id.
    /// </summary>
    [Theory]
    [InlineData("fist2", "Fist Weapon")]
    [InlineData("dagger1", "Dagger")]
    [InlineData("sword4", "Sword")]
    [InlineData("axe3", "Axe")]
    [InlineData("polearm1", "Polearm")]
    [InlineData("hat2", "hat")]
    [InlineData("cape5", "cape")]
    public void SubCategoryNames(string id, string expected)
    {
        ProfileFixture.Start();
        Assert.Equal(expected, items[id].getSubCategory());
    }

    /// <summary>
    /// An empty tier counts as bought. The level check includes items that are not owned, which is
    /// why level 1 passes with a single skin bought.
    /// </summary>
    [Fact]
    public void CategoryChecks()
    {
        ProfileFixture.Start();
        var skins = ProfileFixture.Category(4);
        Assert.Equal(1, skins.GetBoughtItemsCount());
        Assert.False(skins.CheckIfBoughtAll());
        Assert.True(skins.CheckIfBoughtAllOfTier(2)); // an empty tier
        Assert.False(skins.CheckIfBoughtAllOfTier(1));
        Assert.True(skins.CheckIfAllUpgradedTo(1));
        Assert.False(skins.CheckIfAllUpgradedTo(2));
    }

    /// <summary>
    /// Opening a pack that is not held returns false and writes no key. Keys end in the position of
    /// the pack or stone, so moving an entry in the catalogue would give its stored count to
    /// another one.
    /// </summary>
    [Fact]
    public void PacksAndStonesStoreTheirCounts()
    {
        var prefs = new MemoryPreferences();
        ProfileFixture.Start(prefs);
        Assert.False(data.packs[1].Open());
        Assert.False(prefs.HasKey("packAmount1"));
        data.packs[2].Gain(1);
        Assert.Equal(1, prefs.GetInt("packAmount2"));
        Assert.True(data.packs[2].Open());
        Assert.Equal(0, prefs.GetInt("packAmount2", -1));
        data.packItems[6].Gain(5);
        data.packItems[6].Use(3);
        Assert.Equal(2, prefs.GetInt("updatedPackItem6"));
    }

    /// <summary>
    /// The first Complete writes and raises achievementShown with the title and the filled-in
    /// pattern. The second finds the achievement already achieved and does neither, also after a
    /// restart, because that state is read back from the store.
    /// </summary>
    [Fact]
    public void CompletingTwiceStoresOnceAndShowsOnce()
    {
        var prefs = new MemoryPreferences();
        ProfileFixture.Start(prefs);
        var shown = new List<(string, string)>();
        AchievementManager.achievementShown += (t, d) => shown.Add((t, d));
        ProfileFixture.Ach("score.3").Complete();
        var writes = prefs.writeCount;
        ProfileFixture.Ach("score.3").Complete();
        Assert.Equal(writes, prefs.writeCount);
        Assert.Equal([("Street Fighter", "Finish a run with more than 1000 points.")], shown);

        ProfileFixture.Restart();
        // Subscribes again for the restarted profile, so a second showing there would add an entry
        // and fail the check below.
        AchievementManager.achievementShown += (t, d) => shown.Add((t, d));
        ProfileFixture.Ach("score.3").Complete();
        Assert.Single(shown);
    }

    [Fact]
    public void AchievementWithABrokenPatternShowsThePatternAsItIs()
    {
        ProfileFixture.Start();
        // Changed after Start, which fills languageData. Only one value is supplied to the
        // pattern, so {1} cannot be formatted.
        languageData["achievementscoreDescription"] = "More than {1} points";
        var shown = new List<string>();
        AchievementManager.achievementShown += (_, d) => shown.Add(d);
        using var cap = Log.Capture();
        ProfileFixture.Ach("score.1").Complete();
        Assert.Equal(["More than {1} points"], shown);
        Assert.Contains(cap.texts, t => t.Contains("not a valid format"));
    }
}
