using Dashblade.Engine;
using Raylib_cs;

namespace Dashblade.Desktop;

/// <summary>
/// Plays the engine's audio sources on raylib's audio device. A short clip is uploaded once
/// (a sound made from its samples, kept in the clip's backend handle) and each source plays
/// it through its own alias, so sources play independently. A long clip (music) is streamed:
/// the source's stream is fed from the clip's 16-bit samples a buffer at a time, so the
/// device never holds a converted copy of the whole track. A new play generation restarts
/// the voice; a looping source re-triggers or wraps when the clip ends. Every device call
/// takes raylib's audio lock, so a voice sets volume, pitch and play state only when they
/// change, asks whether a sound ended only once its length has passed, and feeds a stream
/// by elapsed time, when a buffer has had time to play. A streamed clip (music made as it
/// plays) is read through its own reader per voice. Without a device: one log line,
/// then silence.
/// </summary>
public sealed unsafe class RaylibAudio : IDisposable
{
    /// <summary>Clips longer than this are streamed instead of uploaded whole.</summary>
    public const float StreamAboveSeconds = 8f;
    /// <summary>Frames per stream buffer: about 0.19 s at 44.1 kHz, two of them queued, so a slow frame does not starve the device.</summary>
    public const int StreamFrames = 8192;

    sealed class ClipSound
    {
        public Sound sound;
        public bool valid;
    }

    sealed class Voice
    {
        public AudioClip? clip;
        public Sound alias;
        public bool hasAlias;
        public AudioStream stream;
        public bool hasStream;
        public int streamRate;
        public int cursor;
        /// <summary>A streamed clip's reader, at <see cref="cursor"/>.</summary>
        public IAudioStreamReader? reader;
        public int generation;
        /// <summary>What the device was last told: volume and pitch (-1: not yet), playing.</summary>
        public float volume = -1f, pitch = -1f;
        public bool started;
        /// <summary>Clock seconds at which to look at the device again (a sound's end, a stream's buffers).</summary>
        public double nextCheck;
    }

    readonly Dictionary<AudioSource, Voice> voices = new();
    readonly List<ClipSound> clips = new();
    readonly List<AudioSource> stale = new();
    // Streams are reused rather than unloaded: raylib frees a stream's converter before it
    // takes the buffer off the mixer's list, which a playing device could still be reading.
    readonly Dictionary<int, Stack<AudioStream>> idleStreams = new();
    readonly short[] scratch = new short[StreamFrames];
    readonly System.Diagnostics.Stopwatch clock = System.Diagnostics.Stopwatch.StartNew();
    double now;
    bool ready;

    public void Open()
    {
        Raylib.InitAudioDevice();
        ready = Raylib.IsAudioDeviceReady();
        if (!ready) Log.Info("No audio device; the game runs silent");
        else Raylib.SetAudioStreamBufferSizeDefault(StreamFrames);
    }

    public static bool IsStreamed(AudioClip clip) => clip.length > StreamAboveSeconds;

    /// <summary>Brings the device in line with the sources; once per frame after the world's frame.</summary>
    public void Update()
    {
        if (!ready) return;
        now = clock.Elapsed.TotalSeconds;
        var all = AudioSource.all;
        for (var i = 0; i < all.Count; i++) Sync(all[i]);
        stale.Clear();
        foreach (var src in voices.Keys)
            if (!src.IsAlive()) stale.Add(src);
        foreach (var src in stale)
        {
            Release(voices[src]);
            voices.Remove(src);
        }
    }

    void Sync(AudioSource src)
    {
        if (!voices.TryGetValue(src, out var v))
        {
            v = new Voice { generation = src.playGeneration };
            voices[src] = v;
            if (src.isPlaying) v.generation = src.playGeneration - 1; // started before we saw it
        }
        if (v.clip != src.clip)
        {
            Release(v);
            v.clip = src.clip;
            if (src.clip is { } c) Attach(v, c);
        }
        if (v.hasStream) SyncStream(src, v);
        else if (v.hasAlias) SyncSound(src, v);
    }

    void Attach(Voice v, AudioClip c)
    {
        if (IsStreamed(c))
        {
            if (c.sampleCount == 0) return;
            v.stream = TakeStream(c.frequency);
            v.streamRate = c.frequency;
            v.hasStream = Raylib.IsAudioStreamValid(v.stream);
            if (!v.hasStream) Log.Warning($"Audio clip '{c.name}' could not be streamed; it stays silent");
        }
        else if (Upload(c) is { valid: true } cs)
        {
            v.alias = Raylib.LoadSoundAlias(cs.sound);
            v.hasAlias = true;
        }
        v.volume = v.pitch = -1f;
        v.started = false;
    }

    static float VolumeOf(AudioSource src) => src.mute ? 0f : src.volume;

    void SyncSound(AudioSource src, Voice v)
    {
        if (!(src.isPlaying && src.isActiveAndEnabled))
        {
            if (v.started) Raylib.StopSound(v.alias);
            v.started = false;
            v.generation = src.playGeneration;
            return;
        }
        var volume = VolumeOf(src);
        if (volume != v.volume) Raylib.SetSoundVolume(v.alias, v.volume = volume);
        if (src.pitch != v.pitch) Raylib.SetSoundPitch(v.alias, v.pitch = src.pitch);
        var length = v.clip!.length / src.pitch;
        if (v.generation != src.playGeneration)
        {
            v.generation = src.playGeneration;
            if (v.started) Raylib.StopSound(v.alias);
            Raylib.PlaySound(v.alias);
            v.started = true;
            v.nextCheck = now + length;
        }
        else if (src.loop && now >= v.nextCheck)
        {
            if (!Raylib.IsSoundPlaying(v.alias))
            {
                Raylib.PlaySound(v.alias);
                v.nextCheck = now + length;
            }
            else v.nextCheck = now + 0.01;
        }
    }

    void SyncStream(AudioSource src, Voice v)
    {
        var clip = v.clip!;
        if (!(src.isPlaying && src.isActiveAndEnabled))
        {
            if (v.started) Raylib.StopAudioStream(v.stream);
            v.started = false;
            v.generation = src.playGeneration;
            return;
        }
        var volume = VolumeOf(src);
        if (volume != v.volume) Raylib.SetAudioStreamVolume(v.stream, v.volume = volume);
        if (src.pitch != v.pitch) Raylib.SetAudioStreamPitch(v.stream, v.pitch = src.pitch);
        if (v.generation != src.playGeneration)
        {
            v.generation = src.playGeneration;
            Raylib.StopAudioStream(v.stream); // marks both buffers free
            v.cursor = Math.Clamp((int)(src.time * clip.frequency), 0, clip.sampleCount);
            if (clip.isStreamed) OpenAt(v, v.cursor);
            Feed(v, src.loop, src.pitch);
            Raylib.PlayAudioStream(v.stream);
            v.started = true;
        }
        else if (now >= v.nextCheck) Feed(v, src.loop, src.pitch);
    }

    void Feed(Voice v, bool loop, float pitch)
    {
        // At most both buffers per frame: a device that is not paced would otherwise keep asking.
        var fed = 0;
        for (; fed < 2 && Raylib.IsAudioStreamProcessed(v.stream); fed++)
        {
            v.cursor = v.clip!.isStreamed ? FillStreamed(v, loop) : Fill(v.clip.pcm16, v.cursor, loop, scratch);
            fixed (short* p = scratch) Raylib.UpdateAudioStream(v.stream, p, StreamFrames);
        }
        // A buffer just filled lasts its length; look again when half of one has played.
        v.nextCheck = now + (fed > 0 ? StreamFrames / (double)v.streamRate / (2.0 * pitch) : 0.01);
    }

    /// <summary>
    /// Copies the clip's samples from <paramref name="cursor"/> into <paramref name="dest"/>;
    /// a looping clip wraps to its start, otherwise the rest is silence. Returns the new cursor.
    /// </summary>
    public static int Fill(ReadOnlySpan<short> pcm, int cursor, bool loop, Span<short> dest)
    {
        var written = 0;
        while (written < dest.Length)
        {
            if (cursor >= pcm.Length)
            {
                if (!loop || pcm.Length == 0)
                {
                    dest[written..].Clear();
                    return pcm.Length;
                }
                cursor = 0;
            }
            var n = Math.Min(dest.Length - written, pcm.Length - cursor);
            pcm.Slice(cursor, n).CopyTo(dest[written..]);
            cursor += n;
            written += n;
        }
        return cursor;
    }

    /// <summary>A new reader of the voice's streamed clip, moved on to <paramref name="cursor"/>.</summary>
    void OpenAt(Voice v, int cursor)
    {
        v.reader?.Dispose();
        v.reader = v.clip!.OpenReader();
        v.cursor = 0;
        while (v.cursor < cursor)
        {
            var n = v.reader.Read(scratch.AsSpan(0, Math.Min(scratch.Length, cursor - v.cursor)));
            if (n <= 0) break;
            v.cursor += n;
        }
    }

    /// <summary><see cref="Fill"/> for a streamed clip: from its reader, starting a new one at the end of a looping clip.</summary>
    int FillStreamed(Voice v, bool loop)
    {
        var written = 0;
        while (written < scratch.Length)
        {
            var n = v.reader?.Read(scratch.AsSpan(written)) ?? 0;
            if (n > 0)
            {
                written += n;
                v.cursor += n;
                continue;
            }
            if (!loop || v.clip!.sampleCount == 0)
            {
                scratch.AsSpan(written).Clear();
                break;
            }
            OpenAt(v, 0);
        }
        return v.cursor;
    }

    AudioStream TakeStream(int rate)
    {
        if (idleStreams.TryGetValue(rate, out var idle) && idle.Count > 0) return idle.Pop();
        return Raylib.LoadAudioStream((uint)rate, 16, 1);
    }

    ClipSound Upload(AudioClip clip)
    {
        if (clip.backendHandle is ClipSound done) return done;
        var cs = new ClipSound();
        try
        {
            var n = clip.sampleCount;
            if (n > 0)
            {
                var data = (short*)Raylib.MemAlloc((uint)(n * sizeof(short)));
                clip.pcm16.CopyTo(new Span<short>(data, n));
                var wave = new Wave { SampleCount = (uint)n, SampleRate = (uint)clip.frequency, SampleSize = 16, Channels = 1, Data = data };
                cs.sound = Raylib.LoadSoundFromWave(wave);
                Raylib.UnloadWave(wave);
                cs.valid = Raylib.IsSoundValid(cs.sound);
            }
            if (!cs.valid)
            {
                var why = n <= 0 ? "it has no samples" : !Raylib.IsAudioDeviceReady() ? "no audio device is open" : $"the audio device refused {n} samples at {clip.frequency} Hz";
                Log.Warning($"Audio clip '{clip.name}' could not be loaded: {why}; it stays silent");
            }
        }
        catch (Exception e)
        {
            Log.Exception(e, $"Audio clip '{clip.name}' could not be loaded; it stays silent");
        }
        clip.backendHandle = cs;
        clips.Add(cs);
        return cs;
    }

    void Release(Voice v)
    {
        if (v.hasAlias)
        {
            Raylib.StopSound(v.alias);
            Raylib.UnloadSoundAlias(v.alias);
            v.hasAlias = false;
        }
        v.reader?.Dispose();
        v.reader = null;
        if (v.hasStream)
        {
            Raylib.StopAudioStream(v.stream);
            if (!idleStreams.TryGetValue(v.streamRate, out var idle)) idleStreams[v.streamRate] = idle = new Stack<AudioStream>();
            idle.Push(v.stream);
            v.hasStream = false;
        }
    }

    public void Dispose()
    {
        if (!ready) return;
        foreach (var v in voices.Values) Release(v);
        voices.Clear();
        foreach (var c in clips)
            if (c.valid) Raylib.UnloadSound(c.sound);
        clips.Clear();
        foreach (var idle in idleStreams.Values)
            foreach (var s in idle) Raylib.UnloadAudioStream(s);
        idleStreams.Clear();
        Raylib.CloseAudioDevice();
        ready = false;
    }
}
