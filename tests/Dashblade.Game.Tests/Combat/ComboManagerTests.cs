/*
 * Pins down how ComboManager names strikes, idles and hit reactions. Start equips a weapon of a
 * given kind and creates the manager; each GetHitString call then gives out the next strike and
 * moves a counter on. GetMovementType and GetGotHitString answer for the strike last given out, so
 * the order of calls is part of what is tested. Reactions vary between draws, so those tests check
 * the family prefix, or rules that hold for every draw, instead of exact names.
 */
using Dashblade.Combat;
using Dashblade.Engine;
using Dashblade.Game.Tests.Data;
using static Dashblade.Data.SetupManager;

namespace Dashblade.Game.Tests.Combat;

public class ComboManagerTests
{
    /// <summary>
    /// The weapon is equipped before the manager is added, so the manager starts with that weapon's
    /// combo; the step then runs its first frame. Kinds used here are 0 fist and 2 sword.
    /// </summary>
    private static (HeadlessHost host, ComboManager combo) Start(int weaponKind)
    {
        var host = ProfileFixture.Start();
        var weapon = ProfileFixture.Category(0).items.First(i => i.subCategory == weaponKind);
        weapon.Equip();
        var combo = new GameObject("Combo").AddComponent<ComboManager>();
        host.Step();
        return (host, combo);
    }

    [Fact]
    public void Five_quick_sword_strikes_cycle_with_their_movement_types()
    {
        var (_, combo) = Start(2);
        var names = new List<string>();
        var types = new List<int>();
        for (var i = 0; i < 5; i++)
        {
            // The name must be asked for first, because the movement type describes the strike
            // just given out. The fifth strike wraps round to the first, so its type is 2 again.
            names.Add(combo.GetHitString());
            types.Add(combo.GetMovementType());
        }
        Assert.Equal(new[] { "SwordAttack0_0", "SwordAttack0_1", "SwordAttack0_2", "SwordAttack0_3", "SwordAttack0_0" }, names);
        Assert.Equal(new[] { 2, 1, 1, 0, 2 }, types);
        Assert.Equal("SwordIdle0", combo.GetIdleString());
    }

    [Fact]
    public void Pause_over_ten_seconds_restarts_the_combo()
    {
        var (host, combo) = Start(2);
        combo.GetHitString();
        combo.GetHitString();
        // Just over the ten-second limit. Without the pause, the next strike would have been
        // SwordAttack0_2.
        host.StepSeconds(10.2f);
        Assert.Equal("SwordAttack0_0", combo.GetHitString());
    }

    [Fact]
    public void Thug_strike_shares_the_counter()
    {
        var (_, combo) = Start(0);
        Assert.Equal("FistAttack0_0", combo.GetHitString());
        // Passing a type changes only the name's prefix; the counter carries on, so the three
        // calls number 0, 1, 2.
        Assert.Equal("FistAttack0_1", combo.GetHitString("Fist"));
        Assert.Equal("FistAttack0_2", combo.GetHitString());
    }

    [Theory]
    [InlineData(0, "Fist")]
    [InlineData(1, "Dagger")]
    [InlineData(4, "Polearm")]
    [InlineData(7, "")]
    [InlineData(-1, "")]
    public void Type_strings_and_unknown_kinds(int sub, string type)
    {
        // Kinds outside 0 to 4 give an empty type rather than an exception, so their strikes are
        // named Attack0_0 to Attack0_3 and their idle Idle0.
        Assert.Equal(type, ComboManager.GetTypeString(sub));
        var combo = ComboManager.BuildCombo(sub);
        Assert.Equal(Enumerable.Range(0, 4).Select(i => type + "Attack0_" + i), combo.Select(h => h.hitString));
        if (sub is < 0 or > 4) Assert.All(combo, h => Assert.Equal(0, h.gotHitType));
        Assert.Equal(type + "Idle0", ComboManager.GetIdleString(new Item { subCategory = sub }));
    }

    [Fact]
    public void Got_hit_names_never_repeat_within_a_movement_type()
    {
        var (_, combo) = Start(0);
        combo.GetHitString(); // a side strike
        var last = "";
        var seen = new HashSet<string>();
        // Many draws are needed because the choice varies: each must differ from the one before,
        // and together they must show all three side reactions.
        for (var i = 0; i < 60; i++)
        {
            var name = combo.GetGotHitString(false, 0);
            Assert.StartsWith("GotHitSide", name);
            Assert.NotEqual(last, name);
            seen.Add(name);
            last = name;
        }
        Assert.Equal(3, seen.Count);
    }

    [Fact]
    public void First_reaction_is_never_number_zero_and_enemy_kinds_choose_the_family()
    {
        var (_, combo) = Start(0);
        combo.GetHitString();
        // Number zero is ruled out only for this first reaction; later draws may return it.
        Assert.NotEqual("GotHitSide0", combo.GetGotHitString(false, 0));
        for (var i = 0; i < 10; i++)
        {
            // With the player struck, enemy kinds 1 and 2 fix the family to down and side whatever
            // the last strike was, while kind 0 follows the strike number, as checked below.
            Assert.StartsWith("GotHitDown", combo.GetGotHitString(true, 1));
            Assert.StartsWith("GotHitSide", combo.GetGotHitString(true, 2));
        }
        // Together with the call at the top these bring the counter to the third strike, the fist
        // combo's upward one.
        combo.GetHitString();
        combo.GetHitString(); // strike 3 of the fist combo: up
        Assert.StartsWith("GotHitUp", combo.GetGotHitString(true, 0));
    }
    [Theory]
    // strikes given out, family of the player's reaction to a thug
    [InlineData(0, "Side")]
    [InlineData(1, "Side")]
    [InlineData(2, "Side")]
    [InlineData(3, "Up")]
    [InlineData(4, "Down")]
    [InlineData(5, "Side")]
    public void Player_struck_by_a_thug_follows_the_fist_strike_number(int strikes, string family)
    {
        var (_, combo) = Start(2);
        // The strikes use fist names although a sword is equipped, so the family follows the fist
        // order: side, side, up, down. No strike at all also counts as side, and a fifth wraps
        // round to the first.
        for (var i = 0; i < strikes; i++) combo.GetHitString("Fist");
        Assert.StartsWith("GotHit" + family, combo.GetGotHitString(true, 0));
    }

    [Theory]
    // sword strikes given out, family of the struck enemy's reaction
    [InlineData(1, "Down")]
    [InlineData(2, "Up")]
    [InlineData(4, "Side")]
    public void Enemy_reaction_follows_the_last_strike(int strikes, string family)
    {
        var (_, combo) = Start(2);
        // Sword movement types run 2, 1, 1, 0, so strike 1 gives down, strike 2 up and strike 4
        // side. The enemy kind 2 passed below does not force side here, because the player is the
        // one striking.
        for (var i = 0; i < strikes; i++) combo.GetHitString();
        Assert.StartsWith("GotHit" + family, combo.GetGotHitString(false, 2));
    }

    [Fact]
    public void Restart_picks_another_combo_when_there_are_several()
    {
        var (_, combo) = Start(0);
        combo.AddNewCombo(ComboManager.BuildCombo(2));
        // Each combo has four strikes, so a restart falls at positions 4 and 8. With just two
        // combos, picking another one leaves a single choice, which makes the alternation
        // predictable.
        var names = Enumerable.Range(0, 12).Select(_ => combo.GetHitString()).ToList();
        Assert.Equal("FistAttack0_0", names[0]);
        Assert.Equal("SwordAttack0_0", names[4]);
        Assert.Equal("FistAttack0_0", names[8]);
    }
}
