/*
 * Makes gallery art from arithmetic alone: vector figures and stars, a short sound and a pixel
 * texture. Figure and Star add shapes to a mesh the caller owns, while ClickSound and GemTexture
 * compute a new object on each call, so a caller that needs one repeatedly should keep it.
 * FigureDrawable connects Figure to the renderer: each BuildMesh call redraws the pose at a phase
 * that advances with the game clock.
 */
using System.Numerics;
using Dashblade.Engine;

namespace Dashblade.Scenes;

/// <summary>Procedural pieces of the gallery: a silhouette figure, a star, a pixel texture.</summary>
public static class GalleryArt
{
    /// <summary>A fighter silhouette about 1.7 units tall standing on <paramref name="feet"/>; <paramref name="phase"/> sways the limbs. 30 shapes.</summary>
    public static void Figure(MeshData m, Vector2 feet, float phase, Color body, Color accent, float facing = 1f)
    {
        // The two swings run at different rates, so the whole pose repeats only after 4 pi of
        // phase, not 2 pi.
        var s = MathF.Sin(phase);
        var c = MathF.Cos(phase * 0.5f);
        // Mirrors x about the feet when facing is -1. Joints built later from raw offsets bypass
        // this helper and must multiply x by facing themselves.
        Vector2 P(float x, float y) => feet + new Vector2(x * facing, y);
        var hip = P(0.02f * s, 0.9f);
        var chest = P(0.08f + 0.02f * s, 1.32f);
        var head = P(0.12f + 0.02f * s, 1.56f);
        // Legs: thigh, shin, foot, each side.
        var kneeF = P(0.22f, 0.5f + 0.03f * c);
        var kneeB = P(-0.16f, 0.48f);
        // The feet use neither swing, so they stay planted while the hip and front knee move.
        var footF = P(0.32f, 0.06f);
        var footB = P(-0.3f, 0.06f);
        Shapes.Capsule(m, hip, kneeB, 0.1f, 0.075f, body);
        Shapes.Capsule(m, kneeB, footB, 0.075f, 0.05f, body);
        Shapes.Ellipse(m, footB + new Vector2(0.05f * facing, -0.03f), new Vector2(0.11f, 0.045f), body);
        Shapes.Capsule(m, hip, kneeF, 0.1f, 0.075f, body);
        Shapes.Capsule(m, kneeF, footF, 0.075f, 0.05f, body);
        Shapes.Ellipse(m, footF + new Vector2(0.06f * facing, -0.03f), new Vector2(0.11f, 0.045f), body);
        // Torso wedge and hips.
        Shapes.ConvexPolygon(m, stackalloc Vector2[] { hip + new Vector2(-0.12f, -0.04f), hip + new Vector2(0.12f, -0.04f), chest + new Vector2(0.17f, 0.06f), chest + new Vector2(-0.15f, 0.06f) }, body);
        Shapes.Ellipse(m, hip, new Vector2(0.14f, 0.09f), body);
        Shapes.Ellipse(m, chest, new Vector2(0.17f, 0.11f), body);
        Shapes.Capsule(m, chest, head - new Vector2(0, 0.08f), 0.05f, 0.045f, body);
        Shapes.Ellipse(m, head, new Vector2(0.12f, 0.14f), body);
        // Hat accent.
        Shapes.Ellipse(m, head + new Vector2(0, 0.1f), new Vector2(0.16f, 0.035f), accent);
        Shapes.Ellipse(m, head + new Vector2(0, 0.14f), new Vector2(0.08f, 0.05f), accent);
        // Arms: upper, fore, hand, each side; the front arm holds a blade.
        var shoulderF = chest + new Vector2(0.1f * facing, 0.04f);
        var shoulderB = chest + new Vector2(-0.08f * facing, 0.04f);
        // Each joint starts from the one before, so the sway adds up along the arm: the elbow
        // moves 0.05 * s vertically, the hand 0.09 * s and the blade's tip 0.14 * s.
        var elbowF = shoulderF + new Vector2(0.22f * facing, -0.12f + 0.05f * s);
        var handF = elbowF + new Vector2(0.22f * facing, 0.06f + 0.04f * s);
        var elbowB = shoulderB + new Vector2(-0.18f * facing, -0.16f);
        var handB = elbowB + new Vector2(-0.06f * facing, -0.2f);
        Shapes.Capsule(m, shoulderB, elbowB, 0.06f, 0.05f, body);
        Shapes.Capsule(m, elbowB, handB, 0.05f, 0.04f, body);
        Shapes.Circle(m, handB, 0.055f, body);
        Shapes.Capsule(m, shoulderF, elbowF, 0.06f, 0.05f, body);
        Shapes.Capsule(m, elbowF, handF, 0.05f, 0.04f, body);
        Shapes.Circle(m, handF, 0.055f, body);
        var tip = handF + new Vector2(0.75f * facing, 0.35f + 0.05f * s);
        Shapes.Line(m, handF, tip, 0.06f, 0.02f, accent, accent.WithAlpha(0.6f));
        Shapes.Capsule(m, handF - new Vector2(0.04f * facing, -0.08f), handF + new Vector2(0.04f * facing, -0.08f), 0.02f, 0.02f, body);
        // Belt and wraps.
        Shapes.Rect(m, hip + new Vector2(-0.13f, 0.02f), hip + new Vector2(0.13f, 0.07f), accent.WithAlpha(0.9f));
        Shapes.Ellipse(m, kneeF, new Vector2(0.06f, 0.03f), body);
        Shapes.Ellipse(m, kneeB, new Vector2(0.06f, 0.03f), body);
        Shapes.Ellipse(m, elbowF, new Vector2(0.045f, 0.045f), body);
        Shapes.Ellipse(m, elbowB, new Vector2(0.045f, 0.045f), body);
        Shapes.Ellipse(m, hip + new Vector2(-0.1f * facing, 0), new Vector2(0.06f, 0.1f), body);
        Shapes.Circle(m, shoulderF, 0.065f, body);
        Shapes.Circle(m, shoulderB, 0.065f, body);
    }

    /// <summary>
    /// A star is not convex, so it is split into one triangle per tip and a core polygon through
    /// the inner corners. The first tip points straight up. The core needs at least 3 points to
    /// have any area.
    /// </summary>
    public static void Star(MeshData m, Vector2 center, float outer, float inner, Color color, int points = 5)
    {
        // Allocated once outside the loop and refilled, because stackalloc memory is released only
        // when the method returns.
        Span<Vector2> tri = stackalloc Vector2[3];
        for (var i = 0; i < points; i++)
        {
            // With 5 points the tips stand at 90, 162, 234 degrees and so on, and each triangle's
            // inner corners lie 36 degrees to either side.
            var a0 = MathF.PI / 2 + i * MathF.Tau / points;
            var a1 = a0 + MathF.PI / points;
            var a2 = a0 - MathF.PI / points;
            tri[0] = center + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * outer;
            tri[1] = center + new Vector2(MathF.Cos(a2), MathF.Sin(a2)) * inner;
            tri[2] = center + new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * inner;
            Shapes.ConvexPolygon(m, tri, color);
        }
        Span<Vector2> core = stackalloc Vector2[points];
        for (var i = 0; i < points; i++)
        {
            // Starts at the first tip's a1 (126 degrees for 5 points), so the core's corners
            // coincide with the triangles' bases and leave no gap.
            var a = MathF.PI / 2 + MathF.PI / points + i * MathF.Tau / points;
            core[i] = center + new Vector2(MathF.Cos(a), MathF.Sin(a)) * inner;
        }
        Shapes.ConvexPolygon(m, core, color);
    }

    /// <summary>A short bright blip: a falling sine with a quick decay.</summary>
    public static AudioClip ClickSound(int rate = 44100)
    {
        // A twelfth of a second: 3675 samples at 44100. A rate below 12 gives an empty clip.
        var n = rate / 12;
        var samples = new float[n];
        var phase = 0.0;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)n;
            // Phase is summed sample by sample because the pitch slides from 1400 to 700 Hz.
            // Multiplying the current frequency by elapsed time instead would make the pitch fall
            // twice as fast, reaching 0 Hz at the end.
            phase += 2 * Math.PI * (1400 - 700 * t) / rate;
            // The envelope falls to exp(-6), about 0.0025, so the clip ends almost silent instead
            // of with an audible step.
            samples[i] = (float)Math.Sin(phase) * MathF.Exp(-6f * t) * 0.5f;
        }
        return new AudioClip("Gallery/Click", samples, rate);
    }

    /// <summary>
    /// A cut gem made from pixels: 64 x 64, its outline and facet edges anti-aliased (16 samples
    /// per pixel), drawn smoothly at any size. A lit table and a sparkle at the upper left, so the
    /// flipped twin shows its mirror.
    /// </summary>
    public static Texture2D GemTexture()
    {
        // Samples counts per axis, so a pixel gets 4 x 4.
        const int Size = 64, Samples = 4;
        var t = new Texture2D(Size, Size, "Gallery/Gem") { filterMode = FilterMode.Bilinear };
        var rim = Color.FromBytes(0x12, 0x3C, 0x78);
        var facets = new[]
        {
            Color.FromBytes(0x7C, 0xE4, 0xFF), Color.FromBytes(0x3A, 0xAE, 0xEE),
            Color.FromBytes(0x24, 0x7C, 0xCC), Color.FromBytes(0x18, 0x58, 0xA4),
        };
        var table = Color.FromBytes(0xB8, 0xF6, 0xFF);
        for (var y = 0; y < Size; y++)
            for (var x = 0; x < Size; x++)
            {
                // Only samples inside the gem are summed. Their count divides the colour and also
                // sets alpha: 4 hits of 16 give the plain average of those 4 at alpha 0.25. It is
                // a float so that this last division keeps its fraction.
                float r = 0, g = 0, b = 0, covered = 0;
                for (var sy = 0; sy < Samples; sy++)
                    for (var sx = 0; sx < Samples; sx++)
                    {
                        // -1..1 across the texture; row 0 is the bottom.
                        var u = (x + (sx + 0.5f) / Samples) / Size * 2 - 1;
                        var v = (y + (sy + 0.5f) / Samples) / Size * 2 - 1;
                        // Diamond-shaped distance: 0 at the centre and 1 on the outline, which
                        // meets the axes at u = 0.96 and v = 0.98.
                        var d = MathF.Abs(u) / 0.96f + MathF.Abs(v) / 0.98f;
                        if (d > 1) continue;
                        Color c;
                        // The order decides overlaps: rim, then table, then the facet of the
                        // sample's quadrant. For example, u = 0.5, v = -0.2 has d of about 0.72
                        // and lies outside the table, so it takes facet 1 + 2 = 3, the darkest.
                        if (d > 0.88f) c = rim;
                        else if (MathF.Abs(u) + MathF.Abs(v - 0.06f) < 0.36f) c = table;
                        else c = facets[(u < 0 ? 0 : 1) + (v < 0 ? 2 : 0)];
                        // Tested after the facets so that white replaces their colour within 0.09
                        // of (-0.3, 0.32), a radius of nearly 3 pixels.
                        var spark = new Vector2(u + 0.3f, v - 0.32f).Length();
                        if (spark < 0.09f) c = Color.white;
                        r += c.r;
                        g += c.g;
                        b += c.b;
                        covered++;
                    }
                // Uncovered pixels keep the rim's colour, so filtering does not darken the edge.
                t.SetPixel(x, y, covered == 0 ? rim.WithAlpha(0) : new Color(r / covered, g / covered, b / covered, covered / (Samples * Samples)));
            }
        t.Apply();
        return t;
    }
}

/// <summary>A figure drawn anew each frame with a breathing sway, as animated figures are.</summary>
public sealed class FigureDrawable : Component, IMeshDrawable
{
    public Color body = Color.FromBytes(0x08, 0x09, 0x0C);
    public Color accent = SceneStyle.accent;
    /// <summary>
    /// Offset in radians added to the running time; different values keep neighbouring figures from
    /// swaying in step.
    /// </summary>
    public float phase;
    /// <summary>
    /// Use 1 or -1: it scales x offsets, so other values would stretch or flatten the figure.
    /// </summary>
    public float facing = 1f;
    public int sortingOrder;

    /// <summary>
    /// Implemented explicitly because the public field already takes this name in the class.
    /// </summary>
    int IMeshDrawable.sortingOrder => sortingOrder;
    public bool visible => isActiveAndEnabled;

    /// <summary>
    /// The object's position is where the feet stand. At 3 radians per second the body sways once
    /// in about 2.1 seconds and the front knee once in about 4.2.
    /// </summary>
    public void BuildMesh(MeshData into) => GalleryArt.Figure(into, transform.position, phase + Time.time * 3f, body, accent, facing);
}
