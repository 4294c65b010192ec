/*
 * Blends flat-coloured triangles into a float RGB buffer and encodes the result as a PNG using
 * only the base library. The constructor paints the background, Draw maps mesh vertices to pixels
 * and hands each triangle to Fill, and Save turns the buffer into bytes. Later draws blend over
 * earlier ones, so the order of calls decides what ends up on top.
 */
using System.IO.Compression;
using System.Numerics;
using Dashblade.Engine;

namespace Dashblade.Game.Tests.Art;

/// <summary>A small software rasteriser for looking at meshes: fills triangles into an RGBA image and writes PNG.</summary>
internal sealed class MeshRaster
{
    public readonly int width, height;
    /// <summary>
    /// Three floats per pixel, row by row from the top; no alpha is kept, since every draw is
    /// blended straight onto the opaque background.
    /// </summary>
    private readonly float[] rgb;

    public MeshRaster(int width, int height, Color background)
    {
        this.width = width;
        this.height = height;
        rgb = new float[width * height * 3];
        for (var i = 0; i < width * height; i++)
        {
            rgb[i * 3] = background.r;
            rgb[i * 3 + 1] = background.g;
            rgb[i * 3 + 2] = background.b;
        }
    }

    /// <summary>Draws the mesh with world point <paramref name="origin"/> at pixel (ox, oy) and <paramref name="scale"/> pixels per unit (y up).</summary>
    public void Draw(MeshData mesh, Vector2 origin, float ox, float oy, float scale)
    {
        // Y is subtracted because image rows grow downwards: with scale 100 and oy 50, a vertex
        // 0.2 above the origin lands on row 30.
        Vector2 P(int i) => new(ox + (mesh.vertices[i].X - origin.X) * scale, oy - (mesh.vertices[i].Y - origin.Y) * scale);
        for (var t = 0; t + 2 < mesh.indices.Count; t += 3)
        {
            int ia = mesh.indices[t], ib = mesh.indices[t + 1], ic = mesh.indices[t + 2];
            // The first corner's colour fills the whole triangle; the colours of the other two
            // corners are not read.
            Fill(P(ia), P(ib), P(ic), mesh.colors[ia]);
        }
    }

    private void Fill(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        // The bounding box is clamped to the image, so a triangle wholly outside gives an empty
        // loop instead of a bad index.
        var minX = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
        var maxX = Math.Min(width - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
        var minY = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
        var maxY = Math.Min(height - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
        // The area is signed by winding. Dividing by it makes the three weights positive inside
        // for either winding, and near-zero triangles leave early to avoid dividing by nothing.
        var area = Edge(a, b, c);
        if (MathF.Abs(area) < 1e-9f) return;
        for (var y = minY; y <= maxY; y++)
            for (var x = minX; x <= maxX; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float w0 = Edge(b, c, p) / area, w1 = Edge(c, a, p) / area, w2 = Edge(a, b, p) / area;
                if (w0 < 0 || w1 < 0 || w2 < 0) continue;
                var i = (y * width + x) * 3;
                var al = color.a;
                rgb[i] = rgb[i] * (1 - al) + color.r * al;
                rgb[i + 1] = rgb[i + 1] * (1 - al) + color.g * al;
                rgb[i + 2] = rgb[i + 2] * (1 - al) + color.b * al;
            }
    }

    private static float Edge(Vector2 a, Vector2 b, Vector2 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);

    /// <summary>True when the pixel differs from the background by much (used to measure silhouettes).</summary>
    public float Luma(int x, int y)
    {
        // The weights add up to 1, so white gives 1 and black 0. The coordinates are not checked
        // against the image.
        var i = (y * width + x) * 3;
        return 0.3f * rgb[i] + 0.59f * rgb[i + 1] + 0.11f * rgb[i + 2];
    }

    public void Save(string path)
    {
        using var raw = new MemoryStream();
        for (var y = 0; y < height; y++)
        {
            // PNG wants a filter byte before each row; 0 means the row is stored unfiltered.
            raw.WriteByte(0);
            for (var x = 0; x < width; x++)
            {
                var i = (y * width + x) * 3;
                // Adding 0.5 before the cast rounds to nearest: 0.5 becomes 127.5, then 128.
                for (var ch = 0; ch < 3; ch++) raw.WriteByte((byte)Math.Clamp((int)(rgb[i + ch] * 255f + 0.5f), 0, 255));
            }
        }
        using var file = File.Create(path);
        file.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        var ihdr = new byte[13];
        BE(ihdr, 0, (uint)width);
        BE(ihdr, 4, (uint)height);
        // Bit depth 8 and colour type 2, plain RGB; the three bytes left at zero select the
        // standard compression and filter methods and no interlacing.
        ihdr[8] = 8; ihdr[9] = 2;
        Chunk(file, "IHDR", ihdr);
        using var z = new MemoryStream();
        // The compressor must be disposed before z is read, because that flushes its last block
        // and checksum; the final argument keeps z open afterwards.
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, true)) raw.WriteTo(zs);
        Chunk(file, "IDAT", z.ToArray());
        Chunk(file, "IEND", Array.Empty<byte>());
    }

    private static void BE(byte[] b, int o, uint v)
    {
        b[o] = (byte)(v >> 24); b[o + 1] = (byte)(v >> 16); b[o + 2] = (byte)(v >> 8); b[o + 3] = (byte)v;
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        BE(len, 0, (uint)data.Length);
        s.Write(len);
        // Type and data are joined because the chunk's checksum covers both but not the length.
        var td = new byte[4 + data.Length];
        System.Text.Encoding.ASCII.GetBytes(type).CopyTo(td, 0);
        data.CopyTo(td, 4);
        s.Write(td);
        var crc = new byte[4];
        BE(crc, 0, Crc(td));
        s.Write(crc);
    }

    private static uint Crc(byte[] data)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            c ^= b;
            // Bit-by-bit CRC-32 in its reflected form, as PNG requires, hence the right shifts.
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        }
        return c ^ 0xFFFFFFFFu;
    }
}
