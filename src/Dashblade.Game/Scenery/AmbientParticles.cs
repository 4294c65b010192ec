/*
 * Simulates small drifting particles around the camera view and draws them, and separately makes a
 * sprite's alpha flicker. For the particles, Start fills a buffer once from the seed, Update then
 * moves them and wraps those that leave the span, and BuildMesh reads the same buffer to draw.
 * Both Update and BuildMesh do nothing until Start has made the buffer. Copying either component
 * hands over settings only, so the copy builds its own state in its own Start.
 */
using System.Numerics;
using Dashblade.Engine;

namespace Dashblade.Scenery;

/// <summary>Which small motion an ambient layer shows.</summary>
public enum AmbientKind
{
    Dust,
    Birds,
    Rain,
    Mist,
}

/// <summary>
/// Small ambient motion in world space around the main camera (dust motes, birds, rain,
/// mist). Particles that leave the view wrap to the other side, so the count never changes.
/// Runs on game time.
/// </summary>
public sealed class AmbientParticles : Component, IMeshDrawable, ISceneryCopyable
{
    public AmbientKind kind;
    public int count = 30;
    public Color color = Color.white;
    /// <summary>World heights the particles live between.</summary>
    public float yMin, yMax = 8f;
    public int order = -650;
    public uint seed = 1;

    ParticleBuffer? particles;
    SceneryRng rng;
    /// <summary>
    /// Set at the end of Start, so the layer stays invisible until the buffer is filled.
    /// </summary>
    bool placed;

    public int sortingOrder => order;
    public bool visible => isActiveAndEnabled && placed;
    /// <summary>The particles, once placed on the first frame.</summary>
    public ParticleBuffer? current => particles;

    /// <summary>
    /// The buffer is null when the component is destroyed before Start ran, hence the null check.
    /// </summary>
    protected override void OnDestroy() => particles?.Release();

    protected override void Start()
    {
        // Position, phase, speed and size come from this one stream in a fixed order, so the same
        // seed and view give the same layout; an added draw shifts all later ones.
        rng = new SceneryRng(seed);
        // A count of zero or less still makes a buffer of capacity 1, but the loop below adds
        // nothing to it.
        particles = new ParticleBuffer(Math.Max(1, count));
        var (x0, x1) = Span();
        for (var i = 0; i < count; i++)
        {
            ref var p = ref particles.Add();
            p = New(rng.Range(x0, x1), rng.Range(yMin, yMax));
        }
        placed = true;
    }

    (float x0, float x1) Span()
    {
        var (min, max) = SceneryView.ViewRect(transform.position, new Vector2(11f, 6.2f));
        // Two units of margin on each side put the horizontal wrap outside the view rectangle,
        // where the jump is not seen.
        return (min.X - 2f, max.X + 2f);
    }

    Particle New(float x, float y)
    {
        // Update never lowers life, so particles do not age; they only move and wrap.
        var p = new Particle { position = new Vector2(x, y), color = color, phase = rng.Range(0f, MathF.Tau), life = 1f };
        switch (kind)
        {
            case AmbientKind.Dust:
                p.velocity = new Vector2(rng.Range(-0.25f, 0.25f), rng.Range(-0.05f, 0.15f));
                p.size = rng.Range(0.02f, 0.05f);
                p.look = ParticleLook.Dot;
                break;
            case AmbientKind.Birds:
                p.velocity = new Vector2(rng.Range(1.2f, 2.2f), rng.Range(-0.1f, 0.1f));
                p.size = rng.Range(0.09f, 0.16f);
                p.look = ParticleLook.Bird;
                break;
            case AmbientKind.Rain:
                // Drops fall at 14 to 18 units a second while drifting left at a fixed 2.2, so the
                // streaks share nearly one slant.
                p.velocity = new Vector2(-2.2f, -rng.Range(14f, 18f));
                p.size = rng.Range(0.018f, 0.03f);
                p.look = ParticleLook.Streak;
                break;
            default:
                p.velocity = new Vector2(rng.Range(0.1f, 0.35f), 0f);
                p.size = rng.Range(1.6f, 3.2f);
                p.look = ParticleLook.Soft;
                // Patches get between half and all of the layer's alpha, so the mist looks uneven.
                p.color = color.WithAlpha(color.a * rng.Range(0.5f, 1f));
                break;
        }
        return p;
    }

    protected override void Update()
    {
        if (particles is null) return;
        var dt = Time.deltaTime;
        var (x0, x1) = Span();
        var w = x1 - x0;
        for (var i = 0; i < particles.count; i++)
        {
            ref var p = ref particles.items[i];
            // Phase is in radians: birds turn through a full cycle in about 0.7 s, the other kinds
            // in about 7.9 s.
            p.phase += dt * (kind == AmbientKind.Birds ? 9f : 0.8f);
            if (kind == AmbientKind.Dust)
            {
                // A slow wander: the velocity turns with the phase.
                p.velocity.X += MathF.Sin(p.phase) * 0.08f * dt;
                p.velocity.Y += MathF.Cos(p.phase * 1.3f) * 0.06f * dt;
            }
            p.position += p.velocity * dt;
            // Wrap into the span around the view, however far the camera moved.
            if (p.position.X < x0 || p.position.X > x1)
            {
                // The remainder keeps the sign of the dividend, so a negative one needs w added.
                // With x0 = -10, w = 20 and X = -13, m is -3, becomes 17, and X ends at 7.
                var m = (p.position.X - x0) % w;
                p.position.X = x0 + (m < 0f ? m + w : m);
            }
            if (p.position.Y < yMin)
            {
                // A drop restarts at a new random X, so the same columns do not repeat; other
                // kinds keep their X and only change height.
                if (kind == AmbientKind.Rain) p.position = new Vector2(rng.Range(x0, x1), yMax);
                else p.position.Y = yMax;
            }
            else if (p.position.Y > yMax) p.position.Y = yMin;
        }
    }

    public void BuildMesh(MeshData into)
    {
        if (particles is null) return;
        for (var i = 0; i < particles.count; i++)
        {
            ref var p = ref particles.items[i];
            var c = p.color;
            // The factor swings between 0.1 and 1, so motes twinkle without vanishing. Only the
            // local colour changes; the stored one stays the base.
            if (kind == AmbientKind.Dust) c = c.WithAlpha(c.a * (0.55f + 0.45f * MathF.Sin(p.phase * 2.1f)));
            ParticleBuffer.DrawOne(into, p, c);
        }
    }

    public void CopyOnto(GameObject target) => Add(target, kind, count, color, yMin, yMax, order, seed);

    public static AmbientParticles Add(GameObject target, AmbientKind kind, int count, Color color, float yMin, float yMax, int order, uint seed) =>
        target.AddComponent<AmbientParticles>(a =>
        {
            // Start reads count and seed just once, so these must be set before it runs.
            a.kind = kind;
            a.count = count;
            a.color = color;
            a.yMin = yMin;
            a.yMax = yMax;
            a.order = order;
            a.seed = seed;
        });
}

/// <summary>Makes a light flicker now and then (neon signs): the renderer's alpha dips briefly.</summary>
public sealed class Flicker : Component, ISceneryCopyable
{
    public SpriteRenderer? target;
    public float baseAlpha = 1f;
    /// <summary>
    /// Shifts the flicker in time by 17 s per unit, so lights with different seeds do not dip
    /// together.
    /// </summary>
    public float seed = 0.37f;

    protected override void Start() => target ??= GetComponent<SpriteRenderer>();

    protected override void Update()
    {
        if (!target.IsAlive()) return;
        // Two slow waves beating; a dip where both are high.
        var t = Time.time + seed * 17f;
        // The slow wave opens a window of about 0.44 s in each 3.7 s, and the fast one chops it
        // into short dips to 35 percent.
        var dip = MathF.Sin(t * 1.7f) > 0.93f && MathF.Sin(t * 23f) > 0f ? 0.35f : 1f;
        // Computed from baseAlpha and not from the current alpha, so the dips do not pile up from
        // frame to frame.
        target.color = target.color.WithAlpha(baseAlpha * dip * (0.92f + 0.08f * MathF.Sin(t * 3.1f)));
    }

    public void CopyOnto(GameObject target) => target.AddComponent<Flicker>(f =>
    {
        // The target is not copied, so the new Flicker finds the renderer on its own object in
        // Start; the changed seed moves it 8.5 s out of step.
        f.baseAlpha = baseAlpha;
        f.seed = seed + 0.5f;
    });
}
