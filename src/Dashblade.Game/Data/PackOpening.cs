using Dashblade.Engine;
using static Dashblade.Data.SetupManager;

namespace Dashblade.Data;

/// <summary>
/// Opening a held pack as one stored change: the pack taken, the roll kept for the screen and
/// every stone, jade and item it gives are written in one store batch, so a process killed at
/// any moment leaves the whole pack opened or none of it.
/// </summary>
public static class PackOpening
{
    /// <summary>The last roll whose reveal the player has not finished watching.</summary>
    public const string UnseenRollKey = "unseenPackRoll";

    /// <summary>Opens one pack <paramref name="p"/>; null when none is held or the store refused the change (nothing is then changed).</summary>
    public static PackRoll? Open(Pack p)
    {
        if (p.amount <= 0) return null;
        var roll = PackRoll.Roll(p);
        var wallet = EconomyManager.GetInstance();
        var item = roll.itemId != null && items.TryGetValue(roll.itemId, out var found) ? found : null;

        var before = (pack: p.amount, stones: data.packItems.Select(s => s.amount).ToArray(), wallet.jades, item?.purchaseState,
            achieved: data.achievementCategories.SelectMany(g => g.achievements).Select(a => a.achieved).ToArray());
        try
        {
            Prefs.Batch(() =>
            {
                p.Open();
                foreach (var (stone, count) in roll.GivenStones()) data.packItems[stone].Gain(count);
                wallet.GainJade(roll.jade);
                item?.Buy();
                Prefs.SetString(UnseenRollKey, roll.Encode());
            });
        }
        catch (Exception e)
        {
            p.amount = before.pack;
            for (var i = 0; i < before.stones.Length; i++) data.packItems[i].amount = before.stones[i];
            wallet.jades = before.jades;
            if (item != null) item.purchaseState = before.purchaseState!.Value;
            var k = 0;
            foreach (var a in data.achievementCategories.SelectMany(g => g.achievements)) a.achieved = before.achieved[k++];
            Log.Error($"Opening pack {p.id} was not stored ({e.Message}); the pack is still held");
            return null;
        }
        Log.Info($"Opened pack {p.id}: {roll.jade} jade, stones {string.Join(",", roll.stones)}{(roll.itemId != null ? ", item " + roll.itemId : "")}");
        return roll;
    }

    /// <summary>The stored roll the player has not seen to the end, or null; a damaged one is dropped with a warning.</summary>
    public static PackRoll? Unseen()
    {
        if (!Prefs.HasKey(UnseenRollKey)) return null;
        var text = Prefs.GetString(UnseenRollKey);
        var roll = PackRoll.Decode(text);
        if (roll == null || roll.pack < 0 || roll.pack >= data.packs.Count)
        {
            Log.Warning($"Stored pack roll '{text}' is not readable; dropped");
            Prefs.DeleteKey(UnseenRollKey);
            return null;
        }
        return roll;
    }

    /// <summary>The player has seen the reveal of the last roll.</summary>
    public static void MarkSeen() => Prefs.DeleteKey(UnseenRollKey);
}
