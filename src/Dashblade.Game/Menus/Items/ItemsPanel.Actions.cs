using System.Globalization;
using Dashblade.Core;
using Dashblade.Data;
using Dashblade.Engine;
using Dashblade.Services;
using static Dashblade.Data.SetupManager;

namespace Dashblade.Menus;

/// <summary>What an action on the items screen came to, for the screen's sounds and messages.</summary>
public enum ItemAction { Bought, Equipped, Upgraded, TierUnlocked, ShortOfSouls, ShortOfJade, ShortOfStones, Refused }

public partial class ItemsPanel
{
    /// <summary>Levels a low-tier weapon's upgrade area tells apart; tier indexes 0 to 2 are low.</summary>
    const int LowTierLimit = 2;

    /// <summary>Told of every action's outcome (sounds, messages, the store popup when jade is short).</summary>
    public event Action<ItemAction>? acted;

    /// <summary>True while an action pays and stores; every payment button refuses meanwhile.</summary>
    public bool purchaseRunning { get; private set; }

    public int GetSoulPrice() => ItemPrices.Soul(browsedItem);
    public int GetJadePrice() => ItemPrices.Jade(browsedItem);
    public int GetUpgradePrice() => ItemPrices.UpgradeSouls(browsedItem);
    public int GetUpgradePrice(Item item) => ItemPrices.UpgradeStones(item);

    public void UpdateItemButtons(int state)
    {
        UpdateUpgradeButtons(state);
        buyButton?.SetActive(false);
        playButtons?.SetActive(false);
        equipButton?.SetActive(false);
        if (state == 0) buyButton?.SetActive(true);
        else if (currentCategory.equippedItemId == browsedItem.id) playButtons?.SetActive(true);
        else equipButton?.SetActive(true);
    }

    public void UpdateUpgradeButtons(int state)
    {
        var item = browsedItem;
        int level = item.level, max = item.maxLevel;
        if (state == 0 || max <= 1)
        {
            Panel(0)?.SetActive(false);
            return;
        }
        var lowTierWeapon = currentCategoryId == 0 && currentTier <= LowTierLimit;
        int shown;
        if (lowTierWeapon) shown = level >= max ? 2 : level >= TierOpeningLevel ? 3 : 1;
        else shown = level >= max ? 4 : 1;
        for (var p = 1; p <= 4; p++) Panel(p)?.SetActive(p == shown);
        Panel(0)?.SetActive(true);
    }

    GameObject? Panel(int p) => p < upgradePanels.Length ? upgradePanels[p] : null;

    public void EquipItem()
    {
        var item = browsedItem;
        if (item.purchaseState != 1) return;
        item.Equip();
        UpdateItemButtons(1);
        Acted(ItemAction.Equipped);
    }

    public void OpenBuyPopup()
    {
        if (browsedItem.purchaseState == 1) return;
        if (browsedItem.jadePrice != 0) OpenBuyWithJadePopup();
        else OpenBuyWithSoulPopup();
    }

    void OpenBuyWithSoulPopup()
    {
        if (buyPopup == null) return;
        if (buyPopup.title != null) buyPopup.title.text = Translator.TranslateText(browsedItem.id + "Name");
        buyPopup.Open();
        RefreshPopups();
    }

    void OpenBuyWithJadePopup()
    {
        if (buyWithJadePopup == null) return;
        buyWithJadePopup.Open();
        RefreshPopups();
    }

    /// <summary>Pays souls and takes the item, stored as one; refused for an owned item or one without a soul price.</summary>
    public void BuyWithSoul()
    {
        var item = browsedItem;
        var price = GetSoulPrice();
        if (purchaseRunning || item.purchaseState == 1 || item.jadePrice != 0 || price < 0)
        {
            Acted(ItemAction.Refused);
            return;
        }
        Pay(() => EconomyManager.GetInstance().TryBuyWithSoul(price), BuyItem, ItemAction.Bought, ItemAction.ShortOfSouls);
        if (item.purchaseState == 1) buyPopup?.Close();
    }

    /// <summary>Pays jade and takes the item, stored as one; refused for an owned item or one without a jade price.</summary>
    public void BuyWithJade()
    {
        var item = browsedItem;
        var price = GetJadePrice();
        if (purchaseRunning || item.purchaseState == 1 || price <= 0)
        {
            Acted(ItemAction.Refused);
            return;
        }
        Pay(() => EconomyManager.GetInstance().TryBuyWithJade(price), BuyItem, ItemAction.Bought, ItemAction.ShortOfJade);
        if (item.purchaseState == 1) buyWithJadePopup?.Close();
    }

    void BuyItem()
    {
        browsedItem.Buy();
        browsedItem.Equip();
        UpdateItemButtons(1);
    }

    public void UpgradeButtonPressed() => OpenUpgradePopup();

    void OpenUpgradePopup()
    {
        if (upgradePopup == null) return;
        var item = browsedItem;
        if (upgradePopup.title != null) upgradePopup.title.text = Translator.TranslateText(item.id + "Name");
        if (upgradeStoneImage != null) upgradeStoneImage.sprite = Resources.Load<Sprite>("Graphics/Stones/" + ItemPrices.UpgradeStone(item).id);
        upgradePopup.Open();
        RefreshPopups();
    }

    /// <summary>
    /// Raises the browsed item one level, paid with souls or with its upgrade stones, and equips it;
    /// the payment, the level and a tier the new level opens are stored as one. Refused before any
    /// payment for an unowned item, an item at its top level, or a soul price that is not positive.
    /// </summary>
    public void UpgradeItem(bool withSoul)
    {
        var item = browsedItem;
        if (purchaseRunning || item.purchaseState != 1 || item.level >= item.maxLevel)
        {
            Acted(ItemAction.Refused);
            return;
        }
        if (withSoul)
        {
            var price = GetUpgradePrice();
            if (price <= 0)
            {
                Acted(ItemAction.Refused);
                return;
            }
            Pay(() => EconomyManager.GetInstance().TryBuyWithSoul(price), () => Upgrade(item), ItemAction.Upgraded, ItemAction.ShortOfSouls);
        }
        else
        {
            var stone = ItemPrices.UpgradeStone(item);
            var price = GetUpgradePrice(item);
            if (price <= 0)
            {
                Acted(ItemAction.Refused);
                return;
            }
            Pay(() =>
            {
                if (stone.amount < price) return false;
                stone.Use(price);
                return true;
            }, () => Upgrade(item), ItemAction.Upgraded, ItemAction.ShortOfStones);
        }
    }

    void Upgrade(Item item)
    {
        item.Upgrade();
        item.Equip();
        if (item.level >= TierOpeningLevel) OpenNextTier(item);
        UpdateItem();
        UpdateUpgradeButtons(1);
        UpdateTierButtons();
    }

    /// <summary>Stores the tier above the item's own as open for its kind, when the category has it and it is locked.</summary>
    static void OpenNextTier(Item item)
    {
        var category = data.itemCategories[item.categoryIndex];
        var next = item.tier; // the index of the tier whose number is one above
        var locks = category.categoryTierLocks;
        if (next >= category.numberOfTiers || item.subCategory >= locks.GetLength(0) || next >= locks.GetLength(1) || !locks[item.subCategory, next]) return;
        locks[item.subCategory, next] = false;
        Prefs.SetBool("categoryTierLock" + item.subCategory + "-" + next, false);
    }

    public void TierUpgradeButtonPressed() => OpenTierUpgradePopup();

    void OpenTierUpgradePopup()
    {
        if (tierUpgradePopup == null) return;
        var item = browsedItem;
        if (tierUpgradePopup.title != null)
            tierUpgradePopup.title.text = "T" + (item.GetLockedTier() + 1).ToString(CultureInfo.InvariantCulture) + " " + item.getSubCategory();
        tierUpgradePopup.Open();
        RefreshPopups();
    }

    /// <summary>Spends one tier stone on the browsed kind's next locked tier and moves there; refused, spending nothing, when no tier is locked within reach.</summary>
    public void TierUpgrade()
    {
        var item = browsedItem;
        var stone = ItemPrices.tierStone;
        if (purchaseRunning || item.GetLockedTier() <= 0)
        {
            Acted(ItemAction.Refused);
            return;
        }
        var unlocked = -1;
        Pay(() =>
        {
            if (stone.amount <= 0) return false;
            stone.Use(1);
            return true;
        }, () =>
        {
            unlocked = item.GetLockedTier();
            item.UnlockTier();
        }, ItemAction.TierUnlocked, ItemAction.ShortOfStones);
        if (unlocked < 0) return;
        currentTier = unlocked;
        UpdateTierButtons();
        ChangeTier(currentTier);
        tierUpgradePopup?.Close();
        RefreshPopups();
    }

    public void NextTierButtonPressed() => ChangeTier(currentTier + 1);

    /// <summary>
    /// Takes a payment and carries out what it pays for as one batch of the store. The payment
    /// buttons refuse while it runs; afterwards the open popups are refreshed from the new state.
    /// </summary>
    void Pay(Func<bool> payment, Action purchase, ItemAction done, ItemAction shortOf)
    {
        purchaseRunning = true;
        SetPopupsInteractable(false);
        var paid = false;
        try
        {
            Prefs.Batch(() =>
            {
                paid = payment();
                if (paid) purchase();
            });
        }
        finally
        {
            purchaseRunning = false;
            SetPopupsInteractable(true);
        }
        RefreshPopups();
        Acted(paid ? done : shortOf);
    }

    void SetPopupsInteractable(bool interactable)
    {
        foreach (var popup in new[] { buyPopup, upgradePopup, buyWithJadePopup, tierUpgradePopup })
            if (popup?.canvasGroup != null && popup.isOpen) popup.canvasGroup.interactable = interactable;
    }

    /// <summary>Prices and enabled choices of the popups from the current balances, stones and item.</summary>
    public void RefreshPopups()
    {
        var item = browsedItem;
        var wallet = EconomyManager.GetInstance();
        var owned = item.purchaseState == 1;
        if (buyPopup != null)
        {
            var price = GetSoulPrice();
            var forSale = !owned && price >= 0 && item.jadePrice == 0;
            SetChoice(buyPopup, 0, forSale && !purchaseRunning && wallet.souls >= price, forSale ? ToolManager.SetNumberFormat(price) : "-");
        }
        if (jadeBuyButton != null || jadePopupPriceAmount != null)
        {
            var price = GetJadePrice();
            var forSale = !owned && price > 0;
            if (jadeBuyButton != null) jadeBuyButton.interactable = forSale && !purchaseRunning && wallet.jades >= price;
            if (jadePopupPriceAmount != null) jadePopupPriceAmount.text = forSale ? price.ToString(CultureInfo.InvariantCulture) : "-";
        }
        if (upgradePopup != null)
        {
            var canRise = owned && item.level < item.maxLevel && !purchaseRunning;
            var souls = GetUpgradePrice();
            if (item.level >= ItemPrices.SoulUpgradeLevelLimit || souls <= 0) SetChoice(upgradePopup, 0, false, "-");
            else SetChoice(upgradePopup, 0, canRise && wallet.souls >= souls, ToolManager.SetNumberFormat(souls));
            var stones = GetUpgradePrice(item);
            SetChoice(upgradePopup, 1, canRise && stones > 0 && ItemPrices.UpgradeStone(item).amount >= stones,
                canRise ? stones.ToString(CultureInfo.InvariantCulture) : "-");
        }
        if (tierUpgradeButton != null)
            tierUpgradeButton.interactable = !purchaseRunning && item.GetLockedTier() > 0 && ItemPrices.tierStone.amount > 0;
        popupsRefreshed?.Invoke();
    }

    /// <summary>After the popups' prices and choices are refreshed: the scene's own popup texts follow.</summary>
    public event Action? popupsRefreshed;

    static void SetChoice(BuyPopup popup, int choice, bool interactable, string amount)
    {
        if (choice < popup.buttons.Length) popup.buttons[choice].interactable = interactable;
        if (choice < popup.amounts.Length) popup.amounts[choice].text = amount;
    }

    void Acted(ItemAction action)
    {
        acted?.Invoke(action);
        refreshed?.Invoke();
    }

    // Navigation

    public void ShopClicked()
    {
        if (GoogleAdsController.instance.IsAlive()) GoogleAdsController.instance.ShowInterstitial();
        shopOpener?.Invoke();
    }

    /// <summary>Opens the store popup; the scene sets it.</summary>
    public Action? shopOpener;

    public void PacksClicked()
    {
        if (GoogleAdsController.instance.IsAlive()) GoogleAdsController.instance.ShowInterstitial();
        LoadScene(SceneNumbers.Packs);
    }

    public void SurvivalClicked()
    {
        if (GoogleAdsController.instance.IsAlive()) GoogleAdsController.instance.ShowInterstitial();
        LoadScene(SceneNumbers.Survival);
    }

    public void Back() => LoadScene(SceneNumbers.MainMenu);

    public void RankingsClicked(bool showDaily)
    {
        // A score of this session goes to the server (kept in the store until it is taken) before it is cleared.
        if (tempHighScore > 0) Online.HttpManager.instance?.SendNewScore(tempHighScore, tempHighScoreAssisted);
        if (tempHighScore > 0) tempHighScore = 0;
        LoadScene(SceneNumbers.Leaderboards);
    }

    static void LoadScene(int sceneNo)
    {
        if (SceneLoader.instance.IsAlive()) SceneLoader.instance.LoadScene(sceneNo);
        else SceneManager.LoadScene(SceneNumbers.BuildIndex(sceneNo));
    }
}
