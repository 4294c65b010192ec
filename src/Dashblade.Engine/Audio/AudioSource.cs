namespace Dashblade.Engine;

/// <summary>
/// Plays one clip at a time. <see cref="Play"/> restarts from the beginning and cuts off
/// what this source was playing; a non-looping source stops at the clip's end. The source
/// keeps its own play position on unscaled time × pitch, so <see cref="isPlaying"/> is
/// the same with or without a sound device.
/// </summary>
public sealed class AudioSource : Component
{
    static readonly WorldLocal<List<AudioSource>> liveSources = new(static () => new List<AudioSource>());
    static List<AudioSource> live => liveSources.value;

    public AudioClip? clip;
    public bool loop;
    public bool mute;
    public bool playOnAwake;
    float vol = 1f, pitchValue = 1f;

    public float volume { get => vol; set => vol = Math.Clamp(value, 0f, 1f); }
    public float pitch { get => pitchValue; set => pitchValue = Math.Clamp(value, 0.01f, 4f); }

    /// <summary>Seconds into the clip.</summary>
    public float time { get; private set; }
    public bool isPlaying { get; private set; }
    /// <summary>Counts Play calls, so a backend can tell a restart from a sound that is still playing.</summary>
    public int playGeneration { get; private set; }

    /// <summary>Every source that is alive, for the host's audio backend.</summary>
    public static IReadOnlyList<AudioSource> all => live;

    protected internal override void Awake()
    {
        liveSources.In(world).Add(this);
        if (playOnAwake) Play();
    }

    protected internal override void OnDestroy() => liveSources.In(world).Remove(this);

    protected internal override bool ResetToNew()
    {
        clip = null;
        loop = mute = playOnAwake = false;
        vol = pitchValue = 1f;
        time = 0;
        isPlaying = false;
        playGeneration = 0;
        return true;
    }

    public void Play()
    {
        if (clip is null) return;
        time = 0;
        isPlaying = true;
        playGeneration++;
    }

    public void Stop()
    {
        isPlaying = false;
        time = 0;
    }

    /// <summary>Plays <paramref name="c"/> from its start on this source.</summary>
    public void PlayClip(AudioClip c)
    {
        clip = c;
        Play();
    }

    protected internal override void Update() => Advance(Time.unscaledDeltaTime);

    internal void Advance(float seconds)
    {
        if (!isPlaying || clip is null) return;
        time += seconds * pitchValue;
        if (time < clip.length) return;
        if (loop && clip.length > 0) time %= clip.length;
        else
        {
            isPlaying = false;
            time = 0;
        }
    }

}
