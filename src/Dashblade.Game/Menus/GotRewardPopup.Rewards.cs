using System.Globalization;
using Dashblade.Core;
using Dashblade.Data;
using Dashblade.Engine;

namespace Dashblade.Menus;

/// <summary>The one reward popup: pays every reward the player receives and announces it.</summary>
public partial class GotRewardPopup
{
    public const string CompensationText = "The upgrade system has changed and old stones are removed!";

    /// <summary>Per-world values behind the static names.</summary>
    internal sealed class WorldState
    {
        public Action<string, string, int>? rewardSet;
        public Action? openRequested;
    }

    static readonly WorldLocal<WorldState> worldState = new(static () => new WorldState());
    /// <summary>Raised by <see cref="SetReward"/> with the description, amount text and sprite index it shows.</summary>
    public static event Action<string, string, int>? rewardSet
    {
        add => worldState.value.rewardSet += value;
        remove => worldState.value.rewardSet -= value;
    }
    /// <summary>Raised when a caller opens the reward popup after <see cref="SetReward"/>.</summary>
    public static event Action? openRequested
    {
        add => worldState.value.openRequested += value;
        remove => worldState.value.openRequested -= value;
    }


    /// <summary>Pays one reward into the profile and fills in the texts; the caller then opens the popup.</summary>
    public static void SetReward(bool isDaily, int type, int amount)
    {
        var wallet = EconomyManager.GetInstance();
        var challenge = isDaily ? "dailyChallengeReward" : "weeklyChallengeReward";
        string description, amountText;
        int sprite;
        switch (type)
        {
            case 100:
                SetupManager.data.packs[2].Gain(1);
                (description, amountText, sprite) = (Translator.TranslateText("reviewReward"), "", 4);
                break;
            case 101:
                SetupManager.data.packs[0].Gain(1);
                (description, amountText, sprite) = (Translator.TranslateText("wonReward"), "", 2);
                break;
            case 102:
                (description, amountText, sprite) = ("+ " + Translator.TranslateText("souls"), SetupManager.doubledSoulAmount.ToString(CultureInfo.InvariantCulture), 0);
                break;
            case 999:
                wallet.jades += 5000;
                (description, amountText, sprite) = (CompensationText, "5000", 1);
                Show(description, amountText, sprite);
                wallet.SaveJades();
                return;
            default:
                (description, amountText, sprite) = (Translator.TranslateText(challenge), amount > 1 ? amount.ToString(CultureInfo.InvariantCulture) : "", type);
                Show(description, amountText, sprite);
                PayChallenge(wallet, type, amount);
                return;
        }
        Show(description, amountText, sprite);
    }

    static void PayChallenge(EconomyManager wallet, int type, int amount)
    {
        switch (type)
        {
            case 0:
                wallet.GainSoul(amount);
                wallet.SaveSouls();
                break;
            case 1:
                wallet.GainJade(amount);
                wallet.SaveJades();
                break;
            case >= 2 and <= 5 when type - 2 < SetupManager.data.packs.Count:
                SetupManager.data.packs[type - 2].Gain(amount);
                break;
            default:
                Log.Warning($"Reward type {type} is not known; nothing paid");
                break;
        }
    }

    static void Show(string description, string amountText, int sprite)
    {
        Log.Info($"Reward: {description} {amountText}".TrimEnd());
        worldState.value.rewardSet?.Invoke(description, amountText, sprite);
    }

    /// <summary>Opens the reward popup for the reward just set.</summary>
    public static void OpenPopup() => worldState.value.openRequested?.Invoke();

    internal static void ResetHooks()
    {
        worldState.value.rewardSet = null;
        worldState.value.openRequested = null;
    }
}
