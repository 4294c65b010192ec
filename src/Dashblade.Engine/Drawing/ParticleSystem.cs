using System.Numerics;

namespace Dashblade.Engine;

public enum ParticleShape { Circle, Square }

/// <summary>A number of particles emitted at a time after <see cref="ParticleSystem.Play"/> (repeated every duration when looping).</summary>
public readonly record struct ParticleBurst(float time, int count);

/// <summary>
/// Small shapes emitted from the transform's position into world space, moved by speed
/// and gravity and faded over their lifetime. Simulated on scaled time unless
/// <see cref="useUnscaledTime"/>. The particle pool is allocated once at
/// <see cref="maxParticles"/>; emission beyond it is dropped.
/// </summary>
public sealed class ParticleSystem : Component, IMeshDrawable
{
    struct Particle
    {
        public Vector2 position, velocity;
        public float age, lifetime, size;
        public Color color;
    }

    Particle[] pool = Array.Empty<Particle>();
    int alive;
    float elapsed, emitCarry, cycleStart;
    int nextBurst;
    uint noise = 0x9E3779B9;

    public float duration = 1f;
    public bool loop = true;
    public bool playOnAwake = true;
    public bool useUnscaledTime;
    /// <summary>Particles per second while playing.</summary>
    public float emissionRate = 10f;
    public List<ParticleBurst> bursts = new();
    public float startLifetime = 1f;
    /// <summary>Speed range in units per second.</summary>
    public float startSpeedMin = 1f, startSpeedMax = 2f;
    public float startSize = 0.1f;
    /// <summary>Size at the end of life as a fraction of the start size.</summary>
    public float endSizeFactor = 1f;
    public Color startColor = Color.white;
    /// <summary>Alpha goes to zero over the lifetime.</summary>
    public bool fadeOut = true;
    /// <summary>Downward acceleration in units per second squared.</summary>
    public float gravity;
    /// <summary>Emission direction in degrees (0 = right, 90 = up) and the cone's full width.</summary>
    public float direction = 90f, spread = 360f;
    /// <summary>Particles start anywhere within this radius of the emitter.</summary>
    public float emitRadius;
    public int maxParticles = 256;
    public ParticleShape shape = ParticleShape.Circle;
    public int sortingOrder;

    public bool isPlaying { get; private set; }
    public int particleCount => alive;
    int IMeshDrawable.sortingOrder => sortingOrder;
    public bool visible => isActiveAndEnabled && alive > 0;

    protected internal override void Awake()
    {
        EnsurePool();
        if (playOnAwake) Play();
    }

    void EnsurePool()
    {
        if (pool.Length != Math.Max(maxParticles, 0)) Array.Resize(ref pool, Math.Max(maxParticles, 0));
        alive = Math.Min(alive, pool.Length);
    }

    public void Play()
    {
        EnsurePool();
        isPlaying = true;
        elapsed = 0;
        emitCarry = 0;
        cycleStart = 0;
        nextBurst = 0;
        bursts.Sort(static (x, y) => x.time.CompareTo(y.time));
    }

    /// <summary>Stops emitting; particles already out live their lifetime.</summary>
    public void Stop() => isPlaying = false;

    public void Clear() => alive = 0;

    /// <summary>Emits <paramref name="count"/> particles at once, playing or not.</summary>
    public void Emit(int count)
    {
        EnsurePool();
        var origin = transform.position;
        for (var i = 0; i < count && alive < pool.Length; i++)
        {
            var angle = (direction + (Next() - 0.5f) * spread) * MathF.PI / 180f;
            var speed = startSpeedMin + (startSpeedMax - startSpeedMin) * Next();
            var (s, c) = MathF.SinCos(angle);
            var offset = Vector2.Zero;
            if (emitRadius > 0)
            {
                var (os, oc) = MathF.SinCos(Next() * MathF.Tau);
                offset = new Vector2(oc, os) * emitRadius * MathF.Sqrt(Next());
            }
            pool[alive++] = new Particle
            {
                position = origin + offset,
                velocity = new Vector2(c, s) * speed,
                lifetime = MathF.Max(startLifetime, 1e-3f),
                size = startSize,
                color = startColor,
            };
        }
    }

    protected internal override void Update() => Simulate(useUnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime);

    /// <summary>Advances emission and particles by <paramref name="dt"/> seconds.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0) return;
        if (isPlaying) RunEmission(dt);
        for (var i = 0; i < alive;)
        {
            ref var p = ref pool[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                pool[i] = pool[--alive];
                continue;
            }
            p.velocity.Y -= gravity * dt;
            p.position += p.velocity * dt;
            i++;
        }
    }

    void RunEmission(float dt)
    {
        elapsed += dt;
        emitCarry += emissionRate * dt;
        var n = (int)emitCarry;
        emitCarry -= n;
        if (n > 0) Emit(n);
        while (true)
        {
            for (; nextBurst < bursts.Count && cycleStart + bursts[nextBurst].time <= elapsed; nextBurst++)
                Emit(bursts[nextBurst].count);
            if (!loop || duration <= 0 || cycleStart + duration > elapsed) break;
            cycleStart += duration;
            nextBurst = 0;
        }
        if (!loop && elapsed >= duration) isPlaying = false;
    }

    float Next()
    {
        noise ^= noise << 13;
        noise ^= noise >> 17;
        noise ^= noise << 5;
        return (noise & 0xFFFFFF) / 16777216f;
    }

    public void BuildMesh(MeshData into)
    {
        for (var i = 0; i < alive; i++)
        {
            ref var p = ref pool[i];
            var t = p.age / p.lifetime;
            var size = p.size * (1f + (endSizeFactor - 1f) * t);
            var c = fadeOut ? p.color.WithAlpha(p.color.a * (1f - t)) : p.color;
            var h = size * 0.5f;
            if (shape == ParticleShape.Square) Shapes.Rect(into, p.position - new Vector2(h), p.position + new Vector2(h), c);
            else Shapes.Circle(into, p.position, h, c, 8);
        }
    }
}
