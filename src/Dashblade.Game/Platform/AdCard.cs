using System.Globalization;
using System.Numerics;
using Dashblade.Core;
using Dashblade.Engine;
using Dashblade.Scenes;

namespace Dashblade.Platform;

/// <summary>
/// A full-screen house ad on screen: a card marked as an ad, above every other canvas (the
/// loading overlay included). While it is up, game time stands still and the game gets no
/// input; only the card's own buttons (and Escape, once it may close) answer. An interstitial
/// or app-open card can be closed after <see cref="HouseAdSettings.closeAfter"/> seconds; a
/// rewarded card runs <see cref="HouseAdSettings.rewardedLength"/> seconds with a progress bar,
/// pays when it reaches the end and can be closed at any time (early, it pays nothing).
/// The card counts on unscaled time, so it runs while the game is frozen.
/// </summary>
public sealed class AdCard : Component
{
    public const int SortingOrder = 5000;

    internal HouseFullScreenAd ad = null!;
    internal HouseAdSettings settings = null!;
    Hold? timeHold, inputHold;
    float elapsed;
    bool completed, closed;

    internal Button closeButton = null!;
    internal Text closeLabel = null!;
    internal Button actionButton = null!;
    internal Image? progress;
    internal Text? progressLabel;

    public AdFormat format => ad.format;
    public HouseAdContent content => ad.content;
    public bool isRewarded => ad.format == AdFormat.Rewarded;
    /// <summary>True once the card may be closed: a rewarded card always, others after their wait.</summary>
    public bool canClose => isRewarded || elapsed >= settings.closeAfter;
    public bool rewardEarned => completed;

    internal static AdCard Open(HouseFullScreenAd ad, HouseAdSettings settings)
    {
        var canvas = UiBuilder.CreateCanvas("AdCard", SortingOrder);
        EngineObject.DontDestroyOnLoad(canvas.gameObject);
        var card = canvas.gameObject.AddComponent<AdCard>(c =>
        {
            c.ad = ad;
            c.settings = settings;
        });
        AdCardView.Build(card, canvas.transform);
        card.Refresh();
        return card;
    }

    protected override void Awake()
    {
        timeHold = Time.Freeze();
        inputHold = Input.HoldGameInput();
    }

    protected override void Update()
    {
        if (closed) return;
        elapsed += Time.unscaledDeltaTime;
        if (isRewarded && !completed && elapsed >= settings.rewardedLength)
        {
            completed = true;
            ad.Completed();
        }
        if (canClose && MenuKeys.PressedWhileHeld(MenuAction.Back)) Close();
        else Refresh();
    }

    void Refresh()
    {
        var T = Translator.TranslateText;
        closeButton.interactable = canClose;
        var wait = (int)MathF.Ceiling(settings.closeAfter - elapsed);
        closeLabel.text = canClose ? T("adClose") : string.Format(CultureInfo.InvariantCulture, T("adCloseIn"), wait);
        // The rewarded card's button would cut the ad short, so it waits for the reward.
        actionButton.gameObject.SetActive(!isRewarded || completed);
        if (progress != null) progress.fillAmount = MathF.Min(1f, elapsed / MathF.Max(0.01f, settings.rewardedLength));
        if (progressLabel != null)
        {
            var left = (int)MathF.Ceiling(settings.rewardedLength - elapsed);
            progressLabel.text = completed ? T("adRewardEarned") : string.Format(CultureInfo.InvariantCulture, T("adRewardIn"), left);
        }
    }

    /// <summary>The close button: ends the card when it may close.</summary>
    public void CloseClicked()
    {
        if (canClose) Close();
    }

    /// <summary>The card's action button: the ad was clicked; the card closes and the game shows what it presented.</summary>
    public void ActionClicked()
    {
        if (closed) return;
        Close();
        ad.Clicked();
    }

    void Close()
    {
        if (closed) return;
        closed = true;
        Release();
        ad.Closed();
        Destroy(gameObject);
    }

    void Release()
    {
        timeHold?.Dispose();
        inputHold?.Dispose();
    }

    protected override void OnDestroy()
    {
        // Removed some other way (the world reset): the holds go and the ad ends.
        Release();
        if (!closed)
        {
            closed = true;
            ad.Closed();
        }
    }
}

/// <summary>The card's layout, drawn by code in the interface's look.</summary>
static class AdCardView
{
    static readonly Vector2 cardSize = new(860, 500);

    public static void Build(AdCard card, Transform root)
    {
        var T = Translator.TranslateText;
        var c = card.content;
        var sheet = UiBuilder.Stretched("Sheet", root);
        UiBuilder.AddImage(sheet, SceneStyle.background.WithAlpha(0.93f)); // takes every touch behind the card
        var panel = UiBuilder.Element("Card", sheet.transform, new Vector2(0.5f, 0.5f), cardSize, Vector2.Zero);
        SceneStyle.Panel(panel);
        var band = UiBuilder.Element("Band", panel.transform, new Vector2(0.5f, 1f), new Vector2(cardSize.X - 36, 6), new Vector2(0, -3));
        UiBuilder.AddImage(band, c.accent, 3f, raycastTarget: false);

        var badge = UiBuilder.Element("AdBadge", panel.transform, new Vector2(0f, 1f), new Vector2(76, 44), new Vector2(28, -30));
        UiBuilder.AddImage(badge, SceneStyle.gold, 8f, raycastTarget: false);
        UiBuilder.Label(badge.transform, "Label", T("adBadge"), 26f, SceneStyle.background, bold: true);
        var marker = UiBuilder.Element("AdMarker", panel.transform, new Vector2(0f, 1f), new Vector2(420, 44), new Vector2(118, -30));
        UiBuilder.AddText(marker, T("adMarker"), 22f, SceneStyle.dimText, TextAnchor.MiddleLeft);

        var close = UiBuilder.Element("Close", panel.transform, new Vector2(1f, 1f), new Vector2(200, 64), new Vector2(-24, -22));
        card.closeButton = UiBuilder.AddButton(close, SceneStyle.panelRaised, "", 24f, SceneStyle.textColor, card.CloseClicked, 12f, SceneStyle.edge);
        card.closeLabel = UiBuilder.Label(close.transform, "Label", "", 24f, SceneStyle.textColor, bold: true);

        var iconBox = UiBuilder.Element("Icon", panel.transform, new Vector2(0f, 0.5f), new Vector2(260, 260), new Vector2(40, -6));
        UiBuilder.AddImage(iconBox, SceneStyle.panelRaised, 20f, c.accent.WithAlpha(0.6f), 3f, raycastTarget: false);
        var icon = UiBuilder.Stretched("Picture", iconBox.transform, 30, 30, 30, 30);
        icon.gameObject.AddComponent<Image>(i =>
        {
            i.sprite = AdIcons.For(c);
            i.preserveAspect = true;
            i.raycastTarget = false;
        });

        var title = UiBuilder.Element("Title", panel.transform, new Vector2(0f, 1f), new Vector2(500, 110), new Vector2(330, -110));
        UiBuilder.AddText(title, c.title, 46f, SceneStyle.textColor, TextAnchor.MiddleLeft, bold: true);
        var line = UiBuilder.Element("Line", panel.transform, new Vector2(0f, 1f), new Vector2(500, 110), new Vector2(330, -210));
        UiBuilder.AddText(line, c.line, 26f, SceneStyle.dimText, TextAnchor.UpperLeft);

        var action = UiBuilder.Element("Action", panel.transform, new Vector2(1f, 0f), new Vector2(300, 72), new Vector2(-40, card.isRewarded ? 92 : 40));
        card.actionButton = UiBuilder.AddButton(action, c.accent, c.action, 28f, SceneStyle.background, card.ActionClicked, 14f);

        if (!card.isRewarded) return;
        var track = UiBuilder.Element("Progress", panel.transform, new Vector2(0.5f, 0f), new Vector2(cardSize.X - 80, 18), new Vector2(0, 40));
        UiBuilder.AddImage(track, SceneStyle.panelRaised, 9f, SceneStyle.edge, 2f, raycastTarget: false);
        var fill = UiBuilder.Stretched("Fill", track.transform, 2, 2, 2, 2);
        card.progress = fill.gameObject.AddComponent<Image>(i =>
        {
            i.color = SceneStyle.gold;
            i.type = ImageType.Filled;
            i.fillMethod = FillMethod.Horizontal;
            i.fillAmount = 0;
            i.raycastTarget = false;
        });
        var caption = UiBuilder.Element("ProgressLabel", panel.transform, new Vector2(0f, 0f), new Vector2(440, 40), new Vector2(40, 70));
        card.progressLabel = UiBuilder.AddText(caption, "", 24f, SceneStyle.textColor, TextAnchor.MiddleLeft, bold: true);
    }
}

/// <summary>The house ads' pictures, simple filled shapes: a gem for packs, a sword for items, crossed blades for the run.</summary>
static class AdIcons
{
    public static Sprite For(HouseAdContent c) => c.kind switch
    {
        HouseAdKind.Pack => Gem(c.accent),
        HouseAdKind.Item => Resources.Load<Sprite>("Graphics/Menu/InventoryCategories/" + c.categoryId) ?? ItemIcon(c.categoryId, c.accent),
        _ => CrossedBlades(c.accent),
    };

    /// <summary>The category's shape: a sword, a hat, a ring, a cape, a figure or a star.</summary>
    static Sprite ItemIcon(string category, Color accent) => category switch
    {
        "hat" => Sprite.Vector("AdHat", new Vector2(2, 2), new Vector2(0.5f, 0.5f), m =>
        {
            Shapes.Ellipse(m, new Vector2(0, -0.3f), new Vector2(0.95f, 0.2f), accent * new Color(0.7f, 0.7f, 0.7f));
            Shapes.RoundedRect(m, new Vector2(-0.5f, -0.3f), new Vector2(0.5f, 0.55f), 0.25f, accent);
            Shapes.Rect(m, new Vector2(-0.5f, -0.2f), new Vector2(0.5f, -0.05f), Color.Lerp(accent, Color.white, 0.5f));
        }),
        "bracelet" => Sprite.Vector("AdRing", new Vector2(2, 2), new Vector2(0.5f, 0.5f), m =>
        {
            Shapes.Ring(m, Vector2.Zero, 0.55f, 0.8f, accent);
            Shapes.Circle(m, new Vector2(0, 0.68f), 0.2f, Color.Lerp(accent, Color.white, 0.5f));
        }),
        "cape" => Sprite.Vector("AdCape", new Vector2(2, 2), new Vector2(0.5f, 0.5f), m =>
        {
            Shapes.Quad(m, new Vector2(-0.35f, 0.8f), new Vector2(0.35f, 0.8f), new Vector2(0.75f, -0.9f), new Vector2(-0.75f, -0.9f), accent);
            Shapes.Rect(m, new Vector2(-0.45f, 0.7f), new Vector2(0.45f, 0.9f), Color.Lerp(accent, Color.white, 0.45f));
        }),
        "skin" => Sprite.Vector("AdFigure", new Vector2(2, 2), new Vector2(0.5f, 0.5f), m =>
        {
            Shapes.Circle(m, new Vector2(0, 0.65f), 0.25f, accent);
            Shapes.Capsule(m, new Vector2(0, 0.3f), new Vector2(0, -0.35f), 0.3f, 0.22f, accent);
            Shapes.Capsule(m, new Vector2(-0.12f, -0.4f), new Vector2(-0.25f, -0.9f), 0.1f, 0.08f, accent);
            Shapes.Capsule(m, new Vector2(0.12f, -0.4f), new Vector2(0.25f, -0.9f), 0.1f, 0.08f, accent);
        }),
        "victoryPose" => Sprite.Vector("AdStar", new Vector2(2, 2), new Vector2(0.5f, 0.5f), m =>
        {
            Span<Vector2> tri = stackalloc Vector2[3];
            for (var i = 0; i < 5; i++)
            {
                var a = MathF.PI / 2 + i * MathF.Tau / 5;
                tri[0] = Vector2.Zero;
                tri[1] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * 0.95f;
                tri[2] = new Vector2(MathF.Cos(a + MathF.Tau / 10), MathF.Sin(a + MathF.Tau / 10)) * 0.4f;
                Shapes.ConvexPolygon(m, tri, accent);
                tri[1] = new Vector2(MathF.Cos(a - MathF.Tau / 10), MathF.Sin(a - MathF.Tau / 10)) * 0.4f;
                tri[2] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * 0.95f;
                Shapes.ConvexPolygon(m, tri, accent);
            }
        }),
        _ => Sword(accent),
    };

    static Sprite Gem(Color accent) => Sprite.Vector("AdGem", new Vector2(2, 2), new Vector2(0.5f, 0.5f), m =>
    {
        var light = Color.Lerp(accent, Color.white, 0.45f);
        var dark = accent * new Color(0.55f, 0.55f, 0.55f);
        Vector2 tl = new(-0.9f, 0.35f), tr = new(0.9f, 0.35f), bottom = new(0, -0.95f);
        Vector2 crownL = new(-0.5f, 0.85f), crownR = new(0.5f, 0.85f);
        Shapes.Quad(m, tl, crownL, crownR, tr, light);
        Shapes.ConvexPolygon(m, new[] { tl, tr, bottom }, accent);
        Shapes.ConvexPolygon(m, new[] { new Vector2(-0.3f, 0.35f), new Vector2(0.3f, 0.35f), bottom }, dark);
    });

    static Sprite Sword(Color accent) => Sprite.Vector("AdSword", new Vector2(2, 2), new Vector2(0.5f, 0.5f), m => Blade(m, accent, 0.78f));

    static Sprite CrossedBlades(Color accent) => Sprite.Vector("AdBlades", new Vector2(2, 2), new Vector2(0.5f, 0.5f), m =>
    {
        Blade(m, accent, 0.78f);
        Blade(m, Color.Lerp(accent, Color.white, 0.35f), -0.78f);
    });

    /// <summary>A blade along the diagonal given by the angle, tip up, guard and grip below.</summary>
    static void Blade(MeshData m, Color accent, float angle)
    {
        var dir = new Vector2(MathF.Sin(angle * 0.5f), MathF.Cos(angle * 0.5f));
        var side = new Vector2(dir.Y, -dir.X);
        var steel = new Color(0.85f, 0.88f, 0.92f);
        Vector2 guard = -dir * 0.35f, tip = dir * 0.95f;
        Shapes.ConvexPolygon(m, new[] { guard - side * 0.1f, tip - side * 0.02f, tip, guard + side * 0.1f }, steel);
        Shapes.Line(m, guard - side * 0.32f, guard + side * 0.32f, 0.12f, 0.12f, accent, accent);
        Shapes.Line(m, guard, -dir * 0.85f, 0.1f, 0.1f, accent * new Color(0.6f, 0.6f, 0.6f), accent * new Color(0.6f, 0.6f, 0.6f));
        Shapes.Circle(m, -dir * 0.9f, 0.09f, accent);
    }
}
