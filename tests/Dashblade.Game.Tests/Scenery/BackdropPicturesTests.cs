/*
 * Renders each of the three backdrops to PNG files for judging by eye, and asserts nothing. For
 * each background id it builds one scene with figures and range markers, then steps it through a
 * series of moments, saving a picture after each. The moments share that world, so their order
 * decides what is still visible in a later picture. A fresh world then draws the same background
 * as a menu.
 */
using System.Numerics;
using Dashblade.Engine;
using Dashblade.Game.Tests.Support;
using Dashblade.Scenery;

namespace Dashblade.Game.Tests.Scenery;

/// <summary>Writes pictures of the backdrops and effects to look at, when DASHBLADE_PICTURES names a folder.</summary>
public class BackdropPicturesTests
{
    [PicturesFact("DASHBLADE_PICTURES")]
    public void WritesPicturesWhenAsked()
    {
        var dir = Environment.GetEnvironmentVariable("DASHBLADE_PICTURES")!;
        Directory.CreateDirectory(dir);
        for (var id = 0; id < 3; id++)
        {
            // A new host discards the previous world, so nothing from the last background shows up
            // in these pictures.
            _ = new HeadlessHost();
            var cam = BackdropScene.Build(id, figures: true);
            var fighter = World.allObjects.First(g => g.name == "Figure" && g.transform.position.X == 0f);
            CombatEffects.CreateRangeMarker(BackdropScene.Figure(new Vector2(-4.2f, 0f)).transform, 0);
            CombatEffects.CreateRangeMarker(BackdropScene.Figure(new Vector2(4.5f, 0f), 1.2f).transform, 2).GetComponent<RangeMarker>()!.color = new Color(1, 0, 0);
            CombatEffects.CreateRangeMarker(BackdropScene.Figure(new Vector2(-8.5f, 0f)).transform, 1).GetComponent<RangeMarker>()!.color = new Color(0, 1, 0);
            var host = new HeadlessHostStepper();
            host.Step(30);
            FrameRaster.Capture().SavePng(Path.Combine(dir, $"backdrop{id}.png"));
            FrameRaster.Capture().SavePng(Path.Combine(dir, $"backdrop{id}_quarter.png"), 4);
            // The camera is shifted far sideways to show how the layers follow, then put back so
            // that the effects below appear around the figures again.
            cam.transform.position += new Vector2(37f, 0f);
            host.Step(2);
            FrameRaster.Capture().SavePng(Path.Combine(dir, $"backdrop{id}_moved.png"));
            cam.transform.position -= new Vector2(37f, 0f);
            // The last argument selects red droplets when true and black ones when false, so
            // background 1 gets the black kind.
            CombatEffects.BloodBurst(new Vector2(3.2f, 1.2f), 1, id != 1);
            CombatEffects.DustPuff(new Vector2(-2.5f, 0f), 1);
            CombatEffects.ShockRing(new Vector2(0f, 1f), new Color(1f, 0.9f, 0.5f));
            CombatEffects.LightningBolt(new Vector2(-7f, 10f), new Vector2(-6f, 0f));
            var block = CombatEffects.CreateBlockEffect(fighter.transform);
            host.Step(6);
            FrameRaster.Capture().SavePng(Path.Combine(dir, $"effects{id}.png"));
            block.SetActive(true);
            var lightning = CombatEffects.CreateLightningEffect(fighter.transform);
            lightning.SetActive(true);
            host.Step(3);
            FrameRaster.Capture().SavePng(Path.Combine(dir, $"lightning{id}.png"));
            lightning.SetActive(false);
            var slow = CombatEffects.CreateSlowTimeEffect(cam.transform);
            slow.SetActive(true);
            host.Step(40);
            FrameRaster.Capture().SavePng(Path.Combine(dir, $"slow{id}.png"));

            _ = new HeadlessHost();
            Dashblade.Data.SetupManager.backgroundId = id;
            new GameObject("cam").AddComponent<Camera>();
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<Canvas>();
            BackdropSet.CreateMenu(canvas.transform);
            new HeadlessHostStepper().Step(1);
            FrameRaster.Capture().SavePng(Path.Combine(dir, $"menu{id}.png"), 2);
        }
    }

    /// <summary>
    /// Advances the static World directly in steps of a sixtieth of a second, so it drives
    /// whichever world the latest HeadlessHost set up. Thirty frames make half a second.
    /// </summary>
    sealed class HeadlessHostStepper
    {
        public void Step(int frames)
        {
            for (var i = 0; i < frames; i++) World.RunFrame(1f / 60f);
        }
    }
}
