namespace Dashblade.Engine;

/// <summary>Mono PCM samples in -1..1 at a sample rate; the game synthesises its own.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate = 44100)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        this.name = name;
        this.samples = samples;
        frequency = sampleRate;
    }

    public string name { get; }
    public float[] samples { get; }
    public int frequency { get; }
    public int sampleCount => samples.Length;
    public float length => samples.Length / (float)frequency;

    /// <summary>Set by the host's audio backend: its uploaded copy of this clip.</summary>
    public object? backendHandle { get; set; }
}
