/*
 * Changes the state of items, packs and stones in the profile and looks up weapon prices in souls.
 * A change is made on the object in memory first and then written to Prefs, so screens read the
 * new value without reloading. Buying and upgrading finish by completing achievements, which are
 * judged from the whole category and therefore need the new state in place. No souls or jade are
 * taken here; PackOpening calls Open, Gain and Buy inside one store batch and puts the memory
 * values back if it fails.
 */
using Dashblade.Engine;

namespace Dashblade.Data;

public partial class SetupManager
{
    public static readonly string[] weaponKindNames = ["Fist Weapon", "Dagger", "Sword", "Axe", "Polearm"];

    public partial class Item
    {
        /// <summary>The stat at the item's level: base + gain × (level − 1); 0 when the item has no stats.</summary>
        public int GetStat(int statId)
        {
            // statUpgradeAmounts must be set whenever baseStats is. With base 10, gain 3 and level
            // 4 the result is 10 + 3 × 3 = 19.
            if (baseStats == null) return 0;
            return baseStats[statId] + statUpgradeAmounts![statId] * (level - 1);
        }

        /// <summary>The weapon kind name for weapons of kinds 0 to 4, else the category id.</summary>
        public string getSubCategory() =>
            categoryIndex == ItemCategories.Weapon && subCategory >= 0 && subCategory < weaponKindNames.Length ? weaponKindNames[subCategory] : categoryId;

        public void Buy()
        {
            // Set before the achievement check, because the category counts must already include
            // this item.
            purchaseState = 1;
            Prefs.SetInt("itemPurchaseState" + categoryId + id, 1);
            CompletePurchaseAchievements();
        }

        public void Upgrade()
        {
            // Returns without telling the caller, so a caller that charges for the upgrade has to
            // know beforehand that it will take place.
            if (purchaseState != 1 || level >= maxLevel) return;
            level++;
            Prefs.SetInt("itemLevel" + categoryId + id, level);
            CompleteUpgradeAchievements();
        }

        public void Equip()
        {
            var category = data.itemCategories[categoryIndex];
            // The id and the object must change together: GetItemsJsonString reads equippedItem
            // for the first three categories but equippedItemId for cape and skin.
            category.equippedItemId = id;
            category.equippedItem = this;
            Prefs.SetString("equipped" + categoryId, id);
        }

        /// <summary>The first locked tier index above the item's own, among indexes up to 2; 0 when none.</summary>
        public int GetLockedTier()
        {
            var locks = data.itemCategories[categoryIndex].categoryTierLocks;
            // A tier 1 item tries indexes 1 and 2, so with only 2 locked the result is 2; from
            // tier 3 up the loop does not run.
            for (var t = tier; t <= 2; t++)
                if (t < locks.GetLength(1) && locks[subCategory, t]) return t;
            return 0;
        }

        public void UnlockTier()
        {
            // Clears one lock per call, the lowest that GetLockedTier finds, so two locked tiers
            // take two calls.
            var t = GetLockedTier();
            var locks = data.itemCategories[categoryIndex].categoryTierLocks;
            if (t < locks.GetLength(1)) locks[subCategory, t] = false;
            Prefs.SetBool("categoryTierLock" + subCategory + "-" + t, false);
        }

        void CompletePurchaseAchievements()
        {
            var category = data.itemCategories[categoryIndex];
            switch (categoryIndex)
            {
                case ItemCategories.Weapon:
                    Complete(AchievementGroups.Weapons, 0);
                    if (tier == 3) Complete(AchievementGroups.Weapons, 6);
                    if (tier == 2) Complete(AchievementGroups.Weapons, 5);
                    // Buying the last missing weapon of a tier can complete several achievements
                    // in one call, since these checks are independent.
                    if (category.CheckIfBoughtAllOfTier(3)) Complete(AchievementGroups.Weapons, 9);
                    if (category.CheckIfBoughtAllOfTier(2)) Complete(AchievementGroups.Weapons, 8);
                    if (category.CheckIfBoughtAllOfTier(1)) Complete(AchievementGroups.Weapons, 7);
                    break;
                case ItemCategories.Hat:
                    Complete(AchievementGroups.Hats, 0);
                    if (category.CheckIfBoughtAll()) Complete(AchievementGroups.Hats, 4);
                    break;
                case ItemCategories.Bracelet:
                    Complete(AchievementGroups.Bracelets, 0);
                    if (category.CheckIfBoughtAll()) Complete(AchievementGroups.Bracelets, 4);
                    break;
                case ItemCategories.Cape:
                    // Only the highest step reached is completed. Capes bought one at a time still
                    // pass 5 and 10 on the way, so the lower steps are completed by earlier
                    // purchases.
                    if (category.CheckIfBoughtAll()) Complete(AchievementGroups.CapesAndPoses, 2);
                    else if (category.GetBoughtItemsCount() >= 10) Complete(AchievementGroups.CapesAndPoses, 1);
                    else if (category.GetBoughtItemsCount() >= 5) Complete(AchievementGroups.CapesAndPoses, 0);
                    break;
                case ItemCategories.VictoryPose:
                    Complete(AchievementGroups.CapesAndPoses, 3);
                    if (category.CheckIfBoughtAll()) Complete(AchievementGroups.CapesAndPoses, 4);
                    break;
            }
        }

        void CompleteUpgradeAchievements()
        {
            var category = data.itemCategories[categoryIndex];
            switch (categoryIndex)
            {
                case ItemCategories.Weapon:
                    Complete(AchievementGroups.Weapons, 1);
                    // Testing for the exact level is enough because Upgrade raises it by one and
                    // then calls this, so levels 3, 5 and 6 are each met when passed.
                    if (level == 6) Complete(AchievementGroups.Weapons, 4);
                    if (level == 5) Complete(AchievementGroups.Weapons, 3);
                    if (level == 3) Complete(AchievementGroups.Weapons, 2);
                    if (category.CheckIfAllUpgradedTo(6)) Complete(AchievementGroups.Weapons, 12);
                    if (category.CheckIfAllUpgradedTo(5)) Complete(AchievementGroups.Weapons, 11);
                    if (category.CheckIfAllUpgradedTo(3)) Complete(AchievementGroups.Weapons, 10);
                    break;
                case ItemCategories.Hat:
                case ItemCategories.Bracelet:
                    var g = categoryIndex == ItemCategories.Hat ? AchievementGroups.Hats : AchievementGroups.Bracelets;
                    Complete(g, 0);
                    if (level == 6) Complete(g, 3);
                    if (level == 5) Complete(g, 2);
                    if (level == 3) Complete(g, 1);
                    if (category.CheckIfAllUpgradedTo(6)) Complete(g, 5);
                    break;
            }
        }

        /// <summary>
        /// Positions are fixed indexes into the group's list, so reordering the achievements in the
        /// catalogue would complete the wrong ones. Repeated calls are harmless, as a completed
        /// achievement ignores them.
        /// </summary>
        static void Complete(int group, int position) => data.achievementCategories[group].achievements[position].Complete();
    }

    public partial class ItemCategory
    {
        /// <summary>
        /// Counts only state 1, the one Buy sets, whereas the two checks below accept any state but
        /// 0.
        /// </summary>
        public int GetBoughtItemsCount() => items.Count(x => x.purchaseState == 1);

        public bool CheckIfBoughtAll() => items.TrueForAll(x => x.purchaseState != 0);

        /// <summary>
        /// Tiers count from 1 and the lists from 0, so tier 3 reads tier[2]; an empty tier counts
        /// as fully bought.
        /// </summary>
        public bool CheckIfBoughtAllOfTier(int t) => tier[t - 1].TrueForAll(x => x.purchaseState != 0);

        /// <summary>
        /// Unowned items count too, so a single one below the level makes this false.
        /// </summary>
        public bool CheckIfAllUpgradedTo(int amt) => items.TrueForAll(x => x.level >= amt);
    }

    public partial class Pack
    {
        public void Gain(int amt)
        {
            amount += amt;
            Prefs.SetInt("packAmount" + id, amount);
        }

        /// <summary>
        /// Takes one pack off the stock and nothing more; the contents are rolled and granted by
        /// PackOpening.
        /// </summary>
        public bool Open()
        {
            if (amount <= 0) return false;
            amount--;
            Prefs.SetInt("packAmount" + id, amount);
            return true;
        }
    }

    public partial class PackItem
    {
        public void Gain(int amt)
        {
            // The new total is stored, not the difference, so memory must hold the current stock
            // before this runs.
            amount += amt;
            Prefs.SetInt("updatedPackItem" + index, amount);
        }

        /// <summary>Spends stones; callers check the stock first.</summary>
        public void Use(int amt)
        {
            amount -= amt;
            Prefs.SetInt("updatedPackItem" + index, amount);
        }
    }

    /// <summary>
    /// Rows are weapon tiers 1 to 4, so a tier is looked up at tier − 1.
    /// </summary>
    static readonly int[,] weaponSoulPrices =
    {
        // purchase, upgrade from level 1, from level 2, from any other level
        { 1000, 5000, 10000, 15000 },
        { 50000, 25000, 50000, 75000 },
        { 250000, 150000, 200000, 250000 },
        { 1250000, 1000000, 1250000, 1500000 },
    };

    /// <summary>
    /// The −1 for an unknown tier means no price; EconomyManager.TryBuyWithSoul refuses it as
    /// negative.
    /// </summary>
    public static int GetLinearWeaponTierSoulPrice(int tier) =>
        tier is >= 1 and <= 4 ? weaponSoulPrices[tier - 1, 0] : -1;

    public static int GetLinearWeaponUpgradeSoulPrice(int tier, int level)
    {
        if (tier is < 1 or > 4) return -1;
        // Tier 2 at level 3 reads row 1, column 3, which is 75000; level 2 of tier 3 costs 200000.
        // The level is not checked against the item's maximum.
        return weaponSoulPrices[tier - 1, level switch { 1 => 1, 2 => 2, _ => 3 }];
    }
}
