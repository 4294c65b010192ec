/*
 * Checks how Transform combines position, rotation and scale through parents, and what reparenting
 * does to world placement and to component callbacks. Each test constructs a HeadlessHost before
 * its first GameObject, sets local values, then compares the world values computed from them.
 * Points go through Near, which allows for rounding, while rotations are compared to three
 * decimals.
 */
using System.Numerics;
using Dashblade.Engine;

namespace Dashblade.Engine.Tests.Core;

public class TransformTests
{
    static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void WorldPointsFollowTheParentChain()
    {
        new HeadlessHost();
        var parent = new GameObject("p");
        parent.transform.localPosition = new Vector2(10, 0);
        parent.transform.localRotation = 90;
        parent.transform.localScale = new Vector2(2, 2);
        var child = new GameObject("c", parent.transform);
        child.transform.localPosition = new Vector2(1, 0);
        // Scale acts first, then rotation, then translation: (1,0) doubles to (2,0), turns 90
        // degrees to (0,2), and moves by (10,0) to (10,2).
        Near(new Vector2(10, 2), child.transform.position);
        Near(new Vector2(10, 2), parent.transform.TransformPoint(new Vector2(1, 0)));
        Near(new Vector2(1, 0), parent.transform.InverseTransformPoint(new Vector2(10, 2)));
        Assert.Equal(90, child.transform.rotation, 3);
        Near(new Vector2(2, 2), child.transform.lossyScale);
    }

    [Fact]
    public void MirroredParentFlipsChildren()
    {
        new HeadlessHost();
        var parent = new GameObject("p");
        parent.transform.localScale = new Vector2(-1, 1);
        var child = new GameObject("c", parent.transform);
        child.transform.localPosition = new Vector2(3, 1);
        Near(new Vector2(-3, 1), child.transform.position);
    }

    [Fact]
    public void ReparentingKeepsWorldPlacement()
    {
        new HeadlessHost();
        var a = new GameObject("a");
        a.transform.localPosition = new Vector2(5, 5);
        a.transform.localRotation = 30;
        var b = new GameObject("b");
        b.transform.position = new Vector2(1, 2);
        b.transform.SetParent(a.transform);
        Near(new Vector2(1, 2), b.transform.position);
        Assert.Equal(0, b.transform.rotation, 3);
        // b already hangs under a, so this call would close a cycle and has to be refused.
        Assert.Throws<InvalidOperationException>(() => a.transform.SetParent(b.transform));
    }

    [Fact]
    public void ReparentingUnderAnInactiveParentDisables()
    {
        new HeadlessHost();
        var log = new List<string>();
        var off = new GameObject("off", active: false);
        var c = new GameObject("c");
        // The journal must be set in this callback because Awake, which already writes to it, runs
        // before AddComponent returns.
        c.AddComponent<Probe>(p => { p.journal = log; p.tagName = "c"; });
        c.transform.SetParent(off.transform);
        Assert.Equal(new[] { "c.Awake", "c.OnEnable", "c.OnDisable" }, log);
    }
}
