/*
 * Checks that a WeaponTrail samples its moving object, builds a ribbon reaching to the tip, and
 * drops its samples when it is disabled.
 */
using System.Numerics;
using Dashblade.Appearance;
using Dashblade.Engine;

namespace Dashblade.Game.Tests.Appearance;

public class WeaponTrailTests
{
    [Fact]
    public void Ribbon_keeps_the_last_tenth_of_a_second_and_clears_when_disabled()
    {
        var host = new HeadlessHost();
        var go = new GameObject("Trail");
        var tip = new GameObject("Tip", go.transform);
        tip.transform.localPosition = new Vector2(0, 1);
        var trail = go.AddComponent<WeaponTrail>(t => t.tip = tip.transform);
        for (var i = 0; i < 30; i++)
        {
            go.transform.position = new Vector2(i * 0.1f, 0);
            host.Step();
        }
        // 0.1 s at 60 frames per second: about six samples.
        Assert.InRange(trail.sampleCount, 5, 8);
        var mesh = new MeshData();
        trail.BuildMesh(mesh);
        Assert.True(mesh.triangleCount > 0);
        // The tip is one unit above the object, so some vertices must lie near y = 1.
        Assert.Contains(mesh.vertices, v => v.Y > 0.99f);
        // The samples must be gone after switching off and on, or the ribbon would join two
        // separate swings.
        trail.enabled = false;
        trail.enabled = true;
        Assert.Equal(0, trail.sampleCount);
        // Standing still adds no samples.
        for (var i = 0; i < 30; i++) host.Step();
        Assert.True(trail.sampleCount <= 1);
    }
}
