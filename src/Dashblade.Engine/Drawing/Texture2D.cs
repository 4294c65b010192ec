using System.Buffers.Binary;

namespace Dashblade.Engine;

public enum FilterMode { Point, Bilinear }

/// <summary>
/// A texture: either RGBA pixels made by code (<see cref="SetPixel"/>, then <see cref="Apply"/>)
/// or encoded PNG bytes that the host decodes. The host uploads it once and again whenever
/// <see cref="version"/> changes.
/// </summary>
public sealed class Texture2D
{
    byte[]? pixelBytes;

    public Texture2D(int width, int height, string name = "")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"Texture size {width}x{height} must be positive");
        this.width = width;
        this.height = height;
        this.name = name;
        pixelBytes = new byte[width * height * 4];
    }

    Texture2D(int width, int height, byte[] png, string name)
    {
        this.width = width;
        this.height = height;
        this.name = name;
        encodedPng = png;
    }

    public string name { get; set; }
    public int width { get; }
    public int height { get; }
    public FilterMode filterMode { get; set; } = FilterMode.Bilinear;
    /// <summary>Raised by <see cref="Apply"/>; the host re-uploads when it changes.</summary>
    public int version { get; private set; }
    /// <summary>The PNG file this texture was made from, or null for one made from pixels.</summary>
    public byte[]? encodedPng { get; }
    /// <summary>RGBA bytes, row 0 at the top; null for a PNG texture.</summary>
    public byte[]? pixels => pixelBytes;
    /// <summary>Set by the host's renderer: its uploaded copy.</summary>
    public object? backendHandle { get; set; }

    /// <summary>A texture from PNG file bytes; the size comes from the header. Not a PNG: an exception naming the problem.</summary>
    public static Texture2D FromPng(byte[] png, string name = "")
    {
        ReadOnlySpan<byte> sig = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (png.Length < 24 || !png.AsSpan(0, 8).SequenceEqual(sig) || png[12] != 'I' || png[13] != 'H' || png[14] != 'D' || png[15] != 'R')
            throw new FormatException($"Texture '{name}' is not a PNG file");
        var w = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16));
        var h = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20));
        if (w <= 0 || h <= 0 || w > 16384 || h > 16384) throw new FormatException($"Texture '{name}' has an unusable size {w}x{h}");
        return new Texture2D(w, h, png, name);
    }

    /// <summary>Pixel (x, y) with y = 0 at the bottom row.</summary>
    public void SetPixel(int x, int y, Color c)
    {
        var p = Require();
        if ((uint)x >= width || (uint)y >= height) return;
        var i = ((height - 1 - y) * width + x) * 4;
        var v = c.ToRgba32();
        p[i] = (byte)v;
        p[i + 1] = (byte)(v >> 8);
        p[i + 2] = (byte)(v >> 16);
        p[i + 3] = (byte)(v >> 24);
    }

    public Color GetPixel(int x, int y)
    {
        var p = Require();
        x = Math.Clamp(x, 0, width - 1);
        y = Math.Clamp(y, 0, height - 1);
        var i = ((height - 1 - y) * width + x) * 4;
        return Color.FromBytes(p[i], p[i + 1], p[i + 2], p[i + 3]);
    }

    public void Fill(Color c)
    {
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++) SetPixel(x, y, c);
    }

    /// <summary>Marks the pixels changed, so the host uploads them again.</summary>
    public void Apply() => version++;

    byte[] Require() => pixelBytes ?? throw new InvalidOperationException($"Texture '{name}' was made from a PNG file; its pixels are not editable");
}
