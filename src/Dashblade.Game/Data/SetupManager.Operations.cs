using System.Globalization;
using System.Text.Json;
using Dashblade.Engine;
using Dashblade.Menus;

namespace Dashblade.Data;

public partial class SetupManager
{
    public static void ToggleBlood()
    {
        isBloodRed = !isBloodRed;
        Prefs.SetInt("bloodRed", isBloodRed ? 1 : 0);
    }

    public static void ToggleRangeMarkers()
    {
        isRangeMarkersOn = !isRangeMarkersOn;
        Prefs.SetInt("rangeMarkers", isRangeMarkersOn ? 1 : 0);
    }

    public static void ChangeBackground() => backgroundId = (backgroundId + 1) % 3;

    /// <summary>Takes the server's player-data response.</summary>
    public static void OnPlayerData(string pData)
    {
        PlayerData? player;
        try
        {
            player = JsonSerializer.Deserialize<PlayerData>(pData, jsonOptions);
        }
        catch (JsonException e)
        {
            Log.Warning($"Player data cannot be read: {e.Message}");
            return;
        }
        if (player == null) return;
        if (!string.IsNullOrEmpty(player.dailyReward)) SetPendingChallengeReward(true, player.dailyReward);
        if (!string.IsNullOrEmpty(player.weeklyReward)) SetPendingChallengeReward(false, player.weeklyReward);
        if (!string.IsNullOrEmpty(player.duelIp)) duelIp = player.duelIp;
        CheckForRewards();
        dailyHighScore = player.dailyHighScore;
        rating = player.rating;
    }

    public const string DailyRewardKey = "dailyReward", WeeklyRewardKey = "weeklyReward";

    /// <summary>Keeps a challenge reward string from the server, in the profile and in the store, until it is handed out.</summary>
    public static void SetPendingChallengeReward(bool isDaily, string text)
    {
        if (isDaily) dailyRewardString = text;
        else weeklyRewardString = text;
        Prefs.SetString(isDaily ? DailyRewardKey : WeeklyRewardKey, text);
    }

    static void ClearPendingChallengeReward(bool isDaily)
    {
        if (isDaily) dailyRewardString = null;
        else weeklyRewardString = null;
        Prefs.DeleteKey(isDaily ? DailyRewardKey : WeeklyRewardKey);
    }

    /// <summary>Hands out at most one pending reward: the review reward, then the weekly, then the daily one.</summary>
    public static void CheckForRewards()
    {
        if (reviewState == 1)
        {
            reviewState = 2;
            Prefs.SetInt("reviewState", 2);
            GotRewardPopup.SetReward(false, RewardTypes.Review, 1);
            GotRewardPopup.OpenPopup();
            return;
        }
        if (!string.IsNullOrEmpty(weeklyRewardString))
        {
            var text = weeklyRewardString;
            ClearPendingChallengeReward(false);
            if (TryParseReward(text, "weekly", out var type, out var amount) && GotRewardPopup.SetReward(false, type, amount))
            {
                GotRewardPopup.OpenPopup();
                return;
            }
        }
        if (!string.IsNullOrEmpty(dailyRewardString))
        {
            var text = dailyRewardString;
            ClearPendingChallengeReward(true);
            if (TryParseReward(text, "daily", out var type, out var amount) && GotRewardPopup.SetReward(true, type, amount))
                GotRewardPopup.OpenPopup();
        }
    }

    /// <summary>
    /// A challenge reward string starts with two decimal integers joined by ";" (type and amount;
    /// later parts are ignored). It comes from outside the game, so only the challenge types 0 to
    /// 5 with an amount of 0 or more are taken; anything else is logged and dropped.
    /// </summary>
    internal static bool TryParseReward(string text, string which, out int type, out int amount)
    {
        type = amount = 0;
        var parts = text.Split(';');
        if (parts.Length < 2
            || !int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out type)
            || !int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out amount))
        {
            Log.Warning($"Pending {which} reward '{text}' does not start with two integers joined by ';'; dropped");
            return false;
        }
        if (type is < 0 or > 5 || amount < 0)
        {
            Log.Warning($"Pending {which} reward '{text}' is not a challenge reward (type 0 to 5, amount 0 or more); dropped");
            return false;
        }
        return true;
    }

    /// <summary>Records a duel: −1 lost, 1 won, anything else a draw.</summary>
    public static void DuelResult(int result)
    {
        if (result == -1)
        {
            consecutiveDuelWins = 0;
            consecutiveDuelLosses++;
        }
        else if (result == 1)
        {
            var duels = data.achievementCategories[AchievementGroups.Duels].achievements;
            duels[0].Complete();
            duelWinCount++;
            var w = duelWinCount;
            if (w >= 100) duels[5].Complete();
            else if (w >= 50) duels[4].Complete();
            else if (w >= 25) duels[3].Complete();
            else if (w >= 10) duels[2].Complete();
            else if (w >= 5) duels[1].Complete();
            else if (consecutiveDuelLosses >= 3) duels[6].Complete();
            consecutiveDuelWins++;
            var streak = consecutiveDuelWins;
            if (streak >= 10) duels[9].Complete();
            else if (streak >= 5) duels[8].Complete();
            else if (streak >= 3) duels[7].Complete();
            consecutiveDuelLosses = 0;
            Prefs.SetInt("duelWinCount", duelWinCount);
        }
        else
        {
            consecutiveDuelWins = 0;
            consecutiveDuelLosses = 0;
        }
        Prefs.SetInt("consecutiveDuelWins", consecutiveDuelWins);
        Prefs.SetInt("consecutiveDuelLosses", consecutiveDuelLosses);
    }

    /// <summary>Moves mastery by one from the waves reached in the last run.</summary>
    public static void UpdateMastery(int lastLevel)
    {
        var m = mastery;
        var change = 0;
        if (m * 1.5f > lastLevel - 1) change = -1;
        else if (lastLevel - 1 > 2 * m) change = 1;
        if (change == 0) return;
        mastery = m + change;
        Prefs.SetInt("mastery", mastery);
    }

    public static void SaveRating() => Prefs.SetInt("rating", rating);

    /// <summary>The chance roll of the won reward after a run: 6 in 100 plus the equipped bracelet's stat 0.</summary>
    public static bool DidWinReward()
    {
        var r = Rand.Range(0, 100);
        return r <= data.itemCategories[ItemCategories.Bracelet].equippedItem.GetStat(0) + 5;
    }

    public static void UpdateSocialId(string id)
    {
        socialId = id;
        Prefs.SetString("socialId", id);
    }

    public static void PressedReviewButton()
    {
        reviewState = 1;
        Prefs.SetInt("reviewState", 1);
    }

    /// <summary>Counts game overs; true on every tenth while the player has not pressed the rate button.</summary>
    public static bool CheckReviewRewardWin()
    {
        if (reviewState != 0) return false;
        reviewShowCount++;
        var result = false;
        if (reviewShowCount >= 10)
        {
            reviewShowCount = 0;
            result = true;
        }
        Prefs.SetInt("reviewShowCount", reviewShowCount);
        return result;
    }

    /// <summary>The loadout string: weapon level and the equipped weapon, hat, bracelet, cape and skin ids, joined by ";".</summary>
    public static string GetItemsJsonString()
    {
        var categories = data.itemCategories;
        var result = categories[0].equippedItem.level.ToString(CultureInfo.InvariantCulture);
        var entries = new List<KeyValuePair<string, string>>(5);
        var keys = new HashSet<string>(StringComparer.Ordinal);
        void Add(string key, string value)
        {
            if (!keys.Add(key)) throw new InvalidOperationException($"Loadout key '{key}' appears twice");
            entries.Add(new(key, value));
        }
        for (var c = 0; c <= 2; c++)
        {
            var e = categories[c].equippedItem;
            if (e.wieldSlots is not { Count: > 0 }) Add(e.categoryId, "");
            else Add(e.wieldSlots[0], e.id);
        }
        Add("cape", categories[3].equippedItemId);
        Add("skin", categories[4].equippedItemId);
        foreach (var entry in entries) result += ";" + entry.Value;
        return result;
    }
}
