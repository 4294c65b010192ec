/*
 * Sets up a stage with camera, ground, texts and buttons, then leaves the rest to one component
 * that owns the fighter. Keys and buttons end in the same step methods, which move an index
 * (animation, item or category); the animation and item steps then start an animation again
 * through Play. Rebuild creates the fighter and must run before anything that reads its skeleton,
 * so Start calls it. Item lists come from SetupManager.data, which may be null: the figure then
 * stays bare, but its animations can still be stepped. The texts are written anew from the current
 * state in Update.
 */
using System.Numerics;
using System.Text;
using Dashblade.Appearance;
using Dashblade.Art;
using Dashblade.Combat;
using Dashblade.Data;
using Dashblade.Engine;

namespace Dashblade.Scenes;

/// <summary>
/// A dressed fighter that plays any animation of its skeleton. Left/Right step through the
/// animations, Up/Down through the items of the chosen category, Tab changes category,
/// G the weapon level (its glow), M mirrors, B changes the build, Space freezes; the animation's name and events show on screen.
/// </summary>
public static class AnimationViewerScene
{
    public const string Name = "animations";

    public static SceneDefinition Create() => new(Name, Build);

    public static void Build()
    {
        // A catalogue that is already loaded is kept. A failed load is only logged, because every
        // later use of the data checks for null.
        if (SetupManager.data == null)
        {
            try
            {
                SetupManager.LoadProfile();
            }
            catch (Exception e)
            {
                Log.Exception(e, "animation viewer: the catalogue did not load; showing the bare figure");
            }
        }
        var cam = SceneStyle.Camera(Color.FromBytes(0xC8, 0x7A, 0x4E));
        // The fighter stands in the middle, small enough that its widest trails stay clear of the texts and buttons.
        cam.orthographicSize = 2.1f;
        // With a half height of 2.1 around y = 1.38 the view runs from y = -0.72 to 3.48, so a
        // strip of ground shows below the feet at y = 0.
        cam.transform.position = new Vector2(0f, 1.38f);
        var ground = new GameObject("Ground");
        ground.AddComponent<SpriteRenderer>(s =>
        {
            // The pivot at the top centre puts the ground's upper edge at y = 0, the height at
            // which Rebuild places the fighter.
            s.sprite = Sprite.Vector("Ground", new Vector2(12, 2), new Vector2(0.5f, 1f), m =>
                Shapes.Rect(m, new Vector2(-6, -2), new Vector2(6, 0), Color.FromBytes(0x4A, 0x2C, 0x22)));
            s.sortingOrder = -10;
        });

        var canvas = UiBuilder.CreateCanvas("Canvas");
        canvas.navigable = false; // the arrow keys step the animations and items
        var title = UiBuilder.AddText(UiBuilder.Element("Title", canvas.transform, new Vector2(0, 1), new Vector2(900, 60), new Vector2(40, -40)),
            "", 40f, SceneStyle.textColor, TextAnchor.UpperLeft, bold: true);
        var info = UiBuilder.AddText(UiBuilder.Element("Info", canvas.transform, new Vector2(0, 1), new Vector2(420, 420), new Vector2(40, -130)),
            "", 24f, SceneStyle.textColor, TextAnchor.UpperLeft);
        UiBuilder.AddText(UiBuilder.Element("Help", canvas.transform, new Vector2(0.5f, 0), new Vector2(1240, 40), new Vector2(0, 30)),
            "Left/Right animation   Up/Down item   Tab category   G weapon level   M mirror   B build   Space freeze", 22f, SceneStyle.dimText);

        // Created before the buttons, because their actions refer to this component.
        var viewer = new GameObject("Viewer").AddComponent<AnimationViewer>(v =>
        {
            v.title = title;
            v.info = info;
        });
        var buttons = new (string label, Action act)[]
        {
            ("< Anim", () => viewer.StepAnimation(-1)), ("Anim >", () => viewer.StepAnimation(1)),
            ("< Item", () => viewer.StepItem(-1)), ("Item >", () => viewer.StepItem(1)), ("Category", viewer.NextCategory),
        };
        for (var i = 0; i < buttons.Length; i++)
        {
            var (label, act) = buttons[i];
            SceneStyle.Button(canvas.transform, label, label, new Vector2(1, 1), new Vector2(200, SceneStyle.ButtonHeight),
                new Vector2(-120, -60 - i * 90), act);
        }
    }

}

/// <summary>Drives the viewer's fighter from keys and buttons and writes what plays.</summary>
public sealed class AnimationViewer : Component
{
    public Text? title, info;
    /// <summary>
    /// The order must match the catalogue's categories and the entries of chosen, since one index
    /// is used for all three. NextCategory also takes its wrap-around from this length.
    /// </summary>
    private static readonly string[] categoryNames = { "weapon", "hat", "bracelet", "cape", "skin", "victory pose" };
    private FighterParts? fighter;
    private FighterBuild build;
    /// <summary>
    /// animationIndex may leave the list's range for a moment; Play brings it back before using it.
    /// </summary>
    private int animationIndex, category;
    /// <summary>
    /// The last three events at most, oldest first; Play empties the list.
    /// </summary>
    private readonly List<string> events = new();
    // A sample outfit to start from: a tier-2 sword, a hat, a bracelet, a two-colour cape, a skin.
    private readonly int[] chosen = { 7, 3, 2, 6, 2, 0 };
    private int glowLevel = 1;

    protected override void Start() => Rebuild();

    /// <summary>
    /// Replaces the fighter, for the first one and after a change of build. Outfit and event
    /// handlers belong to the old fighter, so both are set up again here.
    /// </summary>
    private void Rebuild()
    {
        // The name is kept rather than the index, because the new fighter's animation list is read
        // afresh and may be ordered differently.
        var keepAnimation = fighter?.anim.state.GetCurrent(0)?.animation.name;
        if (fighter != null) GameObject.Destroy(fighter.root);
        fighter = FighterFactory.Create("Fighter", Vector2.Zero, build, isShowcase: true, withTrails: true);
        fighter.anim.state.Event += (_, e) =>
        {
            events.Add($"{Time.time:0.00}s  {e.data.name} = {e.intValue}");
            if (events.Count > 3) events.RemoveAt(0);
        };
        fighter.anim.state.Complete += entry =>
        {
            events.Add($"{Time.time:0.00}s  complete {entry.animation.name}");
            if (events.Count > 3) events.RemoveAt(0);
        };
        // No other build needs its colour set back, as each rebuild starts from a new fighter.
        if (build == FighterBuild.Blinker) fighter.anim.color = new Color(20 / 255f, 40 / 255f, 7 / 255f);
        ApplyOutfit();
        var names = Animations();
        // The first animation shown is the idle of the weapon in hand.
        keepAnimation ??= Weapon() is { } weapon ? ComboManager.GetIdleString(weapon) : null;
        // IndexOf gives -1 when the new skeleton lacks the animation; Max turns that into the
        // first one.
        if (keepAnimation != null) animationIndex = Math.Max(0, names.IndexOf(keepAnimation));
        Play();
    }

    /// <summary>
    /// The weapon in hand, or null without a catalogue or without weapons. The clamp covers a
    /// starting choice beyond a short list: index 7 of 5 weapons gives the last, 4.
    /// </summary>
    private SetupManager.Item? Weapon()
    {
        var weapons = SetupManager.data?.itemCategories is { Count: > 0 } cats ? cats[ItemCategories.Weapon].items : null;
        return weapons is { Count: > 0 } ? weapons[Math.Clamp(chosen[0], 0, weapons.Count - 1)] : null;
    }

    /// <summary>
    /// Needs a fighter. The position in this list is what animationIndex means.
    /// </summary>
    private List<string> Animations() => fighter!.anim.skeletonData!.animations.Select(a => a.name).ToList();

    private void ApplyOutfit()
    {
        var cats = SetupManager.data?.itemCategories;
        if (cats == null || fighter == null) return;
        var d = fighter.dresser;
        // The loop below only puts things on, so whatever was worn before has to come off first.
        d.UndressAll();
        // Stops at five because the sixth category, the victory pose, is played and not worn.
        for (var c = 0; c < Math.Min(5, cats.Count); c++)
        {
            var items = cats[c].items;
            if (items.Count == 0) continue;
            var item = items[Math.Clamp(chosen[c], 0, items.Count - 1)];
            // Caught per item, so that one that cannot be worn does not keep the later categories
            // from being dressed.
            try
            {
                switch (c)
                {
                    case 0:
                        // Only the weapon receives the glow level, which is why a change of level
                        // has to dress the fighter again.
                        d.DressItem("weapon", item.id, glowLevel);
                        ShowTrails(d, item);
                        break;
                    case 1: d.DressItem("head", item.id, -1); break;
                    case 2: d.DressItem("bracelet", item.id, -1); break;
                    case 3: d.ToggleCloak(true, item); break;
                    case 4: d.ToggleSkin(true, item); break;
                }
            }
            catch (Exception e) when (e is ArgumentException or KeyNotFoundException)
            {
                Log.Warning($"animation viewer: cannot wear {item.id}: {e.Message}");
            }
        }
    }

    /// <summary>The trails the player's fighter would show for this weapon.</summary>
    private void ShowTrails(Dresser d, SetupManager.Item weapon)
    {
        var skeleton = fighter!.anim.skeleton;
        // These two subcategories are held in both hands and get a trail on each; the others use a
        // single bone and trail.
        var dual = weapon.subCategory is 0 or 1;
        d.trackedBone = skeleton.FindBone(dual ? "RightHandWeapon" : "LowerHandle");
        // Set to null for a single weapon, because the same dresser may still track the left hand
        // from the weapon before.
        d.trackedBone2 = dual ? skeleton.FindBone("LeftHandWeapon") : null;
        foreach (var (trail, tip, on) in new[] { (d.weaponTrail, d.weaponTrailTip, true), (d.weaponTrail2, d.weaponTrailTip2, dual) })
        {
            if (trail == null) continue;
            trail.SetActive(on);
            // The tip's distance from its parent sets how long the trail reaches, taken from the
            // item.
            if (tip != null) tip.transform.localPosition = new Vector2(0, weapon.trailLength);
            var component = trail.GetComponent<WeaponTrail>();
            if (component == null) continue;
            component.enabled = on;
            // A colour that does not parse leaves the trail with the colour it had.
            if (Color.TryParseHtml(weapon.trailColor, out var c)) component.color = c;
        }
    }

    private void Play()
    {
        var names = Animations();
        if (names.Count == 0) return;
        // The remainder keeps its sign in C#, hence the second step: with 10 animations, -1
        // becomes -1 + 10 = 9, and 10 becomes 0.
        animationIndex = ((animationIndex % names.Count) + names.Count) % names.Count;
        fighter!.anim.state.ClearTracks();
        fighter.anim.state.SetAnimation(0, names[animationIndex], true);
        // The log then holds only what the newly started animation reports.
        events.Clear();
    }

    public void StepAnimation(int delta)
    {
        animationIndex += delta;
        Play();
    }

    public void StepItem(int delta)
    {
        var cats = SetupManager.data?.itemCategories;
        // Without a catalogue, or in a missing or empty category, the step does nothing; this also
        // keeps the remainder below from dividing by zero.
        if (cats == null || category >= cats.Count || cats[category].items.Count == 0) return;
        var count = cats[category].items.Count;
        // Wraps both ways: one back from item 0 of 4 gives (-1 + 4) % 4 = 3.
        chosen[category] = ((chosen[category] + delta) % count + count) % count;
        // A pose's item id is also an animation name, so choosing one plays it and leaves the
        // outfit alone.
        if (category == ItemCategories.VictoryPose)
        {
            var pose = cats[ItemCategories.VictoryPose].items[chosen[ItemCategories.VictoryPose]].id;
            animationIndex = Animations().IndexOf(pose);
            Play();
            return;
        }
        // An idle follows the weapon kind in hand.
        if (category == ItemCategories.Weapon && Weapon() is { } weapon && Animations()[animationIndex].EndsWith("Idle0", StringComparison.Ordinal))
            animationIndex = Math.Max(0, Animations().IndexOf(ComboManager.GetIdleString(weapon)));
        // An attack or other animation that is not an idle keeps playing with the new weapon,
        // started again from the beginning.
        ApplyOutfit();
        Play();
    }

    /// <summary>
    /// Moves only the selection; the outfit stays, and the highlight follows when the texts are
    /// next written.
    /// </summary>
    public void NextCategory() => category = (category + 1) % categoryNames.Length;

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Right)) StepAnimation(1);
        if (Input.GetKeyDown(Key.Left)) StepAnimation(-1);
        if (Input.GetKeyDown(Key.Up)) StepItem(1);
        if (Input.GetKeyDown(Key.Down)) StepItem(-1);
        if (Input.GetKeyDown(Key.Tab)) NextCategory();
        if (fighter == null) return;
        // Mirroring and freezing are stored on the fighter, not here, so a rebuild does not carry
        // them over.
        if (Input.GetKeyDown(Key.M)) fighter.anim.skeleton.scaleX = -fighter.anim.skeleton.scaleX;
        if (Input.GetKeyDown(Key.Space)) fighter.anim.freeze = !fighter.anim.freeze;
        if (Input.GetKeyDown(Key.G))
        {
            // Runs 1 to 6 and back: 6 % 6 + 1 = 1.
            glowLevel = glowLevel % 6 + 1;
            ApplyOutfit();
            Play();
        }
        if (Input.GetKeyDown(Key.B))
        {
            // Cycles through the values 0, 1 and 2; a further build would need a larger divisor.
            build = (FighterBuild)(((int)build + 1) % 3);
            Rebuild();
        }
        WriteTexts();
    }

    private void WriteTexts()
    {
        var entry = fighter!.anim.state.GetCurrent(0);
        if (title != null) title.text = entry == null ? "(nothing playing)" : entry.animation.name;
        if (info == null) return;
        var sb = new StringBuilder();
        if (entry != null) sb.Append($"time {entry.animationTime:0.00} / {entry.animation.duration:0.00} s\n");
        sb.Append($"build {build}   weapon level {glowLevel}{(fighter.anim.freeze ? "   frozen" : "")}\n");
        var cats = SetupManager.data?.itemCategories;
        if (cats != null)
            for (var c = 0; c < Math.Min(6, cats.Count); c++)
            {
                var items = cats[c].items;
                // Clamped just as in ApplyOutfit, so the id shown is that of the item put on.
                var id = items.Count == 0 ? "-" : items[Math.Clamp(chosen[c], 0, items.Count - 1)].id;
                sb.Append(c == category ? "<COLOR=#37F077FF>" : "").Append($"{categoryNames[c]}: {id}").Append(c == category ? "</COLOR>" : "").Append('\n');
            }
        sb.Append('\n');
        foreach (var e in events) sb.Append(e).Append('\n');
        info.text = sb.ToString();
    }
}
