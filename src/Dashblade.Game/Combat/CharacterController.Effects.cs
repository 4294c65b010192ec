using Dashblade.Core;
using Dashblade.Engine;
using Dashblade.Scenery;

namespace Dashblade.Combat;

// The three special effects: lightning strike, slowed time and the hat block.
public partial class CharacterController
{
    public const float SlowTimeDuration = 7f;

    static void SetInput(bool on)
    {
        if (InputManager.instance.IsAlive()) InputManager.instance.gameObject.SetActive(on);
    }

    static void SetEffect(GameObject? effect, bool on)
    {
        if (effect.IsAlive()) effect.SetActive(on);
    }

    void HideGear()
    {
        dresser?.SetHatVisible(false);
        dresser?.SetWeaponVisible(false);
    }

    void PlayIdle() => anim.state.SetAnimation(0, IdleString(), true);

    /// <summary>Starts a ready weapon effect instead of the tap's dash; true when one started.</summary>
    public bool CheckProcs()
    {
        if (blockState) return false;
        if (Time.time > lightningProcTime && WeaponStat(2) > 0)
        {
            ProcLightning();
            lightningProcTime = Time.time + lightningCooldown;
            return true;
        }
        if (Time.time > slowTimeProcTime && WeaponStat(3) > 0)
        {
            ProcSlowTime();
            slowTimeProcTime = Time.time + slowTimeCooldown;
            return true;
        }
        return false;
    }

    public void ProcLightning()
    {
        blockState = true;
        // Sides queued before the effect are spent: a dash would cut its animation, and with it
        // the events that deliver the blow and give the taps back.
        moveQueue.Clear();
        SetInput(false);
        HideGear();
        anim.state.ClearTracks();
        anim.state.SetAnimation(0, "LightningGod", true);
        Npcs?.StopAllNpcs();
        AudioManager.instance?.playLightning();
        if (!timeSlowed) FadeManager.GetInstance().FadeIn(1, 0.4f);
    }

    public void ProcSlowTime()
    {
        blockState = true;
        moveQueue.Clear();
        SetInput(false);
        SetEffect(slowTimeEffect, false);
        HideGear();
        anim.state.ClearTracks();
        anim.state.SetAnimation(0, "StopTime", true);
        SetEffect(slowTimeEffect, true);
        Npcs?.StopAllNpcs();
        AudioManager.instance?.startSlow();
        FadeManager.GetInstance().FadeIn(1, 0.4f);
        timeSlowed = true;
    }

    public void ProcBlock(Npc? npc)
    {
        blockState = true;
        moveQueue.Clear();
        SetEffect(blockEffect, false);
        if (npc.IsAlive()) npc.CancelInvoke();
        blockedNpc = npc;
        Npcs?.StopAllNpcs();
        AudioManager.instance?.playBlock();
        SetInput(false);
        anim.state.ClearTracks();
        anim.state.SetAnimation(0, "Block", true);
        HideGear();
        hatOn = false;
        if (!timeSlowed) FadeManager.GetInstance().FadeIn(1, 0.4f);
    }

    public void EndSlowTime()
    {
        // A death during slowed time ends it early; the pending end must not run again later.
        CancelInvoke(nameof(EndSlowTime));
        slowTimeProcTime = Time.time + slowTimeCooldown;
        AudioManager.instance?.endSlow();
        Time.timeScale = 1;
        FadeManager.GetInstance().FadeOut(1);
        slowTimeProccedTime = 0;
        timeSlowed = false;
        SetEffect(slowTimeEffect, false);
    }

    /// <summary>
    /// The tint and the slow-time loop belong to objects that outlive the run: when the run is
    /// left in the middle of an effect they are put down here instead of by the effect's end.
    /// </summary>
    void DropEffectsOnLeave()
    {
        if (timeSlowed && AudioManager.instance.IsAlive()) AudioManager.instance.endSlow();
        timeSlowed = false;
        var fade = FadeManager.instance;
        if (fade.IsAlive() && fade.state is FadeManager.States.FadingIn or FadeManager.States.FadedIn) fade.FadeOut(0);
    }

    /// <summary>Animation events of the fighter's skeleton: the blows and ends of the effects.</summary>
    public void HandleEvent(TrackEntry entry, Event e)
    {
        var name = e.data.name;
        var one = e.intValue == 1;
        switch (name)
        {
            case "lightningStrike" when one:
                SetEffect(lightningEffect, true);
                Npcs?.StructLightning(head);
                cameraShaker?.Invoke(0);
                if (!timeSlowed) FadeManager.GetInstance().FadeOut(0.5f);
                break;
            case "lightningStrike":
                SetEffect(lightningEffect, false);
                SetInput(true);
                PlayIdle();
                if (hatOn) dresser?.SetHatVisible(true);
                dresser?.SetWeaponVisible(true);
                Npcs?.ContinueAllNpcs();
                blockState = false;
                break;
            case "stopTime" when one:
                Time.timeScale = 0.7f;
                slowTimeProccedTime = Time.time;
                Invoke(nameof(EndSlowTime), SlowTimeDuration);
                SetInput(true);
                break;
            case "stopTime":
                PlayIdle();
                Npcs?.ContinueAllNpcs();
                blockState = false;
                if (hatOn) dresser?.SetHatVisible(true);
                dresser?.SetWeaponVisible(true);
                break;
            case "block" when one:
                SetEffect(blockEffect, true);
                cameraShaker?.Invoke(0);
                if (blockedNpc.IsAlive() && blockedNpc.state != Npc.States.Dead) blockedNpc.LightningStruct(true);
                AudioManager.instance?.playLightning();
                dresser?.SetHatVisible(false);
                SetInput(true);
                if (!timeSlowed) FadeManager.GetInstance().FadeOut(0.5f);
                break;
            case "block":
                PlayIdle();
                Npcs?.ContinueAllNpcs();
                dresser?.SetWeaponVisible(true);
                blockState = false;
                break;
        }
    }
}
