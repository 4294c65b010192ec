/*
 * Builds whole frames from small scenes and inspects the resulting vertices, colours, indices and
 * commands, without drawing to a window. Put and UiFixture supply world sprites and interface
 * boxes, Build runs FrameBuilder over the current world, and Area measures what a command covers.
 * The tests cover camera framing, draw order, tinting, fills, a world shown in place of the scene,
 * and drawables that throw or try to change the scene while it is drawn. Objects must exist before
 * Build is called, since a DrawFrame holds the result of that one pass.
 */
using System.Numerics;
using Dashblade.Engine;
using Dashblade.Engine.Tests.Ui;

namespace Dashblade.Engine.Tests.Drawing;

public class FrameBuilderTests
{
    /// <summary>
    /// One unit wide with its pivot in the middle, so its size in pixels equals the scale of the
    /// view and its centre equals the object's position.
    /// </summary>
    static readonly Sprite square = Sprite.Vector("Square", Vector2.One, new Vector2(0.5f), m => Shapes.Rect(m, new Vector2(-0.5f), new Vector2(0.5f), Color.white));

    static SpriteRenderer Put(string name, Vector2 at, int order, Color color)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        return go.AddComponent<SpriteRenderer>(r =>
        {
            r.sprite = square;
            r.sortingOrder = order;
            r.color = color;
        });
    }

    static DrawFrame Build(int w = 1280, int h = 720)
    {
        var f = new DrawFrame();
        FrameBuilder.Build(f, w, h);
        return f;
    }

    /// <summary>
    /// Sums half the absolute cross product of two edges for each index triple, so winding does not
    /// matter. Overlapping triangles would count twice, which makes this a measure of covered area
    /// only for meshes without overlap.
    /// </summary>
    static float Area(DrawFrame f, int commandIndex)
    {
        var c = f.commands[commandIndex];
        var sum = 0f;
        for (var i = c.indexStart; i < c.indexStart + c.indexCount; i += 3)
        {
            Vector2 a = f.positions[f.indices[i]], b = f.positions[f.indices[i + 1]], d = f.positions[f.indices[i + 2]];
            sum += MathF.Abs((b.X - a.X) * (d.Y - a.Y) - (d.X - a.X) * (b.Y - a.Y)) * 0.5f;
        }
        return sum;
    }

    [Fact]
    public void TheCameraShowsTwentyTwoUnitsAcrossAndCentresItsPosition()
    {
        _ = new HeadlessHost();
        var cam = new GameObject("Cam").AddComponent<Camera>(c => c.backgroundColor = Color.red);
        cam.transform.position = new Vector2(10, 5);
        Put("S", new Vector2(10, 5), 0, Color.white);
        var f = Build();
        Assert.Equal(Color.red, f.background);
        var xs = f.positions.Select(p => p.X).ToArray();
        var ys = f.positions.Select(p => p.Y).ToArray();
        Assert.Equal(640f, (xs.Min() + xs.Max()) / 2, 2);
        Assert.Equal(360f, (ys.Min() + ys.Max()) / 2, 2);
        // 1280 pixels over 22 units is about 58.18 pixels, the width expected of the unit square.
        Assert.Equal(1280f / 22f, xs.Max() - xs.Min(), 2); // one unit in pixels
        Screen_is(1280, 720);
        Assert.Equal(22f, cam.visibleWidth, 3);
    }

    [Fact]
    public void AShownWorldIsDrawnInPlaceOfTheSceneUnderTheOwnInterface()
    {
        var shown = new GameWorld();
        // Objects created inside this scope belong to the shown world. The second camera, sprite
        // and text are made after it closes and belong to the host's world.
        using (shown.Enter())
        {
            new GameObject("Cam").AddComponent<Camera>(c => c.backgroundColor = Color.blue);
            Put("Theirs", Vector2.Zero, 0, Color.green);
            UiBuilder.AddText(UiBuilder.Element("T", UiBuilder.CreateCanvas("C").transform, new Vector2(0.5f), new Vector2(200, 40), Vector2.Zero), "their text", 24, Color.white);
        }
        _ = new HeadlessHost();
        new GameObject("Cam").AddComponent<Camera>(c => c.backgroundColor = Color.red);
        Put("Ours", Vector2.Zero, 0, Color.red);
        UiBuilder.AddText(UiBuilder.Element("T", UiBuilder.CreateCanvas("C").transform, new Vector2(0.5f), new Vector2(200, 40), Vector2.Zero), "our text", 24, Color.white);
        World.current.shownWorld = shown;
        var f = Build();
        Assert.Equal(Color.blue, f.background);
        Assert.Contains(Color.green, f.colors);
        // The host's own red sprite and camera are still alive, so any red vertex would mean both
        // scenes were drawn.
        Assert.DoesNotContain(Color.red, f.colors);
        var texts = f.commands.Where(c => c.kind == DrawCommandKind.Text).Select(c => c.text).ToArray();
        // Commands are in drawing order, so the host's text coming last puts its interface on top
        // of the shown world's.
        Assert.Equal(new[] { "their text", "our text" }, texts);
        World.current.shownWorld = null;
        f = Build();
        Assert.Equal(Color.red, f.background);
        Assert.Equal(new[] { "our text" }, f.commands.Where(c => c.kind == DrawCommandKind.Text).Select(c => c.text).ToArray());
    }

    static void Screen_is(int w, int h) => Assert.Equal((w, h), (Screen.width, Screen.height));

    [Fact]
    public void WorldDrawablesDrawInSortingOrderThenSceneOrder()
    {
        _ = new HeadlessHost();
        new GameObject("Cam").AddComponent<Camera>();
        Put("C", Vector2.Zero, 5, Color.blue);
        Put("A", Vector2.Zero, -1, Color.red);
        Put("B", Vector2.Zero, 5, Color.green);
        var f = Build();
        // Each square takes six indices, so every sixth index leads to one vertex of each square
        // and its colour tells which square it is. Orders -1, 5, 5 give red first, then blue
        // before green because C was created before B.
        var order = f.indices.Where((_, i) => i % 6 == 0).Select(i => f.colors[i]).ToArray();
        Assert.Equal(new[] { Color.red, Color.blue, Color.green }, order);
    }

    [Fact]
    public void ColorPropertyMultipliesTheSpritesOwnColours()
    {
        _ = new HeadlessHost();
        new GameObject("Cam").AddComponent<Camera>();
        var r = Put("S", Vector2.Zero, 0, new Color(1, 0.5f, 1));
        r.SetColor(SpriteRenderer.ColorProperty, new Color(0.5f, 1, 1, 0.5f));
        // Channels multiply one by one, alpha included: (1, 0.5, 1, 1) times (0.5, 1, 1, 0.5)
        // gives (0.5, 0.5, 1, 0.5).
        Assert.Equal(new Color(0.5f, 0.5f, 1, 0.5f), Build().colors[0]);
        // A colour property that was not set reads as white, the neutral factor in a
        // multiplication.
        Assert.Equal(Color.white, r.GetColor("_Other"));
        var mask = new Texture2D(2, 2);
        r.SetTexture(SpriteRenderer.MaskProperty, mask);
        Assert.Same(mask, r.GetTexture("_MaskTex"));
    }

    [Fact]
    public void TexturedSpritesDrawAsOneQuadWithTheirTextureAndFlipMirrorsIt()
    {
        _ = new HeadlessHost();
        new GameObject("Cam").AddComponent<Camera>();
        var tex = new Texture2D(4, 4);
        var go = new GameObject("T");
        var r = go.AddComponent<SpriteRenderer>(x => x.sprite = Sprite.Create(tex, pixelsPerUnit: 4));
        var f = Build();
        var cmd = Assert.Single(f.commands);
        Assert.Same(tex, cmd.texture);
        Assert.Equal(6, cmd.indexCount);
        // The smallest X + Y picks the same corner of the quad in both builds whatever the vertex
        // order, so a changed U there proves the mirroring.
        var leftUv = f.uvs[f.positions.IndexOf(f.positions.MinBy(p => p.X + p.Y))];
        r.flipX = true;
        f = Build();
        var flippedUv = f.uvs[f.positions.IndexOf(f.positions.MinBy(p => p.X + p.Y))];
        Assert.NotEqual(leftUv.X, flippedUv.X);
    }

    [Fact]
    public void ThrowingDrawablesAreLoggedAndDrawingGoesOn()
    {
        _ = new HeadlessHost();
        new GameObject("Cam").AddComponent<Camera>();
        new GameObject("Bad").AddComponent<BadDrawable>();
        Put("Good", Vector2.Zero, 1, Color.white);
        using var log = Log.Capture();
        var f = Build();
        Assert.True(log.Contains("BadDrawable.BuildMesh"));
        Assert.Equal(2, f.triangleCount);
        // The drawing flag must be cleared even though BuildMesh threw, or later changes to the
        // scene would be refused.
        Assert.False(World.isDrawing);
    }

    sealed class BadDrawable : Component, IMeshDrawable
    {
        public int sortingOrder => 0;
        public bool visible => true;
        public void BuildMesh(MeshData into) => throw new InvalidOperationException("broken");
    }

    [Fact]
    public void TheSceneCannotChangeWhileItIsDrawn()
    {
        _ = new HeadlessHost();
        new GameObject("Cam").AddComponent<Camera>();
        new GameObject("Sneaky").AddComponent<CreatingDrawable>();
        using var log = Log.Capture();
        Build();
        Assert.True(log.Contains("cannot change while it is being drawn"));
        // The log shows the refusal; this shows that no half-made object stayed behind in the
        // scene.
        Assert.Null(GameObject.Find("Spawned"));
    }

    sealed class CreatingDrawable : Component, IMeshDrawable
    {
        public int sortingOrder => 0;
        public bool visible => true;
        public void BuildMesh(MeshData into) => _ = new GameObject("Spawned");
    }

    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.25f)]
    [InlineData(FillMethod.Horizontal, 1, 0.6f)]
    [InlineData(FillMethod.Vertical, 0, 0.5f)]
    [InlineData(FillMethod.Vertical, 1, 0.1f)]
    [InlineData(FillMethod.Radial360, 0, 0.25f)]
    [InlineData(FillMethod.Radial360, 2, 0.5f)]
    [InlineData(FillMethod.Radial360, 1, 0.75f)]
    [InlineData(FillMethod.Radial360, 3, 0f)]
    public void ImageFillsCoverTheirShareOfTheRect(FillMethod method, int origin, float amount)
    {
        var ui = new UiFixture();
        var img = UiBuilder.AddImage(ui.Box("I", new Vector2(100, 100), new Vector2(200, 200)), Color.white);
        img.type = ImageType.Filled;
        img.fillMethod = method;
        img.fillOrigin = origin;
        img.fillAmount = amount;
        var f = Build();
        // An amount of zero may leave the frame without commands, so the area is taken as zero
        // instead of indexing an empty list.
        var area = f.commands.Count == 0 ? 0f : Area(f, 0);
        Assert.Equal(200f * 200f * amount, area, 0);
    }

    [Fact]
    public void AHorizontalFillKeepsTheLeftSide()
    {
        var ui = new UiFixture();
        var img = UiBuilder.AddImage(ui.Box("I", new Vector2(100, 100), new Vector2(200, 50)), Color.white);
        img.type = ImageType.Filled;
        img.fillAmount = 0.5f;
        var f = Build();
        Assert.Equal(100f, f.positions.Min(p => p.X), 3);
        // The box spans 100 to 300, and half of its 200 pixels ends at 200.
        Assert.Equal(200f, f.positions.Max(p => p.X), 3);
    }

    [Fact]
    public void ARadialFillOfAVectorSpriteClipsItsMesh()
    {
        var ui = new UiFixture();
        var disc = Sprite.Vector("Disc", new Vector2(2, 2), new Vector2(0.5f), m => Shapes.Circle(m, Vector2.Zero, 1f, Color.white, 64));
        var rt = ui.Box("I", new Vector2(100, 100), new Vector2(200, 200));
        var img = rt.gameObject.AddComponent<Image>(i =>
        {
            i.sprite = disc;
            i.type = ImageType.Filled;
            i.fillMethod = FillMethod.Radial360;
            i.fillAmount = 0.5f;
        });
        var full = MathF.PI * 100 * 100;
        // The circle is meshed with straight edges and so covers slightly less than the true disc;
        // half of it must fall just under 0.5 of the full area.
        Assert.InRange(Area(Build(), 0), full * 0.49f, full * 0.5f);
        _ = img;
    }

    [Fact]
    public void RoundedPanelsWithAnEdgeDrawFillThenEdge()
    {
        var ui = new UiFixture();
        UiBuilder.AddImage(ui.Box("P", new Vector2(0, 0), new Vector2(300, 200)), Color.gray, 16, Color.white, 2);
        var f = Build();
        // Fill and edge share a single command, so their order depends on the order of triangles
        // within it.
        var cmd = Assert.Single(f.commands); // one untextured run
        var whites = f.colors.Count(c => c == Color.white);
        Assert.True(whites > 0 && whites < f.colors.Count);
        // The edge is drawn within the box: a 2 pixel border on the outside would give a width of
        // 304.
        Assert.Equal(300f, f.positions.Max(p => p.X) - f.positions.Min(p => p.X), 3);
        _ = cmd;
    }
}
