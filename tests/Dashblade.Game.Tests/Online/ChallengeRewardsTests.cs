/*
 * Checks how a ranking becomes a percentage, how that percentage picks a reward band, and when the
 * daily and weekly board periods end. Percentage feeds Band, so the tests chain the two calls.
 * Times are passed in as arguments, so no clock or host has to be set up.
 */
using Dashblade.Online;

namespace Dashblade.Game.Tests.Online;

public class ChallengeRewardsTests
{
    /// <summary>
    /// Fractions go up: 3 of 200 is 1.5% and counts as 2, while 7 of 3 is held at 100. The lists
    /// have different limits, so 30% is band 3 weekly but band 4 daily; -1 is no band.
    /// </summary>
    [Theory]
    // total, ranking, daily list, percentage, band
    [InlineData(200, 3, true, 2, 1)]
    [InlineData(200, 1, true, 1, 0)]
    [InlineData(100, 30, false, 30, 3)]
    [InlineData(100, 30, true, 30, 4)]
    [InlineData(100, 81, true, 81, -1)]
    [InlineData(100, 80, false, 80, 5)]
    [InlineData(100, 15, false, 15, 2)]
    [InlineData(100, 15, true, 15, 3)]
    [InlineData(3, 7, true, 100, -1)]
    public void PercentageAndBandFollowTheListsLimits(int total, int ranking, bool daily, int percentage, int band)
    {
        Assert.Equal(percentage, ChallengeRewards.Percentage(total, ranking));
        Assert.Equal(band, ChallengeRewards.Band(ChallengeRewards.Percentage(total, ranking), daily));
    }

    [Fact]
    public void AnEmptyBoardIsTheLastPercentageNotANumberThatIsNone()
    {
        // A total of 0 must not reach a division; it counts as 100%, which earns no band on the
        // daily list.
        Assert.Equal(100, ChallengeRewards.Percentage(0, 1));
        Assert.Equal(-1, ChallengeRewards.Band(ChallengeRewards.Percentage(0, 0), true));
    }

    [Fact]
    public void EveryBandPaysATypeAndAnAmountThePopupKnows()
    {
        foreach (var list in new[] { ChallengeRewards.dailyRewards, ChallengeRewards.weeklyRewards })
        {
            Assert.Equal(ChallengeRewards.BandCount, list.Count);
            foreach (var reward in list)
            {
                var parts = reward.Split(';');
                Assert.Equal(2, parts.Length);
                Assert.InRange(int.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture), 0, 5);
                Assert.True(int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture) > 0);
            }
        }
    }

    /// <summary>
    /// A boundary belongs to the period it opens: 06:59:59 ends one second later, 07:00:00 ends a
    /// day later. The last row lies before 1970, where counts from the Unix epoch are negative and
    /// rounding toward zero would pick a later boundary.
    /// </summary>
    [Theory]
    [InlineData("2026-12-23T06:59:59Z", "2026-12-23T07:00:00Z", "2026-12-20T07:00:00Z")]
    [InlineData("2026-12-23T07:00:00Z", "2026-12-24T07:00:00Z", "2026-12-20T07:00:00Z")]
    [InlineData("2026-12-27T06:59:59Z", "2026-12-27T07:00:00Z", "2026-12-20T07:00:00Z")]
    [InlineData("2026-12-27T07:00:00Z", "2026-12-28T07:00:00Z", "2026-12-27T07:00:00Z")]
    [InlineData("1969-12-31T00:00:00Z", "1969-12-31T07:00:00Z", "1969-12-28T07:00:00Z")]
    public void PeriodsEndAt0700UtcAndOnSundayAt0700(string at, string dayEnd, string weekStart)
    {
        var t = DateTimeOffset.Parse(at, System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(DateTimeOffset.Parse(dayEnd, System.Globalization.CultureInfo.InvariantCulture), BoardPeriods.DayEnd(t));
        Assert.Equal(DateTimeOffset.Parse(weekStart, System.Globalization.CultureInfo.InvariantCulture).AddDays(7), BoardPeriods.WeekEnd(t));
        Assert.Equal(DayOfWeek.Sunday, BoardPeriods.WeekEnd(t).DayOfWeek);
    }
}
