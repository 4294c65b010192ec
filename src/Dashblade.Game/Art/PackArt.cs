using System.Numerics;
using Dashblade.Engine;

namespace Dashblade.Art;

/// <summary>
/// Vector pictures of the packs ("Graphics/Packs/" + pack number): a foil pouch with crimped
/// ends in the pack's colour, a sheen, an emblem of one, two or three blades (a star for the
/// reward pack) and pips for its rank; and the pieces of the opening (glow, rays, shard).
/// </summary>
public static class PackArt
{
    public const string Prefix = "Graphics/Packs/";
    public const string GlowSprite = Prefix + "Glow", RaysSprite = Prefix + "Rays", ShardSprite = Prefix + "Shard";

    static readonly Vector2 size = new(2f, 2.8f);

    /// <summary>Main colour of pack <paramref name="index"/>, as the reward popup shows packs: steel, blue, violet, gold; later packs repeat them.</summary>
    public static Color Tint(int index) => (index % 4) switch
    {
        0 => Color.FromBytes(0x9A, 0xA4, 0xB2),
        1 => Color.FromBytes(0x4A, 0x9B, 0xF0),
        2 => Color.FromBytes(0xB0, 0x6A, 0xF0),
        _ => Color.FromBytes(0xFF, 0xC8, 0x3D),
    };

    /// <summary>Makes the pictures above loadable through <see cref="Resources.Load{T}"/>.</summary>
    public static void EnsureResources()
    {
        if (Resources.Load<Sprite>(GlowSprite) != null) return;
        Resources.RegisterProvider(Prefix, Load);
    }

    static Sprite? Load(string path)
    {
        var name = path[Prefix.Length..];
        return name switch
        {
            "Glow" => Sprite.Vector(path, new Vector2(2, 2), new Vector2(0.5f, 0.5f), Glow),
            "Rays" => Sprite.Vector(path, new Vector2(2, 2), new Vector2(0.5f, 0.5f), Rays),
            "Shard" => Sprite.Vector(path, new Vector2(1, 0.5f), new Vector2(0.5f, 0.5f), Shard),
            _ when int.TryParse(name, out var i) && i >= 0 => Sprite.Vector(path, size, new Vector2(0.5f, 0.5f), m => Pack(m, i)),
            _ => null,
        };
    }

    static Vector2 V(float x, float y) => new(x, y);

    static void Poly(MeshData m, Color color, params Vector2[] points) => Shapes.ConvexPolygon(m, points, color);

    public static void Pack(MeshData m, int index)
    {
        var tint = Tint(index);
        var dark = Color.Lerp(tint, Color.black, 0.55f);
        var light = Color.Lerp(tint, Color.white, 0.35f);
        const float w = 0.9f, h = 1.25f, crimp = 0.13f;

        // Body: a gradient pouch with a light rim.
        Shapes.RoundedRect(m, V(-w - 0.04f, -h), V(w + 0.04f, h), 0.12f, light.WithAlpha(0.9f));
        Shapes.VerticalGradient(m, V(-w, -h + 0.03f), V(w, h - 0.03f), dark, tint);
        // Crimped ends: darker bands with a row of teeth.
        foreach (var y in new[] { h - crimp, -h })
        {
            Shapes.Rect(m, V(-w - 0.04f, y), V(w + 0.04f, y + crimp), Color.Lerp(dark, Color.black, 0.3f));
            const int teeth = 12;
            var edgeY = y > 0 ? h : -h;
            var dir = y > 0 ? 1f : -1f;
            for (var t = 0; t < teeth; t++)
            {
                var x0 = -w - 0.04f + (2 * w + 0.08f) * t / teeth;
                var x1 = -w - 0.04f + (2 * w + 0.08f) * (t + 1) / teeth;
                Poly(m, Color.Lerp(dark, Color.black, 0.3f), V(x0, edgeY), V(x1, edgeY), V((x0 + x1) / 2, edgeY + 0.06f * dir));
            }
            for (var t = 0; t < 14; t++)
            {
                var x = -w + (2 * w) * (t + 0.5f) / 14;
                Shapes.Rect(m, V(x - 0.012f, y + 0.025f), V(x + 0.012f, y + crimp - 0.025f), light.WithAlpha(0.35f));
            }
        }
        // Sheen: a pale diagonal band.
        Poly(m, Color.white.WithAlpha(0.1f), V(-w, 0.35f), V(-w, 0.75f), V(w, 1.05f - 0.1f), V(w, 0.65f - 0.1f));
        Poly(m, Color.white.WithAlpha(0.14f), V(-w, 0.85f), V(-w, 0.93f), V(w, 1.05f), V(w, 0.97f));

        // Emblem: a dark disc with a ring in the light colour.
        var c = V(0, 0.05f);
        Shapes.Circle(m, c, 0.62f, Color.Lerp(dark, Color.black, 0.45f));
        Shapes.Ring(m, c, 0.56f, 0.62f, light);
        if (index % 4 == 3) Star(m, c, 0.42f, 0.18f, light);
        else
        {
            var blades = index % 4 + 1;
            for (var b = 0; b < blades; b++)
            {
                var angle = blades == 1 ? 0f : (b - (blades - 1) * 0.5f) * 0.62f;
                Blade(m, c, angle, light);
            }
        }
        // Rank pips below the emblem.
        var pips = index % 4 == 3 ? 4 : index % 4 + 1;
        for (var p = 0; p < pips; p++)
        {
            var x = (p - (pips - 1) * 0.5f) * 0.22f;
            Poly(m, light, V(x, -0.8f), V(x + 0.07f, -0.87f), V(x, -0.94f), V(x - 0.07f, -0.87f));
        }
    }

    /// <summary>A sword standing on <paramref name="c"/>, turned by <paramref name="angle"/> radians.</summary>
    static void Blade(MeshData m, Vector2 c, float angle, Color color)
    {
        var (sin, cos) = MathF.SinCos(angle);
        Vector2 R(float x, float y) => c + new Vector2(x * cos + y * sin, -x * sin + y * cos);
        Poly(m, color, R(-0.05f, -0.12f), R(0.05f, -0.12f), R(0.05f, 0.34f), R(0, 0.46f), R(-0.05f, 0.34f));
        Poly(m, color, R(-0.16f, -0.16f), R(0.16f, -0.16f), R(0.16f, -0.11f), R(-0.16f, -0.11f));
        Poly(m, color, R(-0.03f, -0.38f), R(0.03f, -0.38f), R(0.03f, -0.16f), R(-0.03f, -0.16f));
        Shapes.Circle(m, R(0, -0.41f), 0.045f, color, 10);
    }

    static void Star(MeshData m, Vector2 center, float outer, float inner, Color color)
    {
        const int points = 5;
        Shapes.Circle(m, center, inner, color, 10);
        for (var i = 0; i < points; i++)
        {
            var a0 = MathF.PI / 2 + i * MathF.Tau / points;
            Poly(m, color,
                center + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * outer,
                center + new Vector2(MathF.Cos(a0 - MathF.PI / points), MathF.Sin(a0 - MathF.PI / points)) * inner,
                center + new Vector2(MathF.Cos(a0 + MathF.PI / points), MathF.Sin(a0 + MathF.PI / points)) * inner);
        }
    }

    /// <summary>A soft round glow: bright in the centre, fading smoothly to nothing at the rim.</summary>
    static void Glow(MeshData m)
    {
        const int segments = 48;
        var warm = new Color(1f, 0.95f, 0.8f);
        var c = m.AddVertex(Vector2.Zero, warm.WithAlpha(0.55f));
        var mid = m.vertexCount;
        for (var s = 0; s < segments; s++)
        {
            var (sin, cos) = MathF.SinCos(s * MathF.Tau / segments);
            m.AddVertex(new Vector2(cos, sin) * 0.45f, warm.WithAlpha(0.22f));
        }
        var rim = m.vertexCount;
        for (var s = 0; s < segments; s++)
        {
            var (sin, cos) = MathF.SinCos(s * MathF.Tau / segments);
            m.AddVertex(new Vector2(cos, sin), warm.WithAlpha(0f));
        }
        for (var s = 0; s < segments; s++)
        {
            var n = (s + 1) % segments;
            m.AddTriangle(c, mid + s, mid + n);
            m.AddTriangle(mid + s, rim + s, rim + n);
            m.AddTriangle(mid + s, rim + n, mid + n);
        }
    }

    /// <summary>Twelve thin rays from the centre, fading toward their tips.</summary>
    static void Rays(MeshData m)
    {
        const int rays = 12;
        for (var i = 0; i < rays; i++)
        {
            var a = i * MathF.Tau / rays;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var n = new Vector2(-d.Y, d.X);
            var c0 = m.AddVertex(Vector2.Zero, new Color(1f, 0.96f, 0.82f, 0.5f));
            m.AddVertex(d + n * 0.12f, new Color(1f, 0.96f, 0.82f, 0f));
            m.AddVertex(d - n * 0.12f, new Color(1f, 0.96f, 0.82f, 0f));
            m.AddTriangle(c0, c0 + 1, c0 + 2);
        }
    }

    /// <summary>A thin bright diamond, the shape of a flying shard of foil.</summary>
    static void Shard(MeshData m) =>
        Poly(m, Color.white, V(-0.5f, 0), V(0, -0.25f), V(0.5f, 0), V(0, 0.25f));
}
