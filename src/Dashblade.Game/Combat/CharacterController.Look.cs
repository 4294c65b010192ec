using Dashblade.Scenery;

namespace Dashblade.Combat;

// What a dash looks like: a dust puff kicked back from the feet.
public partial class CharacterController
{
    partial void OnDash() => CombatEffects.DustPuff(transform.position, -side);
}
