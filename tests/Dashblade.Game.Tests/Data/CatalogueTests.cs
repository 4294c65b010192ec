/*
 * Checks that the shipped catalogue keeps the positions, counts, ranges and text keys that callers
 * reach by index or by a composed name. The rule check parses the shipped configuration directly;
 * the other tests go through Loaded, which starts a profile and hands back the static
 * SetupManager.data. Categories, weapon tiers, stones, packs and achievement groups are addressed
 * by number, so moving an entry can break callers even when nothing is lost. One test sets levels
 * on the loaded items, so a root should not be shared between tests.
 */
using System.Text.RegularExpressions;
using Dashblade.Core;
using Dashblade.Data;
using Dashblade.Engine;
using static Dashblade.Data.SetupManager;

namespace Dashblade.Game.Tests.Data;

/// <summary>The shipped catalogue keeps every position contract the screens and rules rely on.</summary>
public class CatalogueTests
{
    /// <summary>
    /// Start has to run before data is read, since it fills the static catalogue and the
    /// languageData that the text tests look into.
    /// </summary>
    static ConfigRoot Loaded()
    {
        ProfileFixture.Start();
        return data;
    }

    [Fact]
    public void ShippedCatalogueBreaksNoRule()
    {
        var root = SetupManager.ParseCatalogue(ProfileFixture.ShippedConfig());
        Assert.Empty(CatalogueRules.Problems(root));
    }

    /// <summary>
    /// The index of a category is its identity for callers: 0 is weapons and 5 is victory poses.
    /// The order of the stat names matters in the same way, because GetStat takes a position, so
    /// GetStat(1) on a weapon is soulGain.
    /// </summary>
    [Fact]
    public void CategoriesStandAtTheirPositions()
    {
        var root = Loaded();
        Assert.Equal(["weapon", "hat", "bracelet", "cape", "skin", "victoryPose"], root.itemCategories.Select(c => c.id));
        Assert.Equal("fist1", root.itemCategories[0].items[0].id);
        Assert.Equal("hat0", root.itemCategories[1].items[0].id);
        Assert.Equal("bracelet0", root.itemCategories[2].items[0].id);
        Assert.Equal(["range", "soulGain", "shock", "slowTime"], root.itemCategories[0].stats!);
        Assert.Equal(["block", "recovery"], root.itemCategories[1].stats!);
        Assert.Single(root.itemCategories[2].stats!);
    }

    /// <summary>
    /// The tier list counts from 0 while ids count from 1, so tier[1][2] must be sword2. The
    /// position inside a tier must equal the item's subCategory, which also selects its tier locks
    /// and its upgrade stone.
    /// </summary>
    [Fact]
    public void WeaponsFillEveryTierWithOneItemPerKindAtItsPosition()
    {
        var weapons = Loaded().itemCategories[0];
        Assert.Equal(4, weapons.numberOfTiers);
        Assert.Equal(5, weapons.numberOfSubCategories);
        Assert.Equal(6, weapons.maxLevel);
        string[] kinds = ["fist", "dagger", "sword", "axe", "polearm"];
        for (var t = 0; t < 4; t++)
        {
            Assert.Equal(5, weapons.tier[t].Count);
            for (var k = 0; k < 5; k++)
            {
                var item = weapons.tier[t][k];
                Assert.Equal(k, item.subCategory);
                Assert.Equal(kinds[k] + (t + 1), item.id);
                // A price of -1 is the answer for tiers outside 1 to 4, so this proves that
                // item.tier holds a number that can be bought.
                Assert.NotEqual(-1, GetLinearWeaponTierSoulPrice(item.tier));
                Assert.True(item.reach > 0);
                Assert.Equal("weapon", item.wieldSlots![0]);
            }
        }
        // The list has entries for tiers beyond the four in use; they must exist and stay empty,
        // or the indexer would throw here.
        for (var t = 4; t < 7; t++) Assert.Empty(weapons.tier[t]);
    }

    /// <summary>
    /// A stat grows by a fixed amount per level, so testing level 1 and the highest level also
    /// bounds the levels between them.
    /// </summary>
    [Fact]
    public void StatsStayInTheRangesTheFightUses()
    {
        var root = Loaded();
        foreach (var item in root.itemCategories[0].items)
            foreach (var level in new[] { 1, item.maxLevel })
            {
                item.level = level;
                // range 10 gives a 2-unit dash, 50 a 4-unit one; cooldown 100 - 1.5 x stat stays at 10 s or more
                Assert.InRange(item.GetStat(0), 5, 50);
                Assert.InRange(item.GetStat(1), 1, 200);
                Assert.InRange(item.GetStat(2), 0, 60);
                Assert.InRange(item.GetStat(3), 0, 60);
            }
        foreach (var item in root.itemCategories[1].items)
            foreach (var level in new[] { 1, item.maxLevel })
            {
                item.level = level;
                Assert.InRange(item.GetStat(0), 0, 50);
                Assert.InRange(item.GetStat(1), 10, 22); // recovery 0.7 s down to 0.1 s
            }
        // Bracelets are tested at their highest level only, so this limits the top value and does
        // not look at level 1.
        foreach (var item in root.itemCategories[2].items)
        {
            item.level = item.maxLevel;
            Assert.InRange(item.GetStat(0), 0, 60);
        }
    }

    /// <summary>
    /// Compares the weakest earner of a tier with the best earner of the tier below, so the ranges
    /// may not even touch. Equal values fail.
    /// </summary>
    [Fact]
    public void SoulIncomeGrowsWithEveryWeaponTier()
    {
        var weapons = Loaded().itemCategories[0];
        for (var t = 1; t < 4; t++)
            Assert.True(weapons.tier[t].Min(i => i.GetStat(1)) > weapons.tier[t - 1].Max(i => i.GetStat(1)),
                $"tier {t + 1} weapons should earn more souls than every tier {t} weapon");
    }

    [Fact]
    public void StonesAndPacksStandAtTheirPositions()
    {
        var root = Loaded();
        Assert.InRange(root.packItems.Count, 10, 11);
        Assert.Equal("soulStone", root.packItems[0].id);
        Assert.Equal("scoreStone", root.packItems[1].id);
        Assert.Equal("progressStone", root.packItems[4].id);
        Assert.Equal("skyStone", root.packItems[9].id);
        // The upgrade stone of an item stands at subCategory + 5. A polearm has subCategory 4 and
        // needs position 9, which is the last one when there are ten stones.
        foreach (var category in root.itemCategories.Where(c => c.maxLevel > 1))
            foreach (var item in category.items)
                Assert.True(item.subCategory + 5 < root.packItems.Count, $"{item.id} has no upgrade stone");

        // The exact numbers of the first three packs are fixed here. The opening tests rely on
        // pack 2 having an item chance of 1, because they expect its roll to name an item.
        Assert.True(root.packs.Count >= 4);
        var p0 = root.packs[0];
        Assert.Equal((2, 1, 3, 1, 0f), (p0.buffStoneAmount, p0.buffStoneStackAmount, p0.upgradeStoneAmount, p0.upgradeStoneStackAmount, p0.itemDropChance));
        var p1 = root.packs[1];
        Assert.Equal((2, 3, 4, 5, 0.25f, false), (p1.buffStoneAmount, p1.buffStoneStackAmount, p1.upgradeStoneAmount, p1.upgradeStoneStackAmount, p1.itemDropChance, p1.specialSkin));
        var p2 = root.packs[2];
        Assert.Equal((3, 10, 6, 20, 1f, true), (p2.buffStoneAmount, p2.buffStoneStackAmount, p2.upgradeStoneAmount, p2.upgradeStoneStackAmount, p2.itemDropChance, p2.specialSkin));
        foreach (var pack in root.packs)
        {
            // Positions 0 to 2 are buff stones, and a pack gives distinct upgrade kinds from the
            // rest. With ten stones there are seven such kinds, so an amount of 8 could not be
            // filled.
            Assert.True(pack.upgradeStoneAmount <= root.packItems.Count - 3);
            // Low rolls run from 1 to lowMinJade - 1 and high rolls from lowMinJade to highMaxJade
            // - 1. A lowMinJade of 1 would leave the low range empty.
            Assert.True(pack.lowMinJade > 1 && pack.highMaxJade > pack.lowMinJade, "jade rolls need a low and a high range");
        }
    }

    [Fact]
    public void WardrobeCategoriesHoldWhatPacksAndAchievementsNeed()
    {
        var root = Loaded();
        var capes = root.itemCategories[3].items;
        // The pattern also rejects a null colour list, so a cape without colours does not count
        // towards the twelve.
        Assert.True(capes.Count(c => c.colors is { Count: >= 1 and <= 2 }) >= 12);
        Assert.All(capes, c => Assert.InRange(c.length, 1, 3));
        // Each length from 1 to 3 must occur, since packs limit the capes they drop by length.
        Assert.Equal([1, 2, 3], capes.Select(c => c.length).Distinct().Order());
        Assert.Contains(root.itemCategories[4].items, s => s.isSpecial);
        // The profile is new, so purchaseState 0 means not yet owned; a plain skin besides the
        // owned ones must be left to obtain.
        Assert.Contains(root.itemCategories[4].items, s => !s.isSpecial && s.purchaseState == 0);
        Assert.All(root.itemCategories[5].items, p => Assert.StartsWith("victoryPose", p.id));
        // Every item but the free first one has a price.
        foreach (var category in root.itemCategories.Skip(1))
            Assert.All(category.items.Skip(1), i => Assert.True(i.coinPrice > 0 || i.jadePrice > 0, i.id));
    }

    /// <summary>
    /// The last check multiplies the first weapon's soul stat by 50 and wants a result from 200 to
    /// 1000, the tier-1 price and a fifth of it. That allows a stat from 4 to 20.
    /// </summary>
    [Fact]
    public void FirstPurchasesAreCheapAndNothingCostsMoreThanATierFourWeapon()
    {
        var root = Loaded();
        for (var c = 1; c < 6; c++)
        {
            // Items priced in jade are left out. Min throws on an empty list, so each of these
            // categories also needs at least one item sold for souls alone.
            var soulPrices = root.itemCategories[c].items.Where(i => i.jadePrice == 0 && i.coinPrice > 0).Select(i => i.coinPrice).ToList();
            Assert.True(soulPrices.Min() <= 3000, $"category {c} should offer a first purchase within a few runs");
            Assert.True(soulPrices.Max() <= GetLinearWeaponTierSoulPrice(4));
        }
        // Starter souls per thug kill (stat 1 x 1 soul, doubled by the wallet) make a tier-1 weapon a few runs away.
        Assert.InRange(root.itemCategories[0].items[0].GetStat(1) * 2 * 25, GetLinearWeaponTierSoulPrice(1) / 5, GetLinearWeaponTierSoulPrice(1));
    }

    [Fact]
    public void AchievementGroupsHoldEveryPositionWithRisingThresholds()
    {
        var root = Loaded();
        Assert.Equal(["score", "souls", "weapons", "hats", "bracelets", "wardrobe", "duels"], root.achievementCategories.Select(g => g.id));
        // Smallest count for each group, in the same order as the ids above. Achievements are
        // picked by position, so a shorter group would leave some of them unreachable.
        int[] minimum = [1, 1, 13, 6, 6, 5, 10];
        for (var g = 0; g < 7; g++) Assert.True(root.achievementCategories[g].achievements.Count >= minimum[g]);
        for (var g = 0; g < 2; g++)
        {
            // Only the first two groups, score and souls, are tied to amounts. The sorted list
            // must equal the list as it stands, and the distinct count rules out equal neighbours,
            // so the amounts rise strictly.
            var amounts = root.achievementCategories[g].achievements.Select(a => a.amount).ToList();
            Assert.Equal(amounts.Order(), amounts);
            Assert.Equal(amounts.Count, amounts.Distinct().Count());
        }
    }

    [Fact]
    public void EveryTextTheGameAsksForHasAnEnglishText()
    {
        var root = Loaded();
        var ids = new List<string>
        {
            "namelessWarrior", "souls", "jades", "buyFor", "reviewReward", "wonReward", "dailyChallengeReward",
            "weeklyChallengeReward", "LVL", "ChanceToDropFromPacks", "duel", "normal", "daily", "weekly", "overall",
            "dailyReset", "weeklyReset", "sunday", "youHaventPlayedDuel", "youAreAtTopPercentage", "signingInTo",
            "loading", "sound", "music", "rangeMarkers", "realisticBlood", "on", "off",
        };
        foreach (var category in root.itemCategories)
        {
            ids.AddRange(category.items.SelectMany(i => new[] { i.id + "Name", i.id + "Description" }));
            if (category.stats != null) ids.AddRange(category.stats.SelectMany(s => new[] { s + "Name", s + "Description" }));
        }
        ids.AddRange(root.packItems.SelectMany(s => new[] { s.id + "Name", s.id + "Description" }));
        // The first two groups share one description pattern per group, filled with the threshold;
        // achievements in later groups each need a description of their own.
        for (var g = 0; g < root.achievementCategories.Count; g++)
        {
            var group = root.achievementCategories[g];
            foreach (var a in group.achievements)
            {
                ids.Add("achievement" + group.id + a.id + "Title");
                if (g > 1) ids.Add("achievement" + group.id + a.id + "Description");
            }
            if (g <= 1)
            {
                ids.Add("achievement" + group.id + "Description");
                var pattern = languageData["achievement" + group.id + "Description"];
                Assert.Contains("{0}", pattern);
                // With {0} taken out no brace may remain. A pattern holding {1} would fail to
                // format, as only one value is supplied.
                Assert.Empty(Regex.Matches(pattern.Replace("{0}", ""), "[{}]"));
            }
        }
        // Missing keys are collected first, so a failure names them together; the indexer in the
        // last check would stop at the first absent key.
        var missing = ids.Where(id => !languageData.ContainsKey(id)).ToList();
        Assert.Empty(missing);
        Assert.All(ids, id => Assert.False(string.IsNullOrWhiteSpace(languageData[id]), id));
    }

    [Fact]
    public void HighlightTagsAreBalanced()
    {
        // Called for its effect on languageData; the root it returns is not needed.
        Loaded();
        foreach (var (key, text) in languageData)
        {
            // Counts tags without looking at their order. Only this exact colour counts as an
            // opening, so text that opens with another colour and closes it is reported as
            // unbalanced.
            var opens = Regex.Matches(text, "<COLOR=#37F077FF>").Count;
            var closes = Regex.Matches(text, "</COLOR>").Count;
            Assert.True(opens == closes, $"{key}: unbalanced colour tags");
        }
    }

    /// <summary>
    /// Items and stones both build their keys as id + "Name" and id + "Description", so an id used
    /// by both would show one text for two things.
    /// </summary>
    [Fact]
    public void ItemAndStoneIdsShareNoTranslationKey()
    {
        var root = Loaded();
        var itemIds = root.itemCategories.SelectMany(c => c.items).Select(i => i.id).ToHashSet();
        Assert.DoesNotContain(root.packItems, s => itemIds.Contains(s.id));
    }
}
