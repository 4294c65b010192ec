using Dashblade.Data;
using Dashblade.Engine;

namespace Dashblade.Scenery;

/// <summary>
/// The colours of the range markers and the enemies' tells, one set per colour-vision palette
/// of the settings. Normal keeps the classic black, red and green; the others put the brute and
/// the blinker on a blue-yellow or a red-cyan axis that the named colour blindness still tells
/// apart, from each other and from the streets. Shapes and motion tell the kinds apart as well.
/// </summary>
public sealed record TellPalette(string name, Color thug, Color brute, Color blinker, Color reach)
{
    static readonly Color black = new(0, 0, 0, 1);

    public static readonly IReadOnlyList<TellPalette> all =
    [
        new("Normal", black, new Color(1, 0, 0, 1), new Color(0, 1, 0, 1), Color.white),
        new("Protanopia", black, Color.FromBytes(0xFF, 0xE0, 0x30), Color.FromBytes(0x20, 0x60, 0xFF), Color.white),
        new("Deuteranopia", black, Color.FromBytes(0xFF, 0xD0, 0x00), Color.FromBytes(0x1E, 0x5B, 0xFF), Color.white),
        new("Tritanopia", black, Color.FromBytes(0xFF, 0x2A, 0x4A), Color.FromBytes(0x00, 0xE5, 0xC0), Color.white),
    ];

    /// <summary>The palette the player has chosen.</summary>
    public static TellPalette current => all[Math.Clamp(PlaySettings.paletteIndex, 0, all.Count - 1)];

    /// <summary>The colour of a marker kind (<see cref="RangeMarker.Thug"/>, <see cref="RangeMarker.Blinker"/>, <see cref="RangeMarker.Brute"/>).</summary>
    public Color Kind(int markerKind) => markerKind switch
    {
        RangeMarker.Blinker => blinker,
        RangeMarker.Brute => brute,
        _ => thug,
    };

    /// <summary>An edge that stands out against <paramref name="c"/>: dark under a light colour, light under a dark one.</summary>
    public static Color EdgeFor(Color c, float alpha = 0.6f)
    {
        var lum = 0.2126f * c.r + 0.7152f * c.g + 0.0722f * c.b;
        return lum > 0.5f ? new Color(0f, 0f, 0f, alpha * c.a) : new Color(1f, 1f, 1f, alpha * c.a);
    }
}
