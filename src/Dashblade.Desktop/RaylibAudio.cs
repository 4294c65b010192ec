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
/// takes raylib's audio lock, which the mixer holds while it mixes, so the device is driven
/// by a thread of its own: each frame <see cref="Update"/> only notes the sources whose
/// state changed and hands those states over; the device thread applies them in order, as
/// they were noted, sets volume, pitch and play state only when they change, asks whether a
/// sound ended only once its length has passed, and feeds a stream by elapsed time, when a
/// buffer has had time to play. A streamed clip (music made as it plays) is read through its
/// own reader per voice. Without a device: one log line, then silence.
/// </summary>
public sealed unsafe class RaylibAudio : IDisposable
{
    /// <summary>Clips longer than this are streamed instead of uploaded whole.</summary>
    public const float StreamAboveSeconds = 8f;
    /// <summary>Frames per stream buffer: about 0.19 s at 44.1 kHz, two of them queued, so a slow frame does not starve the device.</summary>
    public const int StreamFrames = 8192;
    /// <summary>Longest sleep of the device thread with nothing due.</summary>
    const int IdleWaitMs = 20;

    sealed class ClipSound
    {
        public Sound sound;
        public bool valid;
    }

    /// <summary>What a voice plays, as the frame left its source.</summary>
    struct SourceState
    {
        public AudioClip? clip;
        public bool playing, loop;
        public int generation;
        public float volume, pitch;
        /// <summary>Seconds into the clip; read only when the generation changes, so not compared.</summary>
        public float time;

        public readonly bool SameAs(in SourceState o) =>
            ReferenceEquals(clip, o.clip) && playing == o.playing && loop == o.loop && generation == o.generation
            && volume == o.volume && pitch == o.pitch;
    }

    /// <summary>A state handed to the device thread; <see cref="release"/>: the source is gone.</summary>
    struct Change
    {
        public Voice voice;
        public SourceState state;
        public bool release;
    }

    /// <summary>
    /// One source's voice. <see cref="noted"/> belongs to the game thread; everything else to
    /// the device thread.
    /// </summary>
    sealed class Voice
    {
        public SourceState noted;
        public SourceState src;
        public bool onDevice, warnedEmpty;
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

        /// <summary>Every field as in a new voice, for a voice the device thread has released.</summary>
        public Voice Reset()
        {
            noted = default;
            src = default;
            onDevice = warnedEmpty = false;
            clip = null;
            alias = default;
            hasAlias = false;
            stream = default;
            hasStream = false;
            streamRate = cursor = generation = 0;
            reader = null;
            volume = pitch = -1f;
            started = false;
            nextCheck = 0;
            return this;
        }
    }

    // Game thread.
    readonly Dictionary<AudioSource, Voice> voices = new();
    // Voices the device thread has released, for new sources (an enemy's voice comes back with the enemy).
    readonly Stack<Voice> spareVoices = new();
    const int MaxSpareVoices = 64;
    readonly List<AudioSource> stale = new();
    List<Change> noting = new();

    // Shared: the changes not yet taken by the device thread.
    readonly object gate = new();
    List<Change> handed = new();
    readonly List<Voice> releasedVoices = new();
    bool stopping;
    Thread? worker;

    // Device thread.
    List<Change> applying = new();
    readonly List<Voice> deviceVoices = new();
    readonly List<Voice> releasedHere = new();
    readonly List<ClipSound> clips = new();
    // Streams are reused rather than unloaded: raylib frees a stream's converter before it
    // takes the buffer off the mixer's list, which a playing device could still be reading.
    readonly Dictionary<int, Stack<AudioStream>> idleStreams = new();
    readonly short[] scratch = new short[StreamFrames];
    readonly System.Diagnostics.Stopwatch clock = System.Diagnostics.Stopwatch.StartNew();
    double now;
    bool ready;

    Task<bool>? opening;
    bool opened;

    /// <summary>Opens the audio device on a worker thread (it needs no window); <see cref="Open"/> waits for it.</summary>
    public void BeginOpen() => opening ??= Task.Run(static () =>
    {
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady()) return false;
        Raylib.SetAudioStreamBufferSizeDefault(StreamFrames);
        return true;
    });

    /// <summary>
    /// Finishes <see cref="Open"/> once the device begun by <see cref="BeginOpen"/> is there,
    /// without waiting for it: false while it is still opening, true once open (or found missing).
    /// </summary>
    public bool OpenWhenReady()
    {
        if (opened) return true;
        if (opening is not { IsCompleted: true }) return false;
        Open();
        return true;
    }

    public void Open()
    {
        if (opened) return;
        opened = true;
        BeginOpen();
        ready = opening!.GetAwaiter().GetResult();
        if (!ready)
        {
            Log.Info("No audio device; the game runs silent");
            return;
        }
        var world = GameWorld.current;
        worker = new Thread(() => Run(world)) { IsBackground = true, Name = "Audio device" };
        worker.Start();
    }

    public static bool IsStreamed(AudioClip clip) => clip.length > StreamAboveSeconds;

    /// <summary>Notes the sources whose state changed since the last frame and hands them to the device thread; once per frame after the world's frame.</summary>
    public void Update()
    {
        if (!ready) return;
        var all = AudioSource.all;
        for (var i = 0; i < all.Count; i++) Note(all[i]);
        stale.Clear();
        foreach (var src in voices.Keys)
            if (!src.IsAlive()) stale.Add(src);
        for (var i = 0; i < stale.Count; i++)
        {
            noting.Add(new Change { voice = voices[stale[i]], release = true });
            voices.Remove(stale[i]);
        }
        if (noting.Count == 0) return;
        lock (gate)
        {
            for (var i = 0; i < releasedVoices.Count && spareVoices.Count < MaxSpareVoices; i++) spareVoices.Push(releasedVoices[i]);
            releasedVoices.Clear();
            if (handed.Count == 0) (handed, noting) = (noting, handed);
            else
            {
                handed.AddRange(noting);
                noting.Clear();
            }
            Monitor.Pulse(gate);
        }
    }

    void Note(AudioSource src)
    {
        var state = new SourceState
        {
            clip = src.clip,
            playing = src.isPlaying && src.isActiveAndEnabled,
            loop = src.loop,
            generation = src.playGeneration,
            volume = VolumeOf(src),
            pitch = src.pitch,
            time = src.time,
        };
        if (voices.TryGetValue(src, out var v))
        {
            if (state.SameAs(v.noted)) return;
        }
        else
        {
            v = spareVoices.TryPop(out var spare) ? spare.Reset() : new Voice();
            v.generation = src.playGeneration;
            if (src.isPlaying) v.generation = src.playGeneration - 1; // started before we saw it
            voices[src] = v;
        }
        v.noted = state;
        noting.Add(new Change { voice = v, state = state });
    }

    void Run(GameWorld world)
    {
        using var _ = world.Enter();
        try
        {
            while (true)
            {
                lock (gate)
                {
                    if (handed.Count == 0 && !stopping) Monitor.Wait(gate, WaitMs());
                    (handed, applying) = (applying, handed);
                }
                now = clock.Elapsed.TotalSeconds;
                for (var i = 0; i < applying.Count; i++) Apply(applying[i]);
                applying.Clear();
                for (var i = 0; i < deviceVoices.Count; i++) Sync(deviceVoices[i]);
                lock (gate)
                {
                    // Released voices go back to the game thread only now: nothing here touches them again.
                    releasedVoices.AddRange(releasedHere);
                    releasedHere.Clear();
                    if (stopping && handed.Count == 0) return;
                }
            }
        }
        catch (Exception e)
        {
            Log.Exception(e, "The audio device thread stopped; the game runs silent from here");
        }
    }

    /// <summary>Milliseconds until the first voice needs looking at, at most <see cref="IdleWaitMs"/>.</summary>
    int WaitMs()
    {
        var t = clock.Elapsed.TotalSeconds;
        var due = t + IdleWaitMs / 1000.0;
        foreach (var v in deviceVoices)
            if (v.started && (v.hasStream || v.src.loop)) due = Math.Min(due, v.nextCheck);
        return Math.Clamp((int)Math.Ceiling((due - t) * 1000), 1, IdleWaitMs);
    }

    void Apply(in Change c)
    {
        var v = c.voice;
        if (c.release)
        {
            Release(v);
            if (v.onDevice) deviceVoices.Remove(v);
            v.onDevice = false;
            releasedHere.Add(v);
            return;
        }
        if (!v.onDevice)
        {
            v.onDevice = true;
            deviceVoices.Add(v);
        }
        v.src = c.state;
        Sync(v);
    }

    void Sync(Voice v)
    {
        if (v.clip != v.src.clip)
        {
            Release(v);
            v.clip = v.src.clip;
            if (v.src.clip is { } c) Attach(v, c);
        }
        if (v.hasStream) SyncStream(v);
        else if (v.hasAlias) SyncSound(v);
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

    void SyncSound(Voice v)
    {
        if (!v.src.playing)
        {
            if (v.started) Raylib.StopSound(v.alias);
            v.started = false;
            v.generation = v.src.generation;
            return;
        }
        var volume = v.src.volume;
        if (volume != v.volume) Raylib.SetSoundVolume(v.alias, v.volume = volume);
        if (v.src.pitch != v.pitch) Raylib.SetSoundPitch(v.alias, v.pitch = v.src.pitch);
        var length = v.clip!.length / v.src.pitch;
        if (v.generation != v.src.generation)
        {
            v.generation = v.src.generation;
            if (v.started) Raylib.StopSound(v.alias);
            Raylib.PlaySound(v.alias);
            v.started = true;
            v.nextCheck = now + length;
        }
        else if (v.src.loop && now >= v.nextCheck)
        {
            if (!Raylib.IsSoundPlaying(v.alias))
            {
                Raylib.PlaySound(v.alias);
                v.nextCheck = now + length;
            }
            else v.nextCheck = now + 0.01;
        }
    }

    void SyncStream(Voice v)
    {
        var clip = v.clip!;
        if (!v.src.playing)
        {
            if (v.started) Raylib.StopAudioStream(v.stream);
            v.started = false;
            v.generation = v.src.generation;
            return;
        }
        var volume = v.src.volume;
        if (volume != v.volume) Raylib.SetAudioStreamVolume(v.stream, v.volume = volume);
        if (v.src.pitch != v.pitch) Raylib.SetAudioStreamPitch(v.stream, v.pitch = v.src.pitch);
        if (v.generation != v.src.generation)
        {
            v.generation = v.src.generation;
            Raylib.StopAudioStream(v.stream); // marks both buffers free
            v.cursor = Math.Clamp((int)(v.src.time * clip.frequency), 0, clip.sampleCount);
            if (clip.isStreamed) OpenAt(v, v.cursor);
            Feed(v, v.src.loop, v.src.pitch);
            Raylib.PlayAudioStream(v.stream);
            v.started = true;
        }
        else if (now >= v.nextCheck) Feed(v, v.src.loop, v.src.pitch);
    }

    void Feed(Voice v, bool loop, float pitch)
    {
        // At most both buffers per look: a device that is not paced would otherwise keep asking.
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
        var reopened = false;
        while (written < scratch.Length)
        {
            var n = v.reader?.Read(scratch.AsSpan(written)) ?? 0;
            if (n > 0)
            {
                written += n;
                v.cursor += n;
                reopened = false;
                continue;
            }
            if (reopened && !v.warnedEmpty)
            {
                // A reader that gives nothing from the start would otherwise be reopened forever.
                v.warnedEmpty = true;
                Log.Warning($"Audio clip '{v.clip!.name}' gave no samples from its start; it plays silence");
            }
            if (!loop || v.clip!.sampleCount == 0 || reopened)
            {
                scratch.AsSpan(written).Clear();
                break;
            }
            OpenAt(v, 0);
            reopened = true;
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
        // A device opened on its worker but not yet taken is closed.
        if (!opened && opening is { } o && o.GetAwaiter().GetResult()) Raylib.CloseAudioDevice();
        opened = true;
        if (!ready) return;
        ready = false;
        lock (gate)
        {
            stopping = true;
            Monitor.Pulse(gate);
        }
        // The device thread applies what it was handed, then ends; from then on this thread owns the device.
        if (worker is { } w && !w.Join(TimeSpan.FromSeconds(5)))
        {
            Log.Error("The audio device thread did not end; the audio device is left open");
            return;
        }
        foreach (var v in deviceVoices) Release(v);
        deviceVoices.Clear();
        foreach (var v in voices.Values) Release(v);
        voices.Clear();
        foreach (var c in clips)
            if (c.valid) Raylib.UnloadSound(c.sound);
        clips.Clear();
        foreach (var idle in idleStreams.Values)
            foreach (var s in idle) Raylib.UnloadAudioStream(s);
        idleStreams.Clear();
        Raylib.CloseAudioDevice();
    }
}
