/*
 * Assembles the whole run in code: Build makes the camera, the fighter, the counters, the enemy
 * spawner, the popups and lastly the run controller, and hands each the objects it works with.
 * Order matters, because a part can only be given what already exists. Where two parts need each
 * other, the link is set afterwards or looked up through SurvivalManager.instance at the press of
 * a button. Enemy is called during play through the templates given to NpcManager, and takes its
 * skeletons from the cache behind EnemyData.
 */
using System.Numerics;
using Dashblade.Appearance;
using Dashblade.Art;
using Dashblade.Combat;
using Dashblade.Core;
using Dashblade.Data;
using Dashblade.Engine;
using Dashblade.Menus;
using Dashblade.Scenery;
using Dashblade.Services;

namespace Dashblade.Scenes;

/// <summary>
/// The survival run: the fighter in the middle of the street, enemies running in from both
/// sides, the run's counters and gauges, the opening stone bar, tutorial hints, settings and
/// the game-over panel.
/// </summary>
public static class SurvivalScene
{
    public const string Name = "Survival";
    /// <summary>
    /// Drawing order from back to front: the player's ring at 3 (ShadowOrder - 1), shadows at 4,
    /// enemies at 10, the player at 20. The player therefore stays in front of a crowd, and the
    /// ring stays under its own shadow.
    /// </summary>
    public const int PlayerOrder = 20, EnemyOrder = 10, ShadowOrder = 4;

    /// <summary>
    /// Pairs the parsed skeletons with the catalogue they were parsed under, so EnemyData can tell
    /// when they are stale.
    /// </summary>
    sealed class EnemySkeletons
    {
        public readonly Dictionary<FighterBuild, SkeletonData> byBuild = new();
        public SetupManager.ConfigRoot? catalogue;
    }

    /// <summary>
    /// Held per world, not in a plain static, because a replay runs in a world of its own and loads
    /// the profile again there. The two sprites below depend on nothing but constants, so plain
    /// statics do for them.
    /// </summary>
    static readonly WorldLocal<EnemySkeletons> enemySkeletons = new(static () => new EnemySkeletons());
    static Sprite? shadowSprite, playerRing;

    /// <summary>The enemy skeleton of a build, parsed once per catalogue (every wave spawns dozens).</summary>
    public static SkeletonData EnemyData(FighterBuild build)
    {
        var known = enemySkeletons.value;
        // Compares the reference, not the content: loading a catalogue into a new object empties
        // the cache even if nothing in it differs, while a change made inside the same object goes
        // unnoticed.
        if (!ReferenceEquals(known.catalogue, SetupManager.data))
        {
            known.byBuild.Clear();
            known.catalogue = SetupManager.data;
        }
        // The entry is stored only after Load returns, so a load that throws leaves no half-made
        // entry and the next call tries again. Enemies of one build share the same SkeletonData
        // object.
        if (!known.byBuild.TryGetValue(build, out var data)) known.byBuild[build] = data = FighterArt.Load(build);
        return data;
    }

    /// <summary>
    /// Runs once per scene load. The rules, camera and fighter come first, then the counters and
    /// spawner, then the popups, and SurvivalManager after them because it is given nearly
    /// everything made before it. Keep that order when adding a part.
    /// </summary>
    public static void Build()
    {
        // The simple name means this class's own method below, which adds the shared objects and
        // the music hook.
        ProcessServices();
        // The same rules object feeds the plate on the counters and the tag on the game-over
        // popup, so the two cannot disagree about whether the run counts.
        var rules = RunModes.Begin();

        // Camera and street.
        var cameraGo = new GameObject("Main Camera");
        var camera = cameraGo.AddComponent<Camera>(c =>
        {
            c.backgroundColor = Color.black;
            c.followOffset = new Vector2(0, StreetBackdrop.CameraY);
            c.followSpeed = 10f;
            // Given as a function rather than a number, so a strength changed in the settings
            // during the run can take effect without rebuilding the camera.
            c.shakeStrength = static () => PlaySettings.shakeStrength;
        });
        // The fighter starts at (0, 0) and the follow offset is (0, CameraY), so this is already
        // the point the camera will follow to. Starting elsewhere would make the street slide into
        // place at the opening.
        cameraGo.transform.position = new Vector2(0, StreetBackdrop.CameraY);
        BackdropSet.Create(cameraGo.transform, camera);

        new GameObject("ComboManager").AddComponent<ComboManager>();
        var inputGo = new GameObject("InputManager");
        inputGo.AddComponent<InputManager>();

        var player = BuildPlayer(camera);
        // Set here because camera and fighter need each other: BuildPlayer takes the camera's
        // Shake, and only afterwards is there a CameraTarget to follow.
        camera.target = player.cameraTarget!.transform;

        var canvas = UiBuilder.CreateCanvas("Canvas", 10);
        canvas.navigable = false; // the side keys play the run; the pause key reaches the settings
        var hud = BuildHud(canvas.transform, out var scoreText, out var soulsText);
        // The parent of the souls number is the whole souls box with its plate and label.
        // RunModePlate hides that box in practice, so the number must stay a direct child of it.
        RunModePlate.Build(hud.transform, rules, soulsText.transform.parent);
        var (tapLeft, tapRight) = BuildTapHints(canvas.transform);

        var npcsGo = new GameObject("NpcManager");
        npcsGo.AddComponent<NpcManager>(m =>
        {
            // Found by the name BuildPlayer gives the child. If the two names drift apart the
            // lookup gives null and no error is raised here.
            m.anchor = player.transform.Find("Anchor")?.gameObject;
            // The three templates differ only in name and flags, and each sets at most one flag; a
            // thug is the kind with neither.
            m.thugTemplate = p => Enemy("Thug", p, blinker: false, brute: false);
            m.bruteTemplate = p => Enemy("Brute", p, blinker: false, brute: true);
            m.blinkerTemplate = p => Enemy("Blinker", p, blinker: true, brute: false);
            m.tapLeft = tapLeft;
            m.tapRight = tapRight;
            m.readyBanner = BuildReadyBanner(canvas.transform);
        });

        var popups = UiBuilder.CreateCanvas("Popups", 20);
        var settings = BuildSettings(popups.transform);
        // The souls text comes back separately because it needs the run controller, which is made
        // further down.
        var gameOver = BuildGameOver(popups.transform, out var souls);
        RunModePlate.GameOverTag(gameOver.transform, rules);
        var buffBar = BuildBuffBar(popups.transform, out var buffs);
        // Only the stone's name is translated; the rest of the sentence is fixed English. The same
        // goes for the two banners below.
        var soulBanner = Banner(popups.transform, "SoulStoneBanner", Translator.TranslateText("soulStoneName") + ": double souls this run", SceneStyle.gold);
        var scoreBanner = Banner(popups.transform, "ScoreStoneBanner", Translator.TranslateText("scoreStoneName") + ": more score this run", SceneStyle.accent);
        var progressBanner = Banner(popups.transform, "ProgressStoneBanner", Translator.TranslateText("progressStoneName") + " used", SceneStyle.textColor);

        // Made after the counters, popups and banners, since the callback hands it references to
        // them.
        var run = new GameObject("SurvivalManager").AddComponent<SurvivalManager>(s =>
        {
            s.scoreText = scoreText;
            s.soulsGainedText = soulsText;
            s.hudPopUp = hud;
            s.gameOverPopUp = gameOver;
            s.settingsPop = settings;
            s.buffBar = buffBar;
            s.buffs = buffs;
            s.soulStonePop = soulBanner;
            s.scoreStonePop = scoreBanner;
            s.progressStonePop = progressBanner;
        });
        // Closes the loop left open by BuildGameOver: the popup and its souls text were built
        // before there was a run to read.
        souls.survivalManager = run;
        if (gameOver is GameOverPopup over) over.survivalManager = run; // the source of the souls the rewarded ad doubles
        // The back and pause keys: close the popup on top (the settings resume the run); after the
        // run, back to the menu; during it, pause with the settings.
        new GameObject("Back").AddComponent<BackKey>(b =>
        {
            b.withPause = true;
            b.onBack = () =>
            {
                if (gameOver.isOpen) run.BackToMainMenu();
                else if (settings.enabled && CharacterController.player is { state: not CharacterController.States.Dead }) settings.Open();
            };
        });
        scoreText.gameObject.AddComponent<RecordPulse>(p =>
        {
            // Asked for repeatedly while the scene lives, so it checks that the run still exists
            // and answers 0 once it has been destroyed.
            p.score = () => run.IsAlive() ? run.score : 0;
            p.flashColor = SceneStyle.gold;
        });
        // The ready banner was made inside the NpcManager callback, so it is read back from the
        // component rather than built a second time. The callouts take it as the object that holds
        // them back.
        BuildBeats(canvas.transform, () => run.IsAlive() ? run.score : 0, npcsGo.GetComponent<NpcManager>()!.readyBanner);
    }

    /// <summary>The process-wide services, made here when the run is the first scene, and the run's hook into the music.</summary>
    static void ProcessServices()
    {
        SceneCommon.Add();
        // Set once per process and kept across scenes. The function captures nothing and looks up
        // the current NpcManager on each call, so it does not hold on to an old scene's spawner;
        // with none alive it returns null.
        AudioManager.spawnerSpeed ??= static () => NpcManager.instance.IsAlive() ? NpcManager.instance.speed : null;
    }

    /// <summary>
    /// Creates the fighter's object and its helper children first and adds CharacterController
    /// last, with the references filled in by the callback. Of the camera it uses only Shake.
    /// </summary>
    static CharacterController BuildPlayer(Camera camera)
    {
        // "Character" is the name the dresser wears the equipped items on.
        var parts = FighterFactory.Create("Character", Vector2.Zero, withTrails: true, sortingOrder: PlayerOrder);
        var go = parts.root;
        var cameraTarget = new GameObject("CameraTarget", go.transform);
        var head = new GameObject("Head", go.transform);
        // Head and hip sit at heights 1.55 and 0.9, the same as on an enemy in Enemy. Change both
        // places together if the skeleton's proportions change.
        head.transform.localPosition = new Vector2(0, 1.55f);
        var hip = new GameObject("Hip", go.transform);
        hip.transform.localPosition = new Vector2(0, 0.9f);
        new GameObject("Anchor", go.transform);
        var shadow = Shadow(go.transform, 1f);
        // The fighter's own mark: an accent ring around its shadow, so it reads among the enemies.
        playerRing ??= Sprite.Vector("PlayerRing", new Vector2(1.5f, 0.36f), new Vector2(0.5f, 0.5f), m =>
        {
            // The ring is two filled ellipses: the dark one is drawn second and covers the middle
            // of the accent one. What stays visible is a band 0.18 wide at the sides (0.78 - 0.6)
            // and 0.08 at top and bottom (0.19 - 0.11). In the opposite order the dark one would
            // be hidden.
            Shapes.Ellipse(m, Vector2.Zero, new Vector2(0.78f, 0.19f), SceneStyle.accent.WithAlpha(0.95f));
            Shapes.Ellipse(m, Vector2.Zero, new Vector2(0.6f, 0.11f), new Color(0.02f, 0.03f, 0.03f, 0.85f));
        });
        // A child of the shadow, so it moves and scales with it.
        var ring = new GameObject("Ring", shadow.transform);
        ring.AddComponent<SpriteRenderer>(r =>
        {
            r.sprite = playerRing;
            r.sortingOrder = ShadowOrder - 1;
        });
        var lightning = CombatEffects.CreateLightningEffect(go.transform);
        var block = CombatEffects.CreateBlockEffect(go.transform);
        var slow = CombatEffects.CreateSlowTimeEffect(go.transform);
        return go.AddComponent<CharacterController>(c =>
        {
            c.anim = parts.anim;
            c.dresser = parts.dresser;
            c.cameraShaker = camera.Shake;
            c.cameraTarget = cameraTarget;
            c.head = head;
            c.hip = hip;
            c.shadow = shadow;
            c.lightningEffect = lightning;
            c.blockEffect = block;
            c.slowTimeEffect = slow;
        });
    }

    /// <summary>
    /// Used for the player with nothing to reuse, and for enemies with the shadow object and
    /// renderer of a spent one. A null for either means a new one is made.
    /// </summary>
    static GameObject Shadow(Transform parent, float width, GameObject? spent = null, SpriteRenderer? spentRenderer = null)
    {
        // One sprite serves all widths, because the width is applied as a horizontal scale on the
        // object. For a brute, 1.2 × 1.25 gives a shadow 1.5 wide, while its height stays 0.24.
        shadowSprite ??= Sprite.Vector("Shadow", new Vector2(1.2f, 0.24f), new Vector2(0.5f, 0.5f),
            m => Shapes.Ellipse(m, Vector2.Zero, new Vector2(0.6f, 0.12f), new Color(0, 0, 0, 0.55f)));
        var go = GameObject.Renew(spent, "Shadow", parent);
        go.transform.localScale = new Vector2(width, 1);
        // Set once added: a sprite renderer reads neither when it wakes.
        var r = go.AddReused(spentRenderer);
        r.sprite = shadowSprite;
        r.sortingOrder = ShadowOrder;
        return go;
    }

    /// <summary>
    /// One enemy: the fighter skeleton with the kind's build and tint, marker, shadow and voice.
    /// The objects and components of an enemy destroyed before are taken again when there is
    /// one: they are made live in the same order as new ones would be made, so the lists of the
    /// world (and with them the order of updates and drawing) are the same.
    /// </summary>
    public static GameObject Enemy(string name, Vector2 position, bool blinker, bool brute)
    {
        // Null when no destroyed enemy is waiting. Every old?. below then passes null, and the
        // same lines make new objects instead of reusing old ones, so there is a single path for
        // both cases.
        var old = Npc.TakeSpent();
        EnemyTells? oldTells = null;
        if (old != null)
        {
            var parts = old.gameObject.GetAllComponents();
            // Npc is not asked for its EnemyTells as it is for its other parts, so the component
            // is searched for among the old object's components. This happens before Renew makes
            // the object live again.
            for (var i = 0; i < parts.Count; i++)
                if (parts[i] is EnemyTells t) oldTells = t;
        }
        var go = GameObject.Renew(old?.gameObject, name);
        go.transform.position = position;
        // A wave spawns dozens: no closures here. The components below read none of these fields
        // when they wake, so they are set once each is added; the skeleton is made from its data at once.
        var anim = go.AddReused(old?.anim);
        anim.sortingOrder = EnemyOrder;
        // The spent enemy may have been of another kind, so the skeleton is set again from the
        // build on each spawn. EnemyData keeps that cheap after the first enemy of a build.
        anim.Initialize(EnemyData(brute ? FighterBuild.Brute : blinker ? FighterBuild.Blinker : FighterBuild.Normal));
        var flash = go.AddReused(old?.flash);
        flash.anim = anim;
        var markerGo = GameObject.Renew(old?.rangeMarker, "RangeMarker", go.transform);
        var marker = markerGo.AddReused(old?.marker);
        // The flags are meant to exclude each other, as in the templates in Build. Neither set
        // gives the thug marker and the normal build.
        marker.kind = blinker ? RangeMarker.Blinker : brute ? RangeMarker.Brute : RangeMarker.Thug;
        var hip = GameObject.Renew(old?.hip, "Hip", go.transform);
        hip.transform.localPosition = new Vector2(0, 0.9f);
        var head = GameObject.Renew(old?.head, "Head", go.transform);
        head.transform.localPosition = new Vector2(0, 1.55f);
        var shadow = Shadow(go.transform, brute ? 1.25f : 1f, old?.shadow, old?.shadowRenderer);
        var voice = go.AddReused(old?.audioSource);
        voice.volume = 0.7f;
        var npc = go.AddReused(old);
        npc.anim = anim;
        // Both flags are written even when false, because a reused Npc may still carry those of
        // the enemy it was before.
        npc.isBlinker = blinker;
        npc.isBrute = brute;
        npc.rangeMarker = markerGo;
        npc.marker = marker;
        npc.flash = flash;
        npc.hip = hip;
        npc.head = head;
        npc.shadow = shadow;
        // Shadow returns only the object, so the renderer is fetched here. Npc keeps it so that
        // the next reuse can pass it back as shadowRenderer.
        npc.shadowRenderer = shadow.GetComponent<SpriteRenderer>();
        npc.audioSource = voice;
        // Added last, since it points at the finished Npc and at the head. A new part for an enemy
        // has to be made at the same point in the sequence whether reused or new, or the update
        // order would differ between the two.
        var tells = go.AddReused(oldTells);
        tells.npc = npc;
        tells.head = head.transform;
        return go;
    }

    // ---- Run screen ----

    static PopUp Popup<T>(RectTransform rt, bool startOpen = false) where T : PopUp, new()
    {
        // A popup starts fully transparent and lets touches through, so one whose object is active
        // still neither shows nor blocks anything until it is opened. The group is made first
        // because the popup component takes it in its callback.
        var group = rt.gameObject.AddComponent<CanvasGroup>(g =>
        {
            g.alpha = 0;
            g.blocksRaycasts = false;
            g.interactable = false;
        });
        return rt.gameObject.AddComponent<T>(p => p.canvasGroup = group.AsView());
    }

    /// <summary>
    /// Returns the counters as a popup, so they too start invisible and are shown by the run
    /// controller. The two number texts go out separately because the controller writes into them
    /// and Build hangs RecordPulse on the score.
    /// </summary>
    static PopUp BuildHud(Transform canvas, out Text scoreText, out Text soulsText)
    {
        var root = UiBuilder.Stretched("Hud", canvas);
        var hud = Popup<PopUp>(root);

        var scoreBox = UiBuilder.Element("Score", root.transform, new Vector2(0, 1), new Vector2(300, 110), new Vector2(28, -20));
        Plate(scoreBox);
        UiBuilder.AddText(UiBuilder.Element("Label", scoreBox.transform, new Vector2(0, 1), new Vector2(260, 30), new Vector2(20, -8)), "SCORE", 22, SceneStyle.dimText, TextAnchor.MiddleLeft, bold: true);
        scoreText = UiBuilder.AddText(UiBuilder.Element("Value", scoreBox.transform, new Vector2(0, 1), new Vector2(260, 64), new Vector2(20, -38)), "0", 56, SceneStyle.textColor, TextAnchor.MiddleLeft, bold: true);

        var soulBox = UiBuilder.Element("Souls", root.transform, new Vector2(0.5f, 1), new Vector2(300, 110), new Vector2(0, -20));
        Plate(soulBox);
        UiBuilder.AddText(UiBuilder.Element("Label", soulBox.transform, new Vector2(0.5f, 1), new Vector2(300, 30), new Vector2(0, -8)), "SOULS", 22, SceneStyle.dimText, TextAnchor.MiddleCenter, bold: true);
        soulsText = UiBuilder.AddText(UiBuilder.Element("Value", soulBox.transform, new Vector2(0.5f, 1), new Vector2(300, 64), new Vector2(0, -38)), "0", 56, SceneStyle.gold, TextAnchor.MiddleCenter, bold: true);
        // Counters: their numbers are written into these buffers, so a run makes no strings for them.
        scoreText.ReserveChars(16);
        soulsText.ReserveChars(16);

        // The settings corner: an icon only; the run controller reads the press itself.
        var pause = UiBuilder.Element("SettingsCorner", root.transform, new Vector2(1, 1), new Vector2(72, 72), new Vector2(-24, -24));
        UiBuilder.AddImage(pause, SceneStyle.panel, 16, SceneStyle.edge, 2f, raycastTarget: false);
        for (var i = 0; i < 2; i++)
        {
            // The two bars stand 9 left and 9 right of the centre. At 10 wide each, that leaves a
            // gap of 8 between them.
            var bar = UiBuilder.Element("Bar", pause.transform, new Vector2(0.5f, 0.5f), new Vector2(10, 32), new Vector2(i == 0 ? -9 : 9, 0));
            UiBuilder.AddImage(bar, SceneStyle.textColor, 3, raycastTarget: false);
        }

        // Along the bottom edge, below the street band where the fighters stand.
        Gauge(root.transform, 0, "LIGHTNING", new Color(0.7f, 0.85f, 1f), new Vector2(28, 14));
        // The first gauge starts at 28 and is 232 wide, so it ends at 260; 276 leaves a gap of 16.
        // Widening the first gauge means moving this one.
        Gauge(root.transform, 1, "SLOW TIME", new Color(0.45f, 0.75f, 1f), new Vector2(276, 14));
        return hud;
    }

    /// <summary>A dark plate that keeps light text readable on every backdrop; it takes no touches.</summary>
    static void Plate(RectTransform rt) => UiBuilder.AddImage(rt, new Color(0.04f, 0.05f, 0.07f, 0.62f), SceneStyle.Corner, SceneStyle.edge, 2f, raycastTarget: false);

    /// <summary>
    /// A cooldown gauge: a ring that fills over a faint track of its colour, with its name beside
    /// it. The plate takes the touches on it, so a press on a gauge is not a strike.
    /// </summary>
    static void Gauge(Transform parent, int type, string label, Color color, Vector2 position)
    {
        var rt = UiBuilder.Element(type == 0 ? "LightningGauge" : "SlowTimeGauge", parent, Vector2.Zero, new Vector2(type == 0 ? 232 : 200, 84), position);
        UiBuilder.AddImage(rt, new Color(0.04f, 0.05f, 0.07f, 0.62f), SceneStyle.Corner, SceneStyle.edge, 2f);
        var ring = UiBuilder.Element("Ring", rt.transform, new Vector2(0, 0.5f), new Vector2(68, 68), new Vector2(8, 0));
        UiBuilder.AddImage(ring, new Color(0.05f, 0.06f, 0.08f, 0.85f), 34, SceneStyle.edge, 2f, raycastTarget: false);
        // An inset of 5 on each side leaves 58 of the ring's 68, and the corner radius 29 is half
        // of that, which makes the square a circle. The same sum gives 17 for the inner fill
        // below: 68 - 2 × 17 = 34, half of it 17. Change size, inset and radius together.
        UiBuilder.AddImage(UiBuilder.Stretched("Track", ring.transform, 5, 5, 5, 5), color.WithAlpha(0.22f), 29, raycastTarget: false);
        var fill = UiBuilder.AddImage(UiBuilder.Stretched("Fill", ring.transform, 5, 5, 5, 5), color, 29, raycastTarget: false);
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Radial360;
        fill.fillOrigin = 2;
        Image? slow = null;
        // Only gauge 1 has the second, inner fill. For gauge 0 the timer gets null in fillSlow.
        if (type == 1)
        {
            slow = UiBuilder.AddImage(UiBuilder.Stretched("SlowFill", ring.transform, 17, 17, 17, 17), new Color(1, 1, 1, 0.85f), 17, raycastTarget: false);
            slow.type = ImageType.Filled;
            slow.fillMethod = FillMethod.Radial360;
            slow.fillOrigin = 2;
        }
        UiBuilder.AddText(UiBuilder.Element("Label", rt.transform, new Vector2(0, 0.5f), new Vector2(146, 40), new Vector2(80, 0)), label, 20, SceneStyle.textColor, TextAnchor.MiddleLeft, bold: true);
        GameObject? locked = null;
        // Only gauge 0 can show a reason for being locked. The line is built inactive and handed
        // to the timer; for gauge 1 lockedReason is null.
        if (type == 0)
        {
            var reason = UiBuilder.Element("Locked", rt.transform, new Vector2(0, 0.5f), new Vector2(146, 30), new Vector2(80, -20), active: false);
            UiBuilder.AddText(reason, Translator.TranslateText("lightningGaugeLocked"), 20, SceneStyle.dimText, TextAnchor.MiddleLeft);
            locked = reason.gameObject;
        }
        rt.gameObject.AddComponent<CooldownTimer>(c =>
        {
            c.type = type;
            c.fill = fill;
            c.fillSlow = slow;
            c.lockedReason = locked;
        });
    }

    /// <summary>The tutorial's prompts: the half to click, with the keys that do the same.</summary>
    static (GameObject left, GameObject right) BuildTapHints(Transform canvas)
    {
        // Both hints come from this one function. The anchor is 0 for the left edge and 1 for the
        // right, so the same 640 by 720 area hugs either side. They start inactive and NpcManager
        // receives them to show.
        GameObject Hint(string name, float anchorX, string arrow, BoundAction side)
        {
            var rt = UiBuilder.Element(name, canvas, new Vector2(anchorX, 0.5f), new Vector2(640, 720), Vector2.Zero, active: false);
            UiBuilder.AddImage(rt, new Color(1, 1, 1, 0.08f), raycastTarget: false);
            var card = UiBuilder.Element("Card", rt.transform, new Vector2(0.5f, 0.5f), new Vector2(400, 290), new Vector2(0, 60));
            Plate(card);
            UiBuilder.AddText(UiBuilder.Element("Arrow", card.transform, new Vector2(0.5f, 1), new Vector2(360, 140), new Vector2(0, -8)), arrow, 120, SceneStyle.accent, TextAnchor.MiddleCenter, bold: true);
            UiBuilder.AddText(UiBuilder.Element("Text", card.transform, new Vector2(0.5f, 0), new Vector2(380, 60), new Vector2(0, 64)), Translator.TranslateText("tutorialClickHere"), 44, SceneStyle.textColor, TextAnchor.MiddleCenter, bold: true);
            // The key names are put into the text when the scene is built, so a binding changed
            // during the run does not alter a hint that already exists.
            UiBuilder.AddText(UiBuilder.Element("Keys", card.transform, new Vector2(0.5f, 0), new Vector2(380, 40), new Vector2(0, 22)), string.Format(Translator.TranslateText("tutorialKeys"), KeyBindings.Describe(side)), 26, SceneStyle.dimText, TextAnchor.MiddleCenter);
            return rt.gameObject;
        }
        return (Hint("TapLeft", 0, "<<", BoundAction.Left), Hint("TapRight", 1, ">>", BoundAction.Right));
    }

    /// <summary>The callouts of a run's moments, under the counters and clear of the street.</summary>
    static void BuildBeats(Transform canvas, Func<int> score, GameObject? heldBy)
    {
        // The counters reach from 20 to 130 below the top edge. Starting at 146 leaves a gap of
        // 16, and the plate ends at 250.
        var rt = UiBuilder.Element("RunBeats", canvas, new Vector2(0.5f, 1), new Vector2(640, 104), new Vector2(0, -146));
        // Without this the plate could swallow a press meant as a strike, as it appears in the
        // middle of play.
        var group = rt.gameObject.AddComponent<CanvasGroup>(g => g.blocksRaycasts = false);
        UiBuilder.AddImage(rt, SceneStyle.panel.WithAlpha(0.85f), SceneStyle.Corner, SceneStyle.gold, 2f, raycastTarget: false);
        var title = UiBuilder.AddText(UiBuilder.Element("Title", rt.transform, new Vector2(0.5f, 1), new Vector2(600, 56), new Vector2(0, -8)), "", 44, SceneStyle.gold, TextAnchor.MiddleCenter, bold: true);
        var detail = UiBuilder.AddText(UiBuilder.Element("Detail", rt.transform, new Vector2(0.5f, 0), new Vector2(600, 34), new Vector2(0, 10)), "", 24, SceneStyle.textColor, TextAnchor.MiddleCenter);
        rt.gameObject.AddComponent<RunBeats>(b =>
        {
            b.title = title;
            b.detail = detail;
            b.group = group;
            // Passed as a function because the score changes through the run; a plain number would
            // stay at its value when the scene was built.
            b.score = score;
            b.heldBy = heldBy;
        });
    }

    /// <summary>The tutorial's last word before the waves: a wide plate across the middle.</summary>
    static GameObject BuildReadyBanner(Transform canvas)
    {
        // Built inactive. NpcManager holds it for showing, and RunBeats gets the same object as
        // heldBy.
        var rt = UiBuilder.Element("ReadyBanner", canvas, new Vector2(0.5f, 0.5f), new Vector2(720, 170), new Vector2(0, 120), active: false);
        UiBuilder.AddImage(rt, SceneStyle.panel, SceneStyle.Corner, SceneStyle.accent, 2f, raycastTarget: false);
        UiBuilder.AddText(UiBuilder.Element("Title", rt.transform, new Vector2(0.5f, 1), new Vector2(680, 90), new Vector2(0, -14)), Translator.TranslateText("tutorialReady"), 72, SceneStyle.accent, TextAnchor.MiddleCenter, bold: true);
        UiBuilder.AddText(UiBuilder.Element("Hint", rt.transform, new Vector2(0.5f, 0), new Vector2(680, 44), new Vector2(0, 18)), Translator.TranslateText("tutorialReadyHint"), 28, SceneStyle.textColor, TextAnchor.MiddleCenter);
        return rt.gameObject;
    }

    /// <summary>
    /// The settings are built before the run controller, so the handler looks up the instance when
    /// pressed. With no instance the press does nothing.
    /// </summary>
    static SettingsMenu BuildSettings(Transform canvas) =>
        MenuWidgets.SettingsPopup(canvas, toMainMenu: () => SurvivalManager.instance?.BackToMainMenu());

    /// <summary>
    /// The game-over popup. Left: the run's score, the day's and the personal best, souls; below
    /// them one of three panels (the way to the packs, the rate request, the double-souls offer);
    /// Play again and Main menu. Right: the run's numbers.
    /// </summary>
    static PopUp BuildGameOver(Transform canvas, out SoulsTextSurvival souls)
    {
        var T = (Func<string, string>)Translator.TranslateText;
        var rt = UiBuilder.Element("GameOverPopup", canvas, new Vector2(0.5f, 0.5f), new Vector2(1200, 600), Vector2.Zero);
        SceneStyle.Panel(rt);
        // Popup returns the base type, so the result is cast back to reach the fields set below.
        // The cast holds because the type argument is the same.
        var popup = (GameOverPopup)Popup<GameOverPopup>(rt);
        UiBuilder.AddText(UiBuilder.Element("Title", rt.transform, new Vector2(0.5f, 1), new Vector2(1100, 70), new Vector2(0, -18)), T("gameOver"), SceneStyle.TitleSize, SceneStyle.textColor, TextAnchor.MiddleCenter, bold: true);
        // The centre of the left column, measured from the middle of a 1200 wide popup. A 540 wide
        // row covers -570 to -30, and the run's numbers, 560 wide and centred on 300, cover 20 to
        // 580.
        const float Left = -300;
        // Builds a label and a number, and returns only the number. It starts at "0" with room
        // reserved for 16 characters; the component added to it by the caller supplies the real
        // value.
        Text Row(string name, string label, float y, Color color)
        {
            var row = UiBuilder.Element(name, rt.transform, new Vector2(0.5f, 1), new Vector2(540, 50), new Vector2(Left, y));
            UiBuilder.AddText(UiBuilder.Element("Label", row.transform, new Vector2(0, 0.5f), new Vector2(280, 50), Vector2.Zero), label, 28, SceneStyle.dimText, TextAnchor.MiddleLeft);
            return UiBuilder.AddText(UiBuilder.Element("Value", row.transform, new Vector2(1, 0.5f), new Vector2(260, 50), Vector2.Zero), "0", 34, color, TextAnchor.MiddleRight, bold: true).ReserveChars(16);
        }
        Row("Score", T("score"), -96, SceneStyle.textColor).gameObject.AddComponent<ScoreText>();
        Row("Best", T("todaysBest"), -146, SceneStyle.accent).gameObject.AddComponent<BestScoreText>();
        var personal = Row("PersonalBest", T("personalBest"), -196, SceneStyle.gold);
        personal.gameObject.AddComponent<PersonalBestText>();
        // Hangs on the row itself, reached as the parent of the number. It spans 196 to 272 and
        // the number's box starts at 280 (540 - 260), so the tag fits between label and number.
        var tag = UiBuilder.Element("NewBest", personal.transform.parent!, new Vector2(0, 0.5f), new Vector2(76, 32), new Vector2(196, 0), active: false);
        UiBuilder.AddImage(tag, SceneStyle.gold, 8, raycastTarget: false);
        UiBuilder.AddText(UiBuilder.Stretched("Text", tag.transform), T("newPersonalBest"), 20, SceneStyle.background, TextAnchor.MiddleCenter, bold: true);
        popup.newBestTag = tag.gameObject;
        souls = Row("Souls", MenuWidgets.Capitalised(T("souls")), -246, SceneStyle.gold).gameObject.AddComponent<SoulsTextSurvival>();

        // All three panels are placed on the same spot, so no more than one should be active at a
        // time. The review and video panels are switched off below and the offer panel is left on
        // as the starting state.
        RectTransform Panel(string name)
        {
            var p = UiBuilder.Element(name, rt.transform, new Vector2(0.5f, 1), new Vector2(560, 150), new Vector2(Left, -302));
            UiBuilder.AddImage(p, SceneStyle.panelRaised.WithAlpha(0.6f), 12, SceneStyle.edge, 2f, raycastTarget: false);
            return p;
        }
        var offerWall = Panel("OfferWallPanel");
        UiBuilder.AddText(UiBuilder.Element("Text", offerWall.transform, new Vector2(0.5f, 1), new Vector2(540, 50), new Vector2(0, -10)), T("packsOfferText"), 22, SceneStyle.dimText);
        var comingSoon = MenuWidgets.MessagePopup(canvas, "CommingSoon", T("comingSoon"), T("comingSoonText"), T("close"));
        SceneStyle.Button(offerWall.transform, "Packs", T("packs"), new Vector2(0.5f, 0), new Vector2(300, SceneStyle.ButtonHeight), new Vector2(0, 14), () =>
        {
            // Checked at the press, not when the popup is built. Without a built Packs scene the
            // button opens the message popup instead of trying to load it.
            if (GameScenes.IsBuilt("Packs")) popup.PacksButton();
            else comingSoon.Open();
        });
        var review = Panel("ReviewPanel");
        UiBuilder.AddText(UiBuilder.Element("Text", review.transform, new Vector2(0.5f, 1), new Vector2(540, 50), new Vector2(0, -10)), T("rateUsText"), 22, SceneStyle.textColor);
        var rate = UiBuilder.Element("RateUs", review.transform, new Vector2(0.5f, 0), new Vector2(340, SceneStyle.ButtonHeight), new Vector2(0, 14));
        UiBuilder.AddButton(rate, SceneStyle.gold, T("rateUs"), 28f, SceneStyle.background, popup.RateUsButton, 14f);
        review.gameObject.SetActive(false);
        var video = Panel("VideoPanel");
        UiBuilder.AddText(UiBuilder.Element("Text", video.transform, new Vector2(0.5f, 1), new Vector2(540, 50), new Vector2(0, -10)), T("doubleSoulsText"), 22, SceneStyle.textColor);
        var dbl = UiBuilder.Element("DoubleSouls", video.transform, new Vector2(0.5f, 0), new Vector2(340, SceneStyle.ButtonHeight), new Vector2(0, 14));
        UiBuilder.AddButton(dbl, SceneStyle.gold, T("doubleSouls"), 28f, SceneStyle.background, popup.DoubleSoulButton, 14f);
        video.gameObject.SetActive(false);
        popup.offerWallPanel = offerWall.gameObject;
        popup.reviewPanel = review.gameObject;
        popup.videoPanel = video.gameObject;

        var again = UiBuilder.Element("PlayAgain", rt.transform, new Vector2(0.5f, 0), new Vector2(270, SceneStyle.ButtonHeight), new Vector2(Left - 140, 26));
        // This is the button that keyboard or pad focus goes to first. Its handler goes through
        // the instance because the run controller does not exist yet when the popup is built.
        UiBuilder.AddButton(again, SceneStyle.accent, T("playAgain"), 28f, SceneStyle.background, () => SurvivalManager.instance?.SurvivalClicked(), 14f).focusFirst = true;
        SceneStyle.Button(rt.transform, "MainMenu", T("mainMenu"), new Vector2(0.5f, 0), new Vector2(270, SceneStyle.ButtonHeight), new Vector2(Left + 140, 26), () => SurvivalManager.instance?.BackToMainMenu());

        popup.statsPanel = BuildRunStats(rt.transform, T);
        // Follows the numbers panel because the replay button is placed inside it.
        popup.replayView = BuildDeathReplay(popup, popup.statsPanel.transform, T);
        return popup;
    }

    /// <summary>The run's numbers: time, kills by kind, strikes and misses per side, accuracy, streak, the killer.</summary>
    static RunStatsPanel BuildRunStats(Transform popup, Func<string, string> T)
    {
        var rt = UiBuilder.Element("RunStats", popup, new Vector2(0.5f, 1), new Vector2(560, 478), new Vector2(300, -96));
        UiBuilder.AddImage(rt, SceneStyle.panelRaised.WithAlpha(0.6f), 12, SceneStyle.edge, 2f, raycastTarget: false);
        UiBuilder.AddText(UiBuilder.Element("Title", rt.transform, new Vector2(0, 1), new Vector2(520, 44), new Vector2(20, -10)), T("runStats"), 30, SceneStyle.textColor, TextAnchor.MiddleLeft, bold: true);
        // Line i starts at Top - i × Step. The last, i = 8, starts 346 below the panel's top and
        // ends at 382, while the replay button begins at 400 (478 - 14 - 64). One more line of 36
        // would run into it.
        const float Step = 36, Top = -58;
        Text Cell(Transform row, string name, float x, float width, TextAnchor anchor, Color color, float size = 26, bool bold = true) =>
            UiBuilder.AddText(UiBuilder.Element(name, row, new Vector2(0, 0.5f), new Vector2(width, Step), new Vector2(x, 0)), "", size, color, anchor, bold);
        // An empty label adds no text object, which leaves the full width free for lines such as
        // the kills by kind and the column heads.
        Transform Line(string name, int i, string label)
        {
            var row = UiBuilder.Element(name, rt.transform, new Vector2(0.5f, 1), new Vector2(520, Step), new Vector2(0, Top - i * Step));
            if (label.Length > 0) Cell(row.transform, "Label", 0, 260, TextAnchor.MiddleLeft, SceneStyle.dimText, 24, bold: false).text = label;
            return row.transform;
        }
        // The cell starts at 200 and is 320 wide, so its right-aligned text ends at 520, the row's
        // right edge.
        Text Value(string name, int i, string label, Color color) => Cell(Line(name, i, label), "Value", 200, 320, TextAnchor.MiddleRight, color);

        // Added without a callback, so its fields are filled in one after another as the lines are
        // made. A new number needs both a line here and a field in the panel.
        var panel = rt.gameObject.AddComponent<RunStatsPanel>();
        panel.time = Value("Time", 0, T("timeSurvived"), SceneStyle.textColor);
        panel.kills = Value("Kills", 1, T("kills"), SceneStyle.textColor);
        panel.killsByKind = Cell(Line("KillsByKind", 2, ""), "Value", 0, 520, TextAnchor.MiddleRight, SceneStyle.dimText, 22, bold: false);
        // Strikes and misses in two columns, left and right.
        const float LeftColumn = 300, RightColumn = 420, ColumnWidth = 100;
        var head = Line("Sides", 3, "");
        Cell(head, "Left", LeftColumn, ColumnWidth, TextAnchor.MiddleRight, SceneStyle.dimText, 22, bold: false).text = T("sideLeft");
        Cell(head, "Right", RightColumn, ColumnWidth, TextAnchor.MiddleRight, SceneStyle.dimText, 22, bold: false).text = T("sideRight");
        var strikes = Line("Strikes", 4, T("strikes"));
        panel.strikesLeft = Cell(strikes, "Left", LeftColumn, ColumnWidth, TextAnchor.MiddleRight, SceneStyle.accent);
        panel.strikesRight = Cell(strikes, "Right", RightColumn, ColumnWidth, TextAnchor.MiddleRight, SceneStyle.accent);
        var misses = Line("Misses", 5, T("misses"));
        panel.missesLeft = Cell(misses, "Left", LeftColumn, ColumnWidth, TextAnchor.MiddleRight, SceneStyle.textColor);
        panel.missesRight = Cell(misses, "Right", RightColumn, ColumnWidth, TextAnchor.MiddleRight, SceneStyle.textColor);
        panel.accuracy = Value("Accuracy", 6, T("accuracy"), SceneStyle.textColor);
        panel.streak = Value("Streak", 7, T("longestStreak"), SceneStyle.textColor);
        panel.killedBy = Value("KilledBy", 8, T("killedBy"), SceneStyle.gold);
        return panel;
    }

    /// <summary>
    /// The death replay: its button at the foot of the run's numbers, and the overlay shown over
    /// the replayed street (what it is, above; the timeline with the killing blow, the speed and
    /// Close at the bottom right, clear of the gauges).
    /// </summary>
    static DeathReplayView BuildDeathReplay(GameOverPopup popup, Transform statsPanel, Func<string, string> T)
    {
        var watch = UiBuilder.Element("WatchReplay", statsPanel, new Vector2(0.5f, 0), new Vector2(520, 64), new Vector2(0, 14), active: false);
        // The button gets no handler and an empty label. The handler needs the view, which is made
        // later, and the text is a separate object so that the view can change it from the
        // preparing message.
        var watchButton = UiBuilder.AddButton(watch, SceneStyle.panelRaised, "", 26f, SceneStyle.textColor, null, 14f, SceneStyle.accent);
        var watchLabel = UiBuilder.AddText(UiBuilder.Stretched("Text", watch.transform), T("replayPreparing"), 26, SceneStyle.accent, TextAnchor.MiddleCenter, bold: true);

        // A canvas of its own with the number 30, against 20 for the popups and 10 for the
        // counters, which puts the overlay above the game-over popup it is opened from.
        var canvas = UiBuilder.CreateCanvas("ReplayCanvas", 30);
        var root = UiBuilder.Stretched("DeathReplay", canvas.transform);
        // Switched off before the overlay component is added, so the overlay takes no part in the
        // scene until it is opened.
        root.gameObject.SetActive(false);
        var overlay = (ReplayOverlay)Popup<ReplayOverlay>(root);
        overlay.closesOnBack = true;

        var banner = UiBuilder.Element("Banner", root.transform, new Vector2(0.5f, 1), new Vector2(640, 92), new Vector2(0, -142));
        UiBuilder.AddImage(banner, SceneStyle.panel.WithAlpha(0.9f), SceneStyle.Corner, SceneStyle.accent, 2f, raycastTarget: false);
        var title = UiBuilder.AddText(UiBuilder.Element("Title", banner.transform, new Vector2(0.5f, 1), new Vector2(600, 46), new Vector2(0, -6)), T("replayTitle"), 36, SceneStyle.accent, TextAnchor.MiddleCenter, bold: true);
        var detail = UiBuilder.AddText(UiBuilder.Element("Detail", banner.transform, new Vector2(0.5f, 0), new Vector2(600, 36), new Vector2(0, 6)), T("replayDetail"), 24, SceneStyle.textColor, TextAnchor.MiddleCenter);

        // Used both for the track's size and for the view's trackWidth, so that the place of the
        // killing blow is worked out on the width actually drawn. With 20 on either side it fills
        // the 720 wide controls.
        const float TrackWidth = 680;
        var controls = UiBuilder.Element("Controls", root.transform, new Vector2(1, 0), new Vector2(720, 104), new Vector2(-24, 14));
        UiBuilder.AddImage(controls, SceneStyle.panel.WithAlpha(0.9f), SceneStyle.Corner, SceneStyle.edge, 2f);
        var track = UiBuilder.Element("Track", controls.transform, new Vector2(0, 1), new Vector2(TrackWidth, 10), new Vector2(20, -14));
        UiBuilder.AddImage(track, SceneStyle.panelRaised, 5, raycastTarget: false);
        var fill = UiBuilder.AddImage(UiBuilder.Stretched("Fill", track.transform), SceneStyle.accent, 5, raycastTarget: false);
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillAmount = 0;
        var tick = UiBuilder.Element("KillingBlow", track.transform, new Vector2(0, 0.5f), new Vector2(8, 26), Vector2.Zero);
        // With a centred pivot the tick's position marks its middle, so it straddles the moment it
        // stands for instead of starting there.
        tick.pivot = new Vector2(0.5f, 0.5f);
        UiBuilder.AddImage(tick, new Color(1f, 0.25f, 0.2f, 1f), 3, raycastTarget: false);

        // Sits on an object of its own, outside the overlay's inactive root, so it is active while
        // the overlay is closed and the replay is being prepared.
        var view = new GameObject("DeathReplayView").AddComponent<DeathReplayView>(v =>
        {
            v.overlay = overlay;
            v.gameOver = popup;
            v.watchButton = watchButton;
            v.watchLabel = watchLabel;
            v.title = title;
            v.titleColor = SceneStyle.accent;
            v.detail = detail;
            v.progress = fill;
            v.blowTick = tick;
            v.trackWidth = TrackWidth;
        });
        var speed = UiBuilder.Element("Speed", controls.transform, new Vector2(0, 0), new Vector2(320, 58), new Vector2(20, 12));
        // Built after the view because the handler is one of its methods; for the same reason the
        // label is assigned to the view afterwards, outside the callback.
        UiBuilder.AddButton(speed, SceneStyle.panelRaised, "", 24f, SceneStyle.textColor, view.ToggleSpeed, 12f, SceneStyle.edge);
        view.speedLabel = UiBuilder.AddText(UiBuilder.Stretched("Text", speed.transform), T("replaySpeedNormal"), 24, SceneStyle.textColor, TextAnchor.MiddleCenter, bold: true);
        SceneStyle.Button(controls.transform, "Close", T("close"), new Vector2(1, 0), new Vector2(200, 58), new Vector2(-20, 12), view.CloseReplay);
        // Completes the button made at the top without a handler. The button's object is still
        // inactive at this point.
        watchButton.onClick.AddListener(view.Watch);
        return view;
    }

    /// <summary>
    /// Returns the bar and, in buttons, its three stone buttons in the order progress, score, soul.
    /// The run controller receives both.
    /// </summary>
    static PopUp BuildBuffBar(Transform canvas, out GameObject?[] buttons)
    {
        // Under the counters, clear of the street where the fighter stands.
        var rt = UiBuilder.Element("BuffBar", canvas, new Vector2(0.5f, 1), new Vector2(900, 190), new Vector2(0, -150), active: false);
        SceneStyle.Panel(rt);
        var bar = Popup<PopUp>(rt);
        UiBuilder.AddText(UiBuilder.Element("Title", rt.transform, new Vector2(0.5f, 1), new Vector2(860, 44), new Vector2(0, -12)), "Use one stone for this run", 26, SceneStyle.textColor, TextAnchor.MiddleCenter, bold: true);
        var labels = new[] { "progressStoneName", "scoreStoneName", "soulStoneName" };
        // Runs in parallel with labels, and the position also becomes the number passed to
        // StoneUsed. Reordering one array alone would show one stone's name with another's amount.
        var counts = new[] { StoneKinds.Progress, StoneKinds.Score, StoneKinds.Soul };
        buttons = new GameObject?[3];
        for (var i = 0; i < 3; i++)
        {
            // A for loop has a single i shared by all its closures, which would be 3 by the time a
            // button is pressed. The copy gives each handler its own number.
            var no = i;
            // Without a catalogue, or with a list too short to hold the stone, this is null and
            // the label shows the name alone. The amount is read once, so the label keeps the
            // number from when the scene was built.
            var stone = SetupManager.data?.packItems is { } items && counts[i] < items.Count ? items[counts[i]] : null;
            var label = Translator.TranslateText(labels[i]) + (stone != null ? $" ({stone.amount})" : "");
            // The factor (i - 1) centres the row: the buttons land at -290, 0 and 290, with a gap
            // of 20 between their 270 widths.
            var b = SceneStyle.Button(rt.transform, "Stone" + i, label, new Vector2(0.5f, 0), new Vector2(270, 88), new Vector2((i - 1) * 290, 24), () => SurvivalManager.instance?.StoneUsed(no));
            buttons[i] = b.gameObject;
        }
        return bar;
    }

    /// <summary>
    /// Built inactive and transparent, for the run controller to show. The three stone banners
    /// share one position, so two shown together would cover each other.
    /// </summary>
    static PopUp Banner(Transform canvas, string name, string text, Color color)
    {
        var rt = UiBuilder.Element(name, canvas, new Vector2(0.5f, 1), new Vector2(760, 90), new Vector2(0, -200), active: false);
        UiBuilder.AddImage(rt, SceneStyle.panel, SceneStyle.Corner, color, 2f, raycastTarget: false);
        UiBuilder.AddText(UiBuilder.Stretched("Text", rt.transform), text, 32, color, TextAnchor.MiddleCenter, bold: true);
        return Popup<PopUp>(rt);
    }
}
