using Dashblade.Engine;
using Raylib_cs;

namespace Dashblade.Desktop;

/// <summary>
/// Plays the engine's audio sources on raylib's audio device. Each clip is uploaded once
/// (a sound made from its samples, kept in the clip's backend handle); each source plays
/// through its own alias of that sound, so sources play independently. A new play
/// generation restarts the alias; a looping source re-triggers when the sound ends. Without
/// a device: one log line, then silence.
/// </summary>
public sealed unsafe class RaylibAudio : IDisposable
{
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
        public int generation;
    }

    readonly Dictionary<AudioSource, Voice> voices = new();
    readonly List<ClipSound> clips = new();
    readonly List<AudioSource> stale = new();
    bool ready;

    public bool isReady => ready;

    public void Open()
    {
        Raylib.InitAudioDevice();
        ready = Raylib.IsAudioDeviceReady();
        if (!ready) Log.Info("No audio device; the game runs silent");
    }

    /// <summary>Brings the device in line with the sources; once per frame after the world's frame.</summary>
    public void Update()
    {
        if (!ready) return;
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
            if (src.clip != null && Upload(src.clip) is { valid: true } cs)
            {
                v.alias = Raylib.LoadSoundAlias(cs.sound);
                v.hasAlias = true;
            }
        }
        if (!v.hasAlias) return;
        var playing = src.isPlaying && src.isActiveAndEnabled;
        if (!playing)
        {
            if (Raylib.IsSoundPlaying(v.alias)) Raylib.StopSound(v.alias);
            v.generation = src.playGeneration;
            return;
        }
        Raylib.SetSoundVolume(v.alias, src.mute ? 0f : src.volume);
        Raylib.SetSoundPitch(v.alias, src.pitch);
        if (v.generation != src.playGeneration)
        {
            v.generation = src.playGeneration;
            Raylib.StopSound(v.alias);
            Raylib.PlaySound(v.alias);
        }
        else if (src.loop && !Raylib.IsSoundPlaying(v.alias)) Raylib.PlaySound(v.alias);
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
            if (!cs.valid) Log.Warning($"Audio clip '{clip.name}' could not be loaded; it stays silent");
        }
        catch (Exception e)
        {
            Log.Warning($"Audio clip '{clip.name}' could not be loaded ({e.Message}); it stays silent");
        }
        clip.backendHandle = cs;
        clips.Add(cs);
        return cs;
    }

    static void Release(Voice v)
    {
        if (!v.hasAlias) return;
        Raylib.StopSound(v.alias);
        Raylib.UnloadSoundAlias(v.alias);
        v.hasAlias = false;
    }

    public void Dispose()
    {
        if (!ready) return;
        foreach (var v in voices.Values) Release(v);
        voices.Clear();
        foreach (var c in clips)
            if (c.valid) Raylib.UnloadSound(c.sound);
        clips.Clear();
        Raylib.CloseAudioDevice();
        ready = false;
    }
}
