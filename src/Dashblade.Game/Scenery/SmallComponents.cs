using System.Numerics;
using Dashblade.Engine;

namespace Dashblade.Scenery;

/// <summary>Sways its object ±3 units sideways around the world origin, period 6π s of game time.</summary>
public sealed class BGRotater : Component, ISceneryCopyable
{
    protected override void Update() => transform.position = new Vector2(3f * MathF.Sin(Time.time / 3f), 0f);

    public void CopyOnto(GameObject target) => target.AddComponent<BGRotater>();
}

/// <summary>Pulses the scale between 1 and 1 + strength / 10 in a triangle wave on unscaled time.</summary>
public sealed class PingPongEffect : Component, ISceneryCopyable
{
    public float speed;
    public float strength;

    protected override void Update()
    {
        var w = Wave(Time.unscaledTime, speed, strength);
        transform.localScale = new Vector2(1f + w, 1f + w);
    }

    /// <summary>The pulse at a time: 0..a with a = strength / 10; 0 without strength.</summary>
    public static float Wave(float unscaledTime, float speed, float strength)
    {
        var a = strength / 10f;
        if (!(a > 0f) || float.IsInfinity(a)) return 0f;
        var t = unscaledTime * speed / 10f;
        if (!float.IsFinite(t)) return 0f;
        var m = t % (2f * a);
        if (m < 0f) m += 2f * a;
        return a - MathF.Abs(m - a);
    }

    public void CopyOnto(GameObject target) => target.AddComponent<PingPongEffect>(p =>
    {
        p.speed = speed;
        p.strength = strength;
    });
}

/// <summary>Remembers the particle scale it started with.</summary>
public sealed class ParticleSystemScaler : Component, ISceneryCopyable
{
    public float particlesScale = 1f;
    public float oldScale;

    protected override void Start() => oldScale = particlesScale;

    public void CopyOnto(GameObject target) => target.AddComponent<ParticleSystemScaler>(p => p.particlesScale = particlesScale);
}

/// <summary>A marker for interface pieces placed over the scenery; it does nothing by itself.</summary>
public sealed class UIFollower : Component, ISceneryCopyable
{
    public void CopyOnto(GameObject target) => target.AddComponent<UIFollower>();
}
