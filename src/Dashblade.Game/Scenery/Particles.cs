using System.Numerics;
using Dashblade.Engine;

namespace Dashblade.Scenery;

/// <summary>How a particle is drawn.</summary>
public enum ParticleLook : byte
{
    /// <summary>A small hexagon.</summary>
    Dot,
    /// <summary>A line along the velocity (rain, flying droplets).</summary>
    Streak,
    /// <summary>A flat puddle on the ground.</summary>
    Puddle,
    /// <summary>A soft disc that fades to its rim (dust, mist).</summary>
    Soft,
    /// <summary>A flapping bird seen from afar.</summary>
    Bird,
}

public struct Particle
{
    public Vector2 position, velocity;
    public float age, life, size, phase;
    public Color color;
    public ParticleLook look;
    public bool settled;

    /// <summary>0 at birth, 1 at the end of life.</summary>
    public readonly float progress => life > 0f ? Math.Clamp(age / life, 0f, 1f) : 1f;
}

/// <summary>A fixed-size particle store: adding beyond capacity replaces the oldest, so nothing grows while it runs.</summary>
public sealed class ParticleBuffer
{
    // Stores of released buffers by capacity, cleared, for the next buffers of the world (a new run's effects).
    static readonly WorldLocal<Dictionary<int, Stack<Particle[]>>> spare = new(static () => new Dictionary<int, Stack<Particle[]>>());
    const int MaxSparePerCapacity = 32;

    public Particle[] items { get; private set; }
    public int count;

    public ParticleBuffer(int capacity)
    {
        var n = Math.Max(1, capacity);
        items = spare.value.TryGetValue(n, out var stores) && stores.TryPop(out var store) ? store : new Particle[n];
    }

    /// <summary>Gives the store to a later buffer (its owner is gone); this buffer holds nothing afterwards.</summary>
    public void Release()
    {
        if (items.Length == 0) return;
        Array.Clear(items);
        count = 0;
        var all = spare.value;
        if (!all.TryGetValue(items.Length, out var stores)) all[items.Length] = stores = new Stack<Particle[]>();
        if (stores.Count < MaxSparePerCapacity) stores.Push(items);
        items = Array.Empty<Particle>();
    }

    public int capacity => items.Length;

    public ref Particle Add()
    {
        if (count < items.Length) return ref items[count++];
        var oldest = 0;
        for (var i = 1; i < count; i++)
            if (items[i].progress > items[oldest].progress) oldest = i;
        return ref items[oldest];
    }

    public void RemoveAt(int index)
    {
        items[index] = items[count - 1];
        count--;
    }

    public void Clear() => count = 0;

    /// <summary>Draws one particle in a colour.</summary>
    public static void DrawOne(MeshData m, in Particle p, Color c)
    {
        switch (p.look)
        {
            case ParticleLook.Dot:
                Paint.FeatheredDot(m, p.position, p.size * 1.15f, c);
                break;
            case ParticleLook.Streak:
                {
                    var v = p.velocity;
                    var len = v.Length();
                    var dir = len > 1e-4f ? v / len : new Vector2(0, -1);
                    var tail = p.position - dir * MathF.Max(p.size * 2f, len * 0.035f);
                    Paint.Streak(m, p.position, tail, p.size, c, c.WithAlpha(c.a * 0.2f));
                    break;
                }
            case ParticleLook.Puddle:
                Shapes.Ellipse(m, p.position, new Vector2(p.size * 1.6f, p.size * 0.35f), c, 0f, 8);
                break;
            case ParticleLook.Soft:
                Paint.SoftDisc(m, p.position, new Vector2(p.size, p.size * 0.8f), c, c.WithAlpha(0f), 12);
                break;
            case ParticleLook.Bird:
                {
                    // Two wing strokes meeting at the body; the wing tips rise and fall.
                    var flap = MathF.Sin(p.phase) * 0.8f;
                    var s = p.size;
                    var body = p.position;
                    var left = body + new Vector2(-s, s * flap);
                    var right = body + new Vector2(s, s * flap);
                    var w = s * 0.22f;
                    Shapes.Line(m, left, body, w * 0.6f, w, c, c);
                    Shapes.Line(m, body, right, w, w * 0.6f, c, c);
                    break;
                }
        }
    }
}
