/*
 * Checks how an audio source's play position moves, wraps and stops as simulated frames go by.
 * Source builds a host and then a source on a new object; the tests start it, step the host, and
 * read time, isPlaying and playGeneration. One step is 0.1 s, so a step count divided by ten gives
 * the seconds that have passed.
 */
using Dashblade.Engine;

namespace Dashblade.Engine.Tests.Audio;

public class AudioSourceTests
{
    static AudioClip Clip(float seconds, int rate = 1000) => new("c", new float[(int)(seconds * rate)], rate);

    /// <summary>
    /// The set-up callback runs before the component wakes, so init can still set what waking
    /// depends on, such as playOnAwake. The clip is assigned first, which lets init replace it.
    /// </summary>
    static (HeadlessHost host, AudioSource src) Source(AudioClip? clip, Action<AudioSource>? init = null)
    {
        var host = new HeadlessHost(fixedDelta: 0.1f);
        var src = new GameObject("S").AddComponent<AudioSource>(s =>
        {
            s.clip = clip;
            init?.Invoke(s);
        });
        return (host, src);
    }

    [Fact]
    public void PlayRestartsFromTheBeginningAndCountsAGeneration()
    {
        var (host, src) = Source(Clip(2f));
        src.Play();
        // Five steps of 0.1 s put the position near 0.5 s; the range below leaves room for float
        // rounding.
        host.Step(5);
        Assert.InRange(src.time, 0.45f, 0.55f);
        var gen = src.playGeneration;
        src.Play();
        Assert.Equal(0f, src.time);
        Assert.Equal(gen + 1, src.playGeneration);
        Assert.True(src.isPlaying);
    }

    [Fact]
    public void ANonLoopingSourceStopsAtTheClipsEnd()
    {
        var (host, src) = Source(Clip(1f));
        src.Play();
        // Nine steps reach 0.9 s of the 1 s clip, and the next two carry it past the end, which
        // also rewinds time to 0.
        host.Step(9);
        Assert.True(src.isPlaying);
        host.Step(2);
        Assert.False(src.isPlaying);
        Assert.Equal(0f, src.time);
    }

    [Fact]
    public void ALoopingSourceWrapsAndKeepsPlaying()
    {
        var (host, src) = Source(Clip(1f), s => s.loop = true);
        src.Play();
        // 2.5 s through a 1 s clip wraps twice and leaves the position near 0.5 s.
        host.Step(25);
        Assert.True(src.isPlaying);
        Assert.InRange(src.time, 0.45f, 0.55f);
        Assert.Equal(1, src.playGeneration); // a wrap is not a new play
    }

    [Fact]
    public void PitchSpeedsThePlayPositionAndIsKeptInRange()
    {
        var (host, src) = Source(Clip(10f), s => s.pitch = 2f);
        src.Play();
        // Ten steps of 0.1 s at pitch 2 advance the position by about 2 s.
        host.Step(10);
        Assert.InRange(src.time, 1.95f, 2.05f);
        src.pitch = 100f;
        Assert.Equal(4f, src.pitch);
        src.pitch = -1f;
        Assert.True(src.pitch > 0);
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(-1f, 0f)]
    [InlineData(3f, 1f)]
    public void VolumeIsClamped(float set, float expected)
    {
        var (_, src) = Source(Clip(1f));
        src.volume = set;
        Assert.Equal(expected, src.volume);
    }

    [Fact]
    public void StopEndsAtOnceAndPlayWithoutAClipDoesNothing()
    {
        var (host, src) = Source(Clip(5f));
        src.Play();
        host.Step(3);
        src.Stop();
        Assert.False(src.isPlaying);
        Assert.Equal(0f, src.time);
        src.clip = null;
        src.Play();
        Assert.False(src.isPlaying);
    }

    [Fact]
    public void SourcesRunOnUnscaledTimeAndPlayOnAwake()
    {
        var (host, src) = Source(Clip(5f), s => s.playOnAwake = true);
        Assert.True(src.isPlaying);
        // Scaled time stands still from here, yet ten steps still move the position by 1 s.
        Time.timeScale = 0;
        host.Step(10);
        Assert.InRange(src.time, 0.95f, 1.05f);
    }

    [Fact]
    public void PlayClipSwapsTheClipAndDestroyedSourcesLeaveTheList()
    {
        var (host, src) = Source(null);
        var other = Clip(1f);
        src.PlayClip(other);
        Assert.Same(other, src.clip);
        Assert.True(src.isPlaying);
        Assert.Contains(src, AudioSource.all);
        GameObject.Destroy(src.gameObject);
        host.Step();
        Assert.DoesNotContain(src, AudioSource.all);
    }
}
