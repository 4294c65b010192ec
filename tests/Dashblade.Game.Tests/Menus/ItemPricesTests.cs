/*
 * Pins the price tables of the item shop: stones and souls for an upgrade, and souls for a
 * purchase. Each case builds a bare item from the few fields that set its price, so no host,
 * profile or catalogue is needed.
 */
using Dashblade.Menus;
using static Dashblade.Data.SetupManager;

namespace Dashblade.Game.Tests.Menus;

public class ItemPricesTests
{
    static Item Make(int category, int tier, int level, int coinPrice = 0) =>
        new() { categoryIndex = category, tier = tier, level = level, coinPrice = coinPrice };

    /// <summary>
    /// Within a tier the price rises by the tier number per level, and each tier starts one above
    /// the end of the one before. Tier 2 starts at 7 and rises by 2, so level 6 costs 7 + 5 * 2 =
    /// 17, and tier 3 starts at 18.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(1, 2, 2)]
    [InlineData(1, 3, 3)]
    [InlineData(1, 4, 4)]
    [InlineData(1, 5, 5)]
    [InlineData(1, 6, 6)]
    [InlineData(2, 1, 7)]
    [InlineData(2, 2, 9)]
    [InlineData(2, 3, 11)]
    [InlineData(2, 4, 13)]
    [InlineData(2, 5, 15)]
    [InlineData(2, 6, 17)]
    [InlineData(3, 1, 18)]
    [InlineData(3, 2, 21)]
    [InlineData(3, 3, 24)]
    [InlineData(3, 4, 27)]
    [InlineData(3, 5, 30)]
    [InlineData(3, 6, 33)]
    [InlineData(4, 1, 34)]
    [InlineData(4, 2, 38)]
    [InlineData(4, 3, 42)]
    [InlineData(4, 4, 46)]
    [InlineData(4, 5, 50)]
    [InlineData(4, 6, 54)]
    public void StonesToUpgradeByTierAndLevel(int tier, int level, int stones)
    {
        // the same for every category: the hat of tier 1 at level 2 costs 2 stones, at level 4 it costs 4
        Assert.Equal(stones, ItemPrices.UpgradeStones(Make(0, tier, level)));
        Assert.Equal(stones, ItemPrices.UpgradeStones(Make(1, tier, level)));
    }

    /// <summary>
    /// A price of 0 means that souls cannot raise the item, not that the upgrade is free, so
    /// callers must refuse it. Weapons of tier 2 cost 25,000 times the level, and hats 50,000 times
    /// the level.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 1, 5000)]
    [InlineData(0, 1, 2, 10000)]
    [InlineData(0, 1, 3, 15000)]
    [InlineData(0, 2, 1, 25000)]
    [InlineData(0, 2, 2, 50000)]
    [InlineData(0, 2, 3, 75000)]
    [InlineData(0, 3, 1, 150000)]
    [InlineData(0, 3, 2, 200000)]
    [InlineData(0, 3, 3, 250000)]
    [InlineData(0, 4, 1, 1000000)]
    [InlineData(0, 4, 2, 1250000)]
    [InlineData(0, 4, 3, 1500000)]
    [InlineData(0, 1, 4, 0)] // from level 4 souls no longer raise an item
    [InlineData(0, 4, 5, 0)]
    [InlineData(1, 1, 1, 50000)]
    [InlineData(1, 1, 2, 100000)]
    [InlineData(1, 1, 3, 150000)]
    [InlineData(1, 1, 4, 0)]
    [InlineData(2, 1, 3, 150000)]
    [InlineData(2, 1, 6, 0)]
    [InlineData(3, 1, 1, 0)] // capes, skins and poses have no soul upgrade
    [InlineData(4, 1, 1, 0)]
    [InlineData(5, 1, 1, 0)]
    public void SoulsToUpgradeByCategoryTierAndLevel(int category, int tier, int level, int souls) =>
        Assert.Equal(souls, ItemPrices.UpgradeSouls(Make(category, tier, level)));

    /// <summary>
    /// Weapons (category 0) are priced by tier and ignore coinPrice, which is why 777 never comes
    /// back for them. The other categories tested return coinPrice as it is, and -1 marks an item
    /// that is not for sale.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 777, 1000)]
    [InlineData(0, 2, 777, 50000)]
    [InlineData(0, 3, 777, 250000)]
    [InlineData(0, 4, 777, 1250000)]
    [InlineData(0, 5, 777, -1)] // no weapon price for that tier: not for sale
    [InlineData(1, 1, 777, 777)]
    [InlineData(5, 1, 2500, 2500)]
    public void SoulsToBuy(int category, int tier, int coinPrice, int souls) =>
        Assert.Equal(souls, ItemPrices.Soul(Make(category, tier, 1, coinPrice)));
}
