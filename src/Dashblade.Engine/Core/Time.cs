namespace Dashblade.Engine;

/// <summary>Game time. The host owns the clock and advances it once per frame.</summary>
public static class Time
{
    static float scale = 1f;
    static int freezes;

    /// <summary>Scaled seconds since the host started.</summary>
    public static float time { get; private set; }
    /// <summary>Scaled duration of this frame.</summary>
    public static float deltaTime { get; private set; }
    public static float unscaledTime { get; private set; }
    public static float unscaledDeltaTime { get; private set; }
    public static int frameCount { get; private set; }

    /// <summary>True while something holds game time still (a full-screen overlay): scaled time stands, whatever the scale.</summary>
    public static bool frozen => freezes > 0;

    /// <summary>Holds game time still until the returned hold is released; holds nest.</summary>
    public static Hold Freeze()
    {
        freezes++;
        return new Hold(static () => freezes = Math.Max(0, freezes - 1));
    }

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
        freezes = 0;
    }

    internal static void Advance(float unscaledDelta)
    {
        unscaledDeltaTime = unscaledDelta;
        unscaledTime += unscaledDelta;
        deltaTime = frozen ? 0f : unscaledDelta * scale;
        time += deltaTime;
        frameCount++;
    }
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
