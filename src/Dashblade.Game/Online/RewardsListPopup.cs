/*
 * Finds the reward band a player's rank falls into and keeps that band moving while the popup is
 * open. SetPercentage gets the percentage and band from ChallengeRewards and stores them; Update
 * reads the stored index each frame. Describe uses no instance state and only turns a reward
 * string into words.
 */
using System.Globalization;
using Dashblade.Core;
using Dashblade.Engine;
using Dashblade.Menus;

namespace Dashblade.Online;

/// <summary>The reward bands of the daily or the weekly challenge, best first, with the player's band marked.</summary>
public class RewardsListPopup : PopUp
{
    public GameObject[] itemsList = [];
    public Text? yourPercantageText;
    public int index = -1;
    public int percentage = 100;

    public void SetPercentage(int totalNumber, int ranking, bool playedDuelThisWeek, bool isNormal)
    {
        // Without a duel this week there is no rank to place, so only the text changes; percentage
        // and index keep their values.
        if (!isNormal && !playedDuelThisWeek)
        {
            if (yourPercantageText != null) yourPercantageText.text = Translator.TranslateText("youHaventPlayedDuel");
            return;
        }
        percentage = ChallengeRewards.Percentage(totalNumber, ranking);
        var band = ChallengeRewards.Band(percentage, isNormal);
        // A negative band leaves index as it was; at its initial -1, Update marks nothing.
        if (band >= 0) index = band;
        if (yourPercantageText != null)
            yourPercantageText.text = Translator.TranslateText("youAreAtTopPercentage") + percentage.ToString(CultureInfo.InvariantCulture);
    }

    public override void Open()
    {
        base.Open();
        foreach (var band in itemsList)
        {
            // Resets each band's pose, so one marked earlier does not stay tilted or scaled.
            band.transform.localRotation = 0;
            band.transform.localScale = System.Numerics.Vector2.One;
        }
    }

    protected override void Update()
    {
        base.Update();
        if (isOpen && index >= 0 && index < itemsList.Length) LeaderboardItem.Wobble(itemsList[index].transform, Time.time);
    }

    /// <summary>What a band's reward string pays, in words.</summary>
    public static string Describe(string reward)
    {
        var f = reward.Split(';');
        // Text without two leading integers comes back unchanged; "0;50" gives 50 souls, and "5;1"
        // looks up "pack3Name".
        if (f.Length < 2 || !int.TryParse(f[0], out var type) || !int.TryParse(f[1], out var amount)) return reward;
        var what = type switch
        {
            0 => Translator.TranslateText("souls"),
            1 => Translator.TranslateText("jades"),
            _ => Translator.TranslateText("pack" + (type - 2) + "Name"),
        };
        return amount.ToString(CultureInfo.InvariantCulture) + " " + what;
    }
}
