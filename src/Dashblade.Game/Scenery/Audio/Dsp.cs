/*
 * Supplies the parts sounds are built from: a seeded random stream, filters, oscillators and
 * helpers that work on sample buffers. The random, filter and oscillator structs carry state that
 * advances with each sample, so keep one in a variable and call it once per sample in order; a
 * copy goes on separately from the same point. Thump, Noise and Partials add into a buffer from a
 * start index, so layers can be stacked. Finish then turns such a mix into a finished clip, in
 * place.
 */
namespace Dashblade.Scenery;

/// <summary>Seeded random numbers for synthesis (SplitMix64); every clip owns one, so output never depends on threads.</summary>
internal struct SynthRng
{
    /// <summary>
    /// Advances by a fixed step at each draw. Pass the struct by ref where draws must carry on,
    /// since a copy would repeat the same numbers.
    /// </summary>
    ulong s;

    public SynthRng(ulong seed) => s = seed * 0x9E3779B97F4A7C15UL + 0x632BE59BD9B4E019UL;

    public ulong NextU64()
    {
        s += 0x9E3779B97F4A7C15UL;
        var z = s;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>0 (included) to 1 (excluded).</summary>
    public float Next() => (NextU64() >> 40) / 16777216f;
    public float Range(float min, float max) => min + (max - min) * Next();
    /// <summary>
    /// A count of 0 or 1 returns 0 without drawing, so the stream does not advance in that case.
    /// </summary>
    public int Int(int count) => count <= 1 ? 0 : (int)((NextU64() >> 33) % (ulong)count);
    public float Noise() => Next() * 2f - 1f;
    public bool Chance(float p) => Next() < p;
}

/// <summary>Biquad filter (RBJ cookbook), transposed direct form II.</summary>
internal struct Biquad
{
    /// <summary>
    /// The b and a values are coefficients already divided by a0; z1 and z2 are the filter's
    /// memory. Setting a new frequency leaves the memory alone, so a running filter can be retuned
    /// without a restart.
    /// </summary>
    float b0, b1, b2, a1, a2, z1, z2;

    public static Biquad LowPass(float freq, float q) { var f = new Biquad(); f.SetLowPass(freq, q); return f; }
    public static Biquad HighPass(float freq, float q) { var f = new Biquad(); f.SetHighPass(freq, q); return f; }
    public static Biquad BandPass(float freq, float q) { var f = new Biquad(); f.SetBandPass(freq, q); return f; }

    static (float cos, float alpha) Prepare(float freq, float q)
    {
        // Keeps the frequency between 10 Hz and 19845 Hz, below half the sample rate, where the
        // formulas hold; the floor on q below prevents a division by zero.
        freq = Math.Clamp(freq, 10f, Synth.SampleRate * 0.45f);
        var w = 2f * MathF.PI * freq / Synth.SampleRate;
        return (MathF.Cos(w), MathF.Sin(w) / (2f * MathF.Max(q, 0.05f)));
    }

    void Set(float nb0, float nb1, float nb2, float na0, float na1, float na2)
    {
        b0 = nb0 / na0; b1 = nb1 / na0; b2 = nb2 / na0; a1 = na1 / na0; a2 = na2 / na0;
    }

    public void SetLowPass(float freq, float q)
    {
        var (c, a) = Prepare(freq, q);
        // The b values add up to the same sum as the a values, so a constant input passes at gain
        // 1.
        Set((1 - c) / 2, 1 - c, (1 - c) / 2, 1 + a, -2 * c, 1 - a);
    }

    public void SetHighPass(float freq, float q)
    {
        var (c, a) = Prepare(freq, q);
        // The b values add up to zero, so a constant input is blocked.
        Set((1 + c) / 2, -(1 + c), (1 + c) / 2, 1 + a, -2 * c, 1 - a);
    }

    /// <summary>Band pass with 0 dB at the centre.</summary>
    public void SetBandPass(float freq, float q)
    {
        var (c, a) = Prepare(freq, q);
        Set(a, 0, -a, 1 + a, -2 * c, 1 - a);
    }

    public float Process(float x)
    {
        var y = b0 * x + z1;
        // Order matters: z1 needs the old z2, so z2 must be updated last.
        z1 = b1 * x - a1 * y + z2;
        z2 = b2 * x - a2 * y;
        return y;
    }
}

/// <summary>One-pole low pass; <see cref="HighPass"/> is its complement.</summary>
internal struct OnePole
{
    /// <summary>
    /// a is the share of the distance to the input covered per sample, y the last output.
    /// </summary>
    float a, y;

    public OnePole(float freq) { a = 0; y = 0; SetFreq(freq); }
    /// <summary>
    /// At 1000 Hz this gives a = 1 - exp(-0.142), about 0.133. The cap keeps the frequency under
    /// half the sample rate.
    /// </summary>
    public void SetFreq(float freq) => a = 1f - MathF.Exp(-2f * MathF.PI * MathF.Min(freq, Synth.SampleRate * 0.45f) / Synth.SampleRate);
    public float LowPass(float x) => y += a * (x - y);
    /// <summary>
    /// Calls LowPass and so advances the state; calling both for one sample would step the filter
    /// twice.
    /// </summary>
    public float HighPass(float x) => x - LowPass(x);
}

/// <summary>Phase-accumulating oscillator; saw and square are band-limited with PolyBLEP.</summary>
internal struct Osc
{
    /// <summary>
    /// Counted in cycles from 0 to 1, not in radians.
    /// </summary>
    public float phase;

    public Osc(float startPhase) => phase = startPhase;

    /// <summary>
    /// Correction that rounds off a jump within one step on either side of phase 0, and zero
    /// elsewhere. With dt = 0.01 and t = 0.005 it is -0.25, which lifts a saw from -0.99 to -0.74.
    /// </summary>
    static float Blep(float t, float dt)
    {
        if (t < dt) { t /= dt; return t + t - t * t - 1f; }
        if (t > 1f - dt) { t = (t - 1f) / dt; return t * t + t + t + 1f; }
        return 0f;
    }

    float Step(float inc)
    {
        // Returns the phase before the advance, so the first sample uses the start phase; Floor
        // also handles steps longer than a cycle.
        var t = phase;
        phase += inc;
        if (phase >= 1f) phase -= MathF.Floor(phase);
        return t;
    }

    public float Sine(float freq) => MathF.Sin(2f * MathF.PI * Step(freq / Synth.SampleRate));

    public float Saw(float freq)
    {
        var dt = freq / Synth.SampleRate;
        var t = Step(dt);
        return 2f * t - 1f - Blep(t, dt);
    }

    public float Square(float freq, float width = 0.5f)
    {
        var dt = freq / Synth.SampleRate;
        var t = Step(dt);
        var v = t < width ? 1f : -1f;
        v += Blep(t, dt);
        // Shifts the phase so that the falling edge at width lies at 0, where Blep can smooth it
        // like the rising edge.
        var t2 = t - width;
        if (t2 < 0) t2 += 1f;
        return v - Blep(t2, dt);
    }

    public float Triangle(float freq)
    {
        var t = Step(freq / Synth.SampleRate);
        // Gives 1 at phase 0 and -1 at phase 0.5. It has no jumps, so it needs no Blep.
        return 4f * MathF.Abs(t - 0.5f) - 1f;
    }
}

/// <summary>Shared helpers over whole buffers.</summary>
internal static class Synth
{
    public const int SampleRate = 44100;

    public static int Samples(float seconds) => (int)MathF.Round(seconds * SampleRate);

    /// <summary>Attack-decay-sustain-release level at <paramref name="t"/> seconds for a note held <paramref name="gate"/> seconds.</summary>
    public static float Adsr(float t, float attack, float decay, float sustain, float release, float gate)
    {
        if (t < 0) return 0;
        float level;
        // Stops at the gate, so the release starts from the level reached by then: with an attack
        // of 0.1 s and a gate of 0.05 s it falls from 0.5.
        var held = MathF.Min(t, gate);
        if (held < attack) level = held / attack;
        else if (held < attack + decay) level = 1f - (1f - sustain) * ((held - attack) / decay);
        else level = sustain;
        if (t <= gate) return level;
        var r = (t - gate) / release;
        // Squared fall: halfway through the release a quarter of the level is left. A zero release
        // gives infinity for r, and so silence.
        return r >= 1f ? 0f : level * (1f - r) * (1f - r);
    }

    /// <summary>
    /// Note 69 is 440 Hz and 12 steps double it, so 81 gives 880 Hz.
    /// </summary>
    public static float MidiToHz(float midi) => 440f * MathF.Pow(2f, (midi - 69f) / 12f);

    /// <summary>Raised-cosine fade in and out, so a clip starts and ends at silence.</summary>
    public static void Fade(float[] b, float inSeconds, float outSeconds)
    {
        // At most half the buffer, so in a very short clip the two fades do not overlap.
        var nIn = Math.Min(Samples(inSeconds), b.Length / 2);
        for (var i = 0; i < nIn; i++) b[i] *= 0.5f - 0.5f * MathF.Cos(MathF.PI * i / nIn);
        var nOut = Math.Min(Samples(outSeconds), b.Length / 2);
        for (var i = 0; i < nOut; i++) b[b.Length - 1 - i] *= 0.5f - 0.5f * MathF.Cos(MathF.PI * i / nOut);
    }

    /// <summary>Scales so the loudest sample has magnitude <paramref name="peak"/>.</summary>
    public static void Normalize(float[] b, float peak)
    {
        var max = 0f;
        foreach (var v in b) max = MathF.Max(max, MathF.Abs(v));
        // A practically silent buffer is left as it is; dividing by its peak would blow up noise
        // or give infinity.
        if (max < 1e-9f) return;
        var g = peak / max;
        for (var i = 0; i < b.Length; i++) b[i] *= g;
    }

    /// <summary>Gentle tanh saturation with unity gain for small signals.</summary>
    public static void SoftClip(float[] b, float drive)
    {
        // Maps an input of 1 to 1, so drive must not be zero. Quiet samples grow by drive /
        // tanh(drive), about 1.44 at a drive of 1.2.
        var norm = 1f / MathF.Tanh(drive);
        for (var i = 0; i < b.Length; i++) b[i] = MathF.Tanh(b[i] * drive) * norm;
    }

    public static void RemoveDc(float[] b)
    {
        float x1 = 0, y1 = 0;
        for (var i = 0; i < b.Length; i++)
        {
            // The difference cancels any constant offset, and the feedback near 1 keeps all but
            // the lowest few hertz. The input must be saved in x1 before the sample is
            // overwritten.
            var y = b[i] - x1 + 0.9995f * y1;
            x1 = b[i];
            b[i] = y1 = y;
        }
    }

    /// <summary>Finishes a one-shot clip: DC removed, saturated, normalised, faded at both ends.</summary>
    public static float[] Finish(float[] b, float peak, float drive = 1.2f, float fadeIn = 0.0015f, float fadeOut = 0.012f)
    {
        // An offset would make the saturation lopsided, so it goes first. Saturation changes the
        // peak, so normalising follows it, and the fades come last so that both ends stay near
        // zero.
        RemoveDc(b);
        SoftClip(b, drive);
        Normalize(b, peak);
        Fade(b, fadeIn, fadeOut);
        return b;
    }

    /// <summary>Sine with an exponential pitch glide from <paramref name="f0"/> to <paramref name="f1"/> and an exponential decay: kicks and thumps.</summary>
    public static void Thump(float[] b, int start, float f0, float f1, float glide, float decay, float gain)
    {
        // Starts at the crest of the sine; the 1.5 ms ramp in env starts from zero and prevents a
        // click.
        var osc = new Osc(0.25f);
        // After seven decay times the level is below 0.001, so the rest is skipped. A start past
        // the end gives a negative n and writes nothing; start itself must not be negative.
        var n = Math.Min(b.Length - start, Samples(decay * 7f));
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)SampleRate;
            // For a kick from 150 to 46 Hz with a glide of 0.03 s, the pitch is about 84 Hz after
            // 0.03 s.
            var f = f1 + (f0 - f1) * MathF.Exp(-t / glide);
            var env = MathF.Exp(-t / decay) * MathF.Min(1f, t / 0.0015f);
            b[start + i] += gain * env * osc.Sine(f);
        }
    }

    /// <summary>Filtered noise burst with an exponential decay.</summary>
    public static void Noise(float[] b, ref SynthRng rng, int start, Biquad filter, float attack, float decay, float gain)
    {
        var n = Math.Min(b.Length - start, Samples(attack + decay * 7f));
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)SampleRate;
            var env = t < attack ? t / attack : MathF.Exp(-(t - attack) / decay);
            // The filter came in by value, so the caller's copy stays unused and fresh, while rng
            // is by ref, so the next burst gets different noise.
            b[start + i] += gain * env * filter.Process(rng.Noise());
        }
    }

    /// <summary>Decaying sine partials (ringing metal, bells); each partial also beats against a slightly detuned twin.</summary>
    public static void Partials(float[] b, int start, ReadOnlySpan<float> freqs, ReadOnlySpan<float> gains, ReadOnlySpan<float> decays, float detune, float gain)
    {
        // The gains and decays must be at least as long as freqs, as all three share the index.
        for (var p = 0; p < freqs.Length; p++)
        {
            var o1 = new Osc(0.1f * p);
            var o2 = new Osc(0.37f * p);
            var n = Math.Min(b.Length - start, Samples(decays[p] * 7f));
            for (var i = 0; i < n; i++)
            {
                var t = i / (float)SampleRate;
                var env = MathF.Exp(-t / decays[p]) * MathF.Min(1f, t / 0.0008f);
                // The twin lies detune * (p + 1) Hz higher: a detune of 9 makes the first partial
                // beat 9 times a second and the second 18 times.
                b[start + i] += gain * gains[p] * env * 0.5f * (o1.Sine(freqs[p]) + o2.Sine(freqs[p] + detune * (p + 1)));
            }
        }
    }
}
