/*
 * Follows a reward from GotRewardPopup.SetReward, which pays the wallet or a pack and queues a
 * notice, to the main menu's popup, which shows the queued notices until they are closed. Tests of
 * the payment alone start from ProfileFixture, while those that need the popup load the menu scene
 * through MainMenu. The MemoryPreferences object plays the part of the disk: handing the same one
 * to a second MainMenu call acts as a restart of the game, which is how the tests prove that
 * nothing is paid twice. SetupManager and the wallet are static, so each test loads a profile
 * before it touches them.
 */
using Dashblade.Data;
using Dashblade.Engine;
using Dashblade.Game.Tests.Data;
using Dashblade.Menus;
using Dashblade.Scenes;
using static Dashblade.Data.SetupManager;

namespace Dashblade.Game.Tests.Menus;

/// <summary>Every reward is paid once, by the amount its popup shows, and shown once.</summary>
public class RewardTests
{
    static int Souls() => EconomyManager.GetInstance().souls;
    static int Jades() => EconomyManager.GetInstance().jades;

    /// <summary>
    /// The type picks what is paid: 0 souls, 1 jades, 2 a pack at index 0, 5 a pack at index 3, 100
    /// a pack at index 2. Types 101 and 999 are passed 0 and still pay one pack and 5000 jades. An
    /// amount of 1 leaves the amount text empty, for souls as for packs.
    /// </summary>
    [Theory]
    // daily, type, amount => souls, jade, pack index gained (-1 none), pack amount, amount text, description, sprite
    [InlineData(false, 0, 50, 50, 0, -1, 0, "50", "Weekly challenge reward", 0)]
    [InlineData(true, 0, 1, 1, 0, -1, 0, "", "Daily challenge reward", 0)]
    [InlineData(false, 1, 20, 0, 20, -1, 0, "20", "Weekly challenge reward", 1)]
    [InlineData(true, 2, 3, 0, 0, 0, 3, "3", "Daily challenge reward", 2)]
    [InlineData(false, 5, 2, 0, 0, 3, 2, "2", "Weekly challenge reward", 5)]
    [InlineData(false, 5, 1, 0, 0, 3, 1, "", "Weekly challenge reward", 5)]
    [InlineData(false, 100, 1, 0, 0, 2, 1, "", "Thank you for rating Dashblade!", 4)]
    [InlineData(true, 101, 0, 0, 0, 0, 1, "", "You won a pack!", 2)]
    [InlineData(false, 999, 0, 0, 5000, -1, 0, "5000", GotRewardPopup.CompensationText, 1)]
    public void ARewardPaysExactlyWhatItsNoticeShows(bool isDaily, int type, int amount, int souls, int jade, int pack, int packs, string amountText, string description, int sprite)
    {
        var prefs = new MemoryPreferences();
        ProfileFixture.Start(prefs);
        Assert.True(GotRewardPopup.SetReward(isDaily, type, amount));
        Assert.Equal(souls, Souls());
        // The wallet in memory and the stored value must agree, or the payment would be lost at
        // the next start.
        Assert.Equal(souls, prefs.GetInt("souls"));
        Assert.Equal(jade, prefs.GetInt("jades"));
        // Goes through every pack, so a payment into the wrong one fails too.
        for (var p = 0; p < data.packs.Count; p++) Assert.Equal(p == pack ? packs : 0, data.packs[p].amount);
        var notice = Assert.Single(GotRewardPopup.Pending());
        Assert.Equal((amountText, description, sprite), (notice.amount, notice.description, notice.sprite));
        // the payment and its notice are stored together, as one synced batch
        Assert.Equal(1, prefs.batchCount);
    }

    [Theory]
    [InlineData(7, 1)]
    [InlineData(6, 1)]
    [InlineData(-1, 5)]
    [InlineData(0, -5)]
    [InlineData(1, -5)]
    [InlineData(2, -1)]
    [InlineData(102, 0)] // no doubled souls on offer
    public void AnUnknownTypeOrANegativeAmountIsLoggedAndPaysNothing(int type, int amount)
    {
        var prefs = new MemoryPreferences();
        ProfileFixture.Start(prefs);
        using var log = Log.Capture();
        Assert.False(GotRewardPopup.SetReward(true, type, amount));
        // A refusal has to leave a warning as well as return false, and the asserts below check
        // that neither money, packs nor a notice came of it.
        Assert.Contains(log.all, l => l.level == LogLevel.Warning && l.text.Contains("nothing paid"));
        Assert.Equal(0, Souls());
        Assert.Equal(0, Jades());
        Assert.All(data.packs, p => Assert.Equal(0, p.amount));
        Assert.Empty(GotRewardPopup.Pending());
    }

    [Theory]
    [InlineData(30, "60")] // a run's kills credit 60
    [InlineData(750, "1500")] // the amount as a plain number, like the challenge amounts
    public void DoubledSoulsPayTheRunsSoulsOnceMore(int kills, string shown)
    {
        ProfileFixture.Start();
        var wallet = EconomyManager.GetInstance();
        var runSouls = wallet.GainSoul(kills);
        // The offer holds what the run credited, not its kills: 30 kills credit 60, the reward
        // pays 60 more and the wallet ends at 120. Paying sets the offer back to 0, which is why
        // the second call is refused.
        doubledSoulAmount = runSouls;
        Assert.True(GotRewardPopup.SetReward(true, 102, 0));
        Assert.Equal(2 * runSouls, wallet.souls);
        var notice = GotRewardPopup.Pending()[0];
        Assert.Equal((shown, "+ souls", 0), (notice.amount, notice.description, notice.sprite));
        Assert.Equal(0, doubledSoulAmount);
        Assert.False(GotRewardPopup.SetReward(true, 102, 0)); // the offer is used up
        Assert.Equal(2 * runSouls, wallet.souls);
    }

    /// <summary>
    /// int.MinValue has no positive counterpart in an int, so it covers the price whose negation
    /// overflows.
    /// </summary>
    [Theory]
    [InlineData(-10)]
    [InlineData(int.MinValue)]
    public void TheWalletRefusesANegativePrice(int price)
    {
        ProfileFixture.Start();
        var wallet = EconomyManager.GetInstance();
        // Both balances start above zero, so a change in either direction would show. The gain
        // methods get the same negative number and must ignore it.
        wallet.souls = wallet.jades = 100;
        Assert.False(wallet.TryBuyWithSoul(price));
        Assert.False(wallet.TryBuyWithJade(price));
        wallet.GainJade(price);
        wallet.AddSouls(price);
        Assert.Equal((100, 100), (wallet.souls, wallet.jades));
    }

    /// <summary>The main menu over a store, stepped past its first frame.</summary>
    static HeadlessHost MainMenu(MemoryPreferences prefs)
    {
        // The host brings in the store first, then the profile is loaded from it, and only then
        // the scene, whose start-up handles the stored rewards.
        var host = new HeadlessHost(prefs: prefs);
        Resources.Reset();
        Application.systemLanguage = "English";
        SetupManager.ResetProfile();
        SetupManager.LoadProfile();
        GameScenes.Install();
        SceneManager.LoadImmediately(GameScenes.IndexOf("MainMenu"));
        host.Step(3);
        return host;
    }

    /// <summary>
    /// The stored form is type;amount. Types 100 and 999 are valid for SetReward but are refused
    /// when they come from this string, as are unknown types, negative amounts and text that does
    /// not parse.
    /// </summary>
    [Theory]
    // a stored challenge string => souls, jade, packAmount0, whether a reward is shown
    [InlineData("0;50", 50, 0, 0, true)]
    [InlineData("1;20", 0, 20, 0, true)]
    [InlineData("2;3", 0, 0, 3, true)]
    [InlineData("999;1", 0, 0, 0, false)]
    [InlineData("100;1", 0, 0, 0, false)]
    [InlineData("7;1", 0, 0, 0, false)]
    [InlineData("abc", 0, 0, 0, false)]
    [InlineData("1;-5", 0, 0, 0, false)]
    [InlineData("", 0, 0, 0, false)]
    public void StoredChallengeRewardsAreHandledAtStartUpOnceAndForAll(string stored, int souls, int jade, int pack0, bool shown)
    {
        var prefs = new MemoryPreferences();
        // Written before the menu loads, because the string is handled during start-up.
        prefs.SetString(WeeklyRewardKey, stored);
        using var log = Log.Capture();
        var host = MainMenu(prefs);
        Assert.Equal((souls, jade, pack0), (prefs.GetInt("souls"), prefs.GetInt("jades"), prefs.GetInt("packAmount0")));
        var popup = GotRewardPopup.instance!;
        Assert.Equal(shown, popup.shown != null);
        // An empty string is no reward at all, so no log line is expected for it.
        if (!shown && stored.Length > 0) Assert.Contains(log.texts, t => t.Contains("dropped"));
        Assert.Empty(log.errors);
        // The key goes in every case, malformed strings included; one left behind would be handled
        // again at the next start.
        Assert.False(prefs.HasKey(WeeklyRewardKey));
        if (shown)
        {
            Assert.True(popup.isOpen);
            popup.Close();
            // 30 steps leave time for the fade-out, after which the object is inactive.
            host.Step(30);
            Assert.Null(popup.shown);
            Assert.False(popup.gameObject.activeSelf);
        }
        // The next start pays and shows nothing more.
        MainMenu(prefs);
        Assert.Equal((souls, jade), (prefs.GetInt("souls"), prefs.GetInt("jades")));
        Assert.Null(GotRewardPopup.instance!.shown);
    }

    [Fact]
    public void ARewardPaidButNotYetSeenIsShownAfterARestart()
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt("tutorial1Played", 1); // a veteran without the compensation
        MainMenu(prefs);
        // Start-up itself pays the 5000 jades. Payment and notice have separate lives: the money
        // is stored once, while the notice stays pending until the popup is closed.
        Assert.Equal(5000, prefs.GetInt("jades"));
        Assert.Equal(CompensationLine, GotRewardPopup.instance!.shown!.description);
        // The player quits without closing it: the next start shows it again and pays nothing more.
        MainMenu(prefs);
        Assert.Equal(5000, prefs.GetInt("jades"));
        Assert.Equal("5000", GotRewardPopup.instance!.shown!.amount);
        GotRewardPopup.instance.Close();
        // Closing removes the notice at once, with no step needed.
        Assert.Empty(GotRewardPopup.Pending());
    }

    const string CompensationLine = GotRewardPopup.CompensationText;

    [Fact]
    public void RewardsWaitingInARowAreShownOneByOne()
    {
        var prefs = new MemoryPreferences();
        var host = MainMenu(prefs);
        GotRewardPopup.SetReward(false, 1, 40);
        GotRewardPopup.SetReward(true, 0, 70);
        // Both rewards are already paid here; only their notices wait, in the order of the
        // SetReward calls, so the 40 jades come up first.
        host.Step();
        var popup = GotRewardPopup.instance!;
        Assert.Equal("40", popup.shown!.amount);
        popup.Close();
        host.Step(2);
        Assert.Equal("70", popup.shown!.amount);
        Assert.Equal("Daily challenge reward", popup.shown.description);
        popup.Close();
        host.Step(30);
        Assert.Null(popup.shown);
        Assert.Equal((70, 40), (prefs.GetInt("souls"), prefs.GetInt("jades")));
    }

    [Fact]
    public void ClosingARewardWhileTheRatingIsOwedShowsTheReviewPackNext()
    {
        var prefs = new MemoryPreferences();
        var host = MainMenu(prefs);
        GotRewardPopup.SetReward(false, 1, 40);
        host.Step();
        var popup = GotRewardPopup.instance!;
        Assert.Equal("40", popup.shown!.amount);
        // With the state at 1, closing any reward leads to the review pack within two steps: one
        // pack at index 2 is stored and the state moves to 2, so it is not owed again.
        reviewState = 1;
        popup.Close();
        host.Step(2);
        Assert.True(popup.isOpen);
        Assert.Equal("Thank you for rating Dashblade!", popup.shown!.description);
        Assert.Equal((1, 2), (prefs.GetInt("packAmount2"), prefs.GetInt("reviewState")));
    }
}
