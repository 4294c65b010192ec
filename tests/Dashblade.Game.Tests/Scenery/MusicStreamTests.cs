/*
 * Checks that streamed music yields the same samples however it is cut up, and that a clip built
 * on a reader factory decodes only when its samples are asked for. The first test renders a track
 * whole, then pulls it again through the float renderer and the 16-bit reader in uneven chunks and
 * compares the results. The second uses a counting reader whose samples equal their positions, so
 * a lost or repeated sample shows in the values.
 */
using Dashblade.Engine;
using Dashblade.Scenery;

namespace Dashblade.Game.Tests.Scenery;

public class MusicStreamTests
{
    // Reads of uneven sizes cut the piece at other places than the renderer's blocks do.
    static readonly int[] chunks = [1, 37, 1000, MusicRenderer.BlockSize, 5000, 4095];

    [Fact]
    public void A_piece_read_in_any_pieces_gives_the_samples_of_the_whole_piece()
    {
        const int track = 8;
        var whole = MusicRenderer.RenderAll(track);
        var peak = MusicRenderer.Peak(track);

        var renderer = MusicRenderer.Open(track, peak);
        var floats = new float[whole.Length];
        var at = 0;
        for (var k = 0; at < floats.Length; k++)
        {
            // The last request is cut to what is left, so the loop ends exactly at the full length
            // and the read after it must give 0.
            var n = renderer.Read(floats.AsSpan(at, Math.Min(chunks[k % chunks.Length], floats.Length - at)));
            Assert.True(n > 0, $"the renderer stopped at {at} of {floats.Length}");
            at += n;
        }
        Assert.Equal(0, renderer.Read(new float[16]));
        Assert.True(whole.AsSpan().SequenceEqual(floats), "rendering in other blocks changed the samples");

        using var reader = new MusicStreamReader(track, peak);
        var pcm = new short[whole.Length];
        at = 0;
        for (var k = 0; at < pcm.Length; k++)
        {
            // Starting three sizes further on makes the first request BlockSize instead of 1, so
            // this pass cuts the piece elsewhere than the float pass.
            var n = reader.Read(pcm.AsSpan(at, Math.Min(chunks[(k + 3) % chunks.Length], pcm.Length - at)));
            Assert.True(n > 0, $"the reader stopped at {at} of {pcm.Length}");
            at += n;
        }
        Assert.Equal(0, reader.Read(new short[16]));
        for (var i = 0; i < pcm.Length; i++)
            if (pcm[i] != AudioClip.ToPcm16(whole[i])) Assert.Fail($"sample {i} is {pcm[i]}, the whole piece has {AudioClip.ToPcm16(whole[i])}");
    }

    [Fact]
    public void A_streamed_clip_holds_no_samples_until_asked_for_them_whole()
    {
        var reads = 0;
        var clip = new AudioClip("s", 10, () => { reads++; return new CountingReader(10); });
        Assert.True(clip.isStreamed);
        Assert.Equal(10, clip.sampleCount);
        Assert.Equal(0, reads);
        Assert.Equal(new short[] { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9 }, clip.pcm16.ToArray());
        Assert.Equal(clip.pcm16.ToArray(), clip.pcm16.ToArray());
        Assert.Equal(1, reads);
        // The clip declares 12 samples but its reader ends after 5, which must throw rather than
        // give a short or padded clip.
        var short_ = new AudioClip("short", 12, () => new CountingReader(5));
        Assert.Throws<InvalidOperationException>(() => short_.pcm16.Length);
    }

    sealed class CountingReader(int count) : IAudioStreamReader
    {
        int at;

        public int Read(Span<short> dest)
        {
            var n = Math.Min(dest.Length, count - at);
            for (var i = 0; i < n; i++) dest[i] = (short)(at + i);
            at += n;
            return n;
        }

        public void Dispose() { }
    }
}
