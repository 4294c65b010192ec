using Dashblade.Data;
using Dashblade.Engine;

namespace Dashblade.Scenery;

/// <summary>
/// The one sound player. It owns a source per kind of sound, so a new sound of one kind cuts off
/// the last of that kind while different kinds overlap. Clips the scene leaves empty are taken from
/// <see cref="SoundLibrary"/> as they finish synthesising.
/// </summary>
public class AudioManager : Component
{
    public const float SoundtrackVolume = 0.2f;

    /// <summary>Per-world values behind the static names.</summary>
    internal sealed class WorldState
    {
        public AudioManager? instance;
        public Func<float?>? spawnerSpeed;
    }

    static readonly WorldLocal<WorldState> worldState = new(static () => new WorldState());
    public static AudioManager? instance { get => worldState.value.instance; set => worldState.value.instance = value; }
    /// <summary>
    /// The run speed of the combat scene's wave spawner (0 to 4), or null when no spawner exists.
    /// The combat sets it to read <c>NpcManager.instance</c>; unset, the menus' music plays.
    /// </summary>
    public static Func<float?>? spawnerSpeed { get => worldState.value.spawnerSpeed; set => worldState.value.spawnerSpeed = value; }


    public bool soundOn;
    public bool musicOn;

    public AudioSource audioSource = null!;
    public AudioSource hitSource = null!;
    public AudioSource swingSource = null!;
    public AudioSource effect1Source = null!;
    public AudioSource effect2Source = null!;
    public AudioSource soundtrackSource = null!;

    public AudioClip? buttonClip, scrollClip, startingClip, endingClip, shieldClip, lightningClip, slowClip, slowEnd, slowContinuedClip;
    public List<AudioClip> unarmedHitClips = new(), clawHitClips = new(), daggerHitClips = new(), swordHitClips = new(),
        axeHitClips = new(), polearmHitClips = new(), thugScreamClips = new(), blinkerScreamClips = new(),
        bruteScreamClips = new(), swingClips = new(), soundtrackList = new();

    int librarySeen = -1;
    int pendingTrack = -1;
    string? missingWeaponLogged;

    /// <summary>A scene object holding the sound player and its sources, with the volumes of the game's mix.</summary>
    public static GameObject CreateObject(string name = "AudioManager")
    {
        var go = new GameObject(name, active: false);
        var click = go.AddComponent<AudioSource>(s => s.volume = 0.6f);
        go.AddComponent<AudioManager>(m =>
        {
            m.audioSource = click;
            m.hitSource = Source(go, "HitSource", 0.9f);
            m.swingSource = Source(go, "SwingSource", 0.55f);
            m.effect1Source = Source(go, "Effect1Source", 0.75f);
            m.effect2Source = Source(go, "Effect2Source", 0.5f);
            m.soundtrackSource = Source(go, "SoundtrackSource", SoundtrackVolume);
        });
        go.SetActive(true);
        return go;
    }

    static AudioSource Source(GameObject parent, string name, float volume) =>
        new GameObject(name, parent.transform).AddComponent<AudioSource>(s => s.volume = volume);

    protected override void Awake()
    {
        if (instance.IsAlive() && instance != this)
        {
            GameObject.Destroy(gameObject);
            return;
        }
        EngineObject.DontDestroyOnLoad(gameObject);
        instance = this;
        audioSource = GetComponent<AudioSource>() ?? AddComponent<AudioSource>();
        hitSource ??= Source(gameObject, "HitSource", 0.9f);
        swingSource ??= Source(gameObject, "SwingSource", 0.55f);
        effect1Source ??= Source(gameObject, "Effect1Source", 0.75f);
        effect2Source ??= Source(gameObject, "Effect2Source", 0.5f);
        soundtrackSource ??= Source(gameObject, "SoundtrackSource", SoundtrackVolume);
        soundOn = Prefs.GetInt("soundOn", 1) == 1;
        musicOn = Prefs.GetInt("musicOn", 1) == 1;
        soundtrackSource.volume = musicOn ? SoundtrackVolume : 0f;
        SoundLibrary.StartSynthesis();
        TakeLibraryClips();
        // Every button press and every step of a scrolling list sounds.
        UiSystem.buttonPressed += OnButtonPressed;
        UiSystem.scrolled += playScrollSound;
    }

    protected override void OnDestroy()
    {
        if (instance != this) return;
        UiSystem.buttonPressed -= OnButtonPressed;
        UiSystem.scrolled -= playScrollSound;
    }

    void OnButtonPressed(Button _) => playButtonSound();

    protected override void Update()
    {
        TakeLibraryClips();
        if (soundOn)
        {
            hitSource.pitch = Time.timeScale;
            swingSource.pitch = Time.timeScale;
        }
        if (musicOn && !soundtrackSource.isPlaying) PlayNextTrack();
    }

    /// <summary>Draws the next track's index once, then starts it as soon as that track is synthesised.</summary>
    void PlayNextTrack()
    {
        if (pendingTrack < 0)
        {
            var speed = spawnerSpeed?.Invoke();
            pendingTrack = speed is float v ? EffectRandom.Range((int)MathF.Floor(v + 2f), (int)MathF.Floor(v + 5f)) : EffectRandom.Range(0, 3);
            // A speed outside 0..4 would ask for a track that never exists and stall the music.
            pendingTrack = Math.Clamp(pendingTrack, 0, MusicPlan.TrackCount - 1);
        }
        if (pendingTrack >= soundtrackList.Count) return; // still being synthesised
        soundtrackSource.loop = false;
        soundtrackSource.PlayClip(soundtrackList[pendingTrack]);
        pendingTrack = -1;
    }

    // ---- effects ------------------------------------------------------------------------

    static void PlayOn(AudioSource? source, AudioClip? clip)
    {
        if (clip is null || !source.IsAlive()) return;
        source.PlayClip(clip);
    }

    static AudioClip? Pick(List<AudioClip> list) => list.Count == 0 ? null : list[EffectRandom.Range(0, list.Count)];

    public void playButtonSound() { if (soundOn) PlayOn(audioSource, buttonClip); }
    public void playScrollSound() { if (soundOn) PlayOn(audioSource, scrollClip); }
    public void PlaySwing() { if (soundOn) PlayOn(swingSource, Pick(swingClips)); }
    public void playSwingSound(int weaponType) => PlaySwing();
    public void playHitSound() { if (soundOn) PlayOn(hitSource, Pick(HitClipsForWeapon())); }

    public void playGotHitSound()
    {
        if (!soundOn) return;
        PlayOn(hitSource, Pick(unarmedHitClips));
        PlayOn(swingSource, Pick(thugScreamClips));
    }

    public void PlayThugScream(AudioSource? source) { if (soundOn) PlayOn(source, Pick(thugScreamClips)); }
    public void PlayBlinkerScream(AudioSource? source) { if (soundOn) PlayOn(source, Pick(blinkerScreamClips)); }
    public void PlayBruteScream(AudioSource? source) { if (soundOn) PlayOn(source, Pick(bruteScreamClips)); }

    public void playGruntSound() { if (soundOn) PlayOn(swingSource, swingSource.clip); }
    public void playStarting() { if (soundOn) PlayOn(effect1Source, startingClip); }
    public void playEnding() { if (soundOn) PlayOn(effect1Source, endingClip); }
    public void playBlock() { if (soundOn) PlayOn(effect1Source, shieldClip); }
    public void playLightning() { if (soundOn) PlayOn(effect1Source, lightningClip); }

    public void startSlow()
    {
        if (!soundOn) return;
        effect2Source.loop = true;
        PlayOn(effect2Source, slowContinuedClip);
        PlayOn(effect1Source, slowClip);
    }

    /// <summary>Ends the slowed-time drone always (it may have started before the sound was switched off); the closing stinger only with sound on.</summary>
    public void endSlow()
    {
        effect2Source.loop = false;
        effect2Source.Stop();
        if (!soundOn) return;
        PlayOn(effect1Source, slowEnd);
    }

    public bool toggleSound()
    {
        soundOn = !soundOn;
        Prefs.SetInt("soundOn", soundOn ? 1 : 0);
        return soundOn;
    }

    public bool toggleMusic()
    {
        musicOn = !musicOn;
        soundtrackSource.volume = musicOn ? SoundtrackVolume : 0f;
        Prefs.SetInt("musicOn", musicOn ? 1 : 0);
        return musicOn;
    }

    /// <summary>The hit list of the equipped weapon (item category 0); the unarmed list when the profile has none.</summary>
    internal List<AudioClip> HitClipsForWeapon()
    {
        var id = SetupManager.data?.itemCategories is { Count: > 0 } cats ? cats[ItemCategories.Weapon].equippedItemId : null;
        if (id is null || !SetupManager.items.TryGetValue(id, out var weapon))
        {
            if (missingWeaponLogged != id)
            {
                missingWeaponLogged = id;
                Log.Warning($"AudioManager: equipped weapon \"{id}\" is not in the catalogue; unarmed hit sounds are used");
            }
            return unarmedHitClips;
        }
        return SoundLibrary.HitList(weapon.subCategory, weapon.id) switch
        {
            SoundLibrary.HitClaw => clawHitClips,
            SoundLibrary.HitDagger => daggerHitClips,
            SoundLibrary.HitSword => swordHitClips,
            SoundLibrary.HitAxe => axeHitClips,
            SoundLibrary.HitPolearm => polearmHitClips,
            _ => unarmedHitClips,
        };
    }

    // ---- clips from the library -----------------------------------------------------------

    /// <summary>Fills what the scene left empty with finished library clips; cheap when nothing new is ready.</summary>
    void TakeLibraryClips()
    {
        var ready = SoundLibrary.readyCount;
        if (ready == librarySeen) return;
        librarySeen = ready;
        buttonClip ??= SoundLibrary.Clip(SoundLibrary.Button, 0);
        scrollClip ??= SoundLibrary.Clip(SoundLibrary.Scroll, 0);
        startingClip ??= SoundLibrary.Clip(SoundLibrary.Starting, 0);
        endingClip ??= SoundLibrary.Clip(SoundLibrary.Ending, 0);
        shieldClip ??= SoundLibrary.Clip(SoundLibrary.Shield, 0);
        lightningClip ??= SoundLibrary.Clip(SoundLibrary.Lightning, 0);
        slowClip ??= SoundLibrary.Clip(SoundLibrary.SlowStart, 0);
        slowEnd ??= SoundLibrary.Clip(SoundLibrary.SlowEnd, 0);
        slowContinuedClip ??= SoundLibrary.Clip(SoundLibrary.SlowLoop, 0);
        FillList(swingClips, SoundLibrary.Swing);
        FillList(unarmedHitClips, SoundLibrary.HitUnarmed);
        FillList(clawHitClips, SoundLibrary.HitClaw);
        FillList(daggerHitClips, SoundLibrary.HitDagger);
        FillList(swordHitClips, SoundLibrary.HitSword);
        FillList(axeHitClips, SoundLibrary.HitAxe);
        FillList(polearmHitClips, SoundLibrary.HitPolearm);
        FillList(thugScreamClips, SoundLibrary.ScreamThug);
        FillList(bruteScreamClips, SoundLibrary.ScreamBrute);
        FillList(blinkerScreamClips, SoundLibrary.ScreamBlinker);
        FillList(soundtrackList, SoundLibrary.Music);
    }

    /// <summary>Appends the library's ready clips to a list that holds nothing but library clips so far.</summary>
    static void FillList(List<AudioClip> list, string name)
    {
        var total = SoundLibrary.Count(name);
        if (list.Count >= total) return;
        for (var i = 0; i < list.Count; i++)
            if (!ReferenceEquals(list[i], SoundLibrary.Clip(name, i))) return; // the scene set its own clips
        for (var i = list.Count; i < total; i++)
        {
            var c = SoundLibrary.Clip(name, i);
            if (c is null) return;
            list.Add(c);
        }
    }
}
