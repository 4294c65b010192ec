/*
 * Exercises the street backdrops in a headless world: how they are built, how their tiles and
 * particles keep up with the camera, how light they stay behind the fighters, and what they
 * allocate. Most tests create a host, build a backdrop by id, move the camera and step the host so
 * that components react before anything is measured. Scene objects are found by name, so renaming
 * a layer breaks these tests. The contrast test works on rasterised pixels, the others on objects
 * and their bounds.
 */
using System.Numerics;
using Dashblade.Data;
using Dashblade.Engine;
using Dashblade.Game.Tests.Support;
using Dashblade.Scenery;

namespace Dashblade.Game.Tests.Scenery;

public class StreetBackdropTests
{
    /// <summary>
    /// Listed from back to front; the parallax test expects the factors to rise in this order.
    /// </summary>
    static readonly string[] layers = ["Far", "Middle", "Near", "Street"];

    /// <summary>
    /// The name "Backdrops" has the same prefix and is left out. Single makes the lookup fail if no
    /// backdrop or more than one is active.
    /// </summary>
    static GameObject ActiveBackdrop() =>
        World.allObjects.Single(g => g.name.StartsWith("Backdrop", StringComparison.Ordinal) && g.name != "Backdrops" && g.activeInHierarchy);

    [Theory]
    [InlineData(0, "BackdropDusk")]
    [InlineData(1, "BackdropNight")]
    [InlineData(2, "BackdropDawn")]
    public void EachBackdropBuildsWithTiledParallaxLayersAndAmbientMotion(int id, string name)
    {
        var host = new HeadlessHost();
        BackdropScene.Build(id);
        // Stepping comes before the checks because a layer adds its second tile on its first
        // frame, and two tiles are expected below.
        host.Step(2);
        var root = ActiveBackdrop();
        Assert.Equal(name, root.name);
        Assert.NotNull(root.transform.Find("Sky"));
        Assert.NotNull(root.transform.Find("Sway")!.gameObject.GetComponent<BGRotater>());
        var factors = new List<float>();
        foreach (var layerName in layers)
        {
            var layer = root.transform.Find(layerName)!;
            factors.Add(layer.gameObject.GetComponent<BackgroundLayer>()!.parallaxFactor);
            Assert.Equal(2, layer.childCount);
            foreach (var tile in layer.children)
                Assert.Equal(StreetBackdrop.TileWidth, tile.gameObject.GetComponent<LayerObject>()!.width, 3);
        }
        Assert.Equal(factors.OrderBy(f => f), factors);
        // Together with the sorted comparison this demands strictly rising factors, so no two
        // layers move as one.
        Assert.Equal(factors.Count, factors.Distinct().Count());
        Assert.NotEmpty(root.GetComponentsInChildren<AmbientParticles>());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void AStreetBuiltAgainInTheSameWorldShowsTheLayersOfAFreshOne(int id)
    {
        // Writes out what a renderer shows, down to vertices, colours and indices, so two streets
        // compare by content even when their meshes are different objects.
        static List<string> Layers(GameObject root) =>
            root.GetComponentsInChildren<SpriteRenderer>().Select(r =>
            {
                var m = r.sprite!.mesh!;
                return $"{r.name} {r.sortingOrder} {r.sprite.size} {r.sprite.pivot} {r.sprite.isStatic} {r.sprite.isOpaque} "
                    + string.Join(",", m.vertices) + string.Join(",", m.colors) + string.Join(",", m.indices);
            }).ToList();

        var host = new HeadlessHost();
        var cam = new GameObject("cam").AddComponent<Camera>();
        var first = StreetBackdrop.Create(cam.transform, id, cam);
        host.Step(3); // each layer adds its second tile on its first frame
        var fresh = Layers(first);
        GameObject.Destroy(first);
        // Gives the destroy a frame to take effect, so the second street is built after the first
        // has gone.
        host.Step();
        var again = StreetBackdrop.Create(cam.transform, id, cam);
        host.Step(3);
        Assert.Equal(fresh, Layers(again));
    }

    [Fact]
    public void AnUnknownIdBuildsTheDuskStreetAndSaysSo()
    {
        _ = new HeadlessHost();
        var cam = new GameObject("cam").AddComponent<Camera>();
        // Capture starts before the build because the message is logged during Create.
        using var log = Log.Capture();
        var root = StreetBackdrop.Create(cam.transform, 5, cam);
        Assert.Equal("BackdropDusk", root.name);
        Assert.True(log.Contains("Backdrop id 5"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void TheBandBehindTheFightersStaysMuchLighterThanTheirBlack(int id)
    {
        var host = new HeadlessHost();
        var cam = BackdropScene.Build(id);
        var figure = BackdropScene.Figure(new Vector2(0f, 0f));
        // Over a few seconds, so ambient motion and the sway are part of the sample.
        for (var shot = 0; shot < 3; shot++)
        {
            host.StepSeconds(1.3f);
            // The camera moves on by 3.1 units a shot to bring other scenery behind the band, and
            // the figure is put back at its centre. The step after that lets the layers follow
            // before the picture is taken.
            cam.transform.position += new Vector2(3.1f, 0f);
            figure.transform.position = new Vector2(cam.transform.position.X, 0f);
            host.Step();
            var picture = FrameRaster.Capture(320, 180);
            var ink = FrameRaster.Luminance(picture.AtWorld(cam, figure.transform.position + new Vector2(0f, 1.1f)));
            // Guards the measurement: if the sample point missed the black figure, the ratio below
            // would compare background with background.
            Assert.True(ink < 0.06f, $"the figure itself reads {ink}");
            var darkest = 1f;
            // Scans a grid of quarter-unit steps at body height across 21 units and keeps the
            // darkest point, so one dark object is enough to fail.
            for (var x = -10.5f; x <= 10.5f; x += 0.25f)
                for (var y = 0.15f; y <= 1.65f; y += 0.25f)
                {
                    var p = new Vector2(cam.transform.position.X + x, y);
                    if (MathF.Abs(x) < 0.6f) continue; // the figure
                    darkest = MathF.Min(darkest, FrameRaster.Luminance(picture.AtWorld(cam, p)));
                }
            // Contrast ratio of the darkest background point against the figure.
            var ratio = (darkest + 0.05f) / (ink + 0.05f);
            // With the figure at 0 the darkest point needs a luminance of at least 0.125; at the
            // allowed limit of 0.06 it needs 0.335.
            Assert.True(ratio >= 3.5f, $"backdrop {id}: darkest band luminance {darkest}, ratio {ratio}");
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void TilesCoverTheViewWhileTheCameraDriftsBothWays(int id)
    {
        var host = new HeadlessHost();
        var cam = BackdropScene.Build(id);
        host.Step(2);
        var root = ActiveBackdrop();
        // The swaying row is tiled as well and has to cover the view like the four layers.
        var tileSets = layers.Select(n => root.transform.Find(n)!).Append(root.transform.Find("Sway")!).ToArray();
        var half = SceneryView.HalfSize(cam).X;
        void Check()
        {
            var cx = cam.transform.position.X;
            foreach (var set in tileSets)
            {
                // Sorted by left edge because child order need not match position. The first and
                // last spans then answer for the view's edges, and neighbours can be checked for
                // gaps.
                var spans = set.children.Select(t => SceneryView.WorldBounds(t.gameObject.GetComponent<SpriteRenderer>()!))
                    .Select(b => (lo: b.min.X, hi: b.max.X)).OrderBy(s => s.lo).ToArray();
                Assert.True(spans[0].lo <= cx - half, $"{set.gameObject.name} leaves the left edge open at camera x {cx}");
                Assert.True(spans[^1].hi >= cx + half, $"{set.gameObject.name} leaves the right edge open at camera x {cx}");
                for (var i = 1; i < spans.Length; i++)
                    Assert.True(spans[i].lo <= spans[i - 1].hi + 0.01f, $"{set.gameObject.name} has a gap at camera x {cx}");
            }
        }
        // 180 frames of 0.9 units carry the camera 162 units to the right and then back again,
        // with coverage checked after every frame.
        foreach (var step in new[] { 0.9f, -0.9f })
            for (var i = 0; i < 180; i++)
            {
                cam.transform.position += new Vector2(step, 0f);
                host.Step();
                Check();
            }
        // A jump far away is covered at once.
        cam.transform.position = new Vector2(-500f, cam.transform.position.Y);
        // A single frame is allowed, so tiles must be placed from the camera's position and not
        // catch up step by step.
        host.Step();
        Check();
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void AmbientMotionStaysAroundTheViewAfterTheCameraJumps(int id)
    {
        var host = new HeadlessHost();
        var cam = BackdropScene.Build(id);
        host.Step(3);
        cam.transform.position += new Vector2(-300f, 0f);
        host.Step();
        // Read after the step, so these are the bounds of the view at its new place, 300 units to
        // the left.
        var (min, max) = SceneryView.ViewRect(Vector2.Zero, Vector2.One);
        foreach (var a in ActiveBackdrop().GetComponentsInChildren<AmbientParticles>())
        {
            var ps = a.current!;
            // The particles must be brought along, not dropped: the full number has to be there
            // after the jump.
            Assert.Equal(a.count, ps.count);
            for (var i = 0; i < ps.count; i++)
            {
                Assert.InRange(ps.items[i].position.X, min.X - 2.5f, max.X + 2.5f);
                // Height is held to the emitter's own range with one unit of slack, while the
                // sideways limit follows the view.
                Assert.InRange(ps.items[i].position.Y, a.yMin - 1f, a.yMax + 1f);
            }
        }
    }

    [Fact]
    public void AStreetTileMovesWithTheGroundSoFightersStayPut()
    {
        var host = new HeadlessHost();
        var cam = BackdropScene.Build(0);
        host.Step(2);
        var street = ActiveBackdrop().transform.Find("Street")!;
        var before = street.position;
        cam.transform.position += new Vector2(6f, 0.5f);
        host.Step();
        // The camera moved 6 units across and 0.5 up, yet the street's world position must not
        // change, or fighters would seem to slide over it.
        Assert.Equal(before.X, street.position.X, 3);
        Assert.Equal(before.Y, street.position.Y, 3);
        Assert.Equal(0f, before.Y, 3);
    }

    [Fact]
    public void RunningBackdropsAllocateNothingPerFrameInTheirOwnWork()
    {
        var host = new HeadlessHost();
        var cam = BackdropScene.Build(1);
        // One mesh serves all the frames, so its storage can be reused once it has grown.
        var mesh = new MeshData();
        long Frames(int n)
        {
            long own = 0;
            for (var f = 0; f < n; f++)
            {
                cam.transform.position += new Vector2(0.4f, 0f);
                host.Step();
                // Only the allocation reported for the mesh build is added up; what host.Step
                // allocates is not part of the total.
                own += BackdropScene.MeshBuildAllocation(mesh);
            }
            return own;
        }
        // The first 120 frames are a warm-up whose total is ignored, so buffers that grow once do
        // not count. The next 120 must report exactly zero.
        Frames(120);
        Assert.Equal(0, Frames(120));
    }

    [Fact]
    public void MenuBackdropShowsThePictureOfTheChosenStreet()
    {
        var host = new HeadlessHost();
        // The choice is static and must be set before CreateMenu, which receives only the parent
        // transform.
        SetupManager.backgroundId = 2;
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        var menu = BackdropSet.CreateMenu(canvas.transform);
        host.Step();
        var image = menu.GetComponent<Image>()!;
        Assert.NotNull(image.sprite);
        Assert.Equal("BackdropDawn", image.sprite!.name);
        // A plain rectangle needs only four vertices, so more than 100 shows that the sprite
        // carries a drawn scene.
        Assert.True(image.sprite.mesh!.vertexCount > 100);
    }
}
