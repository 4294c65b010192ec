namespace Dashblade.Engine;

/// <summary>
/// Runs a world without a window at a fixed step. A host makes a new world (clock, input,
/// objects, random source, preferences) and makes it current on the thread that creates it,
/// so each test starts clean; <see cref="Step"/> runs frames of that world on any thread.
/// </summary>
public sealed class HeadlessHost
{
    public float fixedDelta { get; }
    public ScriptedInput input { get; }
    public GameWorld world { get; }

    public HeadlessHost(float fixedDelta = 1f / 60f, IPreferences? prefs = null, int seed = 1, ScriptedInput? input = null, GameWorld? world = null)
    {
        this.fixedDelta = fixedDelta;
        this.world = world ?? new GameWorld();
        GameWorld.current = this.world;
        this.input = input ?? new ScriptedInput();
        this.world.input.source = this.input;
        this.world.prefs = prefs ?? new MemoryPreferences();
        this.world.random.Seed(seed);
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) world.RunFrame(fixedDelta);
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
        using var _ = world.Enter();
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            world.RunFrame(fixedDelta);
        }
        return condition();
    }
}
