/*
 * Checks the bounds and repeatability of the static random generator. Its state is shared, so each
 * test seeds it first and gets the same numbers in every run.
 */
using Dashblade.Engine;

namespace Dashblade.Engine.Tests.Core;

public class RandTests
{
    [Fact]
    public void IntegerRangesExcludeTheMaximumAndReachTheMinimum()
    {
        Rand.Seed(7);
        var seen = new HashSet<int>();
        // With 2000 draws over four values, a missing 0 or 3 would point to a wrong bound and not
        // to bad luck.
        for (var i = 0; i < 2000; i++) seen.Add(Rand.Range(0, 4));
        Assert.Equal(new[] { 0, 1, 2, 3 }, seen.Order());
        Assert.Equal(5, Rand.Range(5, 5));
        // An empty or reversed range gives back the minimum and does not throw.
        Assert.Equal(5, Rand.Range(5, 2));
    }

    [Fact]
    public void FloatRangesStayWithinBothEnds()
    {
        Rand.Seed(3);
        for (var i = 0; i < 5000; i++)
        {
            var v = Rand.Range(-1f, 1f);
            Assert.InRange(v, -1f, 1f);
        }
    }

    [Fact]
    public void SameSeedSameSequence()
    {
        Rand.Seed(42);
        var a = Enumerable.Range(0, 20).Select(_ => Rand.Range(0, 1000)).ToArray();
        Rand.Seed(42);
        var b = Enumerable.Range(0, 20).Select(_ => Rand.Range(0, 1000)).ToArray();
        Rand.Seed(43);
        var c = Enumerable.Range(0, 20).Select(_ => Rand.Range(0, 1000)).ToArray();
        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
    }
}
