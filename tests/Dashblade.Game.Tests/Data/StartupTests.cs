/*
 * Covers how a profile comes up: from an empty store, from stored progress, from damaged documents
 * and through the SetupManager component. Tests that need only a store or a language go through
 * ProfileFixture.Start; those that replace a document repeat its steps by hand, in the order host,
 * Resources.Reset, Resources.SetText, ResetProfile and LoadProfile. A start-up that fails must
 * leave the static data null and name the document and the broken rule in a CatalogueException.
 * Log.Capture has to be open before the load, because the messages are written while it runs.
 */
using System.Text.Json.Nodes;
using Dashblade.Data;
using Dashblade.Engine;
using Dashblade.Menus;
using static Dashblade.Data.SetupManager;

namespace Dashblade.Game.Tests.Data;

public class StartupTests
{
    [Fact]
    public void FirstStartWithAnEmptyStore()
    {
        var prefs = new MemoryPreferences();
        ProfileFixture.Start(prefs);
        Assert.Equal("Nameless Warrior", playerName);
        Assert.Equal(1000, rating);
        Assert.Equal(0, mastery);
        Assert.True(isBloodRed);
        Assert.True(isRangeMarkersOn);
        Assert.Null(socialId);
        // The starting background is not fixed, so only its range can be checked.
        Assert.InRange(backgroundId, 0, 2);
        // In every category the first item is owned and equipped without anything being stored, so
        // there is always an equipped item to read stats from.
        foreach (var category in data.itemCategories)
        {
            Assert.Same(category.items[0], category.equippedItem);
            Assert.Equal(category.items[0].id, category.equippedItemId);
            Assert.Equal(1, category.items[0].purchaseState);
            Assert.All(category.items.Skip(1), i => Assert.Equal(0, i.purchaseState));
            Assert.All(category.items, i => Assert.Equal(1, i.level));
            for (var s = 0; s < category.numberOfSubCategories; s++)
            {
                // Tier index 0 is open in each subcategory and the higher ones start locked.
                Assert.False(category.categoryTierLocks[s, 0]);
                for (var t = 1; t < category.numberOfTiers; t++) Assert.True(category.categoryTierLocks[s, t]);
            }
        }
        Assert.All(data.achievementCategories.SelectMany(g => g.achievements), a => Assert.False(a.achieved));
        Assert.All(data.packs, p => Assert.Equal(0, p.amount));
        Assert.All(data.packItems, p => Assert.Equal(0, p.amount));
        // The lookup by id spans all categories; the counts match only if no id occurs twice.
        Assert.Equal(data.itemCategories.Sum(c => c.items.Count), items.Count);
        Assert.Equal(3, iapsById.Count);
        // Loading on its own writes nothing. This must be checked before OnFirstFrame, which
        // stores the compensation flag.
        Assert.Equal(0, prefs.writeCount);

        var rewards = 0;
        GotRewardPopup.rewardSet += (_, _, _) => rewards++;
        SetupManager.OnFirstFrame();
        // A new player gets the flag without a payment, so later starts do not mistake them for a
        // returning player.
        Assert.True(prefs.GetBool("hasCompensated"));
        Assert.Equal(0, rewards);
        Assert.Equal(0, EconomyManager.GetInstance().jades);
    }

    [Fact]
    public void ReturningPlayerIsCompensatedOnce()
    {
        var prefs = new MemoryPreferences();
        // A played tutorial in a store without the compensation flag is what marks a returning
        // player here.
        prefs.SetInt("tutorial1Played", 1);
        ProfileFixture.Start(prefs);
        var opened = 0;
        GotRewardPopup.openRequested += () => opened++;
        SetupManager.OnFirstFrame();
        Assert.Equal(1, opened);
        Assert.Equal(5000, EconomyManager.GetInstance().jades);
        Assert.Equal(5000, prefs.GetInt("jades"));

        // The store is kept and only the profile is reloaded, so the stored flag alone has to
        // prevent a second payment of 5000.
        ProfileFixture.Restart();
        // The handler is attached again so that a second popup after the restart would be counted.
        GotRewardPopup.openRequested += () => opened++;
        SetupManager.OnFirstFrame();
        Assert.Equal(1, opened);
        Assert.Equal(5000, prefs.GetInt("jades"));
    }

    [Fact]
    public void ComponentLoadsOnceAndARepeatCopyRemovesItself()
    {
        var host = new HeadlessHost();
        Resources.Reset();
        SetupManager.ResetProfile();
        var first = new GameObject("Setup");
        // The load happens inside AddComponent: data is already set on the next line, before any
        // step of the host.
        first.AddComponent<SetupManager>();
        Assert.NotNull(data);
        Assert.True(first.survivesSceneLoad);
        var loaded = data;
        var second = new GameObject("Setup2");
        second.AddComponent<SetupManager>();
        // The repeat copy is checked only after a step, and it must go without reloading: data
        // stays the same object.
        host.Step();
        Assert.Same(loaded, data);
        Assert.False(second.IsAlive());
        Assert.True(first.IsAlive());
    }

    [Fact]
    public void ComponentTakesOverAProfileLoadedBeforeTheScene()
    {
        var prefs = new MemoryPreferences();
        var host = ProfileFixture.Start(prefs);
        var loaded = data;
        // Data that is already loaded does not by itself make a component a repeat. The first one
        // stays alive and adopts the loaded profile.
        var go = new GameObject("Setup");
        go.AddComponent<SetupManager>();
        host.Step();
        Assert.True(go.IsAlive());
        Assert.Same(loaded, data);
        Assert.True(prefs.GetBool("hasCompensated")); // its first frame ran
    }

    [Fact]
    public void FailedStartUpInTheComponentIsKeptForTheHost()
    {
        new HeadlessHost();
        Resources.Reset();
        // An empty object is valid JSON, so parsing succeeds and the failure comes from the
        // catalogue rules.
        Resources.SetText("Data/Config", "{}");
        SetupManager.ResetProfile();
        new GameObject("Setup").AddComponent<SetupManager>();
        Assert.Null(data);
        // The exception does not leave AddComponent; it is kept in startupError, where the host
        // can find it.
        Assert.NotNull(SetupManager.startupError);
        Assert.Contains("itemCategories needs 6", SetupManager.startupError!.Message);
    }

    [Fact]
    public void AFailedStartUpPaysAndStoresNothingOnTheFirstFrame()
    {
        var prefs = new MemoryPreferences();
        // This store would earn the 5000 jades after a good load, so the missing payment can only
        // come from the failed one.
        prefs.SetInt("tutorial1Played", 1);
        var host = new HeadlessHost(prefs: prefs);
        Resources.Reset();
        Resources.SetText("Data/Config", "{}");
        SetupManager.ResetProfile();
        var opened = 0;
        GotRewardPopup.openRequested += () => opened++;
        new GameObject("Setup").AddComponent<SetupManager>();
        host.Step();
        Assert.Null(data);
        Assert.Equal(0, opened);
        // Without the flag the store still looks like that of an uncompensated returning player,
        // so a later successful start can pay.
        Assert.False(prefs.HasKey("hasCompensated"));
        Assert.False(prefs.HasKey("jades"));
    }

    /// <summary>
    /// English takes over without an error, and the failed attempt leaves exactly one line of this
    /// text in the log.
    /// </summary>
    [Fact]
    public void LanguageWithoutADocumentFallsBackToEnglish()
    {
        using var cap = Log.Capture();
        ProfileFixture.Start(language: "Klingon");
        Assert.Equal("Nameless Warrior", playerName);
        Assert.Single(cap.texts, t => t == "Failed on primary language");
    }

    [Fact]
    public void UnreadablePrimaryDocumentFallsBackToEnglish()
    {
        // The steps are written out because ProfileFixture.Start calls Resources.Reset and loads
        // at once, leaving no place to put in a document.
        new HeadlessHost();
        Resources.Reset();
        // Two keys that differ only in letter case make the whole document fail. The lookup then
        // yields the English "LVL " and not "STF", so nothing of the German text is kept.
        Resources.SetText("Data/Translations/German", "{\"LVL\": \"STF\", \"lvl\": \"stf\"}");
        Application.systemLanguage = "German";
        SetupManager.ResetProfile();
        using var cap = Log.Capture();
        SetupManager.LoadProfile();
        Assert.Equal("LVL ", languageData["LVL"]);
        Assert.Contains("Failed on primary language", cap.texts);
    }

    [Fact]
    public void PrimaryDocumentIsUsedWhenItReads()
    {
        new HeadlessHost();
        Resources.Reset();
        Resources.SetText("Data/Translations/German", "{\"namelessWarrior\": \"Namenloser Krieger\"}");
        Application.systemLanguage = "German";
        SetupManager.ResetProfile();
        SetupManager.LoadProfile();
        Assert.Equal("Namenloser Krieger", playerName);
    }

    /// <summary>
    /// English is the last fallback, so start-up cannot go on without it. The cases are a missing
    /// file, valid JSON of the wrong kind and text that breaks off.
    /// </summary>
    [Theory]
    [InlineData(null, "English", "missing")]
    [InlineData("[1, 2]", "English", "not a JSON object")]
    [InlineData("{\"a\": ", "English", "cannot be read")]
    public void MissingOrBrokenEnglishStopsStartUp(string? english, string language, string reason)
    {
        new HeadlessHost();
        Resources.Reset();
        Resources.root = Path.Combine(AppContext.BaseDirectory, "Assets");
        if (english == null)
        {
            var dir = Directory.CreateTempSubdirectory("dashblade-assets");
            Directory.CreateDirectory(Path.Combine(dir.FullName, "Data"));
            // ShippedConfig reads below Resources.root, so the copy must be made before root is
            // switched. The new root gets a valid catalogue and no translations, which makes the
            // English text the only thing missing.
            File.WriteAllText(Path.Combine(dir.FullName, "Data", "Config.json"), ProfileFixture.ShippedConfig());
            Resources.root = dir.FullName;
        }
        else Resources.SetText("Data/Translations/English", english);
        Application.systemLanguage = language;
        SetupManager.ResetProfile();
        try
        {
            using var cap = Log.Capture();
            var e = Assert.Throws<CatalogueException>(SetupManager.LoadProfile);
            Assert.Equal("Data/Translations/English", e.document);
            Assert.Contains(reason, e.Message);
            Assert.Contains(cap.errors, l => l.Contains("Data/Translations/English"));
            Assert.Null(data);
        }
        finally { Resources.root = Path.Combine(AppContext.BaseDirectory, "Assets"); }
    }

    /// <summary>
    /// Pairs the name of a change, which selects a case in the test below, with a fragment of the
    /// message its rule must produce.
    /// </summary>
    public static TheoryData<string, string> BrokenCatalogues() => new()
    {
        { "remove the last item category", "itemCategories needs 6" },
        { "weapon tier 8", "tier must be 1 to numberOfTiers" },
        { "duplicate id", "appears twice" },
        { "subCategory too large", "subCategory must be below" },
        { "swap two weapons", "stands at position" },
        { "drop a stone kind", "packItems needs 10 to 11" },
        { "three packs", "packs needs at least 4" },
        { "six achievement groups", "achievementCategories needs 7" },
        { "falling score thresholds", "amounts must rise" },
        { "too few weapon achievements", "needs at least 13 achievements" },
        { "too many upgrade stones in a pack", "upgradeStoneAmount must be 0 to 7" },
        { "hat with weapon slot", "first slot word must be 'head'" },
        { "short baseStats", "baseStats needs 4 entries" },
        { "empty category", "has no items" },
        { "id with separator", "must not contain ';'" },
        { "bad cape colour", "is not an HTML colour" },
        { "null achievement", "holds a null achievement" },
        { "iap with a null id", "iaps[1] has no id" },
    };

    [Theory]
    [MemberData(nameof(BrokenCatalogues))]
    public void CatalogueBreakingAContractStopsStartUpNamingTheRule(string change, string rule)
    {
        // Every case damages a fresh parse of the shipped catalogue in one place, so the rule
        // named in the message is the one under test. A name that matches no case leaves the
        // document valid, and the test then fails because nothing is thrown.
        var doc = JsonNode.Parse(ProfileFixture.ShippedConfig())!;
        var cats = doc["itemCategories"]!.AsArray();
        var weapons = cats[0]!["items"]!.AsArray();
        switch (change)
        {
            case "remove the last item category": cats.RemoveAt(5); break;
            case "weapon tier 8": weapons[3]!["tier"] = 8; break;
            // The id belongs to a weapon and is given to an item of another category, so ids must
            // be unique across the whole catalogue and not just within a category.
            case "duplicate id": cats[1]!["items"]![1]!["id"] = "sword2"; break;
            case "subCategory too large": cats[1]!["items"]![2]!["subCategory"] = 1; break;
            case "swap two weapons":
                // A JsonNode can have only one parent, and assigning one that is still attached
                // throws, so the swap works on clones.
                var a = weapons[1]!.DeepClone();
                weapons[1] = weapons[2]!.DeepClone();
                weapons[2] = a;
                break;
            // Between 10 and 11 entries are accepted; removing one leaves 9.
            case "drop a stone kind": doc["packItems"]!.AsArray().RemoveAt(9); break;
            case "three packs": doc["packs"]!.AsArray().RemoveAt(3); break;
            case "six achievement groups": doc["achievementCategories"]!.AsArray().RemoveAt(6); break;
            case "falling score thresholds": doc["achievementCategories"]![0]!["achievements"]![1]!["amount"] = 50; break;
            case "too few weapon achievements": doc["achievementCategories"]![2]!["achievements"]!.AsArray().RemoveAt(12); break;
            case "too many upgrade stones in a pack": doc["packs"]![2]!["upgradeStoneAmount"] = 8; break;
            case "hat with weapon slot": cats[1]!["items"]![3]!["wieldSlots"] = new JsonArray("weapon"); break;
            // Both arrays are cut to two entries, so they still agree in length and only the
            // required count of four is broken.
            case "short baseStats":
                weapons[4]!["baseStats"] = new JsonArray(1, 2);
                weapons[4]!["statUpgradeAmounts"] = new JsonArray(1, 2);
                break;
            case "empty category": cats[4]!["items"] = new JsonArray(); break;
            case "id with separator": cats[4]!["items"]![2]!["id"] = "skin;2"; break;
            // G is not a hexadecimal digit, so the colour cannot be parsed.
            case "bad cape colour": cats[3]!["items"]![4]!["colors"] = new JsonArray("#12G"); break;
            case "null achievement": doc["achievementCategories"]![1]!["achievements"]!.AsArray().Add(null); break;
            case "iap with a null id": doc["iaps"]![1]!["id"] = null; break;
        }
        new HeadlessHost();
        Resources.Reset();
        Resources.SetText("Data/Config", doc.ToJsonString());
        SetupManager.ResetProfile();
        using var cap = Log.Capture();
        var e = Assert.Throws<CatalogueException>(SetupManager.LoadProfile);
        // The failure names its document both in the property and at the start of the message, and
        // the log has to carry the same rule.
        Assert.Equal("Data/Config", e.document);
        Assert.Contains(rule, e.Message);
        Assert.StartsWith("Data/Config: ", e.Message);
        Assert.Contains(cap.errors, l => l.Contains(rule));
        Assert.Null(data);
    }

    /// <summary>
    /// The cases are text that breaks off, a value of the wrong type and a literal null. The last
    /// is valid JSON but yields no object, so it is reported as empty.
    /// </summary>
    [Theory]
    [InlineData("{\"itemCategories\": [", "cannot be read")]
    [InlineData("{\"version\": \"one\"}", "cannot be read")]
    [InlineData("null", "empty")]
    public void UnreadableCatalogueStopsStartUp(string text, string reason)
    {
        new HeadlessHost();
        Resources.Reset();
        Resources.SetText("Data/Config", text);
        SetupManager.ResetProfile();
        var e = Assert.Throws<CatalogueException>(SetupManager.LoadProfile);
        Assert.Contains(reason, e.Message);
        Assert.Contains("Data/Config", e.Message);
    }

    /// <summary>
    /// A result parsed ahead counts only if its text equals the one the load reads. With "shipped"
    /// ahead and "broken" read, the load must fail although a good catalogue had already been
    /// parsed.
    /// </summary>
    [Theory]
    [InlineData("broken", "broken", false)] // its failure is the load's own, not wrapped
    [InlineData("broken", "shipped", true)] // parsed from another text: not used
    [InlineData("shipped", "broken", false)]
    [InlineData("shipped", "shipped", true)]
    public void ACatalogueParsedAheadIsTakenOnlyForTheTextTheLoadReads(string ahead, string read, bool loads)
    {
        string Text(string which) => which == "shipped" ? ProfileFixture.ShippedConfig() : "{\"itemCategories\": [";
        new HeadlessHost();
        Resources.Reset();
        Resources.SetText("Data/Config", Text(read));
        SetupManager.ResetProfile();
        // The parse ahead comes after ResetProfile and before LoadProfile, and broken text must
        // not throw here; its failure surfaces in the load.
        SetupManager.ParseCatalogueAhead(Text(ahead));
        if (loads)
        {
            SetupManager.LoadProfile();
            Assert.NotNull(data);
            return;
        }
        var e = Assert.Throws<CatalogueException>(SetupManager.LoadProfile);
        Assert.StartsWith("Data/Config: the catalogue document cannot be read", e.Message);
        Assert.Null(data);
    }

    /// <summary>
    /// System.Text.Json rejects comments and trailing commas by default, so these texts pass only
    /// because the parser's options allow them. ParseCatalogue does not apply the catalogue rules,
    /// which is why such tiny documents are accepted.
    /// </summary>
    [Theory]
    [InlineData("{// a note\n\"version\": 3}")]
    [InlineData("{/* a note */ \"version\": 3, \"packItems\": [{\"id\": \"x\"}]}")]
    [InlineData("{\"version\": 3, \"packItems\": [{\"id\": \"x\",},],}")]
    public void CatalogueDocumentsMayCarryCommentsAndTrailingCommas(string text)
    {
        var root = SetupManager.ParseCatalogue(text);
        Assert.Equal(3, root.version);
    }

    [Fact]
    public void DocumentKeysAreCaseSensitiveAndUnknownKeysIgnored()
    {
        // "Version" and "ID" differ from the real keys only in case and must not overwrite them,
        // so version stays 2 and the id stays "x".
        var root = SetupManager.ParseCatalogue("{\"Version\": 5, \"version\": 2, \"extra\": {\"a\": 1}, \"packItems\": [{\"id\": \"x\", \"ID\": \"y\", \"index\": 7}]}");
        Assert.Equal(2, root.version);
        Assert.Equal("x", root.packItems[0].id);
        // The document says 7, yet index stays 0: it is not taken from the text.
        Assert.Equal(0, root.packItems[0].index);
        // A list missing from the document is empty and not null, so code can loop over it
        // unchecked.
        Assert.Empty(root.itemCategories);
        // Level and purchase state belong to the player's progress, so the 9 and the 1 in the text
        // are ignored and the starting values 1 and 0 remain.
        var item = System.Text.Json.JsonSerializer.Deserialize<Item>("{\"id\": \"a\", \"level\": 9, \"purchaseState\": 1}", SetupManager.jsonOptions)!;
        Assert.Null(item.trailColor);
        Assert.Null(item.baseStats);
        Assert.Equal(1, item.level);
        Assert.Equal(0, item.purchaseState);
    }

    [Fact]
    public void StoredEquippedIdThatNamesNoItemEquipsTheFirstItem()
    {
        var prefs = new MemoryPreferences();
        // The bad hat id falls back to hat0, while the valid cape id beside it is still honoured.
        // The log line names both the stored id and its replacement.
        prefs.SetString("equippedhat", "sword3");
        prefs.SetString("equippedcape", "cape4");
        using var cap = Log.Capture();
        ProfileFixture.Start(prefs);
        Assert.Equal("hat0", ProfileFixture.Category(1).equippedItemId);
        Assert.Same(ProfileFixture.Category(1).items[0], ProfileFixture.Category(1).equippedItem);
        Assert.Equal("cape4", ProfileFixture.Category(3).equippedItem.id);
        Assert.Contains(cap.texts, t => t.Contains("sword3") && t.Contains("hat0"));
    }

    [Fact]
    public void StoredProgressIsReadIntoTheCatalogue()
    {
        var prefs = new MemoryPreferences();
        // Item keys join a prefix, the category id and the item id, here "weapon" and "sword2".
        // Renaming an id in the catalogue would cut the item off from its stored progress.
        prefs.SetInt("itemPurchaseStateweaponsword2", 1);
        prefs.SetInt("itemLevelweaponsword2", 4);
        prefs.SetInt("itemPurchaseStateweaponfist1", 0); // the first item is owned whatever the store says
        // The numbers are subcategory and tier, so this opens categoryTierLocks[2, 1] and leaves
        // [3, 1] locked.
        prefs.SetBool("categoryTierLock2-1", false);
        prefs.SetString("equippedweapon", "sword2");
        // Achievements are stored by position, group 2 and entry 0, which is "weapons.firstBuy".
        // Reordering them in the catalogue would shift stored completions to other achievements.
        prefs.SetBool("achievement2-0completed", true);
        prefs.SetInt("packAmount3", 2);
        prefs.SetInt("updatedPackItem9", 7);
        prefs.SetInt("reviewState", 1);
        prefs.SetInt("reviewShowCount", 6);
        prefs.SetInt("bloodRed", 0);
        prefs.SetString("name", "Kage");
        prefs.SetString("socialId", "abc");
        ProfileFixture.Start(prefs);
        var sword2 = items["sword2"];
        Assert.Equal((1, 4), (sword2.purchaseState, sword2.level));
        Assert.Equal(1, items["fist1"].purchaseState);
        Assert.False(ProfileFixture.Category(0).categoryTierLocks[2, 1]);
        Assert.True(ProfileFixture.Category(0).categoryTierLocks[3, 1]);
        Assert.Same(sword2, ProfileFixture.Category(0).equippedItem);
        Assert.True(ProfileFixture.Ach("weapons.firstBuy").achieved);
        Assert.Equal(2, data.packs[3].amount);
        Assert.Equal(7, data.packItems[9].amount);
        Assert.Equal(1, reviewState);
        Assert.Equal(0, reviewShowCount); // only read while no review is pending
        Assert.False(isBloodRed);
        Assert.Equal("Kage", playerName);
        Assert.Equal("abc", socialId);
    }

    /// <summary>A stored number outside its sane range, and what the profile reads for it.</summary>
    public static TheoryData<string, int, string> OutOfRange() => new()
    {
        { "souls", -500, "souls 0" },
        { "jades", int.MinValue, "jades 0" },
        { "mastery", -3, "mastery 0" },
        { "reviewState", 7, "reviewState 2" },
        { "reviewShowCount", 40, "reviewShowCount 9" },
        { "tutorial2ReplayState", -1, "tutorial2ReplayState 0" },
        { "duelWinCount", -9, "duelWinCount 0" },
        { "itemLevelweapondagger1", 1_000_000, "level of dagger1 6" },
        { "itemLevelweapondagger1", -4, "level of dagger1 1" },
        { "itemPurchaseStateweapondagger1", 5, "purchase of dagger1 1" },
        { "packAmount0", -2, "packs 0" },
        { "updatedPackItem1", -2, "stones 0" },
    };

    /// <summary>
    /// Values are pulled to the nearest allowed one and not reset: a reviewState of 7 becomes 2, a
    /// level of 1,000,000 becomes the top level 6 and a level of -4 becomes 1.
    /// </summary>
    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void StoredValuesOutsideTheirRangeAreClampedWithOneLogLine(string key, int stored, string expected)
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt(key, stored);
        using var log = Log.Capture();
        ProfileFixture.Start(prefs);
        var wallet = EconomyManager.GetInstance();
        var dagger = SetupManager.items["dagger1"];
        // The first word of the expected text picks which value to read; the last arm serves the
        // "stones" row. Each arm rebuilds the whole text, so one string comparison covers every
        // kind of value.
        var read = expected.Split(' ')[0] switch
        {
            "souls" => $"souls {wallet.souls}",
            "jades" => $"jades {wallet.jades}",
            "mastery" => $"mastery {SetupManager.mastery}",
            "reviewState" => $"reviewState {SetupManager.reviewState}",
            "reviewShowCount" => $"reviewShowCount {SetupManager.reviewShowCount}",
            "tutorial2ReplayState" => $"tutorial2ReplayState {SetupManager.tutorial2ReplayState}",
            "duelWinCount" => $"duelWinCount {SetupManager.duelWinCount}",
            "level" => $"level of dagger1 {dagger.level}",
            "purchase" => $"purchase of dagger1 {dagger.purchaseState}",
            "packs" => $"packs {SetupManager.data.packs[0].amount}",
            _ => $"stones {SetupManager.data.packItems[1].amount}",
        };
        Assert.Equal(expected, read);
        // The filter wants the quoted key and the stored number in the same line, so messages
        // about other keys do not count and a clamp reported twice fails.
        Assert.Single(log.texts, t => t.Contains($"\"{key}\"") && t.Contains(stored.ToString(System.Globalization.CultureInfo.InvariantCulture)));
    }
}
