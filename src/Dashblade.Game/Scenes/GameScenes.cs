using Dashblade.Engine;

namespace Dashblade.Scenes;

/// <summary>
/// The build list. 0 "Start" (title card, profile, sounds), 1 "MainMenu", 2 "Items",
/// 3 "Survival" (the run), 4 "Survival2", 5 "Packs", 6 "Leaderboards"; then the tool scenes
/// "gallery", "animations", "backdrops", "input" and "tells". The desktop program and the tests install it.
/// </summary>
public static class GameScenes
{
    public static readonly string[] names =
    {
        StartScene.Name, MenuScenes.MainMenu, ItemsScene.Name, "Survival", "Survival2", PacksScene.Name, LeaderboardsScene.Name,
        GalleryScene.Name, AnimationViewerScene.Name, Dashblade.Scenery.BackdropsScene.Name, InputProbeScene.Name, TellsScene.Name,
    };

    /// <summary>
    /// Screens whose scene is not built yet: they hold a stand-in, and the main menu opens the
    /// coming-soon popup instead of them. A screen's builder replaces its stand-in below and
    /// its name leaves this list.
    /// </summary>
    static readonly string[] notBuiltYet = [];

    /// <summary>Whether the named screen has its own scene (not the stand-in).</summary>
    public static bool IsBuilt(string name) => IndexOf(name) >= 0 && !notBuiltYet.Contains(name, StringComparer.OrdinalIgnoreCase);

    public static IReadOnlyList<SceneDefinition> buildList { get; } = names.Select(Define).ToArray();

    static SceneDefinition Define(string name) => name switch
    {
        StartScene.Name => new(name, StartScene.Build),
        MenuScenes.MainMenu => new(name, MenuScenes.BuildMainMenu),
        ItemsScene.Name => new(name, ItemsScene.Build),
        PacksScene.Name => new(name, PacksScene.Build),
        LeaderboardsScene.Name => new(name, LeaderboardsScene.Build),
        _ when notBuiltYet.Contains(name) => new(name, () => MenuScenes.BuildScreen(name)),
        SurvivalScene.Name or "Survival2" => new(name, SurvivalScene.Build),
        GalleryScene.Name => new(name, GalleryScene.Build),
        AnimationViewerScene.Name => AnimationViewerScene.Create(),
        Dashblade.Scenery.BackdropsScene.Name => new(name, Dashblade.Scenery.BackdropsScene.Build),
        InputProbeScene.Name => InputProbeScene.Create(),
        TellsScene.Name => new(name, TellsScene.Build),
        _ => throw new InvalidOperationException($"No builder for scene '{name}'"),
    };

    /// <summary>Build index of a scene by name, ignoring case; -1 when there is none.</summary>
    public static int IndexOf(string name) => Array.FindIndex(names, n => string.Equals(n, name, StringComparison.OrdinalIgnoreCase));

    public static void Install() => SceneManager.SetBuildList(buildList);
}
