using Dashblade.Data;
using static Dashblade.Data.SetupManager;

namespace Dashblade.Menus;

/// <summary>
/// What the items screen charges. A price below 0 means the item is not for sale that way;
/// a soul upgrade price of 0 means souls are not offered for the upgrade.
/// </summary>
public static class ItemPrices
{
    /// <summary>Levels from which souls no longer raise an item; stones still do.</summary>
    public const int SoulUpgradeLevelLimit = 4;
    public const int HatBraceletUpgradeStep = 50000;

    /// <summary>Souls to buy: weapons by tier, every other category its own price.</summary>
    public static int Soul(Item item) => item.categoryIndex == ItemCategories.Weapon ? GetLinearWeaponTierSoulPrice(item.tier) : item.coinPrice;

    public static int Jade(Item item) => item.jadePrice;

    /// <summary>Souls to raise the item one level: weapons by tier and level, hats and bracelets level × 50000, else 0; 0 from level 4.</summary>
    public static int UpgradeSouls(Item item)
    {
        if (item.level >= SoulUpgradeLevelLimit) return 0;
        return item.categoryIndex switch
        {
            0 => GetLinearWeaponUpgradeSoulPrice(item.tier, item.level),
            1 or 2 => item.level * HatBraceletUpgradeStep,
            _ => 0,
        };
    }

    /// <summary>Upgrade stones to raise the item one level: 5 × T × (T − 1) / 2 + T × L for tier number T and level L.</summary>
    public static int UpgradeStones(Item item)
    {
        var t = item.tier;
        return 5 * t * (t - 1) / 2 + t * item.level;
    }

    /// <summary>The stone kind that upgrades the item: the pack item at its sub-category + 5.</summary>
    public static PackItem UpgradeStone(Item item) => data.packItems[CatalogueRules.UpgradeStoneBase + item.subCategory];

    public static PackItem tierStone => data.packItems[CatalogueRules.TierStone];
}
