namespace Dashblade.Scenery;

/// <summary>What a soundtrack piece is: tempo, key, mode, chord cycle and form. Cheap to make; the length is known before rendering.</summary>
internal sealed class MusicPlan
{
    public const int TrackCount = 9;

    static readonly float[] tempos = [70f, 78f, 86f, 96f, 106f, 116f, 126f, 138f, 152f];
    static readonly int[] tonics = [9, 5, 2, 4, 7, 0, 11, 6, 4]; // pitch classes: A F D E G C B F# E

    public static readonly int[] major = [0, 2, 4, 5, 7, 9, 11];
    public static readonly int[] dorian = [0, 2, 3, 5, 7, 9, 10];
    public static readonly int[] aeolian = [0, 2, 3, 5, 7, 8, 10];
    public static readonly int[] phrygian = [0, 1, 3, 5, 7, 8, 10];
    public static readonly int[] harmonicMinor = [0, 2, 3, 5, 7, 8, 11];

    static readonly int[][] modes = [major, dorian, aeolian, dorian, aeolian, aeolian, harmonicMinor, phrygian, harmonicMinor];

    static readonly int[][] majorCycles = [[0, 5, 3, 4], [0, 4, 5, 3], [0, 3, 5, 4]];
    static readonly int[][] minorCycles = [[0, 5, 2, 6], [0, 5, 3, 4], [0, 6, 5, 6], [0, 3, 5, 4], [0, 2, 5, 4]];

    public enum Role { Intro, A, B, B2, Break, Outro }

    public int track { get; }
    public ulong seed { get; }
    public float bpm { get; }
    public int tonic { get; }
    public int[] scale { get; }
    public int[] cycle { get; }
    /// <summary>Bars each chord of the cycle lasts: 2 for the calm pieces, 1 for the rest.</summary>
    public int barsPerChord { get; }
    public int bars { get; }
    public Role[] sections { get; }
    /// <summary>0 for the calmest piece, 1 for the most driving.</summary>
    public float intensity { get; }

    public float beatSeconds => 60f / bpm;
    public float barSeconds => 4f * beatSeconds;
    /// <summary>The bars, plus one bar in which the closing chord rings out.</summary>
    public int sampleCount => Synth.Samples((bars + 1) * barSeconds);

    public MusicPlan(int track)
    {
        if (track is < 0 or >= TrackCount) throw new ArgumentOutOfRangeException(nameof(track));
        this.track = track;
        seed = 0xDA5B1ADEUL + (ulong)track * 104729UL;
        var rng = new SynthRng(seed);
        bpm = tempos[track];
        tonic = tonics[track];
        scale = modes[track];
        intensity = track / 8f;
        var cycles = scale == major ? majorCycles : minorCycles;
        cycle = cycles[rng.Int(cycles.Length)];
        barsPerChord = track <= 2 ? 2 : 1;
        bars = Math.Clamp(8 * (int)MathF.Round(80f / barSeconds / 8f), 24, 64);
        sections = Form(bars / 8);
    }

    static Role[] Form(int n) => n switch
    {
        3 => [Role.Intro, Role.B, Role.B2],
        4 => [Role.Intro, Role.A, Role.B, Role.B2],
        5 => [Role.Intro, Role.B, Role.Break, Role.B2, Role.Outro],
        6 => [Role.Intro, Role.A, Role.B, Role.Break, Role.B2, Role.Outro],
        7 => [Role.Intro, Role.A, Role.B, Role.B2, Role.Break, Role.B, Role.Outro],
        _ => [Role.Intro, Role.A, Role.B, Role.B2, Role.Break, Role.A, Role.B2, Role.Outro],
    };

    /// <summary>Scale degree of the chord root in bar <paramref name="bar"/>.</summary>
    public int ChordDegree(int bar) => cycle[(bar / barsPerChord) % cycle.Length];

    /// <summary>Semitones above the tonic of an absolute scale degree (degree 7 is the octave).</summary>
    public int DegreeToSemitones(int degree)
    {
        var oct = (int)MathF.Floor(degree / 7f);
        return scale[degree - oct * 7] + 12 * oct;
    }
}
