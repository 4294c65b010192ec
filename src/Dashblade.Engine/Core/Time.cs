namespace Dashblade.Engine;

/// <summary>Game time. The host owns the clock and advances it once per frame.</summary>
public static class Time
{
    static float scale = 1f;

    /// <summary>Scaled seconds since the host started.</summary>
    public static float time { get; private set; }
    /// <summary>Scaled duration of this frame.</summary>
    public static float deltaTime { get; private set; }
    public static float unscaledTime { get; private set; }
    public static float unscaledDeltaTime { get; private set; }
    public static int frameCount { get; private set; }

    public static float timeScale
    {
        get => scale;
        set
        {
            if (float.IsNaN(value) || value < 0) throw new ArgumentOutOfRangeException(nameof(value), value, "timeScale must be zero or more");
            scale = value;
        }
    }

    internal static void Reset()
    {
        time = deltaTime = unscaledTime = unscaledDeltaTime = 0;
        frameCount = 0;
        scale = 1f;
    }

    internal static void Advance(float unscaledDelta)
    {
        unscaledDeltaTime = unscaledDelta;
        unscaledTime += unscaledDelta;
        deltaTime = unscaledDelta * scale;
        time += deltaTime;
        frameCount++;
    }
}
