/*
 * Checks how a figure's dresser turns item ids, equipped items and loadout strings into slot
 * attachments, glow, cape, mask, trails and idle animation. ProfileFixture.Start comes first in
 * each test, since the items are looked up in the catalogue it prepares. Most tests then build a
 * figure, call the dresser and read the result at once; the trail tests also step the host,
 * because trails are set up during the first frames. Items worn from the profile, as with DressAll
 * and SetWeaponVisible, must be equipped before the call that reads them.
 */
using System.Numerics;
using Dashblade.Appearance;
using Dashblade.Art;
using Dashblade.Engine;
using Dashblade.Game.Tests.Data;
using static Dashblade.Data.SetupManager;

namespace Dashblade.Game.Tests.Appearance;

public class DresserTests
{
    /// <summary>
    /// The defaults give a showcase figure without trail objects. No frame is stepped here, so a
    /// test sees only what the factory and its own dresser calls have done.
    /// </summary>
    private static FighterParts Figure(string name = "Showcase", bool showcase = true, bool trails = false)
    {
        var parts = FighterFactory.Create(name, Vector2.Zero, isShowcase: showcase, withTrails: trails);
        return parts;
    }

    /// <summary>
    /// Category 0 holds the weapons, and First throws when no item has the kind and tier. The cape
    /// slot test relies on getting the catalogue's own item: it changes the item and then has the
    /// dresser find it by id.
    /// </summary>
    private static Item Weapon(int kind, int tier = 1) => ProfileFixture.Category(0).items.First(i => i.subCategory == kind && i.tier == tier);

    /// <summary>
    /// Gives null for an empty slot. A slot name the skeleton lacks fails the test instead of
    /// passing as empty.
    /// </summary>
    private static string? Worn(FighterParts f, string slot) => f.anim.skeleton.FindSlot(slot)!.attachmentName;

    /// <summary>
    /// The effect does not simply grow with the level: 1 and 3 give effect 1, 4 and 5 give 2, 6
    /// gives 3, and 7 goes back to 2.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 1)]
    [InlineData(4, 2)]
    [InlineData(5, 2)]
    [InlineData(6, 3)]
    [InlineData(7, 2)]
    public void Weapon_level_chooses_the_glow(int level, int effect)
    {
        ProfileFixture.Start();
        var f = Figure();
        // Dressing at level 6 first turns the lightning on, so the second call must also switch
        // off the old effect, not only switch on the new one.
        f.dresser.DressItem("weapon", "sword1", 6);
        f.dresser.DressItem("weapon", "sword1", level);
        Assert.Equal(effect, f.effects.currentEffect);
        Assert.Equal(effect == 1, f.effects.shinyEffect!.enabled);
        Assert.Equal(effect == 2, f.effects.shinyEffect2!.enabled);
        Assert.Equal(effect == 3, f.effects.lightningEffect!.enabled);
        // A target that was never set is accepted; one that is set must be this figure's
        // animation.
        Assert.Same(f.anim, f.effects.shinyEffect2.target ?? f.anim);
    }

    /// <summary>
    /// An empty id means no change, so hat3 stays on, while the bare ids hat0 and bracelet0 empty
    /// their slots.
    /// </summary>
    [Fact]
    public void Hat_bare_id_clears_and_empty_id_changes_nothing()
    {
        ProfileFixture.Start();
        var f = Figure();
        f.dresser.DressItem("head", "hat3", -1);
        Assert.Equal("Items/hat3", Worn(f, "Hat"));
        f.dresser.DressItem("head", "", -1);
        Assert.Equal("Items/hat3", Worn(f, "Hat"));
        f.dresser.DressItem("head", "hat0", -1);
        Assert.Null(Worn(f, "Hat"));
        f.dresser.DressItem("bracelet", "bracelet2", -1);
        Assert.Equal("Items/bracelet2", Worn(f, "Bracer"));
        f.dresser.DressItem("bracelet", "bracelet0", -1);
        Assert.Null(Worn(f, "Bracer"));
    }

    [Fact]
    public void Weapon_skin_on_and_off()
    {
        ProfileFixture.Start();
        var f = Figure();
        f.dresser.DressItem("weapon", "polearm2", -1);
        Assert.NotNull(Worn(f, "Weapon"));
        f.dresser.UndressWeapon();
        Assert.All(ItemArt.weaponSlots, s => Assert.Null(Worn(f, s)));
        // The dresser was never given this weapon, so SetWeaponVisible has to take it from the
        // profile, which is why Equip comes first. Kind 1 fills both outer hand slots, where the
        // polearm filled the single Weapon slot.
        Weapon(1).Equip();
        f.dresser.SetWeaponVisible(true);
        Assert.NotNull(Worn(f, "OuterRightHandWeapon"));
        Assert.NotNull(Worn(f, "OuterLeftHandWeapon"));
        // An unknown id throws when a single item is dressed; a loadout string logs it and carries
        // on.
        Assert.Throws<KeyNotFoundException>(() => f.dresser.DressItem("weapon", "nosuch", -1));
    }

    /// <summary>
    /// One colour serves both ends and two colours are start and end. With three, the end repeats
    /// the first, and a colour that cannot be read becomes fully transparent black.
    /// </summary>
    [Theory]
    [InlineData(new[] { "#FF0000" }, "#FF0000FF", "#FF0000FF")]
    [InlineData(new[] { "#FF0000", "#0000FF" }, "#FF0000FF", "#0000FFFF")]
    [InlineData(new[] { "#FF0000", "#0000FF", "#00FF00" }, "#FF0000FF", "#FF0000FF")]
    [InlineData(new[] { "nope" }, "#00000000", "#00000000")]
    public void Cape_colours(string[] colors, string start, string end)
    {
        ProfileFixture.Start();
        var f = Figure();
        f.dresser.ToggleCloak(true, new Item { id = "c", colors = colors.ToList(), length = 2 });
        Assert.True(f.cloak.gameObject.activeSelf);
        Assert.Equal(start, f.cloak.lineRenderer!.startColor.ToHtml());
        Assert.Equal(end, f.cloak.lineRenderer.endColor.ToHtml());
        // An empty colour list hides the cape even though the call asks for it to be on.
        f.dresser.ToggleCloak(true, new Item { id = "none", colors = new List<string>() });
        Assert.False(f.cloak.gameObject.activeSelf);
    }

    [Fact]
    public void Loadout_with_bare_pieces_and_empty_cape_and_skin()
    {
        ProfileFixture.Start();
        var f = Figure();
        // A skin is put on beforehand so that the empty last field has something to remove: the
        // mask must return to the default texture and the belt colour must leave the scheme.
        f.dresser.ToggleSkin(true, ProfileFixture.Category(4).items[2]);
        // The fields are separated by semicolons in the order level, weapon, hat, bracelet, cape,
        // skin. Level 5 gives glow 2, hat0 and bracelet0 are bare, and the two empty fields mean
        // no cape and no skin.
        f.dresser.DressWithJSON("5;sword2;hat0;bracelet0;;");
        Assert.Equal(2, f.effects.currentEffect);
        Assert.NotNull(Worn(f, "Weapon"));
        Assert.Null(Worn(f, "Hat"));
        Assert.Null(Worn(f, "Bracer"));
        Assert.False(f.cloak.gameObject.activeSelf);
        Assert.Same(f.dresser.defaultTexture, f.anim.GetTexture(SpriteRenderer.MaskProperty));
        Assert.False(f.anim.activeScheme!.TryGet("belt", out _));
        Assert.Equal("GeneralIdle", f.anim.state.GetCurrent(0)!.animation.name);
    }

    [Fact]
    public void Empty_loadout_leaves_the_figure_undressed_in_the_neutral_idle()
    {
        ProfileFixture.Start();
        var f = Figure();
        // A hat is worn first to show that an empty loadout strips the figure instead of leaving
        // it as it was.
        f.dresser.DressItem("head", "hat2", -1);
        f.dresser.DressWithJSON("");
        Assert.Null(Worn(f, "Hat"));
        Assert.All(ItemArt.weaponSlots, s => Assert.Null(Worn(f, s)));
        Assert.Equal("GeneralIdle", f.anim.state.GetCurrent(0)!.animation.name);
    }

    [Fact]
    public void Damaged_loadout_dresses_the_valid_pieces()
    {
        ProfileFixture.Start();
        var f = Figure();
        using var log = Log.Capture();
        // The level is not a number, and the weapon and bracelet ids are unknown. Both ids are
        // logged and their slots stay empty, while the hat, cape and skin after them are still put
        // on.
        f.dresser.DressWithJSON("x;nosuch;hat3;ghost;cape5;skin2");
        Assert.True(log.Contains("nosuch"));
        Assert.True(log.Contains("ghost"));
        Assert.All(ItemArt.weaponSlots, s => Assert.Null(Worn(f, s)));
        Assert.Equal("Items/hat3", Worn(f, "Hat"));
        Assert.Null(Worn(f, "Bracer"));
        Assert.True(f.cloak.gameObject.activeSelf);
        Assert.NotNull(f.anim.GetTexture(SpriteRenderer.MaskProperty));
        Assert.True(f.anim.activeScheme!.TryGet("belt", out _));
        // A loadout may stop early: two fields are enough to dress the weapon.
        f.dresser.DressWithJSON("3;dagger1");
        Assert.NotNull(Worn(f, "OuterRightHandWeapon"));
    }

    /// <summary>
    /// Dressing a weapon also chooses the idle animation, but a showcase figure stays in
    /// GeneralIdle whatever it holds.
    /// </summary>
    [Theory]
    [InlineData(true, "GeneralIdle")]
    [InlineData(false, "AxeIdle0")]
    public void Showcase_plays_the_neutral_idle_and_a_fighter_its_weapon_idle(bool showcase, string idle)
    {
        ProfileFixture.Start();
        var f = Figure(showcase: showcase);
        f.dresser.DressItem("weapon", Weapon(3).id, -1);
        Assert.Equal(idle, f.anim.state.GetCurrent(0)!.animation.name);
    }

    /// <summary>
    /// Kinds 0 and 1 track both hand bones. Kinds 2 and 4 track only LowerHandle, so the second
    /// trail object stays inactive.
    /// </summary>
    [Theory]
    [InlineData(0, "RightHandWeapon", "LeftHandWeapon")]
    [InlineData(1, "RightHandWeapon", "LeftHandWeapon")]
    [InlineData(2, "LowerHandle", null)]
    [InlineData(4, "LowerHandle", null)]
    public void Player_fighter_sets_trails_by_weapon_kind(int kind, string bone, string? bone2)
    {
        var host = ProfileFixture.Start();
        var weapon = Weapon(kind);
        // The weapon is equipped before the figure exists, because the trails are set from the
        // profile in the frames stepped after its creation.
        weapon.Equip();
        var f = Figure("Character", showcase: false, trails: true);
        host.Step(2);
        Assert.Equal(bone, f.dresser.trackedBone?.name);
        Assert.Equal(bone2, f.dresser.trackedBone2?.name);
        Assert.True(f.dresser.weaponTrail!.activeSelf);
        Assert.True(f.dresser.weaponTrail.GetComponent<WeaponTrail>()!.enabled);
        Assert.Equal(bone2 != null, f.dresser.weaponTrail2!.activeSelf);
        Assert.Equal(new Vector2(0, weapon.trailLength), f.dresser.weaponTrailTip!.transform.localPosition);
        // The trail follows the bone through the figure's transform.
        var b = f.dresser.trackedBone!;
        Assert.True(Vector2.Distance(f.root.transform.TransformPoint(new Vector2(b.worldX, b.worldY)), f.dresser.weaponTrail.transform.position) < 0.05f);
        // Hiding the weapon must also stop its trail, or a ribbon would follow an empty hand.
        f.dresser.SetWeaponVisible(false);
        Assert.False(f.dresser.weaponTrail.GetComponent<WeaponTrail>()!.enabled);
    }

    [Fact]
    public void Other_figures_get_no_trails_from_initialize()
    {
        var host = ProfileFixture.Start();
        // This figure has the trail objects too, so what is checked is that they stay idle: no
        // bone is tracked, and showing the weapon does not enable the trail.
        var f = Figure("Showcase", trails: true);
        host.Step(2);
        Assert.Null(f.dresser.trackedBone);
        f.dresser.SetWeaponVisible(true);
        Assert.False(f.dresser.weaponTrail!.GetComponent<WeaponTrail>()!.enabled);
    }

    /// <summary>
    /// Two cases keep the same texture: a skin id without a mask, and taking the skin off when
    /// there is no default texture to go back to.
    /// </summary>
    [Fact]
    public void Missing_mask_or_default_leaves_the_current_mask()
    {
        ProfileFixture.Start();
        var f = Figure();
        var skin = ProfileFixture.Category(4).items[1];
        f.dresser.ToggleSkin(true, skin);
        var worn = f.anim.GetTexture(SpriteRenderer.MaskProperty);
        f.dresser.ToggleSkin(true, new Item { id = "noSuchSkin" });
        Assert.Same(worn, f.anim.GetTexture(SpriteRenderer.MaskProperty));
        f.dresser.defaultTexture = null;
        f.dresser.ToggleSkin(false, null);
        Assert.Same(worn, f.anim.GetTexture(SpriteRenderer.MaskProperty));
    }

    [Fact]
    public void DressAll_wears_every_equipped_item()
    {
        ProfileFixture.Start();
        // DressAll takes no ids and reads the profile, so a hat, a two-colour cape and a skin are
        // equipped first.
        ProfileFixture.Category(1).items.First(i => i.id == "hat4").Equip();
        ProfileFixture.Category(3).items.First(i => i.colors is { Count: 2 }).Equip();
        ProfileFixture.Category(4).items[3].Equip();
        var f = Figure();
        f.dresser.DressAll();
        Assert.Equal("Items/hat4", Worn(f, "Hat"));
        Assert.True(f.cloak.gameObject.activeSelf);
        Assert.NotNull(f.anim.GetTexture(SpriteRenderer.MaskProperty));
        f.dresser.DropItems();
        Assert.Null(Worn(f, "Hat"));
        Assert.All(ItemArt.weaponSlots, s => Assert.Null(Worn(f, s)));
    }
    /// <summary>
    /// The slot word "cloak" looks its id up among the weapons. A weapon given colours and a length
    /// is therefore worn as a cape, with length code 1 ending at node 6, while the cape id cape5
    /// throws here although a loadout string accepts it.
    /// </summary>
    [Fact]
    public void Cloak_slot_word_wears_a_weapon_category_item_as_the_cape()
    {
        ProfileFixture.Start();
        var f = Figure();
        var carrier = Weapon(2);
        carrier.colors = new List<string> { "#FF0000" };
        carrier.length = 1;
        f.dresser.DressItem("cloak", carrier.id, -1);
        Assert.True(f.cloak.gameObject.activeSelf);
        Assert.Equal(6, f.cloak.length);
        Assert.Same(f.anim, f.cloak.anim);
        Assert.Throws<KeyNotFoundException>(() => f.dresser.DressItem("cloak", "cape5", -1));
    }

    [Fact]
    public void Showing_the_weapon_again_keeps_glow_and_animation()
    {
        ProfileFixture.Start();
        var f = Figure(showcase: false);
        var axe = Weapon(3);
        axe.Equip();
        f.dresser.DressItem("weapon", axe.id, 6);
        f.dresser.SetWeaponVisible(false);
        // Block stands in for an action under way while the weapon is hidden. Dressing the axe
        // afresh would start its idle and set the glow again; showing it must only fill the slot.
        f.anim.state.SetAnimation(0, "Block", false);
        f.dresser.SetWeaponVisible(true);
        Assert.Equal(3, f.effects.currentEffect);
        Assert.Equal("Block", f.anim.state.GetCurrent(0)!.animation.name);
        Assert.NotNull(Worn(f, "Weapon"));
    }
}
