using System.Numerics;
using Dashblade.Engine;
using Dashblade.Scenery;

namespace Dashblade.Combat;

// What an enemy's fight looks like: range marker colour, hit flash, blood, blink and lightning.
public partial class Npc
{
    public RangeMarker? marker;
    public HitFlash? flash;

    Vector2 Chest => transform.TransformPoint(new Vector2(0, 1.1f));

    protected override void LateUpdate()
    {
        if (marker.IsAlive()) marker.color = markerColor;
    }

    partial void PlayBlood() => CombatEffects.BloodBurst(Chest, side, bloodRed);

    partial void PlayBlinkParticles()
    {
        CombatEffects.DustPuff(transform.position, -side);
        CombatEffects.ShockRing(Chest, new Color(0.35f, 1f, 0.45f, 0.9f));
    }

    partial void OnStruck()
    {
        if (flash.IsAlive()) flash.Flash();
    }

    partial void OnDeath(bool byLightning)
    {
        if (flash.IsAlive()) flash.Flash();
        if (!byLightning) return;
        var feet = transform.position;
        CombatEffects.LightningBolt(feet + new Vector2(Rand.Range(-1f, 1f), 14f), feet + new Vector2(0, 0.9f));
    }
}
