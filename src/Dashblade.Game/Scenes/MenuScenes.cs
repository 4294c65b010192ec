using System.Numerics;
using Dashblade.Appearance;
using Dashblade.Core;
using Dashblade.Data;
using Dashblade.Engine;
using Dashblade.Scenery;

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
        var camera = SceneStyle.Camera();
        camera.transform.position = new Vector2(0, StreetBackdrop.CameraY);
        SceneCommon.Add();
        BackdropSet.Create(camera.transform, camera);
        // The player's fighter in what it wears, on the left of the street.
        var showcase = FighterFactory.Create("Character", new Vector2(-4.6f, -0.6f), isShowcase: true);
        showcase.root.transform.localScale = new Vector2(2.2f, 2.2f);
        new GameObject("Back").AddComponent<QuitOnEscapeOrBack>();
        Dashblade.Services.PlatformStartup.AddMenuBanner();

        var root = UiBuilder.CreateCanvas("Canvas").transform;
        var column = UiBuilder.Element("Menu", root, new Vector2(1f, 0.5f), new Vector2(520, 640), new Vector2(-60, 0));
        SceneStyle.Panel(column);
        var title = UiBuilder.Element("Title", column.transform, new Vector2(0.5f, 1f), new Vector2(480, 100), new Vector2(0, -64));
        UiBuilder.AddText(title, "DASHBLADE", 68f, SceneStyle.textColor, TextAnchor.MiddleCenter, bold: true);
        var wallet = UiBuilder.Element("Wallet", column.transform, new Vector2(0.5f, 1f), new Vector2(480, 40), new Vector2(0, -150));
        var economy = EconomyManager.GetInstance();
        UiBuilder.AddText(wallet, $"Souls <COLOR=#FFC83DFF>{ToolManager.SetNumberFormat(economy.souls)}</COLOR>    Jade <COLOR=#3FC8B0FF>{economy.jades}</COLOR>", SceneStyle.BODY_SIZE, SceneStyle.dimText);

        var play = UiBuilder.Element("Play", column.transform, new Vector2(0.5f, 1f), new Vector2(400, 100), new Vector2(0, -240));
        UiBuilder.AddButton(play, SceneStyle.accent, "PLAY", 44f, SceneStyle.background, () => SceneCommon.Load(SceneNumbers.Survival), 18f);
        for (var i = 0; i < screens.Length; i++)
        {
            var (label, no) = screens[i];
            SceneStyle.Button(column.transform, label, label, new Vector2(0.5f, 1f), new Vector2(400, SceneStyle.BUTTON_HEIGHT),
                new Vector2(0, -352 - i * 86), () => SceneCommon.Load(no));
        }
        var hint = UiBuilder.Element("Hint", root, new Vector2(0f, 0f), new Vector2(640, 40), new Vector2(40, 24));
        UiBuilder.AddText(hint, "Click or tap a side, or press A / D", SceneStyle.BODY_SIZE, SceneStyle.textColor.WithAlpha(0.75f), TextAnchor.MiddleLeft, bold: true);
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
        SceneStyle.Button(root, "Menu", "Main menu", new Vector2(0.5f, 0.5f), new Vector2(300, SceneStyle.BUTTON_HEIGHT), new Vector2(-170, -80), () => SceneCommon.Load(SceneNumbers.MainMenu));
        SceneStyle.Button(root, "Play", "Play", new Vector2(0.5f, 0.5f), new Vector2(300, SceneStyle.BUTTON_HEIGHT), new Vector2(170, -80), () => SceneCommon.Load(SceneNumbers.Survival));
        new GameObject("Back").AddComponent<BackToMenu>();
        Dashblade.Services.PlatformStartup.AddMenuBanner();
    }
}

/// <summary>Escape on a screen between runs goes back to the main menu.</summary>
public class BackToMenu : Component
{
    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape)) SceneCommon.Load(SceneNumbers.MainMenu);
    }
}
