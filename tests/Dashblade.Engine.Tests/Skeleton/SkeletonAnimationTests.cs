/*
 * Checks the SkeletonAnimation component, which ties a skeleton, its animation state and its mesh
 * to a GameObject. A HeadlessHost is built before the objects, and time moves by calling Step on
 * the component; the host itself steps only to carry out a destruction. The tests cover time
 * scales, freezing, drawing with transform and tint, reuse after a figure is destroyed, figures
 * out of the camera's view, and colours from tints and masks. Most compare the mesh or the event
 * log with a second figure or an earlier copy.
 */
using System.Numerics;
using Dashblade.Engine;

namespace Dashblade.Engine.Tests.Skeletons;

public class SkeletonAnimationTests
{
    /// <summary>
    /// The data is assigned in the AddComponent callback, so the component is ready by the time the
    /// call returns and tests can use state and skeleton at once.
    /// </summary>
    private static SkeletonAnimation Make()
    {
        _ = new HeadlessHost();
        var go = new GameObject("Fighter");
        return go.AddComponent<SkeletonAnimation>(a => a.skeletonData = TinySkeleton.Data());
    }

    /// <summary>
    /// All three scales multiply: 1 s × 0.5 × 2 × 0.5 gives 0.5 s of track time.
    /// </summary>
    [Fact]
    public void Component_time_scale_multiplies_state_and_entry()
    {
        var anim = Make();
        anim.timeScale = 0.5f;
        anim.state.timeScale = 2f;
        var e = anim.state.SetAnimation(0, "hold", false);
        e.timeScale = 0.5f;
        anim.Step(1f);
        Assert.Equal(0.5f, e.trackTime, 4);
    }

    [Fact]
    public void Freeze_keeps_the_last_pose_and_does_not_replay_frozen_time()
    {
        var anim = Make();
        var e = anim.state.SetAnimation(0, "spin", false);
        e.trackEnd = 100;
        anim.Step(0.25f);
        // ToArray takes a copy, so the later comparison is with the old vertices even if the mesh
        // is refilled in place.
        var before = anim.skeletonMesh.vertices.ToArray();
        anim.freeze = true;
        anim.Step(0.5f);
        Assert.Equal(0.25f, e.trackTime, 4);
        // Changing an attachment would normally alter the mesh; while frozen the vertices have to
        // stay as they were.
        anim.skeleton.SetAttachment("held", "stick");
        Assert.Equal(before, anim.skeletonMesh.vertices.ToArray());
        anim.freeze = false;
        // The 0.5 s spent frozen is dropped, so the time goes from 0.25 to 0.5 s and the arm
        // stands at 45°.
        anim.Step(0.25f);
        Assert.Equal(0.5f, e.trackTime, 4);
        Assert.Equal(45f, anim.skeleton.FindBone("arm")!.worldRotation, 3);
    }

    [Fact]
    public void Mesh_is_drawn_through_the_object_transform_with_tint()
    {
        var anim = Make();
        anim.transform.position = new Vector2(10, 5);
        anim.transform.localScale = new Vector2(-1, 1);
        anim.color = new Color(1, 0, 0);
        anim.skeleton.SetAttachment("held", "stick");
        // A step of zero length poses the skeleton and refreshes the mesh without moving time.
        anim.Step(0);
        var mesh = new MeshData();
        anim.BuildMesh(mesh);
        // The hand at skeleton x = 2 lands at world x = 8 when the object is mirrored.
        Assert.Contains(mesh.vertices, v => MathF.Abs(v.X - 8f) < 0.15f && v.Y > 5.9f);
        // The red tint multiplies the art's colours, which leaves no green in any vertex.
        Assert.All(mesh.colors, c => Assert.Equal(0f, c.g));
        Assert.True(anim.visible);
        anim.visible = false;
        Assert.False(anim.visible);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_figure_made_after_one_was_destroyed_starts_and_draws_as_a_fresh_one(bool frozen)
    {
        // Copies the mesh into arrays, so the result outlives the figure it was taken from.
        static (Vector2[] v, Color[] c, int[] i) MeshOf(SkeletonAnimation a) =>
            (a.skeletonMesh.vertices.ToArray(), a.skeletonMesh.colors.ToArray(), a.skeletonMesh.indices.ToArray());
        static string StateOf(Skeleton s) =>
            $"{s.skin?.name} {s.scaleX} {s.scaleY} {s.x} {s.y} {s.color} | "
            + string.Join(" ", s.bones.Select(b => $"{b.x},{b.y},{b.rotation},{b.scaleX},{b.scaleY},{b.a},{b.b},{b.c},{b.d},{b.worldX},{b.worldY}"))
            + " | " + string.Join(" ", s.slots.Select(x => $"{x.attachmentName}:{x.color}"));
        static SkeletonAnimation Figure(SkeletonData data, bool frozenFromStart)
        {
            var a = new GameObject("Figure").AddComponent<SkeletonAnimation>(x => x.skeletonData = data);
            a.freeze = frozenFromStart;
            return a;
        }

        // The first round records what a figure looks like when nothing has been used before it;
        // the second repeats the setup after another figure has been changed and destroyed.
        _ = new HeadlessHost();
        var first = Figure(TinySkeleton.Data(), frozen);
        var fresh = (state: StateOf(first.skeleton), mesh: MeshOf(first));

        var host = new HeadlessHost();
        var data = TinySkeleton.Data();
        var gone = Figure(data, false);
        // Alters the skin, attachment, scale, position, colours and pose, all of which StateOf or
        // MeshOf would reveal if they carried over.
        gone.skeleton.SetSkin("armed");
        gone.skeleton.SetAttachment("held", "stick");
        gone.skeleton.scaleX = -1;
        gone.skeleton.x = 3;
        gone.skeleton.color = new Color(0, 1, 0);
        gone.skeleton.slots[0].color = new Color(0, 0, 1);
        gone.color = new Color(1, 0, 0);
        gone.state.SetAnimation(0, "spin", true);
        gone.Step(0.3f);
        // Confirms that the changes really show in both snapshots; without this the equalities at
        // the end could pass and prove nothing.
        Assert.NotEqual(fresh.mesh.v.Length, MeshOf(gone).v.Length);
        Assert.NotEqual(fresh.state, StateOf(gone.skeleton));
        GameObject.Destroy(gone.gameObject);
        // Lets the host carry out the destruction before the next figure is made from the same
        // data object, the case where leftovers could reach it.
        host.Step();
        var next = Figure(data, frozen);
        Assert.Equal(fresh.state, StateOf(next.skeleton));
        var mesh = MeshOf(next);
        Assert.Equal(fresh.mesh.v, mesh.v);
        Assert.Equal(fresh.mesh.c, mesh.c);
        Assert.Equal(fresh.mesh.i, mesh.i);
        Assert.Throws<InvalidOperationException>(() => gone.skeleton);
    }

    [Theory]
    [InlineData("spin", true)]
    [InlineData("spin", false)]
    [InlineData("tick", true)]
    public void A_figure_out_of_view_fires_the_same_events_and_is_posed_when_it_comes_back(string animation, bool loop)
    {
        _ = new HeadlessHost();
        // Gives the scene a view, which the figure at x = 0 is inside and the one at x = 100 is
        // outside.
        new GameObject("Main Camera").AddComponent<Camera>();
        SkeletonAnimation Figure(float x, List<string> log)
        {
            var go = new GameObject("Figure");
            go.transform.position = new Vector2(x, 0);
            var anim = go.AddComponent<SkeletonAnimation>(a => a.skeletonData = TinySkeleton.Data());
            // The track time is part of each line, so the logs match only if events fire at the
            // same moments and not merely in the same order.
            anim.state.Event += (e, ev) => log.Add($"{e.trackTime:0.000} event {ev.data.name} {ev.intValue}");
            anim.state.Complete += e => log.Add($"{e.trackTime:0.000} complete");
            anim.state.End += e => log.Add($"{e.trackTime:0.000} end");
            anim.state.SetAnimation(0, animation, loop);
            // The run below lasts 100/60, about 1.67 s, so the change to hold at 1.6 s happens
            // while the second figure is out of view.
            anim.state.AddAnimation(0, "hold", false, 1.6f);
            return anim;
        }
        List<string> seenLog = new(), hiddenLog = new();
        var seen = Figure(0, seenLog);
        var hidden = Figure(100, hiddenLog);
        var frame = new DrawFrame();
        for (var i = 0; i < 100; i++)
        {
            seen.Step(1f / 60f);
            hidden.Step(1f / 60f);
        }
        Assert.True(hidden.isUnposed);
        Assert.False(seen.isUnposed);
        FrameBuilder.Build(frame, 1280, 720);
        // Counted while the other figure is out of view, so this is the number of triangles for
        // one figure alone.
        var seenOnly = frame.triangleCount;
        // Two empty logs would also be equal, so this makes the comparison below mean something.
        Assert.NotEmpty(seenLog);
        Assert.Equal(seenLog, hiddenLog);

        hidden.transform.position = new Vector2(2, 0);
        seen.Step(1f / 60f);
        // One step after coming into view is enough to pose the figure, and the time it spent
        // hidden must not make it report events again.
        hidden.Step(1f / 60f);
        Assert.Equal(seenLog, hiddenLog);
        Assert.False(hidden.isUnposed);
        Assert.Equal(seen.skeleton.FindBone("arm")!.worldRotation, hidden.skeleton.FindBone("arm")!.worldRotation, 4);
        FrameBuilder.Build(frame, 1280, 720);
        // Both figures now have the same pose and attachments, so drawing the two doubles the
        // count.
        Assert.Equal(2 * seenOnly, frame.triangleCount);
    }
}

public class SkeletonColourTests
{
    [Fact]
    public void Colour_and_the_Color_property_multiply_the_art()
    {
        _ = new HeadlessHost();
        var anim = new GameObject("F").AddComponent<SkeletonAnimation>(a => a.skeletonData = TinySkeleton.Data());
        anim.color = new Color(0.5f, 1, 1, 1);
        // The two colours multiply by channel: red 0.5 × 1, green 1 × 0.5, blue 1 × 1 and alpha 1
        // × 0.5, so each assertion shows a different mix of the sources.
        anim.SetColor(SpriteRenderer.ColorProperty, new Color(1, 0.5f, 1, 0.5f));
        anim.Step(0);
        var mesh = new MeshData();
        anim.BuildMesh(mesh);
        // The body box is #102030.
        var c = mesh.colors[0];
        Assert.Equal(0x10 / 255f * 0.5f, c.r, 3);
        Assert.Equal(0x20 / 255f * 0.5f, c.g, 3);
        Assert.Equal(0x30 / 255f, c.b, 3);
        Assert.Equal(0.5f, c.a, 3);
    }

    [Fact]
    public void Mask_texture_round_trips_a_colour_scheme_and_drives_the_mesh()
    {
        _ = new HeadlessHost();
        var scheme = new ColorScheme("s").Set("belt", Color.red).Set("accent", new Color(0, 1, 0));
        var mask = scheme.ToMask();
        var back = ColorScheme.FromMask(mask);
        Assert.True(back.TryGet("belt", out var belt));
        Assert.Equal(Color.red, belt);
        // A name that was not set must come back as absent, not as some default colour that would
        // then tint the art.
        Assert.False(back.TryGet("wraps", out _));
        var anim = new GameObject("F").AddComponent<SkeletonAnimation>(a => a.skeletonData = TinySkeleton.Data());
        anim.skeleton.SetAttachment("held", "stick");
        // No step follows either SetTexture call, so setting or removing the mask has to recolour
        // the mesh by itself.
        anim.SetTexture(SpriteRenderer.MaskProperty, mask);
        Assert.Contains(new Color(0, 1, 0), anim.skeletonMesh.colors);
        anim.SetTexture(SpriteRenderer.MaskProperty, null);
        Assert.DoesNotContain(new Color(0, 1, 0), anim.skeletonMesh.colors);
    }
}
