/*
 * Checks how anchors, pivot, offsets and scale turn into a rectangle on screen. UiFixture supplies
 * a canvas laid out against 1280 x 720 units, and elements are placed under it and read back with
 * GetScreenRect, which answers in pixels with y growing upwards. At the fixture's default size one
 * unit is one pixel, so those tests can use plain unit values; the anchor table runs at a scale of
 * 1.5 to tell the two apart.
 */
using System.Numerics;
using Dashblade.Engine;

namespace Dashblade.Engine.Tests.Ui;

public class RectTransformTests
{
    [Theory]
    // window size, expected scale, expected canvas size
    [InlineData(1280, 720, 1f, 1280f, 720f)]
    [InlineData(1920, 1080, 1.5f, 1280f, 720f)]
    [InlineData(640, 360, 0.5f, 1280f, 720f)]
    [InlineData(1280, 1024, 1f, 1280f, 1024f)]
    [InlineData(2560, 720, 1f, 2560f, 720f)]
    public void CanvasScalesByTheSmallerRatio(int w, int h, float scale, float cw, float ch)
    {
        // The scale is the smaller of width / 1280 and height / 720, and the canvas size is the
        // window divided by it. For 1280 x 1024 the ratios are 1 and about 1.42, so the scale is 1
        // and the extra height becomes canvas space.
        var ui = new UiFixture(w, h);
        Assert.Equal(scale, ui.canvas.scaleFactor, 4);
        Assert.Equal(new Vector2(cw, ch), ui.canvas.size);
    }

    [Theory]
    // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta => screen rect at 1920x1080 (scale 1.5)
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 200f, 100f, 810f, 465f, 300f, 150f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10f, 20f, 100f, 50f, 15f, 30f, 150f, 75f)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -10f, -10f, 100f, 50f, 1755f, 990f, 150f, 75f)]
    [InlineData(0.5f, 1f, 0.5f, 1f, 0.5f, 1f, 0f, -24f, 700f, 70f, 435f, 939f, 1050f, 105f)]
    // Stretched over the width with 20 units of margin each side, 100 tall at the bottom.
    [InlineData(0f, 0f, 1f, 0f, 0.5f, 0f, 0f, 0f, -40f, 100f, 30f, 0f, 1860f, 150f)]
    public void AnchorsPivotsAndSizeGiveTheScreenRect(float amnx, float amny, float amxx, float amxy, float px, float py,
        float apx, float apy, float sx, float sy, float ex, float ey, float ew, float eh)
    {
        var ui = new UiFixture(1920, 1080);
        var go = new GameObject("E", ui.canvas.transform);
        var rt = go.AddComponent<RectTransform>(r =>
        {
            r.anchorMin = new Vector2(amnx, amny);
            r.anchorMax = new Vector2(amxx, amxy);
            r.pivot = new Vector2(px, py);
            r.anchoredPosition = new Vector2(apx, apy);
            r.sizeDelta = new Vector2(sx, sy);
        });
        // First row: the centre of the window is (960, 540) and 200 x 100 units are 300 x 150
        // pixels, so the corner is at (810, 465). In the stretched row sizeDelta is added to the
        // anchored width: 1280 - 40 = 1240 units, or 1860 pixels.
        var got = rt.GetScreenRect();
        Assert.Equal(ex, got.x, 2);
        Assert.Equal(ey, got.y, 2);
        Assert.Equal(ew, got.width, 2);
        Assert.Equal(eh, got.height, 2);
    }

    [Fact]
    public void ChildrenLayOutInTheirParentAndScaleAroundItsPivot()
    {
        var ui = new UiFixture();
        var panel = ui.Box("Panel", new Vector2(100, 100), new Vector2(400, 200));
        // The four tens are margins inside the panel, so the child starts at 110 and is 400 - 20
        // wide and 200 - 20 tall.
        var child = UiBuilder.Stretched("Child", panel.transform, 10, 10, 10, 10);
        Assert.Equal(new Rect(110, 110, 380, 180), child.GetScreenRect());

        // Moving the pivot to the middle needs a new anchoredPosition, because that places the
        // pivot and the panel would shift otherwise. The child shares the panel's centre, so
        // halving the scale keeps it at (300, 200) and makes it 380 / 2 = 190 wide.
        panel.pivot = new Vector2(0.5f, 0.5f);
        panel.anchoredPosition = new Vector2(300, 200); // centre stays where it was
        panel.transform.localScale = new Vector2(0.5f, 0.5f);
        var r = child.GetScreenRect();
        Assert.Equal(new Vector2(300, 200), r.center);
        Assert.Equal(190f, r.width, 3);
    }

    [Fact]
    public void OffsetsAndSizeDeltaAreTwoViewsOfOneRect()
    {
        var ui = new UiFixture();
        var rt = ui.Box("E", Vector2.Zero, Vector2.One);
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        // An uneven pivot shows that the offsets do not depend on it. Setting offsetMax after
        // offsetMin must also leave the first one as it was.
        rt.pivot = new Vector2(0.25f, 0.75f);
        rt.offsetMin = new Vector2(5, 6);
        rt.offsetMax = new Vector2(-7, -8);
        Assert.Equal(new Vector2(5, 6), rt.offsetMin);
        Assert.Equal(new Vector2(-7, -8), rt.offsetMax);
        // Stretched over the whole canvas, the width is 1280 less 5 and 7, and the height is 720
        // less 6 and 8.
        Assert.Equal(new Rect(5, 6, 1280 - 12, 720 - 14), rt.GetScreenRect());
    }

    [Fact]
    public void AnElementOutsideAnyCanvasHasNoScreenRect()
    {
        // A canvas does exist here, but the element is not under it. The result is an empty
        // rectangle, not an exception.
        _ = new UiFixture();
        var rt = new GameObject("Loose").AddComponent<RectTransform>();
        Assert.Equal(default, rt.GetScreenRect());
    }
}
