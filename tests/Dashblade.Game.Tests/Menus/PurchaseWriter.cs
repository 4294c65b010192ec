using Dashblade.Data;
using Dashblade.Engine;
using Dashblade.Menus;
using static Dashblade.Data.SetupManager;

namespace Dashblade.Game.Tests.Menus;

/// <summary>
/// A child process that spends souls on the items screen without end, over a SQLite store:
/// it buys every item sold for souls, then raises every hat and bracelet with souls, printing
/// a line after each purchase. It starts the store with <see cref="StartingSouls"/>.
/// </summary>
static class PurchaseWriter
{
    public const string Command = "purchase-writer";
    public const string CheckCommand = "purchase-check";
    public const int StartingSouls = 100_000_000;

    static SqlitePreferences Open(string path)
    {
        var store = new SqlitePreferences(path);
        _ = new HeadlessHost(prefs: store);
        Application.systemLanguage = "English";
        ResetProfile();
        LoadProfile();
        return store;
    }

    /// <summary>Prints the stored souls and what the stored items cost, as a new process reads them.</summary>
    public static int Check(string path)
    {
        using var store = Open(path);
        Console.WriteLine($"{store.GetInt("souls")} {Spent()}");
        return 0;
    }

    public static int Run(string path)
    {
        using var store = Open(path);
        if (!store.HasKey("souls")) store.SetInt("souls", StartingSouls);
        var wallet = EconomyManager.GetInstance();
        wallet.LoadData();
        var panel = new GameObject("ItemsPanel").AddComponent<ItemsPanel>();
        panel.Initialize();
        Console.WriteLine("ready");
        while (true)
        {
            var next = Next();
            if (next == null)
            {
                Console.WriteLine("done");
                Thread.Sleep(Timeout.Infinite);
                return 0;
            }
            var (item, upgrade) = next.Value;
            panel.ChangeCategory(item.categoryIndex);
            panel.SelectItem(data.itemCategories[item.categoryIndex].tier[0].IndexOf(item));
            if (!ReferenceEquals(panel.browsedItem, item)) throw new InvalidOperationException($"could not browse {item.id}");
            if (upgrade) panel.UpgradeItem(true);
            else panel.BuyWithSoul();
            Console.WriteLine(item.id);
        }
    }

    /// <summary>The next purchase: an unowned item sold for souls in categories 1 to 5, else a hat or bracelet to raise with souls.</summary>
    static (Item item, bool upgrade)? Next()
    {
        for (var c = 1; c < data.itemCategories.Count; c++)
            foreach (var item in data.itemCategories[c].items)
                if (item.purchaseState == 0 && item.jadePrice == 0 && ItemPrices.Soul(item) > 0) return (item, false);
        for (var c = 1; c <= 2; c++)
            foreach (var item in data.itemCategories[c].items)
                if (item.purchaseState == 1 && item.level < item.maxLevel && ItemPrices.UpgradeSouls(item) > 0) return (item, true);
        return null;
    }

    /// <summary>What the stored items cost: buying every owned item after the first of its category, and raising it to its level.</summary>
    public static long Spent()
    {
        long spent = 0;
        foreach (var category in data.itemCategories)
            for (var i = 0; i < category.items.Count; i++)
            {
                var item = category.items[i];
                if (item.purchaseState != 1) continue;
                if (i > 0) spent += ItemPrices.Soul(item);
                var level = item.level;
                for (item.level = 1; item.level < level; item.level++) spent += ItemPrices.UpgradeSouls(item);
                item.level = level;
            }
        return spent;
    }
}
