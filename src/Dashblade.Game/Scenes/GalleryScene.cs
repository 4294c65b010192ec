using System.Numerics;
using Dashblade.Engine;

namespace Dashblade.Scenes;

/// <summary>
/// Every kind of drawable and widget at once: vector and pixel sprites, a line, particles,
/// a camera that shakes every few seconds, texts with colour tags, horizontal and radial
/// fills, a popup that fades in and out on unscaled time, and a button that counts clicks
/// and changes a swatch's colour.
/// </summary>
public static class GalleryScene
{
    public const string Name = "gallery";
    /// <summary>Swatch colours, one per click in turn (the first is the starting colour).</summary>
    public static readonly Color[] swatchColors =
    {
        SceneStyle.accent, Color.FromBytes(0xE8, 0x3A, 0xA8), SceneStyle.gold, Color.FromBytes(0x3A, 0x8C, 0xF0),
    };
    /// <summary>Where the swatch and the button sit, in reference pixels from the top-left.</summary>
    public static readonly Vector2 swatchCenter = new(1090, 560);
    public static readonly Vector2 buttonCenter = new(1090, 650);

    public static void Build() => Build(extraFigures: 0, extraTexts: 0);

    /// <summary>The gallery with more figures and texts (for measuring drawing).</summary>
    public static void Build(int extraFigures, int extraTexts)
    {
        var cam = SceneStyle.Camera(Color.FromBytes(0x1B, 0x12, 0x26));
        cam.transform.position = new Vector2(0, 3.2f);
        BuildWorld(extraFigures);
        BuildUi(cam, extraTexts);
    }

    static void BuildWorld(int extraFigures)
    {
        BuildBackdrop();
        BuildShapes();
        BuildPixelSprites();
        BuildFigures(extraFigures);
        BuildLineAndSparks();
    }

    /// <summary>Dusk sky, sun, far buildings and the street.</summary>
    static void BuildBackdrop()
    {
        var sky = Sprite.Vector("Sky", new Vector2(30, 12), new Vector2(0.5f, 0f), m =>
            Shapes.VerticalGradient(m, new Vector2(-15, 0), new Vector2(15, 12), Color.FromBytes(0xF2, 0x7A, 0x2E), Color.FromBytes(0x3A, 0x1E, 0x5C)));
        Renderer("Sky", sky, new Vector2(0, -1.5f), -30);
        var sun = Sprite.Vector("Sun", new Vector2(3, 3), new Vector2(0.5f, 0.5f), m =>
        {
            Shapes.Circle(m, Vector2.Zero, 1.5f, Color.FromBytes(0xFF, 0xB8, 0x6A, 0x55));
            Shapes.Circle(m, Vector2.Zero, 1.1f, Color.FromBytes(0xFF, 0xD8, 0x9A));
        });
        Renderer("Sun", sun, new Vector2(4.5f, 3.4f), -25);
        var city = Sprite.Vector("City", new Vector2(30, 6), new Vector2(0.5f, 0f), DrawCity);
        Renderer("City", city, new Vector2(0, -0.2f), -20);
        var street = Sprite.Vector("Street", new Vector2(30, 2), new Vector2(0.5f, 1f), m =>
        {
            Shapes.Rect(m, new Vector2(-15, -2), new Vector2(15, 0), Color.FromBytes(0x14, 0x10, 0x1A));
            Shapes.Rect(m, new Vector2(-15, -0.08f), new Vector2(15, 0), Color.FromBytes(0x6A, 0x4A, 0x5A));
        });
        Renderer("Street", street, Vector2.Zero, -10);
        // The backdrop never changes: a window keeps it as pictures. The sky's gradient fills its whole sprite.
        foreach (var layer in new[] { sky, sun, city, street }) layer.isStatic = true;
        sky.isOpaque = true;
    }

    /// <summary>A row of buildings of varied widths and heights, every third with a lit window.</summary>
    static void DrawCity(MeshData m)
    {
        var x = -15f;
        var k = 0;
        while (x < 15)
        {
            var w = 1.2f + (k * 37 % 7) * 0.25f;
            var h = 1.5f + (k * 53 % 11) * 0.35f;
            Shapes.Rect(m, new Vector2(x, 0), new Vector2(x + w, h), Color.FromBytes(0x4A, 0x3A, 0x4E));
            if (k % 3 == 0) Shapes.Rect(m, new Vector2(x + 0.3f, h * 0.6f), new Vector2(x + 0.5f, h * 0.6f + 0.25f), Color.FromBytes(0xFF, 0xD0, 0x70));
            x += w + 0.15f;
            k++;
        }
    }

    /// <summary>Shapes of every kind: a badge with a star, and a spinning ring around a triangle.</summary>
    static void BuildShapes()
    {
        var badge = Sprite.Vector("Badge", new Vector2(1.6f, 1.2f), new Vector2(0.5f, 0.5f), m =>
        {
            Shapes.RoundedRect(m, new Vector2(-0.8f, -0.6f), new Vector2(0.8f, 0.6f), 0.25f, Color.FromBytes(0x26, 0x2D, 0x38));
            GalleryArt.Star(m, Vector2.Zero, 0.45f, 0.2f, SceneStyle.gold);
        });
        Renderer("Badge", badge, new Vector2(-2.4f, 3.6f), 5);
        var ring = Sprite.Vector("Ring", new Vector2(1.2f, 1.2f), new Vector2(0.5f, 0.5f), m =>
        {
            Shapes.Ring(m, Vector2.Zero, 0.42f, 0.6f, SceneStyle.jade);
            Shapes.ConvexPolygon(m, stackalloc Vector2[] { new(0, 0.3f), new(0.26f, -0.15f), new(-0.26f, -0.15f) }, SceneStyle.accent);
        });
        var ringGo = Renderer("Ring", ring, new Vector2(-0.4f, 3.6f), 5);
        ringGo.AddComponent<Spinner>(s => s.degreesPerSecond = 60f);
    }

    /// <summary>A sprite made from pixels, and its flipped twin beside it.</summary>
    static void BuildPixelSprites()
    {
        // 64 pixels to the unit: a gem one unit tall, above the fills panel.
        var gem = Sprite.Create(GalleryArt.GemTexture(), pivot: new Vector2(0.5f, 0f), pixelsPerUnit: 64f);
        Renderer("Gem", gem, new Vector2(-8.5f, 0.5f), 4);
        Renderer("Gem Flipped", gem, new Vector2(-7.1f, 0.5f), 4).GetComponent<SpriteRenderer>()!.flipX = true;
    }

    /// <summary>The hero, a tinted enemy ("_Color" darkens its own colours) and rows of extra figures.</summary>
    static void BuildFigures(int extraFigures)
    {
        var hero = new GameObject("Hero");
        hero.transform.position = new Vector2(-1.2f, 0);
        hero.AddComponent<FigureDrawable>(f => f.sortingOrder = 10);
        var enemySprite = Sprite.Vector("Enemy", new Vector2(2, 2), new Vector2(0.5f, 0f), m =>
            GalleryArt.Figure(m, Vector2.Zero, 1.3f, Color.FromBytes(0x30, 0x30, 0x34), Color.FromBytes(0xE8, 0x3A, 0x3A), -1f));
        var enemy = Renderer("Enemy", enemySprite, new Vector2(2.2f, 0), 9);
        enemy.GetComponent<SpriteRenderer>()!.SetColor(SpriteRenderer.ColorProperty, new Color(0.6f, 0.9f, 0.6f));

        for (var i = 0; i < extraFigures; i++)
        {
            var f = new GameObject("Extra Figure " + i);
            f.transform.position = new Vector2(-10f + (i % 20) * 1.05f, (i / 20) * 2.2f);
            f.AddComponent<FigureDrawable>(d =>
            {
                d.sortingOrder = 8;
                d.phase = i * 0.7f;
                d.facing = i % 2 == 0 ? 1 : -1;
            });
        }
    }

    /// <summary>A waving line in the sky and sparks above the hero.</summary>
    static void BuildLineAndSparks()
    {
        var line = new GameObject("Line").AddComponent<LineRenderer>(l =>
        {
            l.SetPositions(stackalloc Vector2[] { new(4.9f, 5.6f), new(6.1f, 6.6f), new(7.3f, 5.8f), new(8.5f, 7f), new(9.7f, 6.2f) });
            l.startWidth = 0.14f;
            l.endWidth = 0.04f;
            l.startColor = SceneStyle.accent;
            l.endColor = new Color(1, 1, 1, 0.4f);
            l.sortingOrder = 6;
        });
        line.gameObject.AddComponent<LineWave>();
        var sparks = new GameObject("Sparks");
        sparks.transform.position = new Vector2(-1.2f + 1.1f, 1.75f);
        sparks.AddComponent<ParticleSystem>(p =>
        {
            p.emissionRate = 40;
            p.startLifetime = 0.9f;
            p.startSpeedMin = 1.2f;
            p.startSpeedMax = 3f;
            p.direction = 60;
            p.spread = 70;
            p.gravity = 5f;
            p.startSize = 0.09f;
            p.endSizeFactor = 0.3f;
            p.startColor = Color.FromBytes(0xB8, 0xFF, 0xD0);
            p.sortingOrder = 12;
        });
    }

    static GameObject Renderer(string name, Sprite sprite, Vector2 position, int order)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        go.AddComponent<SpriteRenderer>(r =>
        {
            r.sprite = sprite;
            r.sortingOrder = order;
        });
        return go;
    }

    static void BuildUi(Camera cam, int extraTexts)
    {
        var canvas = UiBuilder.CreateCanvas("Canvas");
        var root = canvas.transform;
        var driver = canvas.gameObject.AddComponent<GalleryDriver>(d => d.cam = cam);
        BuildTitle(root);
        BuildTaggedTexts(root);
        (driver.fill, driver.radial) = BuildFills(root);
        BuildRawImage(root);
        (driver.swatch, driver.counter, driver.button) = BuildCounter(root, driver.OnPress);
        SceneStyle.Button(root, "Back Button", "Menu", new Vector2(1f, 1f), new Vector2(160, 64), new Vector2(-24, -24), () => SceneManager.LoadScene("MainMenu"));
        driver.popup = BuildPopup(root);
        BuildExtraTexts(root, extraTexts);
        driver.click = canvas.gameObject.AddComponent<AudioSource>(a =>
        {
            a.clip = GalleryArt.ClickSound();
            a.volume = 0.6f;
        });
    }

    static void BuildTitle(Transform root)
    {
        var title = UiBuilder.Element("Title", root, new Vector2(0.5f, 1f), new Vector2(700, 70), new Vector2(0, -24));
        UiBuilder.AddText(title, "Gallery", SceneStyle.TitleSize, SceneStyle.textColor, TextAnchor.MiddleCenter, bold: true);
    }

    /// <summary>Texts with colour tags, in a panel on the left.</summary>
    static void BuildTaggedTexts(Transform root)
    {
        var info = UiBuilder.Element("Info", root, new Vector2(0f, 1f), new Vector2(420, 190), new Vector2(24, -110));
        SceneStyle.Panel(info);
        var body = UiBuilder.Stretched("Body", info.transform, 22, 18, 22, 18);
        UiBuilder.AddText(body,
            "Souls <COLOR=#FFC83DFF>12.500</COLOR>   Jade <color=#3FC8B0FF>42</color>\n" +
            "A <COLOR=#37F077FF>sharp blade</COLOR> cuts faster, and long texts wrap inside their panel at spaces.",
            SceneStyle.BodySize, SceneStyle.textColor, TextAnchor.UpperLeft);
    }

    /// <summary>A horizontal bar and a radial gauge, in a panel at the bottom left; returns both fills.</summary>
    static (Image bar, Image radial) BuildFills(Transform root)
    {
        var bars = UiBuilder.Element("Fills", root, new Vector2(0f, 0f), new Vector2(420, 150), new Vector2(24, 24));
        SceneStyle.Panel(bars);
        var track = UiBuilder.Element("Track", bars.transform, new Vector2(0f, 1f), new Vector2(250, 28), new Vector2(22, -30));
        UiBuilder.AddImage(track, Color.FromBytes(0x0B, 0x0E, 0x12), 8);
        var fill = UiBuilder.Stretched("Fill", track.transform);
        var fillImage = UiBuilder.AddImage(fill, SceneStyle.accent, 8);
        fillImage.type = ImageType.Filled;
        fillImage.fillMethod = FillMethod.Horizontal;
        var barLabel = UiBuilder.Element("Bar Label", bars.transform, new Vector2(0f, 0f), new Vector2(250, 40), new Vector2(22, 20));
        UiBuilder.AddText(barLabel, "Horizontal and radial fills", 20f, SceneStyle.dimText, TextAnchor.MiddleLeft);
        return (fillImage, BuildGauge(bars.transform));
    }

    /// <summary>A dark disc, a gold radial fill over it and a hole in the middle; returns the fill.</summary>
    static Image BuildGauge(Transform parent)
    {
        var gauge = UiBuilder.Element("Gauge", parent, new Vector2(1f, 0.5f), new Vector2(110, 110), new Vector2(-20, 0));
        var disc = Sprite.Vector("Disc", new Vector2(2, 2), new Vector2(0.5f, 0.5f), m => Shapes.Circle(m, Vector2.Zero, 1f, Color.white, 48));
        gauge.gameObject.AddComponent<Image>(i =>
        {
            i.sprite = disc;
            i.color = Color.FromBytes(0x0B, 0x0E, 0x12);
        });
        var gaugeFill = UiBuilder.Element("Gauge Fill", gauge.transform, new Vector2(0.5f, 0.5f), new Vector2(96, 96), Vector2.Zero);
        var radial = gaugeFill.gameObject.AddComponent<Image>(i =>
        {
            i.sprite = disc;
            i.color = SceneStyle.gold;
            i.type = ImageType.Filled;
            i.fillMethod = FillMethod.Radial360;
            i.fillOrigin = 2;
        });
        var gaugeHole = UiBuilder.Element("Gauge Hole", gauge.transform, new Vector2(0.5f, 0.5f), new Vector2(58, 58), Vector2.Zero);
        gaugeHole.gameObject.AddComponent<Image>(i =>
        {
            i.sprite = disc;
            i.color = SceneStyle.panel.WithAlpha(1);
        });
        return radial;
    }

    /// <summary>A raw image of the pixel texture.</summary>
    static void BuildRawImage(Transform root)
    {
        var raw = UiBuilder.Element("Raw Gem", root, new Vector2(0f, 0f), new Vector2(64, 64), new Vector2(470, 24));
        raw.gameObject.AddComponent<RawImage>(r => r.texture = GalleryArt.GemTexture());
    }

    /// <summary>The counter button, its click count and its swatch, in a panel at the bottom right.</summary>
    static (Image swatch, Text counter, Button button) BuildCounter(Transform root, Action onPress)
    {
        var side = UiBuilder.Element("Side", root, new Vector2(1f, 0f), new Vector2(sidePanel.X, sidePanel.Y), new Vector2(-40, SideBottom));
        SceneStyle.Panel(side);
        // In the panel, so they stay in it at any height of the screen; at 1280 x 720 on the centres above.
        var bottom = 720 - SideBottom;
        var swatch = UiBuilder.Element("Swatch", side.transform, new Vector2(0.5f, 0f), new Vector2(140, 90), new Vector2(0, bottom - swatchCenter.Y - 45));
        var swatchImage = UiBuilder.AddImage(swatch, swatchColors[0], 12, raycastTarget: false);
        var counter = UiBuilder.Element("Counter", side.transform, new Vector2(0.5f, 1f), new Vector2(260, 40), new Vector2(0, -18));
        var counterText = UiBuilder.AddText(counter, "Clicks: 0", 28f, SceneStyle.textColor, TextAnchor.MiddleCenter, bold: true);
        var button = SceneStyle.Button(side.transform, "Press Button", "Press me", new Vector2(0.5f, 0f), new Vector2(240, SceneStyle.ButtonHeight),
            new Vector2(0, bottom - buttonCenter.Y - SceneStyle.ButtonHeight / 2), onPress);
        return (swatchImage, counterText, button);
    }

    static readonly Vector2 sidePanel = new(300, 330);
    const float SideBottom = 24;

    /// <summary>The popup: fades and scales in and out on unscaled time; returns its animator.</summary>
    static Animator BuildPopup(Transform root)
    {
        // Between the info panel (to 444) and the line in the sky (from 920), under the title.
        var popup = UiBuilder.Element("Popup", root, new Vector2(0.5f, 1f), new Vector2(420, 150), new Vector2(40, -110));
        SceneStyle.Panel(popup);
        popup.gameObject.AddComponent<CanvasGroup>(g => g.alpha = 0);
        var popupText = UiBuilder.Stretched("Popup Text", popup.transform, 20, 10, 20, 10);
        UiBuilder.AddText(popupText, "A popup <COLOR=#37F077FF>fades</COLOR> in and out\neven while time is stopped", 24f, SceneStyle.textColor);
        var animator = popup.gameObject.AddComponent<Animator>();
        animator.AddState("Open", Tween.Alpha(null, 1f, 0.35f), Tween.Scale(new Vector2(0.85f), Vector2.One, 0.35f)).interactable = true;
        animator.AddState("Close", Tween.Alpha(null, 0f, 0.35f), Tween.Scale(null, new Vector2(0.9f), 0.35f, ease: Ease.InQuad)).interactable = false;
        return animator;
    }

    /// <summary>Many small texts, for measuring.</summary>
    static void BuildExtraTexts(Transform root, int count)
    {
        for (var i = 0; i < count; i++)
        {
            var t = UiBuilder.Element("Extra Text " + i, root, new Vector2(0f, 1f), new Vector2(120, 24), new Vector2(10 + (i % 10) * 126, -200 - (i / 10) * 24));
            UiBuilder.AddText(t, $"<COLOR=#37F077FF>{i}</COLOR> text", 20f, SceneStyle.textColor.WithAlpha(0.8f), TextAnchor.MiddleLeft);
        }
    }
}

/// <summary>Drives the gallery: fills, the popup's cycle, the camera's shakes and the click counter.</summary>
public sealed class GalleryDriver : Component
{
    public Camera? cam;
    public Image? fill, radial, swatch;
    public Animator? popup;
    public Text? counter;
    public Button? button;
    public AudioSource? click;
    public int clicks;
    public float popupPeriod = 2.5f;
    bool popupOpen;
    float nextPopup;

    protected override void Start()
    {
        InvokeRepeating(nameof(ShakeCamera), 3f, 3f);
        nextPopup = Time.unscaledTime + 0.5f;
    }

    public void ShakeCamera() => cam?.Shake(0);

    protected override void Update()
    {
        var t = Time.unscaledTime;
        if (fill != null) fill.fillAmount = 0.5f + 0.5f * MathF.Sin(t * 1.3f);
        if (radial != null) radial.fillAmount = (t * 0.25f) % 1f;
        if (popup != null && t >= nextPopup)
        {
            popupOpen = !popupOpen;
            popup.Play(popupOpen ? "Open" : "Close");
            nextPopup = t + popupPeriod;
        }
    }

    public void OnPress()
    {
        clicks++;
        if (counter != null) counter.text = $"Clicks: <COLOR=#37F077FF>{clicks}</COLOR>";
        if (swatch != null) swatch.color = GalleryScene.swatchColors[clicks % GalleryScene.swatchColors.Length];
        click?.Play();
    }
}

/// <summary>Turns its object at a steady rate.</summary>
public sealed class Spinner : Component
{
    public float degreesPerSecond = 90f;

    protected override void Update() => transform.localRotation += degreesPerSecond * Time.deltaTime;
}

/// <summary>Moves a line's points up and down.</summary>
public sealed class LineWave : Component
{
    LineRenderer? line;
    float[] baseY = Array.Empty<float>();

    protected override void Start()
    {
        line = GetComponent<LineRenderer>();
        if (line is null) return;
        baseY = new float[line.positionCount];
        for (var i = 0; i < baseY.Length; i++) baseY[i] = line.GetPosition(i).Y;
    }

    protected override void Update()
    {
        if (line is null) return;
        for (var i = 0; i < baseY.Length && i < line.positionCount; i++)
        {
            var p = line.GetPosition(i);
            line.SetPosition(i, new Vector2(p.X, baseY[i] + 0.25f * MathF.Sin(Time.time * 2f + i)));
        }
    }
}
