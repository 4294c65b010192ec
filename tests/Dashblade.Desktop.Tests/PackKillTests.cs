using System.Text.Json;
using Dashblade.Data;
using Dashblade.Engine;

namespace Dashblade.Desktop.Tests;

/// <summary>
/// The program opens packs back to back (the packs bot, headless) and is killed at a random
/// moment, many times over the same data folder. Whatever moment the kill lands on, the store
/// must hold whole openings only: the stones, jade and items it holds are exactly what the
/// packs it no longer holds can have given.
/// </summary>
public class PackKillTests
{
    const int Held = 1_000_000;

    sealed record PackRule(int buff, int buffStack, int upgrade, int upgradeStack, int highMaxJade, double itemDropChance);

    static (PackRule[] packs, int stoneKinds, int itemCandidates) ShippedRules()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Assets", "Data", "Config.json")));
        var root = doc.RootElement;
        int Int(JsonElement e, string name) => e.TryGetProperty(name, out var v) ? v.GetInt32() : 0;
        var packs = root.GetProperty("packs").EnumerateArray()
            .Select(p => new PackRule(Int(p, "buffStoneAmount"), Int(p, "buffStoneStackAmount"), Int(p, "upgradeStoneAmount"), Int(p, "upgradeStoneStackAmount"), Int(p, "highMaxJade"),
                p.TryGetProperty("itemDropChance", out var d) ? d.GetDouble() : 0))
            .ToArray();
        var categories = root.GetProperty("itemCategories").EnumerateArray().ToArray();
        // First-tier capes, skins and poses, less the first item of each, owned from the start.
        var candidates = PackRoll.itemCategories.Sum(c => categories[c].GetProperty("items").EnumerateArray().Count(i => Int(i, "tier") == 1) - 1);
        return (packs, root.GetProperty("packItems").GetArrayLength(), candidates);
    }

    [Fact]
    public async Task KillingTheProgramWhileItOpensPacksNeverLeavesHalfAnOpening()
    {
        var (rules, kinds, candidates) = ShippedRules();
        // Pack 2 always gives an item while one is left; pack 0 never does.
        Assert.Equal((0.0, 1.0), (rules[0].itemDropChance, rules[2].itemDropChance));
        using var run = new ProgramRun();
        var db = Path.Combine(run.dataDir, "prefs.db");
        using (var s = new SqlitePreferences(db))
        {
            s.SetInt("packAmount0", Held);
            s.SetInt("packAmount2", Held);
        }
        var random = new Random(13);
        var opened = 0;
        // 20 rounds, and more while too few packs were opened (a loaded machine opens few before each kill)
        for (var round = 0; round < 20 || (opened < 40 && round < 80); round++)
        {
            using (var p = run.Start(["--headless", "--scene", "packs", "--bot", "--seed", round.ToString(), "--frames", "100000000"]))
            {
                var started = false;
                using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(90));
                while (!wait.IsCancellationRequested)
                {
                    var line = await p.StandardOutput.ReadLineAsync(wait.Token);
                    if (line == null) break;
                    if (line == "opening")
                    {
                        started = true;
                        break;
                    }
                }
                if (!started)
                {
                    p.Kill();
                    await p.WaitForExitAsync();
                    Assert.Fail($"round {round}: the program never opened a pack: {await p.StandardError.ReadToEndAsync()}\n{run.log}");
                }
                await Task.Delay(random.Next(0, 400));
                p.Kill();
                await p.WaitForExitAsync();
            }

            using var store = new SqlitePreferences(db);
            Assert.Null(store.setAsidePath);
            var opened0 = Held - store.GetInt("packAmount0");
            var opened2 = Held - store.GetInt("packAmount2");
            int Stones(int from, int to) => Enumerable.Range(from, to - from).Sum(i => store.GetInt("updatedPackItem" + i));
            var what = $"round {round}: {opened0} of pack 0 and {opened2} of pack 2 opened";
            Assert.Equal(opened0 * Math.Min(3, rules[0].buff) * rules[0].buffStack + opened2 * Math.Min(3, rules[2].buff) * rules[2].buffStack, Stones(0, 3));
            Assert.Equal(opened0 * Math.Min(kinds - 3, rules[0].upgrade) * rules[0].upgradeStack + opened2 * Math.Min(kinds - 3, rules[2].upgrade) * rules[2].upgradeStack, Stones(3, kinds));
            var jade = store.GetInt("jades");
            Assert.InRange(jade, opened0 + opened2, opened0 * (rules[0].highMaxJade - 1) + opened2 * (rules[2].highMaxJade - 1));
            var owned = ItemKeys(db).Count;
            Assert.True(owned == Math.Min(opened2, candidates), $"{what}, {owned} items owned");
            if (store.HasKey(PackOpening.UnseenRollKey))
                Assert.NotNull(PackRoll.Decode(store.GetString(PackOpening.UnseenRollKey)));
            Assert.True(opened0 + opened2 >= opened, $"{what}, fewer than the {opened} stored before");
            opened = opened0 + opened2;
        }
        Assert.True(opened >= 40, $"too few packs were opened to test anything ({opened})");
    }

    /// <summary>The stored item ownership keys: the only purchases here are the items packs gave.</summary>
    static List<string> ItemKeys(string db)
    {
        using var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={db};Pooling=False;Mode=ReadOnly");
        c.Open();
        using var q = c.CreateCommand();
        q.CommandText = "SELECT key FROM prefs WHERE key LIKE 'itemPurchaseState%' AND number = 1";
        using var r = q.ExecuteReader();
        var keys = new List<string>();
        while (r.Read()) keys.Add(r.GetString(0));
        return keys;
    }
}
