/*
 * Turns a music plan into a list of voices with start and end samples. The constructor prepares
 * the sample grid, two random streams and the ducking table, then runs Compose, which writes the
 * lead phrases first, next goes through the sections bar by bar, and adds a closing chord. The
 * instrument methods turn bars and beats into samples, clip to the piece's length and append a
 * voice; drum hits share cached buffers. Because choices are drawn from one stream in call order,
 * moving or adding a draw changes the music that follows.
 */
using static Dashblade.Scenery.Synth;

namespace Dashblade.Scenery;

/// <summary>
/// Writes one soundtrack piece from its plan (drums, bass, pads, arpeggio and a phrased lead)
/// as a score of voices in the order they were written. <see cref="MusicRenderer"/> plays the
/// score block by block; a sample is the sum of its voices in that order, so any block size
/// gives the same samples.
/// </summary>
internal sealed class MusicComposer
{
    readonly MusicPlan plan;
    /// <summary>Samples in the piece.</summary>
    internal readonly int length;
    /// <summary>The voices, in the order they were written.</summary>
    internal readonly List<MusicVoice> voices = new();
    /// <summary>
    /// Decides the notes, rhythms, optional drum hits and pad phases.
    /// </summary>
    SynthRng rng;
    /// <summary>
    /// Feeds only the drum noise. Being separate, it lets a drum sound change, or a hit come from
    /// the cache, without altering the notes.
    /// </summary>
    SynthRng noise;
    /// <summary>
    /// The plan's intensity. Thresholds on it, from 0.3 to 0.7, pick the calmer or more driving
    /// patterns throughout.
    /// </summary>
    readonly float x;
    readonly int spb; // samples per beat, rounded once so every bar starts on the same grid
    /// <summary>
    /// Gain for each sample position within one beat, read by Duck.
    /// </summary>
    readonly float[] duckTable;

    internal MusicComposer(MusicPlan plan)
    {
        this.plan = plan;
        length = plan.sampleCount;
        // Different masks on the same seed give two unrelated streams that are still repeatable
        // for the plan.
        rng = new SynthRng(plan.seed ^ 0x5EEDUL);
        noise = new SynthRng(plan.seed ^ 0xD7C1UL);
        x = plan.intensity;
        spb = Samples(plan.beatSeconds);
        duckTable = new float[spb];
        // The gain is 0.55 on the beat and recovers with a time constant of 90 ms: about 0.83
        // after 0.09 s.
        for (var i = 0; i < spb; i++) duckTable[i] = 1f - 0.45f * MathF.Exp(-i / (float)SampleRate / 0.09f);
        // Must stay last, since composing reads the length, streams, grid and intensity set above.
        Compose();
    }

    internal MusicPlan musicPlan => plan;
    internal float intensity => x;

    /// <summary>The whole piece at once, as the player hears it (tools and checks).</summary>
    public static float[] Render(int track) => MusicRenderer.RenderAll(track);

    /// <summary>
    /// With 22050 samples per beat, bar 2 and beat 1.5 give 2 * 4 * 22050 + 33075 = 209475. Bars
    /// are whole multiples of spb, so rounding does not build up over the piece.
    /// </summary>
    int At(int bar, float beat) => bar * 4 * spb + (int)MathF.Round(beat * spb);
    int Len(float beats) => (int)MathF.Round(beats * spb);

    void Compose()
    {
        // Both phrases are written before the loop, so sections with the same role share one
        // melody, and the draws for it come ahead of all others.
        var phraseB = Phrase(0);
        var phraseB2 = Answer(phraseB);
        for (var s = 0; s < plan.sections.Length; s++)
        {
            var role = plan.sections[s];
            // A section is eight bars long, the same length as a phrase, so k also serves as the
            // bar within the phrase.
            for (var k = 0; k < 8; k++)
            {
                var bar = s * 8 + k;
                // True only for the final bar of the final section, where Drums leaves out the
                // fill because the ending follows.
                var last = s == plan.sections.Length - 1 && k == 7;
                Pads(bar, role);
                // The calmest pieces open without bass.
                if (role != MusicPlan.Role.Intro || x > 0.3f) Bass(bar, role);
                if (UsesArp(role)) Arpeggio(bar);
                Drums(bar, role, k, last);
                // A break stays without lead for four bars, then plays the first half of the
                // phrase more softly.
                if (role is MusicPlan.Role.B or MusicPlan.Role.Outro) Lead(phraseB, bar, k, role == MusicPlan.Role.Outro ? 0.8f : 1f);
                else if (role == MusicPlan.Role.B2) Lead(phraseB2, bar, k, 1f);
                else if (role == MusicPlan.Role.Break && k >= 4) Lead(phraseB, bar, k - 4, 0.7f);
            }
        }
        Ending(plan.bars);
    }

    /// <summary>
    /// Calm pieces use the arpeggio widely; driving ones keep it for the break and the second B
    /// section.
    /// </summary>
    bool UsesArp(MusicPlan.Role role) => x < 0.7f
        ? role is MusicPlan.Role.Intro or MusicPlan.Role.A or MusicPlan.Role.B or MusicPlan.Role.Break
        : role is MusicPlan.Role.B2 or MusicPlan.Role.Break;

    // ---- harmony ------------------------------------------------------------------------

    int TonicMidi(int octaveBase) => octaveBase + plan.tonic;

    int[] ChordTones(int degree, int count)
    {
        var r = new int[count];
        // Stacks every second scale step: degree 0 with a count of 4 uses degrees 0, 2, 4 and 6.
        for (var k = 0; k < count; k++) r[k] = plan.DegreeToSemitones(degree + 2 * k);
        return r;
    }

    void Pads(int bar, MusicPlan.Role role)
    {
        // A pad starts only in the bar where a chord begins and is held for all of that chord's
        // bars.
        if (bar % plan.barsPerChord != 0) return;
        var deg = plan.ChordDegree(bar);
        // Calmer pieces add a fourth chord tone for a softer colour.
        var tones = ChordTones(deg, x < 0.5f ? 4 : 3);
        var baseMidi = TonicMidi(48);
        var beats = 4f * plan.barsPerChord;
        var vel = role == MusicPlan.Role.Break ? 0.85f : role == MusicPlan.Role.Intro ? 0.7f : 0.6f;
        if (x >= 0.7f && role is not (MusicPlan.Role.Intro or MusicPlan.Role.Break))
        {
            // Driving pieces: rhythmic stabs instead of a held chord.
            for (var b = 0; b < 4; b++)
            {
                // Half-beats, 0.5 to 3.5, place the stabs between the main beats.
                var beat = b + 0.5f;
                foreach (var t in tones) Pad(At(bar, beat), Len(0.35f), baseMidi + t, vel * 0.55f, 0.01f, 0.12f, 2600f, 0.15f);
            }
            return;
        }
        foreach (var t in tones)
            Pad(At(bar, 0), Len(beats), baseMidi + t, vel * 0.45f, x < 0.3f ? 0.45f : 0.12f, 0.9f, 700f + 1400f * x, 0.35f);
    }

    void Pad(int start, int length, int midi, float vel, float attack, float release, float cutoff, float sendAmt)
    {
        var f = MidiToHz(midi);
        // The phases are drawn even if the voice is later dropped for being empty, so clipping
        // does not disturb later choices. Random phases keep stacked notes from starting aligned.
        var o1 = new Osc(rng.Next());
        var o2 = new Osc(rng.Next());
        var o3 = new Osc(rng.Next());
        var lp = Biquad.LowPass(cutoff, 0.8f);
        var gate = length / (float)SampleRate;
        // Here this.length is the piece and length the note. The release tail is added after the
        // note and cut at the end of the piece.
        var end = Math.Min(this.length, start + length + Samples(release));
        Add(new PadVoice(this, start, end, f, o1, o2, o3, lp, gate, vel, attack, release, sendAmt, x < 0.3f));
    }

    void Add(MusicVoice v)
    {
        // Drops voices that clipping has left with no samples, such as notes starting at or after
        // the end.
        if (v.end > v.start) voices.Add(v);
    }

    // ---- bass ---------------------------------------------------------------------------

    void Bass(int bar, MusicPlan.Role role)
    {
        // Folds the chord root into one octave above the low tonic; the next line moves roots more
        // than 7 semitones up down an octave, so 9 becomes -3 and the line stays low.
        var root = TonicMidi(36) + plan.DegreeToSemitones(plan.ChordDegree(bar)) % 12;
        if (root > TonicMidi(36) + 7) root -= 12;
        var fifth = root + 7;
        if (x < 0.3f)
        {
            // One long note per chord, ending a quarter beat early so that the next one is heard
            // as a new note.
            if (bar % plan.barsPerChord == 0) BassNote(At(bar, 0), Len(4f * plan.barsPerChord - 0.25f), root, 0.8f);
            return;
        }
        if (x < 0.6f)
        {
            // Root on the beat, a pickup toward the fifth.
            float[] beats = [0f, 1.5f, 2f, 3f, 3.5f];
            // The entries pair up with beats by index, so both arrays must keep the same length.
            int[] notes = [root, root, root, fifth, root + 12];
            for (var k = 0; k < beats.Length; k++)
                BassNote(At(bar, beats[k]), Len(k == 0 || k == 2 ? 0.9f : 0.45f), notes[k], k == 0 ? 0.9f : 0.7f);
            return;
        }
        // Eighth-note drive with octave jumps.
        for (var e = 0; e < 8; e++)
        {
            // The eighths 3 and 7 jump an octave and 6 takes the fifth, giving root, root, root,
            // octave, root, root, fifth, octave.
            var n = e % 4 == 3 ? root + 12 : e == 6 ? fifth : root;
            BassNote(At(bar, e * 0.5f), Len(0.42f), n, e % 2 == 0 ? 0.95f : 0.7f);
        }
        // A short high note just before the barline leads out of the odd-numbered bars of a break.
        if (role == MusicPlan.Role.Break && bar % 2 == 1) BassNote(At(bar, 3.75f), Len(0.2f), fifth + 12, 0.5f);
    }

    void BassNote(int start, int length, int midi, float vel)
    {
        var f = MidiToHz(midi);
        var gate = length / (float)SampleRate;
        // Leaves 80 ms after the gate for the note to fade out.
        var end = Math.Min(this.length, start + length + Samples(0.08f));
        Add(new BassVoice(this, start, end, f, gate, vel));
    }

    // ---- arpeggio -----------------------------------------------------------------------

    void Arpeggio(int bar)
    {
        var tones = ChordTones(plan.ChordDegree(bar), 4);
        var baseMidi = TonicMidi(60);
        // Drops an octave for high tonics: a tonic of 7 gives 67 and becomes 55, so all keys sit
        // in a similar register.
        if (baseMidi > 66) baseMidi -= 12;
        var step = x < 0.3f ? 1f : 0.5f;
        int[] order = [0, 1, 2, 3, 2, 1, 0, 2];
        // A step of 1 plays only the first four entries of order, a rising chord; 0.5 plays all
        // eight, up and back.
        var n = (int)(4f / step);
        for (var k = 0; k < n; k++)
        {
            var t = tones[order[k % order.Length]];
            Pluck(At(bar, k * step), baseMidi + t, k == 0 ? 0.32f : 0.24f);
        }
    }

    void Pluck(int start, int midi, float vel)
    {
        var f = MidiToHz(midi);
        // The length is fixed at 0.6 s whatever the step, so neighbouring plucks may overlap.
        var end = Math.Min(length, start + Samples(0.6f));
        Add(new PluckVoice(start, end, f, vel));
    }

    // ---- lead ---------------------------------------------------------------------------

    readonly record struct Note(float beat, float length, int degree);

    /// <summary>
    /// Fills the given number of beats with note lengths drawn from a pool. Values listed twice are
    /// twice as likely.
    /// </summary>
    List<float> Rhythm(float beats, bool cadence)
    {
        float[] pool = x < 0.3f ? [1f, 2f, 1f, 1.5f, 0.5f] : x < 0.7f ? [0.5f, 1f, 0.5f, 1.5f, 2f] : [0.5f, 0.25f, 0.5f, 0.75f, 1f];
        var r = new List<float>();
        var sum = 0f;
        // The small tolerance stops the loop when rounding leaves the sum just short of the
        // target.
        while (sum < beats - 0.01f)
        {
            var left = beats - sum;
            // In a cadence the last two beats or less become one long note, with no draw.
            // Otherwise a length that is too long is cut: at 7.25 of 8 beats, 1.5 becomes 0.75.
            var d = cadence && left <= 2.01f ? left : pool[rng.Int(pool.Length)];
            if (d > left) d = left;
            r.Add(d);
            sum += d;
        }
        return r;
    }

    /// <summary>
    /// Gives each length in the rhythm a scale degree by a random walk from startDegree. Expects a
    /// rhythm that is not empty where callers read the last note.
    /// </summary>
    List<Note> Walk(List<float> rhythm, float startBeat, int startDegree, bool endOnTonic)
    {
        var notes = new List<Note>();
        var deg = startDegree;
        var beat = startBeat;
        for (var k = 0; k < rhythm.Count; k++)
        {
            var d = rhythm[k];
            var bar = (int)(beat / 4f);
            var inBar = beat % 4f;
            // Single steps appear twice, so small moves are likelier than leaps.
            int[] steps = [-2, -1, -1, 1, 1, 2, 0, 3, -3];
            deg += steps[rng.Int(steps.Length)];
            // Beats 0 and 2 of a bar count as strong; there the degree is replaced by the result
            // of NearestChordTone.
            if (MathF.Abs(inBar - MathF.Round(inBar)) < 0.01f && (int)MathF.Round(inBar) % 2 == 0) deg = NearestChordTone(deg, bar);
            // Nudges the walk back toward the range 0 to 11, once per note: -1 becomes 1 and 12
            // becomes 9, while -3 only reaches -1.
            if (deg < 0) deg += 2;
            if (deg > 11) deg -= 3;
            // Ends on degree 0 or its octave 7, the octave from degree 4 up, to keep the last move
            // short.
            if (endOnTonic && k == rhythm.Count - 1) deg = deg >= 4 ? 7 : 0;
            // The first and last notes are never rests, so callers can rely on a note at both
            // ends. A rest still advances beat, so the timing holds.
            var rest = k > 0 && k < rhythm.Count - 1 && rng.Chance(0.12f);
            if (!rest) notes.Add(new Note(beat, d, deg));
            beat += d;
        }
        return notes;
    }

    int NearestChordTone(int degree, int bar)
    {
        var root = plan.ChordDegree(bar);
        var best = degree;
        var bestDist = int.MaxValue;
        for (var c = root - 7; c <= root + 14; c += 2)
        {
            if (((c - root) % 7 + 7) % 7 > 4) continue; // root, third and fifth only
            var dist = Math.Abs(c - degree);
            // Candidates rise and only a strictly smaller distance wins, so a tie goes to the
            // lower degree.
            if (dist < bestDist) { bestDist = dist; best = c; }
        }
        return best;
    }

    /// <summary>An eight-bar phrase: motif, motif moved to the next chords, motif again, cadence to the tonic.</summary>
    List<Note> Phrase(int variant)
    {
        var motifRhythm = Rhythm(8f, false);
        var motif = Walk(motifRhythm, 0f, 4 + variant, false);
        // How far the harmony has moved by bar 2, where the second statement of the motif begins.
        var shift = plan.ChordDegree(2) - plan.ChordDegree(0);
        var notes = new List<Note>(motif);
        // Beats 8 to 16: the motif moved by shift, with bar openings adjusted again to the new
        // chord and the result held within 0 to 11.
        foreach (var n in motif) notes.Add(new Note(n.beat + 8f, n.length, Math.Clamp(NearestIfStrong(n.degree + shift, n.beat + 8f), 0, 11)));
        foreach (var n in motif) notes.Add(n with { beat = n.beat + 16f });
        // Beats 24 to 32, starting from the motif's last degree, so the closing line continues
        // from where the repeat ended.
        var cadence = Walk(Rhythm(8f, true), 24f, motif[^1].degree, true);
        notes.AddRange(cadence);
        return notes;
    }

    int NearestIfStrong(int degree, float beat)
    {
        var inBar = beat % 4f;
        // Stricter than in Walk: only a note on the first beat of a bar is adjusted, so most of
        // the moved motif keeps its shape.
        return MathF.Abs(inBar) < 0.01f ? NearestChordTone(degree, (int)(beat / 4f)) : degree;
    }

    /// <summary>The answer: the same opening half, a new second half.</summary>
    List<Note> Answer(List<Note> phrase)
    {
        // ToList makes a new list, so the first phrase is not changed by the notes added here.
        var notes = phrase.Where(n => n.beat < 16f).ToList();
        // Starts two degrees above the last kept note, to open the second half higher.
        var second = Walk(Rhythm(8f, false), 16f, notes.Count > 0 ? notes[^1].degree + 2 : 4, false);
        notes.AddRange(second);
        notes.AddRange(Walk(Rhythm(8f, true), 24f, second.Count > 0 ? second[^1].degree : 4, true));
        return notes;
    }

    void Lead(List<Note> phrase, int bar, int barInPhrase, float vel)
    {
        var baseMidi = TonicMidi(60);
        if (baseMidi > 66) baseMidi -= 12;
        var from = barInPhrase * 4f;
        foreach (var n in phrase)
        {
            // Picks the notes that start in this bar: bar 2 takes beats 8 up to 12. The tolerance
            // keeps a note from being lost or played twice at a barline; a note may ring on past
            // the bar.
            if (n.beat < from - 0.001f || n.beat >= from + 4f - 0.001f) continue;
            // Sounds for 92 percent of its written length, leaving a small gap before the next
            // note.
            LeadNote(At(bar, n.beat - from), Len(n.length * 0.92f), baseMidi + plan.DegreeToSemitones(n.degree), vel * 0.42f);
        }
    }

    void LeadNote(int start, int length, int midi, float vel)
    {
        var f = MidiToHz(midi);
        // The filter opens with intensity, so the lead is brighter in the livelier pieces.
        var lp = Biquad.LowPass(x < 0.3f ? 2200f : x < 0.7f ? 2600f : 3600f, 0.9f);
        var gate = length / (float)SampleRate;
        var end = Math.Min(this.length, start + length + Samples(0.18f));
        Add(new LeadVoice(start, end, f, lp, gate, vel, x));
    }

    // ---- drums --------------------------------------------------------------------------

    bool HasKick(MusicPlan.Role role) => role != MusicPlan.Role.Break && (x >= 0.3f || role != MusicPlan.Role.Intro);

    /// <summary>Pads and bass dip after each kick of the driving pieces.</summary>
    internal float Duck(int i)
    {
        // No ducking in pieces below 0.6, nor from the closing bar on, where the chord should ring
        // out evenly.
        if (x < 0.6f || i >= plan.bars * 4 * spb) return 1f;
        var bar = i / (4 * spb);
        var s = bar / 8;
        // Sections without a kick have nothing to make room for.
        if (s >= plan.sections.Length || !HasKick(plan.sections[s])) return 1f;
        // A beat is exactly spb samples, so the remainder is the position since the last beat.
        return duckTable[i % spb];
    }

    void Drums(int bar, MusicPlan.Role role, int barInSection, bool lastBar)
    {
        // A fill leads from the last bar of a section into the next one, but not into the ending.
        var fill = barInSection == 7 && x >= 0.5f && !lastBar;
        if (x < 0.3f)
        {
            // Menu pieces: a soft shaker, a gentle kick and a rim from the second piece on.
            if (role == MusicPlan.Role.Intro) return;
            for (var e = 0; e < 8; e++) Shaker(At(bar, e * 0.5f), e % 2 == 0 ? 0.08f : 0.12f);
            if (plan.track >= 1) Kick(At(bar, 0), 0.45f, 0.16f);
            if (plan.track >= 2) { Kick(At(bar, 2.5f), 0.3f, 0.14f); Rim(At(bar, 2f), 0.22f); }
            return;
        }
        if (barInSection == 0 && x >= 0.5f && role != MusicPlan.Role.Intro) Crash(At(bar, 0), 0.3f);
        var hatStep = x >= 0.7f ? 0.25f : 0.5f;
        // Sixteen hits a bar for a step of 0.25, eight for 0.5.
        for (var h = 0; h * hatStep < 4f; h++)
        {
            var beat = h * hatStep;
            var offBeat = MathF.Abs(beat % 1f - 0.5f) < 0.01f;
            // On the quarter-beat grid, h = 2, 6, 10 and 14 are the half-beats that may become
            // open hats, with a chance of 0.3.
            var open = offBeat && x >= 0.5f && h % 4 == 2 && rng.Chance(0.3f);
            Hat(At(bar, beat), open ? 0.14f : beat % 1f == 0 ? 0.16f : 0.11f, open ? 0.12f : 0.03f);
        }
        // In these intros the hats play alone; the later return lets livelier intros have a kick
        // but no snare.
        if (role == MusicPlan.Role.Intro && x < 0.5f) return;
        if (HasKick(role))
        {
            // Driving pieces kick on all four beats; the others on 0 and 2, with an extra hit at
            // 2.5 half of the time.
            if (x >= 0.7f) for (var b = 0; b < 4; b++) Kick(At(bar, b), 0.95f, 0.16f);
            else
            {
                Kick(At(bar, 0), 0.9f, 0.17f);
                Kick(At(bar, 2f), 0.8f, 0.17f);
                if (rng.Chance(0.5f)) Kick(At(bar, 2.5f), 0.6f, 0.15f);
            }
        }
        if (role == MusicPlan.Role.Intro) return;
        if (fill)
        {
            Snare(At(bar, 1f), 0.6f);
            // Eight quarter-beat hits over the last two beats, rising from 0.3 to 0.79, replace
            // the usual snares.
            for (var k = 0; k < 8; k++) Snare(At(bar, 2f + k * 0.25f), 0.3f + 0.07f * k);
            return;
        }
        Snare(At(bar, 1f), 0.7f);
        Snare(At(bar, 3f), 0.75f);
        if (x >= 0.7f && rng.Chance(0.4f)) Snare(At(bar, 3.75f), 0.22f);
    }

    // Drum hits are rendered once per kind and setting (four noise variants each) and reused.
    readonly Dictionary<(string kind, float p, int variant), float[]> drumCache = new();
    /// <summary>
    /// Shared by all drums with several variants and advanced on each of their hits, so consecutive
    /// hits rotate through different noise.
    /// </summary>
    int drumCounter;

    float[] DrumHit(string kind, float p, Func<float[]> render, int variants = 4)
    {
        // Whatever changes the rendered sound must be in the key, as render runs only on a miss.
        // Velocity is applied later as a gain for that reason, and the returned array is shared,
        // so it must not be modified.
        var key = (kind, p, variants > 1 ? drumCounter++ % variants : 0);
        if (!drumCache.TryGetValue(key, out var seg)) drumCache[key] = seg = render();
        return seg;
    }

    void Kick(int at, float vel, float decay)
    {
        var seg = DrumHit("kick", decay, () =>
        {
            // Shorter than the seven decay times Thump would fill, so its tail is cut at the
            // buffer's end and the fade hides the cut.
            var b = new float[Samples(decay * 5f)];
            Thump(b, 0, 150f, 46f, 0.03f, decay, 1f);
            // A 2 ms burst of high noise gives the kick its click.
            Noise(b, ref noise, 0, Biquad.HighPass(3000f, 0.7f), 0.0003f, 0.002f, 0.25f);
            Fade(b, 0f, 0.02f);
            return b;
        }, 1);
        Add(seg, at, vel * 0.9f, 0f);
    }

    void Snare(int at, float vel)
    {
        var seg = DrumHit("snare", 0, () =>
        {
            var b = new float[Samples(0.35f)];
            // A short tone for the drum's body, under the longer noise of the snare wires.
            Thump(b, 0, 230f, 180f, 0.02f, 0.05f, 0.5f);
            Noise(b, ref noise, 0, Biquad.BandPass(3500f, 0.6f), 0.0005f, 0.07f, 1.0f);
            Fade(b, 0f, 0.02f);
            return b;
        });
        Add(seg, at, vel * 0.45f, 0.2f);
    }

    void Rim(int at, float vel)
    {
        var seg = DrumHit("rim", 0, () =>
        {
            var b = new float[Samples(0.1f)];
            // Detune is 0, so the two tones ring without beating.
            Partials(b, 0, [820f, 1640f], [0.6f, 0.3f], [0.012f, 0.008f], 0f, 1f);
            Noise(b, ref noise, 0, Biquad.BandPass(2000f, 2f), 0.0003f, 0.008f, 0.6f);
            return b;
        }, 1);
        Add(seg, at, vel * 0.5f, 0.3f);
    }

    void Hat(int at, float vel, float decay)
    {
        // The decay is part of the key, so closed hats (0.03) and open ones (0.12) keep separate
        // buffers.
        var seg = DrumHit("hat", decay, () =>
        {
            var b = new float[Samples(decay * 6f)];
            Noise(b, ref noise, 0, Biquad.HighPass(7500f, 0.8f), 0.0005f, decay, 1f);
            Fade(b, 0f, 0.005f);
            return b;
        });
        Add(seg, at, vel * 0.5f, 0.05f);
    }

    void Shaker(int at, float vel)
    {
        var seg = DrumHit("shaker", 0, () =>
        {
            var b = new float[Samples(0.1f)];
            // The 12 ms attack is far slower than the other drums' and gives a soft swish instead
            // of a hit.
            Noise(b, ref noise, 0, Biquad.BandPass(6500f, 1.2f), 0.012f, 0.025f, 1f);
            Fade(b, 0f, 0.01f);
            return b;
        });
        Add(seg, at, vel, 0.2f);
    }

    void Crash(int at, float vel)
    {
        var seg = DrumHit("crash", 0, () =>
        {
            var b = new float[Samples(1.6f)];
            Noise(b, ref noise, 0, Biquad.HighPass(4500f, 0.7f), 0.001f, 0.35f, 1f);
            // High partials with a detune of 9 beat at 9, 18 and 27 Hz, a metallic shimmer within
            // the noise.
            Partials(b, 0, [3170f, 4730f, 6120f], [0.2f, 0.15f, 0.1f], [0.3f, 0.25f, 0.2f], 9f, 1f);
            Fade(b, 0f, 0.1f);
            return b;
        }, 2);
        Add(seg, at, vel * 0.4f, 0.3f);
    }

    /// <summary>
    /// Limits the sample count so that a hit near the end does not run past the piece.
    /// </summary>
    void Add(float[] seg, int at, float gain, float sendAmt) => Add(new HitVoice(seg, at, Math.Min(seg.Length, length - at), gain, sendAmt));

    /// <summary>The closing bar: the tonic chord rings out, with a last kick and crash in the livelier pieces.</summary>
    void Ending(int bar)
    {
        var tones = ChordTones(0, 3);
        var baseMidi = TonicMidi(48);
        // Uses degree 0 whatever the plan's last chord was, so the piece closes on its tonic.
        foreach (var t in tones) Pad(At(bar, 0), Len(2.5f), baseMidi + t, 0.3f, 0.02f, 1.2f, 900f + 800f * x, 0.5f);
        BassNote(At(bar, 0), Len(2f), TonicMidi(36), 0.8f);
        if (x >= 0.3f) { Kick(At(bar, 0), 0.9f, 0.25f); Crash(At(bar, 0), 0.35f); }
    }
}
