using System.Numerics;
using Dashblade.Data;
using Dashblade.Engine;

namespace Dashblade.Scenery;

/// <summary>A jagged bolt with a few forks, generated into fixed arrays.</summary>
public sealed class BoltPath
{
    public const int MainPoints = 13, ForkCount = 3, ForkPoints = 5;
    public static readonly Color glow = new(0.3f, 0.5f, 1f, 0.55f);
    public static readonly Color core = new(0.95f, 0.97f, 1f, 1f);

    readonly Vector2[] main = new Vector2[MainPoints];
    readonly Vector2[][] forks = [new Vector2[ForkPoints], new Vector2[ForkPoints], new Vector2[ForkPoints]];

    public void Generate(Vector2 top, Vector2 bottom)
    {
        var axis = bottom - top;
        var len = MathF.Max(axis.Length(), 0.01f);
        var dir = axis / len;
        var normal = new Vector2(-dir.Y, dir.X);
        var jag = len * 0.045f;
        main[0] = top;
        main[MainPoints - 1] = bottom;
        for (var i = 1; i < MainPoints - 1; i++)
        {
            var t = i / (float)(MainPoints - 1);
            main[i] = top + axis * t + normal * EffectRandom.Range(-jag, jag) * (1.2f - t * 0.6f);
        }
        for (var f = 0; f < ForkCount; f++)
        {
            var from = EffectRandom.Range(2, MainPoints - 3);
            var side = EffectRandom.value < 0.5f ? -1f : 1f;
            var fdir = Vector2.Normalize(dir + normal * side * EffectRandom.Range(0.5f, 1.1f));
            var step = len * EffectRandom.Range(0.03f, 0.055f);
            var pts = forks[f];
            pts[0] = main[from];
            for (var i = 1; i < ForkPoints; i++)
                pts[i] = pts[i - 1] + fdir * step + normal * EffectRandom.Range(-step, step) * 0.6f;
        }
    }

    public void Draw(MeshData m, float alpha, float width)
    {
        if (alpha <= 0f) return;
        var g = glow.WithAlpha(glow.a * alpha);
        var c = core.WithAlpha(alpha);
        Paint.Polyline(m, main, width * 6f, g.WithAlpha(g.a * 0.35f), joints: false);
        Paint.Polyline(m, main, width * 3f, g, joints: false);
        foreach (var f in forks) Paint.Polyline(m, f, width * 2f, g, joints: false);
        Paint.Polyline(m, main, width, c);
        foreach (var f in forks) Paint.Polyline(m, f, width * 0.55f, c);
    }
}

/// <summary>A single brief bolt (pooled).</summary>
public sealed class BoltEffect : TimedEffect
{
    public readonly BoltPath path = new();

    public BoltEffect()
    {
        duration = 0.22f;
        order = 320;
    }

    public override void BuildMesh(MeshData into)
    {
        // Bright at once, one flicker, then out.
        var t = age / duration;
        var alpha = t < 0.35f ? 1f : t < 0.5f ? 0.35f : 1f - (t - 0.5f) * 2f;
        path.Draw(into, alpha, 0.07f);
    }
}

/// <summary>
/// The lightning strike while it is switched on: bolts from above the view onto the fighter
/// and onto both sides of the street, redrawn in quick flickers, and a white flash of the
/// whole screen that fades.
/// </summary>
public sealed class LightningEffect : Component, IMeshDrawable
{
    public readonly BoltPath[] bolts = [new(), new(), new()];
    public float age;
    public float nextRestrike;
    /// <summary>Seconds between new bolt shapes.</summary>
    public float restrike = 0.08f;
    public SpriteRenderer? flash;
    /// <summary>Above its own screen flash, so the bolts stay bright over the whitened screen.</summary>
    public int order = 950;

    public int sortingOrder => order;
    public bool visible => isActiveAndEnabled;

    protected override void OnEnable()
    {
        age = 0f;
        nextRestrike = 0f;
        Strike();
    }

    protected override void Update()
    {
        age += Time.deltaTime;
        if (age >= nextRestrike) Strike();
        if (flash.IsAlive())
        {
            // A strong flash at the start, small ones at each restrike.
            var sinceStrike = age - (nextRestrike - restrike);
            var a = 0.75f * MathF.Exp(-age * 5f) + 0.12f * MathF.Exp(-sinceStrike * 25f);
            flash.color = flash.color.WithAlpha(a * PlaySettings.flashStrength);
        }
    }

    void Strike()
    {
        var target = transform.position;
        var top = SceneryView.ViewRect(target + new Vector2(0f, 3.5f), new Vector2(11f, 6.2f)).max.Y + 0.5f;
        bolts[0].Generate(new Vector2(target.X + EffectRandom.Range(-1.5f, 1.5f), top), target + new Vector2(0f, 1.8f));
        for (var s = 1; s < bolts.Length; s++)
        {
            var side = s == 1 ? -1f : 1f;
            var x = target.X + side * EffectRandom.Range(3f, 7f);
            bolts[s].Generate(new Vector2(x + EffectRandom.Range(-2f, 2f), top), new Vector2(x, target.Y));
        }
        nextRestrike = age + restrike;
    }

    public void BuildMesh(MeshData into)
    {
        // The bolts flicker only at full flashes; softer settings keep them steady.
        var flicker = PlaySettings.flashStrength >= 1f && (int)(age / restrike) % 3 == 2 ? 0.45f : 1f;
        var fade = age < 0.6f ? 1f : MathF.Max(0.35f, 1f - (age - 0.6f));
        for (var i = 0; i < bolts.Length; i++) bolts[i].Draw(into, flicker * fade, i == 0 ? 0.09f : 0.06f);
    }
}
