using System.Numerics;
using Dashblade.Engine;

namespace Dashblade.Scenery;

/// <summary>
/// The three street backdrops, built from shapes: 0 dusk, 1 night, 2 dawn. Each has a sky
/// fixed to the view, far, middle and near building layers at growing parallax, a street the
/// fighters stand on (world y 0), a slowly swaying cloud or haze layer and ambient motion.
/// A light band at street height keeps the near-black fighters readable; it is drawn over the
/// near houses as part of their layer (it is the same all along, so it need not scroll with the
/// street), which keeps the street itself opaque, and the neon signs between them are drawn as
/// the band shows them.
/// </summary>
public static class StreetBackdrop
{
    /// <summary>Height of the camera's centre that puts the street in the lower third of the view.</summary>
    public const float CameraY = 3.5f;
    /// <summary>Width of one tile; two tiles side by side cover views up to this wide.</summary>
    public const float TileWidth = 32f;
    const float Half = TileWidth / 2f;
    /// <summary>The light band: its full strength from <see cref="BandBottom"/> to the palette's haze top, fading over <see cref="BandFeather"/> on both sides.</summary>
    const float BandBottom = -0.3f, BandFeather = 1.4f, BandAlpha = 0.94f;

    public const int SkyOrder = -1000, SwayOrder = -960, FarOrder = -900, BackMistOrder = -880, MidOrder = -850,
        NearOrder = -800, NeonOrder = -790, GroundOrder = -700, FrontAmbientOrder = -650, RainOrder = -600;

    public static readonly IReadOnlyList<string> names = ["Dusk", "Night", "Dawn"];

    /// <summary>Parallax factors of the far, middle, near and street layers.</summary>
    public static readonly IReadOnlyList<float> parallax = [0.25f, 0.5f, 0.8f, 1f];

    sealed record Palette(
        Color skyTop, Color skyMid, Color skyLow, Color horizon,
        Color far, Color mid, Color near, Color window, float litFar, float litMid, float litNear,
        Color haze, float hazeTop, Color kerb, Color pavement, Color roadTop, Color roadBottom, Color sway);

    static readonly Palette[] palettes =
    [
        new(Hex("#3A1C5C"), Hex("#8E3D78"), Hex("#E0604F"), Hex("#FF9A45"),
            Hex("#A86E6E"), Hex("#775055"), Hex("#4A3439"), Hex("#FFC76A"), 0.03f, 0.07f, 0.06f,
            Hex("#FFAE6E"), 2.1f, Hex("#C99A80"), Hex("#93705F"), Hex("#6A4B4E"), Hex("#4A3238"), Hex("#F28A7A")),
        new(Hex("#03030A"), Hex("#0D0A26"), Hex("#1E1645"), Hex("#35235E"),
            Hex("#1F1B40"), Hex("#15122E"), Hex("#0E0C20"), Hex("#7FA6FF"), 0.10f, 0.12f, 0.10f,
            Hex("#7C5AB4"), 2.2f, Hex("#6A5C9C"), Hex("#3A3160"), Hex("#1E1A3A"), Hex("#100E22"), Hex("#3A2C6A")),
        new(Hex("#7C8FAA"), Hex("#B8B4CC"), Hex("#E8C3C9"), Hex("#F7D3CF"),
            Hex("#AEB2C6"), Hex("#858BA3"), Hex("#555B73"), Hex("#FFE2B8"), 0.02f, 0.04f, 0.05f,
            Hex("#EADCE2"), 2.3f, Hex("#CBC6D2"), Hex("#9C99A9"), Hex("#75728A"), Hex("#5A5870"), Hex("#FFFFFF")),
    ];

    static Color Hex(string html) => Color.TryParseHtml(html, out var c) ? c : Color.white;

    /// <summary>The colours of a street's band where the fighters stand: the light haze behind them, the pavement and the kerb.</summary>
    public static IReadOnlyList<Color> StreetColors(int backgroundId)
    {
        var p = palettes[Known(backgroundId)];
        return [p.haze, p.pavement, p.kerb];
    }

    /// <summary>Colour of dust kicked up on a street: darker than its light band, lighter on the night street.</summary>
    public static Color DustColor(int backgroundId) => backgroundId switch
    {
        1 => new Color(0.78f, 0.72f, 0.9f, 0.5f),
        2 => new Color(0.45f, 0.44f, 0.5f, 0.55f),
        _ => new Color(0.5f, 0.38f, 0.32f, 0.55f),
    };

    /// <summary>The id itself when it names a street, else 0 (dusk) with a warning.</summary>
    static int Known(int id)
    {
        if (id >= 0 && id < palettes.Length) return id;
        Log.Warning($"Backdrop id {id} is unknown; building the dusk street");
        return 0;
    }

    /// <summary>
    /// Builds one backdrop under <paramref name="parent"/>, which should be the camera's
    /// transform (the sky stays in view; the layers move against the camera by their factors).
    /// Returns the backdrop's root.
    /// </summary>
    public static GameObject Create(Transform parent, int backgroundId, Camera? cam)
    {
        backgroundId = Known(backgroundId);
        var root = new GameObject("Backdrop" + names[backgroundId], parent);

        Renderer(root.transform, "Sky", backgroundId, SkyOrder, tile: false);

        var sway = new GameObject("Sway", root.transform);
        sway.AddComponent<BGRotater>();
        sway.transform.position = Vector2.Zero;
        for (var i = 0; i < 2; i++)
        {
            var tile = Renderer(sway.transform, "SwayTile", backgroundId, SwayOrder);
            tile.transform.localPosition = new Vector2(i * TileWidth, 0f);
            tile.AddComponent<LayerObject>();
        }

        Layer(root.transform, "Far", cam, parallax[0], backgroundId, FarOrder, neon: false);
        Layer(root.transform, "Middle", cam, parallax[1], backgroundId, MidOrder, neon: false);
        Layer(root.transform, "Near", cam, parallax[2], backgroundId, NearOrder, neon: backgroundId == 1);
        Layer(root.transform, "Street", cam, parallax[3], backgroundId, GroundOrder, neon: false);

        switch (backgroundId)
        {
            case 0:
                Ambient(root.transform, AmbientKind.Dust, 36, new Color(1f, 0.88f, 0.65f, 0.6f), -0.2f, 4.5f, FrontAmbientOrder, 11);
                Ambient(root.transform, AmbientKind.Birds, 5, Hex("#3A2232"), 5.5f, 8.5f, SwayOrder + 1, 12);
                break;
            case 1:
                Ambient(root.transform, AmbientKind.Rain, 140, new Color(0.72f, 0.8f, 1f, 0.32f), -2.8f, 10.5f, RainOrder, 21);
                break;
            default:
                Ambient(root.transform, AmbientKind.Mist, 8, new Color(1f, 0.96f, 0.98f, 0.22f), 1.5f, 4.5f, BackMistOrder, 31);
                Ambient(root.transform, AmbientKind.Mist, 7, new Color(1f, 0.95f, 0.97f, 0.18f), -0.5f, 1.2f, FrontAmbientOrder, 32);
                Ambient(root.transform, AmbientKind.Birds, 6, Hex("#4E5068"), 6f, 9f, SwayOrder + 1, 33);
                break;
        }
        return root;
    }

    /// <summary>A still picture of a backdrop for menu screens: the 16:9 view around the street, as a sprite.</summary>
    public static Sprite CreatePicture(int backgroundId)
    {
        var id = Known(backgroundId);
        return Sprite.FromMesh("Backdrop" + names[id], PictureMesh(id), new Vector2(22f, 12.375f), new Vector2(0.5f, 0.5f));
    }

    /// <summary>The triangles of <see cref="CreatePicture"/>, in view units: the view's centre at (0, 0).</summary>
    public static MeshData PictureMesh(int backgroundId)
    {
        backgroundId = Known(backgroundId);
        var pal = palettes[backgroundId];
        var m = new MeshData();
        m.Append(BuildSky(backgroundId, pal), Matrix3x2.Identity, Color.white);
        var down = Matrix3x2.CreateTranslation(0f, -CameraY);
        m.Append(BuildSway(backgroundId, pal), down, Color.white);
        m.Append(BuildFar(backgroundId, pal), down, Color.white);
        m.Append(BuildMid(backgroundId, pal), down, Color.white);
        m.Append(BuildNear(backgroundId, pal), down, Color.white);
        if (backgroundId == 1) m.Append(BuildNeon(pal), down, Color.white);
        m.Append(BuildGround(backgroundId, pal), down, Color.white);
        return m;
    }

    // A street's layers depend on the street alone and are never changed once made, so each
    // is made once per world and shared by every backdrop of that street (a new run's scene too).
    static readonly WorldLocal<Dictionary<(string name, int id), Sprite>> layerSprites = new(static () => new Dictionary<(string, int), Sprite>());

    static Sprite LayerSprite(string name, int id, bool tile)
    {
        var made = layerSprites.value;
        if (made.TryGetValue((name, id), out var sprite)) return sprite;
        var pal = palettes[id];
        var mesh = name switch
        {
            "Sky" => BuildSky(id, pal),
            "SwayTile" => BuildSway(id, pal),
            "FarTile" => BuildFar(id, pal),
            "MiddleTile" => BuildMid(id, pal),
            "NearTile" => BuildNear(id, pal),
            "Neon" => BuildNeon(pal),
            "StreetTile" => BuildGround(id, pal),
            _ => throw new ArgumentException($"No backdrop layer '{name}'", nameof(name)),
        };
        sprite = tile ? SceneryView.ToSprite(name, mesh, -Half, Half) : SceneryView.ToSprite(name, mesh);
        // The layers never change: the window keeps each as a picture. The sky covers the whole view.
        sprite.isStatic = true;
        sprite.isOpaque = !tile;
        made[(name, id)] = sprite;
        return sprite;
    }

    static GameObject Renderer(Transform parent, string name, int id, int order, bool tile = true)
    {
        var go = new GameObject(name, parent);
        var sprite = LayerSprite(name, id, tile);
        go.AddComponent<SpriteRenderer>(r =>
        {
            r.sprite = sprite;
            r.sortingOrder = order;
        });
        return go;
    }

    /// <summary>A parallax layer whose first child is a tile; the layer adds the second tile on its first frame.</summary>
    static void Layer(Transform root, string name, Camera? cam, float factor, int id, int order, bool neon)
    {
        var layer = new GameObject(name, root);
        layer.transform.position = Vector2.Zero;
        layer.AddComponent<BackgroundLayer>(l =>
        {
            l.cam = cam;
            l.parallaxFactor = factor;
        });
        var tile = Renderer(layer.transform, name + "Tile", id, order);
        tile.AddComponent<LayerObject>();
        if (neon)
        {
            var glow = Renderer(tile.transform, "Neon", id, NeonOrder);
            glow.AddComponent<Flicker>();
        }
    }

    static void Ambient(Transform root, AmbientKind kind, int count, Color color, float yMin, float yMax, int order, uint seed) =>
        AmbientParticles.Add(new GameObject("Ambient" + kind, root), kind, count, color, yMin, yMax, order, seed);

    /// <summary>Invisible corners at the tile's edges, so its measured width is exactly one tile.</summary>
    static void Pin(MeshData m)
    {
        var clear = Color.clear;
        var a = m.AddVertex(new Vector2(-Half, 0f), clear);
        var b = m.AddVertex(new Vector2(Half, 0f), clear);
        var c = m.AddVertex(new Vector2(Half, 0.001f), clear);
        m.AddTriangle(a, b, c);
    }

    // Sky: in view coordinates (the camera's centre at 0, 0), wide enough for wide windows.

    static MeshData BuildSky(int id, Palette p)
    {
        var m = new MeshData();
        const float x0 = -24f, x1 = 24f;
        var horizonY = 0.8f - CameraY;
        Shapes.Rect(m, new Vector2(x0, -8f), new Vector2(x1, horizonY), p.horizon);
        Shapes.VerticalGradient(m, new Vector2(x0, horizonY), new Vector2(x1, horizonY + 3f), p.horizon, p.skyLow);
        Shapes.VerticalGradient(m, new Vector2(x0, horizonY + 3f), new Vector2(x1, horizonY + 7f), p.skyLow, p.skyMid);
        Shapes.VerticalGradient(m, new Vector2(x0, horizonY + 7f), new Vector2(x1, 8f), p.skyMid, p.skyTop);
        switch (id)
        {
            case 0:
                {
                    // A low sun behind the far towers, with a warm halo.
                    var sun = new Vector2(4.5f, 2.9f - CameraY);
                    Paint.SoftDisc(m, sun, new Vector2(5.5f, 4f), new Color(1f, 0.75f, 0.4f, 0.45f), new Color(1f, 0.6f, 0.3f, 0f), 32);
                    Shapes.Circle(m, sun, 1.35f, Hex("#FFD27E"), 40);
                    Shapes.Circle(m, sun, 1.15f, Hex("#FFE3A0"), 40);
                    break;
                }
            case 1:
                {
                    var rng = new SceneryRng(7);
                    for (var i = 0; i < 60; i++)
                    {
                        var pos = new Vector2(rng.Range(x0, x1), rng.Range(2.5f, 7.5f));
                        Shapes.Circle(m, pos, rng.Range(0.015f, 0.04f), new Color(0.8f, 0.82f, 1f, rng.Range(0.3f, 0.8f)), 5);
                    }
                    // Between the score and souls plates of the run screen, clear of the menu panel.
                    var moon = new Vector2(-4f, 4.4f);
                    Paint.SoftDisc(m, moon, new Vector2(1.8f), new Color(0.7f, 0.7f, 1f, 0.22f), new Color(0.5f, 0.5f, 1f, 0f), 24);
                    Shapes.Circle(m, moon, 0.55f, Hex("#D9DCF5"), 32);
                    break;
                }
            default:
                // The sun not yet up: a pale glow at the horizon.
                Paint.SoftDisc(m, new Vector2(-3f, horizonY + 0.5f), new Vector2(9f, 3.5f), new Color(1f, 0.92f, 0.85f, 0.6f), new Color(1f, 0.9f, 0.9f, 0f), 32);
                break;
        }
        return m;
    }

    // Layers: in world coordinates of one tile, x from -16 to 16, the street at y 0.

    static MeshData BuildSway(int id, Palette p)
    {
        var m = new MeshData();
        var rng = new SceneryRng(100u + (uint)id);
        var n = id == 1 ? 5 : 7;
        for (var i = 0; i < n; i++)
        {
            var w = rng.Range(2.5f, 5f);
            var x = rng.Range(-Half + w, Half - w);
            var y = rng.Range(6.3f, 9.2f);
            var a = id == 1 ? 0.25f : id == 0 ? 0.5f : 0.55f;
            Paint.SoftDisc(m, new Vector2(x, y), new Vector2(w, rng.Range(0.18f, 0.4f)), p.sway.WithAlpha(a), p.sway.WithAlpha(0f), 20);
        }
        Pin(m);
        return m;
    }

    static MeshData BuildFar(int id, Palette p)
    {
        var m = new MeshData();
        var rng = new SceneryRng(200u + (uint)id);
        var style = new Style(p.far, Color.Lerp(p.far, p.haze, 0.3f), p.window.WithAlpha(0.55f), p.litFar, 0.12f, 0.16f, id == 2 ? Roof.WaterTowers : Roof.Towers);
        Skyline(m, ref rng, -Half, Half, -0.5f, 3.2f, 7.2f, 0.9f, 2.2f, style);
        // Haze over the far buildings' feet.
        Paint.Band(m, -Half, Half, -0.5f, 1.2f, 2.2f, Color.Lerp(p.far, p.haze, 0.6f).WithAlpha(0.7f));
        Pin(m);
        return m;
    }

    static MeshData BuildMid(int id, Palette p)
    {
        var m = new MeshData();
        var rng = new SceneryRng(300u + (uint)id);
        var style = new Style(p.mid, Color.Lerp(p.mid, p.haze, id == 0 ? 0.35f : 0.2f), p.window, p.litMid, 0.16f, 0.22f, id == 2 ? Roof.WaterTowers : Roof.Mixed);
        Skyline(m, ref rng, -Half, Half, -0.5f, 2.4f, 5.2f, 1.4f, 3f, style);
        if (id == 2) Paint.Band(m, -Half, Half, 0f, 1.4f, 1.6f, p.haze.WithAlpha(0.6f));
        else Paint.Band(m, -Half, Half, -0.5f, 0.8f, 1.6f, Color.Lerp(p.mid, p.haze, 0.5f).WithAlpha(0.55f));
        Pin(m);
        return m;
    }

    static MeshData BuildNear(int id, Palette p)
    {
        var m = new MeshData();
        var rng = new SceneryRng(400u + (uint)id);
        var style = new Style(p.near, Color.Lerp(p.near, p.haze, 0.25f), p.window, p.litNear, 0.22f, 0.3f, id == 2 ? Roof.WaterTowers : Roof.Mixed);
        Skyline(m, ref rng, -Half, Half, -0.5f, 3.1f, 4.9f, 2f, 3.6f, style);
        // Street furniture in front of the houses: lamp posts.
        for (var x = -Half + 3f; x < Half - 1f; x += 8f)
        {
            Shapes.Rect(m, new Vector2(x - 0.05f, 0f), new Vector2(x + 0.05f, 3.6f), p.near);
            Shapes.Rect(m, new Vector2(x - 0.05f, 3.5f), new Vector2(x + 0.55f, 3.6f), p.near);
            var lamp = id == 1 ? new Color(1f, 0.85f, 0.6f, 1f) : Color.Lerp(p.window, Color.white, 0.3f).WithAlpha(id == 0 ? 0.9f : 0.5f);
            Shapes.Ellipse(m, new Vector2(x + 0.5f, 3.45f), new Vector2(0.14f, 0.07f), lamp, 0f, 10);
        }
        // The light band behind the fighters: street-level haze (dusk), neon glow (night), mist (dawn).
        Paint.Band(m, -Half, Half, BandBottom, p.hazeTop, BandFeather, Band(p));
        Pin(m);
        return m;
    }

    static Color Band(Palette p) => p.haze.WithAlpha(BandAlpha);

    /// <summary>The neon signs as the light band in front of them shows them, drawn over the band (the same pixels, flicker included).</summary>
    static MeshData BuildNeon(Palette p) => Paint.BehindBand(BuildSigns(), BandBottom, p.hazeTop, BandFeather, Band(p));

    static MeshData BuildSigns()
    {
        var m = new MeshData();
        var rng = new SceneryRng(500);
        var magenta = Hex("#FF2FB4");
        var cyan = Hex("#23E6FF");
        var x = -Half + 1.5f;
        var k = 0;
        while (x < Half - 2f)
        {
            var c = k++ % 2 == 0 ? magenta : cyan;
            if (rng.Next() < 0.5f)
            {
                // An upright sign on a bracket.
                var y = rng.Range(1.8f, 2.6f);
                var min = new Vector2(x, y);
                var max = new Vector2(x + 0.38f, y + 1.3f);
                Paint.SoftDisc(m, (min + max) * 0.5f, new Vector2(1.1f, 1.5f), c.WithAlpha(0.3f), c.WithAlpha(0f), 20);
                Outline(m, min, max, 0.06f, c);
                for (var i = 0; i < 4; i++)
                    Shapes.Rect(m, new Vector2(x + 0.11f, y + 0.15f + i * 0.28f), new Vector2(x + 0.27f, y + 0.3f + i * 0.28f), c.WithAlpha(0.9f));
            }
            else
            {
                // A wide sign over a shop front.
                var y = rng.Range(1.9f, 2.7f);
                var w = rng.Range(1.2f, 1.9f);
                var min = new Vector2(x, y);
                var max = new Vector2(x + w, y + 0.36f);
                Paint.SoftDisc(m, (min + max) * 0.5f, new Vector2(w * 0.9f, 0.8f), c.WithAlpha(0.3f), c.WithAlpha(0f), 20);
                Outline(m, min, max, 0.05f, c);
                for (var bx = x + 0.15f; bx < x + w - 0.2f; bx += 0.24f)
                    Shapes.Rect(m, new Vector2(bx, y + 0.1f), new Vector2(bx + 0.12f, y + 0.26f), c.WithAlpha(0.85f));
            }
            x += rng.Range(2.5f, 4.5f);
        }
        Pin(m);
        return m;
    }

    static void Outline(MeshData m, Vector2 min, Vector2 max, float w, Color c)
    {
        Shapes.Rect(m, min, new Vector2(max.X, min.Y + w), c);
        Shapes.Rect(m, new Vector2(min.X, max.Y - w), max, c);
        Shapes.Rect(m, min, new Vector2(min.X + w, max.Y), c);
        Shapes.Rect(m, new Vector2(max.X - w, min.Y), max, c);
    }

    static MeshData BuildGround(int id, Palette p)
    {
        var m = new MeshData();
        // Pavement with its kerb, then the road (the light band above it is the near layer's).
        Shapes.Rect(m, new Vector2(-Half, -0.95f), new Vector2(Half, 0f), p.pavement);
        Shapes.VerticalGradient(m, new Vector2(-Half, -0.5f), new Vector2(Half, 0f), p.pavement, Color.Lerp(p.pavement, p.haze, 0.35f));
        Shapes.Rect(m, new Vector2(-Half, -0.07f), new Vector2(Half, 0.01f), p.kerb);
        for (var x = -Half + 1.6f; x < Half; x += 1.6f)
            Shapes.Line(m, new Vector2(x, -0.07f), new Vector2(x - 0.25f, -0.95f), 0.03f, 0.03f, Color.Lerp(p.pavement, p.roadTop, 0.5f), Color.Lerp(p.pavement, p.roadTop, 0.5f));
        Shapes.Rect(m, new Vector2(-Half, -1.1f), new Vector2(Half, -0.95f), p.kerb);
        Shapes.VerticalGradient(m, new Vector2(-Half, -6f), new Vector2(Half, -1.1f), p.roadBottom, p.roadTop);
        var dash = Color.Lerp(p.roadTop, p.kerb, 0.45f);
        for (var x = -Half + 0.5f; x < Half - 1f; x += 4f)
            Shapes.Quad(m, new Vector2(x, -2.35f), new Vector2(x + 2f, -2.35f), new Vector2(x + 2.1f, -2.2f), new Vector2(x + 0.1f, -2.2f), dash);
        if (id == 1)
        {
            // Wet street: coloured reflections of the signs and lamps, fading downwards.
            var rng = new SceneryRng(600);
            var magenta = Hex("#FF2FB4");
            var cyan = Hex("#23E6FF");
            for (var x = -Half + 1.5f; x < Half - 1.5f; x += rng.Range(1.6f, 3f))
            {
                var c = rng.Next() < 0.5f ? magenta : cyan;
                var w = rng.Range(0.15f, 0.6f);
                Shapes.VerticalGradient(m, new Vector2(x, -2.6f), new Vector2(x + w, -1.15f), c.WithAlpha(0f), c.WithAlpha(0.4f));
                Shapes.VerticalGradient(m, new Vector2(x + 0.05f, -0.9f), new Vector2(x + w - 0.05f, -0.12f), c.WithAlpha(0.05f), c.WithAlpha(0.3f));
            }
            Shapes.VerticalGradient(m, new Vector2(-Half, -1.9f), new Vector2(Half, -1.1f), new Color(0.6f, 0.5f, 0.9f, 0f), new Color(0.6f, 0.5f, 0.9f, 0.22f));
        }
        Pin(m);
        return m;
    }

    // Buildings.

    enum Roof
    {
        Mixed,
        Towers,
        WaterTowers,
    }

    readonly record struct Style(Color body, Color rim, Color window, float litChance, float windowW, float windowH, Roof roofs);

    static void Skyline(MeshData m, ref SceneryRng rng, float x0, float x1, float baseY, float minH, float maxH, float minW, float maxW, in Style s)
    {
        var x = x0;
        while (x < x1 - 0.01f)
        {
            var w = rng.Range(minW, maxW);
            if (x1 - (x + w) < minW) w = x1 - x;
            var h = rng.Range(minH, maxH);
            Building(m, ref rng, x, x + w, baseY, baseY + h, s);
            x += w;
        }
    }

    static void Building(MeshData m, ref SceneryRng rng, float x0, float x1, float y0, float y1, in Style s)
    {
        var w = x1 - x0;
        // A slightly different shade per house so neighbours read apart.
        var body = Color.Lerp(s.body, s.rim, rng.Range(0f, 0.25f)).WithAlpha(1f);
        Shapes.Rect(m, new Vector2(x0, y0), new Vector2(x1, y1), body);
        Shapes.Rect(m, new Vector2(x1 - MathF.Min(0.08f, w * 0.05f), y0), new Vector2(x1, y1), s.rim);
        var roll = rng.Next();

        switch (s.roofs)
        {
            case Roof.Towers when roll < 0.35f:
                {
                    var tw = w * rng.Range(0.3f, 0.6f);
                    var tx = x0 + rng.Range(0f, w - tw);
                    var th = rng.Range(0.6f, 1.8f);
                    Shapes.Rect(m, new Vector2(tx, y1), new Vector2(tx + tw, y1 + th), body);
                    if (roll < 0.15f) Shapes.Rect(m, new Vector2(tx + tw * 0.5f - 0.025f, y1 + th), new Vector2(tx + tw * 0.5f + 0.025f, y1 + th + 1.0f), body);
                    break;
                }
            case Roof.WaterTowers when roll < 0.45f && w > 1f:
                WaterTower(m, ref rng, x0 + rng.Range(0.2f, w - 0.9f), y1, body);
                break;
            case Roof.Mixed when roll < 0.25f:
                // Parapet.
                Shapes.Rect(m, new Vector2(x0 - 0.05f, y1), new Vector2(x1 + 0.05f, y1 + 0.12f), body);
                break;
            case Roof.Mixed when roll < 0.45f:
                // Pitched roof.
                Shapes.Quad(m, new Vector2(x0, y1), new Vector2(x1, y1), new Vector2(x1 - w * 0.3f, y1 + w * 0.25f), new Vector2(x0 + w * 0.3f, y1 + w * 0.25f), body);
                break;
            case Roof.Mixed when roll < 0.6f:
                {
                    // Chimneys.
                    var cx = x0 + rng.Range(0.1f, w - 0.4f);
                    Shapes.Rect(m, new Vector2(cx, y1), new Vector2(cx + 0.22f, y1 + 0.45f), body);
                    if (w > 2f) Shapes.Rect(m, new Vector2(x1 - 0.6f, y1), new Vector2(x1 - 0.42f, y1 + 0.35f), body);
                    break;
                }
            case Roof.Mixed when roll < 0.7f:
                WaterTower(m, ref rng, x0 + rng.Range(0.1f, MathF.Max(0.1f, w - 0.9f)), y1, body);
                break;
        }

        // Windows in a grid; a few are lit.
        var gapX = s.windowW * 1.9f;
        var gapY = s.windowH * 1.9f;
        var cols = (int)((w - 0.3f) / gapX);
        var rows = (int)((y1 - y0 - 1.2f) / gapY);
        if (cols <= 0 || rows <= 0) return;
        var startX = x0 + (w - cols * gapX) * 0.5f + (gapX - s.windowW) * 0.5f;
        var unlit = Color.Lerp(body, s.rim, 0.5f).WithAlpha(0.6f);
        for (var r = 0; r < rows; r++)
            for (var c = 0; c < cols; c++)
            {
                var wx = startX + c * gapX;
                var wy = y1 - 0.35f - (r + 1) * gapY;
                if (wy < 0.9f) continue;
                var lit = rng.Next() < s.litChance;
                if (lit) Shapes.Rect(m, new Vector2(wx, wy), new Vector2(wx + s.windowW, wy + s.windowH), s.window);
                else if (s.windowW > 0.15f) Shapes.Rect(m, new Vector2(wx, wy), new Vector2(wx + s.windowW, wy + s.windowH), unlit);
            }
    }

    static void WaterTower(MeshData m, ref SceneryRng rng, float x, float roof, Color c)
    {
        var w = rng.Range(0.55f, 0.8f);
        var legs = rng.Range(0.35f, 0.55f);
        var tank = rng.Range(0.55f, 0.8f);
        Shapes.Line(m, new Vector2(x + 0.08f, roof), new Vector2(x + 0.12f, roof + legs), 0.05f, 0.05f, c, c);
        Shapes.Line(m, new Vector2(x + w - 0.08f, roof), new Vector2(x + w - 0.12f, roof + legs), 0.05f, 0.05f, c, c);
        Shapes.Line(m, new Vector2(x + 0.1f, roof + legs * 0.45f), new Vector2(x + w - 0.1f, roof + legs * 0.45f), 0.03f, 0.03f, c, c);
        Shapes.Rect(m, new Vector2(x, roof + legs), new Vector2(x + w, roof + legs + tank), c);
        Shapes.ConvexPolygon(m, [new Vector2(x - 0.05f, roof + legs + tank), new Vector2(x + w + 0.05f, roof + legs + tank), new Vector2(x + w * 0.5f, roof + legs + tank + w * 0.45f)], c);
    }
}
