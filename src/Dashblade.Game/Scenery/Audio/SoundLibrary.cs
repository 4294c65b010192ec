using Dashblade.Engine;

namespace Dashblade.Scenery;

/// <summary>
/// Every sound of the game, synthesised at start-up on background tasks. Clips are grouped in
/// named lists ("swing", "hitSword", "music", ...); a list's clips keep fixed positions. Nothing
/// here blocks the caller: ask for a clip and get it, or null while it is still being made.
/// </summary>
public static class SoundLibrary
{
    public const string Swing = "swing";
    public const string HitUnarmed = "hitUnarmed", HitClaw = "hitClaw", HitDagger = "hitDagger", HitSword = "hitSword",
        HitAxe = "hitAxe", HitPolearm = "hitPolearm";
    public const string ScreamThug = "screamThug", ScreamBrute = "screamBrute", ScreamBlinker = "screamBlinker";
    public const string Starting = "starting", Ending = "ending", Shield = "shield", Lightning = "lightning";
    public const string SlowStart = "slowStart", SlowLoop = "slowLoop", SlowEnd = "slowEnd";
    public const string Button = "button", Scroll = "scroll";
    public const string PackOpen = "packOpen", PackReveal = "packReveal";
    public const string Music = "music";

    public const int SwingVariations = 5, HitVariations = 4, ScreamVariations = 4;

    /// <summary>
    /// When false before <see cref="StartSynthesis"/>, nothing is synthesised and the game runs
    /// silent (lists stay empty); for measuring start-up without synthesis.
    /// </summary>
    public static bool synthesisEnabled { get; set; } = true;

    /// <summary>Worker tasks used by <see cref="StartSynthesis"/>.</summary>
    public static int workerCount { get; set; } = Math.Clamp(Environment.ProcessorCount - 2, 1, 4);

    static readonly SoundEntry[] catalogue = BuildCatalogue();
    static readonly Dictionary<string, int[]> positions = IndexCatalogue();
    static readonly SoundPipeline pipeline = new(catalogue);
    static bool started;

    // Apart from the library's other statics: holding must not build the catalogue (the window's
    // thread holds the synthesis before it opens the window).
    static class Hold
    {
        public static readonly object gate = new();
        public static bool held, asked;
    }

    /// <summary>The list names, in catalogue order.</summary>
    public static IReadOnlyCollection<string> listNames => positions.Keys;
    public static int totalCount => catalogue.Length;
    /// <summary>Clips finished so far; grows from 0 to <see cref="totalCount"/>.</summary>
    public static int readyCount => pipeline.readyCount;
    public static bool isComplete => pipeline.isComplete;
    public static bool isStarted => started;

    /// <summary>Starts synthesis on background tasks (once). Menu sounds and menu music come first.</summary>
    public static void StartSynthesis()
    {
        lock (Hold.gate)
        {
            if (Hold.held)
            {
                Hold.asked = true;
                return;
            }
        }
        if (started || !synthesisEnabled) return;
        started = true;
        pipeline.Start(workerCount);
    }

    /// <summary>
    /// Holds synthesis back until <see cref="ReleaseHeldSynthesis"/>: a window's first frame then
    /// does not share the processor with the synthesis workers. A start asked for meanwhile
    /// begins on the release.
    /// </summary>
    public static void HoldSynthesis()
    {
        lock (Hold.gate) Hold.held = true;
    }

    /// <summary>Ends <see cref="HoldSynthesis"/>, starting the synthesis if it was asked for meanwhile.</summary>
    public static void ReleaseHeldSynthesis()
    {
        bool start;
        lock (Hold.gate)
        {
            start = Hold.held && Hold.asked;
            Hold.held = Hold.asked = false;
        }
        if (start) StartSynthesis();
    }

    /// <summary>Synthesises everything not yet made on the calling thread and waits for the rest. For tools and tests, never for the game loop.</summary>
    public static void RenderAllNow()
    {
        started = true;
        pipeline.RenderAllHere();
    }

    /// <summary>How many clips the list holds when synthesis is complete; 0 for an unknown list.</summary>
    public static int Count(string list) => positions.TryGetValue(list, out var p) ? p.Length : 0;

    /// <summary>Clip <paramref name="index"/> of the list, or null while it is not ready (or the list or index does not exist).</summary>
    public static AudioClip? Clip(string list, int index) =>
        positions.TryGetValue(list, out var p) && index >= 0 && index < p.Length ? pipeline.Get(p[index]) : null;

    /// <summary>The ready clips at the head of the list, in order: all of them once the list is complete.</summary>
    public static List<AudioClip> Clips(string list)
    {
        var r = new List<AudioClip>();
        if (!positions.TryGetValue(list, out var p)) return r;
        foreach (var i in p)
        {
            var c = pipeline.Get(i);
            if (c is null) break;
            r.Add(c);
        }
        return r;
    }

    /// <summary>The hit list for a weapon kind, as the sound player chooses it.</summary>
    public static string HitList(int weaponKind, string weaponId) => weaponKind switch
    {
        0 => weaponId == "fist1" ? HitUnarmed : HitClaw,
        1 => HitDagger,
        2 => HitSword,
        3 => HitAxe,
        4 => HitPolearm,
        _ => HitUnarmed,
    };

    internal static IReadOnlyList<SoundEntry> entries => catalogue;

    static SoundEntry[] BuildCatalogue()
    {
        var list = new List<SoundEntry>();
        void Add(string name, int index, float seconds, Func<float[]> render) => list.Add(new SoundEntry(name, index, Synth.Samples(seconds), render));
        // Music is streamed: what is made up front is only its peak (one pass), the samples come as it plays.
        void Track(int t) => list.Add(new SoundEntry(Music, t, new MusicPlan(t).sampleCount, null, name => MusicStreamReader.Clip(name, t, MusicRenderer.Peak(t))));

        // Order is priority: what the menu needs first, then the combat's sounds, then run music.
        Add(Button, 0, SoundEffects.ButtonSeconds, SoundEffects.Button);
        Add(Scroll, 0, SoundEffects.ScrollSeconds, SoundEffects.Scroll);
        Add(PackOpen, 0, SoundEffects.PackOpenSeconds, SoundEffects.PackOpen);
        Add(PackReveal, 0, SoundEffects.PackRevealSeconds, SoundEffects.PackReveal);
        for (var t = 0; t < 3; t++) Track(t);
        for (var v = 0; v < SwingVariations; v++) { var k = v; Add(Swing, k, SoundEffects.SwingSeconds(k), () => SoundEffects.Swing(k)); }
        foreach (var hit in new[] { HitUnarmed, HitClaw, HitDagger, HitSword, HitAxe, HitPolearm })
            for (var v = 0; v < HitVariations; v++) { var k = v; Add(hit, k, SoundEffects.HitSeconds(hit, k), () => SoundEffects.Hit(hit, k)); }
        foreach (var scream in new[] { ScreamThug, ScreamBrute, ScreamBlinker })
            for (var v = 0; v < ScreamVariations; v++) { var k = v; Add(scream, k, SoundEffects.ScreamSeconds(scream, k), () => SoundEffects.Scream(scream, k)); }
        Add(Starting, 0, SoundEffects.StartingSeconds, SoundEffects.Starting);
        Add(Ending, 0, SoundEffects.EndingSeconds, SoundEffects.Ending);
        Add(Shield, 0, SoundEffects.ShieldSeconds, SoundEffects.Shield);
        Add(Lightning, 0, SoundEffects.LightningSeconds, SoundEffects.Lightning);
        Add(SlowStart, 0, SoundEffects.SlowStartSeconds, SoundEffects.SlowStart);
        Add(SlowLoop, 0, SoundEffects.SlowLoopSeconds, SoundEffects.SlowLoop);
        Add(SlowEnd, 0, SoundEffects.SlowEndSeconds, SoundEffects.SlowEnd);
        for (var t = 3; t < MusicPlan.TrackCount; t++) Track(t);
        return list.ToArray();
    }

    static Dictionary<string, int[]> IndexCatalogue()
    {
        var byList = new Dictionary<string, SortedDictionary<int, int>>();
        for (var i = 0; i < catalogue.Length; i++)
        {
            var e = catalogue[i];
            if (!byList.TryGetValue(e.list, out var d)) byList[e.list] = d = new SortedDictionary<int, int>();
            d[e.index] = i;
        }
        return byList.ToDictionary(kv => kv.Key, kv => kv.Value.Values.ToArray());
    }
}
