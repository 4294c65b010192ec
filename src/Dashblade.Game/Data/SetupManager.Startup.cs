using System.Text.Json;
using Dashblade.Core;
using Dashblade.Engine;

namespace Dashblade.Data;

public partial class SetupManager
{
    public const string ConfigPath = "Data/Config";
    public const string TranslationsPath = "Data/Translations/";
    public const string EnglishPath = TranslationsPath + "English";

    /// <summary>The default duel server address; nothing connects to it.</summary>
    public const string DefaultDuelIp = "127.0.0.1";

    internal static readonly JsonSerializerOptions jsonOptions = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>The component that owns the loaded profile and runs its first frame.</summary>
    static SetupManager? owner { get => profile.value.owner; set => profile.value.owner = value; }

    /// <summary>Why the last start-up stopped, or null; the host shows it when the profile component failed to load.</summary>
    public static CatalogueException? startupError { get => profile.value.startupError; private set => profile.value.startupError = value; }

    protected override void Awake()
    {
        if (data != null && owner.IsAlive())
        {
            Destroy(gameObject);
            return;
        }
        owner = this;
        DontDestroyOnLoad(gameObject);
        // The host may have loaded the profile before the first scene, to report a broken catalogue early.
        if (data == null) LoadProfile();
    }

    protected override void Start()
    {
        // A profile that failed to load has nothing to compensate; the host reports the failure.
        if (data != null) OnFirstFrame();
    }

    /// <summary>
    /// Loads translations, stored values and the catalogue with the player's progress. Throws
    /// <see cref="CatalogueException"/> (after logging it) when a required document is
    /// missing, unreadable or breaks the catalogue's rules; the profile then stays unloaded.
    /// </summary>
    public static void LoadProfile()
    {
        try
        {
            startupError = null;
            LoadProfileSteps();
        }
        catch (CatalogueException e)
        {
            data = null!;
            startupError = e;
            Log.Error($"Start-up stopped: {e.Message}");
            throw;
        }
    }

    static void LoadProfileSteps()
    {
        languageData = LoadTranslations();
        ReadStoredValues();
        items = new Dictionary<string, Item>();
        playerName = Prefs.GetString("name", Translator.TranslateText("namelessWarrior"));
        rating = Prefs.GetInt("rating", 1000);
        var root = TakeOrParseCatalogue(Resources.LoadText(ConfigPath));
        CatalogueRules.Check(root, ConfigPath);
        for (var c = 0; c < root.itemCategories.Count; c++) LoadCategory(root.itemCategories[c], c);
        LoadAchievements(root.achievementCategories);
        LoadPacksAndStones(root);
        iapsById = root.iaps.ToDictionary(x => x.id);
        data = root;
    }

    /// <summary>The system language's translations, else English's; without English, start-up stops.</summary>
    static Dictionary<string, string> LoadTranslations()
    {
        var table = TryLoadTranslations(TranslationsPath + Application.systemLanguage, out _);
        if (table != null) return table;
        Log.Warning("Failed on primary language");
        return TryLoadTranslations(EnglishPath, out var why)
            ?? throw new CatalogueException(EnglishPath, why ?? "cannot be read");
    }

    /// <summary>The player's values kept in the store, each checked against its range, and a background drawn at random.</summary>
    static void ReadStoredValues()
    {
        reviewState = StoredValues.Read("reviewState", 0, 0, 2);
        if (reviewState == 0) reviewShowCount = StoredValues.Read("reviewShowCount", 0, 0, 9);
        socialId = Prefs.HasKey("socialId") ? Prefs.GetString("socialId", null!) : null;
        dailyRewardString = StoredChallengeReward(DailyRewardKey);
        weeklyRewardString = StoredChallengeReward(WeeklyRewardKey);
        duelWinCount = StoredValues.Read("duelWinCount", 0, 0);
        consecutiveDuelWins = StoredValues.Read("consecutiveDuelWins", 0, 0);
        consecutiveDuelLosses = StoredValues.Read("consecutiveDuelLosses", 0, 0);
        tutorial1Played = Prefs.GetInt("tutorial1Played", 0) == 1;
        tutorial2Played = Prefs.GetInt("tutorial2Played", 0) == 1;
        tutorial3Played = Prefs.GetInt("tutorial3Played", 0) == 1;
        tutorial2ReplayState = StoredValues.Read("tutorial2ReplayState", 0, 0, 2);
        tutorial3ReplayState = StoredValues.Read("tutorial3ReplayState", 0, 0, 2);
        isBloodRed = Prefs.GetInt("bloodRed", 1) == 1;
        isRangeMarkersOn = Prefs.GetInt("rangeMarkers", 1) == 1;
        mastery = StoredValues.Read("mastery", 0, 0);
        backgroundId = Rand.Range(0, 3);
    }

    /// <summary>A category's items with their stored progress, its tier locks and its equipped item.</summary>
    static void LoadCategory(ItemCategory category, int index)
    {
        LoadItems(category, index);
        category.categoryTierLocks = new bool[category.numberOfSubCategories, category.numberOfTiers];
        for (var s = 0; s < category.numberOfSubCategories; s++)
            for (var t = 1; t < category.numberOfTiers; t++)
                category.categoryTierLocks[s, t] = Prefs.GetBool("categoryTierLock" + s + "-" + t, true);
        category.equippedItem = StoredEquippedItem(category);
        category.equippedItemId = category.equippedItem.id;
    }

    /// <summary>
    /// Each item of the category with its purchase state (the first is always owned) and level,
    /// sorted into its tier and listed in <see cref="items"/> and the category's own table.
    /// </summary>
    static void LoadItems(ItemCategory category, int index)
    {
        category.itemsByName = new Dictionary<string, Item>();
        category.tier = new List<List<Item>>(7);
        for (var t = 0; t < 7; t++) category.tier.Add(new List<Item>());
        for (var i = 0; i < category.items.Count; i++)
        {
            var item = category.items[i];
            item.categoryId = category.id;
            item.categoryIndex = index;
            item.maxLevel = category.maxLevel;
            item.purchaseState = i == 0 ? 1 : StoredValues.Read("itemPurchaseState" + category.id + item.id, 0, 0, 1);
            item.level = StoredValues.Read("itemLevel" + category.id + item.id, 1, 1, Math.Max(1, category.maxLevel));
            category.tier[item.tier - 1].Add(item);
            items.Add(item.id, item);
            category.itemsByName.Add(item.id, item);
        }
    }

    /// <summary>The stored equipped item of the category; one that is not in it gives way to the first item, with a warning.</summary>
    static Item StoredEquippedItem(ItemCategory category)
    {
        var id = Prefs.GetString("equipped" + category.id, category.items[0].id);
        var equipped = category.items.Find(x => x.id == id);
        if (equipped != null) return equipped;
        Log.Warning($"Stored equipped item '{id}' is not in category '{category.id}'; wearing '{category.items[0].id}'");
        return category.items[0];
    }

    /// <summary>Each achievement's place and whether it was completed.</summary>
    static void LoadAchievements(List<AchievementCategory> categories)
    {
        for (var c = 0; c < categories.Count; c++)
        {
            var group = categories[c].achievements;
            for (var a = 0; a < group.Count; a++)
            {
                group[a].index = a;
                group[a].categoryIndex = c;
                group[a].achieved = Prefs.GetBool("achievement" + c + "-" + a + "completed", false);
            }
        }
    }

    /// <summary>The packs and stones the player holds.</summary>
    static void LoadPacksAndStones(ConfigRoot root)
    {
        for (var p = 0; p < root.packs.Count; p++)
        {
            root.packs[p].id = p;
            root.packs[p].amount = StoredValues.Read("packAmount" + p, 0, 0);
        }
        for (var k = 0; k < root.packItems.Count; k++)
        {
            root.packItems[k].index = k;
            root.packItems[k].amount = StoredValues.Read("updatedPackItem" + k, 0, 0);
        }
    }

    /// <summary>A challenge reward string kept from an earlier start; an empty one is removed.</summary>
    static string? StoredChallengeReward(string key)
    {
        if (!Prefs.HasKey(key)) return null;
        var text = Prefs.GetString(key);
        if (text.Length > 0) return text;
        Prefs.DeleteKey(key);
        return null;
    }

    /// <summary>The catalogue document parsed; a missing or unreadable document is a <see cref="CatalogueException"/>.</summary>
    public static ConfigRoot ParseCatalogue(string? text)
    {
        if (text == null) throw new CatalogueException(ConfigPath, "the catalogue document is missing");
        try
        {
            return JsonSerializer.Deserialize(text, CatalogueJson.Default.ConfigRoot)
                ?? throw new CatalogueException(ConfigPath, "the catalogue document is empty (null)");
        }
        catch (JsonException e)
        {
            throw new CatalogueException(ConfigPath, $"the catalogue document cannot be read: {e.Message}", e);
        }
    }

    static readonly object aheadGate = new();
    static (string text, Task<ConfigRoot> parsed)? catalogueAhead;

    /// <summary>
    /// Starts parsing a catalogue text on a worker thread (parsing needs no world); the next
    /// profile load of the same text takes it once, and its failure is that load's.
    /// </summary>
    public static void ParseCatalogueAhead(string text)
    {
        lock (aheadGate) catalogueAhead = (text, Task.Run(() => ParseCatalogue(text)));
    }

    static ConfigRoot TakeOrParseCatalogue(string? text)
    {
        (string text, Task<ConfigRoot> parsed)? ahead;
        lock (aheadGate)
        {
            ahead = catalogueAhead;
            catalogueAhead = null;
        }
        if (ahead is { } a && string.Equals(a.text, text, StringComparison.Ordinal)) return a.parsed.GetAwaiter().GetResult();
        return ParseCatalogue(text);
    }

    /// <summary>A translation document as a case-insensitive table, or null with the reason.</summary>
    internal static Dictionary<string, string>? TryLoadTranslations(string path, out string? why)
    {
        var text = Resources.LoadText(path);
        if (text == null)
        {
            why = "the translation document is missing";
            return null;
        }
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                why = "the translation document is not a JSON object";
                return null;
            }
            var table = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var entry in doc.RootElement.EnumerateObject())
            {
                if (entry.Value.ValueKind != JsonValueKind.String)
                {
                    why = $"the value of '{entry.Name}' is not a text";
                    return null;
                }
                if (!table.TryAdd(entry.Name, entry.Value.GetString()!))
                {
                    why = $"the key '{entry.Name}' appears twice (letter case aside)";
                    return null;
                }
            }
            why = null;
            return table;
        }
        catch (JsonException e)
        {
            why = $"the translation document cannot be read: {e.Message}";
            return null;
        }
    }

    /// <summary>
    /// The profile's first frame: the one-time compensation check, the challenge rewards kept
    /// from an earlier start, then the cross-promotion client. Rewards are paid here and shown
    /// by the reward popup in the first scene that can show them.
    /// </summary>
    public static void OnFirstFrame()
    {
        if (!tutorial1Played) Prefs.SetBool("hasCompensated", true);
        else if (!Prefs.GetBool("hasCompensated", false))
        {
            Prefs.SetBool("hasCompensated", true);
            outlets.SetReward(false, RewardTypes.Compensation, 0);
            outlets.OpenRewardPopup();
        }
        CheckForRewards();
        try
        {
            outlets.StartCrossPromotion();
        }
        catch (Exception e)
        {
            Log.Info($"Cross-promotion client did not start: {e.Message}");
        }
    }

    /// <summary>Back to the state before start-up (tests and tools that load the profile again).</summary>
    public static void ResetProfile()
    {
        data = null!;
        owner = null;
        startupError = null;
        languageData = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        items = new Dictionary<string, Item>();
        iapsById = new Dictionary<string, Iaps>();
        playerName = "";
        rating = mastery = 0;
        isBloodRed = isRangeMarkersOn = false;
        tutorial1Played = tutorial2Played = tutorial3Played = false;
        tutorial2ReplayState = tutorial3ReplayState = 0;
        backgroundId = 0;
        bgColor = new Color(0, 0, 0, 1);
        socialId = null;
        tempHighScore = dailyHighScore = lastScore = 0;
        tempHighScoreAssisted = false;
        timeWhenStarted = null;
        dailyRewardString = weeklyRewardString = null;
        duelIp = DefaultDuelIp;
        doubledSoulAmount = 0;
        reviewState = reviewShowCount = 0;
        duelWinCount = consecutiveDuelWins = consecutiveDuelLosses = 0;
        EconomyManager.ResetInstance();
        AchievementManager.ResetInstance();
        outlets.ResetRewardHooks();
    }
}
