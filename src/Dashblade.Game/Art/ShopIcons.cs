/*
 * Draws small vector sprites in code and hands each one out by a resource path, so no image files
 * are needed for them. EnsureResources registers Load as the provider for the menu and stone
 * paths, and must run before those paths are asked for. Load matches the path to a branch, gets a
 * drawing delegate from CategoryShape, StatShape, Illustration, Lock or Stone, wraps it in a
 * sprite and keeps the result in a shared cache under a lock. The drawing code layers flat shapes,
 * so the order of calls matters: later shapes are meant to cover earlier ones.
 */
using System.Numerics;
using Dashblade.Engine;

namespace Dashblade.Art;

/// <summary>
/// The items screen's icons as filled shapes, loadable by resource path:
/// "Graphics/Menu/InventoryCategories/" + category id (+ "S" when selected),
/// "Graphics/Menu/StatIcons/" + stat id and "Graphics/Stones/" + stone id.
/// Item pictures ("Graphics/Items/" + item id) come from <see cref="ItemIcons"/>.
/// </summary>
public static class ShopIcons
{
    /// <summary>
    /// The category, stat, lock and illustration paths must keep starting with "Graphics/Menu/",
    /// because that is the one prefix EnsureResources registers for them.
    /// </summary>
    public const string CategoryPath = "Graphics/Menu/InventoryCategories/";
    public const string StatPath = "Graphics/Menu/StatIcons/";
    public const string StonePath = "Graphics/Stones/";
    /// <summary>
    /// A whole path, matched by equality in Load; the other path constants are prefixes that an id
    /// is appended to.
    /// </summary>
    public const string LockPath = "Graphics/Menu/Lock";
    public const string IllustrationPath = "Graphics/Menu/StatIllustrations/";

    /// <summary>
    /// These two colours apply to category icons only. The colour is baked into the mesh, so a
    /// category has one sprite per state and the caller switches state by asking for another path.
    /// </summary>
    public static readonly Color normal = Color.FromBytes(0x9A, 0xA4, 0xB2);
    public static readonly Color selected = Color.FromBytes(0x0E, 0x11, 0x16);

    /// <summary>
    /// Keyed by the full path, which alone decides the picture, so entries never go stale. A null
    /// value records a path that names no icon. Load reads and writes it only while holding its
    /// lock.
    /// </summary>
    static readonly Dictionary<string, Sprite?> cache = new(StringComparer.Ordinal);

    static Vector2 V(float x, float y) => new(x, y);

    /// <summary>The icon a path names, or null when it names none.</summary>
    public static Sprite? Load(string path)
    {
        lock (cache)
        {
            // A stored null counts as found, so an unknown path is worked out once and then
            // answered from here.
            if (cache.TryGetValue(path, out var found)) return found;
            Sprite? made = null;
            if (path == LockPath) made = Make(path, Lock);
            else if (path.StartsWith(IllustrationPath, StringComparison.Ordinal))
            {
                // Only some stats have an illustration: "shock" gives a picture, while "luck" has
                // an icon but gives null here, so callers must expect null.
                var draw = Illustration(path[IllustrationPath.Length..]);
                if (draw != null) made = Sprite.Vector(path, new Vector2(2, 1), new Vector2(0.5f, 0.5f), draw);
            }
            else if (path.StartsWith(CategoryPath, StringComparison.Ordinal))
            {
                var id = path[CategoryPath.Length..];
                // The trailing S is a state mark only if what remains is a known category: "capeS"
                // gives the selected "cape", while "S" alone leaves an empty id, stays unselected
                // and ends as null. The comparison is case-sensitive, so a new category id that is
                // itself another id plus a capital S would be taken for the selected state.
                var isSelected = id.EndsWith('S') && CategoryShape(id[..^1]) != null;
                if (isSelected) id = id[..^1];
                var draw = CategoryShape(id);
                if (draw != null) made = Make(path, m => draw(m, isSelected ? selected : normal));
            }
            else if (path.StartsWith(StatPath, StringComparison.Ordinal))
            {
                var draw = StatShape(path[StatPath.Length..]);
                if (draw != null) made = Make(path, draw);
            }
            else if (path.StartsWith(StonePath, StringComparison.Ordinal))
            {
                // IndexOf gives -1 for an unknown id, which leaves the result null. The index
                // found also picks the cut and the colour in Stone.
                var index = Array.IndexOf(stoneIds, path[StonePath.Length..]);
                if (index >= 0) made = Make(path, m => Stone(m, index));
            }
            cache[path] = made;
            return made;
        }
    }

    /// <summary>
    /// An empty private type used only as a registration flag: if it can be loaded, the providers
    /// are already in place.
    /// </summary>
    sealed class Marker { }

    /// <summary>Makes the icons and the item pictures loadable through <see cref="Resources.Load{T}"/>.</summary>
    public static void EnsureResources()
    {
        // Makes repeated calls harmless: the first finds no marker and registers everything, later
        // ones find it and return before adding the providers again.
        if (Resources.Load<Marker>("Art/ShopIcons") != null) return;
        Resources.RegisterProvider("Art/ShopIcons", _ => new Marker());
        Resources.RegisterProvider("Graphics/Menu/", Load);
        Resources.RegisterProvider(StonePath, Load);
        Resources.RegisterProvider(ItemIcons.ItemPath, ItemIcons.Load);
    }

    /// <summary>
    /// Icons are one unit square with the pivot in the middle, so shape coordinates run from -0.5
    /// to 0.5 on both axes, with y upward.
    /// </summary>
    static Sprite Make(string name, Action<MeshData> draw) => Sprite.Vector(name, new Vector2(1, 1), new Vector2(0.5f, 0.5f), draw);

    // Category icons: a sword, a hat, a ring, a cape, a figure, a star.

    static Action<MeshData, Color>? CategoryShape(string id) => id switch
    {
        "weapon" => (m, c) =>
        {
            // The blade lies along the diagonal from lower left to upper right, its points
            // mirrored across the line y = x. The guard crosses that line at (-0.23, -0.23) and
            // the grip continues down it.
            Shapes.ConvexPolygon(m, [V(-0.3f, -0.22f), V(-0.22f, -0.3f), V(0.36f, 0.28f), V(0.42f, 0.42f), V(0.28f, 0.36f)], c);
            Shapes.Capsule(m, V(-0.38f, -0.08f), V(-0.08f, -0.38f), 0.05f, 0.05f, c);
            Shapes.Capsule(m, V(-0.3f, -0.3f), V(-0.42f, -0.42f), 0.045f, 0.045f, c);
        }
        ,
        "hat" => (m, c) =>
        {
            Shapes.Ellipse(m, V(0, -0.2f), V(0.46f, 0.1f), c);
            Shapes.ConvexPolygon(m, [V(-0.26f, -0.16f), V(0.26f, -0.16f), V(0.2f, 0.3f), V(-0.2f, 0.3f)], c);
            // The band's half width of 0.245 follows the tapering crown, which is about 0.247 wide
            // each side at y = -0.06. It is half-way to black so that it shows in either state
            // colour, and it must come after the crown to lie on it.
            Shapes.Rect(m, V(-0.245f, -0.06f), V(0.245f, 0.04f), Color.Lerp(c, Color.black, 0.5f));
        }
        ,
        "bracelet" => (m, c) =>
        {
            Shapes.Ring(m, V(0, -0.06f), 0.24f, 0.36f, c);
            // The gem starts at y = 0.22, inside the ring's upper band (0.18 to 0.30), so the two
            // read as one piece.
            Shapes.ConvexPolygon(m, [V(0, 0.22f), V(0.14f, 0.36f), V(0, 0.5f), V(-0.14f, 0.36f)], c);
        }
        ,
        "cape" => (m, c) =>
        {
            Shapes.ConvexPolygon(m, [V(-0.18f, 0.38f), V(0.18f, 0.38f), V(0.42f, -0.42f), V(-0.42f, -0.42f)], c);
            Shapes.Ellipse(m, V(0, 0.38f), V(0.22f, 0.07f), c);
        }
        ,
        "skin" => (m, c) =>
        {
            Shapes.Circle(m, V(0, 0.3f), 0.14f, c);
            Shapes.ConvexPolygon(m, [V(-0.2f, 0.12f), V(0.2f, 0.12f), V(0.14f, -0.16f), V(-0.14f, -0.16f)], c);
            Shapes.Capsule(m, V(-0.1f, -0.16f), V(-0.18f, -0.44f), 0.07f, 0.05f, c);
            Shapes.Capsule(m, V(0.1f, -0.16f), V(0.18f, -0.44f), 0.07f, 0.05f, c);
            Shapes.Capsule(m, V(-0.2f, 0.1f), V(-0.38f, -0.12f), 0.055f, 0.045f, c);
            Shapes.Capsule(m, V(0.2f, 0.1f), V(0.38f, -0.12f), 0.055f, 0.045f, c);
            Shapes.Rect(m, V(-0.15f, -0.12f), V(0.15f, -0.06f), Color.Lerp(c, Color.black, 0.5f));
        }
        ,
        "victoryPose" => (m, c) => Star(m, V(0, 0), 0.48f, 0.2f, c),
        _ => null,
    };

    // Stat icons, each in its own colour.

    static readonly Color gold = Color.FromBytes(0xFF, 0xC8, 0x3D);
    /// <summary>
    /// Bolt, cold and shield are also used by Illustration, so changing one recolours both the
    /// stat's icon and its popup picture.
    /// </summary>
    static readonly Color bolt = Color.FromBytes(0xB8, 0xE4, 0xFF);
    static readonly Color cold = Color.FromBytes(0x6F, 0xB8, 0xFF);
    static readonly Color shield = Color.FromBytes(0x37, 0xF0, 0x77);
    static readonly Color steel = Color.FromBytes(0xDC, 0xE2, 0xEC);

    /// <summary>
    /// Stat icons carry fixed colours and have no selected state, so these delegates take no
    /// colour, unlike those of CategoryShape.
    /// </summary>
    static Action<MeshData>? StatShape(string id) => id switch
    {
        // range: a double arrow across a reach mark
        "range" => m =>
        {
            Shapes.Rect(m, V(-0.3f, -0.05f), V(0.3f, 0.05f), steel);
            Shapes.ConvexPolygon(m, [V(0.24f, -0.2f), V(0.46f, 0), V(0.24f, 0.2f)], steel);
            Shapes.ConvexPolygon(m, [V(-0.24f, 0.2f), V(-0.46f, 0), V(-0.24f, -0.2f)], steel);
            Shapes.Rect(m, V(-0.03f, -0.32f), V(0.03f, -0.16f), steel);
        }
        ,
        // souls per kill: the soul flame-drop
        "soulGain" => m =>
        {
            Shapes.Circle(m, V(0, -0.14f), 0.3f, gold);
            Shapes.ConvexPolygon(m, [V(-0.28f, -0.04f), V(0.28f, -0.04f), V(0.04f, 0.48f)], gold);
            Shapes.Circle(m, V(0, -0.18f), 0.14f, Color.Lerp(gold, Color.white, 0.7f));
        }
        ,
        // lightning: a jagged bolt
        "shock" => m =>
        {
            // A zigzag is not convex, so it is cut into three convex pieces. Neighbours share two
            // corners, such as (-0.2, 0.02) and (0.06, 0.06); move a shared corner in both pieces
            // or a gap opens.
            Shapes.ConvexPolygon(m, [V(0.06f, 0.5f), V(0.24f, 0.5f), V(0.06f, 0.06f), V(-0.2f, 0.02f)], bolt);
            Shapes.ConvexPolygon(m, [V(-0.2f, 0.02f), V(0.06f, 0.06f), V(0.2f, 0.04f), V(-0.1f, -0.06f)], bolt);
            Shapes.ConvexPolygon(m, [V(-0.1f, -0.06f), V(0.2f, 0.04f), V(-0.16f, -0.5f)], bolt);
        }
        ,
        // slowed time: an hourglass
        "slowTime" => m =>
        {
            Shapes.Rect(m, V(-0.3f, 0.38f), V(0.3f, 0.46f), steel);
            Shapes.Rect(m, V(-0.3f, -0.46f), V(0.3f, -0.38f), steel);
            // The two halves of the glass meet at y = 0 in a neck 0.08 wide, and end at 0.38 and
            // -0.38, exactly where the caps begin.
            Shapes.ConvexPolygon(m, [V(-0.24f, 0.38f), V(0.24f, 0.38f), V(0.04f, 0), V(-0.04f, 0)], cold);
            Shapes.ConvexPolygon(m, [V(-0.04f, 0), V(0.04f, 0), V(0.24f, -0.38f), V(-0.24f, -0.38f)], cold);
            Shapes.ConvexPolygon(m, [V(-0.14f, -0.38f), V(0.14f, -0.38f), V(0, -0.2f)], Color.Lerp(cold, Color.white, 0.6f));
        }
        ,
        // hat block: a shield
        "block" => m =>
        {
            Shapes.ConvexPolygon(m, [V(-0.4f, 0.42f), V(0.4f, 0.42f), V(0.36f, -0.04f), V(0, -0.48f), V(-0.36f, -0.04f)], shield);
            // The smaller, darker copy leaves the first polygon visible as a rim, 0.12 wide at the
            // upper corners.
            Shapes.ConvexPolygon(m, [V(-0.28f, 0.32f), V(0.28f, 0.32f), V(0.25f, -0.02f), V(0, -0.34f), V(-0.25f, -0.02f)], Color.Lerp(shield, Color.black, 0.45f));
            Shapes.ConvexPolygon(m, [V(0, 0.24f), V(0.1f, 0.02f), V(0, -0.2f), V(-0.1f, 0.02f)], Color.Lerp(shield, Color.white, 0.5f));
        }
        ,
        // recovery: a clock face with a quick hand
        "recovery" => m =>
        {
            Shapes.Ring(m, V(0, 0), 0.32f, 0.44f, steel);
            Shapes.Capsule(m, V(0, 0), V(0, 0.24f), 0.05f, 0.04f, steel);
            Shapes.Capsule(m, V(0, 0), V(0.18f, -0.06f), 0.05f, 0.04f, gold);
            Shapes.ConvexPolygon(m, [V(0.3f, 0.34f), V(0.48f, 0.4f), V(0.38f, 0.22f)], gold);
        }
        ,
        // luck: a four-leaf clover
        "luck" => m =>
        {
            var leaf = Color.FromBytes(0x37, 0xF0, 0x77);
            foreach (var d in new[] { V(0, 0.2f), V(0.2f, 0), V(0, -0.2f), V(-0.2f, 0) })
                Shapes.Circle(m, d, 0.19f, leaf);
            // The leaves have radius 0.19 but sit 0.2 from the centre, so they leave a tiny hole
            // there. The stem starts at the centre with radius 0.04 and covers it.
            Shapes.Capsule(m, V(0, 0), V(0.16f, -0.46f), 0.04f, 0.03f, Color.Lerp(leaf, Color.black, 0.35f));
        }
        ,
        _ => null,
    };

    /// <summary>A padlock.</summary>
    static void Lock(MeshData m)
    {
        var c = Color.FromBytes(0xE8, 0xEC, 0xF1);
        // A full ring is drawn, but its lower part disappears into the body, which has the same
        // colour and reaches up to y = 0.12. Only the upper arc is left as the shackle.
        Shapes.Ring(m, V(0, 0.14f), 0.16f, 0.26f, c);
        Shapes.RoundedRect(m, V(-0.32f, -0.44f), V(0.32f, 0.12f), 0.08f, c);
        Shapes.Circle(m, V(0, -0.12f), 0.07f, Color.FromBytes(0x26, 0x2D, 0x38));
        Shapes.Rect(m, V(-0.03f, -0.3f), V(0.03f, -0.12f), Color.FromBytes(0x26, 0x2D, 0x38));
    }

    static readonly Color silhouette = Color.FromBytes(0x0B, 0x0C, 0x10);

    /// <summary>A small fighter shape standing on <paramref name="feet"/>, for the illustrations.</summary>
    static void Figure(MeshData m, Vector2 feet, float h, Color c, float lean = 0)
    {
        // Body parts scale with the height, but the lean is in plain units: the neck moves by all
        // of it, the hip by 0.3 of it and the feet stay put. A positive lean tips the figure to
        // the right. The head's top is at 1.03 of the height, so a figure of 0.5 rises about 0.515
        // above its feet.
        var hip = feet + V(lean * 0.3f, h * 0.5f);
        var neck = feet + V(lean, h * 0.85f);
        Shapes.Capsule(m, feet + V(-h * 0.12f, 0), hip, h * 0.05f, h * 0.06f, c);
        Shapes.Capsule(m, feet + V(h * 0.12f, 0), hip, h * 0.05f, h * 0.06f, c);
        Shapes.Capsule(m, hip, neck, h * 0.09f, h * 0.1f, c);
        Shapes.Circle(m, neck + V(0, h * 0.1f), h * 0.08f, c);
        Shapes.Capsule(m, neck, neck + V(h * 0.2f, -h * 0.2f), h * 0.04f, h * 0.03f, c);
        Shapes.Capsule(m, neck, neck + V(-h * 0.2f, -h * 0.22f), h * 0.04f, h * 0.03f, c);
    }

    /// <summary>The pictures of the stat popup: the lightning strike, slowed time and the hat block, 2 x 1 units.</summary>
    static Action<MeshData>? Illustration(string stat) => stat switch
    {
        "shock" => m =>
        {
            // Illustrations span -1 to 1 across and -0.5 to 0.5 up. The backdrop fills that area
            // and goes first; the ground strip ends at y = -0.36, the height at which the figures'
            // feet are placed, so the two must move together.
            Shapes.VerticalGradient(m, V(-1, -0.5f), V(1, 0.5f), Color.FromBytes(0x14, 0x18, 0x30), Color.FromBytes(0x3A, 0x4A, 0x8A));
            Shapes.Rect(m, V(-1, -0.5f), V(1, -0.36f), Color.FromBytes(0x22, 0x26, 0x34));
            Figure(m, V(0, -0.36f), 0.5f, silhouette);
            foreach (var x in new[] { -0.7f, -0.42f, 0.46f, 0.74f })
            {
                // The sign of the lean follows the side, so the struck figures on both sides tip
                // toward the one in the middle.
                Figure(m, V(x, -0.36f), 0.42f, Color.FromBytes(0x30, 0x36, 0x50), x < 0 ? 0.06f : -0.06f);
                var top = V(x + 0.1f, 0.5f);
                var mid = V(x - 0.06f, 0.1f);
                var low = V(x + 0.04f, 0.02f);
                Shapes.Line(m, top, mid, 0.05f, 0.04f, bolt, bolt);
                Shapes.Line(m, mid, low, 0.04f, 0.04f, bolt, bolt);
                Shapes.Line(m, low, V(x, -0.2f), 0.04f, 0.01f, bolt, Color.white);
            }
        }
        ,
        "slowTime" => m =>
        {
            Shapes.VerticalGradient(m, V(-1, -0.5f), V(1, 0.5f), Color.FromBytes(0x10, 0x24, 0x3A), Color.FromBytes(0x3A, 0x78, 0xB0));
            Shapes.Rect(m, V(-1, -0.5f), V(1, -0.36f), Color.FromBytes(0x1A, 0x2A, 0x3A));
            Shapes.Ring(m, V(0, 0.06f), 0.3f, 0.34f, cold.WithAlpha(0.8f));
            Shapes.Capsule(m, V(0, 0.06f), V(0, 0.28f), 0.025f, 0.02f, cold);
            Shapes.Capsule(m, V(0, 0.06f), V(0.16f, 0.02f), 0.025f, 0.02f, cold);
            Figure(m, V(-0.55f, -0.36f), 0.5f, silhouette, 0.05f);
            Figure(m, V(0.62f, -0.36f), 0.46f, Color.FromBytes(0x20, 0x3A, 0x58), -0.14f);
            // drifting motes at fixed scattered places (golden-ratio steps)
            for (var i = 0; i < 18; i++)
            {
                // Taking the fraction of each product keeps u and w from 0 up to 1, with the same
                // result on each run. For i = 1, u is 0.618 and w is 0.879, which puts the mote at
                // about (0.224, 0.397) with radius 0.02. The scaling keeps centres between -0.95
                // and 0.95 across and above the ground strip; the radius cycles through three
                // sizes.
                float u = i * 0.618034f % 1f, w = i * 0.381966f * 2.3f % 1f;
                Shapes.Circle(m, V(u * 1.9f - 0.95f, w * 0.85f - 0.35f), 0.012f + (i % 3) * 0.008f, Color.white.WithAlpha(0.6f));
            }
        }
        ,
        "block" => m =>
        {
            Shapes.VerticalGradient(m, V(-1, -0.5f), V(1, 0.5f), Color.FromBytes(0x12, 0x20, 0x18), Color.FromBytes(0x2A, 0x5A, 0x3A));
            Shapes.Rect(m, V(-1, -0.5f), V(1, -0.36f), Color.FromBytes(0x1A, 0x26, 0x1E));
            Figure(m, V(-0.1f, -0.36f), 0.56f, silhouette);
            // The rings surround the defender's head, whose centre is at about y = 0.17. The spark
            // at (0.1, 0.24) lies about 0.204 from the ring's centre, inside the band from 0.18 to
            // 0.22, so the blow appears to land on the ring; move ring, line and spark together.
            Shapes.Ring(m, V(-0.1f, 0.2f), 0.18f, 0.22f, shield);
            Shapes.Ring(m, V(-0.1f, 0.2f), 0.28f, 0.3f, shield.WithAlpha(0.5f));
            Figure(m, V(0.5f, -0.36f), 0.5f, Color.FromBytes(0x28, 0x30, 0x2A), -0.12f);
            Shapes.Line(m, V(0.38f, 0.16f), V(0.14f, 0.22f), 0.04f, 0.02f, Color.white, Color.white.WithAlpha(0.4f));
            Star(m, V(0.1f, 0.24f), 0.1f, 0.04f, Color.white);
        }
        ,
        _ => null,
    };

    // Stones: gems of different cuts and colours, one per stone kind of the catalogue.

    static readonly string[] stoneIds = ["soulStone", "scoreStone", "relicStone", "echoStone", "progressStone", "ironStone", "fangStone", "edgeStone", "cleaveStone", "skyStone"];

    /// <summary>
    /// Runs parallel to stoneIds and to the cuts in Stone: entry 3 is the colour of "echoStone",
    /// which gets the octagon. Insert or reorder in all three places at once.
    /// </summary>
    static readonly Color[] stoneColors =
    [
        Color.FromBytes(0xFF, 0xC8, 0x3D), Color.FromBytes(0xFF, 0x6A, 0x4A), Color.FromBytes(0xB0, 0x6A, 0xF0), Color.FromBytes(0x4A, 0xD6, 0xE6),
        Color.FromBytes(0x37, 0xF0, 0x77), Color.FromBytes(0xA8, 0xB4, 0xC6), Color.FromBytes(0xF0, 0x4A, 0x6A), Color.FromBytes(0x5A, 0x9B, 0xFF),
        Color.FromBytes(0xFF, 0x9A, 0x2A), Color.FromBytes(0x9C, 0xF6, 0xFF),
    ];

    /// <summary>Cut by index: hexagon, diamond, round, octagon, trillion, emerald, drop, marquise, princess, star.</summary>
    static void Stone(MeshData m, int index)
    {
        // Load passes an index from 0 to 9, which the remainders leave as it is. An eleventh id
        // with no colour or cut of its own would repeat those of the first.
        var c = stoneColors[index % stoneColors.Length];
        var dark = Color.Lerp(c, Color.black, 0.35f);
        var light = Color.Lerp(c, Color.white, 0.45f);
        // The listed outlines must be convex, since they are filled as one polygon. Their first
        // two points also matter, because they choose which facet is lit. The start angles turn
        // the hexagon so that a corner is on top, and the octagon so that an edge is.
        Vector2[] outline = (index % 10) switch
        {
            0 => Ring(6, 0.48f, MathF.PI / 6),
            1 => [V(0, 0.5f), V(0.38f, 0), V(0, -0.5f), V(-0.38f, 0)],
            2 => Ring(16, 0.44f, 0),
            3 => Ring(8, 0.46f, MathF.PI / 8),
            4 => [V(0, 0.46f), V(0.46f, -0.34f), V(-0.46f, -0.34f)],
            5 => [V(-0.22f, 0.42f), V(0.22f, 0.42f), V(0.34f, 0.3f), V(0.34f, -0.3f), V(0.22f, -0.42f), V(-0.22f, -0.42f), V(-0.34f, -0.3f), V(-0.34f, 0.3f)],
            6 => [V(0, 0.5f), V(0.26f, 0.06f), V(0.34f, -0.16f), V(0.2f, -0.4f), V(0, -0.46f), V(-0.2f, -0.4f), V(-0.34f, -0.16f), V(-0.26f, 0.06f)],
            7 => [V(0, 0.5f), V(0.2f, 0.2f), V(0.24f, 0), V(0.2f, -0.2f), V(0, -0.5f), V(-0.2f, -0.2f), V(-0.24f, 0), V(-0.2f, 0.2f)],
            8 => [V(-0.4f, 0.4f), V(0.4f, 0.4f), V(0.4f, -0.4f), V(-0.4f, -0.4f)],
            _ => [],
        };
        // An empty outline stands for the star, which is not convex and so is built by Star in two
        // sizes instead of going through the table step below.
        if (outline.Length == 0)
        {
            Star(m, V(0, 0), 0.5f, 0.24f, dark);
            Star(m, V(0, 0.02f), 0.34f, 0.16f, c);
            Shapes.Ellipse(m, V(-0.08f, 0.12f), V(0.06f, 0.03f), light, 0.6f);
            return;
        }
        Shapes.ConvexPolygon(m, outline, dark);
        // the table: the outline shrunk toward a point above the centre, lighter; a facet and a glint
        var table = new Vector2[outline.Length];
        var top = V(0, 0.06f);
        // For the diamond, the top corner at 0.5 comes to about 0.333 and the bottom one at -0.5
        // to about -0.287. The dark rim is therefore thicker below, which gives the stone its
        // depth.
        for (var i = 0; i < outline.Length; i++) table[i] = top + (outline[i] - top) * 0.62f;
        Shapes.ConvexPolygon(m, table, c);
        Shapes.ConvexPolygon(m, [table[0], table[table.Length > 2 ? 1 : 0], top], light);
        Shapes.Ellipse(m, V(-0.12f, 0.2f), V(0.07f, 0.035f), Color.Lerp(c, Color.white, 0.8f), 0.6f);
    }

    /// <summary>
    /// Corners of a regular polygon around the origin, counter-clockwise from the start angle in
    /// radians. With 16 corners it passes for a circle.
    /// </summary>
    static Vector2[] Ring(int n, float r, float start)
    {
        var p = new Vector2[n];
        for (var i = 0; i < n; i++)
        {
            var a = start + i * MathF.Tau / n;
            p[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return p;
    }

    static void Star(MeshData m, Vector2 center, float outer, float inner, Color color)
    {
        const int points = 5;
        // Collects the five inner corners. Each spike's r is the next spike's l, so storing r
        // alone gives every inner corner once, in order.
        var core = new Vector2[points];
        for (var i = 0; i < points; i++)
        {
            // The first tip points straight up and the others follow 72 degrees apart, each with
            // its inner corners 36 degrees to either side.
            var a0 = MathF.PI / 2 + i * MathF.Tau / points;
            var tip = center + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * outer;
            var l = center + new Vector2(MathF.Cos(a0 - MathF.PI / points), MathF.Sin(a0 - MathF.PI / points)) * inner;
            var r = center + new Vector2(MathF.Cos(a0 + MathF.PI / points), MathF.Sin(a0 + MathF.PI / points)) * inner;
            Shapes.ConvexPolygon(m, [tip, l, r], color);
            core[i] = r;
        }
        // Fills the pentagon between the spikes. The pieces meet along shared edges, so the star
        // is covered without gaps or overlap.
        Shapes.ConvexPolygon(m, core, color);
    }
}
