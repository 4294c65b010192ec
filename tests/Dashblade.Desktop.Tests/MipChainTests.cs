namespace Dashblade.Desktop.Tests;

public class MipChainTests
{
    [Theory]
    [InlineData(2048, 1024, 1, 12)]
    [InlineData(1, 1, 2, 1)]
    [InlineData(5, 3, 1, 3)]
    [InlineData(1, 4, 2, 3)]
    public void AChainGoesDownToOneTexelAndHoldsEveryLevel(int width, int height, int channels, int levels)
    {
        Assert.Equal(levels, MipChain.Levels(width, height));
        long expected = 0;
        for (int w = width, h = height, i = 0; i < levels; i++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2)) expected += (long)w * h * channels;
        Assert.Equal(expected, MipChain.Size(width, height, channels));
        // The smallest level ends the chain exactly: a 1 x 1 texel of every channel.
        var chain = new byte[expected];
        chain.AsSpan(0, width * height * channels).Fill(200);
        MipChain.Fill(chain, width, height, channels);
        Assert.All(chain[^channels..], b => Assert.Equal(200, b));
    }

    public static TheoryData<int, int, int, byte[], byte[]> blocks => new()
    {
        // Across first, then down, each halving rounded up: a box average would give 0, 49 and 51.
        { 2, 2, 1, new byte[] { 1, 0, 0, 0 }, new byte[] { 1 } },
        { 2, 2, 1, new byte[] { 0, 15, 0, 181 }, new byte[] { 50 } },
        { 2, 2, 1, new byte[] { 15, 0, 190, 0 }, new byte[] { 52 } },
        // Grey and alpha are averaged apart: white stays white while the coverage thins.
        { 2, 2, 2, new byte[] { 255, 0, 255, 255, 255, 255, 255, 255 }, new byte[] { 255, 192 } },
        // A column one texel wide halves only downwards.
        { 1, 2, 1, new byte[] { 10, 21 }, new byte[] { 16 } },
        // Level 1 of a 4 x 2 texture, then level 2 from level 1.
        { 4, 2, 1, new byte[] { 0, 0, 255, 255, 0, 0, 255, 255 }, new byte[] { 0, 255, 128 } },
    };

    [Theory]
    [MemberData(nameof(blocks))]
    public void EachLevelAveragesTheBlocksOfTheOneBelow(int width, int height, int channels, byte[] level0, byte[] rest)
    {
        var chain = new byte[MipChain.Size(width, height, channels)];
        level0.CopyTo(chain, 0);
        MipChain.Fill(chain, width, height, channels);
        Assert.Equal(level0, chain[..level0.Length]);
        Assert.Equal(rest, chain[level0.Length..]);
    }

    [Fact]
    public void AChainTooShortForItsLevelsIsRefused()
    {
        var chain = new byte[MipChain.Size(4, 4, 1) - 1];
        Assert.Throws<ArgumentException>(() => MipChain.Fill(chain, 4, 4, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => MipChain.Fill(new byte[4], 0, 4, 1));
    }
}
