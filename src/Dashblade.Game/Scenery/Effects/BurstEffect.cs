using System.Numerics;
using Dashblade.Engine;

namespace Dashblade.Scenery;

/// <summary>
/// A short burst of particles in world space on game time (blood droplets, dust). Droplets
/// fall, settle on the ground as small puddles and fade; the object switches itself off
/// when the last particle is gone.
/// </summary>
public sealed class BurstEffect : Component, IMeshDrawable
{
    public readonly ParticleBuffer particles = new(48);
    public float gravity;
    public float drag;
    public float groundY;
    /// <summary>How long a settled droplet stays before it is gone.</summary>
    public float settleLife = 1.4f;
    /// <summary>Growth of soft particles per second, as a factor of their size.</summary>
    public float growth;
    public int order = 250;

    public int sortingOrder => order;
    public bool visible => isActiveAndEnabled && particles.count > 0;

    protected override void OnDestroy() => particles.Release();

    protected override void Update()
    {
        var dt = Time.deltaTime;
        for (var i = particles.count - 1; i >= 0; i--)
        {
            ref var p = ref particles.items[i];
            p.age += dt;
            if (p.age >= p.life)
            {
                particles.RemoveAt(i);
                continue;
            }
            if (p.settled) continue;
            p.velocity.Y -= gravity * dt;
            p.velocity *= MathF.Max(0f, 1f - drag * dt);
            p.position += p.velocity * dt;
            p.size *= 1f + growth * dt;
            if (gravity > 0f && p.position.Y <= groundY && p.velocity.Y < 0f)
            {
                p.position.Y = groundY - 0.02f;
                p.velocity = Vector2.Zero;
                p.settled = true;
                p.look = ParticleLook.Puddle;
                p.life = p.age + settleLife;
            }
        }
        if (particles.count == 0) enabled = false;
    }

    public void BuildMesh(MeshData into)
    {
        for (var i = 0; i < particles.count; i++)
        {
            ref var p = ref particles.items[i];
            // Flying particles fade over the last third of their life; puddles over their last second.
            float k;
            if (p.settled) k = Math.Clamp((p.life - p.age) / 1f, 0f, 1f);
            else k = Math.Clamp((1f - p.progress) * 3f, 0f, 1f);
            var c = p.color.WithAlpha(p.color.a * k);
            if (c.a > 0.003f) ParticleBuffer.DrawOne(into, p, c);
        }
    }

    public void Emit(Vector2 position, Vector2 velocity, float size, float life, Color color, ParticleLook look)
    {
        ref var p = ref particles.Add();
        p = new Particle
        {
            position = position,
            velocity = velocity,
            size = size,
            life = life,
            color = color,
            look = look,
        };
    }
}

/// <summary>An expanding ring that fades (the hat block's shock ring).</summary>
public sealed class RingPulse : TimedEffect
{
    public Vector2 center;
    public Color color = Color.white;
    public float startRadius = 0.3f, endRadius = 2.2f;

    public RingPulse() => duration = 0.45f;

    public override void BuildMesh(MeshData into)
    {
        var t = Math.Clamp(age / duration, 0f, 1f);
        var ease = 1f - (1f - t) * (1f - t);
        var r = startRadius + (endRadius - startRadius) * ease;
        var thick = MathF.Max(0.03f, 0.22f * (1f - t));
        var c = color.WithAlpha(color.a * (1f - t));
        Shapes.Ring(into, center, MathF.Max(0f, r - thick), r, c, 40);
        Shapes.Ring(into, center, r, r + thick * 1.8f, c.WithAlpha(c.a * 0.3f), 40);
    }
}
