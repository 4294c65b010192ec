/*
 * Decodes a PNG into RGBA bytes so that tests can look at single pixels or count colours. Read
 * walks the chunks, joins the IDAT data, inflates it and undoes each row's filter from top to
 * bottom, since a row may depend on the one above. Checksums and the file signature are not
 * verified.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Dashblade.Desktop.Tests;

/// <summary>Reads 8-bit RGB or RGBA non-interlaced PNG files (what the program's screenshots are).</summary>
sealed class PngReader
{
    public int width { get; private init; }
    public int height { get; private init; }
    byte[] rgba = Array.Empty<byte>();

    /// <summary>
    /// y counts from the top row. Keep x below width: x = width would read the first pixel of the
    /// next row.
    /// </summary>
    public (byte r, byte g, byte b) this[int x, int y]
    {
        get
        {
            var i = (y * width + x) * 4;
            return (rgba[i], rgba[i + 1], rgba[i + 2]);
        }
    }

    /// <summary>
    /// Looks at every step-th pixel both ways and ignores alpha; step must be positive or the loops
    /// never end.
    /// </summary>
    public int CountColours(int step = 1)
    {
        var seen = new HashSet<int>();
        for (var y = 0; y < height; y += step)
            for (var x = 0; x < width; x += step)
            {
                var (r, g, b) = this[x, y];
                seen.Add(r << 16 | g << 8 | b);
            }
        return seen.Count;
    }

    public static PngReader Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        // Skips the 8-byte PNG signature.
        var pos = 8;
        int w = 0, h = 0, type = 0;
        var idat = new MemoryStream();
        while (pos + 8 <= bytes.Length)
        {
            var len = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(pos));
            var kind = System.Text.Encoding.ASCII.GetString(bytes, pos + 4, 4);
            var data = bytes.AsSpan(pos + 8, len);
            if (kind == "IHDR")
            {
                w = BinaryPrimitives.ReadInt32BigEndian(data);
                h = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                if (data[8] != 8 || data[12] != 0) throw new NotSupportedException("only 8-bit non-interlaced PNGs");
                type = data[9];
            }
            else if (kind == "IDAT") idat.Write(data);
            else if (kind == "IEND") break;
            // Length, type and checksum take 4 bytes each, besides the data.
            pos += 12 + len;
        }
        var channels = type switch { 2 => 3, 6 => 4, _ => throw new NotSupportedException($"PNG colour type {type}") };
        // The IDAT chunks together form one zlib stream, so inflating waits until all are joined
        // and rewound.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var raw = new MemoryStream();
        z.CopyTo(raw);
        var src = raw.ToArray();
        var stride = w * channels;
        var cur = new byte[stride];
        // Starts as zeros, which is what the filters expect above the first row.
        var prev = new byte[stride];
        var outp = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        {
            // Each row has one filter byte before its pixels: at width 2 in RGB the stride is 6
            // and rows start at 0, 7 and 14.
            var f = src[y * (stride + 1)];
            Array.Copy(src, y * (stride + 1) + 1, cur, 0, stride);
            for (var i = 0; i < stride; i++)
            {
                // Left, above and upper left bytes of the same channel, already unfiltered; left
                // of the first pixel counts as 0.
                int a = i >= channels ? cur[i - channels] : 0, b = prev[i], c = i >= channels ? prev[i - channels] : 0;
                // The cast wraps modulo 256, as the filters require: 200 + 100 gives 44.
                cur[i] = (byte)(cur[i] + f switch
                {
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => 0,
                });
            }
            for (var x = 0; x < w; x++)
            {
                var o = (y * w + x) * 4;
                outp[o] = cur[x * channels];
                outp[o + 1] = cur[x * channels + 1];
                outp[o + 2] = cur[x * channels + 2];
                outp[o + 3] = channels == 4 ? cur[x * channels + 3] : (byte)255;
            }
            (prev, cur) = (cur, prev);
        }
        return new PngReader { width = w, height = h, rgba = outp };
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c, with ties going to a, then b. For 10, 20, 12 the
    /// estimate is 18, so b wins.
    /// </summary>
    static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
