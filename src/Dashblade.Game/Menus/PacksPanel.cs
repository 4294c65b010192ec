using System.Globalization;
using Dashblade.Core;
using Dashblade.Data;
using Dashblade.Engine;
using static Dashblade.Data.SetupManager;

namespace Dashblade.Menus;

/// <summary>
/// The packs screen: sells packs for jade, shows the packs and stones the player holds, and
/// opens a held pack into its reward display. An opening is stored as one change (see
/// <see cref="PackOpening"/>) before anything of it is shown.
/// </summary>
public class PacksPanel : Component
{
    /// <summary>The pack that only rewards give.</summary>
    public const int RewardOnlyPack = 3;

    public PackButton[] packButtons = [];
    public PopUp? buyPackPopup;
    public PopUp? shopPopUp;
    public PackItemObject[] smallPackItems = [];
    public AudioSource? audioSource;
    public AudioClip? packOpenedClip;
    public PackItemLarge[] packItems = [];
    public ICanvasGroupView? packItemsCanvas;
    public bool packOpened;
    public int selectedPack;
    public PopUp? RewardPanel;

    /// <summary>Plays the reveal of an opened pack; without one every slot shows at once.</summary>
    public PackReveal? reveal;
    /// <summary>Opens the store when the player is short of jade.</summary>
    public Action? openStore;

    /// <summary>The last roll shown in the reward display.</summary>
    public PackRoll? shownRoll { get; private set; }

    /// <summary>Raised after a pack is opened and stored, with its roll.</summary>
    public static event Action<PackRoll>? packOpenedEvent;

    public int itemSlot => packItems.Length - 1;

    /// <summary>Where the pictures of single items are found, by item id.</summary>
    public const string ItemPictures = "Graphics/Items/";

    /// <summary>
    /// A pack is for sale when it is not the reward-only pack and costs something: a price of 0
    /// is the mark of a pack that only rewards give, never a free purchase.
    /// </summary>
    public static bool IsForSale(Pack p) => p.id != RewardOnlyPack && p.price > 0;

    protected override void Start()
    {
        if (packItemsCanvas != null) packItemsCanvas.alpha = 0;
        var packs = data.packs;
        for (var i = 0; i < packButtons.Length && i < packs.Count; i++)
        {
            var b = packButtons[i];
            if (b.amountText != null) b.amountText.text = Number(packs[i].amount);
            b.panel = this;
            b.index = i;
            if (IsForSale(packs[i]) && b.priceText != null) b.priceText.text = Number(packs[i].price);
            b.buyButton?.SetActive(IsForSale(packs[i]));
        }
        foreach (var slot in packItems) slot.gameObject.SetActive(false);
        for (var i = 0; i < data.packItems.Count; i++)
        {
            var stone = data.packItems[i];
            if (i + 1 < itemSlot)
            {
                packItems[i + 1].itemId = stone.id;
                SetPicture(packItems[i + 1].image, StoneSprite(stone.id));
            }
            if (i < smallPackItems.Length)
            {
                smallPackItems[i].itemId = stone.id;
                // The small picture, or the large one scaled down where there is no small one.
                SetPicture(smallPackItems[i].image, StoneSprite(stone.id + "Small") ?? StoneSprite(stone.id));
            }
        }

        // A pack opened and stored but not watched to the end (the program stopped) is shown again.
        if (PackOpening.Unseen() is { } unseen)
        {
            selectedPack = unseen.pack;
            Show(unseen);
            RewardPanel?.Open();
        }
    }

    protected override void Update()
    {
        var youHave = Translator.TranslateText("youHave");
        for (var i = 0; i < smallPackItems.Length && i < data.packItems.Count; i++)
            if (smallPackItems[i].amount is { } t) Show(t, youHave, data.packItems[i].amount, i);
        for (var i = 0; i < packButtons.Length && i < data.packs.Count; i++)
            if (packButtons[i].amountText is { } t) Show(t, "", data.packs[i].amount, smallPackItems.Length + i);
        if (packOpened && packItemsCanvas != null && packItemsCanvas.alpha != 1)
            packItemsCanvas.alpha = Math.Min(1f, packItemsCanvas.alpha + Time.deltaTime);
    }

    static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);

    // What each count text was last given: the text is made again only when its count or label
    // changed, or when something else wrote over it.
    (string label, int count, string text)[] shownCounts = [];

    void Show(ITextView view, string label, int count, int slot)
    {
        if (shownCounts.Length <= slot) Array.Resize(ref shownCounts, smallPackItems.Length + packButtons.Length);
        var (l, c, t) = shownCounts[slot];
        if (t is not null && c == count && ReferenceEquals(view.text, t) && string.Equals(l, label, StringComparison.Ordinal)) return;
        var text = label + Number(count);
        view.text = text;
        shownCounts[slot] = (label, count, view.text);
    }

    static Sprite? StoneSprite(string name) => Resources.Load<Sprite>("Graphics/Stones/" + name);

    /// <summary>An image without a picture to show stays hidden rather than a plain block.</summary>
    static void SetPicture(Image? image, Sprite? sprite)
    {
        if (image == null) return;
        image.sprite = sprite;
        image.enabled = sprite != null;
    }

    /// <summary>Opens a held pack, or offers to buy one when none is held.</summary>
    public void OpenPack(int index)
    {
        if (index < 0 || index >= data.packs.Count) return;
        if (data.packs[index].amount <= 0)
        {
            BuyPack(index);
            return;
        }
        selectedPack = index;
        if (PackOpened()) RewardPanel?.Open();
    }

    /// <summary>Fills and opens the offer to buy pack <paramref name="index"/>; packs not for sale offer nothing.</summary>
    public void BuyPack(int index)
    {
        if (index < 0 || index >= data.packs.Count) return;
        var p = data.packs[index];
        if (!IsForSale(p)) return;
        if (buyPackPopup != null)
        {
            buyPackPopup.Open();
            if (buyPackPopup.title != null)
                buyPackPopup.title.text = Translator.TranslateText("buyFor") + " " + Number(p.price) + " " + Translator.TranslateText("jades");
            var key = "pack" + Number(index) + "Description";
            if (buyPackPopup.description != null && languageData.ContainsKey(key))
                buyPackPopup.description.text = Translator.TranslateText(key);
        }
        selectedPack = index;
    }

    /// <summary>Pays for the offered pack and adds it; short of jade, the store opens. The offer stays open.</summary>
    public void PackBought()
    {
        if (selectedPack < 0 || selectedPack >= data.packs.Count) return;
        var p = data.packs[selectedPack];
        if (!IsForSale(p))
        {
            Log.Warning($"Pack {selectedPack} is not for sale");
            return;
        }
        if (EconomyManager.GetInstance().TryBuyWithJade(p.price)) p.Gain(1);
        else ShopClicked();
    }

    /// <summary>Opens pack <see cref="selectedPack"/>: rolls it, stores it as one change and shows it; false when nothing was opened.</summary>
    public bool PackOpened()
    {
        var p = data.packs[selectedPack];
        var roll = PackOpening.Open(p);
        if (roll == null) return false;
        Show(roll);
        packOpenedEvent?.Invoke(roll);
        return true;
    }

    /// <summary>Fills the reward display with <paramref name="roll"/> and starts its reveal.</summary>
    void Show(PackRoll roll)
    {
        shownRoll = roll;
        if (packItemsCanvas != null) packItemsCanvas.alpha = 0;
        packOpened = true;
        if (audioSource.IsAlive() && packOpenedClip != null) audioSource.PlayClip(packOpenedClip);

        foreach (var slot in packItems) slot.gameObject.SetActive(false);
        var order = new List<PackItemLarge>();
        var news = new List<bool>();
        foreach (var (stone, count) in roll.GivenStones())
        {
            if (stone + 1 >= itemSlot) continue;
            var slot = packItems[stone + 1];
            slot.isItem = false;
            slot.itemId = data.packItems[stone].id;
            if (slot.amount != null) slot.amount.text = Number(count);
            if (slot.nameText != null) slot.nameText.text = Translator.TranslateText(slot.itemId + "Name");
            order.Add(slot);
            news.Add(data.packItems[stone].amount == count);
        }
        if (packItems.Length > 0)
        {
            var jade = packItems[0];
            if (jade.amount != null) jade.amount.text = Number(roll.jade);
            if (jade.nameText != null) jade.nameText.text = Translator.TranslateText("jadeName");
            order.Insert(0, jade);
            news.Insert(0, false);
        }
        if (roll.itemId != null && items.TryGetValue(roll.itemId, out var item) && itemSlot > 0)
        {
            var slot = packItems[itemSlot];
            slot.GotItem(item.categoryIndex switch { 3 => 1, 5 => 2, _ => 0 }, item.id);
            // The item's own picture where there is one, over its kind's icon.
            var picture = Resources.Load<Sprite>(ItemPictures + item.id);
            SetPicture(slot.image, picture);
            if (picture != null) foreach (var icon in slot.itemIcons) icon?.SetActive(false);
            if (slot.amount != null) slot.amount.text = "";
            if (slot.nameText != null) slot.nameText.text = Translator.TranslateText(item.id + "Name");
            order.Add(slot);
            news.Add(true);
        }
        if (reveal.IsAlive()) reveal.Play(roll, order, news);
        else foreach (var slot in order) slot.gameObject.SetActive(true);
    }

    /// <summary>The reveal has run to its end: the last roll no longer needs showing again.</summary>
    public void RevealSeen() => PackOpening.MarkSeen();

    public void ShopClicked()
    {
        if (openStore != null) openStore();
        else Log.Info("Not enough jade; no store in this scene");
    }

    public void BackButtonPressed()
    {
        if (SceneLoader.instance.IsAlive()) SceneLoader.instance.LoadScene(0);
        else SceneManager.LoadScene(1);
    }

    public void CloseRewardPanel()
    {
        if (reveal.IsAlive() && !reveal.finished)
        {
            reveal.Skip();
            return;
        }
        PackOpening.MarkSeen();
        RewardPanel?.Close();
    }

    internal static void ResetHooks() => packOpenedEvent = null;
}
