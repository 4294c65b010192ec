/*
 * Checks how a list of run records becomes plot points with a best run, how long a run lasted, and
 * how the axes are scaled. Run builds small records for the point tests, and Ticks is the shared
 * check behind both axis theories.
 */
using Dashblade.Combat;
using Dashblade.Combat.Records;

namespace Dashblade.Game.Tests.Combat.Records;

public class RunHistoryPlotTests
{
    /// <summary>
    /// The single frame entry at frame 0 sets a delta time of 1/60 for the whole length. Without a
    /// kind the record carries no rules at all.
    /// </summary>
    static RunRecord Run(int score, int length = 600, string? kind = null, bool assisted = false) => new()
    {
        assisted = assisted,
        outcome = new RunOutcome(score, 1, 1, 0, length, ""),
        length = length,
        frames = { new FrameInput { f = 0, dt = 1f / 60f } },
        rules = kind is null ? null : new RunRules { kind = kind },
        startedAt = "2026-12-20T10:00:00.0000000Z",
    };

    [Fact]
    public void TheBestRunIsTheHighestScoreAndTheEarlierOfEqualOnes()
    {
        // The bare record has no outcome and gets no point, and the numbering closes up over it,
        // so five records give 1 to 4. The second 90 does not displace the first. The index counts
        // from 0 and the number from 1, hence 1 and 2 for the same run.
        var plot = RunHistoryPlot.From([Run(30), Run(90), new RunRecord(), Run(90), Run(10, kind: RunRules.Daily)]);
        Assert.Equal([1, 2, 3, 4], plot.points.Select(p => p.number));
        Assert.Equal(1, plot.bestIndex);
        Assert.Equal(2, plot.best!.number);
        Assert.Equal(RunRules.Daily, plot.points[3].kind);
    }

    [Fact]
    public void AssistedRunsKeepTheirMarkInThePlot()
    {
        var plot = RunHistoryPlot.From([Run(30, assisted: true), Run(90)]);
        Assert.Equal([true, false], plot.points.Select(p => p.assisted));
    }

    [Fact]
    public void NoRunsHaveNoBestAndOneRunIsItsOwnBest()
    {
        var none = RunHistoryPlot.From([]);
        Assert.Empty(none.points);
        Assert.Equal(-1, none.bestIndex);
        Assert.Equal(new AxisScale(1, 1), none.scoreAxis);
        // A score of 0 must still count as the best, so the search cannot ask for a score above
        // zero.
        var one = RunHistoryPlot.From([Run(0)]);
        Assert.Equal(0, one.bestIndex);
    }

    [Fact]
    public void SurvivalTimeAddsEachFramesRecordedDeltaTime()
    {
        var r = new RunRecord
        {
            length = 160,
            frames =
            {
                new FrameInput { f = 0, dt = 1f / 60f },
                new FrameInput { f = 50, pointer = [1, 1, 1, 0, 0] },
                new FrameInput { f = 100, dt = 1f / 30f },
            },
        };
        // A delta time holds until an entry gives another. Frames 0 to 99 last 1/60 s each, about
        // 1.667 s, the entry at 50 brings only a pointer and changes nothing, and the 60 frames
        // from 100 last 1/30 s each, 2 s more.
        Assert.Equal(100 / 60f + 60 / 30f, RunHistoryPlot.SurvivalSeconds(r), 3);
        Assert.Equal(0f, RunHistoryPlot.SurvivalSeconds(new RunRecord()));
    }

    /// <summary>
    /// The top is the first multiple of the step that reaches the largest value: 48 in steps of 20
    /// gives 60, while 1000 is a multiple already and stays. Zero still gets an axis of 1, so there
    /// is a length to divide by.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 1f)]
    [InlineData(7f, 8f, 2f)]
    [InlineData(48f, 60f, 20f)]
    [InlineData(1000f, 1000f, 500f)]
    [InlineData(1234f, 1500f, 500f)]
    [InlineData(95.5f, 100f, 50f)]
    public void AxesRunFromZeroInRoundSteps(float largest, float max, float step) => Ticks(AxisScale.For(largest), largest, max, step);

    [Theory]
    [InlineData(0f, 1f, 1f)]
    [InlineData(38f, 40f, 10f)]
    [InlineData(293f, 360f, 120f)]   // 4:53 in steps of two minutes, not of 100 s
    [InlineData(1000f, 1200f, 300f)]
    [InlineData(40000f, 40000f, 10000f)]
    public void TimeAxesRunInStepsOfTheClock(float largest, float max, float step) => Ticks(AxisScale.ForSeconds(largest), largest, max, step);

    static void Ticks(AxisScale axis, float largest, float max, float step)
    {
        Assert.Equal(new AxisScale(max, step), axis);
        Assert.Equal(0f, axis.Ticks().First());
        Assert.Equal(max, axis.Ticks().Last());
        // A value beyond the top is held at 1, so it cannot be drawn outside the plot.
        Assert.Equal(1f, axis.Fraction(max * 2));
    }
}
