/*
 * Drives the static operations of SetupManager that change a running profile: pending rewards, the
 * review counter, mastery, duel results, the reward draw and the settings. A test loads a fresh
 * profile through ProfileFixture.Start, sets static fields directly to reach its starting point,
 * calls one operation, and then compares the fields with what the MemoryPreferences store
 * received. RewardSpy and ProfileFixture.AchievementLog listen to static events, so they are held
 * in using declarations. AchievementLog reads the loaded catalogue in its constructor and
 * therefore has to come after Start.
 */
using Dashblade.Data;
using Dashblade.Engine;
using Dashblade.Menus;
using static Dashblade.Data.SetupManager;

namespace Dashblade.Game.Tests.Data;

public class ProfileOperationsTests
{
    /// <summary>
    /// Collects rewards as "description|amount" and counts the requests to open the popup. The
    /// third event argument is ignored.
    /// </summary>
    sealed class RewardSpy : IDisposable
    {
        public readonly List<string> shown = new();
        public int opened;
        /// <summary>
        /// The delegates are kept in fields because -= removes only an equal delegate; writing the
        /// same lambda again in Dispose would remove nothing.
        /// </summary>
        readonly Action<string, string, int> onSet;
        readonly Action onOpen;

        public RewardSpy()
        {
            onSet = (description, amount, _) => shown.Add(description + "|" + amount);
            onOpen = () => opened++;
            GotRewardPopup.rewardSet += onSet;
            GotRewardPopup.openRequested += onOpen;
        }

        public void Dispose()
        {
            GotRewardPopup.rewardSet -= onSet;
            GotRewardPopup.openRequested -= onOpen;
        }
    }

    [Fact]
    public void PendingRewardsComeOneByOneReviewThenWeeklyThenDaily()
    {
        var prefs = new MemoryPreferences();
        ProfileFixture.Start(prefs);
        // All three rewards are pending at once, so the order of the popups comes from
        // CheckForRewards alone.
        reviewState = 1;
        weeklyRewardString = "1;40";
        dailyRewardString = "4;2";
        using var spy = new RewardSpy();

        SetupManager.CheckForRewards();
        // Nothing follows the separator because a single pack is shown with an empty amount text.
        Assert.Equal(["Thank you for rating Dashblade!|"], spy.shown);
        Assert.Equal(2, reviewState);
        Assert.Equal(2, prefs.GetInt("reviewState"));
        Assert.Equal(1, data.packs[2].amount);

        SetupManager.CheckForRewards(); // the popup's close asks again
        Assert.Equal("Weekly challenge reward|40", spy.shown[1]);
        // A paid string is set to null; left in place it would be paid again on the next call.
        Assert.Null(weeklyRewardString);
        Assert.Equal(40, prefs.GetInt("jades"));

        SetupManager.CheckForRewards();
        Assert.Equal("Daily challenge reward|2", spy.shown[2]);
        Assert.Null(dailyRewardString);
        Assert.Equal(3, prefs.GetInt("packAmount2")); // one from the review, two from the daily reward

        // With nothing left pending, a fourth call neither shows a reward nor opens the popup.
        SetupManager.CheckForRewards();
        Assert.Equal(3, spy.shown.Count);
        Assert.Equal(3, spy.opened);
    }

    /// <summary>
    /// The cases cover a missing separator, a missing amount, an amount that is no number, two
    /// empty parts, a kind that is no number and a kind that is no whole number. One call has to
    /// drop the bad weekly string and still go on to pay the daily one.
    /// </summary>
    [Theory]
    [InlineData("abc")]
    [InlineData("1")]
    [InlineData("1;x")]
    [InlineData(";")]
    [InlineData("x;2;3")]
    [InlineData("1.5;2")]
    public void MalformedRewardStringIsLoggedAndDroppedAndTheNextStillComes(string bad)
    {
        ProfileFixture.Start();
        weeklyRewardString = bad;
        dailyRewardString = "0;50";
        using var spy = new RewardSpy();
        using var cap = Log.Capture();
        SetupManager.CheckForRewards();
        Assert.Contains(cap.texts, t => t.Contains(bad) && t.Contains("dropped"));
        Assert.Null(weeklyRewardString);
        Assert.Equal(["Daily challenge reward|50"], spy.shown);
        Assert.Equal(50, EconomyManager.GetInstance().souls); // a soul reward pays what it shows
    }

    /// <summary>
    /// The first part picks the kind and the second the amount: "1;40;7" pays 40 jades and the 7 is
    /// ignored. A trailing separator and spaces around the parts do no harm.
    /// </summary>
    [Theory]
    [InlineData("1;40;7", 40)]
    [InlineData("1;40;", 40)]
    [InlineData(" 1 ; 40 ", 40)]
    public void RewardStringIsReadFromItsFirstTwoParts(string text, int jade)
    {
        var prefs = new MemoryPreferences();
        ProfileFixture.Start(prefs);
        weeklyRewardString = text;
        using var spy = new RewardSpy();
        SetupManager.CheckForRewards();
        Assert.Single(spy.shown);
        // Only the description is pinned here; the amount is checked through the stored jades.
        Assert.StartsWith("Weekly challenge reward|", spy.shown[0]);
        Assert.Equal(jade, prefs.GetInt("jades"));
        Assert.Null(weeklyRewardString);
    }

    [Fact]
    public void PlayerDataFillsPendingRewardsAndKeepsEmptyValues()
    {
        ProfileFixture.Start();
        // The payload below has no address for duels, so this value must still stand after the
        // call.
        duelIp = "1.2.3.4";
        using var spy = new RewardSpy();
        // OnPlayerData pays by itself, as the test makes no call to CheckForRewards. The daily
        // "2;1" adds one to packs[0], while the empty weekly string counts as no reward and opens
        // nothing.
        SetupManager.OnPlayerData("{\"dailyHighScore\": 321, \"dailyReward\": \"2;1\", \"weeklyReward\": \"\", \"rating\": 1200}");
        Assert.Equal(321, dailyHighScore);
        Assert.Equal(1200, rating);
        Assert.Equal("1.2.3.4", duelIp);
        Assert.Equal(["Daily challenge reward|"], spy.shown);
        Assert.Equal(1, data.packs[0].amount);
    }

    [Fact]
    public void ReviewCounterCountsTenGameOversWhileNoReviewIsPending()
    {
        var prefs = new MemoryPreferences();
        ProfileFixture.Start(prefs);
        var results = Enumerable.Range(0, 20).Select(_ => SetupManager.CheckReviewRewardWin()).ToList();
        // Indexes start at 0, so 9 and 19 are the tenth and twentieth calls. The counter goes back
        // to 0 on the call that returns true.
        Assert.Equal([9, 19], results.Select((r, i) => (r, i)).Where(x => x.r).Select(x => x.i));
        // The default of -1 tells a stored 0 from a key that was never written.
        Assert.Equal(0, prefs.GetInt("reviewShowCount", -1));
        SetupManager.CheckReviewRewardWin();
        Assert.Equal(1, prefs.GetInt("reviewShowCount"));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void ReviewCounterStopsOnceTheRateButtonWasPressed(int state)
    {
        var prefs = new MemoryPreferences();
        ProfileFixture.Start(prefs);
        reviewState = state;
        for (var i = 0; i < 12; i++) Assert.False(SetupManager.CheckReviewRewardWin());
        // Besides returning false, the calls must not write the counter at all.
        Assert.False(prefs.HasKey("reviewShowCount"));
    }

    /// <summary>
    /// One call moves mastery by one step at most. From 10, reaching 15 lowers it to 9, 16 keeps it
    /// and 25 raises it to 11. From 0, a result of 1 leaves it at 0, since it does not go negative.
    /// </summary>
    [Theory]
    [InlineData(0, 5, 1)]
    [InlineData(4, 5, 3)]
    [InlineData(2, 5, 2)]
    [InlineData(10, 16, 10)]
    [InlineData(10, 25, 11)]
    [InlineData(10, 15, 9)]
    [InlineData(0, 1, 0)]
    [InlineData(0, 2, 1)]
    [InlineData(1, 2, 0)]
    [InlineData(1, 3, 1)]
    public void MasteryFollowsTheWavesReached(int before, int lastLevel, int after)
    {
        var prefs = new MemoryPreferences();
        ProfileFixture.Start(prefs);
        mastery = before;
        SetupManager.UpdateMastery(lastLevel);
        Assert.Equal(after, mastery);
        // The key is written only when the value changes; setting the static field above does not
        // touch the store.
        Assert.Equal(before != after, prefs.HasKey("mastery"));
        if (before != after) Assert.Equal(after, prefs.GetInt("mastery"));
    }

    [Fact]
    public void ThirdWinAfterThreeLossesIsAComeback()
    {
        var prefs = new MemoryPreferences();
        ProfileFixture.Start(prefs);
        duelWinCount = 2;
        for (var i = 0; i < 3; i++) SetupManager.DuelResult(-1);
        Assert.Equal(3, prefs.GetInt("consecutiveDuelLosses"));
        // The log starts after the losses, so it holds only what the win completes. The first-win
        // achievement is among them because setting duelWinCount directly completed nothing.
        using var log = new ProfileFixture.AchievementLog();
        SetupManager.DuelResult(1);
        Assert.Equal(["duels.firstWin", "duels.comeback"], log.completed);
        Assert.Equal(1, consecutiveDuelWins);
        Assert.Equal(0, prefs.GetInt("consecutiveDuelLosses", -1));
        Assert.Equal(3, prefs.GetInt("duelWinCount"));
    }

    [Fact]
    public void FifthWinAfterThreeLossesCountsTheTotalInstead()
    {
        // The win makes the total 4 + 1 = 5. With three losses before it, it could also count as a
        // comeback, but the total goes first and the comeback is not completed.
        ProfileFixture.Start();
        duelWinCount = 4;
        consecutiveDuelLosses = 3;
        using var log = new ProfileFixture.AchievementLog();
        SetupManager.DuelResult(1);
        Assert.Equal(["duels.firstWin", "duels.wins5"], log.completed);
    }

    [Fact]
    public void WinningStreaksCompleteTheirAchievements()
    {
        ProfileFixture.Start();
        using var log = new ProfileFixture.AchievementLog();
        for (var i = 0; i < 10; i++) SetupManager.DuelResult(1);
        // The fifth and tenth wins each complete two achievements, the total before the streak.
        // The first-win entry appears once although ten wins were reported.
        Assert.Equal(["duels.firstWin", "duels.streak3", "duels.wins5", "duels.streak5", "duels.wins10", "duels.streak10"], log.completed);
        Assert.Equal(10, consecutiveDuelWins);
    }

    [Fact]
    public void DrawResetsBothStreaksWithoutTouchingTheWinCount()
    {
        var prefs = new MemoryPreferences();
        ProfileFixture.Start(prefs);
        consecutiveDuelWins = 2;
        consecutiveDuelLosses = 1;
        SetupManager.DuelResult(0);
        Assert.Equal(0, prefs.GetInt("consecutiveDuelWins", -1));
        Assert.Equal(0, prefs.GetInt("consecutiveDuelLosses", -1));
        Assert.False(prefs.HasKey("duelWinCount"));
    }

    [Theory]
    [InlineData(0, 6)]
    [InlineData(10, 16)]
    [InlineData(94, 100)]
    public void WonRewardChanceIsBraceletStatPlusSix(int stat, int expectedWins)
    {
        ProfileFixture.Start();
        var bracelet = ProfileFixture.Category(2).equippedItem;
        // The upgrade amount of 0 keeps the item's level out of the sum, so a stat of 10 gives a
        // chance of exactly 10 + 6 = 16 percent.
        bracelet.baseStats = [stat];
        bracelet.statUpgradeAmounts = [0];
        // Draws 0 to 99 are uniform; count the draws that win over many rolls.
        var wins = 0;
        const int rolls = 20000;
        for (var i = 0; i < rolls; i++) if (SetupManager.DidWinReward()) wins++;
        // At 16 percent, 20000 rolls have a standard deviation of about 0.26 points, so a margin
        // of one point is close to four deviations. Fewer rolls would make the test fail at
        // random.
        Assert.InRange(wins * 100.0 / rolls, expectedWins - 1.0, Math.Min(100, expectedWins + 1.0));
        if (expectedWins == 100) Assert.Equal(rolls, wins);
    }

    [Fact]
    public void TogglesAndSimpleSettersStoreAtOnce()
    {
        var prefs = new MemoryPreferences();
        ProfileFixture.Start(prefs);
        SetupManager.ToggleBlood();
        // The switch starts on, so the first toggle must store an explicit 0; the default of -1
        // would show a missing write.
        Assert.Equal((false, 0), (isBloodRed, prefs.GetInt("bloodRed", -1)));
        SetupManager.ToggleBlood();
        Assert.Equal((true, 1), (isBloodRed, prefs.GetInt("bloodRed")));
        SetupManager.ToggleRangeMarkers();
        Assert.Equal((false, 0), (isRangeMarkersOn, prefs.GetInt("rangeMarkers", -1)));
        SetupManager.UpdateSocialId("player-7");
        Assert.Equal("player-7", prefs.GetString("socialId"));
        SetupManager.PressedReviewButton();
        Assert.Equal(1, prefs.GetInt("reviewState"));
        rating = 1337;
        SetupManager.SaveRating();
        Assert.Equal(1337, prefs.GetInt("rating"));
        // Backgrounds run from 0 to 2, so the step after 2 wraps to 0.
        backgroundId = 2;
        SetupManager.ChangeBackground();
        Assert.Equal(0, backgroundId);
        SetupManager.ChangeBackground();
        Assert.Equal(1, backgroundId);
    }
}
