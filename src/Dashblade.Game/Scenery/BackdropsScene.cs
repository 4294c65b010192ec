/*
 * Sets up a demo of the street backdrops and combat effects that needs no running combat. Build
 * creates the camera, figures, markers and label, then puts BackdropsDemo on the camera object and
 * hands it the references it works on. Its Start shows the first street and creates the effects
 * that are switched on and off, and its Update handles keys, camera drift and effects. The chosen
 * street travels through SetupManager.backgroundId, which both the backdrop picker and the dust
 * colour read.
 */
using System.Numerics;
using Dashblade.Data;
using Dashblade.Engine;

namespace Dashblade.Scenery;

/// <summary>
/// A look at the three streets: keys 1-3 switch the backdrop, the camera drifts left and
/// right, stand-in figures stand on the street with their range markers, and an effect
/// fires every second.
/// </summary>
public static class BackdropsScene
{
    public const string Name = "backdrops";

    public static void Build()
    {
        var camGo = new GameObject("Main Camera");
        camGo.transform.position = new Vector2(0f, StreetBackdrop.CameraY);
        var cam = camGo.AddComponent<Camera>();
        var fighter = Figure(new Vector2(0f, 0f), 1f);
        // BackdropsDemo.Update repeats the x values -3.2 and 4.1 as offsets from the fighter for
        // its blood bursts, so move an enemy and its burst together.
        var enemies = new[] { Figure(new Vector2(-3.2f, 0f), 1f), Figure(new Vector2(4.1f, 0f), 1.2f), Figure(new Vector2(-7.5f, 0f), 0.9f) };
        // Matched by index with enemies and colors; the three arrays must keep the same length and
        // order.
        var kinds = new[] { RangeMarker.Thug, RangeMarker.Brute, RangeMarker.Blinker };
        var colors = new[] { Color.black, new Color(1f, 0f, 0f), new Color(0f, 1f, 0f) };
        for (var i = 0; i < enemies.Length; i++)
            CombatEffects.CreateRangeMarker(enemies[i].transform, kinds[i]).GetComponent<RangeMarker>()!.color = colors[i];
        var canvas = UiBuilder.CreateCanvas("Canvas");
        var label = UiBuilder.Element("Label", canvas.transform, new Vector2(0.5f, 1f), new Vector2(1000, 50), new Vector2(0, -40));
        var text = UiBuilder.AddText(label, "", 28f, Color.white, TextAnchor.MiddleCenter, bold: true);
        camGo.AddComponent<BackdropsDemo>(d =>
        {
            d.cam = cam;
            d.fighter = fighter;
            d.label = text;
        });
    }

    /// <summary>A near-black stand-in for a fighter, about 1.7 units tall, feet at <paramref name="feet"/>.</summary>
    public static GameObject Figure(Vector2 feet, float build)
    {
        var go = new GameObject("Figure");
        go.transform.position = feet;
        // The pivot (0.5, 0) is the picture's bottom centre, so the object's position is where the
        // feet stand. Build thickens torso and limbs but not height: at 1.2 the torso's 0.13
        // becomes 0.156, while the head stays 0.14.
        var sprite = Sprite.Vector("Figure", new Vector2(1f, 1.75f), new Vector2(0.5f, 0f), m =>
        {
            var ink = new Color(0.03f, 0.03f, 0.04f);
            Shapes.Circle(m, new Vector2(0.05f, 1.57f), 0.14f, ink);
            Shapes.Capsule(m, new Vector2(0f, 0.95f), new Vector2(0.05f, 1.4f), 0.13f * build, 0.17f * build, ink);
            Shapes.Capsule(m, new Vector2(0f, 0.95f), new Vector2(-0.24f, 0.05f), 0.09f * build, 0.06f, ink);
            Shapes.Capsule(m, new Vector2(0f, 0.95f), new Vector2(0.27f, 0.05f), 0.09f * build, 0.06f, ink);
            Shapes.Capsule(m, new Vector2(0.05f, 1.35f), new Vector2(0.45f, 1.05f), 0.06f * build, 0.045f, ink);
            Shapes.Capsule(m, new Vector2(0.05f, 1.35f), new Vector2(-0.35f, 1.0f), 0.06f * build, 0.045f, ink);
        });
        go.AddComponent<SpriteRenderer>(r =>
        {
            r.sprite = sprite;
            // Lies between the dust (-4) and the blood (250), so dust passes behind a figure and
            // blood in front.
            r.sortingOrder = 10;
        });
        return go;
    }
}

/// <summary>Drives the backdrops scene: switching, drifting and firing effects.</summary>
public sealed class BackdropsDemo : Component
{
    public Camera? cam;
    public GameObject? fighter;
    public Text? label;
    GameObject? backdrops;
    GameObject? lightning, block, slow;
    float nextEffect = 0.5f;
    int effect;

    protected override void Start()
    {
        // Show indexes the street names with the id, so a stored id outside 0..2 starts on street
        // 0.
        Show(SetupManager.backgroundId is >= 0 and <= 2 ? SetupManager.backgroundId : 0);
        if (fighter.IsAlive())
        {
            lightning = CombatEffects.CreateLightningEffect(fighter.transform);
            block = CombatEffects.CreateBlockEffect(fighter.transform);
        }
        if (cam.IsAlive()) slow = CombatEffects.CreateSlowTimeEffect(cam.transform);
        CombatEffects.Warm();
    }

    void Show(int id)
    {
        if (!cam.IsAlive()) return;
        // Must be set before the new backdrop starts, because its picker reads this id in Start to
        // choose the street.
        SetupManager.backgroundId = id;
        if (backdrops.IsAlive()) GameObject.Destroy(backdrops);
        backdrops = BackdropSet.Create(cam.transform, cam);
        if (label.IsAlive()) label.text = $"{StreetBackdrop.names[id]} street  (keys 1-3 switch)";
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Alpha1)) Show(0);
        if (Input.GetKeyDown(Key.Alpha2)) Show(1);
        if (Input.GetKeyDown(Key.Alpha3)) Show(2);
        // Unscaled time keeps the drift even while an effect slows the game: 6 units either way,
        // about 25 seconds per round trip.
        if (cam.IsAlive())
            cam.transform.position = new Vector2(6f * MathF.Sin(Time.unscaledTime * 0.25f), StreetBackdrop.CameraY);
        // Counts game time, so at a time scale of 0.7 the next effect comes after about 1.4 real
        // seconds.
        if (Time.time < nextEffect) return;
        nextEffect = Time.time + 1f;
        var x = fighter.IsAlive() ? fighter.transform.position.X : 0f;
        switch (effect++ % 8)
        {
            case 0: CombatEffects.BloodBurst(new Vector2(x + 4.1f, 1.2f), 1, true); break;
            case 1: CombatEffects.DustPuff(new Vector2(x - 0.3f, 0f), -1); break;
            case 2: CombatEffects.BloodBurst(new Vector2(x - 3.2f, 1.2f), -1, false); break;
            // The block effect may still be active from the previous round of eight, so it is
            // switched off first to make switching on a real change.
            case 3: CombatEffects.ShockRing(new Vector2(x, 1f), BlockEffect.shield); block?.SetActive(false); block?.SetActive(true); break;
            case 4: CombatEffects.LightningBolt(new Vector2(x - 6f, 11f), new Vector2(x - 5f, 0f)); break;
            case 5: lightning?.SetActive(true); break;
            // The slowdown lasts until the next step, which restores the time scale to 1.
            case 6: lightning?.SetActive(false); slow?.SetActive(true); Time.timeScale = 0.7f; break;
            default: slow?.SetActive(false); Time.timeScale = 1f; break;
        }
    }
}
