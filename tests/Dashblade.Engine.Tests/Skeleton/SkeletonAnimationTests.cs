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
