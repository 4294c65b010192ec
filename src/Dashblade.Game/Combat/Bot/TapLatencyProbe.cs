using System.Numerics;
using Dashblade.Data;
using Dashblade.Engine;
using Dashblade.Scenes;

namespace Dashblade.Combat.Bot;

/// <summary>
/// How many frames a tap takes to show: the same seeded survival run is played twice, once
/// with a tap on one side at a chosen frame, and the fighter's drawing model (its skeleton's
/// triangles in world space) and position are compared frame by frame. 0 means the frame
/// that reads the tap already draws the answer.
/// </summary>
public static class TapLatencyProbe
{
    public readonly record struct Result(int firstChange, int firstMove);

    /// <summary>The frames from the one that reads the tap to the first changed drawing and to the first movement (-1: none within <paramref name="window"/>).</summary>
    public static Result Measure(int seed, int tapFrame, int side, int window = 12)
    {
        var plain = Record(seed, tapFrame, null, window);
        var tapped = Record(seed, tapFrame, side, window);
        int change = -1, move = -1;
        for (var i = 0; i < window; i++)
        {
            if (change < 0 && !plain[i].mesh.AsSpan().SequenceEqual(tapped[i].mesh)) change = i;
            if (move < 0 && plain[i].x != tapped[i].x) move = i;
        }
        return new Result(change, move);
    }

    static List<(Vector2[] mesh, float x)> Record(int seed, int tapFrame, int? side, int window)
    {
        var host = FullWaveRig.StartSurvival(seed);
        host.Step(tapFrame);
        var frame = new DrawFrame();
        var mesh = new MeshData();
        var seen = new List<(Vector2[], float)>();
        // The tap is queued now and read by the next frame's input poll.
        if (side is int s) host.input.Tap(s > 0 ? Screen.width * 0.75f : Screen.width * 0.25f, Screen.height * 0.5f);
        for (var i = 0; i < window; i++)
        {
            host.Step();
            FrameBuilder.Build(frame, 1280, 720);
            var fighter = CharacterController.player ?? throw new InvalidOperationException("The survival scene has no fighter");
            mesh.Clear();
            fighter.anim.BuildMesh(mesh);
            seen.Add((mesh.vertices.ToArray(), fighter.transform.position.X));
        }
        return seen;
    }
}
