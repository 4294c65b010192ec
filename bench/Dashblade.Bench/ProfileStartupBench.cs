/*
 * Times how long a player profile takes to load from a completely filled save. Setup reads the
 * shipped catalogue, derives one with twice the categories, and fills two in-memory stores and a
 * SQLite file with matching saves through the shared Fill. Each benchmark then hands a store and
 * the catalogue that its save was built from to Load, which repeats the whole start-up. Store and
 * catalogue must stay paired, because the saved keys are built from the catalogue's ids.
 */
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using Dashblade.Data;
using Dashblade.Engine;

namespace Dashblade.Bench;

/// <summary>
/// Profile start-up (translations, catalogue, every stored key) from a store that holds a full
/// save: every item owned and upgraded, every tier open, every achievement done.
/// </summary>
[MemoryDiagnoser]
public class ProfileStartupBench
{
    MemoryPreferences shippedSave = null!, doubleSave = null!;
    string shippedConfig = null!, doubleConfig = null!;
    string sqlitePath = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.toConsole = false;
        Resources.Reset();
        shippedConfig = Resources.LoadText(SetupManager.ConfigPath) ?? throw new InvalidOperationException("no catalogue beside the benchmark");
        doubleConfig = DoubleCatalogue(shippedConfig);
        shippedSave = FullSave(shippedConfig);
        doubleSave = FullSave(doubleConfig);

        sqlitePath = Path.Combine(Path.GetTempPath(), $"dashblade-bench-{Environment.ProcessId}.db");
        // Deleting a missing file does nothing, so this only clears a leftover of an earlier
        // process that had the same id.
        File.Delete(sqlitePath);
        // Disposed when Setup returns, so the SQLite benchmark opens a closed, complete file.
        using var sqlite = new SqlitePreferences(sqlitePath);
        Fill(sqlite, shippedConfig);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Pooled connections can keep the file open, and Windows refuses to delete an open file.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        // SQLite may leave write-ahead log and shared-memory files beside the database; those that
        // do not exist are skipped.
        foreach (var suffix in new[] { "", "-wal", "-shm" }) File.Delete(sqlitePath + suffix);
    }

    [Benchmark(Baseline = true)]
    public int ShippedCatalogue() => Load(shippedSave, shippedConfig);

    [Benchmark]
    public int DoubleCatalogue() => Load(doubleSave, doubleConfig);

    /// <summary>Opening the SQLite file (it reads every row) and then starting the profile.</summary>
    [Benchmark]
    public int ShippedCatalogueFromSqliteFile()
    {
        // Opened inside the measured method on purpose: the cost of opening counts towards the
        // result.
        using var store = new SqlitePreferences(sqlitePath);
        return Load(store, shippedConfig);
    }

    /// <summary>
    /// The store and the catalogue text go in before the reset and the load, which take them from
    /// shared static state. The returned count gives the benchmark a result to consume.
    /// </summary>
    static int Load(IPreferences store, string config)
    {
        Prefs.store = store;
        Resources.SetText(SetupManager.ConfigPath, config);
        SetupManager.ResetProfile();
        SetupManager.LoadProfile();
        return SetupManager.items.Count;
    }

    /// <summary>The shipped catalogue with a second copy of every category (new ids), so twice the items.</summary>
    public static string DoubleCatalogue(string config)
    {
        var doc = JsonNode.Parse(config)!;
        var categories = doc["itemCategories"]!.AsArray();
        // ToList finishes the copying before the loop appends to the same array, which must not
        // change while it is enumerated. The clones are needed because a JsonNode can have only
        // one parent.
        foreach (var category in categories.Select(c => c!.DeepClone()).ToList())
        {
            // New ids keep the save keys apart: a copy of category "weapon" with item "sword1" is
            // stored under "weaponBsword1B".
            category["id"] = category["id"]!.GetValue<string>() + "B";
            foreach (var item in category["items"]!.AsArray()) item!["id"] = item["id"]!.GetValue<string>() + "B";
            categories.Add(category);
        }
        return doc.ToJsonString();
    }

    static MemoryPreferences FullSave(string config)
    {
        var prefs = new MemoryPreferences();
        Fill(prefs, config);
        return prefs;
    }

    static void Fill(IPreferences prefs, string config)
    {
        var root = SetupManager.ParseCatalogue(config);
        foreach (var (key, value) in new[] { ("reviewState", 2), ("reviewShowCount", 4), ("duelWinCount", 40), ("consecutiveDuelWins", 3),
                     ("consecutiveDuelLosses", 0), ("tutorial1Played", 1), ("tutorial2Played", 1), ("tutorial3Played", 1),
                     ("tutorial2ReplayState", 2), ("tutorial3ReplayState", 2), ("bloodRed", 0), ("rangeMarkers", 0), ("mastery", 12),
                     ("rating", 1480), ("souls", 987654), ("jades", 4321), ("soundOn", 1), ("musicOn", 0) })
            prefs.SetInt(key, value);
        prefs.SetString("socialId", "player-1");
        prefs.SetString("name", "Benchmark");
        prefs.SetBool("hasCompensated", true);
        foreach (var category in root.itemCategories)
        {
            foreach (var item in category.items)
            {
                prefs.SetInt("itemPurchaseState" + category.id + item.id, 1);
                // A category whose maxLevel is 0 still stores level 1.
                prefs.SetInt("itemLevel" + category.id + item.id, Math.Max(1, category.maxLevel));
            }
            prefs.SetString("equipped" + category.id, category.items[^1].id);
            // Tier 0 gets no key. With 2 subcategories and 3 tiers the keys end in 0-1, 0-2, 1-1
            // and 1-2.
            for (var s = 0; s < category.numberOfSubCategories; s++)
                for (var t = 1; t < category.numberOfTiers; t++)
                    prefs.SetBool("categoryTierLock" + s + "-" + t, false);
        }
        for (var c = 0; c < root.achievementCategories.Count; c++)
            for (var a = 0; a < root.achievementCategories[c].achievements.Count; a++)
                prefs.SetBool("achievement" + c + "-" + a + "completed", true);
        for (var p = 0; p < root.packs.Count; p++) prefs.SetInt("packAmount" + p, p + 1);
        for (var k = 0; k < root.packItems.Count; k++) prefs.SetInt("updatedPackItem" + k, 10 + k);
    }
}
