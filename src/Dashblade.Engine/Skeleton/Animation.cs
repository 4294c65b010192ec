using System.Numerics;

namespace Dashblade.Engine;

/// <summary>How a value moves from one key to the next.</summary>
public readonly record struct Curve(CurveType type, float cx1 = 0, float cy1 = 0, float cx2 = 1, float cy2 = 1)
{
    public static readonly Curve linear = new(CurveType.Linear);
    public static readonly Curve stepped = new(CurveType.Stepped);
    public static readonly Curve easeIn = new(CurveType.Bezier, 0.42f, 0, 1, 1);
    public static readonly Curve easeOut = new(CurveType.Bezier, 0, 0, 0.58f, 1);
    public static readonly Curve easeInOut = new(CurveType.Bezier, 0.42f, 0, 0.58f, 1);

    public static Curve Bezier(float cx1, float cy1, float cx2, float cy2) => new(CurveType.Bezier, cx1, cy1, cx2, cy2);

    /// <summary>Eased progress for linear progress <paramref name="t"/> in 0..1.</summary>
    public float Evaluate(float t)
    {
        switch (type)
        {
            case CurveType.Stepped: return t >= 1f ? 1f : 0f;
            case CurveType.Linear: return t;
        }
        // Cubic bezier from (0,0) to (1,1): find the parameter whose x is t, then read y.
        float lo = 0, hi = 1, u = t;
        for (var i = 0; i < 20; i++)
        {
            var x = BezierAxis(u, cx1, cx2);
            if (MathF.Abs(x - t) < 1e-5f) break;
            if (x < t) lo = u; else hi = u;
            u = (lo + hi) * 0.5f;
        }
        return BezierAxis(u, cy1, cy2);
    }

    private static float BezierAxis(float u, float p1, float p2)
    {
        var v = 1 - u;
        return 3 * v * v * u * p1 + 3 * v * u * u * p2 + u * u * u;
    }
}

public enum CurveType { Linear, Stepped, Bezier }

/// <summary>One animated property over time.</summary>
public abstract class Timeline
{
    public abstract float lastTime { get; }

    /// <summary>Poses the skeleton at animation time <paramref name="time"/>.</summary>
    public abstract void Apply(Skeleton skeleton, float time);

    /// <summary>Index of the last key at or before <paramref name="time"/>, or −1 before the first.</summary>
    protected static int KeyBefore(float[] times, float time)
    {
        if (times.Length == 0 || time < times[0]) return -1;
        int lo = 0, hi = times.Length - 1;
        while (lo < hi)
        {
            var mid = (lo + hi + 1) >> 1;
            if (times[mid] <= time) lo = mid; else hi = mid - 1;
        }
        return lo;
    }

    /// <summary>Key index and eased fraction toward the next key; fraction 0 at or after the last key.</summary>
    protected static (int key, float alpha) Locate(float[] times, Curve[] curves, float time)
    {
        var k = KeyBefore(times, time);
        if (k < 0 || k == times.Length - 1) return (k, 0f);
        var span = times[k + 1] - times[k];
        var t = span <= 0 ? 1f : (time - times[k]) / span;
        return (k, curves[k].Evaluate(Math.Clamp(t, 0f, 1f)));
    }
}

/// <summary>Bone rotation in degrees, added to the setup rotation; keys blend the shortest way round.</summary>
public sealed class RotateTimeline : Timeline
{
    public readonly int boneIndex;
    public readonly float[] times;
    public readonly float[] angles;
    public readonly Curve[] curves;

    public RotateTimeline(int boneIndex, float[] times, float[] angles, Curve[] curves)
    {
        this.boneIndex = boneIndex;
        this.times = times;
        this.angles = angles;
        this.curves = curves;
    }

    public override float lastTime => times.Length == 0 ? 0 : times[^1];

    public override void Apply(Skeleton skeleton, float time)
    {
        var bone = skeleton.bones[boneIndex];
        var (k, alpha) = Locate(times, curves, time);
        if (k < 0) { bone.rotation = bone.data.rotation; return; }
        var angle = angles[k];
        if (alpha > 0)
        {
            var delta = angles[k + 1] - angle;
            delta -= 360f * MathF.Floor((delta + 180f) / 360f);
            angle += delta * alpha;
        }
        bone.rotation = bone.data.rotation + angle;
    }
}

/// <summary>Bone translation (added to the setup position) or scale (multiplying the setup scale).</summary>
public sealed class VectorTimeline : Timeline
{
    public readonly int boneIndex;
    public readonly bool isScale;
    public readonly float[] times;
    public readonly Vector2[] values;
    public readonly Curve[] curves;

    public VectorTimeline(int boneIndex, bool isScale, float[] times, Vector2[] values, Curve[] curves)
    {
        this.boneIndex = boneIndex;
        this.isScale = isScale;
        this.times = times;
        this.values = values;
        this.curves = curves;
    }

    public override float lastTime => times.Length == 0 ? 0 : times[^1];

    public override void Apply(Skeleton skeleton, float time)
    {
        var bone = skeleton.bones[boneIndex];
        var (k, alpha) = Locate(times, curves, time);
        var value = k < 0 ? (isScale ? Vector2.One : Vector2.Zero)
            : alpha > 0 ? Vector2.Lerp(values[k], values[k + 1], alpha) : values[k];
        if (isScale)
        {
            bone.scaleX = bone.data.scaleX * value.X;
            bone.scaleY = bone.data.scaleY * value.Y;
        }
        else
        {
            bone.x = bone.data.x + value.X;
            bone.y = bone.data.y + value.Y;
        }
    }
}

/// <summary>Stepped attachment changes on a slot; an empty name clears the slot.</summary>
public sealed class AttachmentTimeline : Timeline
{
    public readonly int slotIndex;
    public readonly float[] times;
    public readonly string[] names;

    public AttachmentTimeline(int slotIndex, float[] times, string[] names)
    {
        this.slotIndex = slotIndex;
        this.times = times;
        this.names = names;
    }

    public override float lastTime => times.Length == 0 ? 0 : times[^1];

    public override void Apply(Skeleton skeleton, float time)
    {
        var k = KeyBefore(times, time);
        var slot = skeleton.slots[slotIndex];
        var name = k < 0 ? slot.data.attachmentName : names[k];
        if (name == slot.attachmentName) return;
        slot.SetAttachmentByName(skeleton, name);
    }
}

/// <summary>Event keys; fired by <see cref="AnimationState"/>, not by posing.</summary>
public sealed class EventTimeline : Timeline
{
    public readonly float[] times;
    public readonly Event[] events;

    public EventTimeline(float[] times, Event[] events)
    {
        this.times = times;
        this.events = events;
    }

    public override float lastTime => times.Length == 0 ? 0 : times[^1];

    public override void Apply(Skeleton skeleton, float time) { }
}

/// <summary>A named animation: timelines and a duration.</summary>
public sealed class Animation
{
    public string name { get; }
    public float duration { get; }
    public readonly Timeline[] timelines;
    public readonly EventTimeline? eventTimeline;
    /// <summary>Cross-fade into this animation when the mix table has no entry for the pair (null: the default mix).</summary>
    public float? mixIn;

    public Animation(string name, Timeline[] timelines, float duration)
    {
        this.name = name;
        this.timelines = timelines;
        this.duration = duration;
        eventTimeline = timelines.OfType<EventTimeline>().FirstOrDefault();
    }

    /// <summary>Poses the skeleton at <paramref name="time"/> (wrapped when looping, clamped otherwise).</summary>
    public void Apply(Skeleton skeleton, float time, bool loop)
    {
        if (loop && duration > 0) time %= duration;
        else if (time > duration) time = duration;
        foreach (var t in timelines) t.Apply(skeleton, time);
    }

    public override string ToString() => name;
}
