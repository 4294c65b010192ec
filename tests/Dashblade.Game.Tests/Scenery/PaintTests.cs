/*
 * Proves that signs put through Paint.BehindBand and drawn over a translucent band look as the
 * plain signs do under it. The fixture supplies opaque houses and the signs, both orders are
 * rasterised to 320 by 180 pixels, and the largest channel difference decides.
 */
using System.Numerics;
using Dashblade.Engine;
using Dashblade.Game.Tests.Support;
using Dashblade.Scenery;

namespace Dashblade.Game.Tests.Scenery;

public class PaintTests
{
    /// <summary>Houses (opaque, with a gradient) and signs of one colour each whose alpha varies, across all heights of the band.</summary>
    static (MeshData houses, MeshData signs) Fixture()
    {
        var houses = new MeshData();
        Shapes.VerticalGradient(houses, new Vector2(-10f, -4f), new Vector2(10f, 7f), new Color(0.1f, 0.2f, 0.4f), new Color(0.7f, 0.3f, 0.1f));
        Shapes.Rect(houses, new Vector2(-6f, -1f), new Vector2(-2f, 5f), new Color(0.9f, 0.8f, 0.2f));
        var signs = new MeshData();
        // Only alpha changes across the disc, from 0.6 to 0; its colour stays the same, as the
        // fixture promises.
        Paint.SoftDisc(signs, new Vector2(-3f, 1.5f), new Vector2(2.5f, 3.5f), new Color(1f, 0.2f, 0.7f, 0.6f), new Color(1f, 0.2f, 0.7f, 0f), 20);
        Shapes.Rect(signs, new Vector2(1f, -2.5f), new Vector2(1.6f, 6f), new Color(0.1f, 0.9f, 1f));
        Shapes.ConvexPolygon(signs, [new Vector2(3f, -3f), new Vector2(8f, 0.5f), new Vector2(4f, 6.5f)], new Color(0.2f, 1f, 0.3f, 0.8f));
        return (houses, signs);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.6f)]
    [InlineData(0.35f)]
    public void ShapesDrawnOverTheBandAsItShowsThemLookAsUnderIt(float tintAlpha)
    {
        // The signs reach from y -3 to 6.5, beyond the band even when the feather is added on both
        // sides (-1.9 to 3.6).
        const float y0 = -0.5f, y1 = 2.2f, feather = 1.4f;
        var band = new Color(0.95f, 0.8f, 0.9f, 0.94f);
        var (houses, signs) = Fixture();
        var bandMesh = new MeshData();
        Paint.Band(bandMesh, -10f, 10f, y0, y1, feather, band);
        // 16 pixels to the unit, the origin in the middle of the picture.
        var toPixels = Matrix3x2.CreateScale(16f) * Matrix3x2.CreateTranslation(160f, 80f);
        // BehindBand is not told this tint, so its mesh has to match at partial opacity too.
        var tint = Color.white.WithAlpha(tintAlpha);

        // Layers are painted in argument order, which is the only thing that puts the signs under
        // or over the band.
        FrameRaster Draw(params (MeshData mesh, Color tint)[] layers)
        {
            var frame = new DrawFrame();
            foreach (var (mesh, t) in layers) frame.AddMesh(mesh, 0, 0, toPixels, t);
            var raster = new FrameRaster(320, 180);
            raster.Draw(frame);
            return raster;
        }
        var under = Draw((houses, Color.white), (signs, tint), (bandMesh, Color.white));
        var over = Draw((houses, Color.white), (bandMesh, Color.white), (Paint.BehindBand(signs, y0, y1, feather, band), tint));
        var worst = 0f;
        for (var y = 0; y < 180; y++)
            for (var x = 0; x < 320; x++)
            {
                var d = Vector3.Abs(under.At(x, y) - over.At(x, y));
                worst = MathF.Max(worst, MathF.Max(d.X, MathF.Max(d.Y, d.Z)));
            }
        // Half a level of an 8-bit channel, about 0.002, so rounding to bytes moves a channel by
        // one level at most.
        Assert.True(worst < 0.5f / 255f, $"a pixel differs by {worst * 255f:0.00} levels");
    }
}
