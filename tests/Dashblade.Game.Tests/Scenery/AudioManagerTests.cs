/*
 * Checks the sound player without a real audio device: which source each operation uses, how the
 * stored switches gate effects and music, how a track is chosen, and what empty or missing input
 * does. A test creates a HeadlessHost, then usually calls Build, which makes the manager and fills
 * it with silent clips whose names reveal their list. It then inspects the sources directly or
 * compares snapshots taken before and after an operation. The manager instance, the speed hook and
 * the SetupManager catalogue are static, so the constructor and Dispose clear what a previous test
 * could leave behind.
 */
using Dashblade.Data;
using Dashblade.Engine;
using Dashblade.Scenery;

namespace Dashblade.Game.Tests.Scenery;

public class AudioManagerTests : IDisposable
{
    /// <summary>
    /// The sample array is all zeros and its length sets the duration: the default half second at
    /// 44100 samples per second is 22050 samples.
    /// </summary>
    static AudioClip Tiny(string name, float seconds = 0.5f) => new(name, new float[(int)(44100 * seconds)], 44100);

    /// <summary>
    /// Names are the prefix plus an index, so "claw" with 3 gives claw0, claw1 and claw2. The
    /// weapon tests rely on that prefix to tell which list a clip was drawn from.
    /// </summary>
    static List<AudioClip> Several(string name, int n, float seconds = 0.5f) =>
        Enumerable.Range(0, n).Select(i => Tiny($"{name}{i}", seconds)).ToList();

    /// <summary>
    /// xUnit builds a new instance for each test and each theory row, so this runs before every
    /// case. The instance has to be null, because a manager that wakes while another is registered
    /// removes itself.
    /// </summary>
    public AudioManagerTests()
    {
        SoundLibrary.synthesisEnabled = false;
        AudioManager.instance = null;
        AudioManager.spawnerSpeed = null;
    }

    public void Dispose()
    {
        AudioManager.spawnerSpeed = null;
        AudioManager.instance = null;
        SetupManager.items = new();
        // The field is not declared nullable, hence the null-forgiving mark. Tests that need an
        // equipped weapon set their own data and items.
        SetupManager.data = null!;
    }

    /// <summary>A sound player whose clips are all the scene's own, so nothing comes from synthesis.</summary>
    static AudioManager Build(bool withMusic = true, float trackSeconds = 2f)
    {
        // The manager wakes inside CreateObject, so the stored switches are already read when Fill
        // runs. The clips only have to be in place before the first host step, when a track may be
        // chosen.
        var go = AudioManager.CreateObject();
        var m = go.GetComponent<AudioManager>()!;
        Fill(m, withMusic, trackSeconds);
        return m;
    }

    /// <summary>
    /// The drone lasts 4 s while the other effects last half a second, which lets the looping test
    /// step past its end. The nine tracks give the indices 0 to 8 that the run speed test expects.
    /// </summary>
    static void Fill(AudioManager m, bool withMusic, float trackSeconds)
    {
        m.buttonClip = Tiny("button"); m.scrollClip = Tiny("scroll"); m.startingClip = Tiny("starting");
        m.endingClip = Tiny("ending"); m.shieldClip = Tiny("shield"); m.lightningClip = Tiny("lightning");
        m.slowClip = Tiny("slow"); m.slowEnd = Tiny("slowEnd"); m.slowContinuedClip = Tiny("slowLoop", 4f);
        m.unarmedHitClips = Several("unarmed", 3); m.clawHitClips = Several("claw", 3);
        m.daggerHitClips = Several("dagger", 3); m.swordHitClips = Several("sword", 3);
        m.axeHitClips = Several("axe", 3); m.polearmHitClips = Several("polearm", 3);
        m.thugScreamClips = Several("thug", 3); m.blinkerScreamClips = Several("blinker", 3);
        m.bruteScreamClips = Several("brute", 3); m.swingClips = Several("swing", 4);
        m.soundtrackList = withMusic ? Several("track", 9, trackSeconds) : new List<AudioClip>();
    }

    static AudioSource EnemyVoice() => new GameObject("Npc").AddComponent<AudioSource>();

    /// <summary>
    /// The soundtrack source is left out on purpose of comparison: a track starting by itself must
    /// not look like an effect operation touching a source.
    /// </summary>
    static AudioSource[] Sources(AudioManager m) =>
        [m.audioSource, m.hitSource, m.swingSource, m.effect1Source, m.effect2Source];

    /// <summary>
    /// The play generation is part of the snapshot because restarting the same clip leaves clip,
    /// playing and loop unchanged. Only the counter then shows that anything happened.
    /// </summary>
    static (AudioClip? clip, bool playing, int generation, bool loop)[] Snapshot(IEnumerable<AudioSource> sources) =>
        sources.Select(s => (s.clip, s.isPlaying, s.playGeneration, s.loop)).ToArray();

    /// <summary>
    /// Each name needs a matching case in Run, which throws ArgumentException for a name it does
    /// not know. A new operation added to both is covered by the sound-on and the sound-off theory.
    /// </summary>
    public static TheoryData<string> effectOperations => new()
    {
        "button", "scroll", "swing", "swingSound", "hit", "gotHit", "thug", "blinker", "brute",
        "grunt", "starting", "ending", "block", "lightning", "startSlow", "endSlow",
    };

    /// <summary>
    /// The voice is passed to the three scream operations only; the others play on the manager's
    /// own sources.
    /// </summary>
    static void Run(AudioManager m, string op, AudioSource voice)
    {
        switch (op)
        {
            case "button": m.playButtonSound(); break;
            case "scroll": m.playScrollSound(); break;
            case "swing": m.PlaySwing(); break;
            case "swingSound": m.playSwingSound(3); break;
            case "hit": m.playHitSound(); break;
            case "gotHit": m.playGotHitSound(); break;
            case "thug": m.PlayThugScream(voice); break;
            case "blinker": m.PlayBlinkerScream(voice); break;
            case "brute": m.PlayBruteScream(voice); break;
            case "grunt": m.playGruntSound(); break;
            case "starting": m.playStarting(); break;
            case "ending": m.playEnding(); break;
            case "block": m.playBlock(); break;
            case "lightning": m.playLightning(); break;
            case "startSlow": m.startSlow(); break;
            case "endSlow": m.endSlow(); break;
            default: throw new ArgumentException(op);
        }
    }

    [Fact]
    public void Wakes_with_both_switches_on_by_default_and_music_at_a_fifth_of_full_volume()
    {
        _ = new HeadlessHost();
        var m = Build();
        Assert.Same(m, AudioManager.instance);
        Assert.True(m.soundOn);
        Assert.True(m.musicOn);
        Assert.Equal(0.2f, m.soundtrackSource.volume);
        Assert.Same(m.GetComponent<AudioSource>(), m.audioSource);
        Assert.True(m.gameObject.survivesSceneLoad);
    }

    /// <summary>
    /// The values are stored before Build because the manager reads them as it wakes. Music that is
    /// off shows as volume 0 on the soundtrack source, independently of effects: the row 1, 0 keeps
    /// effects on and expects a silent track.
    /// </summary>
    [Theory]
    [InlineData(0, 1, false, true, 0.2f)]
    [InlineData(1, 0, true, false, 0f)]
    [InlineData(0, 0, false, false, 0f)]
    [InlineData(2, 2, false, false, 0f)] // only 1 means on
    public void Reads_the_stored_switches_when_it_wakes(int sound, int music, bool soundOn, bool musicOn, float volume)
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt("soundOn", sound);
        prefs.SetInt("musicOn", music);
        _ = new HeadlessHost(prefs: prefs);
        var m = Build();
        Assert.Equal(soundOn, m.soundOn);
        Assert.Equal(musicOn, m.musicOn);
        Assert.Equal(volume, m.soundtrackSource.volume);
    }

    [Theory]
    [MemberData(nameof(effectOperations))]
    public void With_sound_stored_off_no_effect_operation_touches_a_source(string op)
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt("soundOn", 0);
        _ = new HeadlessHost(prefs: prefs);
        var m = Build();
        var voice = EnemyVoice();
        m.swingSource.clip = m.swingClips[0]; // so a grunt would have something to restart
        var all = Sources(m).Append(voice).ToArray();
        // The snapshot is taken after the clip is placed on the swing source, so that preparation
        // is not counted as a change. Ending slowed time also leaves everything equal here, since
        // no drone is running to be stopped.
        var before = Snapshot(all);
        Run(m, op, voice);
        Assert.Equal(before, Snapshot(all));
    }

    [Fact]
    public void Music_plays_while_effects_are_off()
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt("soundOn", 0);
        var host = new HeadlessHost(prefs: prefs);
        var m = Build();
        // With effects on, a scale of 0.5 would bring the hit and swing pitch down to 0.5. Both
        // staying at 1 shows that the pitch update is skipped too when effects are off.
        Time.timeScale = 0.5f;
        host.Step();
        Assert.True(m.soundtrackSource.isPlaying);
        Assert.Equal(1f, m.hitSource.pitch);
        Assert.Equal(1f, m.swingSource.pitch);
    }

    [Theory]
    [MemberData(nameof(effectOperations))]
    public void With_sound_on_each_effect_operation_starts_its_source(string op)
    {
        _ = new HeadlessHost();
        var m = Build();
        var voice = EnemyVoice();
        m.swingSource.clip = m.swingClips[0];
        // The drone is started before the snapshot, so the difference found afterwards comes from
        // ending it and not from starting it.
        if (op == "endSlow") m.startSlow();
        var before = Snapshot(Sources(m).Append(voice));
        Run(m, op, voice);
        Assert.NotEqual(before, Snapshot(Sources(m).Append(voice)));
    }

    [Fact]
    public void A_second_swing_cuts_off_the_first_on_the_same_source()
    {
        var host = new HeadlessHost();
        var m = Build();
        m.PlaySwing();
        // The clip cannot prove a restart, as both swings draw from the same list. The counter
        // rising by exactly one and the position falling back to 0 do.
        var generation = m.swingSource.playGeneration;
        host.Step(6);
        Assert.True(m.swingSource.time > 0);
        m.PlaySwing();
        Assert.Equal(generation + 1, m.swingSource.playGeneration);
        Assert.Equal(0f, m.swingSource.time);
        Assert.True(m.swingSource.isPlaying);
        Assert.Contains(m.swingSource.clip!, m.swingClips);
    }

    [Fact]
    public void Different_kinds_overlap()
    {
        _ = new HeadlessHost();
        var m = Build();
        // Swing, hit and lightning each have a separate source, so starting one does not cut off
        // another.
        m.PlaySwing();
        m.playHitSound();
        m.playLightning();
        Assert.True(m.swingSource.isPlaying && m.hitSource.isPlaying && m.effect1Source.isPlaying);
    }

    [Fact]
    public void In_slowed_time_swings_and_hits_follow_the_time_scale_and_nothing_else_does()
    {
        var host = new HeadlessHost();
        var m = Build();
        var voice = EnemyVoice();
        Time.timeScale = 0.25f;
        m.PlaySwing();
        m.playHitSound();
        m.PlayThugScream(voice);
        m.playBlock();
        m.startSlow();
        host.Step();
        Assert.Equal(0.25f, m.swingSource.pitch);
        Assert.Equal(0.25f, m.hitSource.pitch);
        Assert.Equal(1f, voice.pitch);
        Assert.Equal(1f, m.effect1Source.pitch);
        Assert.Equal(1f, m.effect2Source.pitch);
        Assert.Equal(1f, m.soundtrackSource.pitch);
        // Nothing new is played after the scale returns to 1, so the swing pitch recovering within
        // one step shows that it is refreshed by the frame update, not only when a sound starts.
        Time.timeScale = 1f;
        host.Step();
        Assert.Equal(1f, m.swingSource.pitch);
    }

    /// <summary>
    /// Kind 0 covers both fists and claws, so there the item id decides: fist1 gives unarmed hits
    /// and claw3 gives claw hits. Kinds 1 to 4 select by number alone, and a number outside the
    /// range, such as 7 or -1, falls back to unarmed.
    /// </summary>
    [Theory]
    [InlineData(0, "fist1", "unarmed")]
    [InlineData(0, "claw3", "claw")]
    [InlineData(1, "dagger1", "dagger")]
    [InlineData(2, "sword2", "sword")]
    [InlineData(3, "axe1", "axe")]
    [InlineData(4, "spear1", "polearm")]
    [InlineData(7, "odd", "unarmed")]
    [InlineData(-1, "odd", "unarmed")]
    public void The_hit_list_follows_the_equipped_weapon(int kind, string id, string list)
    {
        _ = new HeadlessHost();
        SetupManager.data = new SetupManager.ConfigRoot { itemCategories = [new SetupManager.ItemCategory { id = "weapon", equippedItemId = id }] };
        SetupManager.items = new() { [id] = new SetupManager.Item { id = id, subCategory = kind } };
        var m = Build();
        // The clip is drawn from a list of three, so ten hits make it unlikely that a draw from
        // the wrong list passes by luck.
        for (var i = 0; i < 10; i++)
        {
            m.playHitSound();
            Assert.StartsWith(list, m.hitSource.clip!.name);
        }
    }

    [Fact]
    public void A_weapon_missing_from_the_catalogue_falls_back_to_unarmed_hits_and_says_so_once()
    {
        _ = new HeadlessHost();
        SetupManager.data = new SetupManager.ConfigRoot { itemCategories = [new SetupManager.ItemCategory { id = "weapon", equippedItemId = "ghost" }] };
        SetupManager.items = new();
        var m = Build();
        using var log = Log.Capture();
        m.playHitSound();
        m.playHitSound();
        Assert.StartsWith("unarmed", m.hitSource.clip!.name);
        // Two hits were played, but exactly one warning may match, so the message must not repeat
        // with each blow.
        Assert.Single(log.all, l => l.level == LogLevel.Warning && l.text.Contains("ghost"));
    }

    [Fact]
    public void The_fighters_death_plays_an_unarmed_hit_and_a_thug_scream()
    {
        _ = new HeadlessHost();
        var m = Build();
        // One call uses two sources, the hit source for the blow and the swing source for the
        // scream, so the two sounds overlap.
        m.playGotHitSound();
        Assert.Contains(m.hitSource.clip!, m.unarmedHitClips);
        Assert.Contains(m.swingSource.clip!, m.thugScreamClips);
    }

    [Fact]
    public void Screams_play_on_the_enemys_own_source_and_a_missing_source_is_ignored()
    {
        _ = new HeadlessHost();
        var m = Build();
        var voice = EnemyVoice();
        m.PlayBruteScream(voice);
        Assert.Contains(voice.clip!, m.bruteScreamClips);
        Assert.True(voice.isPlaying);
        m.PlayBlinkerScream(null);
        // A source whose object was destroyed is a different case from null: the caller still
        // holds a reference to it. Both must be ignored, and the last check shows that the scream
        // does not move to the manager's own sources instead.
        var gone = EnemyVoice();
        GameObject.Destroy(gone.gameObject);
        m.PlayThugScream(gone);
        Assert.False(m.hitSource.isPlaying || m.swingSource.isPlaying);
    }

    [Fact]
    public void A_grunt_restarts_the_swing_source_with_its_clip()
    {
        var host = new HeadlessHost();
        var m = Build();
        m.playGruntSound(); // nothing there yet
        Assert.False(m.swingSource.isPlaying);
        m.PlaySwing();
        var clip = m.swingSource.clip;
        // Three frames move the position away from 0, otherwise the later check for 0 would pass
        // without any restart.
        host.Step(3);
        m.playGruntSound();
        Assert.Same(clip, m.swingSource.clip);
        Assert.Equal(0f, m.swingSource.time);
    }

    [Fact]
    public void Slowed_time_loops_its_drone_until_it_ends()
    {
        var host = new HeadlessHost();
        var m = Build();
        m.startSlow();
        Assert.True(m.effect2Source.loop);
        Assert.Same(m.slowContinuedClip, m.effect2Source.clip);
        // The opening sound and the closing sound share the first effect source, while the drone
        // has the second to itself. That is why the opening clip is replaced by the closing one
        // after endSlow.
        Assert.Same(m.slowClip, m.effect1Source.clip);
        host.StepSeconds(9f); // longer than the 4 s drone
        Assert.True(m.effect2Source.isPlaying);
        m.endSlow();
        Assert.False(m.effect2Source.loop);
        Assert.False(m.effect2Source.isPlaying);
        Assert.Same(m.slowEnd, m.effect1Source.clip);
    }

    [Fact]
    public void Ending_slowed_time_while_effects_are_off_stops_the_drone_without_the_stinger()
    {
        _ = new HeadlessHost();
        var m = Build();
        m.startSlow();
        // Effects are switched off while the drone is already running. endSlow must still stop it,
        // or it would loop on, but the first effect source keeps its old clip because no new sound
        // may start.
        Assert.False(m.toggleSound());
        m.endSlow();
        Assert.False(m.effect2Source.loop);
        Assert.False(m.effect2Source.isPlaying);
        Assert.Same(m.slowClip, m.effect1Source.clip);
    }

    [Fact]
    public void Toggles_invert_store_at_once_and_return_the_new_value()
    {
        var prefs = new MemoryPreferences();
        _ = new HeadlessHost(prefs: prefs);
        var m = Build();
        Assert.False(m.toggleSound());
        // The fallback of -1 separates a stored 0 from nothing having been stored, so this fails
        // if the toggle does not write straight away.
        Assert.Equal(0, prefs.GetInt("soundOn", -1));
        Assert.True(m.toggleSound());
        Assert.Equal(1, prefs.GetInt("soundOn", -1));
        Assert.False(m.toggleMusic());
        Assert.Equal(0, prefs.GetInt("musicOn", -1));
        Assert.Equal(0f, m.soundtrackSource.volume);
        Assert.True(m.toggleMusic());
        Assert.Equal(1, prefs.GetInt("musicOn", -1));
        Assert.Equal(0.2f, m.soundtrackSource.volume);
    }

    [Fact]
    public void Music_off_mutes_the_track_and_starts_no_new_one_and_music_on_starts_one_next_frame()
    {
        var host = new HeadlessHost();
        var m = Build();
        host.Step();
        Assert.True(m.soundtrackSource.isPlaying);
        m.toggleMusic();
        Assert.Equal(0f, m.soundtrackSource.volume);
        // Switching music off only mutes the track, so it is stopped by hand to reach the state in
        // which a new one would normally be chosen. Five frames then pass without a start.
        m.soundtrackSource.Stop();
        host.Step(5);
        Assert.False(m.soundtrackSource.isPlaying);
        m.toggleMusic();
        host.Step();
        Assert.True(m.soundtrackSource.isPlaying);
        Assert.False(m.soundtrackSource.loop);
    }

    [Fact]
    public void When_a_track_ends_the_next_frame_starts_another()
    {
        var host = new HeadlessHost();
        var m = Build(trackSeconds: 1f);
        host.Step();
        var first = m.soundtrackSource.playGeneration;
        // The step runs 0.1 s past the end of the 1 s track. The higher generation shows that a
        // new play began, even if the same track was drawn again.
        host.StepSeconds(1.1f);
        Assert.True(m.soundtrackSource.isPlaying);
        Assert.True(m.soundtrackSource.playGeneration > first);
    }

    /// <summary>
    /// Stopping the source makes the next frame choose again, so 300 rounds gather the set of
    /// tracks that can be drawn. A clip outside the list would enter the set as -1 and fail the
    /// comparison.
    /// </summary>
    static HashSet<int> TracksChosen(HeadlessHost host, AudioManager m, int draws = 300)
    {
        var seen = new HashSet<int>();
        for (var i = 0; i < draws; i++)
        {
            m.soundtrackSource.Stop();
            host.Step();
            seen.Add(m.soundtrackList.IndexOf(m.soundtrackSource.clip!));
        }
        return seen;
    }

    /// <summary>
    /// The rows with a speed fit a window of three tracks that starts at the whole part of the
    /// speed plus 2 and is held within 0 to 8. So 2.99 gives 4 to 6, 6 would give 8 to 10 and is
    /// held at 8, and -3 would give -1 to 1 and leaves 0 and 1. Without a speed the first three are
    /// used.
    /// </summary>
    [Theory]
    [InlineData(null, new[] { 0, 1, 2 })]
    [InlineData(0f, new[] { 2, 3, 4 })]
    [InlineData(1.5f, new[] { 3, 4, 5 })]
    [InlineData(2.99f, new[] { 4, 5, 6 })]
    [InlineData(4f, new[] { 6, 7, 8 })]
    [InlineData(6f, new[] { 8 })]       // beyond the spawner's cap: the last track, never a missing one
    [InlineData(-3f, new[] { 0, 1 })]
    public void The_track_follows_the_run_speed(float? speed, int[] expected)
    {
        var host = new HeadlessHost();
        var m = Build();
        AudioManager.spawnerSpeed = () => speed;
        Assert.Equal(expected.ToHashSet(), TracksChosen(host, m));
    }

    [Fact]
    public void A_track_still_being_synthesised_is_chosen_once_and_played_when_it_arrives()
    {
        // This is the first value that seed 7 yields. The host below uses the same seed, so the
        // final comparison holds only if choosing a track has drawn nothing from the game's random
        // source.
        var gameDraw = new RandomSource(7).value;
        var host = new HeadlessHost(seed: 7);
        var m = Build(withMusic: false);
        host.Step(10);
        Assert.False(m.soundtrackSource.isPlaying);
        var tracks = Several("track", 9);
        m.soundtrackList.AddRange(tracks);
        host.Step();
        var chosen = m.soundtrackSource.clip;
        Assert.Contains(chosen, tracks.Take(3));   // a menu track
        host.Step(5);
        Assert.Same(chosen, m.soundtrackSource.clip);
        // The choice comes from the looks' own source: the game's draws are untouched.
        Assert.Equal(gameDraw, Rand.value);
    }

    [Fact]
    public void Empty_lists_play_nothing_and_do_not_fail()
    {
        _ = new HeadlessHost();
        var go = AudioManager.CreateObject();
        var m = go.GetComponent<AudioManager>()!;
        // Fill is not called, and synthesis is off, so the operations meet cleared lists and null
        // clips. Each call has to return without throwing and leave the five effect sources
        // silent.
        m.swingClips.Clear(); m.unarmedHitClips.Clear(); m.thugScreamClips.Clear();
        m.slowClip = m.slowEnd = m.slowContinuedClip = null;
        m.PlaySwing();
        m.playHitSound();
        m.playGotHitSound();
        m.startSlow();
        m.endSlow();
        Assert.All(Sources(m), s => Assert.False(s.isPlaying));
    }

    [Fact]
    public void A_later_copy_removes_itself()
    {
        var host = new HeadlessHost();
        var first = Build();
        var second = AudioManager.CreateObject("AudioManager2");
        // The copy is checked after a frame, which gives its removal time to take effect. The
        // first manager must stay both alive and registered.
        host.Step();
        Assert.Same(first, AudioManager.instance);
        Assert.False(second.IsAlive());
        Assert.True(first.IsAlive());
    }
}
