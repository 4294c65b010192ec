/*
 * Builds the leaderboards screen around one LeaderboardsPanel, whose methods answer the top bar
 * and the board switches. Build creates the panel object inactive, fills its fields with texts,
 * list, rows and popups, and activates it last. The rows are made in advance, hidden, and share
 * one player popup, so that popup is created before them. The two reward windows come from the
 * same helper, which pairs each reward with the upper limit of its percentage band.
 */
using System.Numerics;
using Dashblade.Appearance;
using Dashblade.Core;
using Dashblade.Engine;
using Dashblade.Online;

namespace Dashblade.Scenes;

/// <summary>
/// The leaderboards screen: a top bar (back, title, rewards), the two board switches and the reset
/// time, the reward band, and a list of 99 rows (rank, name, loadout, score, multiplier, rating).
/// </summary>
public static class LeaderboardsScene
{
    public const string Name = "Leaderboards";
    const float RowHeight = 84f, ListWidth = 1160f;

    static string T(string key) => Translator.TranslateText(key);

    public static void Build()
    {
        SceneStyle.Camera();
        SceneCommon.Add();
        new GameObject("Back").AddComponent<BackToMenu>();

        var canvas = UiBuilder.CreateCanvas("Canvas");
        var root = canvas.transform;
        // Stays inactive until the end of this method, so the panel does not come to life while
        // the fields below are still empty.
        var panelObject = new GameObject("LeaderboardsPanel", root, active: false);
        panelObject.AddComponent<RectTransform>(r => r.Stretch());
        var panel = panelObject.AddComponent<LeaderboardsPanel>();
        var at = panelObject.transform;

        SceneStyle.Button(at, "BackButton", T("back"), new Vector2(0, 1), new Vector2(180, SceneStyle.ButtonHeight), new Vector2(24, -20), panel.BackButtonPresssed);
        panel.titleText = UiBuilder.AddText(UiBuilder.Element("Title", at, new Vector2(0.5f, 1), new Vector2(640, 70), new Vector2(0, -20)), "", SceneStyle.TitleSize, SceneStyle.textColor, TextAnchor.MiddleCenter, bold: true);
        var reward = SceneStyle.Button(at, "RewardButton", T("rewards"), new Vector2(1, 1), new Vector2(200, SceneStyle.ButtonHeight), new Vector2(-24, -20), panel.ShowRewardsList);
        panel.rewardButton = reward.gameObject;

        var type = SceneStyle.Button(at, "TypeButton", T("duel"), new Vector2(0, 1), new Vector2(200, SceneStyle.ButtonHeight), new Vector2(60, -104), panel.ToggleType);
        // The label inside the button is kept so the panel can change its wording when the board
        // is switched; the text given above is only the starting one.
        panel.typeButtonText = type.GetComponentInChildren<Text>();
        var type2 = SceneStyle.Button(at, "TypeButton2", T("overall"), new Vector2(0, 1), new Vector2(200, SceneStyle.ButtonHeight), new Vector2(276, -104), panel.ToggleType2);
        panel.typeButtonText2 = type2.GetComponentInChildren<Text>();
        panel.bandText = UiBuilder.AddText(UiBuilder.Element("Band", at, new Vector2(0.5f, 1), new Vector2(360, 60), new Vector2(100, -104)), "", SceneStyle.BodySize, SceneStyle.gold, TextAnchor.MiddleCenter, bold: true);
        panel.textTimeLeft = UiBuilder.AddText(UiBuilder.Element("TimeLeft", at, new Vector2(1, 1), new Vector2(340, 64), new Vector2(-60, -102)), "", 22, SceneStyle.dimText, TextAnchor.MiddleRight);

        var list = MenuWidgets.List(at, new Vector2(0.5f, 0), new Vector2(ListWidth, 500), new Vector2(0, 24));
        panel.list = list;
        // The panel gets the same row height that Row uses to place the rows; with two different
        // values, its idea of the list and the real positions would drift apart.
        panel.rowHeight = RowHeight;
        panel.gridObject = list.content.gameObject;
        // Made before the rows because each row needs it, and given the list so that the list can
        // be hidden while the popup is open.
        var playerPopup = PlayerPopup(root, list.gameObject);
        for (var i = 0; i < LeaderboardsPanel.RowCount; i++) Row(list.content.transform, i).pop = playerPopup;

        panel.statusText = UiBuilder.AddText(UiBuilder.Element("Status", at, new Vector2(0.5f, 0), new Vector2(900, 60), new Vector2(0, 240)), "", 30, SceneStyle.textColor, TextAnchor.MiddleCenter, bold: true);
        // Takes the same spot as the status text above and starts hidden, so the two are meant to
        // be shown in turn.
        var loading = UiBuilder.Element("Loading", at, new Vector2(0.5f, 0), new Vector2(300, 60), new Vector2(0, 240), active: false);
        panel.dots = UiBuilder.AddText(loading, "", 40, SceneStyle.accent, TextAnchor.MiddleCenter, bold: true);
        loading.gameObject.AddComponent<LoadingObject>();
        panel.loadingObject = loading.gameObject;

        // Each number is the upper limit of the band for the reward at the same index, so this
        // array needs at least as many entries as there are rewards, in rising order.
        panel.dailyRewards = RewardsList(root, "DailyRewards", T("dailyRewardsTitle"), ChallengeRewards.dailyRewards, new[] { 1, 5, 10, 20, 50, 80 });
        panel.weeklyRewards = RewardsList(root, "WeeklyRewards", T("weeklyRewardsTitle"), ChallengeRewards.weeklyRewards, new[] { 1, 5, 15, 30, 50, 80 });
        // Has to stay the last step: everything the panel refers to has been assigned by now.
        panelObject.SetActive(true);
    }

    /// <summary>
    /// Creates one hidden row at its fixed place in the list and returns it so the caller can
    /// attach the popup.
    /// </summary>
    static LeaderboardItem Row(Transform content, int i)
    {
        // Each row is 8 lower than its slot, with 4 free above and below: row 0 starts at -4 and
        // row 2 at -172, and both are 76 high.
        var rt = UiBuilder.Element("Row" + i, content, new Vector2(0.5f, 1), new Vector2(ListWidth - 40, RowHeight - 8), new Vector2(0, -i * RowHeight - 4), active: false);
        var item = rt.gameObject.AddComponent<LeaderboardItem>();
        item.background = UiBuilder.AddImage(rt, item.plainColor, 12);
        rt.gameObject.AddComponent<Button>(b => b.targetGraphic = item.background).onClick.AddListener(item.OnClickedFromLB);
        Text Column(string name, float x, float width, float size, Color color, TextAnchor anchor, bool bold = false) =>
            UiBuilder.AddText(UiBuilder.Element(name, rt.transform, new Vector2(0, 0.5f), new Vector2(width, RowHeight - 12), new Vector2(x, 0)), "", size, color, anchor, bold);
        // Mind the field names: score fills the column called Place, and rank fills the one called
        // Score. The popup's row uses the same pairing, so a change here has to be made there too.
        item.score = Column("Place", 16, 110, 30, SceneStyle.gold, TextAnchor.MiddleLeft, bold: true);
        item.nameText = Column("Name", 130, 330, 28, SceneStyle.textColor, TextAnchor.MiddleLeft, bold: true);
        item.loadout = Column("Loadout", 470, 330, 20, SceneStyle.dimText, TextAnchor.MiddleLeft);
        item.rank = Column("Score", 800, 170, 30, SceneStyle.textColor, TextAnchor.MiddleRight, bold: true);
        item.multiplier = Column("Multiplier", 980, 70, 22, SceneStyle.jade, TextAnchor.MiddleRight);
        item.duelRanking = Column("Rating", 1050, 60, 20, SceneStyle.dimText, TextAnchor.MiddleRight);
        return item;
    }

    /// <summary>
    /// A row's fighter in full: the figure stands on the left of the street while the list is
    /// hidden, the row's place, name, score, multiplier and rating on a panel on the right.
    /// </summary>
    static LeaderboardPlayerPopup PlayerPopup(Transform canvas, GameObject list)
    {
        // The figure stands in the world, not on the canvas, so hiding the popup's root does not
        // hide it. It is switched off separately and handed to the popup as go.
        var fighter = FighterFactory.Create("BoardFighter", new Vector2(-3.4f, -3.3f), isShowcase: true);
        fighter.root.transform.localScale = new Vector2(2.4f, 2.4f);
        fighter.root.SetActive(false);

        var root = UiBuilder.Stretched("PlayerPopup", canvas);
        UiBuilder.AddImage(root, new Color(0, 0, 0, 0));
        var box = UiBuilder.Element("Panel", root.transform, new Vector2(1, 0.5f), new Vector2(520, 470), new Vector2(-60, -40));
        box.pivot = new Vector2(1, 0.5f);
        SceneStyle.Panel(box);
        var popup = MenuWidgets.Popup<LeaderboardPlayerPopup>(root);
        popup.closesOnBack = true;
        // The popup reuses the list's row component for its texts, so the same code can fill a row
        // and this larger view.
        var row = box.gameObject.AddComponent<LeaderboardItem>();
        Text Line(string name, float y, float size, Color color, bool bold = false)
        {
            var text = UiBuilder.AddText(UiBuilder.Element(name, box.transform, new Vector2(0.5f, 1), new Vector2(460, 56), new Vector2(0, y)), "", size, color, TextAnchor.MiddleCenter, bold);
            // With rich text off, tags inside a player's name appear as plain characters instead
            // of changing how the line looks.
            text.richText = false;
            return text;
        }
        row.nameText = Line("Name", -24, SceneStyle.TitleSize, SceneStyle.textColor, bold: true);
        row.score = Line("Place", -96, 40, SceneStyle.gold, bold: true);
        row.rank = Line("Score", -162, 34, SceneStyle.textColor, bold: true);
        row.multiplier = Line("Multiplier", -222, 26, SceneStyle.jade);
        row.duelRanking = Line("Rating", -276, 24, SceneStyle.dimText);
        MenuWidgets.BottomButton(box, "Close", T("close"), 260, 0, popup.Close);
        popup.lbItem = row;
        popup.dresser = fighter.dresser;
        popup.go = fighter.root;
        popup.coveredWhileOpen = list;
        root.gameObject.SetActive(false);
        return popup;
    }

    /// <summary>
    /// Builds one line per reward and gives the popup the finished bands in the same order, so a
    /// band's index is also its reward's index.
    /// </summary>
    static RewardsListPopup RewardsList(Transform canvas, string name, string title, IReadOnlyList<string> rewards, int[] tops)
    {
        var popup = MenuWidgets.Modal<RewardsListPopup>(canvas, name, new Vector2(640, 600), title, out var panel);
        var bands = new GameObject[rewards.Count];
        var from = 0;
        for (var b = 0; b < rewards.Count; b++)
        {
            var rt = UiBuilder.Element("Band" + b, panel.transform, new Vector2(0.5f, 1), new Vector2(560, 56), new Vector2(0, -100 - b * 64));
            UiBuilder.AddImage(rt, SceneStyle.panelRaised, 10, SceneStyle.edge, 2f, raycastTarget: false);
            // A band starts one above the previous limit. Limits of 1, 5 and 10 give "1%", "2-5%"
            // and "6-10%"; the first has no lower end because from is still 0.
            var range = from == 0 ? $"{T("topPercent")} {tops[b]}%" : $"{T("topPercent")} {from + 1}-{tops[b]}%";
            UiBuilder.AddText(UiBuilder.Element("Range", rt.transform, new Vector2(0, 0.5f), new Vector2(240, 50), new Vector2(16, 0)), range, 24, SceneStyle.textColor, TextAnchor.MiddleLeft, bold: true);
            UiBuilder.AddText(UiBuilder.Element("Reward", rt.transform, new Vector2(1, 0.5f), new Vector2(280, 50), new Vector2(-16, 0)), RewardsListPopup.Describe(rewards[b]), 24, SceneStyle.gold, TextAnchor.MiddleRight);
            bands[b] = rt.gameObject;
            // Carries this band's limit over as the base of the next one, so it must come after
            // the range text is made.
            from = tops[b];
        }
        popup.itemsList = bands;
        popup.yourPercantageText = UiBuilder.AddText(UiBuilder.Element("YourPercentage", panel.transform, new Vector2(0.5f, 0), new Vector2(560, 50), new Vector2(0, 110)), "", 26, SceneStyle.accent, TextAnchor.MiddleCenter, bold: true);
        MenuWidgets.BottomButton(panel, "Close", T("close"), 300, 0, popup.Close);
        return popup;
    }
}
