/*
 * Checks what the items panel and its showcase figure show while the player browses categories,
 * items and tiers. Each test builds its own ItemsFixture and sets up ownership, equipment and tier
 * locks before it browses. It then drives the panel through ChangeCategory, ChangeItem and
 * ChangeTier, or through the fixture's Browse. Results are read from the panel's ids, texts and
 * tier buttons, and from the figure's skin, slots and animation on track 0.
 */
using Dashblade.Data;
using Dashblade.Engine;
using Dashblade.Menus;
using static Dashblade.Game.Tests.Menus.ItemsFixture;

namespace Dashblade.Game.Tests.Menus;

public class ItemsPanelBrowsingTests
{
    static string Track0(ItemsFixture f) => f.showcase.anim.state.GetCurrent(0)!.animation.name;
    /// <summary>
    /// A null result means the slot exists but holds nothing. A misspelt slot name throws instead,
    /// so it cannot pass for an empty slot.
    /// </summary>
    static string? Worn(ItemsFixture f, string slot) => f.showcase.anim.skeleton.FindSlot(slot)!.attachmentName;

    [Fact]
    public void StartsOnTheEquippedWeaponWithItsStatsAndName()
    {
        var f = new ItemsFixture();
        Assert.Equal((0, 0, 0), (f.panel.currentCategoryId, f.panel.currentTier, f.panel.currentItemId));
        Assert.Equal("fist1", f.panel.browsedItem.id);
        // The name is swapped for the translated one, so the check covers the level prefix and
        // colour tag without depending on the wording of the translation.
        Assert.Equal("LVL 1 <COLOR=#37F077FF>Bare Knuckles</COLOR>".Replace("Bare Knuckles", Dashblade.Core.Translator.TranslateText("fist1Name")), f.name.text);
        Assert.Equal(["12", "5", "0", "0"], f.panel.itemStatContainers.Select(s => s.value!.text));
        // The two rows with value 0 must stay visible too.
        Assert.All(f.panel.itemStatContainers, s => Assert.True(s.gameObject.activeSelf));
        Assert.Equal("shock", f.panel.itemStatContainers[2].id);
        Assert.True(f.panel.tierButtons[0].isActive);
    }

    [Fact]
    public void ChangeItemWrapsAtBothEnds()
    {
        var f = new ItemsFixture();
        // Position 0 minus 1 wraps to 4, the last position, and 4 plus 1 wraps back to 0.
        f.panel.ChangeItem(-1);
        Assert.Equal(("polearm1", 4), (f.panel.browsedItem.id, f.panel.currentItemId));
        f.panel.ChangeItem(1);
        Assert.Equal(("fist1", 0), (f.panel.browsedItem.id, f.panel.currentItemId));
    }

    [Fact]
    public void PoseCategoryHidesTheWeaponAndPlaysThePoseUntilLeft()
    {
        var f = new ItemsFixture();
        f.panel.ChangeCategory(ItemsPanel.PoseCategory);
        Assert.Equal("victoryPose1", Track0(f));
        // Either no skin at all or the one named default counts as showing no weapon.
        Assert.Equal("default", f.showcase.anim.skeleton.skin?.name ?? "default");
        f.panel.ChangeItem(1);
        Assert.Equal("victoryPose2", Track0(f));
        // Leaving the pose category has to restore both the idle animation and the equipped
        // weapon's skin, although the category entered holds no weapons.
        f.panel.ChangeCategory(1);
        Assert.Equal("GeneralIdle", Track0(f));
        Assert.Equal("fist1", f.showcase.anim.skeleton.skin!.name);
    }

    [Fact]
    public void ShowcaseWearsTheBrowsedItemOverTheEquippedOnes()
    {
        var f = new ItemsFixture();
        f.Browse(1, 3);
        Assert.Equal("Items/hat3", Worn(f, "Hat"));
        // Moving on to weapons must also take off hat3, which was only browsed and is not
        // equipped.
        f.Browse(0, 2);
        Assert.Equal("sword1", f.showcase.anim.skeleton.skin!.name);
        Assert.Null(Worn(f, "Hat")); // the equipped hat is the bare head
        f.Browse(3, 2);
        Assert.True(f.showcase.cloak.gameObject.activeSelf);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(3, false)]
    [InlineData(5, false)]
    public void OnlyCategoriesWithTiersShowTierButtons(int category, bool shown)
    {
        var f = new ItemsFixture();
        f.panel.ChangeCategory(category);
        Assert.All(f.panel.tierButtons, b => Assert.Equal(shown, b.gameObject.activeSelf));
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(3, true)]
    [InlineData(4, true)]
    [InlineData(5, true)]
    public void NameLineAndPackDropLine(int category, bool single)
    {
        var f = new ItemsFixture();
        var item = f.Browse(category, 1);
        // Items with a single level show the coloured name at once, while items with six levels
        // put the level text in front of it.
        Assert.Equal(single, f.name.text.StartsWith("<COLOR=#37F077FF>", StringComparison.Ordinal));
        Assert.Equal(category >= 3, f.description.text.EndsWith("\n<COLOR=#37F077FF>Can drop from packs</COLOR>", StringComparison.Ordinal));
        Assert.Equal(single ? 1 : 6, item.maxLevel);
    }

    /// <summary>
    /// The two cases sit on either side of the threshold: level 3 keeps the tier shut and level 4
    /// opens it.
    /// </summary>
    [Theory]
    [InlineData(3, false)]
    [InlineData(4, true)]
    public void ALockedTierOpensWhenTheKindBelowReachesLevelFour(int levelBelow, bool opens)
    {
        var f = new ItemsFixture();
        Own(Weapon(2, 1), levelBelow);
        f.Browse(0, 2);
        Assert.Equal(opens, f.panel.tierButtons[1].text!.gameObject.activeSelf);
        Assert.Equal(!opens, f.panel.tierButtons[1].lockObj!.activeSelf);
        // A request for a locked tier is ignored: the tier stays 0 and button 0 stays the active
        // one.
        f.panel.ChangeTier(1);
        Assert.Equal(opens ? 1 : 0, f.panel.currentTier);
        Assert.Equal(opens, f.panel.tierButtons[1].isActive);
        Assert.Equal(!opens, f.panel.tierButtons[0].isActive);
    }

    [Fact]
    public void RefreshingTheTierButtonsWritesNothingAndShowsTheRightTiers()
    {
        // Tier 3 of swords is open and its sword at level 4 reaches tier 4, which no tier stone can unlock.
        var prefs = new MemoryPreferences();
        var f = new ItemsFixture(prefs);
        var locks = Category(0).categoryTierLocks;
        // The second index counts tiers from 0, as currentTier does, so locks[2, 3] belongs to
        // sword4.
        locks[2, 1] = locks[2, 2] = false;
        Own(Weapon(2, 1), 4);
        Own(Weapon(2, 2), 4);
        Own(Weapon(2, 3), 4);
        // Counted after the setup, so that only writes caused by browsing and refreshing can make
        // the later comparisons fail.
        var writes = prefs.writeCount;
        f.Browse(0, 2, tier: 2);
        f.panel.UpdateTierButtons();
        Assert.Equal(writes, prefs.writeCount);
        // The stored lock is still set although the button shows the tier as open. The panel works
        // that out from the sword's level and leaves the lock alone.
        Assert.True(locks[2, 3]);
        Assert.All(f.panel.tierButtons, b => Assert.True(b.text!.gameObject.activeSelf));
        f.panel.ChangeTier(3);
        Assert.Equal("sword4", f.panel.browsedItem.id);
        // other kinds keep their locks
        f.panel.ChangeItem(1);
        // Coming from sword4, the next kind starts at its first tier, because tier 3 is not
        // carried over to a kind where it is locked.
        Assert.Equal("axe1", f.panel.browsedItem.id);
        Assert.False(f.panel.tierButtons[1].text!.gameObject.activeSelf);
        Assert.Equal(writes, prefs.writeCount);
    }

    /// <summary>
    /// The last tier is 3, so 4 is the first value past the end, and int.MaxValue would overflow in
    /// a check that adds to it.
    /// </summary>
    [Theory]
    [InlineData(4)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    public void ChangingTierStaysWithinTheCategorysTiers(int tier)
    {
        var f = new ItemsFixture();
        foreach (var l in new[] { 1, 2, 3 }) Category(0).categoryTierLocks[2, l] = false;
        f.Browse(0, 2, tier: 3);
        Assert.Equal(3, f.panel.currentTier);
        f.panel.ChangeTier(tier);
        // For -1 this shows that a bad tier is refused and not clamped, since clamping would give
        // 0.
        Assert.Equal(3, f.panel.currentTier);
        Assert.True(f.panel.tierButtons[3].isActive);
        // The next button stops at the last tier and does not wrap round to 0.
        f.panel.NextTierButtonPressed();
        Assert.Equal(("sword4", 3), (f.panel.browsedItem.id, f.panel.currentTier));
    }

    [Theory]
    [InlineData("block", "Block", 1, 3)]
    [InlineData("shock", "LightningGod", 0, 2)]
    [InlineData("slowTime", "StopTime", 0, 1)]
    public void StatPopupPosesTheFigureAndGivesBackTheBrowsedItem(string stat, string move, int category, int position)
    {
        var f = new ItemsFixture();
        Own(Category(1).items[1]);
        // A visible hat is equipped first. With the bare head, an empty Hat slot during the pose
        // would prove nothing.
        Category(1).items[1].Equip();
        var item = f.Browse(category, position);
        var row = f.panel.itemStatContainers.First(s => s.id == stat);
        row.OnButtonClick();
        Assert.Equal(move, Track0(f));
        Assert.Null(Worn(f, "Hat"));
        Assert.Equal(Dashblade.Core.Translator.TranslateText(stat + "Name"), f.statPopup.title!.text);
        f.statPopup.Close();
        Assert.Equal("GeneralIdle", Track0(f));
        // With hats browsed, the browsed hat3 returns and not the equipped hat1. With weapons
        // browsed, the weapon returns together with the equipped hat1.
        if (category == 1) Assert.Equal("Items/" + item.id, Worn(f, "Hat"));
        else
        {
            Assert.Equal(item.id, f.showcase.anim.skeleton.skin!.name);
            Assert.Equal("Items/hat1", Worn(f, "Hat"));
        }
    }
}
