using System.Numerics;
using Dashblade.Engine;

namespace Dashblade.Scenes;

/// <summary>
/// The build list: 0 "Start", 1 "MainMenu", 2 "Items", 3 "Survival", 4 "Survival2",
/// 5 "Packs", 6 "Leaderboards", then "gallery", the animation viewer and "backdrops". The desktop program and the tests install it.
/// </summary>
public static class GameScenes
{
    public static readonly string[] names = { "Start", "MainMenu", "Items", "Survival", "Survival2", "Packs", "Leaderboards", "gallery", AnimationViewerScene.NAME, Dashblade.Scenery.BackdropsScene.NAME };

    public static IReadOnlyList<SceneDefinition> buildList { get; } = names
        .Select(n => n switch
        {
            GalleryScene.NAME => new SceneDefinition(n, GalleryScene.Build),
            SurvivalScene.NAME => new SceneDefinition(n, SurvivalScene.Build),
            AnimationViewerScene.NAME => AnimationViewerScene.Create(),
            Dashblade.Scenery.BackdropsScene.NAME => new SceneDefinition(n, Dashblade.Scenery.BackdropsScene.Build),
            _ => new SceneDefinition(n, () => PlaceholderScene.Build(n)),
        })
        .ToArray();

    /// <summary>Build index of a scene by name, ignoring case; -1 when there is none.</summary>
    public static int IndexOf(string name) => Array.FindIndex(names, n => string.Equals(n, name, StringComparison.OrdinalIgnoreCase));

    public static void Install() => SceneManager.SetBuildList(buildList);
}

/// <summary>A scene that shows its own name and buttons to every other scene.</summary>
public static class PlaceholderScene
{
    public static void Build(string sceneName)
    {
        SceneStyle.Camera();
        var canvas = UiBuilder.CreateCanvas("Canvas");
        var root = canvas.transform;
        var title = UiBuilder.Element("Title", root, new Vector2(0.5f, 1f), new Vector2(900, 90), new Vector2(0, -60));
        UiBuilder.AddText(title, sceneName, 56f, SceneStyle.textColor, TextAnchor.MiddleCenter, bold: true);
        var hint = UiBuilder.Element("Hint", root, new Vector2(0.5f, 1f), new Vector2(900, 40), new Vector2(0, -150));
        UiBuilder.AddText(hint, "Choose a scene", SceneStyle.BODY_SIZE, SceneStyle.dimText);

        var panel = UiBuilder.Element("Scenes", root, new Vector2(0.5f, 0.5f), new Vector2(760, 400), new Vector2(0, -50));
        SceneStyle.Panel(panel);
        var others = GameScenes.names.Where(n => n != sceneName).ToArray();
        for (var i = 0; i < others.Length; i++)
        {
            var target = others[i];
            int col = i % 2, row = i / 2;
            SceneStyle.Button(panel.transform, "Go " + target, target, new Vector2(0.5f, 1f), new Vector2(330, SceneStyle.BUTTON_HEIGHT),
                new Vector2(col == 0 ? -180 : 180, -36 - row * 92), () => SceneManager.LoadScene(target));
        }
    }
}
