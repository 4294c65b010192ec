/*
 * Tests buying and opening packs on a packs panel that is put together by hand with fake texts.
 * PacksFixture loads a fresh profile, wires the panel while its object is inactive, then activates
 * it and steps one frame so that it starts fully wired. Tests act through the panel or its pack
 * buttons and check the catalogue, the wallet, the reward slots and the preference store. The
 * catalogue, items and translations are static members of SetupManager, so they may be changed
 * only once the fixture has loaded the profile. Building a second fixture on the same store plays
 * a restart.
 */
using Dashblade.Core;
using Dashblade.Data;
using Dashblade.Engine;
using Dashblade.Game.Tests.Data;
using Dashblade.Menus;
using static Dashblade.Data.SetupManager;

namespace Dashblade.Game.Tests.Menus;

/// <summary>A packs panel over the shipped catalogue, its texts fakes, without a reveal (every slot shows at once).</summary>
sealed class PacksFixture
{
    public readonly HeadlessHost host;
    public readonly MemoryPreferences prefs;
    public readonly PacksPanel panel;
    public readonly PopUp buyPopup, rewardPanel, itemPopup;
    public readonly FakeCanvasGroup display = new();
    /// <summary>
    /// Counts calls to the panel's openStore hook, so a test can see that the store was asked for
    /// without having one.
    /// </summary>
    public int storeOpened;

    /// <summary>
    /// Pass the store of an earlier fixture to play a restart. beforeStart runs after the profile
    /// is loaded but before the panel exists, which is the moment to change prices or texts that
    /// the panel reads while starting.
    /// </summary>
    public PacksFixture(MemoryPreferences? store = null, Action? beforeStart = null)
    {
        prefs = store ?? new MemoryPreferences();
        host = ProfileFixture.Start(prefs);
        // The hooks are static, so any set by an earlier test would otherwise still act here.
        PacksPanel.ResetHooks();
        beforeStart?.Invoke();
        PopUp Popup(string name) => new GameObject(name, active: false).AddComponent<PopUp>(p =>
        {
            p.title = new FakeText();
            p.description = new FakeText();
        });
        buyPopup = Popup("Buy");
        rewardPanel = Popup("Reward");
        itemPopup = Popup("ItemInfo");
        // Kept inactive until all fields are set, because the panel would otherwise start with
        // missing references.
        var go = new GameObject("Packs", active: false);
        panel = go.AddComponent<PacksPanel>();
        panel.buyPackPopup = buyPopup;
        panel.RewardPanel = rewardPanel;
        panel.packItemsCanvas = display;
        panel.openStore = () => storeOpened++;
        // One button per catalogue pack in the same order, so a button's position is its pack
        // index.
        panel.packButtons = data.packs.Select((_, i) => new GameObject("Pack" + i, go.transform).AddComponent<PackButton>(b =>
        {
            b.priceText = new FakeText();
            b.amountText = new FakeText();
            b.buyButton = new GameObject("Buy", b.transform);
        })).ToArray();
        panel.smallPackItems = data.packItems.Select((_, i) => new GameObject("Stone" + i, go.transform).AddComponent<PackItemObject>(o =>
        {
            o.amount = new FakeText();
            o.Title = new FakeText();
            o.Description = new FakeText();
            o.itemPopup = itemPopup;
        })).ToArray();
        // Slot 0 shows jade, stone s goes to slot s + 1, and slot 12 shows the item. The three
        // icons stand in the order skin, cape, pose, and the opening test relies on that order.
        panel.packItems = Enumerable.Range(0, 13).Select(i => new GameObject("Slot" + i, rewardPanel.transform).AddComponent<PackItemLarge>(s =>
        {
            s.amount = new FakeText();
            s.itemIcons = [new GameObject("Skin", s.transform), new GameObject("Cape", s.transform), new GameObject("Pose", s.transform)];
        })).ToArray();
        go.SetActive(true);
        host.Step();
    }

    public string Text(ITextView? t) => t!.text;

    /// <summary>
    /// Amounts held, indexed by stone, in the same order as the stones of a roll, so the two can be
    /// compared directly.
    /// </summary>
    public int[] stones => data.packItems.Select(s => s.amount).ToArray();

    /// <summary>The slots shown, by slot number.</summary>
    public int[] shownSlots => panel.packItems.Select((s, i) => (s, i)).Where(x => x.s.gameObject.activeSelf).Select(x => x.i).ToArray();
}

public class PacksPanelTests
{
    [Fact]
    public void TheStoneRowNamesEachStoneAndItsPopupDescribesIt()
    {
        var f = new PacksFixture();
        var entry = f.panel.smallPackItems[0];
        // The fixture never sets this id, so it shows that the panel fills the entries from the
        // catalogue.
        Assert.Equal("soulStone", entry.itemId);
        Assert.Equal("Soul Stone", f.Text(entry.Title));
        Assert.StartsWith("Use it at the start of a run", f.Text(entry.Description));

        // The entries share one popup, so a click has to copy this stone's texts into it.
        entry.OnClick();
        Assert.True(f.itemPopup.isOpen);
        Assert.Equal("Soul Stone", f.Text(f.itemPopup.title));
        Assert.Equal(f.Text(entry.Description), f.Text(f.itemPopup.description));
    }

    [Fact]
    public void TheScreensTextsComeFromTheTranslations()
    {
        var f = new PacksFixture(beforeStart: () =>
        {
            languageData["youHave"] = "Du hast: ";
            languageData["buyFor"] = "Kaufen für";
            languageData["jades"] = "Jade";
            languageData["pack1Description"] = "2 zufällige Buff-Steine x3";
        });
        // Set directly, without telling the panel. The label must pick up the new amount within a
        // frame.
        data.packItems[4].amount = 7;
        f.host.Step();
        Assert.Equal("Du hast: 7", f.Text(f.panel.smallPackItems[4].amount));
        f.panel.BuyPack(1);
        // The title joins the buyFor text, the pack's price of 90 and the word for jade with
        // spaces.
        Assert.Equal("Kaufen für 90 Jade", f.Text(f.buyPopup.title));
        Assert.Equal("2 zufällige Buff-Steine x3", f.Text(f.buyPopup.description));
    }

    [Fact]
    public void TheEnglishPackDescriptionsAreTheFixedTexts()
    {
        var f = new PacksFixture();
        string Offer(int i)
        {
            // BuyPack only selects the pack and fills the offer popup, so all three can be read in
            // turn without paying.
            f.panel.BuyPack(i);
            return f.Text(f.buyPopup.description);
        }
        Assert.Equal("2 random buff stones x1\n3 random upgrade stones x1", Offer(0));
        Assert.Equal("2 random buff stones x3\n4 random upgrade stones x5\n%25 chance to get basic cloaks/skins/victory poses", Offer(1));
        Assert.Equal("All 3 buff stones x10\n6 random upgrade stones x20\n%100 chance to get basic+advanced cloaks/skins/victory poses", Offer(2));
        // The popup still holds the last offer, pack 2, hence the price of 250.
        Assert.Equal("Buy for 250 jade", f.Text(f.buyPopup.title));
    }

    [Fact]
    public void BuyingPaysJadeAndAddsAPackAndShortOfJadeOpensTheStore()
    {
        var f = new PacksFixture();
        var wallet = EconomyManager.GetInstance();
        wallet.jades = 100;
        // Buying takes two steps: BuyPack opens the offer, and PackBought pays for the selected
        // pack. Here 100 jade less the price of 30 leaves 70.
        f.panel.BuyPack(0);
        f.panel.PackBought();
        Assert.Equal((70, 1), (wallet.jades, data.packs[0].amount));
        // Wallet and pack count must both be in the store right after the purchase, before another
        // frame runs.
        Assert.Equal((70, 1), (f.prefs.GetInt("jades"), f.prefs.GetInt("packAmount0")));
        Assert.True(f.buyPopup.isOpen); // the offer stays for another purchase
        f.host.Step();
        Assert.Equal("1", f.Text(f.panel.packButtons[0].amountText));

        // Pack 2 costs 250 and only 70 jade are left, so nothing is taken or added and the store
        // opens once.
        f.panel.BuyPack(2);
        f.panel.PackBought();
        Assert.Equal((70, 0, 1), (wallet.jades, data.packs[2].amount, f.storeOpened));
    }

    [Theory]
    [InlineData(3, 0)] // the reward-only pack
    [InlineData(1, 0)] // any pack priced 0
    [InlineData(0, -5)] // a negative price would pay the player
    public void APackPricedZeroOrTheRewardPackIsNeverBought(int index, int price)
    {
        // The price is changed before the panel starts, so the button and price label are built
        // from it.
        var f = new PacksFixture(beforeStart: () => data.packs[index].price = price);
        var wallet = EconomyManager.GetInstance();
        wallet.jades = 50;
        Assert.False(f.panel.packButtons[index].buyButton!.activeSelf);
        Assert.Equal("", f.Text(f.panel.packButtons[index].priceText));
        for (var i = 0; i < 5; i++)
        {
            f.panel.packButtons[index].OnBuy();
            f.panel.packButtons[index].OnOpen();
            // Selecting the pack directly skips the offer popup, so PackBought itself has to
            // refuse the purchase and not rely on the hidden button.
            f.panel.selectedPack = index;
            f.panel.PackBought();
        }
        Assert.False(f.buyPopup.isOpen);
        Assert.Equal((50, 0), (wallet.jades, data.packs[index].amount));
        Assert.False(f.prefs.HasKey("packAmount" + index));
    }

    [Fact]
    public void AHeldRewardPackOpensLikeAnyOther()
    {
        var f = new PacksFixture();
        // This pack cannot be bought, so one is granted directly. Opening it must still use it up.
        data.packs[3].Gain(1);
        f.panel.packButtons[3].OnOpen();
        Assert.True(f.rewardPanel.isOpen);
        Assert.Equal(0, data.packs[3].amount);
    }

    [Fact]
    public void OpeningAHeldPackTakesItAndShowsEveryGrantInItsSlot()
    {
        var f = new PacksFixture();
        data.packs[2].Gain(2);
        f.panel.packButtons[2].OnOpen();
        Assert.True(f.rewardPanel.isOpen);
        var roll = f.panel.shownRoll!;
        Assert.Equal(1, data.packs[2].amount);
        Assert.Equal(1, f.prefs.GetInt("packAmount2"));
        // The new profile holds no stones and no jade, so the totals equal what this roll gave.
        Assert.Equal(roll.stones, f.stones);
        Assert.Equal(roll.jade, EconomyManager.GetInstance().jades);
        Assert.Equal(1, items[roll.itemId!].purchaseState);
        // The item becomes owned but must not replace what the player has equipped.
        Assert.NotEqual(roll.itemId, data.itemCategories[items[roll.itemId!].categoryIndex].equippedItemId);

        // For example, a roll with stones 2 and 5 fills slots 0, 3, 6 and 12. shownSlots runs in
        // ascending order, so GivenStones has to list the stones in ascending order too.
        var expectedSlots = new[] { 0 }.Concat(roll.GivenStones().Select(s => s.stone + 1)).Append(12).ToArray();
        Assert.Equal(expectedSlots, f.shownSlots);
        Assert.Equal(roll.jade.ToString(), f.Text(f.panel.packItems[0].amount));
        foreach (var (stone, count) in roll.GivenStones())
        {
            Assert.Equal(count.ToString(), f.Text(f.panel.packItems[stone + 1].amount));
            Assert.Equal(data.packItems[stone].id, f.panel.packItems[stone + 1].itemId);
        }
        var itemSlot = f.panel.packItems[12];
        Assert.Equal(roll.itemId, itemSlot.itemId);
        // Category 3 uses the cape icon, category 5 the pose icon, and other categories the skin
        // icon. Exactly one icon may be active.
        var type = items[roll.itemId!].categoryIndex switch { 3 => 1, 5 => 2, _ => 0 };
        Assert.Equal(Enumerable.Range(0, 3).Select(i => i == type), itemSlot.itemIcons.Select(o => o.activeSelf));
    }

    [Fact]
    public void OpeningWithNoPackHeldOffersToBuyOne()
    {
        var f = new PacksFixture();
        // With none held, the open button falls back to the offer for the same pack, and no roll
        // is made.
        f.panel.packButtons[1].OnOpen();
        Assert.True(f.buyPopup.isOpen);
        Assert.False(f.rewardPanel.isOpen);
        Assert.Equal(1, f.panel.selectedPack);
        Assert.Null(f.panel.shownRoll);
    }

    [Fact]
    public void TheRewardDisplayFadesInOverASecondOfGameTime()
    {
        var f = new PacksFixture();
        data.packs[0].Gain(1);
        f.panel.OpenPack(0);
        Assert.Equal(0, f.display.alpha);
        f.host.StepSeconds(0.5f);
        // Halfway through the second the value is near 0.5, with some room for frame steps. After
        // 1.1 seconds in total it must stop at exactly 1.
        Assert.InRange(f.display.alpha, 0.45f, 0.55f);
        f.host.StepSeconds(0.6f);
        Assert.Equal(1, f.display.alpha);
    }

    /// <summary>Every opening reads ownership as it is then: items bought since the screen opened, or given by the last pack, never drop.</summary>
    [Fact]
    public void APackNeverGivesAnItemThePlayerOwnsNow()
    {
        var f = new PacksFixture();
        var p = data.packs[2];
        var candidates = PackRoll.Candidates(p);
        // Bought on another screen after this one started.
        var boughtElsewhere = candidates.Take(5).ToList();
        // Bought through the item itself, so the running panel is not told and has to look at
        // ownership again when a pack opens.
        foreach (var i in boughtElsewhere) i.Buy();
        var left = candidates.Count - boughtElsewhere.Count;
        // Three packs more than there are items left, so the last openings happen when nothing new
        // can drop. With 7 left, 10 openings must give 7 items.
        p.Gain(left + 3);
        var given = new List<string>();
        for (var k = 0; k < left + 3; k++)
        {
            f.panel.OpenPack(2);
            // Openings without an item are skipped here, and the count below shows there were
            // exactly three of them.
            if (f.panel.shownRoll!.itemId is { } id) given.Add(id);
        }
        Assert.Equal(left, given.Count);
        Assert.Equal(given.Count, given.Distinct().Count());
        Assert.Empty(given.Intersect(boughtElsewhere.Select(i => i.id)));
        Assert.All(candidates, i => Assert.Equal(1, i.purchaseState));
    }

    [Fact]
    public void AnOpeningStoredButNotWatchedIsShownAgainWithoutPayingTwice()
    {
        var prefs = new MemoryPreferences();
        var first = new PacksFixture(prefs);
        data.packs[1].Gain(1);
        first.panel.OpenPack(1);
        var roll = first.panel.shownRoll!;
        var stones = first.stones;
        var jade = EconomyManager.GetInstance().jades;
        // The roll is stored as soon as the pack is opened, not when the reveal is closed, so it
        // survives a stop in between.
        Assert.True(prefs.HasKey(PackOpening.UnseenRollKey));

        // The program stops before the reveal is closed; the next start shows it again.
        EconomyManager.ResetInstance();
        // The wallet singleton was dropped just before, so its jade must now come from the store.
        // Otherwise the comparison below would only see the old object.
        var again = new PacksFixture(prefs);
        Assert.True(again.rewardPanel.isOpen);
        // The restored roll is a new object, so the two are compared in their encoded form.
        Assert.Equal(roll.Encode(), again.panel.shownRoll!.Encode());
        Assert.Equal(stones, again.stones);
        Assert.Equal(jade, EconomyManager.GetInstance().jades);
        // The pack was used up by the first opening. Showing the roll again neither takes another
        // pack nor gives one back.
        Assert.Equal(0, data.packs[1].amount);

        // Closing the reveal marks the roll as seen by removing its key, so the third start shows
        // nothing.
        again.panel.CloseRewardPanel();
        Assert.False(prefs.HasKey(PackOpening.UnseenRollKey));
        EconomyManager.ResetInstance();
        Assert.False(new PacksFixture(prefs).rewardPanel.isOpen);
    }

    [Fact]
    public void ADamagedStoredRollIsDroppedWithAWarning()
    {
        var prefs = new MemoryPreferences();
        prefs.SetString(PackOpening.UnseenRollKey, "9;9;;");
        // Capturing starts before the fixture is built, because the stored roll is read, and the
        // warning written, while the panel starts.
        using var log = Log.Capture();
        var f = new PacksFixture(prefs);
        Assert.False(f.rewardPanel.isOpen);
        // The unreadable entry is removed, so the next start does not meet it again.
        Assert.False(prefs.HasKey(PackOpening.UnseenRollKey));
        Assert.Contains(log.texts, w => w.Contains("not readable"));
    }
}
