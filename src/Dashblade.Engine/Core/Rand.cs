namespace Dashblade.Engine;

/// <summary>
/// A seedable random source (PCG32), so a run can be replayed from its seed.
/// Integer ranges exclude the maximum; float ranges include both ends.
/// </summary>
public sealed class RandomSource
{
    ulong state, inc;

    public RandomSource(int seed) => Seed(seed);

    public int seed { get; private set; }
    /// <summary>Counts <see cref="Seed"/> calls, so a source derived from the seed can tell a reseed by the same value.</summary>
    public int seedCount { get; private set; }

    public void Seed(int value)
    {
        seed = value;
        seedCount++;
        state = 0;
        inc = ((ulong)(uint)value << 1) | 1u;
        Next();
        state += 0x853c49e6748fea9bUL ^ (ulong)(uint)value;
        Next();
    }

    uint Next()
    {
        var old = state;
        state = unchecked(old * 6364136223846793005UL + inc);
        var xorshifted = (uint)(((old >> 18) ^ old) >> 27);
        var rot = (int)(old >> 59);
        return (xorshifted >> rot) | (xorshifted << ((-rot) & 31));
    }

    /// <summary>An integer in [min, max); returns min when max &lt;= min.</summary>
    public int Range(int min, int max)
    {
        if (max <= min) return min;
        var span = (ulong)((long)max - min);
        return (int)(min + (long)((Next() * span) >> 32));
    }

    /// <summary>A float in [min, max], both ends included.</summary>
    public float Range(float min, float max) => min + (max - min) * value;

    /// <summary>A float in [0, 1], both ends included.</summary>
    public float value => (Next() >> 8) / (float)((1 << 24) - 1);
}

/// <summary>The random source of the current world (<see cref="GameWorld.random"/>).</summary>
public static class Rand
{
    static RandomSource source => GameWorld.current.random;

    public static int seed => source.seed;
    /// <summary>Counts <see cref="Seed"/> calls, so a source derived from the seed can tell a reseed by the same value.</summary>
    public static int seedCount => source.seedCount;

    public static void Seed(int value) => source.Seed(value);

    /// <summary>An integer in [min, max); returns min when max &lt;= min.</summary>
    public static int Range(int min, int max) => source.Range(min, max);

    /// <summary>A float in [min, max], both ends included.</summary>
    public static float Range(float min, float max) => source.Range(min, max);

    /// <summary>A float in [0, 1], both ends included.</summary>
    public static float value => source.value;
}
