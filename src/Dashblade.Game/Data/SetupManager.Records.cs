/*
 * Gives the catalogue JSON its in-memory shape and adds the player's progress to the same objects.
 * ParseCatalogue fills a ConfigRoot, CatalogueRules checks it, and then LoadCategory,
 * LoadAchievements and LoadPacksAndStones write the loader fields from list positions and stored
 * values. Those fields hold only their defaults until that pass has run, and JsonIgnore keeps the
 * document from setting them.
 */
using System.Text.Json.Serialization;

namespace Dashblade.Data;

// Catalogue records. JSON keys are the field names, case-sensitive; missing keys leave the
// defaults, unknown keys are ignored. Fields marked "loader" are set after parsing.
public partial class SetupManager
{
    public partial class ConfigRoot
    {
        public int version;
        public bool force;
        /// <summary>
        /// A pack's position is its id and part of its storage key ("packAmount0" for the first),
        /// so reordering the list hands stored amounts to other packs.
        /// </summary>
        public List<Pack> packs = new();
        public List<PackItem> packItems = new();
        /// <summary>
        /// Item ids must be unique across all categories, because LoadItems adds them to one shared
        /// dictionary and Add throws on a duplicate.
        /// </summary>
        public List<ItemCategory> itemCategories = new();
        public List<AchievementCategory> achievementCategories = new();
        public List<Iaps> iaps = new();
        public int duelWinMinJade, duelDrawMinJade, duelWinMaxJade, duelDrawMaxJade;
    }

    public partial class ItemCategory
    {
        public string id = "";
        public List<string>? stats;
        public int numberOfTiers;
        public int numberOfSubCategories;
        public List<Item> items = new();
        public int maxLevel;

        // loader
        [JsonIgnore] public Dictionary<string, Item> itemsByName = new();
        /// <summary>
        /// Holds seven lists after loading, whatever numberOfTiers says; an item of tier 3 lands in
        /// tier[2].
        /// </summary>
        [JsonIgnore] public List<List<Item>> tier = new();
        /// <summary>
        /// Indexed [subcategory, tier - 1]. Loading starts at column 1, so the first tier stays
        /// false (unlocked), while the others default to true.
        /// </summary>
        [JsonIgnore] public bool[,] categoryTierLocks = new bool[0, 0];
        [JsonIgnore] public string equippedItemId = "";
        [JsonIgnore] public Item equippedItem = null!;
    }

    public partial class Item
    {
        public string id = "";
        /// <summary>
        /// Counts from 1; a value outside 1 to 7 would make LoadItems index past its tier lists.
        /// </summary>
        public int tier;
        public int subCategory;
        public int coinPrice;
        public int jadePrice;
        public List<int>? baseStats;
        public List<int>? statUpgradeAmounts;
        public float reach;
        public List<string>? wieldSlots;
        public List<string>? colors;
        public float trailLength;
        public string? trailColor;
        public int length;
        public bool isSpecial;

        // loader
        [JsonIgnore] public string categoryId = "";
        [JsonIgnore] public int categoryIndex;
        [JsonIgnore] public int maxLevel;
        /// <summary>
        /// Either 0 or 1 after loading; the category's first item gets 1 without the store being
        /// read.
        /// </summary>
        [JsonIgnore] public int purchaseState;
        [JsonIgnore] public int level = 1;
    }

    public partial class Pack
    {
        public int price;
        public int buffStoneAmount;
        public int buffStoneStackAmount;
        public int upgradeStoneAmount;
        public int upgradeStoneStackAmount;
        public int lowMinJade;
        public int highMaxJade;
        public float highJadeChance;
        public bool specialSkin;
        public float itemDropChance;
        public int capeLength;

        // loader
        [JsonIgnore] public int id;
        [JsonIgnore] public int amount;
    }

    public partial class PackItem
    {
        public string id = "";

        // loader
        [JsonIgnore] public int index;
        [JsonIgnore] public int amount;
    }

    public class AchievementCategory
    {
        public string id = "";
        public List<Achievement> achievements = new();
    }

    public partial class Achievement
    {
        public string id = "";
        public int amount;
        public int rewardType, rewardIndex, rewardAmount;

        // loader
        [JsonIgnore] public int categoryIndex;
        [JsonIgnore] public int index;
        /// <summary>
        /// Stored by position: the second achievement of the first category uses
        /// "achievement0-1completed".
        /// </summary>
        [JsonIgnore] public bool achieved;
    }

    public class Iaps
    {
        public string id = "";
        public int discountAmount;
        public bool isActive;
        public int jadeAmount;
    }

    /// <summary>The game server's player-data response.</summary>
    public class PlayerData
    {
        public int dailyHighScore;
        public string? dailyReward;
        public string? weeklyReward;
        public int rating;
        public string? duelIp;
    }
}
