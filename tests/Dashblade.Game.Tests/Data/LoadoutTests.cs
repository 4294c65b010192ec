/*
 * Tests the loadout text: the equipped weapon's level, then the ids of weapon, hat, bracelet, cape
 * and skin, joined by semicolons. Items are equipped on a fresh profile and GetItemsJsonString
 * reads them through their slot words.
 */
using static Dashblade.Data.SetupManager;

namespace Dashblade.Game.Tests.Data;

public class LoadoutTests
{
    [Fact]
    public void FirstStartLoadout()
    {
        ProfileFixture.Start();
        Assert.Equal("1;fist1;hat0;bracelet0;cape0;skin0", GetItemsJsonString());
    }

    [Fact]
    public void LevelAndEquippedIdsInTheirFields()
    {
        ProfileFixture.Start();
        var sword = items["sword2"];
        sword.Buy();
        sword.Upgrade();
        sword.Equip();
        // These four are equipped without a Buy call; Equip does not ask for ownership.
        items["hat4"].Equip();
        items["bracelet3"].Equip();
        items["cape7"].Equip();
        items["skin8"].Equip();
        var text = GetItemsJsonString();
        Assert.Equal("2;sword2;hat4;bracelet3;cape7;skin8", text);
        Assert.Equal(6, text.Split(';').Length);
    }

    /// <summary>
    /// The separator stays, so later fields keep their positions.
    /// </summary>
    [Fact]
    public void HatWithoutSlotWordsLeavesItsFieldEmpty()
    {
        ProfileFixture.Start();
        items["hat0"].wieldSlots = null;
        Assert.Equal("1;fist1;;bracelet0;cape0;skin0", GetItemsJsonString());
    }

    [Fact]
    public void VictoryPoseIsNotPartOfTheLoadout()
    {
        ProfileFixture.Start();
        var before = GetItemsJsonString();
        items["victoryPose4"].Equip();
        Assert.Equal(before, GetItemsJsonString());
    }

    /// <summary>
    /// Two equipped items claiming one slot word raise an exception instead of one replacing the
    /// other.
    /// </summary>
    [Fact]
    public void EqualSlotWordsFail()
    {
        ProfileFixture.Start();
        items["fist1"].wieldSlots = ["head"];
        Assert.Throws<InvalidOperationException>(() => GetItemsJsonString());
    }
}
