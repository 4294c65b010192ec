using System.Globalization;
using Dashblade.Engine;

namespace Dashblade.Core;

/// <summary>Number and waiting-dot formatting for the screens.</summary>
public class ToolManager : Component
{
    public static ToolManager? instance;

    protected override void Awake() => instance = this;

    /// <summary>Decimal digits grouped by three with "." between groups, whatever the system language.</summary>
    public static string SetNumberFormat(int number) =>
        number.ToString("#,0", CultureInfo.InvariantCulture).Replace(',', '.');

    /// <summary>A shown value truncated toward zero, grouped as above.</summary>
    public static string SetNumberFormat(double value) =>
        Math.Truncate(double.IsFinite(value) ? value : 0).ToString("#,0", CultureInfo.InvariantCulture).Replace(',', '.');

    /// <summary>".", ".." or "...", changing about every 0.48 s of game time.</summary>
    public static string GetLoadingDots()
    {
        var n = (int)((long)Math.Floor(Time.time * 2.1) % 3) + 1;
        return new string('.', n);
    }
}
