/*
 * Checks that progress reaches a SQLite file by opening the same file three times, with a new
 * store and a reloaded profile each time. The first block plays and writes, the second reads
 * everything back and then earns the review reward, and the third reads that reward. The profile
 * lives in static members of SetupManager, so a reopening needs the new host first and
 * ProfileFixture.Restart after it; otherwise the asserts would compare values left in memory.
 */
using Dashblade.Data;
using Dashblade.Engine;
using static Dashblade.Data.SetupManager;

namespace Dashblade.Game.Tests.Data;

/// <summary>Progress written through the real store survives closing it and starting a new profile.</summary>
public class PersistenceTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for every test, so a test gets a directory of its own and
    /// Dispose removes it afterwards.
    /// </summary>
    readonly string dir = Directory.CreateTempSubdirectory("dashblade-prefs").FullName;

    public void Dispose()
    {
        // Pooled SQLite connections can keep the database file open after the store is disposed,
        // and on Windows an open file makes the delete below fail.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public void EveryWriteSurvivesARestart()
    {
        var path = Path.Combine(dir, "prefs.db");
        using (var store = new SqlitePreferences(path))
        {
            ProfileFixture.Start(store);
            SetupManager.OnFirstFrame();
            var wallet = EconomyManager.GetInstance();
            // These 30000 count as 60000 once saved: the balance read back later is 60000 - 1000.
            wallet.GainSoul(30000);
            wallet.SaveSouls();
            wallet.GainJade(300);
            Assert.True(wallet.TryBuyWithSoul(GetLinearWeaponTierSoulPrice(1)));
            var dagger = items["dagger1"];
            dagger.Buy();
            dagger.Equip();
            // Items start at level 1, so two upgrades make the level 3 read back later. Tier index
            // 0 is open from the start, so one unlock leaves index 2 as the first locked tier.
            dagger.Upgrade();
            dagger.Upgrade();
            dagger.UnlockTier();
            items["hat2"].Buy();
            items["hat2"].Equip();
            items["cape6"].Buy();
            items["cape6"].Equip();
            data.packs[1].Gain(2);
            data.packs[1].Open();
            data.packItems[5].Gain(9);
            data.packItems[5].Use(4);
            // Both switches are on in an empty store, so a single toggle must be read back as off.
            SetupManager.ToggleBlood();
            SetupManager.ToggleRangeMarkers();
            SetupManager.UpdateMastery(9);
            SetupManager.UpdateSocialId("me");
            SetupManager.DuelResult(1);
            SetupManager.DuelResult(-1);
            for (var i = 0; i < 3; i++) SetupManager.CheckReviewRewardWin();
            rating = 1111;
            SetupManager.SaveRating();
            Prefs.SetString("name", "Renji");
        }

        using (var store = new SqlitePreferences(path))
        {
            new HeadlessHost(prefs: store);
            ProfileFixture.Restart();
            var dagger = items["dagger1"];
            Assert.Equal((1, 3), (dagger.purchaseState, dagger.level));
            Assert.Same(dagger, data.itemCategories[0].equippedItem);
            Assert.Equal(2, dagger.GetLockedTier());
            Assert.Equal("hat2", data.itemCategories[1].equippedItemId);
            Assert.Equal("cape6", data.itemCategories[3].equippedItemId);
            Assert.Equal(1, data.packs[1].amount);
            Assert.Equal(5, data.packItems[5].amount);
            Assert.False(isBloodRed);
            Assert.False(isRangeMarkersOn);
            Assert.Equal(1, mastery);
            Assert.Equal("me", socialId);
            Assert.Equal(1, duelWinCount);
            Assert.Equal((0, 1), (consecutiveDuelWins, consecutiveDuelLosses));
            Assert.Equal(3, reviewShowCount);
            Assert.Equal(1111, rating);
            Assert.Equal("Renji", playerName);
            Assert.True(store.GetBool("hasCompensated"));
            Assert.True(data.achievementCategories[2].achievements[0].achieved);
            Assert.True(data.achievementCategories[2].achievements[1].achieved);
            Assert.True(data.achievementCategories[2].achievements[2].achieved);
            Assert.True(data.achievementCategories[6].achievements[0].achieved);
            Assert.True(data.achievementCategories[1].achievements[3].achieved); // 60000 souls passed 50000 at the first save
            var wallet = EconomyManager.GetInstance();
            Assert.Equal(60000 - 1000, wallet.souls);
            Assert.Equal(300, wallet.jades);

            // Pressing sets reviewState to 1; CheckForRewards then adds one to packs[2] and moves
            // the state to 2, which the last block reads from disk.
            SetupManager.PressedReviewButton();
            SetupManager.CheckForRewards();
        }

        using (var store = new SqlitePreferences(path))
        {
            new HeadlessHost(prefs: store);
            ProfileFixture.Restart();
            Assert.Equal(2, reviewState);
            Assert.Equal(0, reviewShowCount); // not read once the review reward was given
            Assert.Equal(1, data.packs[2].amount);
        }
    }
}
