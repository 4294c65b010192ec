using System.Numerics;
using Dashblade.Appearance;
using Dashblade.Core;
using Dashblade.Data;
using Dashblade.Engine;
using Dashblade.Menus;
using Dashblade.Scenery;

namespace Dashblade.Scenes;

/// <summary>
/// The main menu and the screens between runs, as simple stand-ins until the real screens
/// exist: each names itself and moves on through the loading overlay.
/// </summary>
public static class MenuScenes
{
    public const string MainMenu = "MainMenu";

    /// <summary>
    /// The main menu: the street with the player's fighter in the middle, the balances, rating
    /// and name along the top, and the menu column on the right (Play, Items, Packs, Rankings,
    /// Store, Settings). Escape closes the popup on top, or asks before quitting.
    /// </summary>
    public static void BuildMainMenu()
    {
        var camera = SceneStyle.Camera();
        camera.transform.position = new Vector2(0, StreetBackdrop.CameraY);
        SceneCommon.Add();
        BackdropSet.Create(camera.transform, camera);
        // The player's fighter in what it wears, on the left of the street.
        // Midway between two of the street's lamp posts (every 8 units from -13), so no lamp sits behind its head.
        var showcase = FighterFactory.Create("Character", new Vector2(-0.6f, -0.6f), isShowcase: true);
        showcase.root.transform.localScale = new Vector2(2.2f, 2.2f);
        StageBehind(showcase.root.transform.position);
        // The banner strip beside the rating and name plates, clear of the menu column.
        Dashblade.Services.PlatformStartup.AddMenuBanner(new Vector2(0f, 1f), new Vector2(344, -98));

        var T = (Func<string, string>)Translator.TranslateText;
        var root = UiBuilder.CreateCanvas("Canvas").transform;
        var popups = UiBuilder.CreateCanvas("Popups", 20).transform;
        var panelGo = new GameObject("MainMenuPanel");
        var menu = panelGo.AddComponent<MainMenuPanel>();
        panelGo.AddComponent<BackKey>(b => b.onBack = menu.BackPressed);

        // Top left: balances, rating and mastery, the fighter's name.
        MenuWidgets.CurrencyBar(root, new Vector2(0, 1), new Vector2(24, -20));
        MenuWidgets.RatingBadge(root, new Vector2(0, 1), new Vector2(24, -96));
        var name = UiBuilder.Element("PlayerName", root, new Vector2(0, 1), new Vector2(300, 56), new Vector2(24, -172));
        UiBuilder.AddButton(name, new Color(0.04f, 0.05f, 0.07f, 0.72f), "", 26f, SceneStyle.textColor, menu.NameClicked, SceneStyle.Corner, SceneStyle.edge);
        var nameText = UiBuilder.AddText(UiBuilder.Stretched("Text", name.transform, 18, 0, 18, 0), SetupManager.playerName, 26, SceneStyle.textColor, TextAnchor.MiddleLeft, bold: true);
        nameText.richText = false;
        nameText.wrap = false;
        name.gameObject.AddComponent<PlayerNameText>(p => p.text = nameText);
        Bests(root, T);

        // The menu column.
        var column = UiBuilder.Element("Menu", root, new Vector2(1f, 0.5f), new Vector2(480, 680), new Vector2(-40, 0));
        SceneStyle.Panel(column);
        var title = UiBuilder.Element("Title", column.transform, new Vector2(0.5f, 1f), new Vector2(440, 90), new Vector2(0, -18));
        UiBuilder.AddText(title, "DASHBLADE", 64f, SceneStyle.textColor, TextAnchor.MiddleCenter, bold: true);
        var accent = UiBuilder.Element("Accent", column.transform, new Vector2(0.5f, 1f), new Vector2(240, 5), new Vector2(0, -110));
        UiBuilder.AddImage(accent, SceneStyle.accent, 2.5f, raycastTarget: false);
        var play = UiBuilder.Element("Play", column.transform, new Vector2(0.5f, 1f), new Vector2(400, 100), new Vector2(0, -132));
        UiBuilder.AddButton(play, SceneStyle.accent, T("play").ToUpperInvariant(), 44f, SceneStyle.background, menu.SurvivalClicked, 18f).focusFirst = true;
        var buttons = new (string name, string key, Action click)[]
        {
            ("Items", "items", menu.ItemsClicked),
            ("Packs", "packs", menu.PacksClicked),
            ("Rankings", "rankings", () => menu.RankingsClicked(true)),
            ("Store", "store", menu.StoreClickled),
            ("Settings", "settings", menu.SettingsClicked),
        };
        for (var i = 0; i < buttons.Length; i++)
        {
            var (n, key, click) = buttons[i];
            SceneStyle.Button(column.transform, n, T(key), new Vector2(0.5f, 1f), new Vector2(400, SceneStyle.ButtonHeight), new Vector2(0, -252 - i * 84), click);
        }

        // The sign-in indicator, the popups of the menu.
        var loading = UiBuilder.Element("SigningIn", popups, new Vector2(0.5f, 0), new Vector2(520, 56), new Vector2(0, 24), active: false);
        UiBuilder.AddImage(loading, SceneStyle.panel, SceneStyle.Corner, SceneStyle.edge, 2f, raycastTarget: false);
        UiBuilder.AddText(UiBuilder.Stretched("Text", loading.transform), T("signingInTo") + " Dashblade" + ToolManager.GetLoadingDots(), 24, SceneStyle.textColor);
        loading.gameObject.AddComponent<LoadingObject>();
        menu.loadingObject = loading.gameObject;
        menu.CommingSoon = MenuWidgets.MessagePopup(popups, "CommingSoon", T("comingSoon"), T("comingSoonText"), T("close"));
        menu.settings = MenuWidgets.SettingsPopup(popups);
        // The name popup leads into the duel entry.
        var duel = Dashblade.Online.MultiplayerInfoPopup.Build(popups);
        duel.loadingObject = loading.gameObject;
        menu.namePopup = MenuWidgets.NamePopup(popups, duel);
        menu.quitPopup = MenuWidgets.ConfirmPopup(popups, "QuitPopup", T("quitTitle"), T("quitText"), T("stay"), T("quit"), menu.QuitConfirmed);
        menu.storePop = ShopManager.instance?.popup;
        RunsCorner(root, menu);
        menu.practicePopup = PracticePopup.Build(popups);
        menu.historyPopup = RunHistoryPopup.Build(popups);
    }

    /// <summary>Bottom left: the day's run with its status, practice and the run history.</summary>
    static void RunsCorner(Transform root, MainMenuPanel menu)
    {
        var T = (Func<string, string>)Translator.TranslateText;
        var panel = UiBuilder.Element("Runs", root, Vector2.Zero, new Vector2(420, 282), new Vector2(24, 20));
        UiBuilder.AddImage(panel, new Color(0.04f, 0.05f, 0.07f, 0.8f), SceneStyle.Corner, SceneStyle.edge, 2f, raycastTarget: false);
        UiBuilder.AddText(UiBuilder.Element("Title", panel.transform, new Vector2(0, 1), new Vector2(220, 36), new Vector2(20, -12)), T("dailyRun").ToUpperInvariant(), 26, SceneStyle.gold, TextAnchor.MiddleLeft, bold: true);
        var date = UiBuilder.AddText(UiBuilder.Element("Date", panel.transform, new Vector2(1, 1), new Vector2(180, 36), new Vector2(-20, -12)), "", 22, SceneStyle.dimText, TextAnchor.MiddleRight);
        var status = UiBuilder.AddText(UiBuilder.Element("Status", panel.transform, new Vector2(0, 1), new Vector2(380, 28), new Vector2(20, -50)), "", 22, SceneStyle.textColor, TextAnchor.MiddleLeft);
        var best = UiBuilder.AddText(UiBuilder.Element("Best", panel.transform, new Vector2(0, 1), new Vector2(380, 28), new Vector2(20, -80)), "", 20, SceneStyle.dimText, TextAnchor.MiddleLeft);
        var play = UiBuilder.Element("PlayDaily", panel.transform, new Vector2(0.5f, 1), new Vector2(380, SceneStyle.ButtonHeight), new Vector2(0, -114));
        var button = UiBuilder.AddButton(play, SceneStyle.gold, "", 26f, SceneStyle.background, menu.DailyClicked, 14f);
        var label = UiBuilder.Label(play.transform, "Label", "", 26f, SceneStyle.background, TextAnchor.MiddleCenter, bold: true);
        SceneStyle.Button(panel.transform, "Practice", T("practice"), new Vector2(0, 0), new Vector2(184, SceneStyle.ButtonHeight), new Vector2(18, 16), menu.PracticeClicked);
        SceneStyle.Button(panel.transform, "History", T("historyButton"), new Vector2(1, 0), new Vector2(184, SceneStyle.ButtonHeight), new Vector2(-18, 16), menu.HistoryClicked);
        panel.gameObject.AddComponent<DailyRunStatus>(d =>
        {
            d.date = date;
            d.status = status;
            d.best = best;
            d.playLabel = label;
        });
    }

    /// <summary>The day's best and the personal best, under the fighter's name.</summary>
    static void Bests(Transform root, Func<string, string> T)
    {
        var plate = UiBuilder.Element("Bests", root, new Vector2(0, 1), new Vector2(300, 96), new Vector2(24, -240));
        UiBuilder.AddImage(plate, new Color(0.04f, 0.05f, 0.07f, 0.72f), SceneStyle.Corner, SceneStyle.edge, 2f, raycastTarget: false);
        Text Row(string rowName, string label, int i, Color color)
        {
            var row = UiBuilder.Element(rowName, plate.transform, new Vector2(0.5f, 1), new Vector2(264, 40), new Vector2(0, -8 - i * 40));
            UiBuilder.AddText(UiBuilder.Element("Label", row.transform, new Vector2(0, 0.5f), new Vector2(170, 40), Vector2.Zero), label, 22, SceneStyle.dimText, TextAnchor.MiddleLeft);
            return UiBuilder.AddText(UiBuilder.Element("Value", row.transform, new Vector2(1, 0.5f), new Vector2(110, 40), Vector2.Zero), "0", 26, color, TextAnchor.MiddleRight, bold: true);
        }
        Row("TodaysBest", T("todaysBest"), 0, SceneStyle.accent).gameObject.AddComponent<Dashblade.Combat.BestScoreText>();
        Row("PersonalBest", T("personalBest"), 1, SceneStyle.gold).gameObject.AddComponent<Dashblade.Combat.PersonalBestText>();
    }

    /// <summary>
    /// A soft dark pool of shade behind the menu's fighter, in front of the street, so its
    /// silhouette reads on every backdrop and no lamp or window behind it lights its head.
    /// </summary>
    static void StageBehind(Vector2 feet)
    {
        var go = new GameObject("Stage");
        go.transform.position = feet + new Vector2(0, 2.1f);
        go.AddComponent<SpriteRenderer>(r =>
        {
            r.sprite = Sprite.Vector("MenuStage", new Vector2(6.4f, 6.4f), new Vector2(0.5f, 0.5f), m =>
                Dashblade.Scenery.Paint.SoftDisc(m, Vector2.Zero, new Vector2(2.6f, 3.1f), new Color(0.03f, 0.03f, 0.05f, 0.62f), new Color(0.03f, 0.03f, 0.05f, 0f), 28));
            r.sortingOrder = StreetBackdrop.FrontAmbientOrder + 10;
        });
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
        UiBuilder.AddText(hint, "This screen opens in a later version.", SceneStyle.BodySize, SceneStyle.dimText);
        SceneStyle.Button(root, "Menu", "Main menu", new Vector2(0.5f, 0.5f), new Vector2(300, SceneStyle.ButtonHeight), new Vector2(-170, -80), () => SceneCommon.Load(SceneNumbers.MainMenu));
        SceneStyle.Button(root, "Play", "Play", new Vector2(0.5f, 0.5f), new Vector2(300, SceneStyle.ButtonHeight), new Vector2(170, -80), () => SceneCommon.Load(SceneNumbers.Survival));
        new GameObject("Back").AddComponent<BackToMenu>();
        Dashblade.Services.PlatformStartup.AddMenuBanner();
    }
}

/// <summary>Escape on a screen between runs closes the popup on top, else goes back to the main menu.</summary>
public class BackToMenu : BackKey
{
    protected override void Awake() => onBack ??= static () => SceneCommon.Load(SceneNumbers.MainMenu);
}

/// <summary>Shows the player's name as it is stored, markup as typed.</summary>
public class PlayerNameText : Component
{
    public Text? text;

    protected override void Update()
    {
        if (text != null && text.text != SetupManager.playerName) text.text = SetupManager.playerName;
    }
}

/// <summary>The day's run in the menu: today's UTC date, whether its counted attempt is still to play, the day's and the best day's score.</summary>
public class DailyRunStatus : Component
{
    public Text? date, status, best, playLabel;
    float nextCheck;
    DateTime shownDay;

    protected override void Start() => Show();

    protected override void Update()
    {
        // The day may turn while the menu is open.
        if (Time.unscaledTime < nextCheck) return;
        nextCheck = Time.unscaledTime + 1f;
        if (Dashblade.Combat.DailyRun.clock().UtcDateTime.Date != shownDay) Show();
    }

    public void Show()
    {
        var T = (Func<string, string>)Translator.TranslateText;
        shownDay = Dashblade.Combat.DailyRun.clock().UtcDateTime.Date;
        var today = Dashblade.Combat.DailyRun.Today();
        if (date != null) date.text = RunModePlate.DayText(today);
        var score = Dashblade.Combat.DailyRun.DayScore(today);
        if (status != null)
            status.text = score is int s
                ? T("dailyPlayed").Replace("{0}", ToolManager.SetNumberFormat(s), StringComparison.Ordinal)
                : T("dailyToPlay");
        if (playLabel != null) playLabel.text = T(score is null ? "dailyPlay" : "dailyPractise").ToUpperInvariant();
        if (best != null)
            best.text = Dashblade.Combat.DailyRun.Best() is var (b, day)
                ? T("dailyBest").Replace("{0}", ToolManager.SetNumberFormat(b), StringComparison.Ordinal).Replace("{1}", RunModePlate.DayText(day), StringComparison.Ordinal)
                : T("dailyNoBest");
    }
}
