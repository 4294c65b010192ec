/*
 * Tests the synthesised sound library: its completeness, the level and length of its clips,
 * repeatable rendering, its use by AudioManager and its WAV export. A class fixture fills the
 * static SoundLibrary once, and the tests then read the shared clips by list name and index. The
 * export tests write to temporary paths and remove them afterwards, and the sound player test
 * clears the static AudioManager instance before and after its work.
 */
using Dashblade.Engine;
using Dashblade.Scenery;

namespace Dashblade.Game.Tests.Scenery;

/// <summary>Synthesises the whole library once (on the background workers and this thread) for every test of the class.</summary>
public sealed class RenderedLibrary
{
    public RenderedLibrary()
    {
        // The switch is set before synthesis starts. RenderAllNow comes last so that the
        // constructor hands the tests a finished library, which they read without waiting.
        SoundLibrary.synthesisEnabled = true;
        SoundLibrary.StartSynthesis();
        SoundLibrary.RenderAllNow();
    }
}

public class SoundLibraryTests : IClassFixture<RenderedLibrary>
{
    /// <summary>
    /// The fixture matters only for its effect on the static library, so the instance xUnit passes
    /// in is not kept.
    /// </summary>
    public SoundLibraryTests(RenderedLibrary _) { }

    /// <summary>
    /// xUnit may call this while discovering tests, before the fixture exists, so it reads only the
    /// entry table and touches no samples.
    /// </summary>
    public static TheoryData<string, int> AllClips()
    {
        var d = new TheoryData<string, int>();
        foreach (var e in SoundLibrary.entries) d.Add(e.list, e.index);
        return d;
    }

    // Seconds each kind of clip is meant to last, inclusive.
    static (float min, float max) IntendedSeconds(string list) => list switch
    {
        SoundLibrary.Swing => (0.2f, 0.4f),
        SoundLibrary.HitUnarmed or SoundLibrary.HitClaw or SoundLibrary.HitDagger => (0.2f, 0.45f),
        SoundLibrary.HitSword or SoundLibrary.HitAxe or SoundLibrary.HitPolearm => (0.4f, 0.7f),
        SoundLibrary.ScreamThug or SoundLibrary.ScreamBrute or SoundLibrary.ScreamBlinker => (0.35f, 0.8f),
        SoundLibrary.Button or SoundLibrary.Scroll => (0.02f, 0.1f),
        SoundLibrary.PackReveal => (0.2f, 0.5f),
        SoundLibrary.SlowLoop => (4f, 4f),
        SoundLibrary.Music => (60f, 120f),
        _ => (0.8f, 2.5f), // stingers
    };

    /// <summary>
    /// Turns a missing clip into a failure that names it, where a null would only surface later as
    /// a null reference.
    /// </summary>
    static AudioClip ClipOf(string list, int index) => SoundLibrary.Clip(list, index) ?? throw new Xunit.Sdk.XunitException($"{list}_{index} missing");

    [Fact]
    public void Every_list_the_sound_player_uses_is_complete()
    {
        Assert.True(SoundLibrary.isComplete);
        Assert.Equal(SoundLibrary.totalCount, SoundLibrary.readyCount);
        // The track tests below index music from 0 to 8 and rely on this count.
        Assert.Equal(9, SoundLibrary.Count(SoundLibrary.Music));
        foreach (var list in SoundLibrary.listNames)
        {
            Assert.True(SoundLibrary.Count(list) >= 1, list);
            Assert.Equal(SoundLibrary.Count(list), SoundLibrary.Clips(list).Count);
        }
        Assert.True(SoundLibrary.Count(SoundLibrary.Swing) >= 3);
        // The export test looks for hitSword_2.wav, which needs this third variation.
        Assert.True(SoundLibrary.Count(SoundLibrary.HitSword) >= 3);
    }

    [Theory]
    [MemberData(nameof(AllClips))]
    public void Each_clip_has_its_length_stays_in_range_is_audible_and_starts_and_ends_quietly(string list, int index)
    {
        var clip = ClipOf(list, index);
        var s = clip.GetSamples();
        Assert.Equal(44100, clip.frequency);
        Assert.Equal($"{list}_{index}", clip.name);
        var (min, max) = IntendedSeconds(list);
        // The extra millisecond absorbs rounding to whole samples. It also gives the slow loop,
        // whose minimum and maximum are both 4 seconds, a range of 3.999 to 4.001.
        Assert.InRange(clip.length, min - 1e-3f, max + 1e-3f);
        // The length declared in the entry must match what was rendered. Single also fails if a
        // list and index pair occurs twice in the table.
        Assert.Equal(SoundLibrary.entries.Single(e => e.list == list && e.index == index).sampleCount, s.Length);

        // Summed in double because a track of 60 seconds already has 2,646,000 samples, where a
        // float sum would lose small terms.
        double sum = 0;
        foreach (var v in s)
        {
            Assert.False(float.IsNaN(v) || float.IsInfinity(v));
            Assert.InRange(v, -1f, 1f);
            sum += v * (double)v;
        }
        // An RMS of 0.03 is about 30 dB below full scale, so a silent or nearly silent clip fails.
        Assert.True(Math.Sqrt(sum / s.Length) > 0.03, $"RMS {Math.Sqrt(sum / s.Length):F4}");

        if (list == SoundLibrary.SlowLoop) return; // a loop ends where it starts instead (below)
        // From silence, ramped over about a millisecond; back to silence by the last millisecond.
        Assert.True(MathF.Abs(s[0]) < 1e-4f, $"first sample {s[0]}");
        Assert.True(s.Take(4).Max(MathF.Abs) < 0.05f, $"starts with a click: {s.Take(4).Max(MathF.Abs)}");
        Assert.True(s.TakeLast(44).Max(MathF.Abs) < 0.02f, $"ends with a click: {s.TakeLast(44).Max(MathF.Abs)}");
    }

    [Fact]
    public void The_slowed_time_loop_joins_seamlessly()
    {
        var s = ClipOf(SoundLibrary.SlowLoop, 0).GetSamples();
        // Across the seam the signal moves no more than it does between neighbours elsewhere.
        var maxStep = 0f;
        // The largest step inside the loop is the yardstick for the seam. If neighbours differ by
        // at most 0.02, the jump from the last sample back to the first may be 0.03.
        for (var i = 1; i < s.Length; i++) maxStep = MathF.Max(maxStep, MathF.Abs(s[i] - s[i - 1]));
        Assert.True(MathF.Abs(s[0] - s[^1]) <= maxStep * 1.5f, $"seam {MathF.Abs(s[0] - s[^1])}, largest step {maxStep}");
        // And the wave keeps its shape: the samples around the seam follow the slope on both sides.
        var slopeIn = s[1] - s[0];
        var slopeOut = s[^1] - s[^2];
        // A matching level is not enough, since a wave that arrives rising and leaves falling
        // would still have a corner. The two slopes may differ by no more than the largest step.
        Assert.True(MathF.Abs(slopeIn - slopeOut) <= maxStep, "bend at the seam");
    }

    [Fact]
    public void The_nine_tracks_are_different_pieces()
    {
        var tracks = Enumerable.Range(0, 9).Select(i => ClipOf(SoundLibrary.Music, i).GetSamples()).ToArray();
        // The first 20 seconds, 882,000 samples, are compared. The length test requires at least
        // 60 seconds of music, so the index stays inside both tracks.
        var n = 44100 * 20;
        for (var a = 0; a < 9; a++)
            for (var b = a + 1; b < 9; b++)
            {
                double ab = 0, aa = 0, bb = 0;
                for (var i = 0; i < n; i++)
                {
                    ab += tracks[a][i] * (double)tracks[b][i];
                    aa += tracks[a][i] * (double)tracks[a][i];
                    bb += tracks[b][i] * (double)tracks[b][i];
                }
                // Dividing by both energies takes loudness out: the same piece at half volume
                // still gives 1, an inverted copy gives -1, and unrelated pieces come near 0. The
                // absolute value below catches both signs.
                var corr = ab / Math.Sqrt(aa * bb);
                Assert.True(Math.Abs(corr) < 0.5, $"tracks {a} and {b} correlate {corr:F2}");
            }
    }

    [Fact]
    public void Tracks_get_livelier_from_the_menu_pieces_to_the_last_run_piece()
    {
        var tempos = Enumerable.Range(0, 9).Select(i => new MusicPlan(i).bpm).ToArray();
        // Comparing with the sorted list allows equal neighbours, so tempos may repeat but must
        // not fall.
        Assert.Equal(tempos.OrderBy(t => t), tempos);
        Assert.True(tempos[8] >= 1.8f * tempos[0]);
        // Tracks that share a tempo must therefore differ in tonic.
        Assert.Equal(9, Enumerable.Range(0, 9).Select(i => (new MusicPlan(i).tonic, new MusicPlan(i).bpm)).Distinct().Count());
    }

    [Fact]
    public async Task Rendering_again_on_other_threads_gives_identical_samples()
    {
        // Every effect, and the shortest track; the other tracks share its code path.
        var subset = SoundLibrary.entries.Where(e => e.list != SoundLibrary.Music || e.index == 0).ToArray();
        // A second pipeline renders the subset afresh, so the comparison is between two separate
        // renderings and not a clip with itself.
        var other = new SoundPipeline(subset);
        await other.Start(4);
        Assert.True(other.isComplete);
        for (var i = 0; i < other.count; i++)
        {
            // Positions in this pipeline follow the subset, not the library, so the entry's list
            // and index are used to find the matching library clip.
            var e = other.Entry(i);
            Assert.True(other.Get(i)!.GetSamples().AsSpan().SequenceEqual(ClipOf(e.list, e.index).GetSamples()), $"{e.name} differs");
        }
    }

    [Fact]
    public void Variations_of_a_list_differ()
    {
        // Pairs are compared within a list only; a list with a single clip passes without a
        // comparison.
        foreach (var list in SoundLibrary.listNames)
        {
            var clips = SoundLibrary.Clips(list);
            for (var a = 0; a < clips.Count; a++)
                for (var b = a + 1; b < clips.Count; b++)
                    Assert.False(clips[a].GetSamples().AsSpan().SequenceEqual(clips[b].GetSamples()), $"{list} {a} and {b} are the same");
        }
    }

    [Theory]
    [InlineData("nothing", 0)]
    [InlineData(SoundLibrary.Swing, -1)]
    [InlineData(SoundLibrary.Swing, 99)]
    public void Unknown_lists_and_positions_give_no_clip(string list, int index)
    {
        // A bad list name, a negative index and one past the end must give null rather than throw.
        Assert.Null(SoundLibrary.Clip(list, index));
        if (list == "nothing")
        {
            Assert.Equal(0, SoundLibrary.Count(list));
            Assert.Empty(SoundLibrary.Clips(list));
        }
    }

    [Fact]
    public void A_sound_player_with_empty_clip_settings_takes_every_clip_from_the_library()
    {
        _ = new HeadlessHost();
        // Cleared here and again at the end, so no player is carried over from or into another
        // test through the static field.
        AudioManager.instance = null;
        var m = AudioManager.CreateObject().GetComponent<AudioManager>()!;
        Assert.Equal(SoundLibrary.Clips(SoundLibrary.Music), m.soundtrackList);
        Assert.Equal(SoundLibrary.Clips(SoundLibrary.HitPolearm), m.polearmHitClips);
        // Single clips must be the library's own objects, not equal copies.
        Assert.Same(SoundLibrary.Clip(SoundLibrary.SlowLoop, 0), m.slowContinuedClip);
        Assert.Same(SoundLibrary.Clip(SoundLibrary.Button, 0), m.buttonClip);
        AudioManager.instance = null;
    }

    [Fact]
    public void Export_writes_one_16_bit_mono_wav_per_clip()
    {
        // The random name keeps parallel or repeated runs from finding each other's files, which
        // would upset the count below.
        var dir = Path.Combine(Path.GetTempPath(), "dashblade-export-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var log = Log.Capture();
            Assert.Equal(0, SoundExport.Run(dir));
            Assert.Contains($"{SoundLibrary.totalCount} clips", string.Join("\n", log.texts));
            // Names are compared without their directory, and the count must match the library
            // exactly, so a stray or overwritten file fails.
            var files = Directory.GetFiles(dir, "*.wav").Select(Path.GetFileName).ToHashSet();
            Assert.Equal(SoundLibrary.totalCount, files.Count);
            Assert.Contains("hitSword_2.wav", files);
            Assert.Contains("music_8.wav", files);
            var bytes = File.ReadAllBytes(Path.Combine(dir, "shield_0.wav"));
            var clip = ClipOf(SoundLibrary.Shield, 0);
            // The offsets follow the plain 44-byte WAV header: channels at 22, sample rate at 24,
            // bits at 34, data size at 40, then the samples. One second of mono sound gives 88,200
            // data bytes and a file of 88,244.
            Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
            Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(bytes, 8, 4));
            Assert.Equal(1, BitConverter.ToInt16(bytes, 22)); // channels
            Assert.Equal(44100, BitConverter.ToInt32(bytes, 24));
            Assert.Equal(16, BitConverter.ToInt16(bytes, 34));
            Assert.Equal(clip.sampleCount * 2, BitConverter.ToInt32(bytes, 40));
            Assert.Equal(44 + clip.sampleCount * 2, bytes.Length);
            var pcm = clip.pcm16.ToArray();
            // Widened to int because Math.Abs throws on the short value -32768, which has no
            // positive counterpart.
            var peak = pcm.Max(x => Math.Abs((int)x));
            var peakIndex = Array.FindIndex(pcm, v => Math.Abs((int)v) == peak);
            // The loudest sample is a telling probe: at two bytes per sample, a shifted start or
            // swapped bytes would very likely change it.
            Assert.Equal(pcm[peakIndex], BitConverter.ToInt16(bytes, 44 + 2 * peakIndex));
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Export_into_a_path_that_is_a_file_fails_with_a_message()
    {
        // GetTempFileName creates the file, so the export cannot make a directory of that name and
        // must return 1 with the path in an error.
        var file = Path.GetTempFileName();
        try
        {
            using var log = Log.Capture();
            Assert.Equal(1, SoundExport.Run(file));
            Assert.Contains(log.errors, e => e.Contains(file));
        }
        finally
        {
            File.Delete(file);
        }
    }
}
