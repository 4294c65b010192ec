/*
 * Lets the combat code call for sounds without any being played: the methods have empty bodies, so
 * a call returns at once and ignores the AudioSource given.
 */
using Dashblade.Engine;

namespace Dashblade.Scenery;

public class AudioManager : Component
{
    public static AudioManager? instance;
    public void PlaySwing() { }
    public void playHitSound() { }
    public void playGotHitSound() { }
    public void PlayThugScream(AudioSource? source) { }
    public void PlayBruteScream(AudioSource? source) { }
    public void PlayBlinkerScream(AudioSource? source) { }
    public void playLightning() { }
    public void startSlow() { }
    public void endSlow() { }
    public void playBlock() { }
}
