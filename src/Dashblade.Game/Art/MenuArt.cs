using System.Numerics;
using Dashblade.Engine;

namespace Dashblade.Art;

/// <summary>The menus' icons as filled shapes: the soul and jade gems, the rating shield, the reward pictures.</summary>
public static class MenuArt
{
    static readonly Dictionary<(string, uint), Sprite> cache = new();

    /// <summary>Icons are made once per process and shared by every world (they never change).</summary>
    static Sprite Cached(string name, Color color, Func<Sprite> make)
    {
        var key = (name, color.ToRgba32());
        lock (cache)
        {
            if (!cache.TryGetValue(key, out var s)) cache[key] = s = make();
            return s;
        }
    }

    static Color Lighter(Color c, float k) => new(c.r + (1 - c.r) * k, c.g + (1 - c.g) * k, c.b + (1 - c.b) * k, c.a);
    static Color Darker(Color c, float k) => new(c.r * (1 - k), c.g * (1 - k), c.b * (1 - k), c.a);

    /// <summary>A cut gem: a hexagon with a lighter crown and a bright facet.</summary>
    public static Sprite JadeIcon(Color color) => Cached("Jade", color, () => Sprite.Vector("JadeIcon", new Vector2(1, 1), new Vector2(0.5f, 0.5f), m =>
    {
        Span<Vector2> hex = stackalloc Vector2[6];
        for (var i = 0; i < 6; i++)
        {
            var a = MathF.PI / 6 + i * MathF.PI / 3;
            hex[i] = new Vector2(MathF.Cos(a) * 0.5f, MathF.Sin(a) * 0.5f);
        }
        Shapes.ConvexPolygon(m, hex, Darker(color, 0.25f));
        Span<Vector2> crown = stackalloc Vector2[] { new(-0.43f, 0.25f), new(0, 0.5f), new(0.43f, 0.25f), new(0.2f, 0.05f), new(-0.2f, 0.05f) };
        Shapes.ConvexPolygon(m, crown, Lighter(color, 0.15f));
        Span<Vector2> facet = stackalloc Vector2[] { new(-0.2f, 0.05f), new(0.2f, 0.05f), new(0, -0.42f) };
        Shapes.ConvexPolygon(m, facet, color);
        Shapes.Ellipse(m, new Vector2(-0.12f, 0.3f), new Vector2(0.08f, 0.04f), Lighter(color, 0.7f), 0.5f);
    }));

    /// <summary>A soul: a flame-drop with a bright core.</summary>
    public static Sprite SoulIcon(Color color) => Cached("Soul", color, () => Sprite.Vector("SoulIcon", new Vector2(1, 1), new Vector2(0.5f, 0.5f), m =>
    {
        Shapes.Circle(m, new Vector2(0, -0.16f), 0.32f, Darker(color, 0.15f));
        Span<Vector2> tip = stackalloc Vector2[] { new(-0.3f, -0.06f), new(0.3f, -0.06f), new(0.04f, 0.5f) };
        Shapes.ConvexPolygon(m, tip, Darker(color, 0.15f));
        Shapes.Circle(m, new Vector2(0, -0.2f), 0.18f, Lighter(color, 0.45f));
        Shapes.Circle(m, new Vector2(0, -0.22f), 0.08f, Lighter(color, 0.85f));
    }));

    /// <summary>A shield with a light border.</summary>
    public static Sprite Shield(Color color) => Cached("Shield", color, () => Sprite.Vector("Shield", new Vector2(1, 1.1f), new Vector2(0.5f, 0.5f), m =>
    {
        Span<Vector2> outer = stackalloc Vector2[] { new(-0.48f, 0.5f), new(0.48f, 0.5f), new(0.44f, -0.05f), new(0, -0.55f), new(-0.44f, -0.05f) };
        Shapes.ConvexPolygon(m, outer, Lighter(color, 0.3f));
        Span<Vector2> inner = stackalloc Vector2[] { new(-0.38f, 0.42f), new(0.38f, 0.42f), new(0.35f, -0.02f), new(0, -0.42f), new(-0.35f, -0.02f) };
        Shapes.ConvexPolygon(m, inner, Darker(color, 0.35f));
        Span<Vector2> star = stackalloc Vector2[] { new(0, 0.28f), new(0.12f, 0.02f), new(0, -0.22f), new(-0.12f, 0.02f) };
        Shapes.ConvexPolygon(m, star, Lighter(color, 0.6f));
    }));

    /// <summary>A pack: a box with a band and a clasp, in the pack's colour.</summary>
    public static Sprite Pack(Color color) => Cached("Pack", color, () => Sprite.Vector("Pack", new Vector2(1, 1), new Vector2(0.5f, 0.5f), m =>
    {
        Shapes.RoundedRect(m, new Vector2(-0.44f, -0.42f), new Vector2(0.44f, 0.3f), 0.08f, Darker(color, 0.3f));
        Shapes.RoundedRect(m, new Vector2(-0.48f, 0.18f), new Vector2(0.48f, 0.42f), 0.06f, color);
        Shapes.Rect(m, new Vector2(-0.08f, -0.42f), new Vector2(0.08f, 0.42f), Lighter(color, 0.5f));
        Shapes.Circle(m, new Vector2(0, 0.06f), 0.1f, Lighter(color, 0.8f));
    }));

    /// <summary>An on/off switch: a pill with its knob at the right (on) or the left (off).</summary>
    public static Sprite Switch(Color color, bool on) => Cached(on ? "SwitchOn" : "SwitchOff", color, () => Sprite.Vector(on ? "SwitchOn" : "SwitchOff", new Vector2(2, 1), new Vector2(0.5f, 0.5f), m =>
    {
        Shapes.RoundedRect(m, new Vector2(-1, -0.5f), new Vector2(1, 0.5f), 0.5f, on ? color : Darker(color, 0.55f), 8);
        Shapes.Circle(m, new Vector2(on ? 0.5f : -0.5f, 0), 0.38f, on ? Color.white : Lighter(color, 0.35f));
    }));

    /// <summary>The reward pictures by index: 0 souls, 1 jade, 2 to 5 packs 0 to 3.</summary>
    public static Sprite?[] RewardSprites(Color gold, Color jade) =>
    [
        SoulIcon(gold), JadeIcon(jade),
        Pack(Color.FromBytes(0x9A, 0xA4, 0xB2)), Pack(Color.FromBytes(0x4A, 0x9B, 0xF0)),
        Pack(Color.FromBytes(0xB0, 0x6A, 0xF0)), Pack(Color.FromBytes(0xFF, 0xC8, 0x3D)),
    ];
}
