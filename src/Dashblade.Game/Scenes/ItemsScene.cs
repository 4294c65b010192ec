/*
 * Assembles the item shop screen and connects its widgets to one ItemsPanel, whose methods handle
 * most of the clicks. Build makes the camera, backdrop and showcase fighter, then the panel, and
 * then calls one helper per screen region; the helpers store the controls they make in the panel's
 * fields. After that, changes arrive through the panel's events: refreshed decides whether the
 * tier stone is offered, popupsRefreshed rewrites the popups' texts, and acted becomes a short
 * message or opens the shop. Details has to run before Popups, which walks the stat rows that
 * Details created.
 */
using System.Numerics;
using Dashblade.Appearance;
using Dashblade.Art;
using Dashblade.Core;
using Dashblade.Data;
using Dashblade.Engine;
using Dashblade.Menus;
using Dashblade.Scenery;

namespace Dashblade.Scenes;

/// <summary>
/// The items screen: category tabs down the left, the showcase fighter on the street with the
/// tier buttons above it and arrows beside it, the item list in a scroll view, and the browsed
/// item's name, description, stats and actions on the right; the payment popups and the stat
/// popup over them.
/// </summary>
public static class ItemsScene
{
    public const string Name = "Items";

    static readonly Vector2 topLeft = new(0, 1);
    /// <summary>
    /// Fixed labels call this once while the screen is built and keep that text; the event handlers
    /// call it again on each refresh.
    /// </summary>
    static string T(string key) => Translator.TranslateText(key);

    public static void Build()
    {
        var camera = SceneStyle.Camera();
        camera.transform.position = new Vector2(0, StreetBackdrop.CameraY);
        SceneCommon.Add();
        // Comes before the helpers below, since they load sprites from ShopIcons paths through
        // Resources.
        ShopIcons.EnsureResources();
        BackdropSet.Create(camera.transform, camera);
        var showcase = FighterFactory.Create("Showcase", new Vector2(-5.3f, -0.4f), isShowcase: true);
        const float showcaseScale = 2.5f;
        showcase.root.transform.localScale = new Vector2(showcaseScale, showcaseScale);
        // the cape's chain hangs in world units: it grows with the figure
        showcase.cloak.lengthMultiplier = showcaseScale;
        new GameObject("Back").AddComponent<BackToMenu>();

        var canvas = UiBuilder.CreateCanvas("Canvas").transform;
        var panelObject = new GameObject("ItemsPanel");
        // The panel gets the showcase fighter's dresser and animation, so browsing and equipping
        // act on the same figure that the stat popup is given later.
        var panel = panelObject.AddComponent<ItemsPanel>(p =>
        {
            p.playerDresser = showcase.dresser;
            p.playerShowcaseAnim = showcase.anim;
        });

        TopBar(canvas, panel);
        Tabs(canvas, panel);
        Stage(canvas, panel);
        var list = MenuWidgets.List(canvas, topLeft, new Vector2(340, 600), new Vector2(540, -100));
        var listView = list.gameObject.AddComponent<ItemListView>(v =>
        {
            v.panel = panel;
            v.list = list;
        });
        // Details returns the message line because the acted handler below needs it, and it fills
        // itemStatContainers, which Popups reads in its last step.
        var message = Details(canvas, panel);
        Popups(canvas, panel, showcase);
        panel.acted += action => Tell(message, action, panel);
        // The instance is looked up when the shop is opened, not here, so the shop may be created
        // later; while there is none, the call does nothing.
        panel.shopOpener = () => ShopManager.instance?.Open();
        _ = listView;
    }

    /// <summary>
    /// Lays the bar out by hand from the left edge. With the pivot at the top left, the x offset is
    /// a widget's own left side: back covers 16 to 166, the title 180 to 330 and packs 336 to 466,
    /// so changing one width means moving those after it.
    /// </summary>
    static void TopBar(Transform canvas, ItemsPanel panel)
    {
        SceneStyle.Button(canvas, "BackButton", T("back"), topLeft, new Vector2(150, 64), new Vector2(16, -14), panel.Back).GetComponent<RectTransform>()!.pivot = topLeft;
        var title = UiBuilder.Element("Title", canvas, topLeft, new Vector2(150, 64), new Vector2(180, -14));
        title.pivot = topLeft;
        UiBuilder.AddImage(title, new Color(0.04f, 0.05f, 0.07f, 0.72f), SceneStyle.Corner, SceneStyle.edge, 2f, raycastTarget: false);
        UiBuilder.AddText(UiBuilder.Stretched("Text", title.transform), T("itemsTitle"), 40f, SceneStyle.textColor, TextAnchor.MiddleCenter, bold: true);
        var packs = SceneStyle.Button(canvas, "PacksButton", T("packs"), topLeft, new Vector2(130, 64), new Vector2(336, -14), panel.PacksClicked);
        packs.GetComponent<RectTransform>()!.pivot = topLeft;
        var play = UiBuilder.Element("PlayButton", canvas, topLeft, new Vector2(130, 64), new Vector2(476, -14));
        play.pivot = topLeft;
        UiBuilder.AddButton(play, SceneStyle.accent, T("play"), 28f, SceneStyle.background, panel.SurvivalClicked, 14f);
        var store = SceneStyle.Button(canvas, "StoreButton", T("store"), topLeft, new Vector2(130, 64), new Vector2(616, -14), panel.ShopClicked);
        store.GetComponent<RectTransform>()!.pivot = topLeft;
        MenuWidgets.CurrencyBar(canvas, new Vector2(1, 1), new Vector2(-16, -14)).souls.GetComponent<RectTransform>();
    }

    static void Tabs(Transform canvas, ItemsPanel panel)
    {
        var column = UiBuilder.Element("Categories", canvas, topLeft, new Vector2(112, 600), new Vector2(12, -100));
        column.pivot = topLeft;
        UiBuilder.AddImage(column, SceneStyle.panel, SceneStyle.Corner, SceneStyle.edge, 2f);
        // The panel is given a factory, not finished buttons: it calls this with an index for each
        // category it wants. A button is 88 high and the step is 98, which leaves a gap of 10;
        // index 5 ends at 8 + 490 + 88 = 586, so six fit in the 600 high column. Each is created
        // inactive and stays hidden until it is switched on elsewhere.
        panel.categoryButtonTemplate = i =>
        {
            var rt = UiBuilder.Element("Category" + i, column.transform, new Vector2(0.5f, 1), new Vector2(96, 88), new Vector2(0, -8 - i * 98), active: false);
            rt.pivot = new Vector2(0.5f, 1);
            var bg = UiBuilder.AddImage(rt, SceneStyle.panelRaised, 12f, SceneStyle.edge, 2f);
            var icon = UiBuilder.Element("Icon", rt.transform, new Vector2(0.5f, 0.5f), new Vector2(60, 60), Vector2.Zero).gameObject.AddComponent<Image>(img =>
            {
                img.preserveAspect = true;
                img.raycastTarget = false;
            });
            var button = rt.gameObject.AddComponent<CategoryButton>(b =>
            {
                b.bg = bg;
                b.icon = icon;
                b.normalBg = SceneStyle.panelRaised;
                b.activatedBg = SceneStyle.accent;
            });
            rt.gameObject.AddComponent<Button>().onClick.AddListener(button.ButtonPressed);
            return button;
        };
    }

    /// <summary>
    /// Places the controls around the fighter and gives the panel its tier buttons in tier order,
    /// so the array index equals the number passed to ChangeTier.
    /// </summary>
    static void Stage(Transform canvas, ItemsPanel panel)
    {
        // tier buttons over the fighter
        var buttons = new List<TierButton>();
        for (var i = 0; i < 4; i++)
        {
            // A for loop shares one variable among its closures, so the click handler needs this
            // copy; with i itself, each button would ask for tier 4 after the loop ended.
            var tier = i;
            var rt = UiBuilder.Element("Tier" + i, canvas, topLeft, new Vector2(84, 60), new Vector2(140 + i * 96, -100));
            rt.pivot = topLeft;
            var image = UiBuilder.AddImage(rt, TierButton.inactiveImage, 12f, SceneStyle.edge, 2f);
            // Tiers count from 0 in code and from 1 on screen: tier 0 reads "T1".
            var label = UiBuilder.Label(rt.transform, "Label", "T" + (i + 1), 28f, Color.white, TextAnchor.MiddleCenter, bold: true);
            var lockRt = UiBuilder.Element("Lock", rt.transform, new Vector2(0.5f, 0.5f), new Vector2(34, 34), Vector2.Zero);
            lockRt.gameObject.AddComponent<Image>(img =>
            {
                img.sprite = Resources.Load<Sprite>(ShopIcons.LockPath);
                img.preserveAspect = true;
                img.raycastTarget = false;
            });
            var b = rt.gameObject.AddComponent<TierButton>(t =>
            {
                t.image = image;
                t.text = label;
                t.lockObj = lockRt.gameObject;
            });
            rt.gameObject.AddComponent<Button>().onClick.AddListener(() => panel.ChangeTier(tier));
            buttons.Add(b);
        }
        panel.tierButtons = buttons.ToArray();

        // arrows beside the fighter
        foreach (var (side, x, label) in new[] { (-1, 140f, "<"), (1, 460f, ">") })
        {
            var rt = UiBuilder.Element(side < 0 ? "Previous" : "Next", canvas, new Vector2(0, 0.5f), new Vector2(64, 96), new Vector2(x, -40));
            rt.pivot = new Vector2(0, 0.5f);
            UiBuilder.AddButton(rt, SceneStyle.panel, label, 44f, SceneStyle.textColor, () => panel.ChangeItem(side), 14f, SceneStyle.edge);
        }
        var dress = SceneStyle.Button(canvas, "DressAll", T("equipped"), new Vector2(0, 0), new Vector2(0, 0), new Vector2(-1000, -1000), panel.Dress);
        dress.gameObject.SetActive(false);
    }

    /// <summary>
    /// Builds the details box and hands its texts, stat rows and buttons to the panel, which fills
    /// them in later; that is why most texts start empty. The mastery line and the message line
    /// belong to the canvas, not to the box, and only the message line is returned.
    /// </summary>
    static MessageLine Details(Transform canvas, ItemsPanel panel)
    {
        var box = UiBuilder.Element("Details", canvas, new Vector2(1, 1), new Vector2(392, 600), new Vector2(-12, -100));
        box.pivot = new Vector2(1, 1);
        SceneStyle.Panel(box);
        var name = UiBuilder.Element("Name", box.transform, topLeft, new Vector2(360, 44), new Vector2(16, -12));
        name.pivot = topLeft;
        panel.itemNameText = UiBuilder.AddText(name, "", 30f, SceneStyle.textColor, TextAnchor.MiddleLeft, bold: true).AsView();
        var description = UiBuilder.Element("Description", box.transform, topLeft, new Vector2(360, 120), new Vector2(16, -60));
        description.pivot = topLeft;
        panel.itemDescriptionText = UiBuilder.AddText(description, "", 21f, SceneStyle.dimText, TextAnchor.UpperLeft).AsView();

        var stats = new List<ItemStat>();
        for (var i = 0; i < 4; i++)
        {
            // Rows are 52 high at a step of 58: the first starts 186 below the top of the box and
            // the fourth at 186 + 174 = 360, ending at 412.
            var rt = UiBuilder.Element("Stat" + i, box.transform, topLeft, new Vector2(360, 52), new Vector2(16, -186 - i * 58));
            rt.pivot = topLeft;
            UiBuilder.AddImage(rt, SceneStyle.panelRaised, 10f);
            var icon = UiBuilder.Element("Icon", rt.transform, new Vector2(0, 0.5f), new Vector2(40, 40), new Vector2(8, 0));
            icon.pivot = new Vector2(0, 0.5f);
            var iconImage = icon.gameObject.AddComponent<Image>(img =>
            {
                img.preserveAspect = true;
                img.raycastTarget = false;
            });
            var label = UiBuilder.Element("Name", rt.transform, new Vector2(0, 0.5f), new Vector2(220, 40), new Vector2(58, 0));
            label.pivot = new Vector2(0, 0.5f);
            var labelText = UiBuilder.AddText(label, "", 22f, SceneStyle.textColor, TextAnchor.MiddleLeft);
            var value = UiBuilder.Element("Value", rt.transform, new Vector2(1, 0.5f), new Vector2(90, 40), new Vector2(-12, 0));
            value.pivot = new Vector2(1, 0.5f);
            var valueText = UiBuilder.AddText(value, "", 26f, SceneStyle.accent, TextAnchor.MiddleRight, bold: true);
            var stat = rt.gameObject.AddComponent<ItemStat>(s =>
            {
                s.icon = iconImage;
                // The view keeps the row itself, not its id, so it can read whichever id the row
                // holds each time a value is written.
                s.value = new StatValueView(valueText, labelText, s);
            });
            // The row's popup is not assigned yet at this point; Popups sets it once the stat
            // popup exists.
            rt.gameObject.AddComponent<Button>().onClick.AddListener(stat.OnButtonClick);
            stats.Add(stat);
        }
        panel.itemStatContainers = stats.ToArray();

        var masteryRt = UiBuilder.Element("Mastery", canvas, new Vector2(0, 0), new Vector2(180, 40), new Vector2(140, 20));
        masteryRt.pivot = Vector2.Zero;
        UiBuilder.AddImage(masteryRt, new Color(0.04f, 0.05f, 0.07f, 0.72f), 12f, SceneStyle.edge, 2f, raycastTarget: false);
        var masteryText = UiBuilder.AddText(UiBuilder.Stretched("Text", masteryRt.transform, 12, 0, 12, 0), "", 22f, SceneStyle.textColor, TextAnchor.MiddleCenter, bold: true);
        // The panel writes only the value; the wrapper puts the translated word in front of it.
        panel.scoreMultiplierText = new PrefixedText(masteryText, T("mastery") + " ");

        var message = UiBuilder.Element("Message", canvas, topLeft, new Vector2(380, 40), new Vector2(140, -172));
        message.pivot = topLeft;
        UiBuilder.AddImage(message, new Color(0.04f, 0.05f, 0.07f, 0.8f), 12f, raycastTarget: false);
        var messageLine = message.gameObject.AddComponent<MessageLine>(m => m.text = UiBuilder.AddText(UiBuilder.Stretched("Text", message.transform), "", 22f, SceneStyle.gold, TextAnchor.MiddleCenter, bold: true));
        // Starts hidden so that no empty box covers the stage before there is a message to show.
        message.gameObject.SetActive(false);

        // actions along the bottom of the panel
        Vector2 bottom = new(0.5f, 0);
        // Buy, Equip and Equipped have the same place and size, so they are alternatives: the
        // panel gets a reference to each, and showing two together would stack them.
        var buy = UiBuilder.Element("Buy", box.transform, bottom, new Vector2(360, SceneStyle.ButtonHeight), new Vector2(0, 16));
        UiBuilder.AddButton(buy, SceneStyle.accent, T("buy"), 30f, SceneStyle.background, panel.OpenBuyPopup, 14f);
        panel.buyButton = buy.gameObject;
        var equip = UiBuilder.Element("Equip", box.transform, bottom, new Vector2(360, SceneStyle.ButtonHeight), new Vector2(0, 16));
        UiBuilder.AddButton(equip, SceneStyle.accent, T("equip"), 30f, SceneStyle.background, panel.EquipItem, 14f);
        panel.equipButton = equip.gameObject;
        var equipped = UiBuilder.Element("Equipped", box.transform, bottom, new Vector2(360, SceneStyle.ButtonHeight), new Vector2(0, 16));
        UiBuilder.AddImage(equipped, SceneStyle.panelRaised, 14f, SceneStyle.accent, 2f);
        UiBuilder.Label(equipped.transform, "Label", T("equipped"), 26f, SceneStyle.accent, TextAnchor.MiddleCenter, bold: true);
        panel.playButtons = equipped.gameObject;

        // the upgrade area above them: P1 upgrade (+ tier stone), P2 next tier at the top level, P3 upgrade + next tier, P4 top level
        var area = UiBuilder.Element("Upgrades", box.transform, bottom, new Vector2(360, 64), new Vector2(0, 16 + SceneStyle.ButtonHeight + 10));
        // P1 to P4 each fill the whole upgrade area, so they too are alternatives and not parts
        // shown side by side.
        var p1 = UiBuilder.Stretched("P1", area.transform);
        // The x and width pairs share out the 360 wide area with a gap of 8: here 220 + 8 + 132,
        // and in P3 176 + 8 + 176.
        SmallButton(p1.transform, "Upgrade", T("upgrade"), 0, 220, panel.UpgradeButtonPressed);
        var tierStone = SmallButton(p1.transform, "TierStone", "", 228, 132, panel.TierUpgradeButtonPressed);
        var tierStoneIcon = StoneIcon(tierStone.transform, 9);
        // StoneIcon centres its image at 48 by 48; this moves it to the button's left side at 44
        // by 44 and leaves the right side for the tier label.
        tierStoneIcon.GetComponent<RectTransform>()!.Pin(new Vector2(0, 0.5f), new Vector2(44, 44), new Vector2(10, 0));
        var tierStoneLabel = UiBuilder.AddText(UiBuilder.Element("Label", tierStone.transform, new Vector2(1, 0.5f), new Vector2(72, 44), new Vector2(-8, 0)), "", 26f, SceneStyle.textColor, TextAnchor.MiddleCenter, bold: true);
        tierStoneLabel.GetComponent<RectTransform>()!.pivot = new Vector2(1, 0.5f);
        var p2 = UiBuilder.Stretched("P2", area.transform);
        SmallButton(p2.transform, "NextTier", T("nextTier"), 0, 360, panel.NextTierButtonPressed);
        var p3 = UiBuilder.Stretched("P3", area.transform);
        SmallButton(p3.transform, "Upgrade", T("upgrade"), 0, 176, panel.UpgradeButtonPressed);
        SmallButton(p3.transform, "NextTier", T("nextTier"), 184, 176, panel.NextTierButtonPressed);
        var p4 = UiBuilder.Stretched("P4", area.transform);
        UiBuilder.Label(p4.transform, "Label", T("maxLevel"), 24f, SceneStyle.dimText, TextAnchor.MiddleCenter, bold: true);
        // The area itself comes first, so the index matches the panel's number: 1 is P1 and 4 is
        // P4. Keep this order when adding a panel.
        panel.upgradePanels = [area.gameObject, p1.gameObject, p2.gameObject, p3.gameObject, p4.gameObject];
        // the tier stone is offered only where a tier is locked within its reach
        var stoneObject = tierStone.gameObject;
        panel.refreshed += () =>
        {
            // The initialized test comes first so that browsedItem is not read before the panel is
            // ready. The item must be in purchase state 1, and its locked tier must be above 0; a
            // result of 0 or less means there is nothing to offer.
            var offered = panel.initialized && panel.browsedItem.purchaseState == 1 && panel.browsedItem.GetLockedTier() > 0;
            stoneObject.SetActive(offered);
            // The locked tier counts from 0, so a result of 2 is shown as "T3". The label is left
            // alone while the button is hidden.
            if (offered) tierStoneLabel.text = "T" + (panel.browsedItem.GetLockedTier() + 1);
        };
        return messageLine;
    }

    /// <summary>
    /// Puts a button's left edge at x within the parent, centred vertically; its height of 64
    /// equals that of the upgrade area.
    /// </summary>
    static Button SmallButton(Transform parent, string name, string label, float x, float width, Action onClick)
    {
        var rt = UiBuilder.Element(name, parent, new Vector2(0, 0.5f), new Vector2(width, 64), new Vector2(x, 0));
        rt.pivot = new Vector2(0, 0.5f);
        return UiBuilder.AddButton(rt, SceneStyle.panelRaised, label, 24f, SceneStyle.textColor, onClick, 12f, SceneStyle.edge);
    }

    /// <summary>
    /// Shows the pack item at the given index. The sprite is chosen once, at creation, so a later
    /// change to the pack data does not alter it.
    /// </summary>
    static Image StoneIcon(Transform parent, int stone)
    {
        var rt = UiBuilder.Element("Stone", parent, new Vector2(0.5f, 0.5f), new Vector2(48, 48), Vector2.Zero);
        return rt.gameObject.AddComponent<Image>(img =>
        {
            // Index 9 needs at least ten pack items; with fewer, the image is left without a
            // sprite instead of reading past the end of the list.
            img.sprite = SetupManager.data.packItems.Count > stone ? Resources.Load<Sprite>(ShopIcons.StonePath + SetupManager.data.packItems[stone].id) : null;
            img.preserveAspect = true;
            img.raycastTarget = false;
        });
    }

    /// <summary>
    /// Builds the payment popups and the stat popup. Each payment block creates its window, gives
    /// its controls to the popup or the panel, and subscribes to popupsRefreshed, so shortage lines
    /// and amounts owned are worked out again from the current item and balance each time that
    /// event fires.
    /// </summary>
    static void Popups(Transform canvas, ItemsPanel panel, FighterParts showcase)
    {
        // buy with souls
        var buy = MenuWidgets.Modal<BuyPopup>(canvas, "BuyPopup", new Vector2(560, 340), "", out var buyPanel);
        var (buyButton, buyAmount) = Choice(buyPanel, "Souls", new Vector2(0, 20), soul: true, () => panel.BuyWithSoul());
        // Buttons and amounts are parallel lists: an amount belongs to the button at the same
        // index. This popup has one way to pay, so each holds one entry.
        buy.buttons = [buyButton.AsView()];
        buy.amounts = [buyAmount.AsView()];
        MenuWidgets.BottomButton(buyPanel, "Close", T("close"), 260, 0, buy.Close);
        panel.buyPopup = buy;
        var buyShort = ShortLine(buyPanel, new Vector2(0, -46));
        panel.popupsRefreshed += () =>
        {
            var item = panel.browsedItem;
            var price = ItemPrices.Soul(item);
            // The line shows only for an item in purchase state 0 with a price of 0 or more. At a
            // price of 500, 300 souls bring it up and exactly 500 clear it; a negative price keeps
            // it empty.
            buyShort.text = item.purchaseState == 0 && price >= 0 && EconomyManager.GetInstance().souls < price ? T("notEnoughSouls") : "";
        };

        // buy with jade
        var jade = MenuWidgets.Modal<PopUp>(canvas, "BuyWithJadePopup", new Vector2(560, 340), T("buy"), out var jadePanel);
        var (jadeButton, jadeAmount) = Choice(jadePanel, "Jade", new Vector2(0, 20), soul: false, () => panel.BuyWithJade());
        panel.jadeBuyButton = jadeButton.AsView();
        panel.jadePopupPriceAmount = jadeAmount.AsView();
        var jadeClose = MenuWidgets.BottomButton(jadePanel, "Close", T("close"), 230, -130, jade.Close);
        var jadeStore = MenuWidgets.BottomButton(jadePanel, "Store", T("store"), 230, 130, () => ShopManager.instance?.Open(), accent: true);
        panel.buyWithJadePopup = jade;
        var jadeShort = ShortLine(jadePanel, new Vector2(0, -46));
        panel.popupsRefreshed += () =>
        {
            // short of jade: the store is offered beside the closing button
            var item = panel.browsedItem;
            // Unlike the soul price above, a jade price of 0 rules out a shortage from the start,
            // as does any purchase state other than 0.
            var isShort = item.purchaseState == 0 && item.jadePrice > 0 && EconomyManager.GetInstance().jades < item.jadePrice;
            jadeShort.text = isShort ? T("notEnoughJade") : "";
            jadeStore.gameObject.SetActive(isShort);
            // With the store button hidden, the closing button moves to the middle. With both
            // shown they sit at -130 and 130, and at 230 wide each that leaves a gap of 30.
            jadeClose.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(isShort ? -130 : 0, 28);
        };
        // The item name replaces the title that the window was created with, but only while it is
        // open; a window without a title is skipped.
        panel.popupsRefreshed += () => { if (jade.isOpen && jade.title != null) jade.title.text = T(panel.browsedItem.id + "Name"); };

        // upgrade: souls or stones
        var upgrade = MenuWidgets.Modal<BuyPopup>(canvas, "UpgradePopup", new Vector2(640, 400), "", out var upgradePanel);
        // The flag picks the payment: true pays for the upgrade with souls, false with stones. At
        // 270 wide and 150 to either side of the middle, the two choices are 30 apart.
        var (soulButton, soulAmount) = Choice(upgradePanel, "Souls", new Vector2(-150, 40), soul: true, () => panel.UpgradeItem(true), 270);
        var stoneRt = UiBuilder.Element("Stones", upgradePanel.transform, new Vector2(0.5f, 0.5f), new Vector2(270, 96), new Vector2(150, 40));
        // Built by hand because Choice draws a soul or jade gem, while this button needs an image
        // that the panel can set to the stone in question.
        var stoneButton = UiBuilder.AddButton(stoneRt, SceneStyle.accent, "", 28f, SceneStyle.background, () => panel.UpgradeItem(false), 14f);
        var stoneImage = UiBuilder.Element("Stone", stoneRt.transform, new Vector2(0, 0.5f), new Vector2(56, 56), new Vector2(16, 0));
        stoneImage.pivot = new Vector2(0, 0.5f);
        panel.upgradeStoneImage = stoneImage.gameObject.AddComponent<Image>(img =>
        {
            img.preserveAspect = true;
            img.raycastTarget = false;
        });
        var stoneAmount = UiBuilder.AddText(UiBuilder.Element("Amount", stoneRt.transform, new Vector2(1, 0.5f), new Vector2(180, 60), new Vector2(-12, 0), true), "", 30f, SceneStyle.background, TextAnchor.MiddleRight, bold: true);
        stoneAmount.GetComponent<RectTransform>()!.pivot = new Vector2(1, 0.5f);
        var have = UiBuilder.AddText(UiBuilder.Element("Have", upgradePanel.transform, new Vector2(0.5f, 0.5f), new Vector2(560, 32), new Vector2(0, -36)), "", 22f, SceneStyle.dimText);
        // Souls come first and stones second in both lists; swapping one list alone would put each
        // price on the wrong button.
        upgrade.buttons = [soulButton.AsView(), stoneButton.AsView()];
        upgrade.amounts = [soulAmount.AsView(), stoneAmount.AsView()];
        MenuWidgets.BottomButton(upgradePanel, "Close", T("close"), 260, 0, upgrade.Close);
        panel.upgradePopup = upgrade;
        var upgradeShort = ShortLine(upgradePanel, new Vector2(0, -70));
        panel.popupsRefreshed += () =>
        {
            // A closed popup needs no new texts, and before the panel is initialized there is no
            // item to read, so both cases leave the old texts in place.
            if (!upgrade.isOpen || !panel.initialized) return;
            var item = panel.browsedItem;
            if (upgrade.title != null) upgrade.title.text = T(item.id + "Name") + "  " + T("LVL") + item.level;
            // UpgradeStone(item) is the stone itself, with the amount owned, while
            // UpgradeStones(item) further down is the number the upgrade costs.
            have.text = $"{T("youHave")}{ItemPrices.UpgradeStone(item).amount} {T(ItemPrices.UpgradeStone(item).id + "Name")}";
            var souls = ItemPrices.UpgradeSouls(item);
            // Each payment is judged separately, so the line can name souls, stones, both joined
            // by " / ", or nothing. At the top level neither is added, since there is no upgrade
            // left to pay for, and a soul price of 0 or less counts as no shortage.
            var shortOf = new List<string>();
            if (item.level < item.maxLevel && souls > 0 && EconomyManager.GetInstance().souls < souls) shortOf.Add(T("notEnoughSouls"));
            if (item.level < item.maxLevel && ItemPrices.UpgradeStone(item).amount < ItemPrices.UpgradeStones(item)) shortOf.Add(T("notEnoughStones"));
            upgradeShort.text = string.Join(" / ", shortOf);
        };

        // tier stone
        var tier = MenuWidgets.Modal<PopUp>(canvas, "TierUpgradePopup", new Vector2(600, 380), "", out var tierPanel);
        StoneIcon(UiBuilder.Element("StoneIcon", tierPanel.transform, new Vector2(0.5f, 0.5f), new Vector2(72, 72), new Vector2(-220, 30)).transform, 9);
        var tierText = UiBuilder.AddText(UiBuilder.Element("Text", tierPanel.transform, new Vector2(0.5f, 0.5f), new Vector2(400, 90), new Vector2(40, 40)), T("tierUnlockText"), 22f, SceneStyle.dimText, TextAnchor.MiddleLeft);
        var tierHave = UiBuilder.AddText(UiBuilder.Element("Have", tierPanel.transform, new Vector2(0.5f, 0.5f), new Vector2(520, 32), new Vector2(0, -26)), "", 22f, SceneStyle.textColor);
        var unlock = MenuWidgets.BottomButton(tierPanel, "Unlock", T("unlockTier"), 250, 130, panel.TierUpgrade, accent: true);
        MenuWidgets.BottomButton(tierPanel, "Close", T("close"), 230, -130, tier.Close);
        panel.tierUpgradeButton = unlock.AsView();
        panel.tierUpgradePopup = tier;
        panel.popupsRefreshed += () =>
        {
            // Uses the same bound as StoneIcon with index 9: with fewer than ten pack items the
            // tier stone is not read and the line stays empty.
            if (tier.isOpen && SetupManager.data.packItems.Count > 9)
                tierHave.text = $"{T("youHave")}{ItemPrices.tierStone.amount} {T(ItemPrices.tierStone.id + "Name")}";
        };
        _ = tierText;

        // stat description, beside the figure so its move shows
        var statRoot = UiBuilder.Element("StatPopup", canvas, new Vector2(1, 1), new Vector2(740, 600), new Vector2(-12, -100));
        statRoot.pivot = new Vector2(1, 1);
        SceneStyle.Panel(statRoot);
        var stat = MenuWidgets.Popup<StatDescriptionPopup>(statRoot);
        stat.title = UiBuilder.AddText(UiBuilder.Element("Title", statRoot.transform, new Vector2(0.5f, 1), new Vector2(700, 64), new Vector2(0, -16)), "", SceneStyle.TitleSize, SceneStyle.textColor, TextAnchor.MiddleCenter, bold: true).AsView();
        var picture = UiBuilder.Element("Illustration", statRoot.transform, new Vector2(0.5f, 1), new Vector2(560, 280), new Vector2(0, -92)).gameObject.AddComponent<Image>(img =>
        {
            img.preserveAspect = true;
            img.raycastTarget = false;
        });
        stat.description = UiBuilder.AddText(UiBuilder.Element("Description", statRoot.transform, new Vector2(0.5f, 1), new Vector2(660, 120), new Vector2(0, -384)), "", 24f, SceneStyle.textColor, TextAnchor.UpperCenter).AsView();
        MenuWidgets.BottomButton(statRoot, "Close", T("close"), 260, 0, stat.Close);
        // The popup works on the showcase fighter's own dresser and animation, so a move it plays
        // is seen on the figure behind it.
        stat.dresser = showcase.dresser;
        stat.anim = showcase.anim;
        stat.itemsPanel = panel;
        stat.illustrate = id =>
        {
            // Prefers a full illustration for the stat and falls back to its small icon. If
            // neither loads, the picture has no sprite.
            picture.sprite = Resources.Load<Sprite>(ShopIcons.IllustrationPath + id) ?? Resources.Load<Sprite>(ShopIcons.StatPath + id);
        };
        statRoot.gameObject.SetActive(false);
        // All rows share this one popup. The loop relies on Details having filled
        // itemStatContainers; called earlier, it would have no rows to connect.
        foreach (var row in panel.itemStatContainers) row.pop = stat;
    }

    /// <summary>A line that says what the player is short of.</summary>
    static Text ShortLine(RectTransform panel, Vector2 position) =>
        UiBuilder.AddText(UiBuilder.Element("Short", panel.transform, new Vector2(0.5f, 0.5f), new Vector2(560, 30), position), "", 22f, SceneStyle.gold, TextAnchor.MiddleCenter, bold: true);

    /// <summary>A payment choice: a large button with the currency's gem and the price.</summary>
    static (Button button, Text amount) Choice(RectTransform panel, string name, Vector2 position, bool soul, Action onClick, float width = 360)
    {
        var rt = UiBuilder.Element(name, panel.transform, new Vector2(0.5f, 0.5f), new Vector2(width, 96), position);
        var button = UiBuilder.AddButton(rt, SceneStyle.accent, "", 28f, SceneStyle.background, onClick, 14f);
        var gem = UiBuilder.Element("Gem", rt.transform, new Vector2(0, 0.5f), new Vector2(52, 52), new Vector2(16, 0));
        gem.pivot = new Vector2(0, 0.5f);
        MenuWidgets.Gem(gem, soul ? SceneStyle.gold : SceneStyle.jade, soul);
        // Taking 90 off the width keeps the text clear of the gem at any size: with 16 at the
        // right, it starts at 74, and the gem ends at 16 + 52 = 68.
        var amountRt = UiBuilder.Element("Amount", rt.transform, new Vector2(1, 0.5f), new Vector2(width - 90, 60), new Vector2(-16, 0));
        amountRt.pivot = new Vector2(1, 0.5f);
        var amount = UiBuilder.AddText(amountRt, "", 32f, SceneStyle.background, TextAnchor.MiddleRight, bold: true);
        return (button, amount);
    }

    /// <summary>
    /// Turns the outcome of a panel action into feedback: gold for a shortage, the accent colour
    /// for a success. An action without a case here passes silently.
    /// </summary>
    static void Tell(MessageLine message, ItemAction action, ItemsPanel panel)
    {
        switch (action)
        {
            case ItemAction.ShortOfSouls: message.Show(T("notEnoughSouls"), SceneStyle.gold); break;
            case ItemAction.ShortOfStones: message.Show(T("notEnoughStones"), SceneStyle.gold); break;
            // Being short of jade opens the shop instead of showing a message, so the player can
            // get more at once.
            case ItemAction.ShortOfJade: panel.ShopClicked(); break;
            case ItemAction.Bought: message.Show(T("bought"), SceneStyle.accent); break;
            case ItemAction.Upgraded: message.Show(T("upgraded"), SceneStyle.accent); break;
            case ItemAction.TierUnlocked: message.Show(T("tierUnlocked"), SceneStyle.accent); break;
        }
    }

    /// <summary>A stat row's value text that also names the row's stat.</summary>
    sealed class StatValueView(Text valueText, Text label, ItemStat row) : ITextView
    {
        public string text
        {
            get => valueText.text;
            set
            {
                valueText.text = value;
                // The name is refreshed only when a value is written, so the row's id has to be
                // set before its value; otherwise the label keeps the previous stat's name. An
                // empty id leaves the label as it is.
                if (row.id.Length > 0) label.text = Translator.TranslateText(row.id + "Name");
            }
        }
    }

    sealed class PrefixedText(Text target, string prefix) : ITextView
    {
        /// <summary>
        /// Assign the bare value: reading gives the text with its prefix, and writing that back
        /// would repeat the prefix.
        /// </summary>
        public string text { get => target.text; set => target.text = prefix + value; }
    }
}
