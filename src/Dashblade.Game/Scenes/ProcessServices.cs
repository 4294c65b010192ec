using System.Globalization;
using System.Numerics;
using Dashblade.Core;
using Dashblade.Data;
using Dashblade.Engine;
using Dashblade.Menus;
using Dashblade.Platform;
using Dashblade.Scenery;
using Dashblade.Services;

namespace Dashblade.Scenes;

/// <summary>
/// The objects that live for the whole process, made once by whichever scene starts first
/// (every scene's builder calls <see cref="Ensure"/> through <see cref="SceneCommon.Add"/>).
/// Each entry says whether its object is there and how to make it; a new process-wide service
/// adds one line to <see cref="services"/>.
/// </summary>
public static class ProcessServices
{
    public const int RewardOrder = 32, StoreOrder = 30, AchievementOrder = 40;

    static readonly (string name, Func<bool> exists, Action create)[] services =
    {
        ("Profile", static () => false, static () => new GameObject("SetupManager").AddComponent<SetupManager>()),
        ("LoadingOverlay", static () => SceneLoader.instance.IsAlive(), static () => SceneLoader.CreateOverlay(LoadingOverlayArt.Dress)),
        ("AudioManager", static () => AudioManager.instance.IsAlive(), static () => AudioManager.CreateObject()),
        ("ObserverCenter", static () => true, static () => ObserverCenter.GetInstance()),
        ("FadeManager", static () => true, static () => FadeManager.GetInstance()),
        // The ads controller, consent, remote values, analytics and the reminder; later copies remove themselves.
        ("PlatformServices", static () => false, PlatformStartup.Add),
        ("SocialSignIn", static () => SocialSignIn.instance.IsAlive(), static () => new GameObject("SocialSignIn").AddComponent<SocialSignIn>()),
        ("AchievementPopup", static () => AchievementManager.instance.IsAlive(), BuildAchievementPopup),
        ("Store", static () => ShopManager.instance.IsAlive(), BuildStore),
        ("GotRewardPopup", static () => GotRewardPopup.instance.IsAlive(), BuildRewardPopup),
    };

    /// <summary>Makes every process-wide object that is not there yet.</summary>
    public static void Ensure()
    {
        foreach (var (name, exists, create) in services)
        {
            if (exists()) continue;
            try { create(); }
            catch (Exception e) { Log.Exception(e, $"making the process-wide {name}"); }
        }
    }

    /// <summary>The achievement banner along the top edge, clear of the popups below it, above every other canvas.</summary>
    static void BuildAchievementPopup()
    {
        var canvas = UiBuilder.CreateCanvas("AchievementCanvas", AchievementOrder);
        var rt = UiBuilder.Element("AchievementPopup", canvas.transform, new Vector2(0.5f, 1), new Vector2(640, 108), new Vector2(0, -12), active: false);
        UiBuilder.AddImage(rt, SceneStyle.panel, SceneStyle.Corner, SceneStyle.accent, 2f, raycastTarget: false);
        var title = UiBuilder.AddText(UiBuilder.Element("Title", rt.transform, new Vector2(0.5f, 1), new Vector2(600, 50), new Vector2(0, -10)), "", 32, SceneStyle.accent, TextAnchor.MiddleCenter, bold: true);
        var description = UiBuilder.AddText(UiBuilder.Element("Description", rt.transform, new Vector2(0.5f, 0), new Vector2(600, 44), new Vector2(0, 12)), "", 24, SceneStyle.textColor);
        var popup = MenuWidgets.Popup<PopUp>(rt);
        popup.title = title.AsView();
        popup.description = description.AsView();
        // The manager sits on an active child: the popup's own object is hidden until it opens.
        new GameObject("AchievementManager", canvas.transform).AddComponent<AchievementManager>(a => a.popup = popup);
    }

    /// <summary>The store: its popup lists the jade offers and says plainly that nothing can be bought here.</summary>
    static void BuildStore()
    {
        var canvas = UiBuilder.CreateCanvas("StoreCanvas", StoreOrder);
        var popup = MenuWidgets.Modal<PopUp>(canvas.transform, "StorePopup", new Vector2(760, 560), MenuWidgets.T("store"), out var panel);
        var offers = SetupManager.data?.iaps.Where(i => i.isActive).ToList() ?? new List<SetupManager.Iaps>();
        for (var i = 0; i < offers.Count && i < 4; i++)
        {
            var offer = offers[i];
            var row = UiBuilder.Element("Offer" + i, panel.transform, new Vector2(0.5f, 1), new Vector2(660, 76), new Vector2(0, -104 - i * 88));
            UiBuilder.AddImage(row, SceneStyle.panelRaised, 12, SceneStyle.edge, 2f, raycastTarget: false);
            MenuWidgets.Gem(UiBuilder.Element("Icon", row.transform, new Vector2(0, 0.5f), new Vector2(48, 48), new Vector2(20, 0)), SceneStyle.jade, soul: false);
            UiBuilder.AddText(UiBuilder.Element("Amount", row.transform, new Vector2(0, 0.5f), new Vector2(300, 56), new Vector2(84, 0)),
                offer.jadeAmount.ToString(CultureInfo.InvariantCulture) + " " + MenuWidgets.T("jades"), 30, SceneStyle.jade, TextAnchor.MiddleLeft, bold: true);
            if (offer.discountAmount > 0)
                UiBuilder.AddText(UiBuilder.Element("Discount", row.transform, new Vector2(1, 0.5f), new Vector2(240, 56), new Vector2(-20, 0)),
                    "+" + offer.discountAmount.ToString(CultureInfo.InvariantCulture) + "%", 28, SceneStyle.accent, TextAnchor.MiddleRight, bold: true);
            row.gameObject.AddComponent<ShopBuyButton>(b => b.id = offer.id);
        }
        var note = UiBuilder.AddText(UiBuilder.Element("Note", panel.transform, new Vector2(0.5f, 0), new Vector2(680, 70), new Vector2(0, 116)),
            MenuWidgets.T("storeUnavailable"), 24, SceneStyle.dimText, TextAnchor.MiddleCenter);
        popup.description = note.AsView();
        MenuWidgets.BottomButton(panel, "Close", MenuWidgets.T("close"), 300, 0, popup.Close);
        new GameObject("ShopManager", canvas.transform).AddComponent<ShopManager>(s => s.popup = popup);
    }

    /// <summary>The one reward popup: the reward's picture, amount and description, and a button to take it.</summary>
    static void BuildRewardPopup()
    {
        var canvas = UiBuilder.CreateCanvas("RewardCanvas", RewardOrder);
        Image? picture = null;
        Text? amount = null, description = null;
        var popup = MenuWidgets.Modal<GotRewardPopup>(canvas.transform, "GotRewardPopup", new Vector2(620, 460), MenuWidgets.T("rewardTitle"), out var panel, p =>
        {
            p.sprites = Art.MenuArt.RewardSprites(SceneStyle.gold, SceneStyle.jade);
        });
        var pic = UiBuilder.Element("Picture", panel.transform, new Vector2(0.5f, 1), new Vector2(130, 130), new Vector2(0, -100));
        picture = pic.gameObject.AddComponent<Image>(i =>
        {
            i.raycastTarget = false;
            i.preserveAspect = true;
        });
        amount = UiBuilder.AddText(UiBuilder.Element("Amount", panel.transform, new Vector2(0.5f, 1), new Vector2(560, 60), new Vector2(0, -236)), "", 44, SceneStyle.gold, TextAnchor.MiddleCenter, bold: true);
        description = UiBuilder.AddText(UiBuilder.Element("Description", panel.transform, new Vector2(0.5f, 1), new Vector2(560, 70), new Vector2(0, -294)), "", 26, SceneStyle.textColor, TextAnchor.MiddleCenter);
        MenuWidgets.BottomButton(panel, "Take", MenuWidgets.T("takeReward"), 300, 0, popup.Close, accent: true);
        canvas.gameObject.AddComponent<GotRewardPopup.Watcher>();
        popup.rewardImage = picture;
        popup.amountText = amount.AsView();
        popup.descText = description.AsView();
    }
}
