using Dashblade.Engine;

namespace Dashblade.Data;

/// <summary>Stored numbers read within their sane range: a value edited or damaged outside it is clamped, with one log line.</summary>
public static class StoredValues
{
    public static int Read(string key, int defaultValue, int min, int max = int.MaxValue)
    {
        var v = Prefs.GetInt(key, defaultValue);
        if (v >= min && v <= max) return v;
        var clamped = Math.Clamp(v, min, max);
        Log.Warning($"Stored value \"{key}\" is {v}, outside {min} to {max}; read as {clamped}");
        return clamped;
    }

    /// <summary>a + b without wrapping: held at the ends of the int range.</summary>
    public static int Add(int a, long b) => (int)Math.Clamp(a + b, int.MinValue, int.MaxValue);
}
