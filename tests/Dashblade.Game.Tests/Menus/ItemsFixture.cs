using System.Numerics;
using Dashblade.Appearance;
using Dashblade.Data;
using Dashblade.Engine;
using Dashblade.Game.Tests.Data;
using Dashblade.Menus;
using static Dashblade.Data.SetupManager;

namespace Dashblade.Game.Tests.Menus;

/// <summary>
/// Starts out interactable, so a test that finds it off knows that the code under test turned it
/// off.
/// </summary>
sealed class FakeButton : IButtonView
{
    public bool interactable { get; set; } = true;
}

/// <summary>
/// An items screen over the shipped catalogue and a given store, with plain views: tier
/// buttons, stat rows, the action objects, the four payment popups and a showcase figure.
/// </summary>
sealed class ItemsFixture
{
    public readonly HeadlessHost host;
    public readonly ItemsPanel panel;
    public readonly FighterParts showcase;
    public readonly FakeText name = new(), description = new(), mastery = new(), jadePrice = new();
    public readonly FakeButton jadeBuy = new(), tierStoneButton = new();
    public readonly BuyPopup buyPopup, upgradePopup;
    public readonly PopUp jadePopup, tierPopup;
    public readonly StatDescriptionPopup statPopup;
    public readonly List<ItemAction> actions = new();

    public ItemsFixture(IPreferences? prefs = null, int souls = 0, int jades = 0)
    {
        // Comes first because the wallet, the figure and the popups below are made in the started
        // host.
        host = ProfileFixture.Start(prefs);
        var wallet = EconomyManager.GetInstance();
        wallet.souls = souls;
        wallet.jades = jades;
        showcase = FighterFactory.Create("Showcase", Vector2.Zero, isShowcase: true);
        buyPopup = Popup<BuyPopup>("BuyPopup", choices: 1);
        // Two choices, read by the tests as souls at index 0 and stones at index 1. The buy popup
        // has the soul price alone, as jade has its own popup.
        upgradePopup = Popup<BuyPopup>("UpgradePopup", choices: 2);
        jadePopup = Popup<PopUp>("JadePopup");
        tierPopup = Popup<PopUp>("TierPopup");
        statPopup = Popup<StatDescriptionPopup>("StatPopup");
        statPopup.dresser = showcase.dresser;
        statPopup.anim = showcase.anim;
        var go = new GameObject("ItemsPanel");
        panel = go.AddComponent<ItemsPanel>(p =>
        {
            p.tierButtons = Enumerable.Range(0, 4).Select(TierButton).ToArray();
            p.itemStatContainers = Enumerable.Range(0, 4).Select(i => new GameObject("Stat" + i).AddComponent<ItemStat>(s =>
            {
                s.value = new FakeText();
                s.pop = statPopup;
            })).ToArray();
            p.itemNameText = name;
            p.itemDescriptionText = description;
            p.scoreMultiplierText = mastery;
            p.buyButton = new GameObject("Buy");
            p.equipButton = new GameObject("Equip");
            p.playButtons = new GameObject("Play");
            p.upgradePanels = Enumerable.Range(0, 5).Select(i => new GameObject("P" + i)).ToArray();
            p.playerDresser = showcase.dresser;
            p.playerShowcaseAnim = showcase.anim;
            p.buyPopup = buyPopup;
            p.upgradePopup = upgradePopup;
            p.buyWithJadePopup = jadePopup;
            p.tierUpgradePopup = tierPopup;
            p.jadeBuyButton = jadeBuy;
            p.jadePopupPriceAmount = jadePrice;
            p.tierUpgradeButton = tierStoneButton;
        });
        // The popup and the panel refer to each other, so this link has to wait until the panel
        // exists.
        statPopup.itemsPanel = panel;
        // Records what the panel reports in order, so a test finds the latest outcome at
        // actions[^1].
        panel.acted += actions.Add;
        // The panel is not ready straight after it is added. Stepping gives it time to initialize,
        // and the check below stops a test from running on a half-built panel.
        host.StepSeconds(0.2f);
        Assert.True(panel.initialized);
    }

    static TierButton TierButton(int i)
    {
        var go = new GameObject("Tier" + i);
        var label = new GameObject("Label", go.transform);
        var lockMark = new GameObject("Lock", go.transform);
        return go.AddComponent<TierButton>(b =>
        {
            b.image = go.AddComponent<Image>();
            b.text = label.AddComponent<Text>();
            b.lockObj = lockMark;
        });
    }

    /// <summary>
    /// Created inactive, as a closed popup is. A BuyPopup also gets one button and one amount text
    /// per choice, at matching indexes; for other popups the choices count has no effect.
    /// </summary>
    static T Popup<T>(string name, int choices = 0) where T : PopUp, new() =>
        new GameObject(name, active: false).AddComponent<T>(p =>
        {
            p.canvasGroup = new FakeCanvasGroup();
            p.title = new FakeText();
            p.description = new FakeText();
            if (p is BuyPopup b)
            {
                b.buttons = Enumerable.Range(0, choices).Select(_ => (IButtonView)new FakeButton()).ToArray();
                b.amounts = Enumerable.Range(0, choices).Select(_ => (ITextView)new FakeText()).ToArray();
            }
        });

    public static EconomyManager wallet => EconomyManager.GetInstance();
    public static ItemCategory Category(int index) => data.itemCategories[index];
    public static PackItem Stone(int index) => data.packItems[index];

    /// <summary>Browses an item by category, then tier and position the way the screen's buttons do.</summary>
    public Item Browse(int category, int position, int tier = 0)
    {
        // The tier is chosen before the position, because the position counts within the tier on
        // show. Selecting can leave the panel on another tier, so the tier is set again if it
        // differs. The result is whatever the panel ended on, which for a locked tier need not be
        // the item asked for.
        panel.ChangeCategory(category);
        panel.ChangeTier(tier);
        panel.SelectItem(position);
        if (panel.currentTier != tier) panel.ChangeTier(tier);
        return panel.browsedItem;
    }

    /// <summary>
    /// Takes a tier counted from 1, unlike Browse, which counts from 0: Weapon(2, 1) reads
    /// tier[0][2].
    /// </summary>
    public static Item Weapon(int kind, int tier) => Category(0).tier[tier - 1][kind];

    /// <summary>
    /// Changes the item directly, without payment, equipping or a write to the store. A panel
    /// already showing the item needs UpdateItem afterwards to reflect it.
    /// </summary>
    public static void Own(Item item, int level = 1)
    {
        item.purchaseState = 1;
        item.level = level;
    }

    /// <summary>
    /// The cast holds because Popup fills the buttons with FakeButton.
    /// </summary>
    public FakeButton Choice(BuyPopup popup, int i) => (FakeButton)popup.buttons[i];
    public string Amount(BuyPopup popup, int i) => popup.amounts[i].text;

    public bool Shown(GameObject? go) => go != null && go.activeSelf;

    /// <summary>"P0:" and which of P1 to P4 are shown (they sit inside P0), or "-:" when P0 is hidden.</summary>
    public string UpgradeArea() =>
        Shown(panel.upgradePanels[0]) ? "P0:" + string.Concat(Enumerable.Range(1, 4).Where(p => Shown(panel.upgradePanels[p])).Select(p => "P" + p)) : "-:";
}
