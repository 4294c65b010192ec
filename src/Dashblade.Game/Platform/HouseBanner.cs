using System.Numerics;
using Dashblade.Core;
using Dashblade.Engine;
using Dashblade.Scenes;

namespace Dashblade.Platform;

/// <summary>
/// The house banner: a strip marked as an ad, presenting one of the game's own packs, items or
/// modes, where the screen places it (by default at the bottom centre). It belongs to the screen it was shown on: a scene
/// change hides it until the next screen shows it again.
/// </summary>
sealed class HouseBanner : IBannerAd
{
    /// <summary>Above the screen's own canvas, below its popups (which dim it like the rest of the screen).</summary>
    public const int SortingOrder = 10;
    public static readonly Vector2 size = new(400, 60);

    readonly HouseAdNetwork network;
    readonly string unitId;
    GameObject? strip;
    Text? line;
    HouseAdContent? content;
    bool loadedOnce, destroyed, wanted;
    Vector2 anchor = defaultAnchor, offset = defaultOffset;
    RectTransform? bar;

    /// <summary>Unless a screen says otherwise, the strip sits at the bottom centre.</summary>
    public static readonly Vector2 defaultAnchor = new(0.5f, 0f), defaultOffset = new(0, 16);
    int shownFrame = -1;

    public HouseBanner(HouseAdNetwork network, string unitId)
    {
        this.network = network;
        this.unitId = unitId;
        SceneManager.sceneLoaded += OnSceneLoaded;
    }

    public event Action<string>? loaded;
#pragma warning disable CS0067 // a house banner always fills, and the strip opens nothing full-screen
    public event Action<string>? loadFailed;
    public event Action? fullScreenOpened;
    public event Action? fullScreenClosed;
#pragma warning restore CS0067

    public bool isVisible => strip.IsAlive() && strip.activeSelf;

    public void Load()
    {
        if (destroyed) return;
        network.Post(network.settings.loadSeconds, () =>
        {
            if (destroyed) return;
            content = network.NextContent();
            loadedOnce = true;
            if (line.IsAlive()) line.text = Caption(content);
            loaded?.Invoke($"house banner '{content.title}' for unit {unitId}");
            if (wanted) EnsureStrip().SetActive(true);
        });
    }

    /// <summary>Shows the strip now, or as soon as its ad has loaded.</summary>
    public void SetPosition(Vector2 anchor, Vector2 offset)
    {
        (this.anchor, this.offset) = (anchor, offset);
        bar?.Pin(anchor, size, offset);
    }

    public void Show()
    {
        if (destroyed) return;
        wanted = true;
        shownFrame = Time.frameCount;
        if (loadedOnce) EnsureStrip().SetActive(true);
    }

    public void Hide()
    {
        wanted = false;
        if (strip.IsAlive()) strip.SetActive(false);
    }

    public void Destroy()
    {
        destroyed = true;
        SceneManager.sceneLoaded -= OnSceneLoaded;
        if (strip.IsAlive()) EngineObject.Destroy(strip);
        strip = null;
    }

    // A screen that shows the banner does so while it is built, in the frame of the load.
    void OnSceneLoaded(Scene _)
    {
        if (shownFrame < Time.frameCount) Hide();
    }

    // The strip has room for one short line: what is presented and where it is.
    static string Caption(HouseAdContent c) => $"<COLOR=#FFC83DFF>{c.title}</COLOR>   {c.action}";

    GameObject EnsureStrip()
    {
        if (strip.IsAlive()) return strip;
        var canvas = UiBuilder.CreateCanvas("AdBanner", SortingOrder);
        EngineObject.DontDestroyOnLoad(canvas.gameObject);
        bar = UiBuilder.Element("Strip", canvas.transform, anchor, size, offset);
        SceneStyle.Panel(bar); // takes the touches on the strip, so they do not reach the screen below
        var badge = UiBuilder.Element("AdBadge", bar.transform, new Vector2(0f, 0.5f), new Vector2(60, 36), new Vector2(14, 0));
        UiBuilder.AddImage(badge, SceneStyle.gold, 6f, raycastTarget: false);
        UiBuilder.Label(badge.transform, "Label", Translator.TranslateText("adBadge"), 22f, SceneStyle.background, bold: true);
        var text = UiBuilder.Element("Line", bar.transform, new Vector2(0f, 0.5f), new Vector2(size.X - 100, 56), new Vector2(88, 0));
        line = UiBuilder.AddText(text, content is null ? "" : Caption(content), 20f, SceneStyle.textColor, TextAnchor.MiddleLeft);
        line.wrap = false;
        strip = canvas.gameObject;
        strip.SetActive(false);
        return strip;
    }
}
