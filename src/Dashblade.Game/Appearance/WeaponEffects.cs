using System.Numerics;
using Dashblade.Art;
using Dashblade.Engine;

namespace Dashblade.Appearance;

/// <summary>
/// A glow drawn over the weapon slots of its target figure. The three kinds differ in how
/// they light the weapon; all of them draw nothing while disabled or without a target.
/// </summary>
public abstract class SpriteEffect : Component, IMeshDrawable
{
    public SkeletonAnimation? target;
    private readonly MeshData scratch = new();

    public int sortingOrder => (target?.sortingOrder ?? 0) + 1;
    public bool visible => isActiveAndEnabled && target.IsAlive() && target!.visible;

    public void BuildMesh(MeshData into)
    {
        var t = target;
        if (t == null || !t.valid) return;
        var skeleton = t.skeleton;
        var m = t.transform.localToWorldMatrix;
        foreach (var name in ItemArt.weaponSlots)
        {
            var slot = skeleton.FindSlot(name);
            if (slot?.attachment is not ShapeAttachment att) continue;
            scratch.Clear();
            DrawOver(scratch, slot.bone, att, Time.time);
            var tint = t.effectiveColor;
            into.Append(scratch, m, new Color(1, 1, 1, tint.a));
        }
    }

    /// <summary>Appends the glow for one weapon attachment, in skeleton space.</summary>
    protected abstract void DrawOver(MeshData into, Bone bone, ShapeAttachment weapon, float time);

    /// <summary>A repeatable pseudo-random value in 0..1 (drawing never touches the game's random sequence).</summary>
    protected static float Hash(int a, int b)
    {
        var h = (uint)(a * 73856093) ^ (uint)(b * 19349663);
        h ^= h >> 13;
        h *= 0x5bd1e995;
        h ^= h >> 15;
        return (h & 0xFFFFFF) / (float)0x1000000;
    }
}

/// <summary>Level 1 to 3 weapons: a white sheen that passes over the weapon every two seconds.</summary>
public sealed class ShineEffect : SpriteEffect
{
    protected override void DrawOver(MeshData into, Bone bone, ShapeAttachment weapon, float time)
    {
        var phase = time * 0.5f % 1f;
        var a = phase < 0.25f ? MathF.Sin(phase / 0.25f * MathF.PI) * 0.55f : 0f;
        if (a <= 0.01f) return;
        weapon.Draw(into, bone, new Color(1, 1, 1, a), null);
    }
}

/// <summary>Level 4 and 5: the weapon gilded, with twinkles running up the blade.</summary>
public sealed class GoldEffect : SpriteEffect
{
    private static readonly Color gold = Color.FromBytes(255, 206, 64);

    protected override void DrawOver(MeshData into, Bone bone, ShapeAttachment weapon, float time)
    {
        weapon.Draw(into, bone, gold.WithAlpha(0.5f), null);
        var (min, max) = weapon.localBounds;
        Span<Vector2> star = stackalloc Vector2[4];
        Span<Vector2> bar = stackalloc Vector2[4];
        for (var i = 0; i < 3; i++)
        {
            var cycle = time * 0.9f + i / 3f;
            var k = (int)MathF.Floor(cycle);
            var f = cycle - k;
            var p = new Vector2(min.X + (max.X - min.X) * Hash(k, i), min.Y + (max.Y - min.Y) * (0.3f + 0.7f * Hash(i, k)));
            var size = 0.05f * MathF.Sin(f * MathF.PI);
            var c = bone.LocalToWorld(p);
            star[0] = c + new Vector2(0, size * 1.6f);
            star[1] = c + new Vector2(size * 0.35f, 0);
            star[2] = c + new Vector2(0, -size * 1.6f);
            star[3] = c + new Vector2(-size * 0.35f, 0);
            Shapes.ConvexPolygon(into, star, new Color(1, 0.97f, 0.8f, 0.9f));
            bar[0] = c + new Vector2(size * 1.6f, 0);
            bar[1] = c + new Vector2(0, -size * 0.35f);
            bar[2] = c + new Vector2(-size * 1.6f, 0);
            bar[3] = c + new Vector2(0, size * 0.35f);
            Shapes.ConvexPolygon(into, bar, new Color(1, 0.97f, 0.8f, 0.9f));
        }
    }
}

/// <summary>Level 6: white-blue arcs crackling along the weapon, redrawn twenty times a second.</summary>
public sealed class LightningEffect : SpriteEffect
{
    private static readonly Color core = new(0.92f, 0.97f, 1f, 0.95f);
    private static readonly Color halo = new(0.45f, 0.7f, 1f, 0.45f);

    protected override void DrawOver(MeshData into, Bone bone, ShapeAttachment weapon, float time)
    {
        weapon.Draw(into, bone, halo.WithAlpha(0.3f), null);
        var (min, max) = weapon.localBounds;
        var frame = (int)(time * 20f);
        for (var arc = 0; arc < 2; arc++)
        {
            const int steps = 6;
            var prev = bone.LocalToWorld(new Vector2((min.X + max.X) * 0.5f, min.Y));
            for (var s = 1; s <= steps; s++)
            {
                var y = min.Y + (max.Y - min.Y) * s / steps;
                var x = min.X - 0.04f + (max.X - min.X + 0.08f) * Hash(frame * 7 + arc, s);
                var next = bone.LocalToWorld(new Vector2(x, y));
                Shapes.Line(into, prev, next, 0.035f, 0.035f, halo, halo);
                Shapes.Line(into, prev, next, 0.012f, 0.012f, core, core);
                prev = next;
            }
        }
    }
}

/// <summary>Chooses the weapon glow of a figure by effect id: 1 shine, 2 gold, 3 lightning.</summary>
public class WeaponEffectAssigner : Component
{
    public ShineEffect? shinyEffect;
    public GoldEffect? shinyEffect2;
    public LightningEffect? lightningEffect;
    /// <summary>Looks by effect id (1 to 3), given to the renderer as its material.</summary>
    public object?[] materials = Array.Empty<object?>();
    public SkeletonAnimation? renderer;

    /// <summary>The effect id assigned last (0 before any).</summary>
    public int currentEffect { get; private set; }

    public void AssignEffect(int effectId)
    {
        currentEffect = effectId;
        if (renderer != null && effectId >= 0 && effectId < materials.Length) renderer.material = materials[effectId];
        // Only the chosen glow stays on, so a figure never shows two at once.
        if (shinyEffect != null) shinyEffect.enabled = false;
        if (shinyEffect2 != null) shinyEffect2.enabled = false;
        if (lightningEffect != null) lightningEffect.enabled = false;
        SpriteEffect? chosen = effectId switch
        {
            1 => shinyEffect,
            2 => shinyEffect2,
            3 => lightningEffect,
            _ => null,
        };
        if (chosen == null) return;
        chosen.target = renderer;
        chosen.enabled = true;
    }
}
