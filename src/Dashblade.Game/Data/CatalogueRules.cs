/*
 * Validates a parsed catalogue by collecting every broken rule as text instead of stopping at the
 * first. Check throws one exception that joins the messages, while Problems returns the list and
 * leaves the decision to its caller. Problems first makes sure the top-level lists exist, then
 * walks categories, stones, packs, achievements and purchases. It hands each category to
 * CheckCategory, passing the same id set and message list, so duplicates are found across
 * categories. The catalogue itself is only read.
 */
using Dashblade.Engine;
using static Dashblade.Data.SetupManager;

namespace Dashblade.Data;

/// <summary>
/// The position contracts every screen and rule relies on. A catalogue that breaks one stops
/// start-up with a message naming the rule, instead of failing somewhere later.
/// </summary>
public static class CatalogueRules
{
    public const int CategoryCount = ItemCategories.Count;
    public const int MaxTiers = 7;
    /// <summary>
    /// Ten kinds make index 9, the tier stone, the last one that must exist.
    /// </summary>
    public const int MinStoneKinds = 10;
    /// <summary>The pack reward display has one slot per stone kind after the jade slot and before the item slot 12.</summary>
    public const int MaxStoneKinds = 11;
    /// <summary>
    /// Challenge reward types 2 to 5 pay packs 0 to 3, so four must exist.
    /// </summary>
    public const int MinPacks = 4;
    public const int TierStone = StoneKinds.Tier;
    public const int UpgradeStoneBase = StoneKinds.UpgradeBase;

    /// <summary>Stats each category's rules read by number (weapon: range, souls, lightning, slowed time; hat: block, recovery; bracelet: reward chance).</summary>
    static readonly int[] statsReadByNumber = [4, 2, 1, 0, 0, 0];

    /// <summary>The fewest positions each achievement group needs.</summary>
    static readonly int[] minAchievements = [1, 1, 13, 6, 6, 5, 10];

    /// <summary>
    /// Used only to reject a weapon's first slot word.
    /// </summary>
    static readonly string[] reservedSlotWords = ["head", "bracelet", "cloak", "cape", "skin"];

    public static void Check(ConfigRoot root, string document)
    {
        var problems = Problems(root);
        if (problems.Count > 0) throw new CatalogueException(document, string.Join("; ", problems));
    }

    public static List<string> Problems(ConfigRoot root)
    {
        // An empty list on return means the catalogue passed.
        var p = new List<string>();
        // The rest of the method indexes these lists without further null checks, so a missing one
        // ends the run here with a single message.
        if (root.itemCategories == null || root.packs == null || root.packItems == null || root.achievementCategories == null || root.iaps == null)
        {
            p.Add("itemCategories, packs, packItems, achievementCategories and iaps must be lists");
            return p;
        }

        if (root.itemCategories.Count < CategoryCount)
            p.Add($"itemCategories needs {CategoryCount} entries (weapon, hat, bracelet, cape, skin, victory pose), has {root.itemCategories.Count}");
        var ids = new HashSet<string>(StringComparer.Ordinal);
        // Runs over the actual count, so a short list is still checked as far as it goes and
        // categories past the sixth are checked too.
        for (var c = 0; c < root.itemCategories.Count; c++) CheckCategory(root, c, ids, p);

        var stones = root.packItems.Count;
        if (stones < MinStoneKinds || stones > MaxStoneKinds)
            p.Add($"packItems needs {MinStoneKinds} to {MaxStoneKinds} stone kinds (0 soul, 1 score, 4 progress, 5 + sub-category upgrade, 9 tier), has {stones}");
        for (var k = 0; k < stones; k++)
            if (string.IsNullOrEmpty(root.packItems[k]?.id)) p.Add($"packItems[{k}] has no id");

        if (root.packs.Count < MinPacks) p.Add($"packs needs at least {MinPacks} entries, has {root.packs.Count}");
        for (var i = 0; i < root.packs.Count; i++)
        {
            var pack = root.packs[i];
            if (pack == null) { p.Add($"packs[{i}] is null"); continue; }
            if (pack.buffStoneAmount < 0 || pack.buffStoneAmount > 3)
                p.Add($"packs[{i}].buffStoneAmount must be 0 to 3 (stones 0 to 2), is {pack.buffStoneAmount}");
            // The limit follows the stone count: 10 kinds allow up to 7. Math.Max keeps it at 0
            // when fewer than 3 kinds are listed, so the message never shows a negative range.
            if (pack.upgradeStoneAmount < 0 || pack.upgradeStoneAmount > Math.Max(0, stones - 3))
                p.Add($"packs[{i}].upgradeStoneAmount must be 0 to {Math.Max(0, stones - 3)} (stones 3 and above), is {pack.upgradeStoneAmount}");
        }

        var groups = root.achievementCategories;
        if (groups.Count < minAchievements.Length)
            p.Add($"achievementCategories needs {minAchievements.Length} groups (score, souls, weapons, hats, bracelets, capes and poses, duels), has {groups.Count}");
        for (var g = 0; g < groups.Count; g++)
        {
            var group = groups[g];
            if (group?.achievements == null) { p.Add($"achievementCategories[{g}] has no achievements list"); continue; }
            // Leaving the group here lets the amount comparison below dereference its entries
            // without null checks.
            if (group.achievements.Contains(null!)) { p.Add($"achievementCategories[{g}] ('{group.id}') holds a null achievement"); continue; }
            // Groups beyond the table have no minimum; the index test also keeps the lookup inside
            // the array.
            if (g < minAchievements.Length && group.achievements.Count < minAchievements[g])
                p.Add($"achievementCategories[{g}] ('{group.id}') needs at least {minAchievements[g]} achievements, has {group.achievements.Count}");
            // Only the score and souls groups need strictly rising amounts: 10, 20, 20 is reported
            // once, for the last pair.
            if (g <= 1)
                for (var a = 1; a < group.achievements.Count; a++)
                    if (group.achievements[a].amount <= group.achievements[a - 1].amount)
                        p.Add($"achievementCategories[{g}] ('{group.id}') amounts must rise with position: {group.achievements[a - 1].amount} then {group.achievements[a].amount}");
        }

        // Purchase ids have their own set, so one may equal an item id. Comparison is ordinal, so
        // case matters.
        var iapIds = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < root.iaps.Count; i++)
        {
            var iap = root.iaps[i];
            if (iap?.id == null) p.Add($"iaps[{i}] has no id");
            else if (!iapIds.Add(iap.id)) p.Add($"iaps id '{iap.id}' appears twice");
        }
        return p;
    }

    static void CheckCategory(ConfigRoot root, int c, HashSet<string> ids, List<string> p)
    {
        var category = root.itemCategories[c];
        if (category == null) { p.Add($"itemCategories[{c}] is null"); return; }
        var name = $"itemCategories[{c}] ('{category.id}')";
        if (string.IsNullOrEmpty(category.id)) p.Add($"{name} has no id");
        // Without items nothing below can be judged, so the category ends here. Bad tier or
        // sub-category counts are only noted, and later steps must cope with them.
        if (category.items == null || category.items.Count == 0) { p.Add($"{name} has no items (its first item is owned from the start)"); return; }
        if (category.numberOfTiers < 1 || category.numberOfTiers > MaxTiers) p.Add($"{name}.numberOfTiers must be 1 to {MaxTiers}, is {category.numberOfTiers}");
        if (category.numberOfSubCategories < 1) p.Add($"{name}.numberOfSubCategories must be at least 1, is {category.numberOfSubCategories}");
        // The larger of the fixed need and the category's own stats list wins: a weapon category
        // listing 3 stats still needs 4 values, one listing 5 needs 5.
        var statsNeeded = Math.Max(c < statsReadByNumber.Length ? statsReadByNumber[c] : 0, category.stats?.Count ?? 0);

        foreach (var item in category.items)
        {
            if (item == null) { p.Add($"{name} holds a null item"); continue; }
            var itemName = $"item '{item.id}' of {name}";
            // The order matters: only an id that is neither empty nor split by ';' enters the
            // shared set, so each item gets at most one id message.
            if (string.IsNullOrEmpty(item.id)) p.Add($"{name} holds an item without id");
            else if (item.id.Contains(';')) p.Add($"{itemName}: ids must not contain ';' (loadout string)");
            else if (!ids.Add(item.id)) p.Add($"item id '{item.id}' appears twice (ids are unique over all categories)");
            // The upper bound is clamped to 1 to 7, so with a numberOfTiers of 0 an item of tier 1
            // still passes and only the category's count is reported.
            if (item.tier < 1 || item.tier > Math.Min(MaxTiers, Math.Max(1, category.numberOfTiers)))
                p.Add($"{itemName}: tier must be 1 to numberOfTiers ({category.numberOfTiers}), is {item.tier}");
            if (item.subCategory < 0 || item.subCategory >= category.numberOfSubCategories)
                p.Add($"{itemName}: subCategory must be below numberOfSubCategories ({category.numberOfSubCategories}), is {item.subCategory}");
            // An item without baseStats is accepted and skips both stat checks.
            if (item.baseStats != null)
            {
                if (item.statUpgradeAmounts == null || item.statUpgradeAmounts.Count < item.baseStats.Count)
                    p.Add($"{itemName}: statUpgradeAmounts must have an entry for every baseStats entry");
                if (item.baseStats.Count < statsNeeded)
                    p.Add($"{itemName}: baseStats needs {statsNeeded} entries, has {item.baseStats.Count}");
            }
            // Sub-category 5 needs the stone at index 10, so with ten kinds (0 to 9) an upgradable
            // item there is reported.
            if (category.maxLevel > 1 && UpgradeStoneBase + item.subCategory >= root.packItems.Count)
                p.Add($"{itemName}: upgradable, but there is no upgrade stone at packItems[{UpgradeStoneBase + item.subCategory}]");
            // Tighter than the general tier check: tier 5 can pass that one in a seven-tier weapon
            // category and still fail here.
            if (c == 0 && (item.tier < 1 || item.tier > 4))
                p.Add($"{itemName}: weapons are priced for tiers 1 to 4 only, tier is {item.tier}");
            if (c <= 2 && item.wieldSlots is { Count: > 0 })
            {
                var first = item.wieldSlots[0];
                // Null marks a weapon, which has no required word, only forbidden ones.
                var expected = c == 1 ? "head" : c == 2 ? "bracelet" : null;
                if (expected != null && first != expected) p.Add($"{itemName}: first slot word must be '{expected}', is '{first}'");
                if (expected == null && Array.IndexOf(reservedSlotWords, first) >= 0) p.Add($"{itemName}: a weapon's first slot word must not be '{first}'");
            }
            if (c == 3 && item.colors != null)
            {
                if (item.colors.Count > 2) p.Add($"{itemName}: a cape has one or two colours, has {item.colors.Count}");
                foreach (var colour in item.colors)
                    if (!Color.TryParseHtml(colour, out _)) p.Add($"{itemName}: colour '{colour}' is not an HTML colour");
            }
        }

        // Single-tier categories are exempt, and so are those whose sub-category count is already
        // reported as too low.
        if (category.numberOfTiers >= 2 && category.numberOfSubCategories >= 1)
        {
            // Items of one kind stand at the position of their sub-category in every tier list.
            for (var t = 1; t <= Math.Min(category.numberOfTiers, MaxTiers); t++)
            {
                // Where keeps catalogue order, so positions count within the tier, whatever items
                // of other tiers stand between.
                var list = category.items.Where(x => x != null && x.tier == t).ToList();
                if (list.Count != category.numberOfSubCategories)
                    p.Add($"{name}: tier {t} must hold one item per sub-category ({category.numberOfSubCategories}), holds {list.Count}");
                // Sub-categories must read 0, 1, 2 and so on. An order of 0, 2, 1 gives two
                // messages, and a missing item also shifts those after it.
                for (var pos = 0; pos < list.Count; pos++)
                    if (list[pos].subCategory != pos)
                        p.Add($"{name}: item '{list[pos].id}' stands at position {pos} of tier {t} but its subCategory is {list[pos].subCategory}");
            }
        }
    }
}
