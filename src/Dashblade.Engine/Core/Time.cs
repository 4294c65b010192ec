namespace Dashblade.Engine;

/// <summary>One world's game time. Its host advances it once per frame.</summary>
public sealed class GameClock
{
    float scale = 1f;
    int freezes;

    /// <summary>Scaled seconds since the world started.</summary>
    public float time { get; private set; }
    /// <summary>Scaled duration of this frame.</summary>
    public float deltaTime { get; private set; }
    public float unscaledTime { get; private set; }
    public float unscaledDeltaTime { get; private set; }
    public int frameCount { get; private set; }

    public float timeScale
    {
        get => scale;
        set
        {
            if (float.IsNaN(value) || value < 0) throw new ArgumentOutOfRangeException(nameof(value), value, "timeScale must be zero or more");
            scale = value;
        }
    }

    /// <summary>True while something holds game time still (a full-screen overlay): scaled time stands, whatever the scale.</summary>
    public bool frozen => freezes > 0;

    /// <summary>Holds game time still until the returned hold is released; holds nest.</summary>
    public Hold Freeze()
    {
        freezes++;
        return new Hold(() => freezes = Math.Max(0, freezes - 1));
    }

    /// <summary>Sets the clock to a moment of another world, so a re-simulation from there sees the same times.</summary>
    public void Restore(float time, float unscaledTime, int frameCount, float timeScale)
    {
        this.time = time;
        this.unscaledTime = unscaledTime;
        this.frameCount = frameCount;
        this.timeScale = timeScale;
    }

    internal void Advance(float unscaledDelta)
    {
        unscaledDeltaTime = unscaledDelta;
        unscaledTime += unscaledDelta;
        deltaTime = frozen ? 0f : unscaledDelta * scale;
        time += deltaTime;
        frameCount++;
    }
}

/// <summary>Game time of the current world (<see cref="GameWorld.clock"/>).</summary>
public static class Time
{
    static GameClock clock => GameWorld.current.clock;

    /// <summary>Scaled seconds since the world started.</summary>
    public static float time => clock.time;
    /// <summary>Scaled duration of this frame.</summary>
    public static float deltaTime => clock.deltaTime;
    public static float unscaledTime => clock.unscaledTime;
    public static float unscaledDeltaTime => clock.unscaledDeltaTime;
    public static int frameCount => clock.frameCount;

    public static float timeScale
    {
        get => clock.timeScale;
        set => clock.timeScale = value;
    }

    /// <summary>True while something holds game time still (<see cref="GameClock.frozen"/>).</summary>
    public static bool frozen => clock.frozen;

    /// <summary>Holds game time still until the returned hold is released (<see cref="GameClock.Freeze"/>).</summary>
    public static Hold Freeze() => clock.Freeze();
}

/// <summary>A hold on some engine state; releasing it twice releases it once.</summary>
public sealed class Hold : IDisposable
{
    Action? release;

    internal Hold(Action release) => this.release = release;

    public bool released => release is null;

    public void Dispose()
    {
        var r = release;
        release = null;
        r?.Invoke();
    }
}
