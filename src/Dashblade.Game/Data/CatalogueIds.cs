namespace Dashblade.Data;

/// <summary>Positions of the item categories in the catalogue's <c>itemCategories</c>.</summary>
public static class ItemCategories
{
    public const int Weapon = 0, Hat = 1, Bracelet = 2, Cape = 3, Skin = 4, VictoryPose = 5;
    public const int Count = 6;
}

/// <summary>Positions of the stone kinds in the catalogue's <c>packItems</c>.</summary>
public static class StoneKinds
{
    public const int Soul = 0, Score = 1, Progress = 4, Tier = 9;
    /// <summary>The upgrade stone of sub-category n is <c>UpgradeBase + n</c>.</summary>
    public const int UpgradeBase = 5;

    public static int Upgrade(int subCategory) => UpgradeBase + subCategory;
}

/// <summary>Positions of the achievement groups in the catalogue's <c>achievementCategories</c>.</summary>
public static class AchievementGroups
{
    public const int Score = 0, Souls = 1, Weapons = 2, Hats = 3, Bracelets = 4, CapesAndPoses = 5, Duels = 6;
    public const int Count = 7;
}

/// <summary>The reward types of <c>GotRewardPopup.SetReward</c>.</summary>
public static class RewardTypes
{
    public const int ChallengeSouls = 0, ChallengeJade = 1;
    /// <summary>Types 2 to 5 pay packs of type − 2.</summary>
    public const int ChallengeFirstPack = 2, ChallengeLastPack = 5;
    public const int Review = 100, Won = 101, DoubledSouls = 102, Compensation = 999;
}
