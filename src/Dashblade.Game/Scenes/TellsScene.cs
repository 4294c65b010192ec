using System.Numerics;
using Dashblade.Appearance;
using Dashblade.Combat;
using Dashblade.Core;
using Dashblade.Data;
using Dashblade.Engine;
using Dashblade.Scenery;

namespace Dashblade.Scenes;

/// <summary>
/// A look at the enemies' marks and tells in the chosen colour palette: a thug, a brute and a
/// blinker running in from the left with their markers and kind marks (the thug in reach),
/// and on the right a brute that blocks and a blinker that jumps behind the fighter, again
/// and again. Keys 1-3 switch the street.
/// </summary>
public static class TellsScene
{
    public const string Name = "tells";

    public static void Build()
    {
        SetupManager.isRangeMarkersOn = true;
        var camGo = new GameObject("Main Camera");
        camGo.transform.position = new Vector2(0f, StreetBackdrop.CameraY);
        var cam = camGo.AddComponent<Camera>(c => c.backgroundColor = Color.black);
        var backdrop = BackdropSet.Create(camGo.transform, cam);
        FighterFactory.Create("Fighter", Vector2.Zero, sortingOrder: SurvivalScene.PlayerOrder);
        var npcs = new GameObject("NpcManager").AddComponent<NpcManager>(m =>
        {
            m.thugTemplate = p => SurvivalScene.Enemy("Thug", p, blinker: false, brute: false);
            m.bruteTemplate = p => SurvivalScene.Enemy("Brute", p, blinker: false, brute: true);
            m.blinkerTemplate = p => SurvivalScene.Enemy("Blinker", p, blinker: true, brute: false);
        });
        Npc Place(int side, char kind, float x, bool inReach = false)
        {
            npcs.SpawnNpc(side, 0, kind);
            var n = npcs.npcs[side < 0 ? 0 : 1][^1];
            n.transform.position = new Vector2(x, 0);
            n.speed = 0;
            // The marker's colour as the fight sets it: white in reach, else the kind's.
            if (!inReach) n.markerColor = Color.black;
            return n;
        }
        Place(-1, '1', -1.9f, inReach: true);
        Place(-1, '2', -5f);
        Place(-1, '3', -8.2f);
        var brute = Place(1, '2', 3.2f);
        var blinker = Place(1, '3', 7.5f);
        var canvas = UiBuilder.CreateCanvas("Canvas");
        var label = UiBuilder.Element("Label", canvas.transform, new Vector2(0.5f, 1f), new Vector2(1100, 50), new Vector2(0, -30));
        var text = UiBuilder.AddText(label, "", 30f, Color.white, TextAnchor.MiddleCenter, bold: true);
        camGo.AddComponent<TellsDemo>(d =>
        {
            d.brute = brute;
            d.blinker = blinker;
            d.label = text;
            d.backdrop = backdrop;
            d.cam = cam;
        });
    }
}

/// <summary>Strikes the right-hand brute and blinker once every cycle, so their tells show; names the palette.</summary>
public sealed class TellsDemo : Component
{
    public const float Cycle = 1.4f;
    public Npc? brute, blinker;
    public Text? label;
    public GameObject? backdrop;
    public Camera? cam;
    Vector2 blinkerHome;
    float next;
    string? labelledPalette;
    static readonly Key[] streets = [Key.Alpha1, Key.Alpha2, Key.Alpha3];

    protected override void Start()
    {
        if (blinker.IsAlive()) blinkerHome = blinker.transform.position;
        next = Time.time + 0.3f;
    }

    protected override void Update()
    {
        // The label is written again only when the palette changed.
        if (label.IsAlive() && !string.Equals(TellPalette.current.name, labelledPalette, StringComparison.Ordinal))
        {
            labelledPalette = TellPalette.current.name;
            label.text = "Colours: " + labelledPalette + "   (keys 1-3: street)";
        }
        for (var i = 0; i < streets.Length; i++)
            if (Input.GetKeyDown(streets[i]) && cam.IsAlive())
            {
                SetupManager.backgroundId = i;
                if (backdrop.IsAlive()) Destroy(backdrop);
                backdrop = BackdropSet.Create(cam.transform, cam);
            }
        if (Time.time < next) return;
        next = Time.time + Cycle;
        Strike(brute, null);
        Strike(blinker, blinkerHome);
    }

    static void Strike(Npc? n, Vector2? home)
    {
        if (!n.IsAlive()) return;
        n.CancelInvoke();
        if (home is { } h)
        {
            n.transform.position = h;
            n.anim.skeleton.scaleX = -1;
        }
        n.state = Npc.States.Running;
        n.GotHit();
    }
}
