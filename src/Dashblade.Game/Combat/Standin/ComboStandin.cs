/*
 * Names the animations a fighter plays, keeping a counter so that successive hits walk through the
 * attack clips.
 */
using Dashblade.Data;
using Dashblade.Engine;

namespace Dashblade.Combat;

public class ComboManager : Component
{
    public static ComboManager? instance;
    int hit;
    protected override void Awake() => instance = this;
    public string GetIdleString() => "SwordIdle0";
    /// <summary>
    /// hit runs 1, 2, 3, 4, 1, so the suffix cycles 0 to 3.
    /// </summary>
    public string GetHitString(string? cat) { hit = hit % 4 + 1; return (cat ?? "Sword") + "Attack0_" + (hit - 1); }
    public int GetMovementType() => 0;
    public string GetGotHitString(bool isPlayer, int ty) => "GotHitSide1";
}
