/*
 * Plays the items screen by taps on a headless host, with souls and jades put into in-memory
 * preferences beforehand. Start returns the host, the panel and the preferences, so a test can
 * compare what is shown, what the static profile holds and what was stored. The purchase test is
 * one chain: its balances and levels build on the steps before, so a changed price shifts the
 * numbers after it.
 */
using Dashblade.Data;
using Dashblade.Engine;
using Dashblade.Menus;
using Dashblade.Scenes;
using static Dashblade.Data.SetupManager;

namespace Dashblade.Game.Tests.Scenes;

public class ItemsSceneTests
{
    /// <summary>
    /// The balances are written before the host is made and the profile is reset before the scene
    /// loads, so the screen opens on these values and not on those of an earlier test.
    /// </summary>
    static (HeadlessHost host, ItemsPanel panel, MemoryPreferences prefs) Start(int souls = 0, int jades = 0)
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt("adConsent", 2);
        prefs.SetInt("souls", souls);
        prefs.SetInt("jades", jades);
        var host = new HeadlessHost(prefs: prefs);
        Application.systemLanguage = "English";
        ResetProfile();
        GameScenes.Install();
        SceneManager.LoadImmediately(SceneManager.IndexOf(ItemsScene.Name));
        host.StepSeconds(0.5f);
        var panel = GameObject.Find("ItemsPanel")!.GetComponent<ItemsPanel>()!;
        Assert.True(panel.initialized);
        return (host, panel, prefs);
    }

    /// <summary>Taps the centre of a UI element (found by name, the last match when a path is given).</summary>
    static void Tap(HeadlessHost host, string name, string? parent = null)
    {
        // The last active match is taken, and parent is compared with the immediate parent's name
        // only. "Souls" needs it, since the popup's button and the currency counter share that
        // name.
        var go = World.allObjects.LastOrDefault(o => o.name == name && o.activeInHierarchy && (parent == null || o.transform.parent?.gameObject.name == parent));
        Assert.True(go != null, $"no active object '{name}'");
        var c = go!.GetComponent<RectTransform>()!.GetScreenRect().center;
        host.input.Tap(c.X, c.Y);
        host.Step(2);
    }

    /// <summary>
    /// Inactive objects count here, unlike in Tap, and a missing one throws.
    /// </summary>
    static string Text(string name, string parent) =>
        World.allObjects.Last(o => o.name == name && o.transform.parent?.gameObject.name == parent).GetComponent<Text>()!.text;

    [Fact]
    public void TheScreenShowsTabsListStatsCountersAndTheFighterWithoutErrors()
    {
        using var log = Log.Capture();
        var (host, panel, _) = Start(souls: 1234567);
        host.StepSeconds(4f); // the counter has rolled up to the balance
        var frame = new DrawFrame();
        FrameBuilder.Build(frame, Screen.width, Screen.height);
        Assert.Empty(log.errors);
        var texts = frame.commands.Where(c => c.kind == DrawCommandKind.Text).Select(c => c.text).ToList();
        Assert.Contains("1.234.567", texts);
        Assert.Contains("Range", texts);
        Assert.Contains("Equipped", texts);
        Assert.Equal(6, panel.categoryObjects.Count);
        Assert.All(panel.categoryObjects, b => Assert.NotNull(b.icon!.sprite));
        var list = World.allObjects.First(o => o.GetComponent<ItemListView>() != null).GetComponent<ItemListView>()!;
        // The list opens on the first item of the weapon kinds, in this order, with the fist on
        // show.
        Assert.Equal(["fist1", "dagger1", "sword1", "axe1", "polearm1"], list.shown.Select(t => t.id));
        Assert.Equal("fist1", GameObject.Find("Showcase")!.GetComponent<SkeletonAnimation>()!.skeleton.skin!.name);
    }

    [Fact]
    public void ANewPlayerBuysEquipsAndUpgradesByTappingTheScreen()
    {
        var (host, panel, prefs) = Start(souls: 30000);
        Tap(host, "Tile2"); // the sword
        Assert.Equal("sword1", panel.browsedItem.id);
        Assert.Equal("sword1", GameObject.Find("Showcase")!.GetComponent<SkeletonAnimation>()!.skeleton.skin!.name);
        Tap(host, "Buy");
        host.StepSeconds(0.3f);
        Tap(host, "Souls", "Panel");
        // The sword costs 1000: 30000 becomes 29000, and it is equipped by the purchase itself.
        Assert.Equal((1, "sword1", 29000), (items["sword1"].purchaseState, data.itemCategories[0].equippedItemId, EconomyManager.GetInstance().souls));
        Assert.Equal(1, prefs.GetInt("itemPurchaseStateweaponsword1"));
        // Holds when the popup is either inactive or no longer open, so one still fading out
        // passes.
        Assert.False(World.allObjects.Last(o => o.name == "BuyPopup").activeSelf && panel.buyPopup!.isOpen);
        // the counter rolls to the new balance
        host.StepSeconds(3f);
        Assert.Equal("29.000", Text("Souls", "Currencies"));

        Tap(host, "Upgrade", "P1");
        host.StepSeconds(0.3f);
        Tap(host, "Souls", "Panel");
        // Level 2 costs 5000, which leaves 24000 of the 29000.
        Assert.Equal((2, 24000), (items["sword1"].level, EconomyManager.GetInstance().souls));
        Tap(host, "Souls", "Panel"); // 10000 more for level 3
        Tap(host, "Souls", "Panel"); // 15000 for level 4: not enough, nothing changes
        // 24000 less 10000 leaves 14000, which is short of the 15000 for level 4, so level and
        // balance stay at 3 and 14000.
        Assert.Equal((3, 14000), (items["sword1"].level, EconomyManager.GetInstance().souls));

        // equipping the fist again from its tile
        panel.upgradePopup!.Close();
        // The popup gets time to close before the tiles beneath it are tapped.
        host.StepSeconds(0.5f);
        Tap(host, "Tile0");
        Tap(host, "Equip");
        Assert.Equal("fist1", data.itemCategories[0].equippedItemId);
    }
}
