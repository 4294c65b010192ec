using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Dashblade.Desktop;

/// <summary>The few Xlib calls the window needs of its own, beside raylib's connection.</summary>
internal static class Xlib
{
    const string X11 = "libX11.so.6";
    [DllImport(X11)] public static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] public static extern int XCloseDisplay(IntPtr display);
}

/// <summary>
/// A connection to the X display, held while raylib opens its window. raylib ends the process
/// when it cannot open the display, so the display is opened here first, with a few tries: an
/// X server that has just started, or one that resets when its last client leaves (a virtual
/// display), can refuse a connection for a moment. While this connection is held the server
/// has a client and does not reset under raylib's own.
/// </summary>
public sealed class X11DisplayHold : IDisposable
{
    IntPtr display;

    X11DisplayHold(IntPtr display) => this.display = display;

    /// <summary>
    /// The held connection, or null when there is nothing to hold (not X11, or no libX11 to ask);
    /// throws <see cref="StartupException"/> when the display refuses every try.
    /// </summary>
    public static X11DisplayHold? Open(TimeSpan patience)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name)) return null;
        var clock = Stopwatch.StartNew();
        try
        {
            while (true)
            {
                var d = Xlib.XOpenDisplay(IntPtr.Zero);
                if (d != IntPtr.Zero) return new X11DisplayHold(d);
                if (clock.Elapsed >= patience)
                    throw new StartupException($"Dashblade cannot open the X display {name} (the X server there refuses the connection); start one or use --headless to run without a window.", ExitCodes.NoDisplay);
                Thread.Sleep(100);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return null; // raylib brings its own way to the display
        }
    }

    public void Dispose()
    {
        if (display == IntPtr.Zero) return;
        Xlib.XCloseDisplay(display);
        display = IntPtr.Zero;
    }
}
