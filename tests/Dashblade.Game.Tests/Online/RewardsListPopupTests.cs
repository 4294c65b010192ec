/*
 * Checks how the rewards popup turns a ranking into its text, percentage and highlighted band.
 * Popup builds one with a two-entry translation table and a chosen starting band; the theory then
 * calls SetPercentage once and compares all three results.
 */
using Dashblade.Core;
using Dashblade.Engine;
using Dashblade.Online;

namespace Dashblade.Game.Tests.Online;

public class RewardsListPopupTests
{
    /// <summary>
    /// The table is replaced so the expected texts do not depend on the game's translations. The
    /// index is preset to show whether SetPercentage changes it.
    /// </summary>
    static RewardsListPopup Popup(int index = -1)
    {
        _ = new HeadlessHost();
        Translator.table = new(StringComparer.OrdinalIgnoreCase)
        {
            ["youAreAtTopPercentage"] = "Top:",
            ["youHaventPlayedDuel"] = "No duel",
        };
        var popup = new GameObject("rewards").AddComponent<RewardsListPopup>();
        popup.yourPercantageText = new GameObject("text").AddComponent<Text>();
        popup.index = index;
        return popup;
    }

    /// <summary>
    /// A percentage outside the bands leaves the index alone: 81 on the daily list keeps the 2.
    /// Without a duel the weekly list shows "No duel", 100% and the old index, while the daily list
    /// ignores the missing duel.
    /// </summary>
    [Theory]
    // total, ranking, played a duel, daily list, band before, text, percentage, band after
    [InlineData(200, 3, true, true, -1, "Top:2", 2, 1)]
    [InlineData(200, 1, true, true, -1, "Top:1", 1, 0)]
    [InlineData(100, 30, true, false, -1, "Top:30", 30, 3)]
    [InlineData(100, 30, true, true, -1, "Top:30", 30, 4)]
    [InlineData(100, 81, true, true, 2, "Top:81", 81, 2)]
    [InlineData(100, 30, false, false, 5, "No duel", 100, 5)]
    [InlineData(100, 30, false, true, -1, "Top:30", 30, 4)]
    public void ThePercentageTextAndBandFollowTheList(int total, int ranking, bool played, bool daily, int before, string text, int percentage, int band)
    {
        var popup = Popup(before);
        popup.SetPercentage(total, ranking, played, daily);
        Assert.Equal(text, popup.yourPercantageText!.text);
        Assert.Equal(percentage, popup.percentage);
        Assert.Equal(band, popup.index);
    }
}
