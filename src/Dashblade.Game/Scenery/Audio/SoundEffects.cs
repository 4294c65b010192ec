/*
 * Builds the game's one-shot sounds as sample arrays, from oscillators, filtered noise and
 * envelopes supplied by Synth. A renderer seeds a generator from its sound's name and variation,
 * allocates a buffer of the length that SoundLibrary also uses for its catalogue, mixes layers
 * into it and shapes the result, nearly always through Finish. Swings, hits and screams vary with
 * a number, while stingers and interface sounds are fixed. No state survives a call and the one
 * shared table, vowels, is only read, so renderers can run on several workers at once. The order
 * of random draws is part of each sound: adding, removing or moving a draw changes everything
 * drawn after it.
 */
using static Dashblade.Scenery.Synth;

namespace Dashblade.Scenery;

/// <summary>Renderers of the one-shot effects; each takes a variation number and returns exactly the planned sample count.</summary>
internal static class SoundEffects
{
    /// <summary>
    /// Gives each pair of name and variation its own repeatable random sequence, so a clip comes
    /// out the same on every run. string.GetHashCode would not do here, because .NET randomises it
    /// per process.
    /// </summary>
    static SynthRng Rng(string list, int variation)
    {
        ulong h = 1469598103934665603UL;
        // Folds the characters in one by one by xor and multiply, so their order counts too. The
        // product is meant to overflow and wrap, so this needs unchecked arithmetic.
        foreach (var c in list) h = (h ^ c) * 1099511628211UL;
        return new SynthRng(h + (ulong)variation * 7919UL);
    }

    // ---- swings -----------------------------------------------------------------------

    public static float SwingSeconds(int v) => 0.24f + 0.03f * (v % 4);

    /// <summary>A whoosh: noise through a band pass whose centre rises and falls with the blade's speed.</summary>
    public static float[] Swing(int v)
    {
        var rng = Rng("swing", v);
        // The length repeats every four variations (0.24, 0.27, 0.30, 0.33 s, then 0.24 s again
        // for v = 4), but the seed uses the whole v, so variation 4 still differs from variation
        // 0.
        var b = new float[Samples(SwingSeconds(v))];
        var peakAt = rng.Range(0.3f, 0.45f);
        var top = rng.Range(1500f, 2800f);
        var low = rng.Range(280f, 450f);
        var q = rng.Range(1.1f, 1.8f);
        var bp = new Biquad();
        var body = Biquad.LowPass(500f, 0.7f);
        var tone = new Osc(0);
        var toneHz = rng.Range(160f, 240f);
        for (var i = 0; i < b.Length; i++)
        {
            var x = i / (float)b.Length;
            // A triangle from 0 up to 1 at peakAt and back towards 0. With peakAt = 0.4, both x =
            // 0.2 and x = 0.7 give 0.5.
            var shape = x < peakAt ? x / peakAt : 1f - (x - peakAt) / (1f - peakAt);
            // Turns the triangle into a rounded swell with quiet flanks: shape 0.5 gives
            // sin(45°)^2.2, about 0.47, and shape 1 gives 1.
            var env = MathF.Pow(MathF.Sin(MathF.PI * 0.5f * shape), 2.2f);
            // Filter coefficients are refreshed only every 16 samples to save work. Sample 0 is
            // included, which sets up the empty filter before its first Process. Squaring shape
            // keeps the centre low for longer: with low 400 and top 2000, shape 0.5 gives 800 Hz,
            // not 1200.
            if ((i & 15) == 0) bp.SetBandPass(low + (top - low) * shape * shape, q);
            // One noise value feeds both filters, so the hiss and the body move together and each
            // sample costs a single draw.
            var n = rng.Noise();
            var s = bp.Process(n) * 1.4f + body.Process(n) * 0.5f;
            s += 0.08f * tone.Sine(toneHz * (0.7f + 0.6f * shape)) * env;
            b[i] = s * env;
        }
        return Finish(b, 0.62f, 1.1f, 0.002f, 0.02f);
    }

    // ---- hits -------------------------------------------------------------------------

    public static float HitSeconds(string kind, int v) => kind switch
    {
        "hitUnarmed" => 0.26f,
        "hitClaw" => 0.34f,
        "hitDagger" => 0.36f,
        "hitSword" => 0.62f,
        "hitAxe" => 0.55f,
        "hitPolearm" => 0.48f,
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "not a hit list"),
    } + 0.02f * (v % 3);

    /// <summary>Low thump, a flesh smack and, for blades, ringing inharmonic partials.</summary>
    public static float[] Hit(string kind, int v)
    {
        var rng = Rng(kind, v);
        // HitSeconds throws for an unknown kind, so the switch below only ever sees the six hit
        // lists.
        var b = new float[Samples(HitSeconds(kind, v))];
        // One factor of up to 8% either way shifts most of the filter and thump frequencies
        // together, so a variation sounds like a larger or smaller blow rather than a different
        // one.
        var r = rng.Range(0.92f, 1.08f);
        // The body blow every strike has.
        Noise(b, ref rng, 0, Biquad.LowPass(900f * r, 0.8f), 0.001f, 0.035f, 0.7f);
        // The generator goes by ref so that draws made inside Noise carry on into the next burst
        // instead of repeating the same values.
        Noise(b, ref rng, 0, Biquad.HighPass(2500f * r, 0.7f), 0.0005f, 0.006f, 0.45f);
        switch (kind)
        {
            case "hitUnarmed":
                Thump(b, 0, 170f * r, 58f * r, 0.018f, 0.07f, 1.0f);
                Noise(b, ref rng, 0, Biquad.BandPass(1400f * r, 1.2f), 0.0008f, 0.022f, 0.8f);
                break;
            case "hitClaw":
                Thump(b, 0, 150f * r, 60f, 0.02f, 0.05f, 0.6f);
                for (var k = 0; k < 3; k++)
                {
                    // Three claws land one after another: the first at 4 ms, the second at 26 to
                    // 38 ms, the third at 48 to 72 ms. The gap is drawn anew for each k, yet the
                    // ranges do not overlap, so the order holds. The draw also happens for k = 0,
                    // where it is multiplied away.
                    var at = Samples(0.004f + k * rng.Range(0.022f, 0.034f));
                    var f = rng.Range(2600f, 4800f);
                    // The strikes weaken in turn, with gains of 1.0, 0.8 and 0.6.
                    Noise(b, ref rng, at, Biquad.BandPass(f, 2.2f), 0.002f, 0.018f, 1.0f - 0.2f * k);
                    Partials(b, at, [f * 0.9f], [0.15f], [0.03f], 7f, 1f);
                }
                break;
            case "hitDagger":
                {
                    Thump(b, 0, 160f * r, 70f, 0.015f, 0.045f, 0.55f);
                    Noise(b, ref rng, 0, Biquad.BandPass(3200f * r, 1.5f), 0.0005f, 0.012f, 0.8f);
                    var f = rng.Range(1900f, 2500f);
                    // The ratios are not whole numbers, which makes the ring sound like struck
                    // metal instead of a musical note: f = 2000 gives 2000, 5520 and 10800 Hz. The
                    // three arrays hold one entry per partial, so a new partial needs an entry in
                    // each.
                    Partials(b, Samples(0.002f), [f, f * 2.76f, f * 5.4f], [0.55f, 0.3f, 0.15f], [0.09f, 0.05f, 0.03f], 5f, 0.8f);
                    break;
                }
            case "hitSword":
                {
                    Thump(b, 0, 150f * r, 55f, 0.02f, 0.08f, 0.85f);
                    Noise(b, ref rng, 0, Biquad.BandPass(2600f * r, 1.0f), 0.0005f, 0.02f, 0.7f);
                    var f = rng.Range(950f, 1350f);
                    // A lower base than the dagger's and a fourth partial make the blade sound
                    // longer and heavier. Even the top partial stays near 12 kHz at the highest f
                    // (1350 * 8.93).
                    Partials(b, Samples(0.003f), [f, f * 2.76f, f * 5.4f, f * 8.93f], [0.6f, 0.35f, 0.2f, 0.1f],
                        [0.16f, 0.1f, 0.06f, 0.035f], 3.5f, 0.9f);
                    Noise(b, ref rng, Samples(0.003f), Biquad.HighPass(6000f, 0.7f), 0.001f, 0.05f, 0.12f);
                    break;
                }
            case "hitAxe":
                {
                    Thump(b, 0, 120f * r, 40f, 0.03f, 0.14f, 1.1f);
                    Noise(b, ref rng, 0, Biquad.BandPass(420f * r, 0.9f), 0.001f, 0.06f, 1.0f);
                    // The lowest base of the metal hits; together with the deep thump and the 420
                    // Hz noise it puts weight ahead of ring.
                    var f = rng.Range(520f, 720f);
                    Partials(b, Samples(0.004f), [f, f * 2.32f, f * 4.25f, f * 6.63f], [0.5f, 0.35f, 0.2f, 0.12f],
                        [0.12f, 0.08f, 0.05f, 0.03f], 4f, 0.7f);
                    break;
                }
            // Reached only by "hitPolearm", because HitSeconds has already rejected unknown names.
            default: // polearm
                {
                    Thump(b, 0, 135f * r, 50f, 0.025f, 0.1f, 0.95f);
                    // The narrow band gives the noise a woody pitch. Its centre is drawn while the
                    // arguments are evaluated, so before any noise of the burst itself.
                    Noise(b, ref rng, 0, Biquad.BandPass(rng.Range(380f, 520f), 7f), 0.001f, 0.06f, 1.3f);
                    var f = rng.Range(1100f, 1500f);
                    Partials(b, Samples(0.003f), [f, f * 2.6f, f * 4.9f], [0.4f, 0.22f, 0.1f], [0.1f, 0.06f, 0.035f], 4f, 0.6f);
                    break;
                }
        }
        return Finish(b, 0.9f, 1.6f, 0.001f, 0.015f);
    }

    // ---- screams ----------------------------------------------------------------------

    // Formant centres of a few vowels (first three formants, an adult male voice).
    static readonly float[][] vowels =
    [
        [730f, 1090f, 2440f], // a
        [570f, 840f, 2410f],  // o
        [440f, 1020f, 2240f], // u as in "uh"
        [530f, 1840f, 2480f], // e
        [300f, 2200f, 3000f], // i
        [660f, 1720f, 2410f], // ae
    ];

    /// <summary>
    /// The variation's extra applies to every arm: "screamThug" gives 0.5, 0.54 and 0.58 s, and v =
    /// 3 is back at 0.5 s. The names must match SoundLibrary's constants, since this runs while the
    /// catalogue is built and a mismatch throws there.
    /// </summary>
    public static float ScreamSeconds(string kind, int v) => kind switch
    {
        "screamThug" => 0.5f,
        "screamBrute" => 0.65f,
        "screamBlinker" => 0.42f,
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "not a scream list"),
    } + 0.04f * (v % 3);

    /// <summary>A pained cry: a saw with vibrato and jitter through three formant band passes that glide between two vowels.</summary>
    public static float[] Scream(string kind, int v)
    {
        var rng = Rng(kind, v);
        var b = new float[Samples(ScreamSeconds(kind, v))];
        float fStart, fPeak, fEnd, scale, breath, growl;
        int va, vb;
        switch (kind)
        {
            // va and vb are rows of the vowels table, the start and the end of the glide; scale
            // moves all formants together, lower for a larger throat and higher for a smaller one.
            case "screamBrute":
                fStart = 95f; fPeak = 135f; fEnd = 70f; scale = 0.86f; breath = 0.08f; growl = 0.55f; va = 1; vb = 2; break;
            case "screamBlinker":
                fStart = 300f; fPeak = 420f; fEnd = 260f; scale = 1.18f; breath = 0.25f; growl = 0.1f; va = 4; vb = 5; break;
            default:
                fStart = 150f; fPeak = 215f; fEnd = 120f; scale = 1f; breath = 0.12f; growl = 0.25f; va = 0; vb = 2; break;
        }
        var k = rng.Range(0.9f, 1.12f);
        // Scaling all three pitches by the same factor keeps the contour's intervals while
        // changing the voice's height.
        fStart *= k; fPeak *= k; fEnd *= k;
        // Half of the variations glide the other way. Row 2 is never used as a starting vowel; row
        // 3 takes its place, so (0, 2) becomes (3, 0), while (4, 5) simply becomes (5, 4). The
        // right side is evaluated first, so no temporary is needed.
        if (rng.Chance(0.5f)) (va, vb) = (vb == 2 ? 3 : vb, va);
        var vibRate = rng.Range(5.5f, 7.5f);
        var vibDepth = rng.Range(0.015f, 0.03f);
        var src = new Osc(0);
        var sub = new Osc(0);
        var growlOsc = new Osc(0);
        var growlHz = rng.Range(28f, 42f);
        // Biquad is a value type, so the elements exist without being constructed. They must be
        // used by index, because a copy would lose the filter's running state.
        var formants = new Biquad[3];
        var gains = new[] { 1f, 0.65f, 0.3f };
        var qs = new[] { 6f, 9f, 14f };
        var jitter = 0f;
        var rise = rng.Range(0.08f, 0.16f);
        var low = new OnePole(4500f);
        var hp = Biquad.HighPass(90f, 0.7f);
        for (var i = 0; i < b.Length; i++)
        {
            var x = i / (float)b.Length;
            var t = i / (float)SampleRate;
            // Pitch climbs in a straight line to the peak, then falls along a curve that is
            // steepest at first. For 150, 215 and 120 Hz with rise 0.1, x = 0.05 gives 182.5 Hz
            // and x = 0.55 about 160 Hz.
            var f0 = x < rise ? fStart + (fPeak - fStart) * (x / rise) : fPeak + (fEnd - fPeak) * MathF.Pow((x - rise) / (1f - rise), 0.8f);
            // A new jitter value every 64 samples, held in between. The weights add up to 1, so
            // the smoothed value stays within the range of Noise.
            if ((i & 63) == 0) jitter = jitter * 0.7f + 0.3f * rng.Noise();
            // Vibrato fades in over the first quarter of the clip, so the attack keeps a steady
            // pitch.
            f0 *= 1f + vibDepth * MathF.Sin(2f * MathF.PI * vibRate * t) * MathF.Min(1f, x * 4f) + 0.01f * jitter;
            if ((i & 31) == 0)
            {
                // The glide is complete at x = 0.625; the end vowel is held from there on.
                var m = MathF.Min(1f, x * 1.6f);
                for (var j = 0; j < 3; j++)
                {
                    var fc = (vowels[va][j] + (vowels[vb][j] - vowels[va][j]) * m) * scale;
                    formants[j].SetBandPass(fc, qs[j]);
                }
            }
            var s = src.Saw(f0) + 0.3f * sub.Sine(f0 * 0.5f) * growl;
            // Pulses the voice at growlHz between full level and 1 - growl, so the brute drops to
            // 0.45 and the blinker only to 0.9.
            s *= 1f - growl * 0.5f * (1f + growlOsc.Sine(growlHz));
            // Breath is added after the growl, so it does not pulse, but before the formants, so
            // it takes on the vowel's colour.
            s += breath * rng.Noise();
            var y = 0f;
            for (var j = 0; j < 3; j++) y += gains[j] * formants[j].Process(s);
            // The last two times follow the clip's length, so longer variations stretch the
            // envelope instead of ending in silence.
            var env = Adsr(t, 0.025f, 0.08f, 0.8f, b.Length / (float)SampleRate * 0.45f, b.Length / (float)SampleRate * 0.5f);
            b[i] = hp.Process(low.LowPass(y)) * env;
        }
        return Finish(b, 0.72f, 1.5f, 0.002f, 0.02f);
    }

    // ---- stingers ---------------------------------------------------------------------

    public const float StartingSeconds = 1.8f, EndingSeconds = 2.4f, ShieldSeconds = 1.0f, LightningSeconds = 1.9f,
        SlowStartSeconds = 1.4f, SlowLoopSeconds = 4f, SlowEndSeconds = 1.1f, ButtonSeconds = 0.07f, ScrollSeconds = 0.04f,
        PackOpenSeconds = 2.3f, PackRevealSeconds = 0.4f;

    /// <summary>Detuned saws through a low pass whose cutoff follows <paramref name="cutoff"/>(t); used by chords of the stingers.</summary>
    static void SawChord(float[] b, int start, float[] freqs, Func<float, float> pitch, Func<float, float> cutoff, Func<float, float> env, float gain)
    {
        // Each note has its own oscillators and filter and is added to b from start to the
        // buffer's end. The delegates receive seconds counted from start, not from the beginning
        // of the clip.
        foreach (var f in freqs)
        {
            // Different starting phases keep the three saws from lining up on the first sample.
            var o = new[] { new Osc(0.0f), new Osc(0.33f), new Osc(0.71f) };
            var lp = new Biquad();
            for (var i = start; i < b.Length; i++)
            {
                var t = (i - start) / (float)SampleRate;
                // Counting from start rather than from 0 makes the first pass set the cutoff
                // whatever start is; with i alone the filter could run unset for up to 31 samples.
                if (((i - start) & 31) == 0) lp.SetLowPass(cutoff(t), 0.9f);
                var fr = f * pitch(t);
                // The outer saws sit 0.6% above and below the note (about 221.3 and 218.7 Hz
                // around 220), which gives a slow beating. Dividing by 3 keeps the sum within the
                // range of one saw.
                var s = (o[0].Saw(fr) + o[1].Saw(fr * 1.006f) + o[2].Saw(fr * 0.994f)) / 3f;
                b[i] += gain * env(t) * lp.Process(s);
            }
        }
    }

    /// <summary>Battle start: a drum boom, a blade drawn and a rising power chord.</summary>
    public static float[] Starting()
    {
        var rng = Rng("starting", 0);
        var b = new float[Samples(StartingSeconds)];
        Thump(b, 0, 110f, 42f, 0.04f, 0.35f, 1.0f);
        Noise(b, ref rng, 0, Biquad.LowPass(300f, 0.7f), 0.002f, 0.12f, 0.6f);
        // Root, fifth, octave and the fifth above, with no third, so the chord is neither major
        // nor minor. The cutoff opens from 300 to 3500 Hz over 0.6 s.
        SawChord(b, Samples(0.05f), [110f, 164.8f, 220f, 329.6f],
            t => 1f, t => 300f + 3200f * MathF.Min(1f, t / 0.6f), t => Adsr(t, 0.05f, 0.4f, 0.6f, 0.9f, 0.7f), 0.35f);
        // Shared by the ring and the hiss, so that both belong to the same drawn blade.
        var ringAt = Samples(0.12f);
        Partials(b, ringAt, [2637f, 3951f, 5274f], [0.3f, 0.2f, 0.1f], [0.5f, 0.3f, 0.2f], 2.5f, 0.35f);
        Noise(b, ref rng, ringAt, Biquad.HighPass(5000f, 0.7f), 0.03f, 0.15f, 0.15f);
        return Finish(b, 0.85f, 1.3f, 0.001f, 0.1f);
    }

    /// <summary>Run over: a low gong and a minor chord that sags and darkens.</summary>
    public static float[] Ending()
    {
        var rng = Rng("ending", 0);
        var b = new float[Samples(EndingSeconds)];
        Thump(b, 0, 80f, 38f, 0.06f, 0.5f, 0.9f);
        Partials(b, 0, [98f, 146.5f, 233f, 311f], [0.5f, 0.3f, 0.2f, 0.1f], [0.9f, 0.6f, 0.4f, 0.3f], 0.7f, 0.6f);
        Noise(b, ref rng, 0, Biquad.LowPass(500f, 0.7f), 0.003f, 0.2f, 0.4f);
        // The pitch sags by two semitones over 1.6 s, taking 220 Hz to about 196 Hz, and then
        // stays there. Meanwhile the cutoff falls from 2700 towards 300 Hz.
        SawChord(b, Samples(0.04f), [220f, 261.6f, 329.6f],
            t => MathF.Pow(2f, -2f / 12f * MathF.Min(1f, t / 1.6f)), t => 2400f * MathF.Exp(-t / 0.7f) + 300f,
            t => Adsr(t, 0.08f, 0.5f, 0.5f, 1.2f, 1.0f), 0.3f);
        return Finish(b, 0.85f, 1.2f, 0.001f, 0.15f);
    }

    /// <summary>Hat block: a bright bell ping with a short rising shimmer.</summary>
    public static float[] Shield()
    {
        var rng = Rng("shield", 0);
        var b = new float[Samples(ShieldSeconds)];
        Noise(b, ref rng, 0, Biquad.HighPass(4000f, 0.7f), 0.0005f, 0.004f, 0.5f);
        Partials(b, 0, [1568f, 3136f, 4328f, 8467f], [0.7f, 0.35f, 0.3f, 0.1f], [0.35f, 0.2f, 0.12f, 0.05f], 4f, 0.9f);
        var chirp = new Osc(0);
        var n = Samples(0.25f);
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)SampleRate;
            // The half sine starts and ends the chirp at zero, which avoids clicks. The chirp
            // takes 0.25 s after a 0.01 s offset, so ShieldSeconds must stay above 0.26 or the
            // index leaves the buffer.
            b[i + Samples(0.01f)] += 0.18f * MathF.Sin(MathF.PI * t / 0.25f) * chirp.Sine(2400f + 2200f * t / 0.25f);
        }
        return Finish(b, 0.8f, 1.1f, 0.001f, 0.05f);
    }

    /// <summary>Lightning: a crack, sparse electric crackles, a mains buzz and a rolling rumble.</summary>
    public static float[] Lightning()
    {
        var rng = Rng("lightning", 0);
        var b = new float[Samples(LightningSeconds)];
        Noise(b, ref rng, 0, Biquad.HighPass(800f, 0.7f), 0.0005f, 0.012f, 1.0f);
        Noise(b, ref rng, Samples(0.07f), Biquad.HighPass(1200f, 0.7f), 0.0005f, 0.02f, 0.7f);
        Thump(b, 0, 90f, 35f, 0.05f, 0.3f, 0.8f);
        var crackle = Biquad.HighPass(1800f, 0.9f);
        var ring = Biquad.BandPass(3500f, 3f);
        var buzz = new Osc(0);
        var buzz2 = new Osc(0.5f);
        var rumble1 = new OnePole(160f);
        var rumble2 = new OnePole(110f);
        var roll = 0f;
        var total = b.Length / (float)SampleRate;
        for (var i = 0; i < b.Length; i++)
        {
            var t = i / (float)SampleRate;
            // The chance of a crackle per sample, dropping from 0.0105 at the start to about
            // 0.0042 at 0.3 s, with a floor of 0.0005 for late stray crackles.
            var density = 0.01f * MathF.Exp(-t / 0.3f) + 0.0005f;
            var imp = rng.Chance(density) ? rng.Noise() * (0.5f + rng.Next()) : 0f;
            // The filters run on the zeros between impulses too, because their ringing after an
            // impulse is the crackle that is heard.
            var c = crackle.Process(imp) + 0.6f * ring.Process(imp);
            var flicker = rng.Chance(0.002f) ? 1f : 0f;
            // A leaky sum: each flicker adds 0.5, which fades to half in about 1400 samples, so
            // the rumble swells at irregular moments.
            roll = roll * 0.9995f + flicker * 0.5f;
            var bz = (buzz.Square(110f, 0.3f) * 0.5f + buzz2.Saw(55f) * 0.5f) * 0.12f * MathF.Exp(-t / 0.25f) * (0.6f + 0.4f * MathF.Sin(t * 90f));
            // Two low passes in series leave little of the noise, hence the factor of 6. The last
            // two envelope times add up to the clip's length.
            var rum = rumble2.LowPass(rumble1.LowPass(rng.Noise())) * 6f * Adsr(t, 0.06f, 0.3f, 0.7f, total - 0.5f, 0.5f) * (0.7f + roll);
            b[i] += c * 1.6f + bz + rum * 1.3f;
        }
        return Finish(b, 0.9f, 1.8f, 0.001f, 0.2f);
    }

    /// <summary>Slowed time begins: a falling whoosh and a chord that winds down like a stopping tape, landing on a boom.</summary>
    public static float[] SlowStart()
    {
        var rng = Rng("slowStart", 0);
        var b = new float[Samples(SlowStartSeconds)];
        var bp = new Biquad();
        for (var i = 0; i < b.Length; i++)
        {
            var t = i / (float)SampleRate;
            if ((i & 15) == 0) bp.SetBandPass(3000f * MathF.Exp(-t / 0.25f) + 200f, 1.4f);
            b[i] += 0.9f * bp.Process(rng.Noise()) * Adsr(t, 0.03f, 0.3f, 0.3f, 0.6f, 0.4f);
        }
        // The pitch factor falls from 1 towards 0.5, an octave down, and is about 0.57 when the
        // boom arrives at 0.35 s.
        SawChord(b, 0, [220f, 329.6f, 440f], t => 0.5f + 0.5f * MathF.Exp(-t / 0.18f),
            t => 3000f * MathF.Exp(-t / 0.3f) + 250f, t => Adsr(t, 0.01f, 0.4f, 0.5f, 0.7f, 0.5f), 0.3f);
        Thump(b, Samples(0.35f), 70f, 35f, 0.08f, 0.35f, 0.9f);
        return Finish(b, 0.8f, 1.2f, 0.001f, 0.1f);
    }

    /// <summary>
    /// The slowed-time drone. Every periodic part completes whole cycles in the loop's length,
    /// and a crossfade of the rendered overhang into the head joins the filtered noise, so the loop is seamless.
    /// </summary>
    public static float[] SlowLoop()
    {
        var rng = Rng("slowLoop", 0);
        var n = Samples(SlowLoopSeconds);
        var overlap = Samples(0.5f);
        // Renders half a second beyond the loop; that overhang is what the crossfade below blends
        // into the head.
        var y = new float[n + overlap];
        var loopHz = 1f / SlowLoopSeconds;
        // Each frequency must be a multiple of loopHz, 0.25 Hz, to finish whole cycles in 4 s:
        // 55.25 Hz makes 221 and 110.25 Hz makes 441. The pair 55 and 55.25 beats exactly once per
        // loop.
        float[] freqs = [55f, 55.25f, 82.5f, 110.25f, 165f];
        float[] gains = [0.5f, 0.4f, 0.25f, 0.2f, 0.08f];
        var oscs = new Osc[freqs.Length];
        var saw = new Osc(0);
        var lp = new Biquad();
        var wind = new Biquad();
        for (var i = 0; i < y.Length; i++)
        {
            var t = i / (float)SampleRate;
            var lfo = MathF.Sin(2f * MathF.PI * loopHz * t);
            // Two cycles per loop; the constant phase offset does not affect the join.
            var lfo2 = MathF.Sin(2f * MathF.PI * 2f * loopHz * t + 1f);
            var s = 0f;
            for (var k = 0; k < freqs.Length; k++) s += gains[k] * oscs[k].Sine(freqs[k]);
            if ((i & 31) == 0)
            {
                lp.SetLowPass(320f + 180f * lfo, 2.5f);
                wind.SetBandPass(420f + 160f * lfo2, 2f);
            }
            s += 0.35f * lp.Process(saw.Saw(55f));
            s += 0.3f * wind.Process(rng.Noise()) * (0.6f + 0.4f * lfo2);
            y[i] = s;
        }
        var b = new float[n];
        Array.Copy(y, b, n);
        for (var i = 0; i < overlap; i++)
        {
            var w = i / (float)overlap;
            // At i = 0 the result is y[n], the sample that directly follows b's last one, y[n -
            // 1], so the wrap is continuous. The sine and cosine weights have squares that add up
            // to 1, which keeps the noise's power even through the blend.
            b[i] = y[i] * MathF.Sin(0.5f * MathF.PI * w) + y[n + i] * MathF.Cos(0.5f * MathF.PI * w);
        }
        // These two steps replace the Finish call of the other renderers: any fade at the ends
        // would be heard as a dip on each pass of the loop. Normalize comes last so that clipping
        // cannot change the level it sets.
        SoftClip(b, 1.1f);
        Normalize(b, 0.7f);
        return b;
    }

    /// <summary>Slowed time ends: the tape winds back up with a rising whoosh.</summary>
    public static float[] SlowEnd()
    {
        var rng = Rng("slowEnd", 0);
        var b = new float[Samples(SlowEndSeconds)];
        var bp = new Biquad();
        var total = b.Length / (float)SampleRate;
        for (var i = 0; i < b.Length; i++)
        {
            var t = i / (float)SampleRate;
            var x = t / total;
            if ((i & 15) == 0) bp.SetBandPass(200f + 2800f * x * x, 1.4f);
            // The window is zero at the start and returns to zero at the end. The exponent moves
            // its peak forward to x of about 0.37, roughly 0.41 s in.
            b[i] += 0.9f * bp.Process(rng.Noise()) * MathF.Sin(MathF.PI * MathF.Pow(x, 0.7f));
        }
        SawChord(b, 0, [220f, 329.6f, 440f], t => 0.5f + 0.5f * MathF.Min(1f, t / 0.7f),
            t => 250f + 2500f * MathF.Min(1f, t / 0.8f), t => Adsr(t, 0.3f, 0.3f, 0.6f, 0.4f, 0.6f), 0.28f);
        // Placed at 0.7 s, the moment the chord's pitch is back at full height.
        Partials(b, Samples(0.7f), [1760f, 2640f], [0.3f, 0.15f], [0.12f, 0.08f], 3f, 0.4f);
        return Finish(b, 0.75f, 1.2f, 0.002f, 0.08f);
    }

    // ---- interface --------------------------------------------------------------------

    /// <summary>A soft, round click.</summary>
    public static float[] Button()
    {
        // With the variation fixed at 0, the click is identical each time. The seed text is
        // independent of SoundLibrary's list name, but changing it alters the noise.
        var rng = Rng("button", 0);
        var b = new float[Samples(ButtonSeconds)];
        Thump(b, 0, 1300f, 900f, 0.006f, 0.012f, 0.8f);
        Partials(b, 0, [2200f], [0.25f], [0.008f], 0f, 1f);
        Noise(b, ref rng, 0, Biquad.HighPass(3000f, 0.7f), 0.0003f, 0.002f, 0.3f);
        return Finish(b, 0.6f, 1.1f, 0.0008f, 0.01f);
    }

    /// <summary>A short dry tick.</summary>
    public static float[] Scroll()
    {
        var rng = Rng("scroll", 0);
        var b = new float[Samples(ScrollSeconds)];
        Noise(b, ref rng, 0, Biquad.BandPass(3500f, 3f), 0.0003f, 0.004f, 1f);
        Partials(b, 0, [2600f], [0.5f], [0.005f], 0f, 1f);
        return Finish(b, 0.45f, 1.1f, 0.0005f, 0.008f);
    }
    /// <summary>A pack opening: a second of rising, shaking hiss, then a boom and a bright chord that blooms.</summary>
    public static float[] PackOpen()
    {
        var rng = Rng("packOpen", 0);
        var b = new float[Samples(PackOpenSeconds)];
        var bp = Biquad.BandPass(400f, 1.2f);
        // Ends the hiss and starts all the later layers. The loop's formulas rely on t running
        // from 0 to 1, so another value here would also change the hiss's final loudness and
        // centre.
        var burst = Samples(1.0f);
        for (var i = 0; i < burst; i++)
        {
            var t = i / (float)Synth.SampleRate;
            if (i % 32 == 0) bp.SetBandPass(400f + 3600f * t * t, 1.2f);
            // The phase grows with t squared, so the shaking speeds up from 6 to 34 per second
            // (the slope of 6t + 14t² is 6 + 28t). The gain moves between 0.2 and 1.
            var shake = 0.6f + 0.4f * MathF.Sin(t * MathF.Tau * (6f + 14f * t));
            b[i] += 0.5f * t * t * shake * bp.Process(rng.Noise());
        }
        Thump(b, burst, 140f, 45f, 0.03f, 0.3f, 1.0f);
        Noise(b, ref rng, burst, Biquad.HighPass(2500f, 0.7f), 0.001f, 0.06f, 0.45f);
        SawChord(b, burst, [261.6f, 329.6f, 392f, 523.3f], t => 1f, t => 900f + 3000f * MathF.Min(1f, t / 0.3f),
            t => Adsr(t, 0.02f, 0.3f, 0.5f, 0.8f, 0.5f), 0.3f);
        Partials(b, burst, [1568f, 2093f, 3136f], [0.3f, 0.25f, 0.12f], [0.6f, 0.45f, 0.3f], 2f, 0.35f);
        return Finish(b, 0.8f, 1.2f, 0.002f, 0.1f);
    }

    /// <summary>A reward popping in: a short bright pluck over a soft tick.</summary>
    public static float[] PackReveal()
    {
        var rng = Rng("packReveal", 0);
        var b = new float[Samples(PackRevealSeconds)];
        Noise(b, ref rng, 0, Biquad.BandPass(5000f, 2f), 0.0005f, 0.006f, 0.4f);
        // A note with its fifth and octave: unlike the uneven ratios of the blades, these blend
        // into one clear pitch.
        Partials(b, 0, [1318.5f, 1975.5f, 2637f], [0.5f, 0.3f, 0.15f], [0.18f, 0.12f, 0.08f], 1.5f, 0.6f);
        return Finish(b, 0.55f, 1.1f, 0.0008f, 0.03f);
    }
}
