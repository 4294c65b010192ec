/*
 * Checks posing at run time: how bones chain into world positions, how animation keys change them,
 * and how skins and attachments dress the slots. Most tests take a fresh skeleton and animation
 * state from TinySkeleton.Create, set an animation on track 0, move time with TinySkeleton.Step
 * and then read bones or slots. Tests that need another setup pose change the SkeletonData first
 * and build the Skeleton from it afterwards. The expected numbers come from the keys in
 * TinySkeleton.Json.
 */
using System.Numerics;
using Dashblade.Engine;

namespace Dashblade.Engine.Tests.Skeletons;

public class SkeletonTests
{
    /// <summary>
    /// Compares by distance, since rotating through sine and cosine leaves small float errors that
    /// exact equality would reject.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void World_positions_follow_the_chain()
    {
        var (skeleton, state) = TinySkeleton.Create();
        // World positions are already right after construction, with no call to
        // UpdateWorldTransform.
        Near(new Vector2(1, 0), skeleton.FindBone("arm")!.worldPosition);
        Near(new Vector2(2, 0), skeleton.FindBone("hand")!.worldPosition);
        state.SetAnimation(0, "spin", false);
        // One second reaches the last "spin" key, at 90 degrees. The arm stays at (1, 0) and its
        // local x axis now points up, so the hand lands on (1, 1) and the hand's own (1, 0) on (1,
        // 2).
        TinySkeleton.Step(skeleton, state, 1f);
        var hand = skeleton.FindBone("hand")!;
        Near(new Vector2(1, 1), hand.worldPosition);
        Assert.Equal(90f, hand.worldRotation, 3);
        Near(new Vector2(1, 2), hand.LocalToWorld(new Vector2(1, 0)));
        Near(new Vector2(1, 0), hand.WorldToLocal(new Vector2(1, 2)));
    }

    [Theory]
    [InlineData(-1f, 1f, -2f)]   // skeleton mirrored
    [InlineData(1f, -1f, -2f)]   // root bone mirrored
    [InlineData(-1f, -1f, 2f)]   // both: they stack and cancel
    public void Mirroring_stacks_with_the_root_scale(float skeletonScale, float rootScale, float handX)
    {
        var data = TinySkeleton.Data();
        // Changes the setup data before the skeleton is built from it. Data() parses anew on each
        // call, so other tests do not see the change. With scales -1 and 1 the hand's x of 2
        // becomes -2; with -1 and -1 the signs cancel and flipped is false.
        data.bones[0].scaleX = rootScale;
        var skeleton = new Skeleton(data) { scaleX = skeletonScale };
        skeleton.UpdateWorldTransform();
        Near(new Vector2(handX, 0), skeleton.FindBone("hand")!.worldPosition);
        Assert.Equal(handX < 0, skeleton.flipped);
    }

    [Fact]
    public void Rotation_blends_the_shortest_way_round()
    {
        var (skeleton, state) = TinySkeleton.Create();
        state.SetAnimation(0, "wrap", false);
        TinySkeleton.Step(skeleton, state, 0.5f);
        // Halfway from 350 to 10 the short way is 360, where plain interpolation would give 180.
        // The result may come out a hair under 360 or near 0, so both ends of the circle are
        // accepted.
        var r = skeleton.FindBone("arm")!.rotation % 360f;
        Assert.True(MathF.Abs(r) < 1e-3f || MathF.Abs(r - 360f) < 1e-3f, $"rotation {r}");
    }

    [Theory]
    [InlineData(0.2f, 0f)]   // before the first key: setup value
    [InlineData(0.5f, 1f)]
    [InlineData(0.75f, 1f)]  // stepped: holds the key until the next
    [InlineData(1.5f, 3f)]   // after the last key: last value
    public void Keys_before_between_and_after(float time, float y)
    {
        var (skeleton, state) = TinySkeleton.Create();
        // The last "late" key is at 1, so the track end is moved out to 10 to let the 1.5 s case
        // read a value past that key. At 0.75 a linear curve would give 2; the stepped key holds
        // 1.
        state.SetAnimation(0, "late", false).trackEnd = 10;
        TinySkeleton.Step(skeleton, state, time);
        Assert.Equal(y, skeleton.FindBone("arm")!.y, 4);
    }

    [Fact]
    public void Eased_curve_starts_slow_and_scale_multiplies_setup()
    {
        var (skeleton, state) = TinySkeleton.Create();
        state.SetAnimation(0, "ease", false).trackEnd = 10;
        TinySkeleton.Step(skeleton, state, 0.5f);
        var arm = skeleton.FindBone("arm")!;
        // Translation is added to the setup x of 1, so that is taken off first. A linear curve
        // would give 0.5 here; easeIn must still lag behind it.
        Assert.InRange(arm.x - 1f, 0.2f, 0.45f);
        Assert.Equal(2f, arm.scaleX, 4);
        Assert.Equal(0.5f, Curve.easeInOut.Evaluate(0.5f), 3);
        Assert.Equal(0f, Curve.stepped.Evaluate(0.99f));
    }

    [Fact]
    public void Skins_attachments_and_attachment_timeline()
    {
        var (skeleton, state) = TinySkeleton.Create();
        var held = skeleton.FindSlot("held")!;
        Assert.Null(held.attachment);
        // Attachment names are looked up through the current skin. Both skins have a "stick" for
        // this slot, so the same name gives a different object once "armed" is set.
        skeleton.SetAttachment("held", "stick");
        var plain = held.attachment;
        Assert.NotNull(plain);
        skeleton.SetSkin("armed");
        skeleton.SetAttachment("held", "stick");
        Assert.NotSame(plain, held.attachment);
        // An empty name clears the slot, and null is accepted as well. Names that are not found
        // throw, with the bad name in the message.
        skeleton.SetAttachment("held", "");
        Assert.Null(held.attachment);
        skeleton.SetAttachment("held", null);
        Assert.Contains("Nope", Assert.Throws<ArgumentException>(() => skeleton.SetAttachment("Nope", "stick")).Message);
        Assert.Contains("ghost", Assert.Throws<ArgumentException>(() => skeleton.SetAttachment("held", "ghost")).Message);
        Assert.Contains("ghost", Assert.Throws<ArgumentException>(() => skeleton.SetSkin("ghost")).Message);

        state.SetAnimation(0, "equip", false).trackEnd = 5;
        // Time 0.6 is past the key at 0.5 that puts the stick in. The second step brings it to
        // 1.2, past the key at 1 whose empty name clears the slot.
        TinySkeleton.Step(skeleton, state, 0.6f);
        Assert.Equal("stick", held.attachmentName);
        TinySkeleton.Step(skeleton, state, 0.6f);
        Assert.Null(held.attachment);
    }

    [Fact]
    public void Skin_change_redresses_only_the_slots_the_skins_own()
    {
        var data = TinySkeleton.Data();
        // Slot 1 is "held", which the JSON leaves empty. Giving it a setup attachment makes the
        // new skeleton start with the default skin's stick.
        data.slots[1].attachmentName = "stick";
        var skeleton = new Skeleton(data);
        var body = skeleton.FindSlot("body")!.attachment;
        skeleton.SetSkin("armed");
        Assert.Same(data.FindSkin("armed")!.GetAttachment(1, "stick"), skeleton.FindSlot("held")!.attachment);
        // "armed" has no entry for "body", so that slot must keep the very same object.
        Assert.Same(body, skeleton.FindSlot("body")!.attachment);
        skeleton.SetAttachment("held", "");
        // Setting the skin that is already current is not a no-op: it dresses the emptied slot
        // again.
        skeleton.SetSkin("armed");
        Assert.NotNull(skeleton.FindSlot("held")!.attachment);
        skeleton.SetSkin("default");
        Assert.Same(data.defaultSkin!.GetAttachment(1, "stick"), skeleton.FindSlot("held")!.attachment);
    }

    [Fact]
    public void SetToSetupPose_restores_bones_and_slots()
    {
        var (skeleton, state) = TinySkeleton.Create();
        state.SetAnimation(0, "spin", false);
        TinySkeleton.Step(skeleton, state, 0.5f);
        skeleton.SetAttachment("body", "");
        // Resets the local pose, here a half-finished 45 degree turn, and puts back the "box" that
        // was just taken off. World positions are worked out in the call after it.
        skeleton.SetToSetupPose();
        skeleton.UpdateWorldTransform();
        Assert.Equal(0f, skeleton.FindBone("arm")!.rotation);
        Assert.NotNull(skeleton.FindSlot("body")!.attachment);
    }

    [Fact]
    public void Mesh_uses_tint_and_colour_roles()
    {
        var (skeleton, _) = TinySkeleton.Create();
        skeleton.SetAttachment("held", "stick");
        var scheme = new ColorScheme("test").Set("accent", new Color(0, 1, 0));
        var mesh = new MeshData();
        skeleton.BuildMesh(mesh, new Color(0.5f, 0.5f, 0.5f), scheme);
        // The stick has the role "accent", which the scheme makes green; the grey tint halves it
        // to (0, 0.5, 0). The red check below then covers all colours in the mesh.
        Assert.Contains(new Color(0, 0.5f, 0), mesh.colors);
        Assert.True(mesh.colors.All(c => c.r <= 0.5f));
        // The stick hangs from the hand at x=2.
        Assert.Contains(mesh.vertices, v => v.X > 1.85f && v.Y > 0.9f);
    }
}
