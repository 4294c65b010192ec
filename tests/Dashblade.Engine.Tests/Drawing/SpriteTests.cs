/*
 * Covers the data that drawing rests on: texture size and pixel layout, sprite bounds and texture
 * regions, and the mesh of a LineRenderer. PNG tests feed Texture2D a handmade header, since only
 * the size is read from it here, while pixel tests use a blank texture. Y runs upward for pixels
 * and sprite rectangles, but memory rows and V run from the top, and several expected values
 * depend on that flip.
 */
using System.Numerics;
using Dashblade.Engine;

namespace Dashblade.Engine.Tests.Drawing;

public class SpriteTests
{
    /// <summary>
    /// Writes the width at offset 16 and the height at offset 20, both big-endian as PNG requires,
    /// with no image data behind them.
    /// </summary>
    static byte[] PngHeader(int w, int h)
    {
        var b = new byte[33];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(b, 0);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(16), w);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(20), h);
        return b;
    }

    [Fact]
    public void APngTextureTakesItsSizeFromTheHeader()
    {
        var t = Texture2D.FromPng(PngHeader(48, 20), "Icon");
        Assert.Equal((48, 20), (t.width, t.height));
        Assert.NotNull(t.encodedPng);
        Assert.Null(t.pixels);
        // A texture made from a PNG keeps the encoded bytes and has no pixel array, so there is
        // nothing to write into.
        Assert.Throws<InvalidOperationException>(() => t.SetPixel(0, 0, Color.red));
    }

    [Theory]
    [InlineData(new byte[] { 1, 2, 3 })]
    [InlineData(new byte[] { 0x47, 0x49, 0x46, 0x38, 0x39, 0x61, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 })]
    public void BytesThatAreNoPngAreRefused(byte[] bytes) =>
        Assert.Contains("not a PNG", Assert.Throws<FormatException>(() => Texture2D.FromPng(bytes, "Bad")).Message);

    [Fact]
    public void APngWithAnAbsurdSizeIsRefused() =>
        Assert.Throws<FormatException>(() => Texture2D.FromPng(PngHeader(0, 10)));

    [Fact]
    public void PixelsAreAddressedFromTheBottomRowAndApplyRaisesTheVersion()
    {
        var t = new Texture2D(2, 3);
        t.SetPixel(1, 0, Color.red);
        Assert.Equal(Color.red, t.GetPixel(1, 0));
        Assert.Equal(255, t.pixels![(2 * 2 + 1) * 4]); // bottom row is the last row in memory
        var v = t.version;
        t.Apply();
        Assert.Equal(v + 1, t.version);
    }

    [Fact]
    public void ATextureSpriteHasItsWorldSizeAndUvRegion()
    {
        var t = new Texture2D(64, 32);
        var s = Sprite.Create(t, new Rect(0, 0, 32, 16), new Vector2(0.5f, 0), pixelsPerUnit: 16);
        Assert.Equal(new Vector2(2, 1), s.size);
        // The 32 by 16 pixel region at 16 pixels per unit is 2 by 1 units. A pivot of (0.5, 0)
        // puts x from -1 to 1 and the bottom at 0.
        Assert.Equal(new Rect(-1, 0, 2, 1), s.bounds);
        // The region is half the texture each way. It starts at the bottom, which is V 0.5 when
        // counted from the top.
        Assert.Equal(new Rect(0, 0.5f, 0.5f, 0.5f), s.uvRect); // the lower-left quarter, v from the top
        Assert.False(s.isVector);
    }

    [Fact]
    public void ALineWidensAndColoursFromStartToEnd()
    {
        _ = new HeadlessHost();
        var line = new GameObject("L").AddComponent<LineRenderer>(l =>
        {
            l.SetPositions(stackalloc Vector2[] { new(0, 0), new(10, 0) });
            l.startWidth = 2;
            l.endWidth = 0.5f;
            l.startColor = Color.red;
            l.endColor = Color.blue;
        });
        var m = new MeshData();
        line.BuildMesh(m);
        var left = m.vertices.Where(v => v.X == 0).Select(v => v.Y).ToArray();
        var right = m.vertices.Where(v => v.X == 10).Select(v => v.Y).ToArray();
        Assert.Equal(2f, left.Max() - left.Min(), 3);
        Assert.Equal(0.5f, right.Max() - right.Min(), 3);
        // A start width of 2 puts the edge vertices one unit above and below the first point, so
        // (0, 1) is sure to exist.
        Assert.Equal(Color.red, m.colors[m.vertices.IndexOf(new Vector2(0, 1))]);
        line.positionCount = 1;
        // A single point has no segment to draw, so the line hides itself.
        Assert.False(line.visible);
    }
}
