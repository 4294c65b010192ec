/*
 * Tests the wallet of souls and jades: when it reads and writes the preferences, how payments and
 * gains change it, and which soul achievements a save completes. ProfileFixture.Start comes first,
 * because the wallet from EconomyManager.GetInstance takes its balances from the store on first
 * use. Assigning a balance directly changes memory only, which lets a test tell stored values from
 * held ones. Achievement logs are opened after the setup, so they hold only what the tested call
 * completes.
 */
using Dashblade.Data;
using Dashblade.Engine;

namespace Dashblade.Game.Tests.Data;

public class EconomyManagerTests
{
    /// <summary>
    /// Cuts the souls group down to the given amounts and overwrites them in place, so ids such as
    /// souls.2 stay with their positions. Call it after Start. More amounts than the group holds
    /// would make the RemoveRange count negative and throw.
    /// </summary>
    static void SetSoulThresholds(params int[] amounts)
    {
        var group = SetupManager.data.achievementCategories[1].achievements;
        group.RemoveRange(amounts.Length, group.Count - amounts.Length);
        for (var i = 0; i < amounts.Length; i++) group[i].amount = amounts[i];
    }

    [Fact]
    public void FirstUseWithAnEmptyStoreHoldsNothingAndMakesOneSurvivingObject()
    {
        ProfileFixture.Start();
        var wallet = EconomyManager.GetInstance();
        Assert.Equal((0, 0), (wallet.souls, wallet.jades));
        Assert.Same(wallet, EconomyManager.GetInstance());
        Assert.Equal("EconomyManager", wallet.gameObject.name);
        Assert.True(wallet.gameObject.survivesSceneLoad);
    }

    /// <summary>
    /// The store is filled before Start, because the wallet reads it once when it is first asked
    /// for.
    /// </summary>
    [Fact]
    public void BalancesAreReadOnFirstUse()
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt("souls", 1234);
        prefs.SetInt("jades", 56);
        ProfileFixture.Start(prefs);
        var wallet = EconomyManager.GetInstance();
        Assert.Equal((1234, 56), (wallet.souls, wallet.jades));
    }

    /// <summary>
    /// A refused payment leaves the balance alone and writes nothing, hence the missing key after
    /// 501 is asked of 500. Paying the exact balance is allowed.
    /// </summary>
    [Fact]
    public void PaymentsSucceedUpToTheBalanceAndNeverBeyond()
    {
        var prefs = new MemoryPreferences();
        ProfileFixture.Start(prefs);
        var wallet = EconomyManager.GetInstance();
        wallet.souls = 500;
        wallet.jades = 40;
        Assert.False(wallet.TryBuyWithSoul(501));
        Assert.False(prefs.HasKey("souls"));
        Assert.True(wallet.TryBuyWithSoul(500));
        Assert.Equal(0, wallet.souls);
        // The fallback of -1 tells a stored zero from a key that was not written.
        Assert.Equal(0, prefs.GetInt("souls", -1));
        Assert.False(wallet.TryBuyWithJade(41));
        Assert.Equal(40, wallet.jades);
        Assert.True(wallet.TryBuyWithJade(15));
        Assert.Equal(25, prefs.GetInt("jades"));
    }

    /// <summary>
    /// GainSoul doubles its argument and returns what was credited, 10 for 5, but leaves storing to
    /// SaveSouls. GainJade credits the plain amount and stores it at once.
    /// </summary>
    [Fact]
    public void GainSoulCreditsTwiceWithoutStoring()
    {
        var prefs = new MemoryPreferences();
        ProfileFixture.Start(prefs);
        var wallet = EconomyManager.GetInstance();
        Assert.Equal(10, wallet.GainSoul(5));
        Assert.Equal(0, wallet.GainSoul(0));
        Assert.Equal(10, wallet.souls);
        Assert.False(prefs.HasKey("souls"));
        wallet.SaveSouls();
        Assert.Equal(10, prefs.GetInt("souls"));
        wallet.GainJade(7);
        Assert.Equal(7, prefs.GetInt("jades"));
        wallet.souls = 3;
        wallet.jades = 4;
        wallet.SaveBalances();
        Assert.Equal((3, 4), (prefs.GetInt("souls"), prefs.GetInt("jades")));
    }

    /// <summary>
    /// With 7000 souls only the 5000 threshold completes; the passed 1000 one is skipped. It
    /// completes later, when a balance of 3000 makes it the highest one passed.
    /// </summary>
    [Fact]
    public void SavingCompletesTheHighestPassedSoulThresholdOnly()
    {
        ProfileFixture.Start();
        SetSoulThresholds(1000, 5000, 10000);
        var wallet = EconomyManager.GetInstance();
        using var log = new ProfileFixture.AchievementLog();
        wallet.souls = 7000;
        wallet.SaveSouls();
        Assert.Equal(["souls.2"], log.completed);
        wallet.souls = 20000;
        wallet.SaveSouls();
        Assert.Equal(["souls.2", "souls.3"], log.completed);
        wallet.souls = 3000;
        wallet.SaveSouls(); // spending down completes the lower one on a later save
        Assert.Equal("souls.1", log.completed[^1]);
    }

    /// <summary>
    /// The balance must exceed a threshold. At exactly 5000 the highest one passed is still 1000.
    /// </summary>
    [Fact]
    public void ABalanceEqualToAThresholdDoesNotCompleteIt()
    {
        ProfileFixture.Start();
        SetSoulThresholds(1000, 5000, 10000);
        var wallet = EconomyManager.GetInstance();
        using var log = new ProfileFixture.AchievementLog();
        wallet.souls = 5000;
        wallet.SaveSouls();
        Assert.Equal(["souls.1"], log.completed);
    }

    /// <summary>
    /// With 6000 souls the highest passed threshold is already achieved, and the search ends there
    /// instead of moving down to the open one at 1000.
    /// </summary>
    [Fact]
    public void AnAlreadyCompletedHighestThresholdStopsTheWalk()
    {
        ProfileFixture.Start();
        SetSoulThresholds(1000, 5000, 10000);
        ProfileFixture.Ach("souls.2").Complete();
        var wallet = EconomyManager.GetInstance();
        using var log = new ProfileFixture.AchievementLog();
        wallet.souls = 6000;
        wallet.SaveSouls();
        Assert.Empty(log.completed);
        Assert.False(ProfileFixture.Ach("souls.1").achieved);
    }

    /// <summary>
    /// The check runs on what is left after paying: 12000 - 9000 = 3000, so souls.1 completes. The
    /// 12000 was never saved, so souls.3 stays open.
    /// </summary>
    [Fact]
    public void SpendingChecksTheLoweredBalance()
    {
        ProfileFixture.Start();
        SetSoulThresholds(1000, 5000, 10000);
        var wallet = EconomyManager.GetInstance();
        wallet.souls = 12000;
        using var log = new ProfileFixture.AchievementLog();
        Assert.True(wallet.TryBuyWithSoul(9000));
        Assert.Equal(["souls.1"], log.completed);
    }

    /// <summary>
    /// The wallet belongs to the running host. A second host on the same preferences gets another
    /// object, which finds the 9 jades because GainJade stored them.
    /// </summary>
    [Fact]
    public void ANewWorldGetsANewWalletFromTheStore()
    {
        var prefs = new MemoryPreferences();
        ProfileFixture.Start(prefs);
        var wallet = EconomyManager.GetInstance();
        wallet.GainJade(9);
        new HeadlessHost(prefs: prefs);
        var again = EconomyManager.GetInstance();
        Assert.NotSame(wallet, again);
        Assert.Equal(9, again.jades);
    }

    /// <summary>
    /// In the first case 200 souls are due but only 47 fit below the largest int, and the returned
    /// credit is those 47. In the second nothing fits and the credit is 0.
    /// </summary>
    [Theory]
    [InlineData(2_147_483_600, 100, int.MaxValue)]
    [InlineData(int.MaxValue, int.MaxValue, int.MaxValue)]
    [InlineData(10, 5, 20)]
    public void BalancesHoldAtTheLargestValueInsteadOfWrapping(int souls, int gain, int expected)
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt("souls", souls);
        prefs.SetInt("jades", souls);
        ProfileFixture.Start(prefs);
        var wallet = EconomyManager.GetInstance();
        var credited = wallet.GainSoul(gain);
        wallet.SaveSouls();
        Assert.Equal(expected, prefs.GetInt("souls"));
        Assert.Equal(expected - souls, credited);
        wallet.GainJade(gain);
        Assert.Equal(StoredValuesExpectation(souls, gain), prefs.GetInt("jades"));
    }

    /// <summary>
    /// The cast to long comes before the addition, so the sum cannot wrap before it is capped.
    /// Jades are not doubled, so 10 and 5 give 15.
    /// </summary>
    static int StoredValuesExpectation(int a, int b) => (int)Math.Min((long)a + b, int.MaxValue);
}
