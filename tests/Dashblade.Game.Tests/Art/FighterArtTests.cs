/*
 * Checks that the fighter skeleton holds what combat, the dresser and the item catalogue ask of it
 * by name: animations, bones, slots, skins, attachments and masks. Most tests start the profile,
 * load the skeleton through FighterArt and then pose it or search it. Others cover how loading
 * follows its source, with FighterArt.Load returning the same data until the text or file behind
 * SkeletonPath changes. Those tests replace the text through Resources.SetText or point
 * Resources.root at a temporary folder.
 */
using Dashblade.Art;
using Dashblade.Combat;
using Dashblade.Engine;
using Dashblade.Game.Tests.Data;
using static Dashblade.Data.SetupManager;

namespace Dashblade.Game.Tests.Art;

public class FighterArtTests
{
    /// <summary>
    /// The profile is started before loading, because the skeleton data also depends on the
    /// catalogue: each weapon item has a skin in it.
    /// </summary>
    private static SkeletonData Fighter()
    {
        ProfileFixture.Start();
        return FighterArt.Load();
    }

    /// <summary>
    /// Builds the names the same way as they are put together from a weapon kind: one idle and four
    /// attacks for each kind from -1 to 4, which makes 30, followed by the 19 names that do not
    /// depend on a weapon.
    /// </summary>
    public static IEnumerable<object[]> CombatAnimationNames()
    {
        for (var kind = -1; kind < 5; kind++)
        {
            var type = ComboManager.GetTypeString(kind);
            yield return new object[] { type + "Idle0" };
            for (var i = 0; i < 4; i++) yield return new object[] { type + "Attack0_" + i };
        }
        foreach (var n in new[]
        {
            "GotHitSide0", "GotHitSide1", "GotHitSide2", "GotHitUp0", "GotHitUp1", "GotHitDown0", "GotHitDown1",
            "LightningGod", "StopTime", "Block", "GeneralIdle", "BlinkerRun", "BruteRun",
            "Blink", "BlinkHit", "BruteHit", "BruteBlock", "BruteGotHit", "LightningStruct",
        }) yield return new object[] { n };
    }

    [Theory]
    [MemberData(nameof(CombatAnimationNames))]
    public void Every_animation_the_fighters_play_exists_in_every_build(string name)
    {
        ProfileFixture.Start();
        // Each build has skeleton data of its own, so a name found in one says nothing about the
        // others. An animation of zero length fails as well.
        foreach (var build in Enum.GetValues<FighterBuild>())
        {
            var anim = FighterArt.Load(build).FindAnimation(name);
            Assert.NotNull(anim);
            Assert.True(anim!.duration > 0, name);
        }
    }

    [Theory]
    [InlineData(FighterBuild.Normal, false)]
    [InlineData(FighterBuild.Brute, false)]
    [InlineData(FighterBuild.Blinker, true)]
    public void Only_the_blinker_carries_knives_of_its_own(FighterBuild build, bool armed)
    {
        ProfileFixture.Start();
        var skeleton = new Skeleton(FighterArt.Load(build));
        Assert.Equal(armed, skeleton.FindSlot("OuterRightHandWeapon")!.attachment != null);
        Assert.Equal(armed, skeleton.FindSlot("OuterLeftHandWeapon")!.attachment != null);
        Assert.Null(skeleton.FindSlot("Weapon")!.attachment);
        // The blinker's body is light so that its dark green "_Color" is what shows.
        var torso = (ShapeAttachment)skeleton.FindSlot("Torso")!.attachment!;
        // The comparison works both ways: the blinker's torso must be white, and that of the other
        // builds must not be.
        Assert.Equal(armed, torso.shapes[0].color == Color.white);
    }

    [Fact]
    public void Skeleton_data_is_parsed_once_per_build_and_catalogue()
    {
        ProfileFixture.Start();
        Assert.Same(FighterArt.Load(), FighterArt.Load());
        Assert.NotSame(FighterArt.Load(FighterBuild.Brute), FighterArt.Load());
        // The replaced text puts the Hat slot on a bone that does not exist. The load must notice
        // that the text changed, drop its cached data, and name both the bone and the document in
        // its error.
        Resources.SetText(FighterArt.SkeletonPath, "{ \"bones\": [ { \"name\": \"root\" } ], \"slots\": [ { \"name\": \"Hat\", \"bone\": \"Skull\" } ] }");
        var ex = Assert.Throws<SkeletonLoadException>(() => FighterArt.Load());
        Assert.Contains("Skull", ex.Message);
        Assert.Contains(FighterArt.SkeletonPath, ex.Message);
        // Null takes the replacement away, so later loads read the skeleton file again.
        Resources.SetText(FighterArt.SkeletonPath, null);
    }

    [Fact]
    public void A_build_parsed_ahead_is_taken_only_for_its_own_text_and_fails_as_its_load_would()
    {
        ProfileFixture.Start();
        const string broken = "{ \"bones\": [ { \"name\": \"root\" } ], \"slots\": [ { \"name\": \"Hat\", \"bone\": \"Skull\" } ] }";
        // Parsed ahead from a text that has changed since: the load parses the text as it is now.
        FighterArt.ParseAhead(broken);
        // The broken text would throw over its missing bone, so a successful load with animations
        // shows that the early result was not used.
        Assert.NotEmpty(FighterArt.Load(FighterBuild.Brute).animations);
        // Parsed ahead from the text as it is: its failure is the load's, naming the document.
        Resources.SetText(FighterArt.SkeletonPath, broken);
        // This call stands outside Assert.Throws, so ParseAhead must keep the failure to itself
        // until Load asks for the build.
        FighterArt.ParseAhead(broken);
        var ex = Assert.Throws<SkeletonLoadException>(() => FighterArt.Load(FighterBuild.Blinker));
        Assert.Contains("Skull", ex.Message);
        Assert.Contains(FighterArt.SkeletonPath, ex.Message);
        Resources.SetText(FighterArt.SkeletonPath, null);
    }

    [Fact]
    public void A_skeleton_file_written_again_is_read_again()
    {
        ProfileFixture.Start();
        // The shipped text has to be read before the root is moved to the temporary folder.
        var shipped = File.ReadAllText(Path.Combine(Resources.root, FighterArt.SkeletonPath + ".json"));
        var assets = Directory.CreateTempSubdirectory("fighter-art-").FullName;
        var file = Path.Combine(assets, FighterArt.SkeletonPath + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        var written = DateTime.UtcNow;
        void Write(string text)
        {
            File.WriteAllText(file, text);
            // Each write is stamped a minute later than the one before, so a change shows in the
            // file's time even when two writes come within the same clock tick.
            written = written.AddMinutes(1);
            File.SetLastWriteTimeUtc(file, written);
        }
        try
        {
            Resources.root = assets;
            Write(shipped);
            // An untouched file must give the same instance; the steps after this check that a
            // rewrite, a repair and a deletion are each noticed despite the cached data.
            Assert.Same(FighterArt.Load(), FighterArt.Load());
            Write("{ \"bones\": [ { \"name\": \"root\" } ], \"slots\": [ { \"name\": \"Hat\", \"bone\": \"Skull\" } ] }");
            Assert.Contains("Skull", Assert.Throws<SkeletonLoadException>(() => FighterArt.Load()).Message);
            Write(shipped);
            Assert.NotNull(FighterArt.Load().FindBone("Hip"));
            File.Delete(file);
            Assert.Contains("missing", Assert.Throws<SkeletonLoadException>(() => FighterArt.Load()).Message);
        }
        finally
        {
            Directory.Delete(assets, recursive: true);
        }
    }

    /// <summary>
    /// A mix of 0 switches at once, so a blow or a hit shows its first pose without blending from
    /// the idle. The way back from an attack to the idle does blend.
    /// </summary>
    [Fact]
    public void Strikes_and_reactions_cut_in_without_a_fade()
    {
        var data = Fighter();
        foreach (var a in data.animations.Where(a => a.name.Contains("Attack") || a.name.StartsWith("GotHit")))
            Assert.Equal(0f, data.GetMix("SwordIdle0", a.name));
        Assert.True(data.GetMix("SwordAttack0_0", "SwordIdle0") > 0);
    }

    [Fact]
    public void Bones_slots_and_got_hit_counts_match_the_combo_tables()
    {
        var data = Fighter();
        foreach (var b in new[] { "Head", "RightHandWeapon", "LeftHandWeapon", "LowerHandle" }) Assert.NotNull(data.FindBone(b));
        foreach (var s in new[] { "Hat", "Bracer", "Weapon", "InnerLeftHandWeapon", "OuterLeftHandWeapon", "InnerRightHandWeapon", "OuterRightHandWeapon" })
            Assert.NotNull(data.FindSlot(s));
        // The counts come from the combo tables and the names run from index 0 to count - 1, so
        // raising a count without adding the animation fails here.
        var counts = new ComboManager().gotHitTypeCounts;
        for (var t = 0; t < 3; t++)
            for (var i = 0; i < counts[t]; i++) Assert.NotNull(data.FindAnimation("GotHit" + ComboManager.GetGotHitTypeString(t) + i));
    }

    /// <summary>
    /// Each of these animations fires its event at least twice: first with the value 1 for the
    /// blow, then later with another value for the end.
    /// </summary>
    [Theory]
    [InlineData("LightningGod", "lightningStrike")]
    [InlineData("StopTime", "stopTime")]
    [InlineData("Block", "block")]
    public void Effect_animations_carry_the_blow_then_the_end(string animation, string eventName)
    {
        var data = Fighter();
        var skeleton = new Skeleton(data);
        var state = new AnimationState(data);
        var fired = new List<(float time, int value)>();
        var clock = 0f;
        // The handler is attached before the animation starts, so an event at its very beginning
        // is not missed. It records the clock, which the loop moves forward before each update.
        state.Event += (_, e) => { if (e.data.name == eventName) fired.Add((clock, e.intValue)); };
        state.SetAnimation(0, animation, true);
        // 120 steps of 1/60 s play two seconds of the looping animation.
        for (var i = 0; i < 120; i++)
        {
            clock += 1 / 60f;
            state.Update(1 / 60f);
            state.Apply(skeleton);
        }
        Assert.True(fired.Count >= 2);
        Assert.Equal(1, fired[0].value);
        Assert.NotEqual(1, fired[1].value);
        Assert.True(fired[0].time < fired[1].time);
    }

    [Fact]
    public void Every_weapon_item_has_a_skin_and_kinds_and_tiers_look_different()
    {
        var data = Fighter();
        var looks = new Dictionary<string, string>();
        foreach (var item in ProfileFixture.Category(0).items)
        {
            var skin = data.FindSkin(item.id);
            Assert.NotNull(skin);
            var skeleton = new Skeleton(data);
            skeleton.SetSkin(item.id);
            var mesh = new MeshData();
            skeleton.BuildMesh(mesh, Color.white, null);
            // The look is reduced to the vertex count, the weapon slots in use and the first 12
            // distinct colours. Two weapons count as alike only when all three agree.
            var signature = $"{mesh.vertexCount}:{string.Join(",", skeleton.slots.Where(s => s.attachment != null && itemArtSlots.Contains(s.name)).Select(s => s.name))}:{string.Join(",", mesh.colors.Distinct().Take(12))}";
            Assert.DoesNotContain(signature, looks.Values);
            looks[item.id] = signature;
            Assert.Contains(skeleton.slots, s => s.attachment != null && itemArtSlots.Contains(s.name));
            // Going back to the default skin must empty the weapon slots, or a part of the last
            // weapon would stay in the hand.
            skeleton.SetSkin("default");
            Assert.DoesNotContain(skeleton.slots, s => s.attachment != null && itemArtSlots.Contains(s.name));
        }
        // The looks are keyed by id, so a repeated id would overwrite an entry and leave the count
        // short.
        Assert.Equal(ProfileFixture.Category(0).items.Count, looks.Count);
    }

    private static readonly HashSet<string> itemArtSlots = ItemArt.weaponSlots.ToHashSet();

    [Theory]
    [InlineData(1, "Hat", "hat0")]
    [InlineData(2, "Bracer", "bracelet0")]
    public void Every_hat_and_bracelet_has_its_attachment(int category, string slot, string bare)
    {
        var data = Fighter();
        var skeleton = new Skeleton(data);
        foreach (var item in ProfileFixture.Category(category).items)
        {
            // The bare item stands for an empty slot and has no attachment to look for.
            if (item.id == bare) continue;
            skeleton.SetAttachment(slot, "Items/" + item.id);
            Assert.NotNull(skeleton.FindSlot(slot)!.attachment);
        }
    }

    [Fact]
    public void Every_skin_item_has_a_mask_and_every_pose_item_an_animation()
    {
        var data = Fighter();
        var masks = new List<string>();
        foreach (var item in ProfileFixture.Category(4).items)
        {
            var mask = FighterArt.Mask(item.id);
            Assert.NotNull(mask);
            var scheme = ColorScheme.FromMask(mask!);
            // A mask is compared by the colour of each role, with "-" for a role it lacks. Two
            // skins that match in every role therefore count as duplicates, even if their textures
            // are separate.
            masks.Add(string.Join(",", ColorScheme.maskRoles.Select(r => scheme.TryGet(r, out var c) ? c.ToHtml() : "-")));
        }
        Assert.Equal(masks.Count, masks.Distinct().Count());
        // An unknown id gives null and does not throw, which lets the dresser keep the mask
        // already worn.
        Assert.Null(FighterArt.Mask("nonexistent"));
        foreach (var item in ProfileFixture.Category(5).items)
        {
            // The id of a pose item is itself the name of its animation.
            var anim = data.FindAnimation(item.id);
            Assert.NotNull(anim);
        }
    }

    [Fact]
    public void Figure_is_about_one_point_seven_tall_and_every_pose_stays_above_ground()
    {
        var data = Fighter();
        foreach (var anim in data.animations)
        {
            var skeleton = new Skeleton(data);
            var state = new AnimationState(data);
            state.SetAnimation(0, anim.name, false).trackEnd = 100;
            // Samples each animation every 0.05 s. The pose is applied before the time moves on,
            // so the first sample is the pose at time 0.
            for (var t = 0f; t <= anim.duration; t += 0.05f)
            {
                state.Apply(skeleton);
                skeleton.UpdateWorldTransform();
                var mesh = new MeshData();
                skeleton.BuildMesh(mesh, Color.white, null);
                var minY = mesh.vertices.Min(v => v.Y);
                // Feet may dip up to 0.08 below the ground line before a pose counts as sunken.
                Assert.True(minY > -0.08f, $"{anim.name} at {t:0.00}: lowest point {minY:0.000}");
                // The height is measured in the neutral idle only, since strikes and falls may
                // stretch or lower the figure.
                if (anim.name == "GeneralIdle")
                    Assert.InRange(mesh.vertices.Max(v => v.Y), 1.6f, 1.8f);
                state.Update(0.05f);
            }
        }
    }
}
