using Dashblade.Data;
using Dashblade.Engine;
using Dashblade.Menus;
using static Dashblade.Data.SetupManager;

namespace Dashblade.Game.Tests.Menus;

/// <summary>
/// A child process that spends on the items screen until nothing is left to buy, over a SQLite
/// store: it buys every tier-1 item sold for souls, raises weapons, hats and bracelets with
/// souls while souls are offered and then with upgrade stones, and prints a line after each
/// purchase. It starts the store with <see cref="StartingSouls"/> and <see cref="StartingStones"/>
/// of every upgrade stone.
/// </summary>
static class PurchaseWriter
{
    public const string Command = "purchase-writer";
    public const string CheckCommand = "purchase-check";
    public const int StartingSouls = 100_000_000;
    public const int StartingStones = 1000;

    static SqlitePreferences Open(string path)
    {
        var store = new SqlitePreferences(path);
        _ = new HeadlessHost(prefs: store);
        Application.systemLanguage = "English";
        ResetProfile();
        LoadProfile();
        return store;
    }

    /// <summary>
    /// Prints, as a new process reads the store: the souls left plus what the stored items cost
    /// in souls, and the stones of each kind left plus what the stored levels cost in them.
    /// </summary>
    public static int Check(string path)
    {
        using var store = Open(path);
        var (souls, stones) = Spent();
        souls += EconomyManager.GetInstance().souls;
        for (var k = 0; k < data.packItems.Count; k++) stones[k] += data.packItems[k].amount;
        Console.WriteLine($"{souls} {string.Join(",", stones.Skip(CatalogueRules.UpgradeStoneBase).Take(5))}");
        return 0;
    }

    public static int Run(string path)
    {
        using var store = Open(path);
        // every write takes a moment, so the kill lands inside a purchase, between its writes
        Prefs.store = new SlowWrites(store);
        if (!store.HasKey("souls"))
            store.Batch(() =>
            {
                store.SetInt("souls", StartingSouls);
                for (var k = CatalogueRules.UpgradeStoneBase; k < CatalogueRules.UpgradeStoneBase + 5; k++) data.packItems[k].Gain(StartingStones);
            });
        EconomyManager.GetInstance().LoadData();
        var panel = new GameObject("ItemsPanel").AddComponent<ItemsPanel>();
        panel.Initialize();
        Console.WriteLine("ready");
        while (Next() is var (item, action))
        {
            panel.ChangeCategory(item.categoryIndex);
            panel.SelectItem(data.itemCategories[item.categoryIndex].tier[0].IndexOf(item));
            if (!ReferenceEquals(panel.browsedItem, item)) throw new InvalidOperationException($"could not browse {item.id}");
            if (action == 0) panel.BuyWithSoul();
            else panel.UpgradeItem(action == 1);
            Console.WriteLine(item.id);
        }
        Console.WriteLine("done");
        Thread.Sleep(Timeout.Infinite);
        return 0;
    }

    /// <summary>The next purchase (0 buy, 1 raise with souls, 2 raise with stones), or none.</summary>
    static (Item item, int action)? Next()
    {
        for (var c = 0; c < data.itemCategories.Count; c++)
            foreach (var item in data.itemCategories[c].tier[0])
                if (item.purchaseState == 0 && item.jadePrice == 0 && ItemPrices.Soul(item) > 0) return (item, 0);
        for (var c = 0; c <= 2; c++)
            foreach (var item in data.itemCategories[c].tier[0])
                if (item.purchaseState == 1 && item.level < item.maxLevel)
                    return (item, ItemPrices.UpgradeSouls(item) > 0 ? 1 : 2);
        return null;
    }

    /// <summary>What the stored items cost: souls for buying every owned item after the first of its category, and souls or stones for each level.</summary>
    static (long souls, long[] stones) Spent()
    {
        long souls = 0;
        var stones = new long[data.packItems.Count];
        foreach (var category in data.itemCategories)
            for (var i = 0; i < category.items.Count; i++)
            {
                var item = category.items[i];
                if (item.purchaseState != 1) continue;
                if (i > 0) souls += ItemPrices.Soul(item);
                var level = item.level;
                for (item.level = 1; item.level < level; item.level++)
                {
                    var price = ItemPrices.UpgradeSouls(item);
                    if (price > 0) souls += price;
                    else stones[CatalogueRules.UpgradeStoneBase + item.subCategory] += ItemPrices.UpgradeStones(item);
                }
                item.level = level;
            }
        return (souls, stones);
    }
}

/// <summary>A store whose writes each take a millisecond or so; reads and batches go straight through.</summary>
sealed class SlowWrites(IPreferences inner) : IPreferences
{
    public int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);
    public string GetString(string key, string defaultValue = "") => inner.GetString(key, defaultValue);
    public bool GetBool(string key, bool defaultValue = false) => inner.GetBool(key, defaultValue);
    public bool HasKey(string key) => inner.HasKey(key);

    public void SetInt(string key, int value)
    {
        Thread.Sleep(1);
        inner.SetInt(key, value);
    }

    public void SetString(string key, string value)
    {
        Thread.Sleep(1);
        inner.SetString(key, value);
    }

    public void SetBool(string key, bool value)
    {
        Thread.Sleep(1);
        inner.SetBool(key, value);
    }

    public void DeleteKey(string key) => inner.DeleteKey(key);
    public void DeleteAll() => inner.DeleteAll();
    public void Batch(Action writes) => inner.Batch(writes);
    public string? writeProblem => inner.writeProblem;
    public bool RetryPendingWrites() => inner.RetryPendingWrites();
}
