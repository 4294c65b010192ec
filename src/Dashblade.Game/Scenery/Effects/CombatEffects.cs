using System.Numerics;
using Dashblade.Data;
using Dashblade.Engine;

namespace Dashblade.Scenery;

/// <summary>
/// The combat's visual effects. The short-lived ones (blood, dust, rings, bolts) come from
/// pools, so once warmed up a hit allocates nothing; all of them run on game time.
/// </summary>
public static class CombatEffects
{
    public static readonly Color bloodRed = new(0.62f, 0.02f, 0.04f, 1f);
    public static readonly Color bloodBlack = new(0.02f, 0.02f, 0.025f, 1f);

    sealed class Pools
    {
        public GameObject? root;
        public readonly EffectPool<BurstEffect> bursts = new("Burst");
        public readonly EffectPool<RingPulse> rings = new("ShockRing");
        public readonly EffectPool<BoltEffect> bolts = new("Bolt");
    }

    // Each world keeps its own pools, since pooled objects live in one world.
    static readonly WorldLocal<Pools> pools = new(static () => new Pools());
    static GameObject? root { get => pools.value.root; set => pools.value.root = value; }
    static EffectPool<BurstEffect> bursts => pools.value.bursts;
    static EffectPool<RingPulse> rings => pools.value.rings;
    static EffectPool<BoltEffect> bolts => pools.value.bolts;

    /// <summary>Objects held by the pools (in use or idle).</summary>
    public static int pooledCount => bursts.count + rings.count + bolts.count;

    static Transform Root()
    {
        if (!root.IsAlive()) root = new GameObject("CombatEffects");
        return root.transform;
    }

    /// <summary>Makes the pools big enough for a busy moment ahead of time.</summary>
    public static void Warm(int bursts = 8, int rings = 2, int bolts = 2)
    {
        var r = Root();
        CombatEffects.bursts.Warm(r, bursts);
        CombatEffects.rings.Warm(r, rings);
        CombatEffects.bolts.Warm(r, bolts);
    }

    /// <summary>
    /// Droplets flying away from a blow towards <paramref name="side"/> (−1 left, +1 right, the
    /// way the struck body is pushed); red or black. They fall, settle on the ground and fade.
    /// </summary>
    public static void BloodBurst(Vector2 position, int side, bool red)
    {
        var b = Take(bursts);
        b.gravity = 14f;
        b.drag = 0.6f;
        b.growth = 0f;
        b.groundY = 0f;
        b.order = 250;
        var dir = side < 0 ? -1f : 1f;
        var color = red ? bloodRed : bloodBlack;
        var n = EffectRandom.Range(18, 27);
        for (var i = 0; i < n; i++)
        {
            var speed = EffectRandom.Range(2.5f, 7.5f);
            var angle = EffectRandom.Range(-0.35f, 1.05f);
            var v = new Vector2(MathF.Cos(angle) * dir, MathF.Sin(angle)) * speed;
            var c = Color.Lerp(color, color * 0.6f, EffectRandom.value).WithAlpha(1f);
            b.Emit(position + new Vector2(EffectRandom.Range(-0.08f, 0.08f), EffectRandom.Range(-0.1f, 0.1f)), v,
                EffectRandom.Range(0.035f, 0.085f), EffectRandom.Range(1.2f, 1.8f), c, ParticleLook.Streak);
        }
        // A few big drops that fall nearly straight down.
        for (var i = 0; i < 4; i++)
            b.Emit(position, new Vector2(dir * EffectRandom.Range(0.3f, 1.5f), EffectRandom.Range(0f, 1.5f)), EffectRandom.Range(0.08f, 0.12f), 1.8f, color, ParticleLook.Dot);
        b.enabled = true;
    }

    /// <summary>A small puff of dust at a dasher's feet, blown back against the dash towards <paramref name="side"/>.</summary>
    public static void DustPuff(Vector2 position, int side)
    {
        var b = Take(bursts);
        b.gravity = 0f;
        b.drag = 3.5f;
        b.growth = 1.6f;
        b.order = -4;
        var back = side < 0 ? 1f : -1f;
        var dust = StreetBackdrop.DustColor(SetupManager.backgroundId);
        for (var i = 0; i < 7; i++)
        {
            var v = new Vector2(back * EffectRandom.Range(0.6f, 2.4f), EffectRandom.Range(0.1f, 0.9f));
            b.Emit(position + new Vector2(EffectRandom.Range(-0.15f, 0.15f), EffectRandom.Range(0f, 0.12f)), v,
                EffectRandom.Range(0.12f, 0.22f), EffectRandom.Range(0.35f, 0.6f), dust, ParticleLook.Soft);
        }
        b.enabled = true;
    }

    /// <summary>A ring that spreads from <paramref name="position"/> and fades.</summary>
    public static void ShockRing(Vector2 position, Color color)
    {
        var r = Take(rings);
        r.center = position;
        r.color = color;
        r.enabled = true;
    }

    /// <summary>A brief jagged white-blue bolt with a few forks.</summary>
    public static void LightningBolt(Vector2 top, Vector2 bottom)
    {
        var b = Take(bolts);
        b.path.Generate(top, bottom);
        b.enabled = true;
    }

    static T Take<T>(EffectPool<T> pool) where T : Component, new()
    {
        return pool.Get(Root());
    }

    /// <summary>The lightning strike, inactive until the fighter switches it on.</summary>
    public static GameObject CreateLightningEffect(Transform parent)
    {
        var go = new GameObject("LightningEffect", parent, active: false);
        var flash = new GameObject("Flash", go.transform);
        var tint = flash.AddComponent<SpriteRenderer>(r =>
        {
            r.sprite = ScreenTint.quadSprite;
            r.color = new Color(0.92f, 0.95f, 1f, 0f);
            r.sortingOrder = 900;
        });
        flash.AddComponent<ScreenTint>();
        go.AddComponent<LightningEffect>(l => l.flash = tint);
        return go;
    }

    /// <summary>The hat block's shield flash and ring, inactive until switched on.</summary>
    public static GameObject CreateBlockEffect(Transform parent)
    {
        var go = new GameObject("BlockEffect", parent, active: false);
        go.AddComponent<BlockEffect>();
        return go;
    }

    /// <summary>Slowed time's drifting cold particles, inactive until switched on.</summary>
    public static GameObject CreateSlowTimeEffect(Transform parent)
    {
        var go = new GameObject("SlowTimeEffect", parent, active: false);
        go.AddComponent<SlowTimeEffect>();
        return go;
    }

    /// <summary>Sorting order of the full-screen tint: above the world and its effects.</summary>
    public const int ScreenTintOrder = 1000;

    /// <summary>
    /// A full-screen tint of colour <paramref name="rgb"/> (its alpha as given): a sprite
    /// renderer whose colour alpha a fade drives, kept over the camera's whole view.
    /// </summary>
    public static GameObject CreateScreenTint(Color rgb)
    {
        var go = new GameObject("ScreenTint");
        go.AddComponent<SpriteRenderer>(r =>
        {
            r.sprite = ScreenTint.quadSprite;
            r.color = rgb;
            r.sortingOrder = ScreenTintOrder;
        });
        go.AddComponent<ScreenTint>().Follow();
        return go;
    }

    /// <summary>A range marker of kind 0 thug, 1 blinker, 2 brute under <paramref name="parent"/>'s feet.</summary>
    public static GameObject CreateRangeMarker(Transform parent, int kind)
    {
        if (kind is < 0 or > 2)
        {
            Log.Warning($"Range marker kind {kind} is unknown; drawing a thug's marker");
            kind = 0;
        }
        var go = new GameObject("RangeMarker", parent);
        // Set once added (the marker reads its kind only when drawn): no closure per spawned enemy.
        go.AddComponent<RangeMarker>().kind = kind;
        return go;
    }
}
