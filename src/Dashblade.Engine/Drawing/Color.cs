/*
 * Holds a colour as four floats and converts it to and from packed bytes and HTML text. Arithmetic
 * leaves channels unclamped, so values above 1 survive tinting until ToRgba32 limits them to a
 * byte. TryParseHtml goes through FromBytes, and ToHtml through ToRgba32, so text carries only 8
 * bits per channel.
 */
using System.Globalization;
using System.Numerics;

namespace Dashblade.Engine;

/// <summary>A colour with float channels 0..1 (straight alpha).</summary>
public readonly record struct Color(float r, float g, float b, float a = 1f)
{
    public static readonly Color white = new(1, 1, 1);
    public static readonly Color black = new(0, 0, 0);
    public static readonly Color clear = new(0, 0, 0, 0);
    public static readonly Color red = new(1, 0, 0);
    public static readonly Color green = new(0, 1, 0);
    public static readonly Color blue = new(0, 0, 1);
    public static readonly Color yellow = new(1, 0.92f, 0.016f);
    public static readonly Color gray = new(0.5f, 0.5f, 0.5f);

    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    /// <summary>
    /// Scales alpha along with the colour channels; to fade only, use WithAlpha.
    /// </summary>
    public static Color operator *(Color x, float k) => new(x.r * k, x.g * k, x.b * k, x.a * k);

    public Color WithAlpha(float alpha) => new(r, g, b, alpha);

    public static Color Lerp(Color x, Color y, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);
    }

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public Vector4 ToVector4() => new(r, g, b, a);

    /// <summary>RGBA bytes packed as 0xAABBGGRR (little-endian RGBA order in memory).</summary>
    public uint ToRgba32()
    {
        // Rounds before clamping: 0.5 gives 127.5 and then 128, while 1.2 gives 306 and then 255.
        static uint B(float v) => (uint)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        return B(r) | (B(g) << 8) | (B(b) << 16) | (B(a) << 24);
    }

    /// <summary>
    /// Parses HTML notation: "#RGB", "#RRGGBB", "#RRGGBBAA" (the hash optional) and a few
    /// colour names. Returns false for anything else.
    /// </summary>
    public static bool TryParseHtml(string? text, out Color color)
    {
        color = white;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var s = text.Trim();
        switch (s.ToLowerInvariant())
        {
            case "white": color = white; return true;
            case "black": color = black; return true;
            case "red": color = red; return true;
            // Half-intensity green, so the parsed name does not equal the static green field;
            // yellow differs from its field too.
            case "green": color = new Color(0, 0.5f, 0); return true;
            case "blue": color = blue; return true;
            case "yellow": color = new Color(1, 1, 0); return true;
            case "clear": color = clear; return true;
        }
        if (s[0] == '#') s = s[1..];
        // Short forms double each digit: "F80" becomes "FF8800", and a fourth digit becomes the
        // alpha pair.
        if (s.Length is 3 or 4) s = string.Concat(s.Select(ch => new string(ch, 2)));
        if (s.Length is not (6 or 8)) return false;
        if (!uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
        // Six digits lack alpha, so shift them up and append an opaque byte: FF8800 becomes
        // FF8800FF.
        if (s.Length == 6) v = (v << 8) | 0xFF;
        color = FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    /// <summary>
    /// Red sits in the low byte, so bytes are taken from low to high to print RRGGBBAA.
    /// </summary>
    public string ToHtml() => $"#{ToRgba32() & 0xFF:X2}{(ToRgba32() >> 8) & 0xFF:X2}{(ToRgba32() >> 16) & 0xFF:X2}{ToRgba32() >> 24:X2}";
}
