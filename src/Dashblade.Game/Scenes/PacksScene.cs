/*
 * Builds the object tree of the pack-opening scene in code and hands references to what it makes
 * to PacksPanel, PackButton, PackItemObject and PackReveal. Build runs once from top to bottom:
 * resources and shared services first, then the canvas, cards, stone list, popups and reward
 * panel, and the main panel is activated last. Taps go from the buttons to methods or callbacks on
 * those components. Values that change later, such as mute, colours and the reward title, are not
 * pushed here: EveryFrame steps poll the SetupManager data, the panel and the reveal each frame.
 */
using System.Globalization;
using System.Numerics;
using Dashblade.Art;
using Dashblade.Core;
using Dashblade.Data;
using Dashblade.Engine;
using Dashblade.Menus;
using Dashblade.Scenery;
using static Dashblade.Data.SetupManager;

namespace Dashblade.Scenes;

/// <summary>
/// The packs screen: a top bar (back, title, balances, store), one card per pack (picture,
/// contents, held count, open and buy), the player's stones in a list, the buy offer, the stone
/// description and the reward panel where a pack opens.
/// </summary>
public static class PacksScene
{
    public const string Name = "Packs";

    static string T(string key) => Translator.TranslateText(key);

    /// <summary>
    /// The order matters: each helper takes objects made by the ones before it, and the panel's
    /// fields are filled before it is activated.
    /// </summary>
    public static void Build()
    {
        // These come before the cards and the reward panel, which look up sprites by PackArt names
        // through Resources.Load.
        PackArt.EnsureResources();
        ShopIcons.EnsureResources();
        SceneStyle.Camera();
        // Runs ProcessServices.Ensure, which creates the SetupManager, the AudioManager and the
        // store, so it has to come before the code below that reads data or translated text.
        SceneCommon.Add();
        new GameObject("Back").AddComponent<BackToMenu>();

        var canvas = UiBuilder.CreateCanvas("Canvas");
        var root = canvas.transform;
        // Stays inactive until the end of Build, so that the panel does not go live with its
        // buttons, popups and callbacks still unset.
        var panelObject = new GameObject("PacksPanel", root, active: false);
        panelObject.AddComponent<RectTransform>(r => r.Stretch());
        var panel = panelObject.AddComponent<PacksPanel>();
        var openSource = panelObject.AddComponent<AudioSource>(s => s.volume = 0.8f);
        // A second source on its own child object gives the reveal sound its own volume, 0.6
        // against 0.8 for the opening sound, and lets the two overlap.
        var revealSource = new GameObject("RevealSource", panelObject.transform).AddComponent<AudioSource>(s => s.volume = 0.6f);
        panel.audioSource = openSource;

        TopBar(panelObject.transform, panel);
        // The array order is the pack order: entry i is the card for data.packs[i], and the card
        // passes the same i to its PackButton.
        panel.packButtons = Enumerable.Range(0, data.packs.Count).Select(i => Card(panelObject.transform, panel, i)).ToArray();
        // Made before the stone list because every row keeps a reference to this one popup. Like
        // the other popups it hangs from the canvas root, not from the panel.
        var stonePopup = InfoPopup(root);
        panel.smallPackItems = StoneList(panelObject.transform, stonePopup);
        panel.buyPackPopup = BuyPopup(root, panel);
        var reward = RewardPanel(root, panel, revealSource);
        panel.RewardPanel = reward;

        // Polling keeps both sources in step with the sound setting even if it changes while this
        // screen is open.
        panelObject.AddComponent<EveryFrame>(e => e.step = () =>
        {
            // Looked up only while the field is null, so a clip that was found is kept and a
            // missing one is asked for again on the next frame.
            panel.packOpenedClip ??= SoundLibrary.Clip(SoundLibrary.PackOpen, 0);
            // With no live AudioManager sound counts as on, so the scene can still be heard
            // without that service.
            var soundOn = !AudioManager.instance.IsAlive() || AudioManager.instance.soundOn;
            openSource.mute = revealSource.mute = !soundOn;
        });
        // The store is looked up at the moment of the call, not at build time. Without a live
        // ShopManager the request only leaves a log line.
        panel.openStore = () =>
        {
            if (ShopManager.instance.IsAlive()) ShopManager.instance.Open();
            else Log.Info("Not enough jade for this pack; no store here");
        };
        // Must stay the last step: everything above fills fields that the panel may use as soon as
        // it is active.
        panelObject.SetActive(true);
    }

    // ---- top bar ------------------------------------------------------------------------

    static void TopBar(Transform parent, PacksPanel panel)
    {
        SceneStyle.Button(parent, "BackButton", T("back"), new Vector2(0, 1), new Vector2(170, SceneStyle.ButtonHeight), new Vector2(24, -16), panel.BackButtonPressed);
        var title = UiBuilder.Element("Title", parent, new Vector2(0.5f, 1), new Vector2(500, 80), new Vector2(-90, -12));
        UiBuilder.AddText(title, T("packsTitle"), SceneStyle.TitleSize, SceneStyle.textColor, TextAnchor.MiddleCenter, bold: true);

        // The offset of 96 leaves room for the store button on the right: 24 of margin plus 64 of
        // button is 88, which leaves a gap of 8.
        MenuWidgets.CurrencyBar(parent, new Vector2(1, 1), new Vector2(-96, -20));
        var store = UiBuilder.Element("StoreButton", parent, new Vector2(1, 1), new Vector2(64, 64), new Vector2(-24, -20));
        UiBuilder.AddButton(store, SceneStyle.jade, "+", 40f, SceneStyle.background, panel.ShopClicked, 14f);
    }

    // ---- pack cards ---------------------------------------------------------------------

    const float CardWidth = 212, CardHeight = 600, CardGap = 12, CardsLeft = 24, CardsTop = 104;

    /// <summary>
    /// Makes the card for one index into data.packs and returns its PackButton with all the fields
    /// used here filled in. Cards stand 224 apart (212 wide plus a gap of 12), so index 2 starts at
    /// 24 + 2 * 224 = 472. The stone list begins at 924, which leaves room for four cards.
    /// </summary>
    static PackButton Card(Transform parent, PacksPanel panel, int index)
    {
        // The frame step below keeps this reference and reads its amount anew each frame, while
        // the sale state is read only once, at the end of this method.
        var pack = data.packs[index];
        var card = UiBuilder.Element("Pack" + index, parent, new Vector2(0, 1), new Vector2(CardWidth, CardHeight),
            new Vector2(CardsLeft + index * (CardWidth + CardGap), -CardsTop));
        SceneStyle.Panel(card);
        var tint = PackArt.Tint(index);
        var band = UiBuilder.Element("Band", card.transform, new Vector2(0.5f, 1), new Vector2(CardWidth - 4, 168), new Vector2(0, -2));
        UiBuilder.AddImage(band, tint.WithAlpha(0.16f), SceneStyle.Corner - 2, raycastTarget: false);

        var art = UiBuilder.Element("Art", card.transform, new Vector2(0.5f, 1), new Vector2(104, 146), new Vector2(0, -12));
        var artImage = UiBuilder.AddImage(art, Color.white, raycastTarget: false);
        artImage.sprite = Resources.Load<Sprite>(PackArt.Prefix + index);
        artImage.preserveAspect = true;

        var name = UiBuilder.Element("Name", card.transform, new Vector2(0.5f, 1), new Vector2(CardWidth - 16, 34), new Vector2(0, -166));
        UiBuilder.AddText(name, T("pack" + index + "Name"), 26f, SceneStyle.textColor, TextAnchor.MiddleCenter, bold: true);
        var contents = UiBuilder.Element("Contents", card.transform, new Vector2(0.5f, 1), new Vector2(CardWidth - 20, 230), new Vector2(0, -202));
        // The key for index 0 is "pack0Description". It is checked first, so a pack without such
        // an entry shows an empty text and the key never reaches the translator.
        var contentsKey = "pack" + index + "Description";
        UiBuilder.AddText(contents, languageData.ContainsKey(contentsKey) ? T(contentsKey) : "", 20f, SceneStyle.dimText, TextAnchor.UpperCenter);

        var held = UiBuilder.Element("Held", card.transform, new Vector2(0.5f, 0), new Vector2(CardWidth - 20, 34), new Vector2(0, 164));
        UiBuilder.AddText(held, T("packsHeld"), 24f, SceneStyle.dimText, TextAnchor.MiddleLeft);
        var amount = UiBuilder.AddText(UiBuilder.Stretched("Amount", held.transform), "0", 28f, SceneStyle.textColor, TextAnchor.MiddleRight, bold: true);

        // Added before the Open and Buy buttons because their press handlers are methods of this
        // component. Its price text and buy button are made later, so those two fields are filled
        // further down.
        var button = card.gameObject.AddComponent<PackButton>(b =>
        {
            b.amountText = amount.AsView();
            b.panel = panel;
            b.index = index;
        });
        var open = UiBuilder.Element("Open", card.transform, new Vector2(0.5f, 0), new Vector2(CardWidth - 24, 64), new Vector2(0, 88));
        // The button's image is kept so that the frame step can recolour it. With no pack held,
        // the colour lies 70% of the way from the accent to the raised panel colour; the button
        // still takes presses.
        var openImage = UiBuilder.AddButton(open, SceneStyle.accent, T("packOpen"), 28f, SceneStyle.background, button.OnOpen, 14f).GetComponent<Image>()!;
        // Bright while a pack is held; muted when a press would offer to buy one.
        open.gameObject.AddComponent<EveryFrame>(e => e.step = () =>
            openImage.color = pack.amount > 0 ? SceneStyle.accent : Color.Lerp(SceneStyle.accent, SceneStyle.panelRaised, 0.7f));

        var buy = UiBuilder.Element("Buy", card.transform, new Vector2(0.5f, 0), new Vector2(CardWidth - 24, 64), new Vector2(0, 14));
        // The button's own label is empty because the word and the price are separate texts, one
        // at the left edge and one at the right.
        UiBuilder.AddButton(buy, SceneStyle.panelRaised, "", 26f, SceneStyle.textColor, button.OnBuy, 14f, SceneStyle.edge);
        UiBuilder.AddText(UiBuilder.Stretched("Label", buy.transform, 16, 0, 0, 0), T("packBuy"), 26f, SceneStyle.textColor, TextAnchor.MiddleLeft, bold: true);
        // The inset of 50 keeps the price clear of the jade icon, which takes 32 plus a margin of
        // 12, or 44, at the right edge.
        var price = UiBuilder.AddText(UiBuilder.Stretched("Price", buy.transform, 0, 0, 50, 0), "", 26f, SceneStyle.jade, TextAnchor.MiddleRight, bold: true);
        var priceIcon = UiBuilder.Element("JadeIcon", buy.transform, new Vector2(1, 0.5f), new Vector2(32, 32), new Vector2(-12, 0));
        UiBuilder.AddImage(priceIcon, Color.white, raycastTarget: false).sprite = MenuArt.JadeIcon(SceneStyle.jade);
        button.priceText = price.AsView();
        button.buyButton = buy.gameObject;

        // Has the same size and place as the Buy button, so only one of the two should be visible.
        // This method sets the visibility of this text alone; the Buy object is handed to
        // PackButton through buyButton.
        var rewardOnly = UiBuilder.Element("RewardOnly", card.transform, new Vector2(0.5f, 0), new Vector2(CardWidth - 24, 64), new Vector2(0, 14));
        UiBuilder.AddText(rewardOnly, T("packRewardOnly"), 22f, SceneStyle.dimText, TextAnchor.MiddleCenter);
        rewardOnly.gameObject.SetActive(!PacksPanel.IsForSale(pack));
        return button;
    }

    // ---- stones -------------------------------------------------------------------------

    const float StonesLeft = CardsLeft + 4 * (CardWidth + CardGap) + 4, StoneRow = 82;

    /// <summary>
    /// Makes one row per entry of data.packItems, in the same order, and returns them so that the
    /// panel can address a stone by its index. Pictures and texts start blank here; each row's
    /// PackItemObject gets references to them.
    /// </summary>
    static PackItemObject[] StoneList(Transform parent, PopUp infoPopup)
    {
        // Takes what is left of a 1280-wide layout: 1280 - 924 - 24 = 332. Changing the card width
        // or gap moves StonesLeft and so changes this too.
        var width = 1280 - StonesLeft - 24;
        var box = UiBuilder.Element("Stones", parent, new Vector2(0, 1), new Vector2(width, CardHeight), new Vector2(StonesLeft, -CardsTop));
        SceneStyle.Panel(box);
        var header = UiBuilder.Element("Header", box.transform, new Vector2(0.5f, 1), new Vector2(width - 24, 44), new Vector2(0, -8));
        UiBuilder.AddText(header, T("yourStones"), 28f, SceneStyle.textColor, TextAnchor.MiddleCenter, bold: true);
        var list = MenuWidgets.List(box.transform, new Vector2(0.5f, 1), new Vector2(width - 16, CardHeight - 64), new Vector2(0, -56));
        list.gameObject.name = "List";
        var rowWidth = width - 16 - 22 - 12;

        var entries = new PackItemObject[data.packItems.Count];
        for (var i = 0; i < entries.Length; i++)
        {
            // Rows repeat every 82 and are 74 high, which leaves 8 between them. The first starts
            // 6 below the top, so row 2 starts at 6 + 2 * 82 = 170.
            var row = UiBuilder.Element("Stone" + i, list.content.transform, new Vector2(0.5f, 1), new Vector2(rowWidth, StoneRow - 8), new Vector2(0, -6 - i * StoneRow));
            var entry = row.gameObject.AddComponent<PackItemObject>();
            UiBuilder.AddButton(row, SceneStyle.panelRaised, "", 20f, SceneStyle.textColor, entry.OnClick, 12f);
            var icon = UiBuilder.Element("Icon", row.transform, new Vector2(0, 0.5f), new Vector2(58, 58), new Vector2(10, 0));
            entry.image = UiBuilder.AddImage(icon, Color.white, raycastTarget: false);
            entry.image.preserveAspect = true;
            var title = UiBuilder.AddText(UiBuilder.Stretched("Title", row.transform, 78, 34, 8, 4), "", 22f, SceneStyle.textColor, TextAnchor.MiddleLeft, bold: true);
            var amount = UiBuilder.AddText(UiBuilder.Stretched("Amount", row.transform, 78, 4, 8, 38), "", 20f, SceneStyle.dimText, TextAnchor.MiddleLeft);
            // Inactive, so the row never shows it from here on; it gives the entry a place to hold
            // the long text, while the shared popup has a description field of its own.
            var description = UiBuilder.AddText(UiBuilder.Stretched("Description", row.transform), "", 20f, SceneStyle.dimText);
            description.gameObject.SetActive(false);
            entry.Title = title.AsView();
            entry.amount = amount.AsView();
            entry.Description = description.AsView();
            entry.itemPopup = infoPopup;
            entries[i] = entry;
        }
        // Leaves the same margin of 6 below the last row as above the first: three rows end at 170
        // + 74 = 244, and the content is 3 * 82 + 4 = 250 high.
        list.SetContentHeight(entries.Length * StoneRow + 4);
        return entries;
    }

    // ---- popups -------------------------------------------------------------------------

    static PopUp InfoPopup(Transform root)
    {
        var popup = MenuWidgets.Modal<PopUp>(root, "StoneInfo", new Vector2(600, 360), "", out var box);
        var description = UiBuilder.Element("Description", box.transform, new Vector2(0.5f, 1), new Vector2(540, 150), new Vector2(0, -96));
        popup.description = UiBuilder.AddText(description, "", 24f, SceneStyle.dimText, TextAnchor.UpperCenter).AsView();
        MenuWidgets.BottomButton(box, "Close", T("close"), 240, 0, popup.Close);
        return popup;
    }

    /// <summary>
    /// Confirm calls the panel's PackBought, while Close only closes the popup. The 260-wide
    /// buttons are centred at -140 and 140, which leaves 20 between them.
    /// </summary>
    static PopUp BuyPopup(Transform root, PacksPanel panel)
    {
        var popup = MenuWidgets.Modal<PopUp>(root, "BuyPack", new Vector2(640, 420), "", out var box);
        var description = UiBuilder.Element("Description", box.transform, new Vector2(0.5f, 1), new Vector2(580, 190), new Vector2(0, -96));
        popup.description = UiBuilder.AddText(description, "", 24f, SceneStyle.dimText, TextAnchor.UpperCenter).AsView();
        MenuWidgets.BottomButton(box, "Confirm", T("packBuy"), 260, -140, panel.PackBought, accent: true);
        MenuWidgets.BottomButton(box, "Close", T("close"), 260, 140, popup.Close);
        return popup;
    }

    // ---- reward panel -------------------------------------------------------------------

    const int Shards = 18;

    /// <summary>
    /// Builds the reward view inactive and at zero alpha. It links the panel and its PackReveal
    /// both ways, then gives the reveal the parts it works on: pack, glow, rays, shards, flash,
    /// slots and end controls.
    /// </summary>
    static PopUp RewardPanel(Transform root, PacksPanel panel, AudioSource revealSource)
    {
        var go = new GameObject("RewardPanel", root, active: false);
        var rt = go.AddComponent<RectTransform>(r => r.Stretch());
        var group = go.AddComponent<CanvasGroup>(g => g.alpha = 0);
        var popup = go.AddComponent<PopUp>(p => p.canvasGroup = group.AsView());
        var reveal = go.AddComponent<PackReveal>(r => r.panel = panel);
        panel.reveal = reveal;
        // The whole backdrop is a button: a tap skips the sequence to its end (not the press that opened the pack).
        UiBuilder.AddButton(rt, new Color(0.02f, 0.03f, 0.05f, 0.94f), "", 20f, Color.white, () => { if (reveal.elapsed > PackReveal.SkipGuard) reveal.Skip(); }, 0f);

        var title = UiBuilder.Element("Title", go.transform, new Vector2(0.5f, 1), new Vector2(900, 70), new Vector2(0, -20));
        var titleText = UiBuilder.AddText(title, "", 44f, SceneStyle.textColor, TextAnchor.MiddleCenter, bold: true);

        // A small anchor point, 20 above the centre, that the glow, rays, pack and shards share,
        // so they stay concentric. None of their images is a raycast target, so taps on them reach
        // the backdrop button.
        var stage = UiBuilder.Element("Stage", go.transform, new Vector2(0.5f, 0.5f), new Vector2(10, 10), new Vector2(0, 20));
        var glow = UiBuilder.Element("Glow", stage.transform, new Vector2(0.5f, 0.5f), new Vector2(620, 620), Vector2.Zero);
        var glowImage = UiBuilder.AddImage(glow, Color.white, raycastTarget: false);
        glowImage.sprite = Resources.Load<Sprite>(PackArt.GlowSprite);
        var rays = UiBuilder.Element("Rays", stage.transform, new Vector2(0.5f, 0.5f), new Vector2(820, 820), Vector2.Zero);
        var raysImage = UiBuilder.AddImage(rays, Color.white.WithAlpha(0.7f), raycastTarget: false);
        raysImage.sprite = Resources.Load<Sprite>(PackArt.RaysSprite);
        var pack = UiBuilder.Element("Pack", stage.transform, new Vector2(0.5f, 0.5f), new Vector2(240, 336), Vector2.Zero);
        var packImage = UiBuilder.AddImage(pack, Color.white, raycastTarget: false);
        packImage.preserveAspect = true;
        var shards = new RectTransform[Shards];
        // The shards start hidden at the centre of the stage and are handed to PackReveal as an
        // array.
        for (var i = 0; i < Shards; i++)
        {
            shards[i] = UiBuilder.Element("Shard" + i, stage.transform, new Vector2(0.5f, 0.5f), new Vector2(64, 22), Vector2.Zero, active: false);
            UiBuilder.AddImage(shards[i], Color.white, raycastTarget: false).sprite = Resources.Load<Sprite>(PackArt.ShardSprite);
        }

        var slotArea = UiBuilder.Element("Rewards", go.transform, new Vector2(0.5f, 0.5f), new Vector2(1100, 400), new Vector2(0, 10));
        var display = slotArea.gameObject.AddComponent<CanvasGroup>();
        panel.packItemsCanvas = display.AsView();
        // Two slots are needed beyond the stones: the first for jade and the last for an item. At
        // least 13 are made, so 11 stones or fewer give 13 slots and 12 stones give 14.
        var slotCount = Math.Max(13, data.packItems.Count + 2);
        // The position in the array carries meaning: index 0 is dressed as jade and the last index
        // as the item slot, so both ends must stay where they are if the count changes.
        panel.packItems = Enumerable.Range(0, slotCount).Select(i => Slot(slotArea.transform, i, i == slotCount - 1, reveal)).ToArray();

        // Covers the whole panel but starts fully transparent and ignores raycasts, so it neither
        // shows nor blocks taps until PackReveal changes it.
        var flash = UiBuilder.Stretched("Flash", go.transform);
        var flashImage = UiBuilder.AddImage(flash, Color.white.WithAlpha(0), raycastTarget: false);

        var hint = UiBuilder.Element("Hint", go.transform, new Vector2(0.5f, 0), new Vector2(600, 40), new Vector2(0, 40));
        UiBuilder.AddText(hint, T("packTapToSkip"), 22f, SceneStyle.dimText);
        var end = UiBuilder.Element("EndControls", go.transform, new Vector2(0.5f, 0), new Vector2(640, SceneStyle.ButtonHeight), new Vector2(0, 28));
        var again = UiBuilder.Element("OpenAnother", end.transform, new Vector2(0.5f, 0.5f), new Vector2(300, SceneStyle.ButtonHeight), new Vector2(-170, 0));
        // The lambda reads selectedPack when pressed, not when built, so the button follows
        // whichever pack is selected at that time.
        UiBuilder.AddButton(again, SceneStyle.accent, T("packOpenAnother"), 28f, SceneStyle.background, () => panel.OpenPack(panel.selectedPack), 16f);
        // The RectTransform is kept because the frame step moves this button, depending on whether
        // "open another" is shown.
        var done = SceneStyle.Button(end.transform, "Done", T("packDone"), new Vector2(0.5f, 0.5f), new Vector2(300, SceneStyle.ButtonHeight), Vector2.Zero, panel.CloseRewardPanel).GetComponent<RectTransform>()!;

        reveal.pack = pack;
        reveal.packImage = packImage;
        reveal.glow = glow;
        reveal.rays = rays;
        reveal.flash = flashImage;
        reveal.shards = shards;
        reveal.slotArea = slotArea;
        reveal.endControls = end.gameObject;
        // The clip is looked up when the reveal happens; if there is none, the reveal goes on
        // without sound.
        reveal.onRevealSound = () =>
        {
            if (SoundLibrary.Clip(SoundLibrary.PackReveal, 0) is { } clip) revealSource.PlayClip(clip);
        };
        go.AddComponent<EveryFrame>(e => e.step = () =>
        {
            // The roll being shown decides the title and colours; the selected pack is used only
            // while there is no roll.
            var p = panel.shownRoll?.pack ?? panel.selectedPack;
            var tint = PackArt.Tint(p);
            // An index outside data.packs gives an empty title here, and the same check below
            // hides "open another", so neither indexes the list out of range.
            titleText.text = p >= 0 && p < data.packs.Count ? T("pack" + p + "Name") : "";
            // Glow and rays keep the pack's tint, lightened towards white, and drop to a lower
            // alpha once the reveal has finished, so they stand back behind the rewards.
            glowImage.color = Color.Lerp(tint, Color.white, 0.5f).WithAlpha(reveal.finished ? 0.35f : 0.9f);
            raysImage.color = Color.Lerp(tint, Color.white, 0.6f).WithAlpha(reveal.finished ? 0.25f : 0.6f);
            foreach (var s in shards) s.GetComponent<Image>()!.color = Color.Lerp(tint, Color.white, 0.4f);
            hint.gameObject.SetActive(!reveal.finished);
            // Read from the live record each frame, so the button disappears once the last held
            // pack of this kind has been used.
            var more = p >= 0 && p < data.packs.Count && data.packs[p].amount > 0;
            again.gameObject.SetActive(more);
            // Done stands beside "open another", or alone in the middle.
            done.anchoredPosition = new Vector2(more ? 170 : 0, 0);
        });
        return popup;
    }

    /// <summary>
    /// The order here is the order of the icons in PackItemLarge.itemIcons, so any code that picks
    /// an icon by index depends on it.
    /// </summary>
    static readonly string[] itemIconCategories = ["skin", "cape", "victoryPose"];

    /// <summary>One reward slot: a card with a picture, its name, its amount and a "new" mark.</summary>
    static PackItemLarge Slot(Transform parent, int index, bool isItemSlot, PackReveal reveal)
    {
        // Every slot starts inactive at the centre of the reward area; no layout is worked out
        // here.
        var rt = UiBuilder.Element("Slot" + index, parent, new Vector2(0.5f, 0.5f), new Vector2(150, 176), Vector2.Zero, active: false);
        UiBuilder.AddImage(rt, SceneStyle.panelRaised, 14f, isItemSlot ? SceneStyle.gold : SceneStyle.edge, isItemSlot ? 3f : 2f, raycastTarget: false);
        var slot = rt.gameObject.AddComponent<PackItemLarge>();
        var icon = UiBuilder.Element("Icon", rt.transform, new Vector2(0.5f, 1), new Vector2(84, 84), new Vector2(0, -14));
        slot.image = UiBuilder.AddImage(icon, Color.white, raycastTarget: false);
        slot.image.preserveAspect = true;
        // The jade picture is fixed at build time. The item slot turns its main image off because
        // its picture comes from one of the category icons below; the slots between keep an image
        // with no sprite yet.
        if (index == 0) slot.image.sprite = MenuArt.JadeIcon(SceneStyle.jade);
        else if (isItemSlot) slot.image.enabled = false;
        if (isItemSlot)
        {
            slot.itemIcons = itemIconCategories.Select(c =>
            {
                var category = data.itemCategories.FirstOrDefault(x => x.id == c)?.id ?? c;
                // All category icons lie on the same spot and start hidden, so one can be switched
                // on at a time without moving anything.
                var ie = UiBuilder.Element("Icon-" + c, rt.transform, new Vector2(0.5f, 1), new Vector2(84, 84), new Vector2(0, -14), active: false);
                var img = UiBuilder.AddImage(ie, Color.white, raycastTarget: false);
                img.sprite = Resources.Load<Sprite>("Graphics/Menu/InventoryCategories/" + category);
                img.preserveAspect = true;
                // An image without a sprite is drawn as a plain coloured box, so a category whose
                // picture is missing has its image turned off instead.
                img.enabled = img.sprite != null;
                return ie.gameObject;
            }).ToArray();
        }
        var name = UiBuilder.Element("Name", rt.transform, new Vector2(0.5f, 0), new Vector2(140, 50), new Vector2(0, 34));
        slot.nameText = UiBuilder.AddText(name, "", 20f, SceneStyle.textColor, TextAnchor.MiddleCenter, bold: true).AsView();
        var amount = UiBuilder.Element("Amount", rt.transform, new Vector2(0.5f, 0), new Vector2(140, 34), new Vector2(0, 4));
        slot.amount = UiBuilder.AddText(amount, "", 28f, index == 0 ? SceneStyle.jade : SceneStyle.gold, TextAnchor.MiddleCenter, bold: true).AsView();

        var mark = UiBuilder.Element("New", rt.transform, new Vector2(1, 1), new Vector2(70, 30), new Vector2(8, 10), active: false);
        UiBuilder.AddImage(mark, SceneStyle.accent, 15f, raycastTarget: false);
        UiBuilder.Label(mark.transform, "Label", T("packNew"), 20f, SceneStyle.background, TextAnchor.MiddleCenter, bold: true);
        // Registers the hidden "new" mark under its slot, so PackReveal can find the mark from the
        // slot it is showing. The reveal must therefore exist before any slot is made.
        reveal.newMarks[slot] = mark.gameObject;
        return slot;
    }
}

/// <summary>Runs a step of scene code every frame (counters, visibility that follows the records).</summary>
public class EveryFrame : Component
{
    /// <summary>
    /// May be set after the component is added; while it is null, a frame does nothing.
    /// </summary>
    public Action? step;

    protected override void Update() => step?.Invoke();
}
