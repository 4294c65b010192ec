using System.Numerics;
using Dashblade.Engine;

namespace Dashblade.Desktop.Tests;

public class TriangleSubmitterTests
{
    /// <summary>Triangles against a 100 x 50 viewport: only those that can cover no pixel centre inside are left out.</summary>
    [Theory]
    [InlineData(10, 10, 20, 10, 15, 20, false)]
    [InlineData(-5, 10, 5, 10, 0, 20, false)]
    [InlineData(-10, 10, 0, 10, -5, 20, true)]
    [InlineData(-10, 10, -1, 10, -5, 20, true)]
    [InlineData(100, 10, 110, 10, 105, 20, true)]
    [InlineData(99.6f, 10, 110, 10, 105, 20, false)]
    [InlineData(10, -20, 20, -20, 15, 0, true)]
    [InlineData(10, 50, 20, 60, 15, 70, true)]
    [InlineData(10, 49, 20, 60, 15, 70, false)]
    // Every corner outside, but on different sides: across the whole viewport.
    [InlineData(-50, -50, 300, -50, -50, 300, false)]
    [InlineData(-10, 60, 110, 60, 50, -10, false)]
    public void OnlyTrianglesWhollyBeyondOneSideAreLeftOut(float ax, float ay, float bx, float by, float cx, float cy, bool outside) =>
        Assert.Equal(outside, TriangleSubmitter.Outside(new Vector2(ax, ay), new Vector2(bx, by), new Vector2(cx, cy), new Rect(0, 0, 100, 50)));
}
