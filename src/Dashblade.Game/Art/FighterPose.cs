using System.Numerics;
using Dashblade.Engine;

namespace Dashblade.Art;

/// <summary>
/// A whole-body pose: the world direction of every limb in degrees (0 = facing direction,
/// 90 = up) for a figure facing +x, plus an offset of the hip. Poses are written as changes
/// of another pose; <see cref="FighterRig"/> turns them into bone-local keys.
/// </summary>
public sealed class FighterPose
{
    public readonly Dictionary<string, float> angles = new(StringComparer.Ordinal);
    public Vector2 hip;
    public Vector2 rootScale = Vector2.One;
    /// <summary>When true the hip height is corrected so the lower foot stands on the ground.</summary>
    public bool grounded = true;

    public FighterPose With(params (string bone, float angle)[] changes)
    {
        var p = Copy();
        foreach (var (bone, angle) in changes)
        {
            if (!FighterRig.IsBone(bone)) throw new ArgumentException($"pose names unknown bone '{bone}'");
            p.angles[bone] = angle;
        }
        return p;
    }

    /// <summary>Turns a bone and every bone below it by <paramref name="delta"/> degrees.</summary>
    public FighterPose Turn(string bone, float delta)
    {
        var p = Copy();
        foreach (var b in FighterRig.Subtree(bone)) p.angles[b] = p.angles[b] + delta;
        return p;
    }

    public FighterPose Hip(float x, float y)
    {
        var p = Copy();
        p.hip = new Vector2(x, y);
        return p;
    }

    /// <summary>An explicit hip offset with no ground correction (jumps, falls, lying).</summary>
    public FighterPose Air(float x, float y)
    {
        var p = Copy();
        p.hip = new Vector2(x, y);
        p.grounded = false;
        return p;
    }

    public FighterPose Scale(float x, float y)
    {
        var p = Copy();
        p.rootScale = new Vector2(x, y);
        return p;
    }

    public FighterPose Copy()
    {
        var p = new FighterPose { hip = hip, rootScale = rootScale, grounded = grounded };
        foreach (var kv in angles) p.angles[kv.Key] = kv.Value;
        return p;
    }
}

/// <summary>A key of an animation being written: time, pose and the curve toward the next key.</summary>
public readonly record struct PoseKey(float time, FighterPose pose, Curve curve);

/// <summary>An animation being written as a list of poses and events.</summary>
public sealed class PoseAnimation
{
    public string name { get; }
    public readonly List<PoseKey> keys = new();
    public readonly List<(float time, string name, int value)> events = new();
    public float duration;
    /// <summary>Cross-fade into the animation; null for the skeleton's default. Blows and impacts cut in at once.</summary>
    public float? mixIn;

    public PoseAnimation(string name) => this.name = name;

    public PoseAnimation Key(float time, FighterPose pose, Curve? curve = null)
    {
        keys.Add(new PoseKey(time, pose, curve ?? Curve.easeInOut));
        duration = MathF.Max(duration, time);
        return this;
    }

    public PoseAnimation Event(float time, string eventName, int value)
    {
        events.Add((time, eventName, value));
        duration = MathF.Max(duration, time);
        return this;
    }
}
