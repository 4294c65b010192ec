/*
 * Tests the small components behind the backgrounds: the picker that shows one background, the
 * parallax layer, the repeating tile, the sway, the pulse and the particle scaler. A test builds
 * bare objects in a new HeadlessHost, sets the fields while adding the component, steps the host
 * and compares transforms or log text with worked values. Where movement is measured from a
 * starting point, one step comes first so that the component can record it, and only then is the
 * camera moved.
 */
using System.Numerics;
using Dashblade.Data;
using Dashblade.Engine;
using Dashblade.Scenery;

namespace Dashblade.Game.Tests.Scenery;

public class BackgroundComponentsTests
{
    /// <summary>
    /// The rectangle is centred on its origin, so half of its width lies on each side. The width
    /// matters to the layer and tile tests, which expect offsets derived from it.
    /// </summary>
    static Sprite Box(float width, float height = 2f) =>
        Sprite.Vector("box", new Vector2(width, height), new Vector2(0.5f, 0.5f),
            m => Shapes.Rect(m, new Vector2(-width / 2, -height / 2), new Vector2(width / 2, height / 2), Color.white));

    static Camera NewCamera(Vector2 at)
    {
        var go = new GameObject("Camera");
        go.transform.position = at;
        return go.AddComponent<Camera>();
    }

    /// <summary>A run's picker over three backdrop objects, with the profile's background id set.</summary>
    static (HeadlessHost host, GameObject[] objects) CameraPicker(int id)
    {
        var host = new HeadlessHost();
        SetupManager.backgroundId = id;
        var objects = new[] { new GameObject("a"), new GameObject("b"), new GameObject("c") };
        new GameObject("picker").AddComponent<BackgroundPicker>(p =>
        {
            p.isCamera = true;
            p.bgObjects = objects;
        });
        return (host, objects);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void PickerInCameraModeShowsOnlyTheChosenObject(int id)
    {
        var (host, objects) = CameraPicker(id);
        host.Step();
        // The expected list is true only at the chosen index: id 1 gives false, true, false.
        Assert.Equal(Enumerable.Range(0, 3).Select(i => i == id), objects.Select(o => o.activeSelf));
    }

    /// <summary>
    /// The ids 3 and -1 lie just past either end of the three objects. Both must fall back to index
    /// 0, so that a run is never left without a background.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(-1)]
    public void PickerWithAnIdOutsideTheListShowsTheFirstAndSaysSo(int id)
    {
        var (host, objects) = CameraPicker(id);
        using var log = Log.Capture();
        host.Step();
        Assert.Equal(new[] { true, false, false }, objects.Select(o => o.activeSelf));
        Assert.True(log.Contains($"Background id {id}"));
    }

    [Fact]
    public void PickerInMenuModeShowsTheChosenPictureAndRefreshFollowsTheId()
    {
        var host = new HeadlessHost();
        SetupManager.backgroundId = 1;
        var sprites = new[] { Box(1), Box(2), Box(3) };
        var image = new GameObject("image").AddComponent<Image>();
        var picker = new GameObject("picker").AddComponent<BackgroundPicker>(p =>
        {
            p.bgSprites = sprites;
            p.image = image;
        });
        host.Step();
        Assert.Same(sprites[1], image.sprite);
        SetupManager.backgroundId = 2;
        // Refresh reads the background id again, which lets a menu follow a changed selection
        // without a new picker.
        picker.Refresh();
        Assert.Same(sprites[2], image.sprite);
    }

    [Fact]
    public void PickerWithoutImageOrObjectsLogsInsteadOfFailing()
    {
        var host = new HeadlessHost();
        SetupManager.backgroundId = 0;
        var menu = new GameObject("menu").AddComponent<BackgroundPicker>();
        // Each mode lacks what it needs: the menu picker has no image and the camera picker has no
        // objects. Both must report it and carry on.
        new GameObject("run").AddComponent<BackgroundPicker>(p => p.isCamera = true);
        using var log = Log.Capture();
        host.Step();
        menu.Refresh();
        Assert.True(log.Contains("has no image"));
        Assert.True(log.Contains("has no backgrounds"));
    }

    /// <summary>
    /// The layer's local position is its start minus the factor times the camera's movement. With
    /// factor 0.5 and a move of 10, X goes from 1 to -4, and the camera's rise of 1 takes Y from -3
    /// to -3.5.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 10f, -5f)]
    [InlineData(0f, 10f, 0f)]
    [InlineData(1f, -4f, 4f)]
    public void LayerMovesAgainstTheCameraByItsFactor(float factor, float cameraMove, float expectedLocalX)
    {
        var host = new HeadlessHost();
        var cam = NewCamera(new Vector2(2f, 3f));
        var layer = new GameObject("layer");
        layer.transform.localPosition = new Vector2(1f, -3f);
        layer.AddComponent<BackgroundLayer>(l =>
        {
            l.cam = cam;
            l.parallaxFactor = factor;
        });
        // This step lets the layer record where the camera starts. Without it the offset could not
        // be told apart from the camera's initial position of 2, 3.
        host.Step();
        cam.transform.position += new Vector2(cameraMove, 1f);
        host.Step();
        Assert.Equal(1f + expectedLocalX, layer.transform.localPosition.X, 4);
        Assert.Equal(-3f - factor, layer.transform.localPosition.Y, 4);
    }

    [Fact]
    public void LayerContinuesItsFirstPictureRightNextToItOnce()
    {
        var host = new HeadlessHost();
        var cam = NewCamera(Vector2.Zero);
        var layer = new GameObject("layer");
        layer.AddComponent<BackgroundLayer>(l => l.cam = cam);
        var tile = new GameObject("tile", layer.transform);
        tile.transform.position = new Vector2(3f, 1f);
        var sprite = Box(4f);
        tile.AddComponent<SpriteRenderer>(r =>
        {
            r.sprite = sprite;
            r.sortingOrder = 7;
        });
        // Several frames are run so that a copy made on every frame would show up as extra
        // children. The single copy sits one picture width to the right, at 3 + 4 = 7, and takes
        // over the sprite and sorting order.
        host.Step(3);
        Assert.Equal(2, layer.transform.childCount);
        var copy = layer.transform.GetChild(1);
        Assert.Equal(new Vector2(7f, 1f), copy.position);
        var r = copy.gameObject.GetComponent<SpriteRenderer>()!;
        Assert.Same(sprite, r.sprite);
        Assert.Equal(7, r.sortingOrder);
    }

    [Fact]
    public void LayerWithoutCameraOrPictureLogsAndStaysPut()
    {
        var host = new HeadlessHost();
        var bare = new GameObject("bare");
        bare.transform.localPosition = new Vector2(1f, 1f);
        bare.AddComponent<BackgroundLayer>(l => l.parallaxFactor = 1f);
        using var log = Log.Capture();
        host.Step(2);
        Assert.True(log.Contains("has no camera"));
        Assert.Equal(new Vector2(1f, 1f), bare.transform.localPosition);

        // The second case has a camera but no child with a picture, so the layer has nothing to
        // place beside itself.
        var cam = NewCamera(Vector2.Zero);
        var empty = new GameObject("empty");
        empty.AddComponent<BackgroundLayer>(l => l.cam = cam);
        host.Step();
        Assert.True(log.Contains("has no picture to continue"));
    }

    /// <summary>
    /// The tile is 20 wide and moves in jumps of 40. At 19.5 the camera has not passed a width, at
    /// 20.5 it has, and the tile goes to 40, which leaves them 19.5 apart. At 1000 the tile has to
    /// make up 25 jumps within one step.
    /// </summary>
    [Theory]
    [InlineData(20.5f, 40f)]
    [InlineData(19.5f, 0f)]
    [InlineData(-20.5f, -40f)]
    [InlineData(1000f, 1000f - 1000f % 40f)]
    public void TileJumpsTwoWidthsWhenTheCameraPassesAWidth(float cameraX, float expectedX)
    {
        var host = new HeadlessHost();
        var cam = NewCamera(Vector2.Zero);
        var tile = new GameObject("tile");
        tile.AddComponent<SpriteRenderer>(r => r.sprite = Box(20f));
        var lo = tile.AddComponent<LayerObject>();
        host.Step();
        Assert.Equal(20f, lo.width, 4);
        cam.transform.position = new Vector2(cameraX, 0f);
        host.Step();
        Assert.Equal(expectedX, tile.transform.position.X, 3);
        Assert.True(MathF.Abs(cameraX - tile.transform.position.X) <= lo.width);
    }

    [Fact]
    public void TileWithoutPictureDoesNotMove()
    {
        var host = new HeadlessHost();
        var cam = NewCamera(Vector2.Zero);
        var tile = new GameObject("tile");
        tile.AddComponent<SpriteRenderer>();
        // Capture starts before the component is added, so a message logged while it wakes is
        // caught as well.
        using var log = Log.Capture();
        tile.AddComponent<LayerObject>();
        host.Step();
        cam.transform.position = new Vector2(500f, 0f);
        host.Step();
        Assert.Equal(Vector2.Zero, tile.transform.position);
        Assert.True(log.Contains("does not tile"));
    }

    [Fact]
    public void RotaterSwaysInWorldSpaceOverSixPiSeconds()
    {
        var host = new HeadlessHost(fixedDelta: 0.25f);
        var parent = new GameObject("parent");
        parent.transform.position = new Vector2(5f, 5f);
        var sway = new GameObject("sway", parent.transform);
        sway.AddComponent<BGRotater>();
        // Twelve steps of 0.25 s make 3 s, so X is 3 · sin(1), about 2.52. The parent stands at 5,
        // 5, yet the expected values ignore it, because the sway sets the world position.
        host.Step(12);
        Assert.Equal(3f * MathF.Sin(3f / 3f), sway.transform.position.X, 4);
        Assert.Equal(0f, sway.transform.position.Y, 4);
    }

    /// <summary>
    /// Time multiplied by speed runs up to the strength and back, and a tenth of it is added to 1.
    /// With strength 10, the products 5, 10, 15 and 20 fold to 5, 10, 5 and 0, giving 1.5, 2, 1.5
    /// and 1. A negative speed pulses the same way, and a strength of zero or less leaves the scale
    /// at 1.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 10f, 10f, 1.5f)]
    [InlineData(1.0f, 10f, 10f, 2f)]
    [InlineData(1.5f, 10f, 10f, 1.5f)]
    [InlineData(2.0f, 10f, 10f, 1f)]
    [InlineData(0.5f, -10f, 10f, 1.5f)]
    [InlineData(0.5f, 10f, 0f, 1f)]
    [InlineData(0.5f, 10f, -5f, 1f)]
    public void PingPongPulsesBetweenOneAndOnePlusAStrengthTenth(float unscaledTime, float speed, float strength, float expectedScale)
    {
        // The whole time span is made a single step, so one frame lands exactly on the moment
        // being tested.
        var host = new HeadlessHost(fixedDelta: unscaledTime);
        Time.timeScale = 0f; // unscaled time drives it
        var go = new GameObject("pulse");
        go.AddComponent<PingPongEffect>(p =>
        {
            p.speed = speed;
            p.strength = strength;
        });
        host.Step();
        Assert.Equal(expectedScale, go.transform.localScale.X, 4);
        Assert.Equal(expectedScale, go.transform.localScale.Y, 4);
    }

    [Fact]
    public void ScalerRemembersItsStartingScale()
    {
        var host = new HeadlessHost();
        var s = new GameObject("p").AddComponent<ParticleSystemScaler>(p => p.particlesScale = 2.5f);
        Assert.Equal(1f, new ParticleSystemScaler().particlesScale);
        // The starting scale is recorded by the first frame, after the field has been set to 2.5,
        // so the default of 1 must not be what is remembered.
        host.Step();
        Assert.Equal(2.5f, s.oldScale);
    }
}
