/*
 * Checks how RaylibAudio fills a stream buffer from a clip's samples, and at what length it
 * chooses streaming.
 */
using Dashblade.Engine;

namespace Dashblade.Desktop.Tests;

public class AudioStreamTests
{
    /// <summary>
    /// Starting at 8 of 10 samples, a looping fill of 5 gives 9, 10, 1, 2, 3 and returns cursor 3;
    /// without looping the rest is zeros and the cursor stays at 10. An empty looping clip must
    /// give silence, not loop forever.
    /// </summary>
    [Theory]
    [InlineData(new short[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 }, 2, false, 3, new short[] { 3, 4, 5 }, 5)]
    [InlineData(new short[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 }, 8, false, 4, new short[] { 9, 10, 0, 0 }, 10)]
    [InlineData(new short[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 }, 10, false, 2, new short[] { 0, 0 }, 10)]
    [InlineData(new short[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 }, 8, true, 5, new short[] { 9, 10, 1, 2, 3 }, 3)]
    [InlineData(new short[] { 1, 2 }, 0, true, 5, new short[] { 1, 2, 1, 2, 1 }, 1)]
    [InlineData(new short[0], 0, true, 3, new short[] { 0, 0, 0 }, 0)]
    public void AStreamIsFedFromTheCursorWrappingOnlyWhenLooping(short[] pcm, int cursor, bool loop, int frames, short[] expected, int next)
    {
        var dest = new short[frames];
        // Prefilled with -1 so that a sample Fill leaves unwritten cannot pass for silence.
        Array.Fill(dest, (short)-1);
        Assert.Equal(next, RaylibAudio.Fill(pcm, cursor, loop, dest));
        Assert.Equal(expected, dest);
    }

    [Theory]
    [InlineData(1f, false)]
    [InlineData(RaylibAudio.StreamAboveSeconds + 1f, true)]
    public void OnlyLongClipsAreStreamed(float seconds, bool streamed) =>
        Assert.Equal(streamed, RaylibAudio.IsStreamed(new AudioClip("c", new short[(int)(seconds * 44100)], 44100)));
}
