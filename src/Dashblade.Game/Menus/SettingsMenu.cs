using Dashblade.Combat;
using Dashblade.Core;
using Dashblade.Data;
using Dashblade.Engine;
using Dashblade.Scenery;
using Dashblade.Services;

namespace Dashblade.Menus;

/// <summary>
/// The settings popup, in the run and in the menus: four switches (sound, music, range markers,
/// realistic blood), each stored by its owner at once. Opening freezes the game and cuts taps
/// off from the fighter; closing brings back the time scale and the taps as they were when it
/// opened (slowed time or a waiting tutorial prompt stay as they were).
/// </summary>
public class SettingsMenu : PopUp
{
    public ITextView? sound, music, rangeMarkers, blood;
    public Image? SoundImg, MusicImg, RangeImg, BloodImg;
    /// <summary>Per row: 0 the "on" icon, 1 the "off" icon.</summary>
    public Sprite?[] SoundSprite = new Sprite?[2], MusicSprite = new Sprite?[2], RangeSprite = new Sprite?[2], BloodSprite = new Sprite?[2];
    /// <summary>The effects page opened from this menu; it closes with the menu.</summary>
    public EffectsMenu? effects;
    /// <summary>The keys and window page opened from this menu; it closes with the menu.</summary>
    public ControlsMenu? controls;

    /// <summary>The time scale before the menu froze the game.</summary>
    float resumeScale = 1;
    /// <summary>Whether taps reached the fighter before the menu cut them off: an effect or the run's opening keeps them off.</summary>
    bool resumeInput = true;
    bool froze;

    public override void Open()
    {
        if (GoogleAdsController.instance.IsAlive()) GoogleAdsController.instance.ShowInterstitial();
        if (!froze)
        {
            resumeScale = Time.timeScale;
            resumeInput = !InputManager.instance.IsAlive() || InputManager.instance.gameObject.activeSelf;
            froze = true;
        }
        base.Open();
        if (InputManager.instance.IsAlive()) InputManager.instance.gameObject.SetActive(false);
        Time.timeScale = 0;
        updateSound();
        updateMusic();
        updateRangeMarkers();
        updateBlood();
    }

    public override void Close()
    {
        if (effects.IsAlive() && effects.isOpen) effects.Close();
        if (controls.IsAlive() && controls.isOpen) controls.Close();
        base.Close();
        if (!froze) return;
        froze = false;
        if (InputManager.instance.IsAlive()) InputManager.instance.gameObject.SetActive(resumeInput);
        Time.timeScale = resumeScale;
    }

    public void toggleSound()
    {
        AudioManager.instance?.toggleSound();
        updateSound();
    }

    public void toggleMusic()
    {
        AudioManager.instance?.toggleMusic();
        updateMusic();
    }

    public void toggleRangeMarkers()
    {
        SetupManager.ToggleRangeMarkers();
        updateRangeMarkers();
    }

    public void toggleBlood()
    {
        SetupManager.ToggleBlood();
        updateBlood();
    }

    public void updateSound() => Row(sound, SoundImg, SoundSprite, "sound", AudioManager.instance?.soundOn ?? false);
    public void updateMusic() => Row(music, MusicImg, MusicSprite, "music", AudioManager.instance?.musicOn ?? false);
    public void updateRangeMarkers() => Row(rangeMarkers, RangeImg, RangeSprite, "rangeMarkers", SetupManager.isRangeMarkersOn);
    public void updateBlood() => Row(blood, BloodImg, BloodSprite, "realisticBlood", SetupManager.isBloodRed);

    static void Row(ITextView? caption, Image? icon, Sprite?[] sprites, string key, bool on)
    {
        if (caption != null) caption.text = Translator.TranslateText(key) + " " + Translator.TranslateText(on ? "on" : "off");
        if (icon != null && sprites.Length >= 2) icon.sprite = sprites[on ? 0 : 1];
    }

    /// <summary>In-app purchases do not exist in this edition: nothing to restore.</summary>
    public void RestorePurchases() { }
}
