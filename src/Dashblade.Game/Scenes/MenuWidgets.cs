using System.Numerics;
using Dashblade.Art;
using Dashblade.Core;
using Dashblade.Engine;
using Dashblade.Menus;

namespace Dashblade.Scenes;

/// <summary>The pieces the menu screens are built from: popups, counters, the badge, close buttons, lists.</summary>
public static class MenuWidgets
{
    public static readonly Color dim = new(0, 0, 0, 0.62f);

    /// <summary>Makes an element a popup of type <typeparamref name="T"/>: a hidden canvas group that the popup fades.</summary>
    public static T Popup<T>(RectTransform rt) where T : PopUp, new()
    {
        var group = rt.gameObject.AddComponent<CanvasGroup>(g =>
        {
            g.alpha = 0;
            g.blocksRaycasts = false;
            g.interactable = false;
        });
        return rt.gameObject.AddComponent<T>(p => p.canvasGroup = group.AsView());
    }

    /// <summary>
    /// A modal popup: a dim sheet over the whole screen that takes every touch, and a panel in
    /// its middle with a title. Starts hidden. <paramref name="panel"/> is where the content goes.
    /// </summary>
    public static T Modal<T>(Transform canvas, string name, Vector2 size, string title, out RectTransform panel, Action<T>? init = null) where T : PopUp, new()
    {
        var root = UiBuilder.Stretched(name, canvas);
        UiBuilder.AddImage(root, dim);
        panel = UiBuilder.Element("Panel", root.transform, new Vector2(0.5f, 0.5f), size, Vector2.Zero);
        SceneStyle.Panel(panel);
        var titleText = UiBuilder.AddText(UiBuilder.Element("Title", panel.transform, new Vector2(0.5f, 1), new Vector2(size.X - 40, 70), new Vector2(0, -16)), title, SceneStyle.TitleSize, SceneStyle.textColor, TextAnchor.MiddleCenter, bold: true);
        var popup = Popup<T>(root);
        popup.title = titleText.AsView();
        popup.closesOnBack = true;
        init?.Invoke(popup);
        root.gameObject.SetActive(false);
        return popup;
    }

    /// <summary>A large button at the bottom centre of a panel.</summary>
    public static Button BottomButton(RectTransform panel, string name, string label, float width, float x, Action onClick, bool accent = false)
    {
        if (!accent) return SceneStyle.Button(panel.transform, name, label, new Vector2(0.5f, 0), new Vector2(width, SceneStyle.ButtonHeight), new Vector2(x, 28), onClick);
        var rt = UiBuilder.Element(name, panel.transform, new Vector2(0.5f, 0), new Vector2(width, SceneStyle.ButtonHeight), new Vector2(x, 28));
        return UiBuilder.AddButton(rt, SceneStyle.accent, label, 28f, SceneStyle.background, onClick, 14f);
    }

    /// <summary>A gem drawn as a filled shape: the jade's cut or the soul's flame-drop.</summary>
    public static void Gem(RectTransform rt, Color color, bool soul)
    {
        var sprite = soul ? MenuArt.SoulIcon(color) : MenuArt.JadeIcon(color);
        rt.gameObject.AddComponent<Image>(i =>
        {
            i.sprite = sprite;
            i.raycastTarget = false;
            i.preserveAspect = true;
        });
    }

    /// <summary>A plate with the soul and the jade counters side by side; returns them.</summary>
    public static (SoulsText souls, JadesText jades) CurrencyBar(Transform parent, Vector2 anchor, Vector2 position)
    {
        var bar = UiBuilder.Element("Currencies", parent, anchor, new Vector2(460, 64), position);
        UiBuilder.AddImage(bar, new Color(0.04f, 0.05f, 0.07f, 0.72f), SceneStyle.Corner, SceneStyle.edge, 2f, raycastTarget: false);
        Gem(UiBuilder.Element("SoulIcon", bar.transform, new Vector2(0, 0.5f), new Vector2(40, 40), new Vector2(16, 0)), SceneStyle.gold, soul: true);
        var soulsText = UiBuilder.AddText(UiBuilder.Element("Souls", bar.transform, new Vector2(0, 0.5f), new Vector2(170, 48), new Vector2(62, 0)), "0", 30, SceneStyle.gold, TextAnchor.MiddleLeft, bold: true);
        Gem(UiBuilder.Element("JadeIcon", bar.transform, new Vector2(0.5f, 0.5f), new Vector2(40, 40), new Vector2(20, 0), active: true), SceneStyle.jade, soul: false);
        var jadesText = UiBuilder.AddText(UiBuilder.Element("Jades", bar.transform, new Vector2(0.5f, 0.5f), new Vector2(170, 48), new Vector2(132, 0)), "0", 30, SceneStyle.jade, TextAnchor.MiddleLeft, bold: true);
        var souls = soulsText.ReserveChars(16).gameObject.AddComponent<SoulsText>(s => s.text = soulsText);
        var jades = jadesText.ReserveChars(16).gameObject.AddComponent<JadesText>(j => j.text = jadesText);
        return (souls, jades);
    }

    /// <summary>The rating and mastery badge: a shield with the rating, and the mastery beside it.</summary>
    public static Badge RatingBadge(Transform parent, Vector2 anchor, Vector2 position)
    {
        var plate = UiBuilder.Element("Badge", parent, anchor, new Vector2(300, 64), position);
        var banner = UiBuilder.AddImage(plate, new Color(0.04f, 0.05f, 0.07f, 0.72f), SceneStyle.Corner, SceneStyle.edge, 2f, raycastTarget: false);
        var shield = UiBuilder.Element("Shield", plate.transform, new Vector2(0, 0.5f), new Vector2(44, 48), new Vector2(14, 0));
        var badge = shield.gameObject.AddComponent<Image>(i =>
        {
            i.sprite = MenuArt.Shield(SceneStyle.accent);
            i.raycastTarget = false;
            i.preserveAspect = true;
        });
        UiBuilder.AddText(UiBuilder.Element("RatingLabel", plate.transform, new Vector2(0, 1), new Vector2(120, 24), new Vector2(66, -4)), "Rating", 20, SceneStyle.dimText, TextAnchor.MiddleLeft);
        var rating = UiBuilder.AddText(UiBuilder.Element("Rating", plate.transform, new Vector2(0, 0), new Vector2(120, 36), new Vector2(66, 4)), "1000", 28, SceneStyle.textColor, TextAnchor.MiddleLeft, bold: true);
        UiBuilder.AddText(UiBuilder.Element("MasteryLabel", plate.transform, new Vector2(1, 1), new Vector2(110, 24), new Vector2(-14, -4)), "Mastery", 20, SceneStyle.dimText, TextAnchor.MiddleRight);
        var mastery = UiBuilder.AddText(UiBuilder.Element("Mastery", plate.transform, new Vector2(1, 0), new Vector2(110, 36), new Vector2(-14, 4)), "0", 28, SceneStyle.accent, TextAnchor.MiddleRight, bold: true);
        return plate.gameObject.AddComponent<Badge>(b =>
        {
            b.badgeImage = badge;
            b.bannerImage = banner;
            b.ratingText = rating;
            b.multiplierText = mastery;
        });
    }

    /// <summary>A scroll view in the interface's look.</summary>
    public static ScrollRect List(Transform parent, Vector2 anchor, Vector2 size, Vector2 position) =>
        UiBuilder.ScrollView("List", parent, anchor, size, position, new Color(0.03f, 0.04f, 0.05f, 0.55f), SceneStyle.accent.WithAlpha(0.85f));

    /// <summary>A text field in the interface's look.</summary>
    public static InputField TextField(Transform parent, string name, Vector2 anchor, Vector2 size, Vector2 position, string placeholder, int limit) =>
        UiBuilder.InputField(UiBuilder.Element(name, parent, anchor, size, position), SceneStyle.background, SceneStyle.accent.WithAlpha(0.7f), placeholder, 30, SceneStyle.textColor, limit);

    /// <summary>The text with its first letter in upper case.</summary>
    public static string Capitalised(string s) => s.Length == 0 ? s : char.ToUpperInvariant(s[0]) + s[1..];

    /// <summary>Translation of a key, for texts that the scenes set.</summary>
    public static string T(string key) => Translator.TranslateText(key);

    /// <summary>The switch icons of the settings rows: 0 on (accent, knob right), 1 off (grey, knob left).</summary>
    public static Sprite?[] SwitchSprites() => [MenuArt.Switch(SceneStyle.accent, true), MenuArt.Switch(SceneStyle.dimText, false)];

    /// <summary>
    /// The settings popup: four rows, each a button that flips its setting, with a caption and a
    /// switch. In the run it pauses the game and offers Resume and Main menu; in the menus it closes.
    /// </summary>
    public static SettingsMenu SettingsPopup(Transform canvas, Action? toMainMenu = null)
    {
        var inRun = toMainMenu != null;
        var menu = Modal<SettingsMenu>(canvas, "SettingsMenu", new Vector2(620, 650), T(inRun ? "paused" : "settings"), out var panel);
        var rows = new (string name, Action toggle)[]
        {
            ("Sound", menu.toggleSound), ("Music", menu.toggleMusic), ("RangeMarkers", menu.toggleRangeMarkers), ("Blood", menu.toggleBlood),
        };
        var captions = new ITextView[4];
        var icons = new Image[4];
        for (var i = 0; i < rows.Length; i++)
        {
            var rt = UiBuilder.Element(rows[i].name, panel.transform, new Vector2(0.5f, 1), new Vector2(540, 64), new Vector2(0, -96 - i * 72));
            UiBuilder.AddButton(rt, SceneStyle.panelRaised, "", 26f, SceneStyle.textColor, rows[i].toggle, 14f, SceneStyle.edge);
            captions[i] = UiBuilder.AddText(UiBuilder.Element("Caption", rt.transform, new Vector2(0, 0.5f), new Vector2(400, 56), new Vector2(24, 0)), "", 28, SceneStyle.textColor, TextAnchor.MiddleLeft, bold: true).AsView();
            icons[i] = UiBuilder.Element("Switch", rt.transform, new Vector2(1, 0.5f), new Vector2(84, 44), new Vector2(-20, 0)).gameObject.AddComponent<Image>(im =>
            {
                im.raycastTarget = false;
                im.preserveAspect = true;
            });
        }
        (menu.sound, menu.music, menu.rangeMarkers, menu.blood) = (captions[0], captions[1], captions[2], captions[3]);
        (menu.SoundImg, menu.MusicImg, menu.RangeImg, menu.BloodImg) = (icons[0], icons[1], icons[2], icons[3]);
        menu.SoundSprite = SwitchSprites();
        menu.MusicSprite = SwitchSprites();
        menu.RangeSprite = SwitchSprites();
        menu.BloodSprite = SwitchSprites();
        // Ads on or off, and the consent answer.
        Services.AdSettingsRows.Add(panel.transform, new Vector2(0, -388), 540);
        // Screen effects, speed assist and colours: a page of their own.
        menu.effects = EffectsPage.AddTo(canvas, panel);
        // Keys and the window: a page of their own.
        menu.controls = ControlsPage.AddTo(canvas, panel);
        if (inRun)
        {
            BottomButton(panel, "Resume", T("resume"), 260, -140, menu.Close, accent: true);
            BottomButton(panel, "MainMenu", T("mainMenu"), 260, 140, () =>
            {
                menu.Close();
                toMainMenu!();
            });
        }
        else BottomButton(panel, "Close", T("close"), 300, 0, menu.Close);
        return menu;
    }

    /// <summary>The name popup: a text field for the fighter's name, Confirm and Cancel.</summary>
    public static NameSetPopup NamePopup(Transform canvas, PopUp? duelPopup = null)
    {
        var popup = Modal<NameSetPopup>(canvas, "NameSetPopup", new Vector2(620, 340), T("nameTitle"), out var panel);
        var field = TextField(panel.transform, "NameField", new Vector2(0.5f, 1), new Vector2(520, 68), new Vector2(0, -110), T("namePlaceholder"), NameSetPopup.MaxLength);
        popup.nameText = field;
        popup.duelPopup = duelPopup;
        BottomButton(panel, "Cancel", T("cancel"), 240, -130, popup.CloseWithoutSaving);
        BottomButton(panel, "Confirm", T("confirm"), 240, 130, popup.Close, accent: true);
        return popup;
    }

    /// <summary>A popup with a title, a line of text and one button that closes it.</summary>
    public static PopUp MessagePopup(Transform canvas, string name, string title, string text, string button)
    {
        var popup = Modal<PopUp>(canvas, name, new Vector2(620, 320), title, out var panel);
        var body = UiBuilder.AddText(UiBuilder.Element("Text", panel.transform, new Vector2(0.5f, 1), new Vector2(540, 90), new Vector2(0, -100)), text, 26, SceneStyle.dimText);
        popup.description = body.AsView();
        BottomButton(panel, "Close", button, 300, 0, popup.Close, accent: true);
        return popup;
    }

    /// <summary>A popup that asks a question: a cancelling button on the left, the confirming one on the right.</summary>
    public static PopUp ConfirmPopup(Transform canvas, string name, string title, string text, string no, string yes, Action onYes)
    {
        var popup = Modal<PopUp>(canvas, name, new Vector2(620, 320), title, out var panel);
        UiBuilder.AddText(UiBuilder.Element("Text", panel.transform, new Vector2(0.5f, 1), new Vector2(540, 90), new Vector2(0, -100)), text, 26, SceneStyle.dimText);
        BottomButton(panel, "No", no, 240, -130, popup.Close, accent: true);
        BottomButton(panel, "Yes", yes, 240, 130, onYes);
        return popup;
    }
}
