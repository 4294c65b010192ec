/*
 * Checks the cape that hangs from a figure's head and the NPC head that follows the same bone.
 * Each test builds a HeadlessHost before any object, because the host's Step is what moves the
 * frame clock and lets the components update. The tests then compare node, line and head positions
 * with values worked out by hand from the bones or from CloakPart.Sway. Full figures come from
 * Worn, while the tests of a single CloakPart wire a parent and a cloak object themselves so that
 * no skeleton is involved.
 */
using System.Numerics;
using Dashblade.Appearance;
using Dashblade.Engine;
using Dashblade.Game.Tests.Data;
using static Dashblade.Data.SetupManager;

namespace Dashblade.Game.Tests.Appearance;

public class CloakTests
{
    /// <summary>
    /// Prepares an English profile on in-memory preferences, puts a one-colour red cape on a
    /// showcase figure at x = 2, and steps once so the cape has been updated before a test reads
    /// it. The host is handed back because later frames only happen when the test steps it.
    /// </summary>
    private static (HeadlessHost host, FighterParts f) Worn(float frameTime = 1 / 60f, int length = 3)
    {
        var host = new HeadlessHost(fixedDelta: frameTime, prefs: new MemoryPreferences());
        Resources.Reset();
        Application.systemLanguage = "English";
        ResetProfile();
        LoadProfile();
        var f = FighterFactory.Create("Showcase", new Vector2(2, 0), isShowcase: true);
        f.dresser.ToggleCloak(true, new Item { id = "c", colors = new List<string> { "#FF0000" }, length = length });
        host.Step();
        return (host, f);
    }

    /// <summary>
    /// Codes 1 and 2 pick nodes 6 and 8, while 0 and 3 both end at node 9. A shorter cape also has
    /// a narrower end: 0.5 for code 1 against about 0.67 for the full length.
    /// </summary>
    [Theory]
    [InlineData(1, 6, 0.5f)]
    [InlineData(2, 8, 1f / 3f)]
    [InlineData(0, 9, 1f / 1.5f)]
    [InlineData(3, 9, 1f / 1.5f)]
    public void Length_code_sets_the_last_node_and_widths(int code, int last, float endWidth)
    {
        var (host, f) = Worn(length: code);
        host.Step(30);
        Assert.Equal(last, f.cloak.length);
        Assert.Equal(0.26f, f.cloak.lineRenderer!.startWidth, 4);
        Assert.Equal(endWidth, f.cloak.lineRenderer.endWidth, 4);
        var line = f.cloak.lineRenderer;
        Assert.Equal(FighterFactory.CapeNodes, line.positionCount);
        // The line keeps its full number of points whatever the length, so the points from the
        // last node on must all lie on that node. With code 1, points 6 and up share the position
        // of node 6 and the cape looks shorter.
        for (var i = last; i < line.positionCount; i++)
            Assert.Equal(f.cloak.nodes[last].transform.position, line.GetPosition(i));
        // Guards against the whole line having collapsed onto one point, which would satisfy the
        // loop above.
        if (last > 0) Assert.NotEqual(line.GetPosition(last - 1), line.GetPosition(last));
    }

    [Fact]
    public void First_worn_cape_colours_its_top_sprite()
    {
        var (_, f) = Worn();
        Assert.NotNull(f.cloak.cloakSprite);
        Assert.Equal("#FF0000FF", f.cloak.cloakSprite!.color.ToHtml());
        Assert.Same(f.cloak.nodes[0].GetComponent<SpriteRenderer>(), f.cloak.cloakSprite);
    }

    [Fact]
    public void Cape_sits_at_the_head_and_mirrors_with_the_figure()
    {
        var (host, f) = Worn();
        host.Step(30);
        // The head's worldX is read afresh on each call, so a mirrored skeleton already shows in
        // it; only the 0.05 sideways offset needs its sign passed in.
        Vector2 Expected(float s)
        {
            var head = f.anim.skeleton.FindBone("Head")!;
            return f.root.transform.TransformPoint(new Vector2(head.worldX - 0.05f * s, head.worldY - 0.1f));
        }
        Assert.True(Vector2.Distance(Expected(1), f.cloak.transform.position) < 1e-3f);
        Assert.Equal(1f, f.cloak.transform.localScale.X);
        f.anim.skeleton.scaleX = -1;
        // The flip reaches the cape's scale and position through its update, so one step must pass
        // before they are read.
        host.Step();
        Assert.Equal(-1f, f.cloak.transform.localScale.X);
        Assert.True(Vector2.Distance(Expected(-1), f.cloak.transform.position) < 1e-3f);
    }

    [Fact]
    public void Node_sideways_offset_changes_sign_with_the_side()
    {
        // At 1/30 s a node covers the whole way to its target in one step, so the second reading
        // holds no remainder of the first side.
        var host = new HeadlessHost(fixedDelta: 1 / 30f);
        var parent = new GameObject("P");
        var cloak = new GameObject("Cloak");
        var node = new GameObject("N").AddComponent<CloakPart>(p =>
        {
            p.parent = parent.transform;
            p.cloak = cloak.transform;
            p.offset = new Vector2(0.02f, -0.1f);
        });
        host.Step();
        // The parent stands at the origin, so taking away the sway of the same moment leaves only
        // the side offset: 0.02 becomes -0.02 at scale 1 and +0.02 at scale -1.
        var facingRight = node.transform.position.X - CloakPart.Sway(Time.time);
        cloak.transform.localScale = new Vector2(-1, 1);
        host.Step();
        var facingLeft = node.transform.position.X - CloakPart.Sway(Time.time);
        Assert.Equal(-0.02f, facingRight, 4);
        Assert.Equal(0.02f, facingLeft, 4);
    }

    /// <summary>
    /// The fraction covered in a step is the frame time times 30, so 1/60 s closes half of the gap
    /// and 1/30 s all of it.
    /// </summary>
    [Theory]
    [InlineData(1 / 30f, 1f)]
    [InlineData(1 / 60f, 0.5f)]
    public void Nodes_ease_toward_their_targets(float frameTime, float fraction)
    {
        var host = new HeadlessHost(fixedDelta: frameTime);
        var parent = new GameObject("P");
        parent.transform.position = new Vector2(1, 1);
        var cloak = new GameObject("Cloak");
        var node = new GameObject("N").AddComponent<CloakPart>(p =>
        {
            p.parent = parent.transform;
            p.cloak = cloak.transform;
            p.offset = new Vector2(0.02f, -0.1f);
        });
        host.Step();
        var start = node.transform.position;
        host.Step();
        // The sway is read after the step, so that the target is worked out for the same Time.time
        // as the node's last move. The parent at (1, 1) and the offset (0.02, -0.1) give x = 1 + w
        // - 0.02 and y = 0.9.
        var w = CloakPart.Sway(Time.time);
        var target = new Vector2(1 + w - 0.02f, 0.9f);
        var expected = start + (target - start) * fraction;
        Assert.True(Vector2.Distance(expected, node.transform.position) < 0.01f, $"{node.transform.position} vs {expected}");
    }

    [Fact]
    public void Cape_without_a_figure_keeps_its_place_but_updates_the_line()
    {
        var host = new HeadlessHost();
        var cloak = FighterFactory.CreateCape("Cape", new GameObject("Root").transform, 0);
        cloak.transform.position = new Vector2(3, 3);
        cloak.gameObject.SetActive(true);
        host.Step(10);
        Assert.Equal(new Vector2(3, 3), cloak.transform.position);
        Assert.Equal(cloak.nodes[0].transform.position, cloak.lineRenderer!.GetPosition(0));
        Assert.Equal(cloak.nodes[9].transform.position, cloak.lineRenderer.GetPosition(9));
    }

    [Fact]
    public void Destroying_the_figure_takes_the_detached_nodes_along()
    {
        var (host, f) = Worn();
        host.Step(2);
        var node = f.cloak.nodes[4];
        // The nodes have no parent, so destroying the root cannot reach them through the
        // hierarchy; the cape has to take them along itself.
        Assert.Null(node.transform.parent);
        GameObject.Destroy(f.root);
        host.Step();
        Assert.False(node.IsAlive());
    }

    /// <summary>
    /// The samples are the turning points of a wave that rises to 0.04 in 0.8 s and falls back in
    /// the next 0.8 s. 2.4 s is one period of 1.6 s plus 0.8 s, so it meets the peak again.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.8f, 0.04f)]
    [InlineData(1.6f, 0f)]
    [InlineData(2.4f, 0.04f)]
    public void Sway_is_a_triangle_wave(float time, float expected) => Assert.Equal(expected, CloakPart.Sway(time), 3);
}

/// <summary>
/// Checks that an NpcHead sits 0.1 above the figure's Head bone and turns its own x scale with the
/// skeleton.
/// </summary>
public class NpcHeadTests
{
    [Fact]
    public void Head_point_follows_the_head_bone_and_mirrors()
    {
        var host = ProfileFixture.Start();
        var f = FighterFactory.Create("Enemy", new Vector2(-3, 0));
        var head = new GameObject("Head").AddComponent<NpcHead>(h => h.anim = f.anim);
        host.Step(3);
        var bone = f.anim.skeleton.FindBone("Head")!;
        Assert.True(Vector2.Distance(f.root.transform.TransformPoint(new Vector2(bone.worldX, bone.worldY + 0.1f)), head.transform.position) < 0.05f);
        Assert.Equal(1f, head.transform.localScale.X);
        f.anim.skeleton.scaleX = -1;
        host.Step();
        Assert.Equal(-1f, head.transform.localScale.X);
        // The figure's root is at x = -3, so a mirrored head must end up to the left of it.
        Assert.True(head.transform.position.X < -3f);
    }
}
