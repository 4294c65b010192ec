using System.Buffers.Binary;

namespace Dashblade.Desktop;

/// <summary>
/// Checks a TrueType or OpenType file before the native font loader reads it (which trusts
/// the file and can crash the process on a damaged one): the header, a table directory that
/// lies inside the file, every table inside the file, and the tables a loader needs.
/// </summary>
public static class FontFileCheck
{
    const int MaxBytes = 64 << 20;
    static readonly string[] required = { "cmap", "head", "hhea", "hmtx", "maxp" };

    /// <summary>Why the file is not a usable font, or null when it looks whole.</summary>
    public static string? Problem(string path)
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return Directory.Exists(path) ? "it is a folder" : "there is no such file";
            if (info.Length > MaxBytes) return $"it is {info.Length / (1 << 20)} MB, larger than any font";
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"it cannot be read ({e.Message})";
        }
        return Problem(bytes);
    }

    public static string? Problem(ReadOnlySpan<byte> f)
    {
        if (f.Length < 12) return "it is too short to be a font";
        var tag = BinaryPrimitives.ReadUInt32BigEndian(f);
        if (tag == 0x74746366) // "ttcf": a collection; the loader reads its first font
        {
            if (f.Length < 16) return "it is a truncated font collection";
            var first = BinaryPrimitives.ReadUInt32BigEndian(f[12..]);
            if (BinaryPrimitives.ReadUInt32BigEndian(f[8..]) == 0 || first > (uint)f.Length - 12) return "its font collection header points outside the file";
            return Font(f, (int)first);
        }
        return Font(f, 0);
    }

    static string? Font(ReadOnlySpan<byte> f, int at)
    {
        var version = BinaryPrimitives.ReadUInt32BigEndian(f[at..]);
        if (version is not (0x00010000 or 0x4F54544F or 0x74727565)) return "it is not a TrueType or OpenType font";
        int tables = BinaryPrimitives.ReadUInt16BigEndian(f[(at + 4)..]);
        if (tables == 0 || at + 12 + (long)tables * 16 > f.Length) return "its table directory is cut off";
        var found = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < tables; i++)
        {
            var entry = f.Slice(at + 12 + i * 16, 16);
            var name = System.Text.Encoding.ASCII.GetString(entry[..4]);
            long offset = BinaryPrimitives.ReadUInt32BigEndian(entry[8..]);
            long length = BinaryPrimitives.ReadUInt32BigEndian(entry[12..]);
            if (offset + length > f.Length) return $"its '{name.Trim()}' table lies outside the file (the file is cut off or damaged)";
            found.Add(name);
        }
        foreach (var t in required)
            if (!found.Contains(t)) return $"it has no '{t}' table";
        if (!found.Contains("glyf") && !found.Contains("CFF ")) return "it has no glyph outlines";
        if (found.Contains("glyf") && !found.Contains("loca")) return "it has no 'loca' table for its glyphs";
        return null;
    }
}
