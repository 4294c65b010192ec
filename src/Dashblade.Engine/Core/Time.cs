namespace Dashblade.Engine;

/// <summary>One world's game time. Its host advances it once per frame.</summary>
public sealed class GameClock
{
    float scale = 1f;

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

    internal void Advance(float unscaledDelta)
    {
        unscaledDeltaTime = unscaledDelta;
        unscaledTime += unscaledDelta;
        deltaTime = unscaledDelta * scale;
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
}
