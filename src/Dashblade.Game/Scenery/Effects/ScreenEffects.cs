using System.Numerics;
using Dashblade.Data;
using Dashblade.Engine;

namespace Dashblade.Scenery;

/// <summary>
/// Keeps its object centred on the main camera's view and scaled to cover it (with a
/// margin), for full-screen quads such as the fade tint and the lightning flash.
/// </summary>
public sealed class ScreenTint : Component
{
    /// <summary>Size of the quad sprite in its own units.</summary>
    public const float QuadSize = 10f;
    public SpriteRenderer? sr;

    static Sprite? quad;

    /// <summary>A white square of <see cref="QuadSize"/> units around its centre.</summary>
    public static Sprite quadSprite => quad ??= Sprite.Vector("ScreenQuad", new Vector2(QuadSize), new Vector2(0.5f), m =>
        Shapes.Rect(m, new Vector2(-QuadSize / 2f), new Vector2(QuadSize / 2f), Color.white));

    protected override void Awake() => sr ??= GetComponent<SpriteRenderer>();

    protected override void LateUpdate() => Follow();

    public void Follow()
    {
        var (min, max) = SceneryView.ViewRect(transform.position, new Vector2(50f, 30f));
        var size = (max - min) * 1.5f + new Vector2(2f);
        transform.position = (min + max) * 0.5f;
        transform.rotation = 0f;
        var parentScale = transform.parent?.lossyScale ?? Vector2.One;
        transform.localScale = new Vector2(size.X / QuadSize / NonZero(parentScale.X), size.Y / QuadSize / NonZero(parentScale.Y));
    }

    static float NonZero(float v) => MathF.Abs(v) < 1e-6f ? 1f : v;
}

/// <summary>
/// The hat block while switched on: a bright shield flash around the fighter and a ring
/// that spreads, replayed each time the object is switched on.
/// </summary>
public sealed class BlockEffect : Component, IMeshDrawable
{
    public float age;
    public Vector2 center = new(0f, 0.95f);
    public int order = 310;
    public static readonly Color shield = new(1f, 0.93f, 0.6f, 1f);

    public int sortingOrder => order;
    public bool visible => isActiveAndEnabled && age < 0.8f;

    protected override void OnEnable() => age = 0f;

    protected override void Update() => age += Time.deltaTime;

    public void BuildMesh(MeshData into)
    {
        var c = transform.TransformPoint(center);
        var flash = Math.Clamp(1f - age / 0.35f, 0f, 1f);
        if (flash > 0f)
        {
            // The bright disc follows the flash setting; the rim and the ring stay, as the block's sign.
            var glare = PlaySettings.flashStrength;
            if (glare > 0f) Paint.SoftDisc(into, c, new Vector2(1.35f, 1.45f), Color.white.WithAlpha(0.85f * flash * glare), shield.WithAlpha(0f), 28);
            // The shield's rim: a hexagon outline that swells a little.
            Span<Vector2> hex = stackalloc Vector2[6];
            var r = 1.05f + 0.2f * (1f - flash);
            for (var i = 0; i < 6; i++)
            {
                var (sin, cos) = MathF.SinCos(MathF.PI / 6f + i * MathF.Tau / 6f);
                hex[i] = c + new Vector2(cos * r * 0.85f, sin * r);
            }
            Paint.Polyline(into, hex, 0.09f, shield.WithAlpha(flash), closed: true);
        }
        var t = Math.Clamp(age / 0.6f, 0f, 1f);
        if (t < 1f)
        {
            var rr = 0.6f + 2.1f * (1f - (1f - t) * (1f - t));
            var a = 1f - t;
            Shapes.Ring(into, c, rr - 0.12f * a - 0.02f, rr, shield.WithAlpha(a), 40);
        }
    }
}

/// <summary>
/// Slowed time while switched on: cold blue motes drifting across the view and a faint cold
/// wash over it; nothing is drawn while the player has the slowed-time tint off.
/// </summary>
public sealed class SlowTimeEffect : Component, IMeshDrawable
{
    public readonly ParticleBuffer particles = new(90);
    public float age;
    public int order = 600;
    public static readonly Color cold = new(0.62f, 0.82f, 1f, 0.75f);

    public int sortingOrder => order;
    public bool visible => isActiveAndEnabled && PlaySettings.slowTimeTintOn;

    protected override void OnDestroy() => particles.Release();

    protected override void OnEnable()
    {
        age = 0f;
        particles.Clear();
        var (min, max) = SceneryView.ViewRect(transform.position + new Vector2(0f, 3.2f), new Vector2(11f, 6.2f));
        for (var i = 0; i < particles.capacity; i++) Spawn(min, max, EffectRandom.Range(0f, 1f));
    }

    void Spawn(Vector2 min, Vector2 max, float startProgress)
    {
        ref var p = ref particles.Add();
        var life = EffectRandom.Range(2.5f, 5f);
        p = new Particle
        {
            position = new Vector2(EffectRandom.Range(min.X, max.X), EffectRandom.Range(min.Y, max.Y)),
            velocity = new Vector2(EffectRandom.Range(-0.35f, 0.35f), EffectRandom.Range(0.1f, 0.5f)),
            size = EffectRandom.Range(0.05f, 0.13f),
            life = life,
            age = life * startProgress,
            phase = EffectRandom.Range(0f, MathF.Tau),
            color = cold,
            look = ParticleLook.Dot,
        };
    }

    protected override void Update()
    {
        var dt = Time.deltaTime;
        age += dt;
        var (min, max) = SceneryView.ViewRect(transform.position + new Vector2(0f, 3.2f), new Vector2(11f, 6.2f));
        for (var i = particles.count - 1; i >= 0; i--)
        {
            ref var p = ref particles.items[i];
            p.age += dt;
            p.position += p.velocity * dt;
            p.phase += dt * 3f;
            if (p.age >= p.life)
            {
                particles.RemoveAt(i);
                Spawn(min, max, 0f);
            }
        }
    }

    public void BuildMesh(MeshData into)
    {
        var (min, max) = SceneryView.ViewRect(transform.position + new Vector2(0f, 3.2f), new Vector2(11f, 6.2f));
        var wash = Math.Clamp(age / 0.5f, 0f, 1f) * 0.1f;
        Shapes.Rect(into, min - Vector2.One, max + Vector2.One, new Color(0.35f, 0.6f, 1f, wash));
        for (var i = 0; i < particles.count; i++)
        {
            ref var p = ref particles.items[i];
            var t = p.progress;
            var k = MathF.Min(t * 4f, 1f) * MathF.Min((1f - t) * 3f, 1f) * (0.65f + 0.35f * MathF.Sin(p.phase));
            var c = p.color.WithAlpha(p.color.a * k);
            Paint.SoftDisc(into, p.position, new Vector2(p.size * 3f), c.WithAlpha(c.a * 0.35f), c.WithAlpha(0f), 8);
            Shapes.Circle(into, p.position, p.size, c, 6);
        }
    }
}

/// <summary>
/// The marker under an enemy's feet. The kinds differ in shape (thug a ring, blinker a
/// diamond, brute a double chevron on each side) and in motion (the thug's ring is still, the
/// blinker's diamond spins, the brute's chevrons stamp outwards) as well as in the colour the
/// combat sets.
/// </summary>
public sealed class RangeMarker : Component, IMeshDrawable
{
    public const int Thug = 0, Blinker = 1, Brute = 2;
    static readonly MeshData?[] fills = new MeshData?[3];
    static readonly MeshData?[] outlines = new MeshData?[3];

    public Color color = Color.white;
    public int kind;
    public int order = -5;

    public int sortingOrder => order;

    protected override bool ResetToNew()
    {
        color = Color.white;
        kind = 0;
        order = -5;
        return true;
    }

    /// <summary>Drawn while it can be seen: a marker (under a metre across) a metre or more off the view shows nothing.</summary>
    public bool visible => isActiveAndEnabled && color.a > 0f && (Camera.main is not { } cam || cam.IsNearView(transform.position, 1f));

    public void BuildMesh(MeshData into)
    {
        var k = Math.Clamp(kind, 0, 2);
        var m = Motion(k, Time.time) * transform.localToWorldMatrix;
        // A contrasting edge so a black or white marker reads on any ground.
        var lum = 0.2126f * color.r + 0.7152f * color.g + 0.0722f * color.b;
        var edge = lum > 0.5f ? new Color(0f, 0f, 0f, 0.55f * color.a) : new Color(1f, 1f, 1f, 0.55f * color.a);
        into.Append(Outline(k), m, edge);
        into.Append(Fill(k), m, color);
    }

    /// <summary>The kind's motion at game time <paramref name="t"/>, as a scale about the marker's centre.</summary>
    public static Matrix3x2 Motion(int kind, float t) => kind switch
    {
        // A coin turning on its vertical axis, never edge-on.
        Blinker => Matrix3x2.CreateScale(0.3f + 0.7f * MathF.Abs(MathF.Cos(t * 4f)), 1f),
        // A heavy beat: out quickly, back slowly.
        Brute => Matrix3x2.CreateScale(1f + 0.16f * MathF.Pow(MathF.Max(0f, MathF.Sin(t * 6f)), 3f), 1f),
        _ => Matrix3x2.Identity,
    };

    static MeshData Fill(int k) => fills[k] ??= Build(k, 0.075f);
    static MeshData Outline(int k) => outlines[k] ??= Build(k, 0.15f);

    static MeshData Build(int kind, float width)
    {
        var m = new MeshData();
        var c = Color.white;
        const float flat = 0.3f;
        switch (kind)
        {
            case Thug:
                {
                    Span<Vector2> ring = stackalloc Vector2[24];
                    for (var i = 0; i < ring.Length; i++)
                    {
                        var (sin, cos) = MathF.SinCos(i * MathF.Tau / ring.Length);
                        ring[i] = new Vector2(cos * 0.55f, sin * 0.55f * flat);
                    }
                    Paint.Polyline(m, ring, width, c, closed: true);
                    break;
                }
            case Blinker:
                {
                    Span<Vector2> d = [new(0.7f, 0f), new(0f, 0.7f * flat), new(-0.7f, 0f), new(0f, -0.7f * flat)];
                    Paint.Polyline(m, d, width, c, closed: true);
                    break;
                }
            default:
                for (var side = -1; side <= 1; side += 2)
                    for (var n = 0; n < 2; n++)
                    {
                        var x = side * (0.28f + n * 0.24f);
                        Span<Vector2> v = [new(x, 0.16f), new(x + side * 0.18f, 0f), new(x, -0.16f)];
                        Paint.Polyline(m, v, width, c);
                    }
                break;
        }
        return m;
    }
}
