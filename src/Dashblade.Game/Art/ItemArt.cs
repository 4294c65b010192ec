/*
 * Builds weapons, hats and bracelets out of simple coloured shapes, and colour schemes for the
 * body's belt, wraps, sash and eye. Weapon chooses a builder by the item's subcategory and passes
 * it a clamped tier, which selects the form and, for most kinds, the length. Hat, Bracelet and
 * SkinScheme take a position in a category and wrap it round a fixed table, so any number of items
 * gets art. Coordinates are local to the bone that carries the slot, and each call builds a new
 * result from read-only colour tables.
 */
using System.Numerics;
using Dashblade.Engine;
using static Dashblade.Data.SetupManager;

namespace Dashblade.Art;

/// <summary>
/// Vector art generated from catalogue items: weapon skins from kind and tier, hats and
/// bracelets from their position in the category, colour-scheme masks for skin items.
/// </summary>
public static class ItemArt
{
    /// <summary>
    /// These are the slots that FighterRig.slots gives a "weapon" attachment, so a rename must be
    /// made in both places. Weapon itself fills only "Weapon" and the two Outer hand slots.
    /// </summary>
    public static readonly string[] weaponSlots = { "Weapon", "InnerLeftHandWeapon", "OuterLeftHandWeapon", "InnerRightHandWeapon", "OuterRightHandWeapon" };

    private static readonly Color steel = Color.FromBytes(196, 202, 212);
    private static readonly Color edge = Color.FromBytes(248, 250, 255);
    /// <summary>
    /// Grip is used for the handles of daggers, knives and swords, and wood for the shafts of axes
    /// and polearms.
    /// </summary>
    private static readonly Color grip = Color.FromBytes(28, 22, 20);
    private static readonly Color wood = Color.FromBytes(46, 32, 24);

    /// <summary>Accent colour of a weapon tier: iron, ice, jade, gold.</summary>
    public static Color TierAccent(int tier) => Math.Clamp(tier, 1, 4) switch
    {
        1 => Color.FromBytes(120, 124, 132),
        2 => Color.FromBytes(120, 200, 255),
        3 => Color.FromBytes(55, 240, 119),
        _ => Color.FromBytes(255, 210, 58),
    };

    private static Vector2 V(float x, float y) => new(x, y);
    /// <summary>
    /// No role is passed by these short forms, unlike the body parts in FighterRig whose roles
    /// SkinScheme names.
    /// </summary>
    private static ShapePart Poly(Color c, params Vector2[] p) => ShapePart.Polygon(p, c);
    /// <summary>
    /// Radius r0 belongs to end a and r1 to end b, so a smaller r1 tapers the shape toward b.
    /// </summary>
    private static ShapePart Cap(Vector2 a, Vector2 b, float r0, float r1, Color c) => ShapePart.Capsule(a, b, r0, r1, c);
    private static ShapePart Oval(Vector2 c, float rx, float ry, Color col, float rot = 0) => ShapePart.Ellipse(c, new Vector2(rx, ry), col, rot);

    /// <summary>The skin of a weapon item: slot → attachment named "weapon".</summary>
    public static IEnumerable<(string slot, Attachment attachment)> Weapon(Item item)
    {
        // Clamping here means the builders see only 1 to 4: tier 0 is drawn as 1 and tier 9 as 4.
        // Their default branches rely on this to stand for the highest tier.
        var tier = Math.Clamp(item.tier, 1, 4);
        var accent = TierAccent(tier);
        // A subcategory outside 0 to 4 yields nothing, so the caller gets an empty sequence and
        // not an error.
        switch (item.subCategory)
        {
            case 0:
                // Built once per hand, so the two slots hold separate attachments.
                yield return ("OuterRightHandWeapon", Fist(tier, accent));
                yield return ("OuterLeftHandWeapon", Fist(tier, accent));
                break;
            case 1:
                yield return ("OuterRightHandWeapon", Dagger(tier, accent));
                yield return ("OuterLeftHandWeapon", Dagger(tier, accent));
                break;
            // A two-handed weapon is a single attachment in the slot carried by the LowerHandle
            // bone, which keeps a fixed angle to the right hand.
            case 2: yield return ("Weapon", Sword(tier, accent)); break;
            case 3: yield return ("Weapon", Axe(tier, accent)); break;
            case 4: yield return ("Weapon", Polearm(tier, accent)); break;
        }
    }

    // Hand weapons are drawn along the weapon bone's +y, out of the fist.

    private static ShapeAttachment Fist(int tier, Color accent)
    {
        var a = new ShapeAttachment("weapon");
        switch (tier)
        {
            case 1: // taped knuckles
                a.Add(ShapePart.RoundedRect(V(-0.048f, -0.035f), V(0.048f, 0.035f), 0.02f, Color.FromBytes(220, 214, 200)));
                break;
            case 2: // knuckle duster
                a.Add(ShapePart.RoundedRect(V(-0.05f, 0.01f), V(0.05f, 0.05f), 0.015f, accent));
                // Four studs at x = -0.036, -0.012, 0.012 and 0.036, centred on the fist; their
                // radius of 0.012 makes neighbours just touch.
                for (var i = 0; i < 4; i++) a.Add(Oval(V(-0.036f + i * 0.024f, 0.055f), 0.012f, 0.012f, edge));
                break;
            default: // claws: three blades, longer at tier 4
                // This branch serves tiers 3 and 4, which differ only in blade length and accent.
                var len = tier == 3 ? 0.2f : 0.32f;
                a.Add(ShapePart.RoundedRect(V(-0.05f, -0.02f), V(0.05f, 0.04f), 0.015f, accent));
                for (var i = -1; i <= 1; i++)
                {
                    var x = i * 0.03f;
                    // The extra i * 0.03 at the tip fans the claws out: the outer ones start at x
                    // = 0.03 either side and end around 0.06. One tip corner stops at 0.9 of the
                    // length, which gives a slanted point.
                    a.Add(Poly(steel, V(x - 0.012f, 0.03f), V(x + 0.012f, 0.03f), V(x + 0.004f + i * 0.03f, len), V(x - 0.004f + i * 0.03f, len * 0.9f)));
                }
                // The highlight follows the middle line of the claw on the +x side only.
                a.Add(Cap(V(0.03f, 0.03f), V(0.06f, len), 0.004f, 0.002f, edge));
                break;
        }
        return a;
    }

    private static ShapeAttachment Dagger(int tier, Color accent)
    {
        var a = new ShapeAttachment("weapon");
        // Measured from the bone's origin, not from the guard: tier 1 gives 0.32, of which 0.27 is
        // blade above the guard at 0.05, and tier 4 gives 0.44.
        var len = 0.28f + 0.04f * tier;
        a.Add(Cap(V(0, -0.07f), V(0, 0.03f), 0.018f, 0.018f, grip));
        a.Add(ShapePart.RoundedRect(V(-0.05f, 0.03f), V(0.05f, 0.05f), 0.01f, accent));
        switch (tier)
        {
            case 1: // straight
                a.Add(Poly(steel, V(-0.022f, 0.05f), V(0.022f, 0.05f), V(0.018f, len - 0.05f), V(0, len), V(-0.018f, len - 0.05f)));
                break;
            case 2: // tanto, a chisel tip
                a.Add(Poly(steel, V(-0.024f, 0.05f), V(0.024f, 0.05f), V(0.024f, len - 0.06f), V(0, len), V(-0.024f, len - 0.02f)));
                break;
            case 3: // kris: a wavy blade in three pieces
                // Splits the blade above the guard into three equal pieces, each (0.40 - 0.05) /
                // 3, or about 0.117, long at this tier.
                var s = (len - 0.05f) / 3;
                for (var i = 0; i < 3; i++)
                {
                    var y0 = 0.05f + i * s;
                    // Only the top of a piece is shifted, right, left and right again, while its
                    // base stays centred; that makes the wave.
                    var off = i % 2 == 0 ? 0.012f : -0.012f;
                    // The extra 0.005 lets each piece overlap the next, so no seam shows.
                    a.Add(Poly(steel, V(-0.022f, y0), V(0.022f, y0), V(0.02f + off, y0 + s + 0.005f), V(-0.02f + off, y0 + s + 0.005f)));
                }
                // Starts 0.01 below the end of the last piece to overlap it, and carries the point
                // 0.05 past len.
                a.Add(Poly(steel, V(-0.02f, len - 0.01f), V(0.02f, len - 0.01f), V(0, len + 0.05f)));
                break;
            default: // curved fang with a gold spine
                a.Add(Poly(steel, V(-0.025f, 0.05f), V(0.025f, 0.05f), V(0.04f, len * 0.6f), V(0.02f, len * 0.6f)));
                // Begins on the same two points where the lower piece ends, so the bend stays
                // closed. At tier 4 the joint is at 0.264 and the tip at 0.46.
                a.Add(Poly(steel, V(0.02f, len * 0.6f), V(0.04f, len * 0.6f), V(0.07f, len), V(0.06f, len + 0.02f)));
                a.Add(Cap(V(-0.02f, 0.06f), V(0.02f, len * 0.6f), 0.006f, 0.005f, accent));
                break;
        }
        // Placed after the switch so that all four tiers get the bright line on the +x side; it
        // stops 0.06 short of len.
        a.Add(Cap(V(0.018f, 0.06f), V(0.014f, len - 0.06f), 0.004f, 0.003f, edge));
        return a;
    }

    /// <summary>The blinker's knife: a short, dark blade with a faint green edge.</summary>
    public static ShapeAttachment EnemyKnife()
    {
        // Has fixed measures and no tier; its tip at 0.33 is close to the 0.32 of a tier 1 dagger.
        // The attachment name is the same "weapon" that the weapon slots ask for.
        var a = new ShapeAttachment("weapon");
        a.Add(Cap(V(0, -0.06f), V(0, 0.03f), 0.017f, 0.017f, grip));
        a.Add(Poly(Color.FromBytes(40, 46, 44), V(-0.02f, 0.03f), V(0.02f, 0.03f), V(0.016f, 0.26f), V(0, 0.33f), V(-0.016f, 0.26f)));
        a.Add(Cap(V(0.016f, 0.05f), V(0.012f, 0.26f), 0.004f, 0.003f, Color.FromBytes(90, 200, 120)));
        return a;
    }

    // Two-handed weapons hang from the handle bone: blade along +y, the cutting side toward +x.

    private static ShapeAttachment Sword(int tier, Color accent)
    {
        var a = new ShapeAttachment("weapon");
        // From 0.84 at tier 1 to 1.02 at tier 4, measured from the bone's origin, which lies
        // inside the grip between -0.13 and 0.09.
        var len = 0.78f + 0.06f * tier;
        a.Add(Cap(V(0, -0.13f), V(0, 0.09f), 0.022f, 0.022f, grip));
        a.Add(Oval(V(0, -0.14f), 0.03f, 0.03f, accent));
        switch (tier)
        {
            case 1: // straight arming sword
                // Reaches from 0.085 to 0.115 and so covers both the grip's end at 0.09 and the
                // blade's start at 0.11.
                a.Add(ShapePart.RoundedRect(V(-0.09f, 0.085f), V(0.09f, 0.115f), 0.012f, accent));
                a.Add(Poly(steel, V(-0.032f, 0.11f), V(0.032f, 0.11f), V(0.028f, len - 0.1f), V(0, len), V(-0.028f, len - 0.1f)));
                a.Add(Cap(V(0.026f, 0.13f), V(0.022f, len - 0.1f), 0.005f, 0.004f, edge));
                break;
            case 2: // katana: a slight curve in four pieces, a round guard
                a.Add(Oval(V(0, 0.1f), 0.055f, 0.02f, accent));
                // Five points along the blade bound four pieces.
                var pts = 5;
                for (var i = 0; i < pts - 1; i++)
                {
                    // The cast matters: dividing two ints would give 0 for all steps before the
                    // last.
                    float t0 = i / (float)(pts - 1), t1 = (i + 1) / (float)(pts - 1);
                    float y0 = 0.11f + (len - 0.11f) * t0, y1 = 0.11f + (len - 0.11f) * t1;
                    // The middle line bends toward -x with the square of the height: 0 at the
                    // guard, -0.015 halfway and -0.06 at the tip. The cutting side at +x therefore
                    // bulges outward.
                    float c0 = -0.06f * t0 * t0, c1 = -0.06f * t1 * t1;
                    // The last piece narrows on the cutting side only, from 0.026 to 0.004, which
                    // forms the slanted tip. The other pieces end at the width where the next
                    // begins.
                    var w1 = i == pts - 2 ? 0.004f : 0.026f;
                    a.Add(Poly(steel, V(c0 - 0.026f, y0), V(c0 + 0.026f, y0), V(c1 + w1, y1), V(c1 - 0.026f, y1)));
                    a.Add(Cap(V(c0 + 0.024f, y0), V(c1 + w1 - 0.002f, y1), 0.005f, 0.004f, edge));
                }
                break;
            case 3: // broad blade with a dark fuller
                a.Add(ShapePart.RoundedRect(V(-0.12f, 0.08f), V(0.12f, 0.12f), 0.015f, accent));
                a.Add(Poly(steel, V(-0.05f, 0.11f), V(0.05f, 0.11f), V(0.045f, len - 0.14f), V(0, len), V(-0.045f, len - 0.14f)));
                // Stops 0.2 below the tip, before the point narrows: at tier 3 it runs from 0.16
                // to 0.76.
                a.Add(Cap(V(0, 0.16f), V(0, len - 0.2f), 0.01f, 0.008f, Color.FromBytes(60, 66, 80)));
                a.Add(Cap(V(0.045f, 0.13f), V(0.04f, len - 0.14f), 0.006f, 0.004f, edge));
                break;
            default: // flame blade: alternating teeth along a broad core, a winged gold guard
                a.Add(Poly(accent, V(-0.15f, 0.13f), V(-0.04f, 0.08f), V(0.04f, 0.08f), V(0.15f, 0.13f), V(0, 0.12f)));
                a.Add(Poly(steel, V(-0.04f, 0.11f), V(0.04f, 0.11f), V(0.035f, len - 0.12f), V(0, len), V(-0.035f, len - 0.12f)));
                for (var i = 0; i < 5; i++)
                {
                    // At tier 4 the step is (1.02 - 0.35) / 5 = 0.134, so the teeth start at 0.2
                    // and the last at 0.736. The highest left tooth ends at 0.886, just under the
                    // 0.9 where the core begins to taper.
                    var y = 0.2f + i * (len - 0.35f) / 5;
                    a.Add(Poly(steel, V(0.03f, y), V(0.065f, y + 0.05f), V(0.03f, y + 0.1f)));
                    // Set 0.05 higher than the right tooth so the two sides alternate. The bases
                    // at 0.03 lie inside the core, which keeps the teeth attached.
                    a.Add(Poly(steel, V(-0.03f, y + 0.05f), V(-0.065f, y + 0.1f), V(-0.03f, y + 0.15f)));
                }
                a.Add(Cap(V(0, 0.14f), V(0, len - 0.12f), 0.008f, 0.005f, accent));
                break;
        }
        return a;
    }

    private static ShapeAttachment Axe(int tier, Color accent)
    {
        var a = new ShapeAttachment("weapon");
        // From 0.77 at tier 1 to 0.92 at tier 4; this is where the shaft ends.
        var len = 0.72f + 0.05f * tier;
        a.Add(Cap(V(0, -0.16f), V(0, len), 0.024f, 0.021f, wood));
        a.Add(ShapePart.RoundedRect(V(-0.03f, len - 0.2f), V(0.03f, len - 0.02f), 0.01f, accent));
        // The heads are drawn relative to this height, so they move up with the shaft as the tier
        // grows. Tier 1 puts it at 0.73.
        var top = len - 0.04f;
        switch (tier)
        {
            case 1: // hatchet
                // The inner corners at x = 0.02 lie within the shaft's radius, so the head joins
                // it without a gap.
                a.Add(Poly(steel, V(0.02f, top - 0.12f), V(0.2f, top - 0.16f), V(0.22f, top + 0.02f), V(0.02f, top)));
                a.Add(Cap(V(0.205f, top - 0.14f), V(0.215f, top + 0.005f), 0.007f, 0.007f, edge));
                break;
            case 2: // bearded
                // The lower corner drops to top - 0.3, well below where the head meets the shaft,
                // and forms the beard.
                a.Add(Poly(steel, V(0.02f, top - 0.08f), V(0.14f, top - 0.3f), V(0.25f, top - 0.24f), V(0.26f, top + 0.04f), V(0.02f, top)));
                a.Add(Cap(V(0.25f, top - 0.23f), V(0.255f, top + 0.02f), 0.008f, 0.008f, edge));
                break;
            case 3: // double-bitted
                a.Add(Poly(steel, V(0.02f, top - 0.1f), V(0.22f, top - 0.2f), V(0.24f, top + 0.08f), V(0.02f, top)));
                // The rear blade reaches 0.02 less far out than the front one. Its points are
                // listed in a different order so that both outlines run the same way round.
                a.Add(Poly(steel, V(-0.02f, top - 0.1f), V(-0.02f, top), V(-0.22f, top + 0.08f), V(-0.2f, top - 0.2f)));
                a.Add(Cap(V(0.23f, top - 0.18f), V(0.235f, top + 0.06f), 0.008f, 0.008f, edge));
                a.Add(Cap(V(-0.21f, top - 0.18f), V(-0.215f, top + 0.06f), 0.008f, 0.008f, edge));
                break;
            default: // great crescent with a gold rim and a spike on top
                a.Add(Poly(steel, V(0.02f, top - 0.16f), V(0.2f, top - 0.32f), V(0.32f, top - 0.12f), V(0.32f, top + 0.08f), V(0.2f, top + 0.2f), V(0.02f, top + 0.02f)));
                a.Add(Cap(V(0.3f, top - 0.14f), V(0.3f, top + 0.08f), 0.012f, 0.012f, accent));
                // At tier 4 the spike ends at 0.88 + 0.16 = 1.04, making this the tallest of the
                // axes.
                a.Add(Poly(steel, V(-0.02f, top), V(0.02f, top), V(0, top + 0.16f)));
                break;
        }
        return a;
    }

    private static ShapeAttachment Polearm(int tier, Color accent)
    {
        var a = new ShapeAttachment("weapon");
        // The shaft is the same for all tiers, 0.55 below the hand and 1.05 above it; only the
        // head and accent change.
        const float bottom = -0.55f, top = 1.05f;
        a.Add(Cap(V(0, bottom), V(0, top), 0.02f, 0.018f, wood));
        a.Add(Oval(V(0, bottom), 0.025f, 0.025f, accent));
        // A collar over the shaft's end that hides the joint with the head.
        a.Add(ShapePart.RoundedRect(V(-0.028f, top - 0.05f), V(0.028f, top + 0.01f), 0.01f, accent));
        switch (tier)
        {
            case 1: // spear: a leaf point
                a.Add(Poly(steel, V(-0.015f, top), V(0.015f, top), V(0.045f, top + 0.12f), V(0, top + 0.3f), V(-0.045f, top + 0.12f)));
                a.Add(Cap(V(0.03f, top + 0.1f), V(0.004f, top + 0.27f), 0.004f, 0.003f, edge));
                break;
            case 2: // glaive: a long single-edged blade toward +x
                a.Add(Poly(steel, V(-0.02f, top), V(0.03f, top), V(0.09f, top + 0.16f), V(0.06f, top + 0.38f), V(-0.02f, top + 0.2f)));
                a.Add(Cap(V(0.085f, top + 0.16f), V(0.058f, top + 0.36f), 0.006f, 0.004f, edge));
                break;
            case 3: // halberd: axe blade, back hook and spike
                // The axe blade faces +x, the cutting side; the hook that follows points to -x,
                // and the spike continues the shaft.
                a.Add(Poly(steel, V(0.015f, top - 0.04f), V(0.2f, top - 0.1f), V(0.22f, top + 0.12f), V(0.015f, top + 0.08f)));
                a.Add(Poly(steel, V(-0.015f, top + 0.02f), V(-0.015f, top + 0.08f), V(-0.13f, top + 0.13f)));
                a.Add(Poly(steel, V(-0.015f, top + 0.08f), V(0.015f, top + 0.08f), V(0, top + 0.34f)));
                a.Add(Cap(V(0.21f, top - 0.08f), V(0.215f, top + 0.1f), 0.007f, 0.007f, edge));
                break;
            default: // trident in gold and steel
                // At 0.12 either side, the crossbar reaches past the outer prongs at 0.1 and joins
                // them to the shaft.
                a.Add(ShapePart.RoundedRect(V(-0.12f, top), V(0.12f, top + 0.04f), 0.015f, accent));
                for (var i = -1; i <= 1; i++)
                {
                    var x = i * 0.1f;
                    var h = i == 0 ? 0.34f : 0.26f;
                    // The prong's shaft ends at h - 0.06 and its point starts at h - 0.08, so they
                    // overlap by 0.02. The middle prong is 0.08 taller than the others.
                    a.Add(Cap(V(x, top + 0.02f), V(x, top + h - 0.06f), 0.014f, 0.012f, steel));
                    a.Add(Poly(steel, V(x - 0.03f, top + h - 0.08f), V(x + 0.03f, top + h - 0.08f), V(x, top + h)));
                }
                break;
        }
        return a;
    }

    // Hats on the head bone: x runs up the head (crown near 0.27), −y toward the face.

    private static readonly Color[] hatColors =
    {
        Color.FromBytes(210, 40, 44), Color.FromBytes(214, 178, 110), Color.FromBytes(74, 48, 120), Color.FromBytes(150, 156, 170),
        Color.FromBytes(40, 120, 200), Color.FromBytes(230, 60, 40), Color.FromBytes(30, 30, 36), Color.FromBytes(255, 210, 58),
    };

    /// <summary>The hat art for the item at position <paramref name="index"/> of the hat category (index 0 is the bare head).</summary>
    public static ShapeAttachment Hat(string attachmentName, int index)
    {
        // The second modulo is needed because C# keeps the sign: index 0 gives -1, which becomes
        // 7. Index 1 and index 9 both give style 0.
        var style = ((index - 1) % hatColors.Length + hatColors.Length) % hatColors.Length;
        // Counts full trips through the eight styles: index 8 is still round 0 and index 9 starts
        // round 1. Any later round gets the same lighter tint.
        var round = (index - 1) / hatColors.Length;
        var c = round == 0 ? hatColors[style] : Color.Lerp(hatColors[style], Color.white, 0.35f);
        var dark = Color.Lerp(c, Color.black, 0.45f);
        var a = new ShapeAttachment(attachmentName);
        // Style picks both the colour and the shape, so the cases must keep the order and number
        // of hatColors; the default branch is style 7.
        switch (style)
        {
            case 0: // headband with tails flying back
                a.Add(Poly(c, V(0.15f, -0.13f), V(0.2f, -0.13f), V(0.2f, 0.13f), V(0.15f, 0.13f)));
                // The tails start at the back of the band, on the +y side, and run away from the
                // face.
                a.Add(Poly(c, V(0.15f, 0.1f), V(0.19f, 0.1f), V(0.12f, 0.3f), V(0.09f, 0.28f)));
                a.Add(Poly(c, V(0.16f, 0.1f), V(0.19f, 0.12f), V(0.2f, 0.33f), V(0.17f, 0.32f)));
                break;
            case 1: // straw hat (kasa)
                a.Add(Poly(c, V(0.2f, -0.3f), V(0.2f, 0.3f), V(0.37f, 0.02f), V(0.37f, -0.02f)));
                // A thin darker strip across the wide end of the cone, which marks the brim.
                a.Add(Poly(dark, V(0.19f, -0.3f), V(0.21f, -0.3f), V(0.21f, 0.3f), V(0.19f, 0.3f)));
                break;
            case 2: // hood
                a.Add(Oval(V(0.15f, 0.03f), 0.17f, 0.15f, c));
                a.Add(Poly(c, V(0.05f, 0.1f), V(0.2f, 0.14f), V(-0.05f, 0.25f)));
                // The face opening, set toward -y, has the same colour as FighterRig.body and so
                // reads as a hole in the hood.
                a.Add(Oval(V(0.11f, -0.06f), 0.09f, 0.07f, Color.FromBytes(12, 12, 16)));
                break;
            case 3: // helmet with a crest
                a.Add(Oval(V(0.18f, 0.01f), 0.12f, 0.13f, c));
                a.Add(Poly(c, V(0.06f, 0.02f), V(0.16f, 0.02f), V(0.16f, 0.16f), V(0.06f, 0.15f)));
                // The crest takes its colour straight from the table, so it stays the same when a
                // later round lightens the helmet.
                a.Add(Poly(hatColors[7], V(0.26f, -0.04f), V(0.28f, 0.04f), V(0.42f, -0.14f), V(0.4f, -0.17f)));
                a.Add(Poly(hatColors[7], V(0.26f, 0.04f), V(0.28f, -0.04f), V(0.42f, 0.14f), V(0.4f, 0.17f)));
                break;
            case 4: // topknot and band
                // The knot is hair in the body's colour; only the two bands take the hat's colour.
                a.Add(Oval(V(0.3f, 0.05f), 0.05f, 0.04f, Color.FromBytes(12, 12, 16)));
                a.Add(Poly(c, V(0.24f, 0.02f), V(0.28f, 0.02f), V(0.28f, 0.09f), V(0.24f, 0.09f)));
                a.Add(Poly(c, V(0.17f, -0.125f), V(0.2f, -0.125f), V(0.2f, 0.125f), V(0.17f, 0.125f)));
                break;
            case 5: // oni horns
                a.Add(Poly(c, V(0.2f, -0.1f), V(0.24f, -0.04f), V(0.4f, -0.12f)));
                a.Add(Poly(c, V(0.24f, 0.02f), V(0.2f, 0.09f), V(0.38f, 0.14f)));
                break;
            case 6: // ninja mask over the lower face, long tails
                a.Add(Poly(c, V(0.0f, -0.14f), V(0.1f, -0.14f), V(0.12f, 0.1f), V(0.0f, 0.1f)));
                a.Add(Poly(c, V(0.17f, -0.13f), V(0.21f, -0.13f), V(0.21f, 0.13f), V(0.17f, 0.13f)));
                a.Add(Poly(hatColors[0], V(0.17f, 0.1f), V(0.2f, 0.11f), V(0.06f, 0.36f), V(0.03f, 0.34f)));
                break;
            default: // golden circlet with a jewel
                a.Add(Poly(c, V(0.2f, -0.125f), V(0.235f, -0.125f), V(0.235f, 0.125f), V(0.2f, 0.125f)));
                // Three points at y = -0.08, 0 and 0.08, each 0.05 wide; their bases at 0.23 sink
                // into the band, which ends at 0.235.
                for (var i = -1; i <= 1; i++) a.Add(Poly(c, V(0.23f, i * 0.08f - 0.025f), V(0.23f, i * 0.08f + 0.025f), V(0.3f, i * 0.08f)));
                a.Add(Oval(V(0.218f, -0.12f), 0.018f, 0.014f, hatColors[4]));
                break;
        }
        return a;
    }

    // Bracelets at the wrist of the front forearm (x along the forearm).

    private static readonly Color[] braceletColors =
    {
        Color.FromBytes(140, 90, 50), Color.FromBytes(255, 210, 58), Color.FromBytes(170, 176, 190), Color.FromBytes(55, 200, 140),
        Color.FromBytes(210, 214, 224), Color.FromBytes(210, 40, 44), Color.FromBytes(120, 200, 255),
    };

    public static ShapeAttachment Bracelet(string attachmentName, int index)
    {
        // Wraps as in Hat, over seven styles. There is no tint for later rounds, so index 8 looks
        // the same as index 1.
        var style = ((index - 1) % braceletColors.Length + braceletColors.Length) % braceletColors.Length;
        var c = braceletColors[style];
        var a = new ShapeAttachment(attachmentName);
        switch (style)
        {
            // Sits just before the wrist at 0.27, and its half-width of 0.043 is more than the
            // forearm's radius there, so it stands out on both sides.
            case 0: a.Add(ShapePart.RoundedRect(V(0.19f, -0.043f), V(0.24f, 0.043f), 0.01f, c)); break;
            case 1: a.Add(ShapePart.RoundedRect(V(0.2f, -0.042f), V(0.23f, 0.042f), 0.01f, c)); a.Add(Oval(V(0.215f, -0.043f), 0.012f, 0.012f, Color.FromBytes(210, 40, 44))); break;
            case 2:
                a.Add(ShapePart.RoundedRect(V(0.18f, -0.043f), V(0.24f, 0.043f), 0.01f, c));
                a.Add(Poly(c, V(0.19f, -0.04f), V(0.23f, -0.04f), V(0.21f, -0.09f)));
                a.Add(Poly(c, V(0.19f, 0.04f), V(0.21f, 0.09f), V(0.23f, 0.04f)));
                break;
            // Five beads 0.02 apart with a radius of 0.015, so they overlap into a string from
            // -0.055 to 0.055.
            case 3: for (var i = -2; i <= 2; i++) a.Add(Oval(V(0.215f, i * 0.02f), 0.015f, 0.015f, c)); break;
            case 4:
                a.Add(ShapePart.RoundedRect(V(0.18f, -0.042f), V(0.2f, 0.042f), 0.008f, c));
                a.Add(ShapePart.RoundedRect(V(0.22f, -0.04f), V(0.24f, 0.04f), 0.008f, c));
                break;
            case 5:
                a.Add(ShapePart.RoundedRect(V(0.2f, -0.04f), V(0.22f, 0.04f), 0.008f, c));
                a.Add(Poly(c, V(0.2f, 0.035f), V(0.215f, 0.035f), V(0.17f, 0.12f), V(0.15f, 0.11f)));
                break;
            default:
                // A long guard that tapers with the forearm toward the wrist, with a white trim
                // added along its -y side.
                a.Add(Poly(c, V(0.12f, -0.05f), V(0.25f, -0.045f), V(0.25f, 0.045f), V(0.12f, 0.05f)));
                a.Add(Cap(V(0.13f, -0.05f), V(0.24f, -0.045f), 0.006f, 0.006f, Color.white));
                break;
        }
        return a;
    }

    // Skin items: colour schemes for belt, wraps and sash.

    private static readonly (Color belt, Color wraps, Color sash)[] schemes =
    {
        (Color.FromBytes(210, 40, 44), Color.FromBytes(230, 226, 214), Color.FromBytes(160, 26, 30)),
        (Color.FromBytes(40, 120, 200), Color.FromBytes(200, 210, 230), Color.FromBytes(26, 70, 140)),
        (Color.FromBytes(55, 200, 120), Color.FromBytes(220, 230, 220), Color.FromBytes(20, 110, 70)),
        (Color.FromBytes(240, 200, 60), Color.FromBytes(90, 60, 30), Color.FromBytes(200, 120, 20)),
        (Color.FromBytes(130, 60, 200), Color.FromBytes(210, 200, 230), Color.FromBytes(80, 30, 140)),
        (Color.FromBytes(240, 240, 240), Color.FromBytes(40, 40, 44), Color.FromBytes(200, 30, 40)),
        (Color.FromBytes(255, 120, 40), Color.FromBytes(250, 240, 210), Color.FromBytes(190, 60, 20)),
    };

    /// <summary>The colour scheme of the skin item at position <paramref name="index"/> (index 0, the plain figure, has none). Special skins glow brighter.</summary>
    public static ColorScheme SkinScheme(string id, int index, bool special)
    {
        var scheme = new ColorScheme(id);
        // The scheme keeps its id but has no colours set, so the plain figure needs no null check
        // by the caller.
        if (index <= 0) return scheme;
        // The index is at least 1 here, so a plain modulo is enough; index 8 takes the first
        // scheme again.
        var (belt, wraps, sash) = schemes[(index - 1) % schemes.Length];
        if (special)
        {
            // Only belt and sash change for a special skin; the wraps keep the colour from the
            // table.
            belt = Color.Lerp(belt, Color.white, 0.25f);
            sash = Color.Lerp(sash, Color.FromBytes(55, 240, 119), 0.4f);
        }
        // These keys must match the role names on the body parts in FighterRig.
        scheme.Set("belt", belt).Set("wraps", wraps).Set("sash", sash);
        // The eye is drawn in the body's own colour and has the "accent" role, so leaving this
        // unset for ordinary skins keeps it unseen.
        if (special) scheme.Set("accent", Color.FromBytes(55, 240, 119));
        return scheme;
    }
}
