using Dashblade.Engine;

namespace Dashblade.Scenery;

/// <summary>
/// The random source of the looks and sounds (particles, bolts, frost, clips, tracks). It is kept apart from
/// <see cref="Rand"/> so that an effect never shifts the draws of the game itself: waves, hat
/// blocks and strike choices stay the same whatever is shown. It restarts from the game's seed
/// whenever the game's source is seeded, even with the same value again. Each world has its own.
/// </summary>
public static class EffectRandom
{
    sealed class State
    {
        public ulong state;
        public int seededFor;
        public bool seeded;
    }

    static readonly WorldLocal<State> local = new(static () => new State());

    static void Seed(State s, int value)
    {
        s.seeded = true;
        s.seededFor = Rand.seedCount;
        s.state = 0x9E3779B97F4A7C15UL ^ (ulong)(uint)value;
    }

    // SplitMix64.
    static ulong Next()
    {
        var s = local.value;
        if (!s.seeded || s.seededFor != Rand.seedCount) Seed(s, Rand.seed);
        var z = s.state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>An integer in [min, max); min when max &lt;= min.</summary>
    public static int Range(int min, int max)
    {
        if (max <= min) return min;
        var span = (ulong)((long)max - min);
        return (int)(min + (long)(((Next() >> 32) * span) >> 32));
    }

    /// <summary>A float in [min, max], both ends included.</summary>
    public static float Range(float min, float max) => min + (max - min) * value;

    /// <summary>A float in [0, 1], both ends included.</summary>
    public static float value => (Next() >> 40) / (float)((1 << 24) - 1);
}
