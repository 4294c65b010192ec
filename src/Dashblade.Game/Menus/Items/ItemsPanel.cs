using Dashblade.Appearance;
using Dashblade.Core;
using Dashblade.Data;
using Dashblade.Engine;
using static Dashblade.Data.SetupManager;

namespace Dashblade.Menus;

/// <summary>
/// The items screen: browses every item by category, tier and position on a showcase figure
/// that wears the browsed item, and shows its name, level, description, stats and tier locks.
/// Buying, equipping, upgrading and unlocking tiers are in ItemsPanel.Actions.cs.
/// </summary>
public partial class ItemsPanel : Component
{
    public const string HighlightOpen = "<COLOR=#37F077FF>";
    public const string HighlightClose = "</COLOR>";
    /// <summary>A tier opens once the same kind one tier lower reaches this level.</summary>
    public const int TierOpeningLevel = 4;
    public const int PoseCategory = 5;

    public TierButton[] tierButtons = [];
    public ITextView? itemNameText, itemDescriptionText;
    public GameObject? equipButton, playButtons, buyButton;
    public GameObject?[] upgradePanels = new GameObject?[5];
    public ItemStat[] itemStatContainers = [];
    public ITextView? scoreMultiplierText;
    public Dresser? playerDresser;
    public List<CategoryButton> categoryObjects = new();
    public bool itemsToggled = true;
    public PopUp? buyWithJadePopup, tierUpgradePopup;
    public BuyPopup? buyPopup, upgradePopup;
    public ITextView? jadePopupPriceAmount;
    public IButtonView? jadeBuyButton, tierUpgradeButton;
    public Image? upgradeStoneImage;
    public GameObject? loadingObject;
    public List<ItemCategory> categories = new();
    public SkeletonAnimation? playerShowcaseAnim;
    /// <summary>Makes the category button of a position (our stand-in for copying a template button).</summary>
    public Func<int, CategoryButton>? categoryButtonTemplate;
    public int currentCategoryId;
    public int currentItemId;
    public int currentTier;
    public int currentItemState;

    /// <summary>After every refresh of the browsed item and after every action: lists, prices and counters follow.</summary>
    public event Action? refreshed;

    public bool initialized { get; private set; }

    public ItemCategory currentCategory => categories[currentCategoryId];
    public List<Item> currentTierList => currentCategory.tier[currentTier];
    public Item browsedItem => currentTierList[currentItemId];

    protected override void Start()
    {
        categoryObjects = new List<CategoryButton>();
        Invoke(nameof(Initialize), 0.1f);
    }

    public void Initialize()
    {
        categories = data.itemCategories;
        UpdateCategoryButtons();
        ChangeCategory(0);
        UpdateTierButtons();
        initialized = true;
        refreshed?.Invoke();
    }

    public void UpdateCategoryButtons()
    {
        if (categoryButtonTemplate == null) return;
        for (var i = 0; i < categories.Count; i++)
        {
            var button = categoryButtonTemplate(i);
            button.itemsPanel = this;
            button.id = i;
            button.normalIcon = Resources.Load<Sprite>("Graphics/Menu/InventoryCategories/" + categories[i].id);
            button.activatedIcon = Resources.Load<Sprite>("Graphics/Menu/InventoryCategories/" + categories[i].id + "S");
            button.SetActivated(false);
            categoryObjects.Add(button);
            button.gameObject.SetActive(true);
        }
    }

    public void ChangeCategory(int categoryId)
    {
        if (categoryId < 0 || categoryId >= categories.Count)
        {
            Log.Warning($"Items screen: no item category at position {categoryId}");
            return;
        }
        if (categoryId != PoseCategory) PlayIdle();
        playerDresser?.SetWeaponVisible(categoryId != PoseCategory);

        if (currentCategoryId < categoryObjects.Count) categoryObjects[currentCategoryId].SetActivated(false);
        currentCategoryId = categoryId;
        if (categoryId < categoryObjects.Count) categoryObjects[categoryId].SetActivated(true);

        DressBase();

        var category = currentCategory;
        currentItemId = 0;
        currentTier = 0;
        for (var t = 0; t < category.tier.Count; t++)
            foreach (var item in category.tier[t])
                if (item.id == category.equippedItemId) currentTier = t;
        if (category.numberOfTiers >= 2) ChangeTier(currentTier);
        var list = currentTierList;
        for (var i = 0; i < list.Count; i++)
            if (list[i].id == category.equippedItemId) currentItemId = i;

        UpdateStatBar();
        UpdateItem();
    }

    public void ChangeItem(int side)
    {
        var list = currentTierList;
        currentItemId += side;
        if (currentItemId < 0) currentItemId = list.Count - 1;
        else if (currentItemId > list.Count - 1) currentItemId = 0;

        var category = currentCategory;
        var item = browsedItem;
        if (category.numberOfTiers >= 2)
        {
            for (var k = 0; k < category.numberOfTiers && k < category.tier.Count; k++)
            {
                var sameKind = category.tier[k];
                if (item.subCategory < sameKind.Count && sameKind[item.subCategory].id == category.equippedItemId) ChangeTier(k);
            }
            if (currentTier >= 1 && IsLocked(browsedItem.subCategory, currentTier - 1)
                && category.tier[currentTier - 1][currentItemId].level <= TierOpeningLevel - 1)
                ChangeTier(0);
        }
        UpdateItem();
    }

    /// <summary>Browses the item at a position of the current tier list (the list's rows).</summary>
    public void SelectItem(int position)
    {
        if (position < 0 || position >= currentTierList.Count || position == currentItemId) return;
        ChangeItem(position - currentItemId);
    }

    /// <summary>Moves to a tier when it exists for the category and is open; the lit button follows the tier that holds.</summary>
    public void ChangeTier(int newTier)
    {
        for (var i = 0; i < tierButtons.Length; i++) tierButtons[i].Activate(false);
        if (TierExists(newTier) && IsTierOpen(newTier))
        {
            currentTier = newTier;
            UpdateItem();
        }
        if (currentTier < tierButtons.Length) tierButtons[currentTier].Activate(true);
    }

    /// <summary>A tier index the category has, holding an item at the browsed position (or at <paramref name="position"/>).</summary>
    public bool TierExists(int tier, int? position = null)
    {
        var category = currentCategory;
        return tier >= 0 && tier < category.numberOfTiers && tier < category.tier.Count && (position ?? currentItemId) < category.tier[tier].Count;
    }

    /// <summary>
    /// Unlocked for the browsed kind (or the kind at <paramref name="position"/> of the current tier list),
    /// or reached: the same kind one tier lower is at level 4 or more. Reads only.
    /// </summary>
    public bool IsTierOpen(int tier, int? position = null)
    {
        var at = position ?? currentItemId;
        var s = currentTierList[at].subCategory;
        if (!IsLocked(s, tier)) return true;
        return tier >= 1 && TierExists(tier - 1, at) && currentCategory.tier[tier - 1][at].level >= TierOpeningLevel;
    }

    bool IsLocked(int subCategory, int tier)
    {
        var locks = currentCategory.categoryTierLocks;
        return subCategory >= 0 && subCategory < locks.GetLength(0) && tier >= 0 && tier < locks.GetLength(1) && locks[subCategory, tier];
    }

    public void UpdateItem()
    {
        var item = browsedItem;
        currentItemState = item.purchaseState;
        UpdateItemButtons(currentItemState);

        var name = Translator.TranslateText(item.id + "Name");
        if (itemNameText != null)
            itemNameText.text = item.maxLevel >= 2
                ? Translator.TranslateText("LVL") + item.level + " " + HighlightOpen + name + HighlightClose
                : HighlightOpen + name + HighlightClose;
        if (itemDescriptionText != null)
        {
            var description = Translator.TranslateText(item.id + "Description");
            if (currentCategoryId >= 3) description += "\n" + HighlightOpen + Translator.TranslateText("ChanceToDropFromPacks") + HighlightClose;
            itemDescriptionText.text = description;
        }
        DressBrowsed(item);
        UpdateStats();
        UpdateTierButtons();
        refreshed?.Invoke();
    }

    public void UpdateStatBar()
    {
        var stats = currentCategory.stats;
        for (var i = 0; i < itemStatContainers.Length; i++)
        {
            var row = itemStatContainers[i];
            var shown = stats != null && stats.Count > i;
            row.gameObject.SetActive(shown);
            if (!shown) continue;
            row.id = stats![i];
            if (row.icon != null) row.icon.sprite = Resources.Load<Sprite>("Graphics/Menu/StatIcons/" + row.id);
        }
    }

    public void UpdateStats()
    {
        var stats = currentCategory.stats;
        if (stats != null)
        {
            var item = browsedItem;
            for (var i = 0; i < stats.Count && i < itemStatContainers.Length; i++)
                if (itemStatContainers[i].value is { } value) value.text = item.GetStat(i).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        if (scoreMultiplierText != null) scoreMultiplierText.text = mastery.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Shows each tier button with its label when the tier is open and its lock when it is not. Writes nothing.</summary>
    public void UpdateTierButtons()
    {
        var category = currentCategory;
        for (var i = 0; i < tierButtons.Length; i++)
        {
            var button = tierButtons[i];
            var shown = category.numberOfTiers >= 2 && i < category.numberOfTiers;
            button.gameObject.SetActive(shown);
            if (shown) button.ShowOpen(TierExists(i) && IsTierOpen(i));
        }
    }

    /// <summary>Dresses the showcase as a category change does: everything equipped, or nothing, under the browsed item.</summary>
    void DressBase()
    {
        if (playerDresser == null) return;
        if (itemsToggled) playerDresser.DressAll();
        else playerDresser.UndressAll();
    }

    void DressBrowsed(Item item)
    {
        var dresser = playerDresser;
        if (dresser == null) return;
        switch (currentCategoryId)
        {
            case 0:
            case 1:
            case 2:
                if (currentCategoryId == 0) dresser.UndressWeapon();
                else if (currentCategoryId == 1) dresser.UndressHat();
                else dresser.UndressBracelet();
                if (item.wieldSlots != null)
                    foreach (var word in item.wieldSlots) dresser.DressItem(word, item.id, -1);
                break;
            case 3:
                dresser.ToggleCloak(true, item);
                break;
            case 4:
                dresser.ToggleSkin(true, item);
                break;
            case PoseCategory:
                dresser.UndressWeapon();
                if (playerShowcaseAnim is { valid: true } anim && anim.skeletonData?.FindAnimation(item.id) != null)
                    anim.state.SetAnimation(0, item.id, true);
                break;
        }
    }

    void PlayIdle()
    {
        if (playerShowcaseAnim is not { valid: true } anim) return;
        anim.state.ClearTracks();
        anim.state.SetAnimation(0, "GeneralIdle", true);
    }

    /// <summary>Gives the figure back its look for the browsed item, after a popup posed it.</summary>
    public void RestoreShowcase()
    {
        if (currentCategoryId != PoseCategory) PlayIdle();
        playerDresser?.SetWeaponVisible(currentCategoryId != PoseCategory);
        DressBase();
        if (initialized) DressBrowsed(browsedItem);
    }

    /// <summary>Wears everything equipped on the showcase.</summary>
    public void Dress() => playerDresser?.DressAll();
}
