using System.Numerics;
using Dashblade.Data;
using Dashblade.Engine;
using Dashblade.Scenery;

namespace Dashblade.Combat;

// What an enemy's fight looks like: range marker colour, hit flash, blood, blink and lightning.
public partial class Npc
{
    public RangeMarker? marker;
    public HitFlash? flash;

    Vector2 Chest => transform.TransformPoint(new Vector2(0, 1.1f));

    public SpriteRenderer? shadowRenderer;

    protected override void LateUpdate()
    {
        // Off-screen enemies (most of a wave) are not meshed; their logic runs as usual.
        var cam = Camera.main;
        var onScreen = cam is null || MathF.Abs(transform.position.X - cam.viewCenter.X) < cam.visibleWidth * 0.5f + 3f;
        anim.visible = onScreen;
        if (marker.IsAlive())
        {
            // White in reach, else the kind's colour, both from the player's palette.
            var palette = TellPalette.current;
            marker.color = markerColor == white ? palette.reach : palette.Kind(marker.kind);
            marker.enabled = onScreen;
        }
        if (shadowRenderer.IsAlive()) shadowRenderer.enabled = onScreen;
    }

    partial void PlayBlood()
    {
        if (PlaySettings.bloodBurstsOn) CombatEffects.BloodBurst(Chest, side, bloodRed);
    }

    partial void PlayBlinkParticles()
    {
        CombatEffects.DustPuff(transform.position, -side);
        CombatEffects.ShockRing(Chest, TellPalette.current.blinker.WithAlpha(0.9f));
    }

    partial void OnStruck()
    {
        if (flash.IsAlive()) flash.Flash();
    }

    partial void OnDeath(bool byLightning)
    {
        if (flash.IsAlive()) flash.Flash();
        if (!byLightning)
        {
            HitStop.Kick();
            return;
        }
        var feet = transform.position;
        CombatEffects.LightningBolt(feet + new Vector2(EffectRandom.Range(-1f, 1f), 14f), feet + new Vector2(0, 0.9f));
    }
}
