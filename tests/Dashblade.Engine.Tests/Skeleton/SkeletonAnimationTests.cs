using System.Numerics;
using Dashblade.Engine;

namespace Dashblade.Engine.Tests.Skeletons;

public class SkeletonAnimationTests
{
    private static SkeletonAnimation Make()
    {
        _ = new HeadlessHost();
        var go = new GameObject("Fighter");
        return go.AddComponent<SkeletonAnimation>(a => a.skeletonData = TinySkeleton.Data());
    }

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
        var before = anim.skeletonMesh.vertices.ToArray();
        anim.freeze = true;
        anim.Step(0.5f);
        Assert.Equal(0.25f, e.trackTime, 4);
        anim.skeleton.SetAttachment("held", "stick");
        Assert.Equal(before, anim.skeletonMesh.vertices.ToArray());
        anim.freeze = false;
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
        anim.Step(0);
        var mesh = new MeshData();
        anim.BuildMesh(mesh);
        // The hand at skeleton x = 2 lands at world x = 8 when the object is mirrored.
        Assert.Contains(mesh.vertices, v => MathF.Abs(v.X - 8f) < 0.15f && v.Y > 5.9f);
        Assert.All(mesh.colors, c => Assert.Equal(0f, c.g));
        Assert.True(anim.visible);
        anim.visible = false;
        Assert.False(anim.visible);
    }
}

public class SkeletonTintTests
{
    [Theory]
    // colour, tint, expected: white keeps the art, a dark tint paints the dark figure, black blacks out
    [InlineData(0.05f, 1f, 1f, 1f, 0.05f, 0.05f, 0.05f)]
    [InlineData(0.05f, 0.078f, 0.157f, 0.027f, 0.076f, 0.153f, 0.026f)]
    [InlineData(0.9f, 0f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(1f, 1f, 0f, 0f, 1f, 0f, 0f)]
    public void Tint_paints_the_silhouette(float c, float tr, float tg, float tb, float er, float eg, float eb)
    {
        var tint = new Color(tr, tg, tb, 0.5f);
        var paint = 1f - MathF.Min(tr, MathF.Min(tg, tb));
        var result = SkeletonAnimation.Tint(new Color(c, c, c), tint, paint);
        Assert.Equal(er, result.r, 2);
        Assert.Equal(eg, result.g, 2);
        Assert.Equal(eb, result.b, 2);
        Assert.Equal(0.5f, result.a, 4);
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
        Assert.False(back.TryGet("wraps", out _));
        var anim = new GameObject("F").AddComponent<SkeletonAnimation>(a => a.skeletonData = TinySkeleton.Data());
        anim.skeleton.SetAttachment("held", "stick");
        anim.SetTexture(SpriteRenderer.MASK_PROPERTY, mask);
        Assert.Contains(new Color(0, 1, 0), anim.skeletonMesh.colors);
        anim.SetTexture(SpriteRenderer.MASK_PROPERTY, null);
        Assert.DoesNotContain(new Color(0, 1, 0), anim.skeletonMesh.colors);
    }
}
