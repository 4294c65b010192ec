/*
 * Feeds StartupTrim numbered frames while the test holds the flag that says whether the start is
 * over.
 */
using Dashblade.Engine;

namespace Dashblade.Desktop.Tests;

public class StartupTrimTests
{
    [Fact]
    public void TheTrimWaitsForTheStartToEndThenRunsOnceAndIsLoggedOnce()
    {
        var startDone = false;
        var trim = new StartupTrim(() => startDone);
        using var log = Log.Capture();
        var frames = 0;
        // The counter lives outside, so numbering runs on from one batch to the next.
        void Frames(int n)
        {
            for (var i = 0; i < n; i++) trim.AfterFrame(++frames);
        }
        Frames(StartupTrim.AfterFrames * 2);
        Assert.False(trim.done, "trimmed while the start was still at work");
        startDone = true;
        // Stops at done, or after 500 frames spaced 10 ms apart, about five seconds.
        for (var i = 0; i < 500 && !trim.done; i++)
        {
            Frames(1);
            Thread.Sleep(10);
        }
        Assert.True(trim.done);
        Frames(StartupTrim.AfterFrames);
        Assert.Single(log.texts, t => t.StartsWith("Memory left by the start given back: resident ", StringComparison.Ordinal));
    }
}
