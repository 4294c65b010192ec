using Dashblade.Engine;

namespace Dashblade.Combat;

/// <summary>A cooldown gauge of the run screen: 0 lightning, 1 slowed time.</summary>
public class CooldownTimer : Component
{
    public int type;
    public Image? fill;
    /// <summary>Slowed-time gauge only: the part of the slowed time already passed.</summary>
    public Image? fillSlow;
    /// <summary>Lightning gauge only: shown while the equipped weapon cannot fill it.</summary>
    public GameObject? lockedReason;

    protected override void Update()
    {
        var p = CharacterController.player;
        if (!p.IsAlive() || p.state == CharacterController.States.Dead) return;
        switch (type)
        {
            case 0:
                var lightning = CharacterController.WeaponStat(2) > 0;
                if (fill.IsAlive()) fill.fillAmount = lightning ? 1 - (p.lightningProcTime - Time.time) / p.lightningCooldown : 0;
                // A weapon without the stat never fills the gauge; the gauge says so.
                if (lockedReason.IsAlive() && lockedReason.activeSelf == lightning) lockedReason.SetActive(!lightning);
                break;
            case 1:
                if (CharacterController.WeaponStat(3) <= 0)
                {
                    gameObject.SetActive(false);
                    return;
                }
                if (fill.IsAlive()) fill.fillAmount = 1 - (p.slowTimeProcTime - Time.time) / p.slowTimeCooldown;
                if (fillSlow.IsAlive()) fillSlow.fillAmount = p.slowTimeProccedTime != 0 ? (Time.time - p.slowTimeProccedTime) / CharacterController.SlowTimeDuration : 0;
                break;
        }
    }
}
