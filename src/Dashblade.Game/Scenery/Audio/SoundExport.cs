using Dashblade.Engine;

namespace Dashblade.Scenery;

/// <summary>Writes every synthesised clip as a 16-bit mono WAV file, named after its list and position ("hitSword_2.wav").</summary>
public static class SoundExport
{
    /// <summary>Synthesises everything and writes it to <paramref name="dir"/>; 0 on success, 1 when the folder or a file cannot be written.</summary>
    public static int Run(string dir)
    {
        try
        {
            Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Audio export: folder {dir} cannot be created: {e.Message}");
            return 1;
        }
        SoundLibrary.RenderAllNow();
        var written = 0;
        var missing = 0;
        foreach (var e in SoundLibrary.entries)
        {
            var clip = SoundLibrary.Clip(e.list, e.index);
            if (clip is null) { missing++; continue; }
            var path = Path.Combine(dir, e.name + ".wav");
            try
            {
                using var f = File.Create(path);
                WriteWav(f, clip.GetSamples(), clip.frequency);
                written++;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Audio export: {path} cannot be written: {ex.Message}");
                return 1;
            }
        }
        Log.Info($"Audio export: {written} clips written to {Path.GetFullPath(dir)}");
        if (missing > 0)
        {
            Log.Error($"Audio export: {missing} clips could not be synthesised");
            return 1;
        }
        return 0;
    }

    /// <summary>RIFF/WAVE, PCM 16-bit, one channel; samples are clamped to -1..1.</summary>
    public static void WriteWav(Stream stream, float[] samples, int sampleRate)
    {
        using var w = new BinaryWriter(stream, System.Text.Encoding.ASCII, leaveOpen: true);
        var dataBytes = samples.Length * 2;
        w.Write("RIFF"u8);
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(sampleRate);
        w.Write(sampleRate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        foreach (var s in samples) w.Write((short)MathF.Round(Math.Clamp(s, -1f, 1f) * 32767f));
    }
}
