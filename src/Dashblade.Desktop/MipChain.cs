namespace Dashblade.Desktop;

/// <summary>
/// A texture's mipmap levels made on the CPU, laid out one after another as GL uploads them
/// (each level half the size of the one before, at least 1, down to 1 x 1). Each texel averages
/// the 2 x 2 block below it as Mesa's llvmpipe does in glGenerateMipmap: the pairs across first,
/// then the two results, each halving rounded up (a side already one texel long uses its texel twice).
/// </summary>
public static class MipChain
{
    /// <summary>How many levels a full chain of that size has, level 0 included.</summary>
    public static int Levels(int width, int height)
    {
        var levels = 1;
        for (var size = Math.Max(width, height); size > 1; size /= 2) levels++;
        return levels;
    }

    /// <summary>The bytes of the full chain of a texture of that size and bytes per texel.</summary>
    public static long Size(int width, int height, int channels)
    {
        long total = 0;
        var levels = Levels(width, height);
        for (var level = 0; level < levels; level++)
        {
            total += (long)width * height * channels;
            (width, height) = (Math.Max(1, width / 2), Math.Max(1, height / 2));
        }
        return total;
    }

    /// <summary>Fills the levels after the first: <paramref name="chain"/> holds level 0 at its start and <see cref="Size"/> bytes in all.</summary>
    public static void Fill(Span<byte> chain, int width, int height, int channels)
    {
        if (width < 1 || height < 1 || channels < 1) throw new ArgumentOutOfRangeException(nameof(width), "A texture has at least one texel of one channel.");
        if (chain.Length < Size(width, height, channels)) throw new ArgumentException("The chain is too short for the texture's levels.", nameof(chain));
        var offset = 0;
        var levels = Levels(width, height);
        for (var level = 1; level < levels; level++)
        {
            int w = Math.Max(1, width / 2), h = Math.Max(1, height / 2);
            var source = chain.Slice(offset, width * height * channels);
            var target = chain.Slice(offset + source.Length, w * h * channels);
            var stride = width * channels;
            for (var y = 0; y < h; y++)
            {
                var top = source.Slice(Math.Min(2 * y, height - 1) * stride, stride);
                var bottom = source.Slice(Math.Min(2 * y + 1, height - 1) * stride, stride);
                var row = target.Slice(y * w * channels, w * channels);
                for (var x = 0; x < w; x++)
                {
                    int left = Math.Min(2 * x, width - 1) * channels, right = Math.Min(2 * x + 1, width - 1) * channels;
                    for (var c = 0; c < channels; c++)
                    {
                        var above = (top[left + c] + top[right + c] + 1) >> 1;
                        var below = (bottom[left + c] + bottom[right + c] + 1) >> 1;
                        row[x * channels + c] = (byte)((above + below + 1) >> 1);
                    }
                }
            }
            offset += source.Length;
            (width, height) = (w, h);
        }
    }
}
