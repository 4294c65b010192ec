using Dashblade.Engine;
using Raylib_cs;

namespace Dashblade.Desktop;

/// <summary>
/// The window's mode (windowed, borderless full screen, full screen) and its windowed size,
/// kept in the preferences store ("windowMode", "windowWidth", "windowHeight") and brought back
/// at the next start; a stored size larger than the monitor is cut to it. F11 and Alt+Enter
/// switch between the window and the last full-screen mode chosen (borderless at first).
/// </summary>
public sealed class WindowModes : IDisplayHost
{
    public const string ModeKey = "windowMode", WidthKey = "windowWidth", HeightKey = "windowHeight";
    public const int MinWidth = 320, MinHeight = 180;
    /// <summary>How long a new window size must hold before it is stored (a drag sends many).</summary>
    const double SettleSeconds = 0.5;

    FullScreenMode current = FullScreenMode.Windowed;
    FullScreenMode lastFull = FullScreenMode.FullScreenWindow;
    (int w, int h) windowed = (WindowHost.Width, WindowHost.Height);
    (int w, int h) seen;
    double seenSince;
    bool stored = true;

    public FullScreenMode mode => current;

    /// <summary>A window size that fits the monitor and is not below the smallest window.</summary>
    public static (int w, int h) Fit(int w, int h, int monitorW, int monitorH)
    {
        if (monitorW > 0) w = Math.Min(w, monitorW);
        if (monitorH > 0) h = Math.Min(h, monitorH);
        return (Math.Max(w, MinWidth), Math.Max(h, MinHeight));
    }

    /// <summary>What F11 and Alt+Enter switch to.</summary>
    public static FullScreenMode Toggled(FullScreenMode now, FullScreenMode lastFull) =>
        now == FullScreenMode.Windowed ? lastFull : FullScreenMode.Windowed;

    /// <summary>The stored mode, or windowed (with a log line) when the store holds something else.</summary>
    public static FullScreenMode StoredMode(IPreferences prefs)
    {
        if (!prefs.HasKey(ModeKey)) return FullScreenMode.Windowed;
        var v = prefs.GetInt(ModeKey, -1);
        if (Enum.IsDefined((FullScreenMode)v)) return (FullScreenMode)v;
        Log.Warning($"The stored window mode {ModeKey} is not a mode; the game starts windowed");
        return FullScreenMode.Windowed;
    }

    /// <summary>The stored windowed size fitted to the monitor, or null when none (or no sensible one) is stored.</summary>
    public static (int w, int h)? StoredSize(IPreferences prefs, int monitorW, int monitorH)
    {
        if (!prefs.HasKey(WidthKey) || !prefs.HasKey(HeightKey)) return null;
        int w = prefs.GetInt(WidthKey), h = prefs.GetInt(HeightKey);
        if (w <= 0 || h <= 0)
        {
            Log.Warning($"The stored window size {w} x {h} is not a size; the game opens at {WindowHost.Width} x {WindowHost.Height}");
            return null;
        }
        var fit = Fit(w, h, monitorW, monitorH);
        if (fit != (w, h)) Log.Info($"The stored window size {w} x {h} does not fit the monitor; the window opens at {fit.w} x {fit.h}");
        return fit;
    }

    /// <summary>After the window opens: its stored size (centred on its monitor) and mode.</summary>
    public void Restore()
    {
        var prefs = Prefs.store;
        var monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        if (StoredSize(prefs, mw, mh) is { } size)
        {
            windowed = size;
            if (size != (Raylib.GetScreenWidth(), Raylib.GetScreenHeight()))
            {
                Raylib.SetWindowSize(size.w, size.h);
                var at = Raylib.GetMonitorPosition(monitor);
                Raylib.SetWindowPosition((int)at.X + Math.Max(0, (mw - size.w) / 2), (int)at.Y + Math.Max(0, (mh - size.h) / 2));
            }
        }
        seen = windowed;
        var m = StoredMode(prefs);
        if (m != FullScreenMode.Windowed) Apply(m);
    }

    public void SetMode(FullScreenMode m)
    {
        if (m == current) return;
        Apply(m);
        Prefs.SetInt(ModeKey, (int)current);
        Log.Info($"Window mode: {current}");
    }

    /// <summary>F11 or Alt+Enter.</summary>
    public void Toggle() => SetMode(Toggled(current, lastFull));

    void Apply(FullScreenMode m)
    {
        if (current == FullScreenMode.Windowed) windowed = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        // Back to a plain window first, then into the new mode.
        if (Raylib.IsWindowFullscreen()) Raylib.ToggleFullscreen();
        if (Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) Raylib.ToggleBorderlessWindowed();
        switch (m)
        {
            case FullScreenMode.FullScreenWindow:
                Raylib.ToggleBorderlessWindowed();
                break;
            case FullScreenMode.ExclusiveFullScreen:
                // From a small window raylib's full screen shows a cut picture: the window takes the monitor's size first.
                var monitor = Raylib.GetCurrentMonitor();
                Raylib.SetWindowSize(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
                Raylib.ToggleFullscreen();
                break;
            default:
                Raylib.SetWindowSize(windowed.w, windowed.h);
                break;
        }
        current = m;
        if (m != FullScreenMode.Windowed) lastFull = m;
        seen = windowed;
    }

    /// <summary>Every frame: a windowed size that has held for a moment is stored.</summary>
    public void Update(double now)
    {
        if (current != FullScreenMode.Windowed) return;
        var size = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (size != seen)
        {
            seen = size;
            seenSince = now;
            stored = false;
            return;
        }
        if (stored || now - seenSince < SettleSeconds) return;
        stored = true;
        windowed = size;
        Prefs.Batch(() =>
        {
            Prefs.SetInt(WidthKey, size.Item1);
            Prefs.SetInt(HeightKey, size.Item2);
        });
    }
}
