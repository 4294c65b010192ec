using Dashblade.Engine;

namespace Dashblade.Desktop.Tests;

/// <summary>The device side of <see cref="RaylibAudio"/>, on the machine's audio device (a silent one in CI).</summary>
public class AudioDeviceTests
{
    sealed class EmptyReader : IAudioStreamReader
    {
        public int Read(Span<short> dest) => 0;
        public void Dispose() { }
    }

    static AudioClip Tone(string name, float seconds)
    {
        var pcm = new short[(int)(seconds * 22050)];
        for (var i = 0; i < pcm.Length; i++) pcm[i] = (short)(3000 * Math.Sin(i * 0.05));
        return new AudioClip(name, pcm, 22050);
    }

    /// <summary>
    /// Short and long clips, looping and not, restarted, swapped, muted and destroyed over a few
    /// frames; sources made after others were destroyed (they take the voices those left).
    /// </summary>
    static void Play(HeadlessHost host, RaylibAudio audio, AudioClip music)
    {
        var shortClip = Tone("hit", 0.05f);
        var other = Tone("step", 0.1f);
        var sources = new List<AudioSource>();
        for (var i = 0; i < 6; i++)
            sources.Add(new GameObject("S" + i).AddComponent<AudioSource>(s =>
            {
                s.clip = i == 0 ? music : shortClip;
                s.loop = i % 2 == 0;
            }));
        foreach (var s in sources) s.Play();
        for (var frame = 0; frame < 40; frame++)
        {
            host.Step();
            if (frame % 7 == 3) sources[1].Play();
            if (frame == 10) sources[2].PlayClip(other);
            if (frame == 15) sources[3].mute = true;
            if (frame == 20) GameObject.Destroy(sources[4].gameObject);
            if (frame == 25) sources[0].pitch = 1.5f;
            if (frame == 30) sources[0].Stop();
            if (frame is 24 or 32)
            {
                var late = new GameObject("Late" + frame).AddComponent<AudioSource>();
                late.PlayClip(frame == 24 ? other : shortClip);
                sources.Add(late);
            }
            if (frame == 28) GameObject.Destroy(sources[^1].gameObject);
            audio.Update();
            Thread.Sleep(2);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SourcesReachTheDeviceThreadWithoutErrorsAndTheDeviceThreadEnds(bool musicGivesNothing)
    {
        var host = new HeadlessHost();
        var audio = new RaylibAudio();
        audio.Open();
        if (!Raylib_cs.Raylib.IsAudioDeviceReady())
        {
            audio.Dispose();
            return; // no audio device on this machine: nothing to drive
        }
        var music = musicGivesNothing
            ? new AudioClip("silent music", 44100 * 10, () => new EmptyReader())
            : Tone("music", RaylibAudio.StreamAboveSeconds + 1f);
        Play(host, audio, music);
        audio.Dispose();
        Assert.Equal(0, Log.errorCount);
        Assert.Equal(musicGivesNothing ? 1 : 0, Log.warningCount);
    }
}
