/*
 * Assembles a fighter from the inside out: the skeleton first, then the glow child, the cape and
 * the optional trails, and last the Dresser, whose fields point at all of them. Glows, cape and
 * trails start switched off; the Dresser turns them on when items are worn. Draw orders are set
 * relative to the figure's own, so at the default 10 the cape is at 9, the glow at 11 and the
 * trails at 12. The cape's top sprite and the plain mask are built once and shared by later
 * fighters.
 */
using System.Numerics;
using Dashblade.Art;
using Dashblade.Engine;

namespace Dashblade.Appearance;

/// <summary>The parts of a dressed fighter made by <see cref="FighterFactory.Create"/>.</summary>
public sealed record FighterParts(GameObject root, SkeletonAnimation anim, Dresser dresser, WeaponEffectAssigner effects, Cloak cloak);

/// <summary>Builds a fighter figure: skeleton, dresser, glows, cape chain and (optionally) weapon trails.</summary>
public static class FighterFactory
{
    /// <summary>
    /// Cloak.SetLength uses 9 as its highest node index, which is the last of ten nodes. With fewer
    /// nodes, Cloak clamps the index and long capes lose length.
    /// </summary>
    public const int CapeNodes = 10;

    private static Sprite? capeTop;
    /// <summary>
    /// Shared as the default texture that Dresser.ToggleSkin puts back, so altering it would affect
    /// each fighter that uses it.
    /// </summary>
    private static Texture2D? plainMask;

    /// <summary>
    /// A fighter at <paramref name="position"/>. Call it "Character" for the player's fighter,
    /// whose dresser wears the equipped items and sets up the trails on its first frame.
    /// </summary>
    public static FighterParts Create(string name, Vector2 position, FighterBuild build = FighterBuild.Normal,
        bool isShowcase = false, bool withTrails = false, int sortingOrder = 10, Transform? parent = null)
    {
        var go = new GameObject(name, parent);
        go.transform.position = position;
        var data = FighterArt.Load(build);
        var anim = go.AddComponent<SkeletonAnimation>(a =>
        {
            a.skeletonData = data;
            a.sortingOrder = sortingOrder;
        });
        // Plays until the Dresser picks an idle to suit a weapon.
        anim.state.SetAnimation(0, "GeneralIdle", true);

        var fxObject = new GameObject(name + "Glow", go.transform);
        // The glows share one object and start disabled; AssignEffect enables the chosen one and
        // gives it its target.
        var shine = fxObject.AddComponent<ShineEffect>(e => e.enabled = false);
        var gold = fxObject.AddComponent<GoldEffect>(e => e.enabled = false);
        var lightning = fxObject.AddComponent<LightningEffect>(e => e.enabled = false);
        var effects = go.AddComponent<WeaponEffectAssigner>(w =>
        {
            w.shinyEffect = shine;
            w.shinyEffect2 = gold;
            w.lightningEffect = lightning;
            // Indexed by effect id, so the order must match AssignEffect's switch: 1 shine, 2
            // gold, 3 lightning. Id 0 clears the material.
            w.materials = new object?[] { null, "shine", "gold", "lightning" };
            w.renderer = anim;
        });

        var cloak = CreateCape(name + "Cape", go.transform, sortingOrder - 1);

        // Without trails these stay null, and the Dresser then skips the trail work.
        GameObject? trail = null, trail2 = null, tip = null, tip2 = null;
        if (withTrails)
            (trail, tip) = CreateTrail(name + "Trail", go.transform, sortingOrder + 2);
        if (withTrails)
            (trail2, tip2) = CreateTrail(name + "Trail2", go.transform, sortingOrder + 2);

        // Added last because its initializer needs the glow assigner, cape and trails made above.
        var dresser = go.AddComponent<Dresser>(d =>
        {
            d.anim = anim;
            d.renderer = anim;
            d.defaultTexture = plainMask ??= new ColorScheme("plain").ToMask();
            d.cloak = cloak;
            d.isShowcase = isShowcase;
            d.weaponEffectAssigner = effects;
            d.weaponTrail = trail;
            d.weaponTrail2 = trail2;
            d.weaponTrailTip = tip;
            d.weaponTrailTip2 = tip2;
        });
        return new FighterParts(go, anim, dresser, effects, cloak);
    }

    // Under the figure, so they go with it; the dresser places them in world space each frame.
    private static (GameObject trail, GameObject tip) CreateTrail(string name, Transform parent, int order)
    {
        // Created inactive, with the component disabled as well. A ribbon shows only after
        // Dresser.Initialize activates the object and SetTrailActive enables the component.
        var trail = new GameObject(name, parent, false);
        var tip = new GameObject(name + "Tip", trail.transform);
        trail.AddComponent<WeaponTrail>(t =>
        {
            t.tip = tip.transform;
            t.sortingOrder = order;
            t.enabled = false;
        });
        return (trail, tip);
    }

    /// <summary>A cape object (inactive until a cape is worn) with its node chain and line.</summary>
    public static Cloak CreateCape(string name, Transform parent, int sortingOrder)
    {
        var capeObject = new GameObject(name, parent, false);
        var line = capeObject.AddComponent<LineRenderer>(l =>
        {
            l.sortingOrder = sortingOrder;
            // Starting widths only; Cloak.SetLength replaces them when a cape is worn.
            l.startWidth = 0.26f;
            l.endWidth = 0.5f;
        });
        var nodes = new CloakPart[CapeNodes];
        Transform previous = capeObject.transform;
        for (var i = 0; i < CapeNodes; i++)
        {
            var node = new GameObject($"{name}Node{i}", capeObject.transform);
            // Node 0 follows nothing and so moves with the cape object as its child; node 1
            // follows node 0, node 2 follows node 1, and so on. Cloak.Start later detaches the
            // nodes after the first.
            var follow = i == 0 ? null : previous;
            nodes[i] = node.AddComponent<CloakPart>(p => p.parent = follow);
            previous = node.transform;
        }
        capeTop ??= Sprite.Vector("CapeTop", new Vector2(1, 1), new Vector2(0.5f, 0.5f), m => Shapes.Circle(m, Vector2.Zero, 0.5f, Color.white));
        // The sprite must sit on node 0, where Cloak looks for it.
        nodes[0].AddComponent<SpriteRenderer>(s =>
        {
            s.sprite = capeTop;
            s.sortingOrder = sortingOrder;
        });
        return capeObject.AddComponent<Cloak>(c =>
        {
            c.lineRenderer = line;
            c.nodes = nodes;
        });
    }
}
