namespace Dashblade.Engine;

/// <summary>
/// Runs the world without a window at a fixed step. Creating one resets the world, the
/// clock, input, resources' overrides and the random source, so each test starts clean.
/// </summary>
public sealed class HeadlessHost
{
    public float fixedDelta { get; }
    public ScriptedInput input { get; }

    public HeadlessHost(float fixedDelta = 1f / 60f, IPreferences? prefs = null, int seed = 1, ScriptedInput? input = null)
    {
        this.fixedDelta = fixedDelta;
        World.Reset();
        Time.Reset();
        SceneManager.Reset();
        Application.Reset();
        Input.Reset();
        AudioSource.ResetAll();
        Camera.ResetAll();
        UiSystem.Reset();
        Resources.ClearTextOverrides();
        this.input = input ?? new ScriptedInput();
        Input.inputSource = this.input;
        Prefs.store = prefs ?? new MemoryPreferences();
        Rand.Seed(seed);
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) World.RunFrame(fixedDelta);
    }

    /// <summary>Steps frames until at least <paramref name="seconds"/> of unscaled time have passed.</summary>
    public void StepSeconds(float seconds)
    {
        var frames = (int)MathF.Ceiling(seconds / fixedDelta - 1e-4f);
        Step(Math.Max(frames, 0));
    }

    /// <summary>Steps until the condition holds; false if it did not within the limit.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 100_000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            World.RunFrame(fixedDelta);
        }
        return condition();
    }
}
