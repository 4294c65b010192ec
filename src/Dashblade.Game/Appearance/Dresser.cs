/*
 * Puts items on a figure from two sources: DressAll reads the equipped items of the catalogue, and
 * DressWithJSON reads a loadout string. Both undress first, then work through DressItem,
 * ToggleCloak and ToggleSkin. Start runs Initialize, which acts only on the object named
 * "Character": it dresses the figure and picks the bones for its weapon trails. Update then moves
 * the trails to those bones, so trackedBone and trackedBone2 carry the choice from one to the
 * other. A change to the skeleton's skin or attachments is followed by MarkDirty.
 */
using System.Globalization;
using System.Numerics;
using Dashblade.Art;
using Dashblade.Data;
using Dashblade.Engine;

namespace Dashblade.Appearance;

/// <summary>
/// Dresses a fighter skeleton with equipped items or a loadout string: the weapon as a skin,
/// hat and bracelet as slot attachments, the cape chain, the skin item's colour mask and a
/// glow by weapon level; on the player's fighter it also moves the weapon trails.
/// </summary>
public class Dresser : Component
{
    public Cloak? cloak;
    public Texture2D? defaultTexture;
    public SkeletonAnimation? renderer;
    public SkeletonAnimation? anim;
    public bool isShowcase;
    public WeaponEffectAssigner? weaponEffectAssigner;
    /// <summary>
    /// Initialize sets these. While one is null, its trail is neither moved by Update nor switched
    /// on.
    /// </summary>
    public Bone? trackedBone, trackedBone2;
    public GameObject? weaponTrail, weaponTrail2;
    public GameObject? weaponTrailTip, weaponTrailTip2;

    /// <summary>
    /// The exception type is one TryStep does not catch, so a missing skeleton surfaces as a setup
    /// error instead of being logged as a damaged loadout piece.
    /// </summary>
    private SkeletonAnimation Anim => anim ?? throw new InvalidOperationException($"{gameObject.name}: the dresser has no skeleton animation.");
    private Skeleton Skel => Anim.skeleton;

    private static List<SetupManager.ItemCategory> Categories => SetupManager.data?.itemCategories
        ?? throw new InvalidOperationException("The catalogue is not loaded.");

    protected override void Start()
    {
        Initialize();
        if (weaponEffectAssigner != null) weaponEffectAssigner.renderer = renderer;
    }

    protected override void Update()
    {
        FollowBone(trackedBone, weaponTrail);
        FollowBone(trackedBone2, weaponTrail2);
    }

    private void FollowBone(Bone? bone, GameObject? trail)
    {
        if (bone == null || trail == null) return;
        trail.transform.position = transform.TransformPoint(new Vector2(bone.worldX, bone.worldY));
        // Subtracting 90 lines up the trail's own +Y, where PlaceTip puts the tip, with the bone's
        // Y axis. On an unrotated figure, a bone Y axis at 90 degrees gives rotation 0, so the tip
        // lies straight above the trail.
        trail.transform.rotation = transform.rotation + bone.worldRotationY - 90f;
    }

    /// <summary>Wears one item in one slot word ("head", "bracelet", "cloak", anything else = weapon); level −1 reads it from the catalogue.</summary>
    public void DressItem(string slot, string itemId, int level)
    {
        // An empty id keeps whatever the slot already wears.
        if (string.IsNullOrEmpty(itemId)) return;
        switch (slot)
        {
            case "head":
                SetItemAttachment("Hat", "hat0", itemId);
                return;
            case "bracelet":
                SetItemAttachment("Bracer", "bracelet0", itemId);
                return;
            case "cloak":
                ToggleCloak(true, WeaponCategoryItem(itemId));
                return;
        }
        if (level == -1) level = WeaponCategoryItem(itemId).level;
        // Level 6 gives effect 3 (lightning), 4 and 5 give 2 (gold), and 1 to 3 give 1 (shine).
        // Level 0, which an unreadable loadout level becomes, also gives 1.
        weaponEffectAssigner?.AssignEffect(level == 6 ? 3 : level >= 4 ? 2 : 1);
        Skel.SetSkin(itemId);
        // A showcase figure keeps one idle for any weapon; otherwise the weapon's subCategory
        // selects it, which needs the id to be in SetupManager.items.
        var idle = isShowcase ? "GeneralIdle" : WeaponKinds.Idle(LookUp(SetupManager.items, itemId).subCategory);
        Anim.state.SetAnimation(0, idle, true);
        Anim.MarkDirty();
    }

    /// <summary>
    /// The bare id stands for wearing nothing and empties the slot: "hat0" sets null, while "hat3"
    /// would set "Items/hat3".
    /// </summary>
    private void SetItemAttachment(string slotName, string bareId, string itemId)
    {
        Skel.SetAttachment(slotName, itemId == bareId ? null : "Items/" + itemId);
        Anim.MarkDirty();
    }

    private static SetupManager.Item WeaponCategoryItem(string itemId) => LookUp(Categories[ItemCategories.Weapon].itemsByName, itemId);

    private static SetupManager.Item LookUp(Dictionary<string, SetupManager.Item> map, string itemId) =>
        map.TryGetValue(itemId, out var item) ? item : throw new KeyNotFoundException($"No item '{itemId}' in the catalogue.");

    public void DressAll()
    {
        // Undressing first matters because the loop skips categories with nothing equipped, and
        // their old pieces would otherwise stay on.
        UndressAll();
        var categories = Categories;
        for (var index = 0; index <= 5 && index < categories.Count; index++)
        {
            var item = categories[index].equippedItem;
            if (item == null) continue;
            // The item's own first wield slot decides how it is worn, and −1 makes a weapon take
            // its level from the catalogue.
            if (index <= 2 && item.wieldSlots is { Count: > 0 }) DressItem(item.wieldSlots[0], item.id, -1);
            else if (index == 4) ToggleSkin(true, item);
            else if (index == 3 && item.colors is { Count: > 0 }) ToggleCloak(true, item);
        }
    }

    /// <summary>Takes everything off and wears a loadout string (level;weapon;hat;bracelet;cape;skin); broken pieces are skipped one by one.</summary>
    public void DressWithJSON(string? rawJson)
    {
        UndressAll();
        Anim.state.SetAnimation(0, "GeneralIdle", true);
        if (string.IsNullOrEmpty(rawJson)) return;
        var fields = rawJson.Split(';');
        // Called inside the step lambdas, so a short string fails within TryStep. With "5;a;b" the
        // weapon (at level 5, gold) and hat are tried, while bracelet, cape and skin are each
        // logged and left off.
        string Field(int i) => i < fields.Length ? fields[i] : throw new IndexOutOfRangeException($"The loadout has no field {i}.");
        if (!int.TryParse(fields[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var level)) level = 0;
        // The weapon step replaces the GeneralIdle set above with the weapon's own idle, unless
        // this is a showcase.
        TryStep("weapon", () => DressItem("weapon", Field(1), level));
        TryStep("hat", () => DressItem("head", Field(2), -1));
        TryStep("bracelet", () => DressItem("bracelet", Field(3), -1));
        TryStep("cape", () => ToggleCloak(true, LookUp(SetupManager.items, Field(4))));
        TryStep("skin", () => ToggleSkin(true, LookUp(SetupManager.items, Field(5))));
    }

    /// <summary>
    /// Only lookup, index and argument failures are swallowed; other exceptions stop the remaining
    /// pieces too.
    /// </summary>
    private void TryStep(string piece, Action step)
    {
        try
        {
            step();
        }
        catch (Exception e) when (e is KeyNotFoundException or IndexOutOfRangeException or ArgumentException)
        {
            // A damaged piece of a loadout leaves that piece off.
            Log.Warning($"{gameObject.name}: loadout {piece} left off: {e.Message}");
        }
    }

    public void UndressAll()
    {
        UndressWeapon();
        UndressBracelet();
        UndressHat();
        ToggleSkin(false, null);
        ToggleCloak(false, null);
    }

    public void UndressWeapon()
    {
        foreach (var slot in ItemArt.weaponSlots) Skel.SetAttachment(slot, null);
        Skel.SetSkin("default");
        Anim.MarkDirty();
        // Disabling a trail also drops its stored samples, so no ribbon is left from the removed
        // weapon.
        SetTrailActive(weaponTrail, false);
        SetTrailActive(weaponTrail2, false);
    }

    public void UndressHat()
    {
        Skel.SetAttachment("Hat", null);
        Anim.MarkDirty();
    }

    public void UndressBracelet()
    {
        Skel.SetAttachment("Bracer", null);
        Anim.MarkDirty();
    }

    /// <summary>
    /// Switches the WeaponTrail component, not its object; Initialize activates the object. A null
    /// or destroyed trail is ignored.
    /// </summary>
    private static void SetTrailActive(GameObject? trail, bool active)
    {
        var component = trail.IsAlive() ? trail!.GetComponent<WeaponTrail>() : null;
        if (component != null) component.enabled = active;
    }

    /// <summary>
    /// An item without colours counts as no cape, so the cape is hidden even when active is true.
    /// </summary>
    public void ToggleCloak(bool active, SetupManager.Item? item)
    {
        if (cloak == null) return;
        if (active && item?.colors is { Count: > 0 })
        {
            cloak.anim = anim;
            // Activation comes before colouring because Cloak.Awake finds the sprite that
            // SetCloakColor paints; a sprite still null there would be skipped.
            cloak.gameObject.SetActive(true);
            SetCloakColor(item.colors);
            cloak.SetLength(item.length);
        }
        else cloak.gameObject.SetActive(false);
    }

    /// <summary>
    /// If the item or its texture is missing, the mask already on the figure stays. Switching off
    /// puts defaultTexture back.
    /// </summary>
    public void ToggleSkin(bool active, SetupManager.Item? item)
    {
        Texture2D? texture;
        if (active)
        {
            if (item == null) return;
            FighterArt.EnsureResources();
            texture = Resources.Load<Texture2D>("Textures/" + item.id);
            if (texture == null) return;
        }
        else
        {
            if (defaultTexture == null) return;
            texture = defaultTexture;
        }
        renderer?.SetTexture(SpriteRenderer.MaskProperty, texture);
    }

    /// <summary>Cape colours from one or two HTML colour strings; the second copies the first unless exactly two are given.</summary>
    public void SetCloakColor(IReadOnlyList<string> colorStrings)
    {
        var first = Color.clear;
        if (colorStrings.Count > 0 && !Color.TryParseHtml(colorStrings[0], out first)) first = Color.clear;
        // One colour, or three, gives a single-coloured cape. With exactly two, an unreadable
        // second becomes clear rather than a copy of the first.
        var second = first;
        if (colorStrings.Count == 2 && !Color.TryParseHtml(colorStrings[1], out second)) second = Color.clear;
        if (cloak == null) return;
        if (cloak.cloakSprite != null) cloak.cloakSprite.color = first;
        if (cloak.lineRenderer != null)
        {
            // The line starts at node 0, by the head, so the first colour is at the top and the
            // second at the trailing end.
            cloak.lineRenderer.startColor = first;
            cloak.lineRenderer.endColor = second;
        }
    }

    public void SetHatVisible(bool visible)
    {
        // Showing reads the equipped hat again, so one must be equipped. Hiding leaves the
        // equipped item unchanged, which is what lets it come back.
        if (visible) DressItem("head", Categories[1].equippedItem.id, -1);
        else UndressHat();
    }

    public void SetWeaponVisible(bool visible)
    {
        if (!visible)
        {
            UndressWeapon();
            return;
        }
        // Restores only the skin and trails; the idle animation and the glow are left as DressItem
        // set them. A weapon must be equipped.
        Skel.SetSkin(Categories[0].equippedItem.id);
        Anim.MarkDirty();
        if (trackedBone != null && weaponTrail != null) SetTrailActive(weaponTrail, true);
        if (trackedBone2 != null && weaponTrail2 != null) SetTrailActive(weaponTrail2, true);
    }

    public void DropItems()
    {
        SetHatVisible(false);
        SetWeaponVisible(false);
    }

    public void DropHat() => SetHatVisible(false);

    /// <summary>On the player's fighter ("Character"): wears everything and sets the weapon trails on the hand or handle bones.</summary>
    public void Initialize()
    {
        if (gameObject.name != "Character") return;
        // Must run before the trails are enabled below, because its undressing switches them off.
        DressAll();
        var weapon = Categories[0].equippedItem;
        // These two subcategories use a trail for each hand. Other weapons get one trail on the
        // lower handle, and the second bone is not set.
        if (weapon.subCategory is 0 or 1)
        {
            trackedBone = Skel.FindBone("RightHandWeapon");
            trackedBone2 = Skel.FindBone("LeftHandWeapon");
            PlaceTip(weaponTrailTip2, weapon.trailLength);
            weaponTrail2?.SetActive(true);
        }
        else trackedBone = Skel.FindBone("LowerHandle");
        // The tip is a child of the trail, so this local offset turns with it and sets the
        // ribbon's width.
        PlaceTip(weaponTrailTip, weapon.trailLength);
        weaponTrail?.SetActive(true);
        ColourTrail(weaponTrail, weapon);
        ColourTrail(weaponTrail2, weapon);
        if (trackedBone != null && weaponTrail != null) SetTrailActive(weaponTrail, true);
        if (trackedBone2 != null && weaponTrail2 != null) SetTrailActive(weaponTrail2, true);
    }

    private static void PlaceTip(GameObject? tip, float length)
    {
        if (tip != null) tip.transform.localPosition = new Vector2(0, length);
    }

    private static void ColourTrail(GameObject? trail, SetupManager.Item weapon)
    {
        var component = trail.IsAlive() ? trail!.GetComponent<WeaponTrail>() : null;
        // An unreadable colour leaves the trail's current one.
        if (component != null && Color.TryParseHtml(weapon.trailColor, out var c)) component.color = c;
    }
}
