using Dashblade.Engine;

namespace Dashblade.Combat;

/// <summary>A cooldown gauge of the run screen: 0 lightning, 1 slowed time.</summary>
public class CooldownTimer : Component
{
    public int type;
    public Image? fill;
    /// <summary>Slowed-time gauge only: the part of the slowed time already passed.</summary>
    public Image? fillSlow;

    protected override void Update()
    {
        var p = CharacterController.player;
        if (!p.IsAlive() || p.state == CharacterController.States.Dead) return;
        switch (type)
        {
            case 0:
                if (fill.IsAlive())
                    fill.fillAmount = CharacterController.WeaponStat(2) > 0 ? 1 - (p.lightningProcTime - Time.time) / p.lightningCooldown : 0;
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
