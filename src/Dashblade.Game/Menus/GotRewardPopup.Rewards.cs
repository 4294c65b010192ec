using System.Globalization;
using System.Text.Json;
using Dashblade.Core;
using Dashblade.Data;
using Dashblade.Engine;

namespace Dashblade.Menus;

/// <summary>One reward waiting to be shown: its texts and picture, as it was paid.</summary>
public sealed record RewardNotice(string description, string amount, int sprite);

public partial class GotRewardPopup
{
    public const string CompensationText = "The upgrade system has changed and old stones are removed!";

    /// <summary>The preferences key of the rewards paid but not yet shown (a JSON list).</summary>
    public const string PendingKey = "pendingRewards";

    /// <summary>Per-world values behind the static names.</summary>
    internal sealed class WorldState
    {
        public GotRewardPopup? instance;
        public Action<string, string, int>? rewardSet;
        public Action? openRequested;
    }

    static readonly WorldLocal<WorldState> worldState = new(static () => new WorldState());

    /// <summary>The live reward popup, set when it wakes.</summary>
    public static GotRewardPopup? instance { get => worldState.value.instance; set => worldState.value.instance = value; }

    /// <summary>Raised by <see cref="SetReward"/> with the description, amount text and sprite index of a paid reward.</summary>
    public static event Action<string, string, int>? rewardSet
    {
        add => worldState.value.rewardSet += value;
        remove => worldState.value.rewardSet -= value;
    }

    /// <summary>Raised when a caller asks for the reward popup after <see cref="SetReward"/>.</summary>
    public static event Action? openRequested
    {
        add => worldState.value.openRequested += value;
        remove => worldState.value.openRequested -= value;
    }

    /// <summary>
    /// The one place a reward is paid: pays it into the profile and queues its announcement in
    /// the preferences store, so the reward popup shows it (in this scene or the next, also after
    /// a restart) with exactly the amount paid. Types: 0 souls, 1 jade, 2-5 packs 0-3 (challenge
    /// rewards), 100 the review reward, 101 the pack won after a run, 102 the doubled souls of the
    /// last run (<see cref="SetupManager.doubledSoulAmount"/>), 999 the one-time compensation.
    /// A negative amount, an unknown type or a pack the catalogue lacks is logged and nothing is
    /// paid. Returns whether the reward was paid.
    /// </summary>
    public static bool SetReward(bool isDaily, int type, int amount)
    {
        // The payment and its waiting notice are stored as one, synced to the disk.
        var paid = false;
        Prefs.Batch(() => paid = PayReward(isDaily, type, amount));
        return paid;
    }

    static bool PayReward(bool isDaily, int type, int amount)
    {
        if (amount < 0)
        {
            Log.Warning($"Reward of type {type} with the negative amount {amount} refused; nothing paid");
            return false;
        }
        var packs = SetupManager.data?.packs;
        var wallet = EconomyManager.GetInstance();
        var challenge = Translator.TranslateText(isDaily ? "dailyChallengeReward" : "weeklyChallengeReward");
        RewardNotice notice;
        switch (type)
        {
            case RewardTypes.ChallengeSouls:
                wallet.AddSouls(amount);
                notice = new(challenge, ChallengeAmount(amount), 0);
                break;
            case RewardTypes.ChallengeJade:
                wallet.GainJade(amount);
                notice = new(challenge, ChallengeAmount(amount), 1);
                break;
            case >= RewardTypes.ChallengeFirstPack and <= RewardTypes.ChallengeLastPack:
                if (!HasPack(packs, type - RewardTypes.ChallengeFirstPack, type)) return false;
                packs![type - RewardTypes.ChallengeFirstPack].Gain(amount);
                notice = new(challenge, ChallengeAmount(amount), type);
                break;
            case RewardTypes.Review:
                if (!HasPack(packs, 2, type)) return false;
                packs![2].Gain(1);
                notice = new(Translator.TranslateText("reviewReward"), "", 4);
                break;
            case RewardTypes.Won:
                if (!HasPack(packs, 0, type)) return false;
                packs![0].Gain(1);
                notice = new(Translator.TranslateText("wonReward"), "", 2);
                break;
            case RewardTypes.DoubledSouls:
                var doubled = SetupManager.doubledSoulAmount;
                if (doubled <= 0)
                {
                    Log.Warning("Doubled souls asked for with no souls to double; nothing paid");
                    return false;
                }
                // Paid once: the offer is used up.
                SetupManager.doubledSoulAmount = 0;
                wallet.AddSouls(doubled);
                notice = new("+ " + Translator.TranslateText("souls"), doubled.ToString(CultureInfo.InvariantCulture), 0);
                break;
            case RewardTypes.Compensation:
                wallet.GainJade(5000);
                notice = new(CompensationText, "5000", 1);
                break;
            default:
                Log.Warning($"Reward type {type} is not known; nothing paid");
                return false;
        }
        Log.Info($"Reward paid: {notice.description} {notice.amount}".TrimEnd());
        Enqueue(notice);
        worldState.value.rewardSet?.Invoke(notice.description, notice.amount, notice.sprite);
        return true;
    }

    static string ChallengeAmount(int amount) => amount > 1 ? amount.ToString(CultureInfo.InvariantCulture) : "";

    static bool HasPack(List<SetupManager.Pack>? packs, int index, int type)
    {
        if (packs != null && index < packs.Count) return true;
        Log.Warning($"Reward type {type} names pack {index}, which the catalogue does not have; nothing paid");
        return false;
    }

    /// <summary>Shows the next waiting reward now, if the popup exists and shows nothing yet.</summary>
    public static void OpenPopup()
    {
        worldState.value.openRequested?.Invoke();
        if (instance.IsAlive()) instance.ShowNextIfIdle();
    }

    /// <summary>The rewards paid but not yet shown, oldest first, as stored.</summary>
    static bool AnyPending() => !string.IsNullOrEmpty(Prefs.GetString(PendingKey, ""));

    public static List<RewardNotice> Pending()
    {
        var text = Prefs.GetString(PendingKey, "");
        if (string.IsNullOrEmpty(text)) return new List<RewardNotice>();
        try
        {
            return JsonSerializer.Deserialize<List<RewardNotice>>(text) ?? new List<RewardNotice>();
        }
        catch (JsonException e)
        {
            Log.Warning($"The rewards waiting to be shown cannot be read ({e.Message}); they are dropped");
            Prefs.DeleteKey(PendingKey);
            return new List<RewardNotice>();
        }
    }

    static void SavePending(List<RewardNotice> list)
    {
        if (list.Count == 0) Prefs.DeleteKey(PendingKey);
        else Prefs.SetString(PendingKey, JsonSerializer.Serialize(list));
    }

    static void Enqueue(RewardNotice notice)
    {
        var list = Pending();
        list.Add(notice);
        SavePending(list);
    }

    /// <summary>Removes the oldest waiting reward (it has been shown).</summary>
    static void Dequeue()
    {
        var list = Pending();
        if (list.Count == 0) return;
        list.RemoveAt(0);
        SavePending(list);
    }

    internal static void ResetHooks()
    {
        worldState.value = new WorldState();
    }
}
