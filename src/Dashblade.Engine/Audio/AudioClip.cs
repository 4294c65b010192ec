namespace Dashblade.Engine;

/// <summary>Reads a streamed clip's samples in order, from its start.</summary>
public interface IAudioStreamReader : IDisposable
{
    /// <summary>Writes the next samples to <paramref name="dest"/>; fewer than asked (0 once) at the clip's end.</summary>
    int Read(Span<short> dest);
}

/// <summary>
/// Mono 16-bit PCM at a sample rate; the game synthesises its own. Clips are kept as 16-bit
/// samples, the form the audio device takes, so long music costs half the memory of floats;
/// a streamed clip (long music) holds none: its samples are made block by block as a reader
/// asks for them.
/// </summary>
public sealed class AudioClip
{
    const float Scale = short.MaxValue;
    short[]? pcm;
    readonly Func<IAudioStreamReader>? open;
    readonly int count;

    /// <summary>A clip from samples in -1..1 (values outside are clipped).</summary>
    public AudioClip(string name, float[] samples, int sampleRate = 44100)
        : this(name, Quantise(samples), sampleRate)
    {
    }

    public AudioClip(string name, short[] pcm16, int sampleRate = 44100)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        this.name = name;
        pcm = pcm16;
        count = pcm16.Length;
        frequency = sampleRate;
    }

    /// <summary>A streamed clip of <paramref name="sampleCount"/> samples, each reader from <paramref name="openReader"/> reading it from the start.</summary>
    public AudioClip(string name, int sampleCount, Func<IAudioStreamReader> openReader, int sampleRate = 44100)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        ArgumentOutOfRangeException.ThrowIfNegative(sampleCount);
        this.name = name;
        open = openReader;
        count = sampleCount;
        frequency = sampleRate;
    }

    public string name { get; }
    public int frequency { get; }
    public int sampleCount => count;
    public float length => count / (float)frequency;
    /// <summary>Made block by block as it plays rather than held.</summary>
    public bool isStreamed => open != null;

    /// <summary>
    /// The samples as stored. A streamed clip is made whole on the first call and kept from then
    /// on (for tools and checks; players read it with <see cref="OpenReader"/>).
    /// </summary>
    public ReadOnlySpan<short> pcm16 => pcm ??= ReadAll();

    /// <summary>A reader from the start of the clip.</summary>
    public IAudioStreamReader OpenReader() => open?.Invoke() ?? new ArrayReader(pcm!);

    /// <summary>A copy of the samples in -1..1 (allocates; for tools and checks).</summary>
    public float[] GetSamples()
    {
        var s = pcm16;
        var f = new float[s.Length];
        for (var i = 0; i < s.Length; i++) f[i] = s[i] / Scale;
        return f;
    }

    short[] ReadAll()
    {
        var all = new short[count];
        using var r = open!();
        var at = 0;
        while (at < all.Length)
        {
            var n = r.Read(all.AsSpan(at));
            if (n <= 0) throw new InvalidOperationException($"Audio clip '{name}' ended after {at} of its {count} samples");
            at += n;
        }
        return all;
    }

    /// <summary>The quantisation every clip uses: -1..1 to 16 bits, rounded.</summary>
    public static short ToPcm16(float sample) => (short)MathF.Round(Math.Clamp(sample, -1f, 1f) * Scale);

    static short[] Quantise(float[] samples)
    {
        var s = new short[samples.Length];
        for (var i = 0; i < samples.Length; i++) s[i] = ToPcm16(samples[i]);
        return s;
    }

    sealed class ArrayReader(short[] pcm) : IAudioStreamReader
    {
        int at;

        public int Read(Span<short> dest)
        {
            var n = Math.Min(dest.Length, pcm.Length - at);
            pcm.AsSpan(at, n).CopyTo(dest);
            at += n;
            return n;
        }

        public void Dispose() { }
    }

    /// <summary>Set by the host's audio backend: its uploaded copy of this clip.</summary>
    public object? backendHandle { get; set; }
}
