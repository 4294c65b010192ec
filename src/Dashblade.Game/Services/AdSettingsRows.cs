using System.Numerics;
using Dashblade.Core;
using Dashblade.Engine;
using Dashblade.Platform;
using Dashblade.Scenes;

namespace Dashblade.Services;

/// <summary>
/// The settings' two rows about ads: ads on or off ("RemoveAds") and the consent answer
/// (personalised ads and analytics, yes or no). Each row is a button that flips its setting
/// and redraws its caption; both redraw whenever the menu shows them.
/// </summary>
public class AdSettingsRows : Component
{
    public const float RowHeight = 64f;

    internal Text adsCaption = null!, consentCaption = null!;
    internal Button adsRow = null!, consentRow = null!;

    /// <summary>Adds the two rows, one under the other, at <paramref name="position"/> below the top of <paramref name="parent"/>.</summary>
    public static AdSettingsRows Add(Transform parent, Vector2 position, float width = 440)
    {
        var root = UiBuilder.Element("AdSettings", parent, new Vector2(0.5f, 1f), new Vector2(width, RowHeight * 2 + 12), position);
        var rows = root.gameObject.AddComponent<AdSettingsRows>();
        rows.adsRow = Row(root.transform, "AdsRow", 0, width, rows.ToggleAds, out rows.adsCaption);
        rows.consentRow = Row(root.transform, "ConsentRow", -(RowHeight + 12), width, rows.ToggleConsent, out rows.consentCaption);
        rows.Redraw();
        return rows;
    }

    static Button Row(Transform parent, string name, float y, float width, Action onClick, out Text caption)
    {
        var rt = UiBuilder.Element(name, parent, new Vector2(0.5f, 1f), new Vector2(width, RowHeight), new Vector2(0, y));
        var button = UiBuilder.AddButton(rt, SceneStyle.panelRaised, "", 24f, SceneStyle.textColor, onClick, 12f, SceneStyle.edge);
        caption = UiBuilder.Label(rt.transform, "Caption", "", 24f, SceneStyle.textColor, bold: true);
        return button;
    }

    protected override void OnEnable() => Redraw();

    public void ToggleAds()
    {
        GoogleAdsController.SetAdsRemoved(!GoogleAdsController.adsRemoved);
        Redraw();
    }

    public void ToggleConsent()
    {
        var consent = PlatformHub.Get().consent;
        consent.SetAnswer(consent.personalised != true);
        Redraw();
    }

    public void Redraw()
    {
        var T = Translator.TranslateText;
        if (adsCaption.IsAlive()) adsCaption.text = T("adsSetting") + " " + T(GoogleAdsController.adsRemoved ? "off" : "on");
        var consent = PlatformHub.Get().consent;
        if (consentCaption.IsAlive()) consentCaption.text = T("consentSetting") + " " + T(consent.personalised == true ? "on" : "off");
        // Where nothing is asked (no consent service), there is no answer to change.
        if (consentRow.IsAlive()) consentRow.interactable = consent.status != ConsentStatus.NotRequired;
    }
}
