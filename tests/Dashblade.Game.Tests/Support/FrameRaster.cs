/*
 * Rasterises a frame's triangles on the CPU into an array of float colours that tests can sample
 * or save. Capture builds the frame and calls Draw, which fills the background and blends each
 * triangle in command order through Triangle and Edge. At and AtWorld read single pixels from the
 * result, while SavePng averages blocks of them and writes the PNG chunks itself. Rows are stored
 * bottom first throughout, and only SavePng turns them over.
 */
using System.IO.Compression;
using System.Numerics;
using Dashblade.Engine;

namespace Dashblade.Game.Tests.Support;

/// <summary>
/// A software picture of a <see cref="DrawFrame"/>'s coloured triangles (textures and text
/// are left out), so tests can sample colours and write PNG files to look at.
/// </summary>
public sealed class FrameRaster
{
    public readonly int width, height;
    /// <summary>
    /// Row by row from the bottom, indexed y * width + x. There is no alpha, since each triangle is
    /// blended in as it is drawn.
    /// </summary>
    readonly Vector3[] pixels;

    public FrameRaster(int width, int height)
    {
        this.width = width;
        this.height = height;
        pixels = new Vector3[width * height];
    }

    /// <summary>Builds the world's frame through the main camera and draws it.</summary>
    public static FrameRaster Capture(int width = 1280, int height = 720)
    {
        var frame = new DrawFrame();
        FrameBuilder.Build(frame, width, height);
        var r = new FrameRaster(width, height);
        r.Draw(frame);
        return r;
    }

    public void Draw(DrawFrame frame)
    {
        var bg = frame.background;
        // Overwrites the whole picture, so a raster can be drawn to again without traces of the
        // previous frame.
        Array.Fill(pixels, new Vector3(bg.r, bg.g, bg.b));
        foreach (var cmd in frame.commands)
        {
            if (cmd.kind != DrawCommandKind.Triangles) continue;
            for (var i = cmd.indexStart; i < cmd.indexStart + cmd.indexCount; i += 3)
            {
                int a = frame.indices[i], b = frame.indices[i + 1], c = frame.indices[i + 2];
                Triangle(frame.positions[a], frame.positions[b], frame.positions[c], frame.colors[a], frame.colors[b], frame.colors[c]);
            }
        }
    }

    void Triangle(Vector2 p0, Vector2 p1, Vector2 p2, Color c0, Color c1, Color c2)
    {
        var area = Edge(p0, p1, p2);
        // A triangle with almost no area covers nothing visible, and dividing by that area below
        // would give huge or undefined weights.
        if (MathF.Abs(area) < 1e-8f) return;
        // The bounding box is clipped to the picture. A triangle wholly outside leaves a minimum
        // above its maximum, so the loops do not run.
        var minX = Math.Max(0, (int)MathF.Floor(MathF.Min(p0.X, MathF.Min(p1.X, p2.X))));
        var maxX = Math.Min(width - 1, (int)MathF.Ceiling(MathF.Max(p0.X, MathF.Max(p1.X, p2.X))));
        var minY = Math.Max(0, (int)MathF.Floor(MathF.Min(p0.Y, MathF.Min(p1.Y, p2.Y))));
        var maxY = Math.Min(height - 1, (int)MathF.Ceiling(MathF.Max(p0.Y, MathF.Max(p1.Y, p2.Y))));
        for (var y = minY; y <= maxY; y++)
            for (var x = minX; x <= maxX; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                // Dividing by the signed area makes the weights positive inside the triangle for
                // either winding, and they add up to 1. A negative one means the pixel's centre
                // lies outside.
                var w0 = Edge(p1, p2, p) / area;
                var w1 = Edge(p2, p0, p) / area;
                var w2 = Edge(p0, p1, p) / area;
                if (w0 < 0 || w1 < 0 || w2 < 0) continue;
                var r = c0.r * w0 + c1.r * w1 + c2.r * w2;
                var g = c0.g * w0 + c1.g * w1 + c2.g * w2;
                var b = c0.b * w0 + c1.b * w1 + c2.b * w2;
                var al = Math.Clamp(c0.a * w0 + c1.a * w1 + c2.a * w2, 0f, 1f);
                ref var d = ref pixels[y * width + x];
                // Ordinary alpha blending, so command order matters: at alpha 0.25 the pixel keeps
                // three quarters of its old colour.
                d = d * (1 - al) + new Vector3(r, g, b) * al;
            }
    }

    /// <summary>
    /// Twice the signed area of a, b, p: for (0,0), (1,0), (0,1) it gives 1, and swapping two
    /// points flips the sign.
    /// </summary>
    static float Edge(Vector2 a, Vector2 b, Vector2 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);

    /// <summary>The colour at a pixel, origin bottom-left.</summary>
    public Vector3 At(int x, int y) => pixels[Math.Clamp(y, 0, height - 1) * width + Math.Clamp(x, 0, width - 1)];

    /// <summary>The colour at a world point seen through <paramref name="cam"/>.</summary>
    public Vector3 AtWorld(Camera cam, Vector2 world)
    {
        // The result is in pixels of this raster's size. A point out of view is not refused: At
        // clamps it to the nearest border pixel.
        var p = Vector2.Transform(world, cam.WorldToScreenMatrix(width, height));
        return At((int)p.X, (int)p.Y);
    }

    public static float Luminance(Vector3 c) => 0.2126f * c.X + 0.7152f * c.Y + 0.0722f * c.Z;

    /// <summary>Writes an 8-bit RGB PNG, optionally scaled down by an integer factor (box filter).</summary>
    public void SavePng(string path, int downscale = 1)
    {
        downscale = Math.Max(1, downscale);
        // Integer division drops leftover pixels: 1280 wide at a factor of 3 gives 426 columns and
        // leaves out the last two.
        int w = width / downscale, h = height / downscale;
        var raw = new byte[(w * 3 + 1) * h];
        var o = 0;
        for (var row = 0; row < h; row++)
        {
            // Each PNG row starts with a filter byte, 0 for none, which is the extra 1 in the
            // buffer size.
            raw[o++] = 0;
            // PNG stores the top row first. With h 360 and a factor of 2, row 0 averages the pixel
            // rows 718 and 719.
            var y0 = (h - 1 - row) * downscale;
            for (var x = 0; x < w; x++)
            {
                var sum = Vector3.Zero;
                for (var dy = 0; dy < downscale; dy++)
                    for (var dx = 0; dx < downscale; dx++) sum += pixels[(y0 + dy) * width + x * downscale + dx];
                sum /= downscale * downscale;
                raw[o++] = ToByte(sum.X);
                raw[o++] = ToByte(sum.Y);
                raw[o++] = ToByte(sum.Z);
            }
        }
        using var file = File.Create(path);
        file.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        // Width, height, 8 bits per channel and colour type 2 (RGB). The last three bytes stay 0
        // for the standard compression and filter methods and no interlacing.
        var ihdr = new byte[13];
        BigEndian(ihdr, 0, (uint)w);
        BigEndian(ihdr, 4, (uint)h);
        ihdr[8] = 8;
        ihdr[9] = 2;
        Chunk(file, "IHDR", ihdr);
        using (var ms = new MemoryStream())
        {
            // The compressor must be disposed before ToArray, since that writes its final data;
            // leaveOpen keeps the memory stream usable afterwards.
            using (var z = new ZLibStream(ms, CompressionLevel.Fastest, leaveOpen: true)) z.Write(raw);
            Chunk(file, "IDAT", ms.ToArray());
        }
        Chunk(file, "IEND", []);
    }

    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    static void BigEndian(byte[] b, int at, uint v)
    {
        b[at] = (byte)(v >> 24);
        b[at + 1] = (byte)(v >> 16);
        b[at + 2] = (byte)(v >> 8);
        b[at + 3] = (byte)v;
    }

    static void Chunk(Stream s, string type, byte[] data)
    {
        var head = new byte[8];
        BigEndian(head, 0, (uint)data.Length);
        for (var i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        s.Write(head);
        s.Write(data);
        // The checksum covers the type and the data but not the length. The running value passes
        // from one call to the next and is inverted once, at the end.
        var crc = Crc(head.AsSpan(4), 0xFFFFFFFFu);
        crc = Crc(data, crc) ^ 0xFFFFFFFFu;
        var tail = new byte[4];
        BigEndian(tail, 0, crc);
        s.Write(tail);
    }

    static uint Crc(ReadOnlySpan<byte> data, uint crc)
    {
        foreach (var b in data)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        return crc;
    }
}
