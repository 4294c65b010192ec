using Dashblade.Core;
using Dashblade.Engine;

namespace Dashblade.Menus;

/// <summary>One pack's pair of buttons (open and buy) with its price and held-count texts.</summary>
public class PackButton : Component
{
    public ITextView? priceText, amountText;
    public PacksPanel? panel;
    public int index;
    /// <summary>The buy button's object, hidden for packs that are not for sale.</summary>
    public GameObject? buyButton;

    public void OnOpen() => panel?.OpenPack(index);

    public void OnBuy() => panel?.BuyPack(index);
}

/// <summary>One slot of the reward display: an amount, one icon object per reward type, and the stone or item it shows.</summary>
public class PackItemLarge : Component
{
    public ITextView? amount;
    public GameObject[] itemIcons = [];
    public bool isItem;
    public string itemId = "";
    public PopUp? itemPopup;
    public Image? image;
    /// <summary>The name of what the slot shows.</summary>
    public ITextView? nameText;

    /// <summary>Shows reward type <paramref name="type"/> (0 skin, 1 cape, 2 victory pose) for item <paramref name="id"/>.</summary>
    public void GotItem(int type, string id)
    {
        itemId = id;
        isItem = true;
        for (var i = 0; i < itemIcons.Length; i++) itemIcons[i]?.SetActive(i == type);
    }
}

/// <summary>One entry of the stone inventory row; a click describes the stone in its popup.</summary>
public class PackItemObject : Component
{
    public ITextView? amount;
    public GameObject[] itemIcons = [];
    public bool isItem;
    public string itemId = "";
    public PopUp? itemPopup;
    public Image? image;
    public ITextView? Title, Description;

    public void GotItem(int type, string id)
    {
        itemId = id;
        isItem = true;
        for (var i = 0; i < itemIcons.Length; i++) itemIcons[i]?.SetActive(i == type);
    }

    protected override void Start()
    {
        if (string.IsNullOrEmpty(itemId)) return;
        if (Title != null) Title.text = Translator.TranslateText(itemId + "Name");
        if (Description != null) Description.text = Translator.TranslateText(itemId + "Description");
    }

    public void OnClick()
    {
        if (string.IsNullOrEmpty(itemId) || !gameObject.activeInHierarchy || itemPopup == null) return;
        itemPopup.Open();
        if (itemPopup.title != null) itemPopup.title.text = Translator.TranslateText(itemId + "Name");
        if (itemPopup.description != null) itemPopup.description.text = Translator.TranslateText(itemId + "Description");
    }
}
