/*
 * Puts together a small combat scene that tests drive frame by frame through a headless host. The
 * constructor creates the host and replaces the global profile, WithRun optionally adds the run
 * controller and its popups, and Build creates the input, combo, wave and player objects and runs
 * the first frame. After that, tests place enemies with Spawn, send touches with Tap and advance
 * time with Step or StepSeconds. The profile lives in static members of SetupManager, so only one
 * fixture can be in use at a time.
 */
using System.Numerics;
using Dashblade.Combat;
using Dashblade.Core;
using Dashblade.Data;
using Dashblade.Engine;
using Dashblade.Menus;

namespace Dashblade.Game.Tests.Combat;

/// <summary>
/// A bare combat scene: bus, input, combo chooser, wave generator and fighter on a small test
/// skeleton, over a catalogue of one weapon and one hat with the stats a test asks for.
/// </summary>
internal sealed class CombatFixture
{
    /// <summary>
    /// Only names, lengths and events matter here, as no animation moves a bone. Each of the three
    /// specials raises its event twice, at 0.4 s with 1 and at 1.0 s with 0, both before its end at
    /// 1.2 s. A test that needs another clip must have it added here.
    /// </summary>
    public const string SkeletonJson = """
    {
      "bones": [ { "name": "root" }, { "name": "hip", "parent": "root", "y": 0.9 }, { "name": "Head", "parent": "hip", "y": 0.6 } ],
      "events": { "lightningStrike": {}, "stopTime": {}, "block": {} },
      "animations": {
        "SwordIdle0": { "duration": 1 }, "FistIdle0": { "duration": 1 },
        "SwordAttack0_0": { "duration": 0.4 }, "SwordAttack0_1": { "duration": 0.4 }, "SwordAttack0_2": { "duration": 0.4 }, "SwordAttack0_3": { "duration": 0.4 },
        "FistAttack0_0": { "duration": 0.4 }, "FistAttack0_1": { "duration": 0.4 }, "FistAttack0_2": { "duration": 0.4 }, "FistAttack0_3": { "duration": 0.4 },
        "GotHitSide0": { "duration": 0.5 }, "GotHitSide1": { "duration": 0.5 }, "GotHitSide2": { "duration": 0.5 },
        "GotHitUp0": { "duration": 0.5 }, "GotHitUp1": { "duration": 0.5 }, "GotHitDown0": { "duration": 0.5 }, "GotHitDown1": { "duration": 0.5 },
        "BlinkerRun": { "duration": 0.6 }, "BruteRun": { "duration": 0.6 }, "DaggerAttack0_1": { "duration": 0.4 },
        "Blink": { "duration": 0.3 }, "BlinkHit": { "duration": 0.4 }, "BruteHit": { "duration": 0.4 },
        "BruteBlock": { "duration": 0.4 }, "BruteGotHit": { "duration": 0.4 }, "LightningStruct": { "duration": 0.8 },
        "GeneralIdle": { "duration": 1 },
        "LightningGod": { "duration": 1.2, "events": [ { "time": 0.4, "name": "lightningStrike", "int": 1 }, { "time": 1.0, "name": "lightningStrike", "int": 0 } ] },
        "StopTime": { "duration": 1.2, "events": [ { "time": 0.4, "name": "stopTime", "int": 1 }, { "time": 1.0, "name": "stopTime", "int": 0 } ] },
        "Block": { "duration": 1.2, "events": [ { "time": 0.4, "name": "block", "int": 1 }, { "time": 1.0, "name": "block", "int": 0 } ] }
      }
    }
    """;

    static SkeletonData? data;
    /// <summary>
    /// Parsed on first use and then shared by every fighter in every test, so a test must not alter
    /// it.
    /// </summary>
    public static SkeletonData fighterData => data ??= SkeletonData.FromJson(SkeletonJson, "TestFighter");

    public readonly HeadlessHost host;
    /// <summary>
    /// The scene fields from here to inputObject stay null until Build has run.
    /// </summary>
    public NpcManager npcs = null!;
    public CharacterController player = null!;
    public GameObject inputObject = null!;
    /// <summary>
    /// Build passes this list's Add as the camera shaker, so each shake the player asks for is
    /// recorded in order with its value.
    /// </summary>
    public readonly List<int> shakes = new();

    /// <summary>Weapon stats: 0 range, 1 souls, 2 lightning, 3 slowed time; hat stats: 0 block chance, 1 recovery.</summary>
    public CombatFixture(int seed = 1, int[]? weaponStats = null, float reach = 1f, int[]? hatStats = null, bool tutorialsDone = true, int mastery = 0)
    {
        host = new HeadlessHost(seed: seed);
        ResetProfile(weaponStats ?? new[] { 10, 3, 0, 0 }, reach, hatStats ?? new[] { 0, 10 });
        // Set after the profile reset, so that the reset cannot overwrite what the test asked for.
        SetupManager.tutorial1Played = SetupManager.tutorial2Played = SetupManager.tutorial3Played = tutorialsDone;
        SetupManager.mastery = mastery;
    }

    /// <summary>
    /// Replaces static state for the whole process. This works because the assembly turns parallel
    /// tests off; otherwise two tests would overwrite each other's profile.
    /// </summary>
    public static void ResetProfile(int[] weaponStats, float reach, int[] hatStats)
    {
        SetupManager.ResetProfile();
        // Each base stat gets an upgrade amount of 0, which keeps the two lists equally long and
        // the stats at the values the test gave.
        var weapon = new SetupManager.Item { id = "sword1", subCategory = 2, reach = reach, baseStats = weaponStats.ToList(), statUpgradeAmounts = weaponStats.Select(_ => 0).ToList() };
        var hat = new SetupManager.Item { id = "hat1", subCategory = 0, baseStats = hatStats.ToList(), statUpgradeAmounts = hatStats.Select(_ => 0).ToList() };
        // The same weapon object is the list entry, the equipped item and later the entry in the
        // items dictionary, so a change made through one is seen through the others.
        var weapons = new SetupManager.ItemCategory { id = "weapon", items = { weapon }, equippedItemId = weapon.id, equippedItem = weapon };
        var hats = new SetupManager.ItemCategory { id = "hat", items = { hat }, equippedItemId = hat.id, equippedItem = hat };
        // Position counts: weapons are category 0 and hats category 1, the order ProfileFixture's
        // catalogue is also read in.
        var root = new SetupManager.ConfigRoot { itemCategories = { weapons, hats } };
        // Ten stones, stone0 to stone9, each with an index equal to its place in the list.
        for (var i = 0; i < 10; i++) root.packItems.Add(new SetupManager.PackItem { id = "stone" + i, index = i });
        root.achievementCategories.Add(new SetupManager.AchievementCategory { id = "score" });
        SetupManager.data = root;
        SetupManager.items = new Dictionary<string, SetupManager.Item> { [weapon.id] = weapon, [hat.id] = hat };
        SetupManager.isBloodRed = true;
        SetupManager.isRangeMarkersOn = false;
        SetupManager.tutorial2ReplayState = SetupManager.tutorial3ReplayState = 0;
        SetupManager.socialId = null;
        SetupManager.tempHighScore = SetupManager.dailyHighScore = SetupManager.lastScore = 0;
        SetupManager.bgColor = new Color(0, 0, 0, 1);
    }

    /// <summary>Builds the scene objects and runs the first frame; the generator stays inactive unless asked.</summary>
    public CombatFixture Build(bool activeWaves = false, bool survival = false)
    {
        // Asks for the event bus before any component is added, so that it already exists when
        // they start.
        ObserverCenter.GetInstance();
        inputObject = new GameObject("Input");
        inputObject.AddComponent<InputManager>();
        new GameObject("Combo").AddComponent<ComboManager>();
        var gen = new GameObject("Npcs");
        npcs = gen.AddComponent<NpcManager>(m =>
        {
            // The last two arguments are blinker and brute, in that order; a thug is an enemy with
            // both false.
            m.thugTemplate = p => Enemy("Thug", p, false, false);
            m.bruteTemplate = p => Enemy("Brute", p, false, true);
            m.blinkerTemplate = p => Enemy("Blinker", p, true, false);
            // With waves inactive, tests place their enemies themselves through Spawn.
            m.isActive = activeWaves;
            m.isSurvival = survival;
            m.tapLeft = new GameObject("TapLeft", active: false);
            m.tapRight = new GameObject("TapRight", active: false);
        });
        var go = new GameObject("Player");
        var cameraTarget = new GameObject("CameraTarget", go.transform);
        // The animation component is added first because the controller's setup below needs a
        // reference to it.
        var anim = go.AddComponent<SkeletonAnimation>(a => a.skeletonData = fighterData);
        player = go.AddComponent<CharacterController>(c =>
        {
            c.anim = anim;
            c.cameraTarget = cameraTarget;
            c.cameraShaker = shakes.Add;
            // The effect objects start inactive, so a test can tell from their active state
            // whether a special has switched them on.
            c.slowTimeEffect = new GameObject("SlowFx", active: false);
            c.lightningEffect = new GameObject("LightningFx", active: false);
            c.blockEffect = new GameObject("BlockFx", active: false);
        });
        // Runs the first frame, so callers receive started components. Anything that must take
        // part in that frame, such as the run controller, has to be added before Build.
        host.Step();
        return this;
    }

    static GameObject Enemy(string name, Vector2 p, bool blinker, bool brute)
    {
        var go = new GameObject(name);
        go.transform.position = p;
        var anim = go.AddComponent<SkeletonAnimation>(a => a.skeletonData = fighterData);
        go.AddComponent<Npc>(n =>
        {
            n.anim = anim;
            n.isBlinker = blinker;
            n.isBrute = brute;
            // Parented to the enemy, so the marker moves along with it.
            n.rangeMarker = new GameObject(name + "Marker", go.transform);
        });
        return go;
    }

    /// <summary>Spawns one enemy of a wave character at a side and distance from the fighter, standing still until stepped.</summary>
    public Npc Spawn(int side, float distance, char kind = '1', float speed = 0)
    {
        npcs.SpawnNpc(side, 0, kind);
        // Left enemies are in list 0 and right ones in list 1, and the new one is expected at the
        // end of its list.
        var n = npcs.npcs[side == -1 ? 0 : 1][^1];
        // Overrides the generator's own placing: side -1 at distance 2 gives x = -2. With the
        // default speed of 0 the enemy does not walk, which keeps distances exact.
        n.transform.position = new Vector2(side * distance, 0);
        n.speed = speed;
        return n;
    }

    /// <summary>
    /// These run and popup fields are filled by WithRun and stay null in a fixture built without
    /// it.
    /// </summary>
    public SurvivalManager run = null!;
    public PopUp hud = null!, gameOver = null!, buffBar = null!;
    public SettingsMenu settings = null!;
    public Text scoreText = null!, soulsText = null!;

    static T Popup<T>(string name, bool active = true) where T : PopUp, new()
    {
        var go = new GameObject(name, active: active);
        // The group is added first, fully transparent, because the popup's setup takes a view of
        // it.
        var group = go.AddComponent<CanvasGroup>(g => g.alpha = 0);
        return go.AddComponent<T>(p => p.canvasGroup = group.AsView());
    }

    /// <summary>Adds the run controller with its popups and counters (built before the first frame).</summary>
    public CombatFixture WithRun()
    {
        // The HUD and game-over popups start as active objects, the buff bar and settings as
        // inactive ones. All have alpha 0, so being active does not mean being visible.
        hud = Popup<PopUp>("Hud");
        gameOver = Popup<GameOverPopup>("GameOver");
        buffBar = Popup<PopUp>("BuffBar", active: false);
        settings = Popup<SettingsMenu>("Settings", active: false);
        scoreText = new GameObject("Score").AddComponent<Text>();
        soulsText = new GameObject("Souls").AddComponent<Text>();
        var buffs = new GameObject?[] { new("Progress"), new("ScoreStone"), new("SoulStone") };
        run = new GameObject("Run").AddComponent<SurvivalManager>(s =>
        {
            s.hudPopUp = hud;
            s.gameOverPopUp = gameOver;
            s.buffBar = buffBar;
            s.settingsPop = settings;
            s.scoreText = scoreText;
            s.soulsGainedText = soulsText;
            s.buffs = buffs;
        });
        // Returns the fixture so that calls chain, as in WithRun().Build().
        return this;
    }

    /// <summary>
    /// A side above 0 taps at x = 960; anything else, including 0, taps at x = 320.
    /// </summary>
    public void Tap(int side) => host.input.Tap(side > 0 ? 960 : 320, 200);

    public void Step(int frames = 1) => host.Step(frames);
    public void StepSeconds(float s) => host.StepSeconds(s);
}
