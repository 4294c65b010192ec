using System.Numerics;
using Dashblade.Core;
using Dashblade.Data;
using Dashblade.Engine;

namespace Dashblade.Scenes;

/// <summary>
/// The main menu and the screens between runs, as simple stand-ins until the real screens
/// exist: each names itself and moves on through the loading overlay.
/// </summary>
public static class MenuScenes
{
    public const string MAIN_MENU = "MainMenu";

    /// <summary>Screens reachable from the main menu: label, scene number for the overlay.</summary>
    static readonly (string label, int sceneNo)[] screens = { ("Items", 1), ("Packs", 4), ("Leaderboards", 5) };

    public static void BuildMainMenu()
    {
        SceneStyle.Camera();
        SceneCommon.Add();
        new GameObject("Back").AddComponent<QuitOnEscapeOrBack>();
        var root = UiBuilder.CreateCanvas("Canvas").transform;
        var title = UiBuilder.Element("Title", root, new Vector2(0.5f, 1f), new Vector2(900, 110), new Vector2(0, -90));
        UiBuilder.AddText(title, "DASHBLADE", 80f, SceneStyle.textColor, TextAnchor.MiddleCenter, bold: true);
        var wallet = UiBuilder.Element("Wallet", root, new Vector2(0.5f, 1f), new Vector2(900, 40), new Vector2(0, -170));
        var economy = EconomyManager.GetInstance();
        UiBuilder.AddText(wallet, $"Souls <COLOR=#FFC83DFF>{ToolManager.SetNumberFormat(economy.souls)}</COLOR>    Jade <COLOR=#3FC8B0FF>{economy.jades}</COLOR>", SceneStyle.BODY_SIZE, SceneStyle.dimText);

        var play = UiBuilder.Element("Play", root, new Vector2(0.5f, 0.5f), new Vector2(420, 110), new Vector2(0, 20));
        UiBuilder.AddButton(play, SceneStyle.accent, "PLAY", 44f, SceneStyle.background, () => SceneCommon.Load(2), 18f);
        for (var i = 0; i < screens.Length; i++)
        {
            var (label, no) = screens[i];
            SceneStyle.Button(root, label, label, new Vector2(0.5f, 0.5f), new Vector2(260, SceneStyle.BUTTON_HEIGHT),
                new Vector2((i - 1) * 290, -130), () => SceneCommon.Load(no));
        }
        var hint = UiBuilder.Element("Hint", root, new Vector2(0.5f, 0f), new Vector2(1100, 40), new Vector2(0, 40));
        UiBuilder.AddText(hint, "In a run: click or tap a side, or press A / D or the arrow keys", SceneStyle.BODY_SIZE, SceneStyle.dimText);
    }

    /// <summary>A screen that names itself and leads back to the main menu.</summary>
    public static void BuildScreen(string sceneName)
    {
        SceneStyle.Camera();
        SceneCommon.Add();
        var root = UiBuilder.CreateCanvas("Canvas").transform;
        var title = UiBuilder.Element("Title", root, new Vector2(0.5f, 1f), new Vector2(900, 90), new Vector2(0, -80));
        UiBuilder.AddText(title, sceneName, 56f, SceneStyle.textColor, TextAnchor.MiddleCenter, bold: true);
        var hint = UiBuilder.Element("Hint", root, new Vector2(0.5f, 0.5f), new Vector2(900, 40), new Vector2(0, 40));
        UiBuilder.AddText(hint, "This screen opens in a later version.", SceneStyle.BODY_SIZE, SceneStyle.dimText);
        SceneStyle.Button(root, "Menu", "Main menu", new Vector2(0.5f, 0.5f), new Vector2(300, SceneStyle.BUTTON_HEIGHT), new Vector2(-170, -80), () => SceneCommon.Load(0));
        SceneStyle.Button(root, "Play", "Play", new Vector2(0.5f, 0.5f), new Vector2(300, SceneStyle.BUTTON_HEIGHT), new Vector2(170, -80), () => SceneCommon.Load(2));
        new GameObject("Back").AddComponent<BackToMenu>();
    }
}

/// <summary>Escape on a screen between runs goes back to the main menu.</summary>
public class BackToMenu : Component
{
    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape)) SceneCommon.Load(0);
    }
}
