using Dashblade.Data;
using Dashblade.Engine;
using static Dashblade.Data.SetupManager;

namespace Dashblade.Game.Tests.Data;

/// <summary>Starts the profile from the shipped catalogue and English texts over a given store.</summary>
internal static class ProfileFixture
{
    public static HeadlessHost Start(IPreferences? prefs = null, string language = "English")
    {
        var host = new HeadlessHost(prefs: prefs ?? new MemoryPreferences());
        Resources.Reset();
        Application.systemLanguage = language;
        SetupManager.ResetProfile();
        SetupManager.LoadProfile();
        return host;
    }

    /// <summary>Loads the profile again over the same store, as a new process would.</summary>
    public static void Restart()
    {
        SetupManager.ResetProfile();
        SetupManager.LoadProfile();
    }

    public static ItemCategory Category(int index) => data.itemCategories[index];

    /// <summary>The achievement named "group id.achievement id" in the catalogue, such as "weapons.tier3".</summary>
    public static Achievement Ach(string name) =>
        data.achievementCategories.SelectMany(g => g.achievements.Select(a => (name: g.id + "." + a.id, a))).Single(x => x.name == name).a;

    public static string ShippedConfig() => File.ReadAllText(Path.Combine(Resources.root, "Data", "Config.json"));

    /// <summary>Records every achievement shown while it lives, in order, by its catalogue name ("weapons.tier3").</summary>
    public sealed class AchievementLog : IDisposable
    {
        public readonly List<string> completed = new();
        readonly Dictionary<string, string> byTitle = new();
        readonly Action<string, string> handler;

        public AchievementLog()
        {
            foreach (var group in data.achievementCategories)
                foreach (var a in group.achievements)
                    byTitle[Dashblade.Core.Translator.TranslateText("achievement" + group.id + a.id + "Title")] = group.id + "." + a.id;
            handler = (title, _) => completed.Add(byTitle[title]);
            AchievementManager.achievementShown += handler;
        }

        public void Dispose() => AchievementManager.achievementShown -= handler;
    }
}
