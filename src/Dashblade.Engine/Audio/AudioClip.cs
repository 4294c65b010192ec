namespace Dashblade.Engine;

/// <summary>
/// Mono 16-bit PCM at a sample rate; the game synthesises its own. Clips are kept as 16-bit
/// samples, the form the audio device takes, so long music costs half the memory of floats.
/// </summary>
public sealed class AudioClip
{
    const float Scale = short.MaxValue;
    readonly short[] pcm;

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
        frequency = sampleRate;
    }

    public string name { get; }
    public int frequency { get; }
    public int sampleCount => pcm.Length;
    public float length => pcm.Length / (float)frequency;

    /// <summary>The samples as stored.</summary>
    public ReadOnlySpan<short> pcm16 => pcm;

    /// <summary>A copy of the samples in -1..1 (allocates; for tools and checks).</summary>
    public float[] GetSamples()
    {
        var f = new float[pcm.Length];
        for (var i = 0; i < pcm.Length; i++) f[i] = pcm[i] / Scale;
        return f;
    }

    static short[] Quantise(float[] samples)
    {
        var s = new short[samples.Length];
        for (var i = 0; i < samples.Length; i++) s[i] = (short)MathF.Round(Math.Clamp(samples[i], -1f, 1f) * Scale);
        return s;
    }

    /// <summary>Set by the host's audio backend: its uploaded copy of this clip.</summary>
    public object? backendHandle { get; set; }
}
