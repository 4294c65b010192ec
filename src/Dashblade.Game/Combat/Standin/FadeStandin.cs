/*
 * Records the fade last asked for, on a manager that GetInstance creates when none is alive and
 * keeps across scene loads; neither fade call changes alpha.
 */
using Dashblade.Engine;

namespace Dashblade.Core;

public class FadeManager : Component
{
    public static FadeManager? instance;
    public float alpha, duration, maxAlpha;
    public static FadeManager GetInstance()
    {
        if (instance.IsAlive()) return instance;
        var go = new GameObject("FadeManager");
        DontDestroyOnLoad(go);
        return instance = go.AddComponent<FadeManager>();
    }
    public void FadeIn(float duration, float maxAlpha) { this.duration = duration; this.maxAlpha = maxAlpha; }
    /// <summary>
    /// maxAlpha keeps the value from the last FadeIn.
    /// </summary>
    public void FadeOut(float duration) { this.duration = duration; }
}
