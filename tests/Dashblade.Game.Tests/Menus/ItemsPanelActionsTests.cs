/*
 * Tests what the buttons of the items screen do to the wallet, the items, the tier locks and the
 * store. Each test browses to an item, sets up funds or ownership, calls the panel's handlers as
 * the buttons would, and compares the memory state with what was written. Two counters of the
 * memory store carry much of the proof: one batch more means that an action was stored as a unit,
 * and an unchanged write count means that a refusal stored nothing. Handlers are also called when
 * their button is off, since they have to refuse by themselves.
 */
using Dashblade.Data;
using Dashblade.Engine;
using Dashblade.Menus;
using static Dashblade.Game.Tests.Menus.ItemsFixture;

namespace Dashblade.Game.Tests.Menus;

public class ItemsPanelActionsTests
{
    [Fact]
    public void AnUnownedItemShowsOnlyBuyAndBuyingEquipsItAtOnce()
    {
        var prefs = new MemoryPreferences();
        var f = new ItemsFixture(prefs, souls: 5000);
        var hat = f.Browse(1, 2);
        Assert.True(f.Shown(f.panel.buyButton));
        Assert.False(f.Shown(f.panel.equipButton) || f.Shown(f.panel.playButtons));
        Assert.Equal("-:", f.UpgradeArea());

        f.panel.OpenBuyPopup();
        Assert.True(f.buyPopup.isOpen);
        Assert.Equal("6.000", f.Amount(f.buyPopup, 0));
        Assert.False(f.Choice(f.buyPopup, 0).interactable); // 5000 souls do not pay 6000
        // Changing the wallet directly does not update an open popup, so RefreshPopups has to run
        // before the button is read.
        wallet.souls = 7000;
        f.panel.RefreshPopups();
        Assert.True(f.Choice(f.buyPopup, 0).interactable);

        var batches = prefs.batchCount;
        f.panel.BuyWithSoul();
        // The hat costs 6000, so 7000 souls leave 1000.
        Assert.Equal(1000, wallet.souls);
        Assert.Equal((1, "hat2"), (hat.purchaseState, Category(1).equippedItemId));
        Assert.True(f.Shown(f.panel.playButtons));
        Assert.False(f.Shown(f.panel.buyButton));
        Assert.Equal("P0:P1", f.UpgradeArea());
        // Payment, ownership and equipping go out in one batch, so the store cannot hold the
        // payment without the item.
        Assert.Equal(batches + 1, prefs.batchCount);
        Assert.Equal((1000, 1, "hat2"), (prefs.GetInt("souls"), prefs.GetInt("itemPurchaseStatehathat2"), prefs.GetString("equippedhat")));
        Assert.Equal(ItemAction.Bought, f.actions[^1]);
    }

    [Fact]
    public void ASecondPressPaysNothing()
    {
        var f = new ItemsFixture(souls: 100000);
        f.Browse(1, 3);
        f.panel.OpenBuyPopup();
        f.panel.BuyWithSoul();
        Assert.Equal(80000, wallet.souls);
        // Presses again with the popup as it was left, then once more after asking for it anew.
        // The item is owned by then, so both presses are refused and the 20,000 souls are paid
        // once.
        f.panel.BuyWithSoul();
        f.panel.OpenBuyPopup();
        f.panel.BuyWithSoul();
        Assert.Equal(80000, wallet.souls);
        Assert.False(f.Choice(f.buyPopup, 0).interactable);
        Assert.Equal(ItemAction.Refused, f.actions[^1]);

        f.Browse(1, 5); // a jade hat
        wallet.jades = 200;
        f.panel.OpenBuyPopup();
        Assert.True(f.jadePopup.isOpen && f.jadeBuy.interactable);
        f.panel.BuyWithJade();
        f.panel.BuyWithJade();
        // The price of 80 is taken once from 200, although the handler ran twice.
        Assert.Equal(120, wallet.jades);
        Assert.False(f.jadeBuy.interactable);
    }

    [Fact]
    public void PaymentButtonsRefuseWhileAPurchaseRuns()
    {
        // Buying the first hat completes an achievement; a press that arrives while it runs must not pay again.
        var f = new ItemsFixture(souls: 100000);
        f.Browse(1, 1);
        f.panel.OpenBuyPopup();
        var seen = new List<(bool running, bool interactable, int souls)>();
        // Runs inside the first purchase, when the achievement is shown. It notes the panel's
        // state, then tries both a second purchase and an upgrade.
        void Again(string title, string text)
        {
            seen.Add((f.panel.purchaseRunning, f.buyPopup.canvasGroup!.interactable, wallet.souls));
            f.panel.BuyWithSoul();
            f.panel.UpgradeItem(true);
        }
        // The event is static and would outlive this test, so the handler is removed even if the
        // purchase throws.
        AchievementManager.achievementShown += Again;
        try { f.panel.BuyWithSoul(); }
        finally { AchievementManager.achievementShown -= Again; }
        // Assert.All passes on an empty list, so this check proves that the handler ran during the
        // purchase.
        Assert.NotEmpty(seen);
        Assert.All(seen, s => Assert.Equal((true, false), (s.running, s.interactable)));
        Assert.Equal(100000 - 1500, wallet.souls);
        // Level 1 shows that the nested upgrade was refused as well as the nested purchase.
        Assert.Equal(1, f.panel.browsedItem.level);
    }

    [Fact]
    public void AnItemWithBothPricesIsOfferedForJadeOnly()
    {
        var f = new ItemsFixture(souls: 1_000_000, jades: 500);
        var hat = f.Browse(1, 5);
        // The hat already has a jade price; adding a soul price to the catalogue item gives it
        // both.
        hat.coinPrice = 1000;
        f.panel.UpdateItem();
        f.panel.OpenBuyPopup();
        Assert.True(f.jadePopup.isOpen);
        Assert.False(f.buyPopup.isOpen);
        Assert.Equal("80", f.jadePrice.text);
        // The soul handler is called although its popup never opened, and it must refuse despite
        // ample souls.
        f.panel.BuyWithSoul();
        Assert.Equal((0, 1_000_000), (hat.purchaseState, wallet.souls));
    }

    /// <summary>
    /// Subtracting a negative price would add to the wallet: 1000 - (-500) would give 1500 souls.
    /// Each row makes one price negative and sets the other to 0, and neither may sell the hat.
    /// </summary>
    [Theory]
    [InlineData(-500, 0)]
    [InlineData(0, -80)]
    public void NegativePricesPayNothingAndGiveNothing(int coinPrice, int jadePrice)
    {
        var prefs = new MemoryPreferences();
        var f = new ItemsFixture(prefs, souls: 1000, jades: 100);
        var hat = f.Browse(1, 2);
        hat.coinPrice = coinPrice;
        hat.jadePrice = jadePrice;
        f.panel.UpdateItem();
        f.panel.OpenBuyPopup();
        // Counted after the popup is opened, so a difference can come only from the two payment
        // attempts.
        var writes = prefs.writeCount;
        f.panel.BuyWithSoul();
        f.panel.BuyWithJade();
        Assert.Equal((1000, 100, 0), (wallet.souls, wallet.jades, hat.purchaseState));
        Assert.Equal(writes, prefs.writeCount);
        Assert.False(f.Choice(f.buyPopup, 0).interactable);
        Assert.False(f.jadeBuy.interactable);
    }

    [Fact]
    public void TheWalletRefusesNegativePaymentsWithALogLine()
    {
        ProfileFixtureStart();
        wallet.souls = 10;
        wallet.jades = 10;
        using var log = Log.Capture();
        Assert.False(wallet.TryBuyWithSoul(-1));
        Assert.False(wallet.TryBuyWithJade(-50));
        Assert.Equal((10, 10), (wallet.souls, wallet.jades));
        // One line for each refused payment, the soul one and the jade one.
        Assert.Equal(2, log.texts.Count(t => t.Contains("refused")));
    }

    static void ProfileFixtureStart() => Dashblade.Game.Tests.Data.ProfileFixture.Start();

    [Fact]
    public void UpgradingAHatWithSoulsThenStones()
    {
        var prefs = new MemoryPreferences();
        var f = new ItemsFixture(prefs, souls: 200000);
        var hat = f.Browse(1, 1);
        Own(hat, 2);
        f.panel.UpdateItem();
        f.panel.UpgradeButtonPressed();
        // A hat at level 2 costs 2 * 50,000 souls or 2 stones, and the amount is shown with a dot
        // between thousands.
        Assert.Equal(("100.000", "2"), (f.Amount(f.upgradePopup, 0), f.Amount(f.upgradePopup, 1)));
        Assert.True(f.Choice(f.upgradePopup, 0).interactable);
        Assert.False(f.Choice(f.upgradePopup, 1).interactable);
        Assert.Equal("ironStone", f.panel.upgradeStoneImage?.sprite?.name ?? "ironStone");

        var batches = prefs.batchCount;
        f.panel.UpgradeItem(true);
        // 200,000 - 100,000 souls leaves 100,000. The equipped id is checked too, because Own did
        // not equip the hat.
        Assert.Equal((3, 100000, "hat1"), (hat.level, wallet.souls, Category(1).equippedItemId));
        Assert.Equal(batches + 1, prefs.batchCount);
        Assert.Equal("150.000", f.Amount(f.upgradePopup, 0)); // the open popup follows the new level
        Assert.False(f.Choice(f.upgradePopup, 0).interactable);

        Stone(5).Gain(20);
        f.panel.UpgradeItem(true); // short of souls: nothing changes
        Assert.Equal((3, 100000), (hat.level, wallet.souls));
        Assert.Equal(ItemAction.ShortOfSouls, f.actions[^1]);
        // False pays with stones. Level 3 costs 3, so 20 leaves 17.
        f.panel.UpgradeItem(false);
        Assert.Equal((4, 17), (hat.level, Stone(5).amount));
        Assert.Equal((4, 17), (prefs.GetInt("itemLevelhathat1"), prefs.GetInt("updatedPackItem5")));
        // from level 4 souls are not offered: the soul upgrade priced 0 is refused, not free
        Assert.Equal("-", f.Amount(f.upgradePopup, 0));
        Assert.False(f.Choice(f.upgradePopup, 0).interactable);
        Assert.Equal("4", f.Amount(f.upgradePopup, 1));
        f.panel.UpgradeItem(true);
        Assert.Equal((4, 100000), (hat.level, wallet.souls));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AtTheTopLevelAnUpgradeIsRefusedBeforeAnyPayment(bool withSoul)
    {
        var prefs = new MemoryPreferences();
        var f = new ItemsFixture(prefs, souls: 10_000_000);
        var sword = f.Browse(0, 2);
        Own(sword, 6);
        // With this many stones and souls, the top level is the one reason left for a refusal.
        Stone(7).Gain(100);
        f.panel.UpdateItem();
        // Counted after the stones are gained and the panel is updated, so the setup cannot hide a
        // write made by the upgrade.
        var writes = prefs.writeCount;
        f.panel.UpgradeItem(withSoul);
        Assert.Equal((6, 10_000_000, 100), (sword.level, wallet.souls, Stone(7).amount));
        Assert.Equal(writes, prefs.writeCount);
    }

    [Fact]
    public void AnUnownedItemCannotBeUpgradedOrEquipped()
    {
        var f = new ItemsFixture(souls: 10_000_000);
        var dagger = f.Browse(0, 1);
        // Ten million souls would cover the price, so the refusal rests on ownership alone. The
        // dagger stays at level 1 and the weapon equipped before stays on.
        f.panel.UpgradeItem(true);
        f.panel.EquipItem();
        Assert.Equal((1, 10_000_000, "fist1"), (dagger.level, wallet.souls, Category(0).equippedItemId));
    }

    /// <summary>
    /// An owned weapon below level 4 shows P1 and at levels 4 and 5 shows P3. At level 6 it shows
    /// P2 in tier 1 but P4 in tier 4, which has no tier above it. A hat keeps P1 up to level 5 and
    /// then shows P4.
    /// </summary>
    [Theory]
    [InlineData(0, 1, "-:")] // not owned
    [InlineData(0, 1, "P0:P1", 1)]
    [InlineData(0, 1, "P0:P1", 3)]
    [InlineData(0, 1, "P0:P3", 4)]
    [InlineData(0, 1, "P0:P3", 5)]
    [InlineData(0, 1, "P0:P2", 6)]
    [InlineData(0, 4, "P0:P1", 3)]
    [InlineData(0, 4, "P0:P4", 6)]
    [InlineData(1, 1, "P0:P1", 5)]
    [InlineData(1, 1, "P0:P4", 6)]
    [InlineData(3, 1, "-:", 1)] // a cape has one level
    public void UpgradeAreaByTierAndLevel(int category, int tier, string area, int ownedLevel = 0)
    {
        var f = new ItemsFixture();
        // Opens tiers 2 to 4 of weapon kind 2 (tier indexes 1 to 3), so that Browse can reach the
        // tier 4 rows.
        foreach (var t in new[] { 1, 2, 3 }) Category(0).categoryTierLocks[2, t] = false;
        var position = category == 0 ? 2 : 1;
        var item = category == 0 ? Weapon(2, tier) : Category(category).items[position];
        if (ownedLevel > 0) Own(item, ownedLevel);
        f.Browse(category, position, tier - 1);
        // Guards the setup: if browsing ended on another item, the area checked next would belong
        // to the wrong one.
        Assert.Same(item, f.panel.browsedItem);
        Assert.Equal(area, f.UpgradeArea());
    }

    [Fact]
    public void ReachingLevelFourStoresTheNextTierOfThatKindOpenInTheSameBatch()
    {
        var prefs = new MemoryPreferences();
        var f = new ItemsFixture(prefs);
        var sword = f.Browse(0, 2);
        Own(sword, 3);
        Stone(7).Gain(10);
        f.panel.UpdateItem();
        var batches = prefs.batchCount;
        f.panel.UpgradeItem(false);
        Assert.Equal(4, sword.level);
        Assert.Equal(batches + 1, prefs.batchCount);
        // The first index is the weapon kind and the second the tier counted from 0, so [2, 1] is
        // the second tier of swords.
        Assert.False(Category(0).categoryTierLocks[2, 1]);
        Assert.True(prefs.HasKey("categoryTierLock2-1"));
        // The default is true, so a missing key would read as locked. False must therefore have
        // been stored.
        Assert.False(prefs.GetBool("categoryTierLock2-1", true));
        Assert.True(Category(0).categoryTierLocks[3, 1]); // axes stay locked
        Assert.True(f.panel.tierButtons[1].text!.gameObject.activeSelf);
        Assert.Equal("P0:P3", f.UpgradeArea());
        f.panel.NextTierButtonPressed();
        Assert.Equal("sword2", f.panel.browsedItem.id);
    }

    [Fact]
    public void ATierStoneUnlocksTheNextTierAndMovesThere()
    {
        var prefs = new MemoryPreferences();
        var f = new ItemsFixture(prefs);
        var axe = f.Browse(0, 3);
        // Owned at level 1, so the tier can be opened by a tier stone but not by the level.
        Own(axe);
        f.panel.UpdateItem();
        f.panel.TierUpgradeButtonPressed();
        Assert.Equal("T2 Axe", f.tierPopup.title!.text);
        Assert.False(f.tierStoneButton.interactable);
        f.panel.TierUpgrade();
        // Without a stone the panel stays on the first tier and the lock remains.
        Assert.Equal((0, true), (f.panel.currentTier, Category(0).categoryTierLocks[3, 1]));
        Assert.Equal(ItemAction.ShortOfStones, f.actions[^1]);

        Stone(9).Gain(2);
        f.panel.RefreshPopups();
        Assert.True(f.tierStoneButton.interactable);
        var batches = prefs.batchCount;
        f.panel.TierUpgrade();
        // One of the two stones is spent, and the panel moves to tier index 1 and browses the axe
        // there.
        Assert.Equal((1, "axe2", 1), (f.panel.currentTier, f.panel.browsedItem.id, Stone(9).amount));
        Assert.False(Category(0).categoryTierLocks[3, 1]);
        Assert.Equal(batches + 1, prefs.batchCount);
        Assert.Equal((false, 1), (prefs.GetBool("categoryTierLock3-1", true), prefs.GetInt("updatedPackItem9")));
        Assert.True(f.panel.tierButtons[1].isActive);
        Assert.Equal(ItemAction.TierUnlocked, f.actions[^1]);
    }

    [Theory]
    [InlineData(0, 2, 3)] // a tier-3 weapon: no tier stone reaches tier 4
    [InlineData(1, 1, 1)] // a hat: hats have no tiers
    public void ATierStoneIsNotSpentWhenNoTierIsLockedWithinReach(int category, int position, int tier)
    {
        var prefs = new MemoryPreferences();
        var f = new ItemsFixture(prefs);
        // Opens the second and third sword tiers so that the tier 3 sword can be browsed; the
        // fourth keeps its lock.
        foreach (var t in new[] { 1, 2 }) Category(0).categoryTierLocks[2, t] = false;
        var item = f.Browse(category, position, tier - 1);
        Own(item);
        // Three stones are at hand, so a refusal cannot come from a lack of them.
        Stone(9).Gain(3);
        f.panel.UpdateItem();
        f.panel.TierUpgradeButtonPressed();
        Assert.False(f.tierStoneButton.interactable);
        var writes = prefs.writeCount;
        f.panel.TierUpgrade();
        Assert.Equal((3, tier - 1), (Stone(9).amount, f.panel.currentTier));
        Assert.Equal(writes, prefs.writeCount);
        // No lock may be stored for tier index 0 either, the index a search that finds no next
        // tier could wrongly fall back to.
        Assert.False(prefs.HasKey("categoryTierLock" + item.subCategory + "-0"));
    }
}
