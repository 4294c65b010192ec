/*
 * Keeps two visibility flags, both on at first, which the setters simply overwrite.
 */
using Dashblade.Engine;

namespace Dashblade.Appearance;

public class Dresser : Component
{
    public bool hatVisible = true, weaponVisible = true;
    public void SetHatVisible(bool visible) => hatVisible = visible;
    public void SetWeaponVisible(bool visible) => weaponVisible = visible;
}
