using Dashblade.Engine;
using Dashblade.Scenery;

namespace Dashblade.Game.Tests.Scenery;

/// <summary>
/// The palettes' marker and tell colours seen through simulated colour blindness (Machado,
/// Oliveira and Fernandes 2009, full severity, in linear RGB) stay apart from each other and
/// from the streets they are drawn on, by CIE76 colour difference.
/// </summary>
public class TellPaletteTests
{
    /// <summary>Far enough apart to be told at a glance (2.3 is a just noticeable difference); the normal red and green fall below it for a deuteranope.</summary>
    const double Apart = 30;

    static readonly Dictionary<string, double[,]> vision = new()
    {
        ["normal"] = new double[,] { { 1, 0, 0 }, { 0, 1, 0 }, { 0, 0, 1 } },
        ["protanopia"] = new[,] { { 0.152286, 1.052583, -0.204868 }, { 0.114503, 0.786281, 0.099216 }, { -0.003882, -0.048116, 1.051998 } },
        ["deuteranopia"] = new[,] { { 0.367322, 0.860646, -0.227968 }, { 0.280085, 0.672501, 0.047413 }, { -0.011820, 0.042940, 0.968881 } },
        ["tritanopia"] = new[,] { { 1.255528, -0.076749, -0.178779 }, { -0.078411, 0.930809, 0.147602 }, { 0.004733, 0.691367, 0.303900 } },
    };

    static double Linear(double c) => c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);

    /// <summary>CIELAB (D65) of a colour as the given vision sees it.</summary>
    static (double l, double a, double b) Seen(Color c, string how)
    {
        var m = vision[how];
        double[] rgb = [Linear(c.r), Linear(c.g), Linear(c.b)];
        var s = new double[3];
        for (var i = 0; i < 3; i++) s[i] = Math.Clamp(m[i, 0] * rgb[0] + m[i, 1] * rgb[1] + m[i, 2] * rgb[2], 0, 1);
        var x = (0.4124 * s[0] + 0.3576 * s[1] + 0.1805 * s[2]) / 0.95047;
        var y = 0.2126 * s[0] + 0.7152 * s[1] + 0.0722 * s[2];
        var z = (0.0193 * s[0] + 0.1192 * s[1] + 0.9505 * s[2]) / 1.08883;
        static double F(double t) => t > 0.008856 ? Math.Cbrt(t) : 7.787 * t + 16.0 / 116;
        return (116 * F(y) - 16, 500 * (F(x) - F(y)), 200 * (F(y) - F(z)));
    }

    static double DeltaE(Color p, Color q, string how)
    {
        var (a, b) = (Seen(p, how), Seen(q, how));
        return Math.Sqrt(Math.Pow(a.l - b.l, 2) + Math.Pow(a.a - b.a, 2) + Math.Pow(a.b - b.b, 2));
    }

    /// <summary>Each palette with the vision it is made for; every palette is also seen by normal eyes.</summary>
    public static TheoryData<int, string> cases => new()
    {
        { 0, "normal" },
        { 1, "normal" }, { 1, "protanopia" },
        { 2, "normal" }, { 2, "deuteranopia" },
        { 3, "normal" }, { 3, "tritanopia" },
    };

    [Theory]
    [MemberData(nameof(cases))]
    public void MarkersAndTellsStayApartFromEachOtherAndFromTheStreets(int palette, string how)
    {
        var p = TellPalette.all[palette];
        var markers = new (string name, Color c)[] { ("thug", p.thug), ("brute", p.brute), ("blinker", p.blinker), ("in reach", p.reach) };
        for (var i = 0; i < markers.Length; i++)
            for (var j = i + 1; j < markers.Length; j++)
            {
                var d = DeltaE(markers[i].c, markers[j].c, how);
                Assert.True(d >= Apart, $"{p.name} seen with {how}: the {markers[i].name} and {markers[j].name} markers are only {d:F1} apart");
            }
        // The tells (a brute's second strike, a blinker's jump) are drawn in their kind's colour over the street band.
        for (var street = 0; street < 3; street++)
            foreach (var ground in StreetBackdrop.StreetColors(street))
                foreach (var (name, c) in new[] { ("brute", p.brute), ("blinker", p.blinker) })
                {
                    var d = DeltaE(c, ground, how);
                    Assert.True(d >= Apart, $"{p.name} seen with {how}: the {name} tell is only {d:F1} from street {street}'s {ground}");
                }
    }

    [Fact]
    public void TheNormalPaletteIsTheClassicBlackRedAndGreen()
    {
        var p = TellPalette.all[0];
        Assert.Equal((new Color(0, 0, 0, 1), new Color(1, 0, 0, 1), new Color(0, 1, 0, 1), Color.white), (p.thug, p.brute, p.blinker, p.reach));
    }

    [Fact]
    public void TheCheckCatchesTheNormalRedAndGreenForADeuteranope()
    {
        // The reason for the other palettes, and a sign that the simulation bites.
        var p = TellPalette.all[0];
        Assert.True(DeltaE(p.brute, p.blinker, "deuteranopia") < Apart);
        Assert.True(DeltaE(p.blinker, StreetBackdrop.StreetColors(0)[0], "deuteranopia") < Apart);
        Assert.True(DeltaE(p.brute, p.blinker, "normal") >= Apart);
    }
}
