using System.Runtime.InteropServices;
using Dashblade.Engine;

namespace Dashblade.Desktop;

/// <summary>
/// Counts left-button presses as the X server sends them, through an XInput 2 raw-event
/// connection of its own. raylib keeps only the state of a button, so a click whose press and
/// release both arrive before one frame's event poll (a fast click, some touchpad taps) leaves
/// no trace there; the raw count still has it. Raw events come from every window, so the
/// caller only uses a press while the cursor is over the game. Without X11 or XInput 2 there
/// is no counter and input works as before.
/// </summary>
public sealed unsafe class X11RawClicks : IDisposable
{
    const int GenericEvent = 35, XiRawButtonPress = 15, XIAllMasterDevices = 1, LeftButton = 1;

    [StructLayout(LayoutKind.Sequential)]
    struct XIEventMask
    {
        public int deviceid;
        public int mask_len;
        public byte* mask;
    }

    // The fields every generic (extension) event starts with.
    [StructLayout(LayoutKind.Sequential)]
    struct XGenericEventHead
    {
        public int type;
        public nuint serial;
        public int send_event;
        public IntPtr display;
        public int extension;
        public int evtype;
    }

    [StructLayout(LayoutKind.Sequential)]
    struct XGenericEventCookie
    {
        public XGenericEventHead head;
        public uint cookie;
        public void* data;
    }

    // The start of XIRawEvent, as far as the button number.
    [StructLayout(LayoutKind.Sequential)]
    struct XIRawEventStart
    {
        public XGenericEventHead head;
        public nuint time;
        public int deviceid;
        public int sourceid;
        public int detail;
    }

    const string X11 = "libX11.so.6", Xi = "libXi.so.6";
    [DllImport(X11)] static extern nuint XDefaultRootWindow(IntPtr display);
    [DllImport(X11)] static extern int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport(X11)] static extern int XPending(IntPtr display);
    [DllImport(X11)] static extern int XNextEvent(IntPtr display, void* ev);
    [DllImport(X11)] static extern int XGetEventData(IntPtr display, void* cookie);
    [DllImport(X11)] static extern void XFreeEventData(IntPtr display, void* cookie);
    [DllImport(X11)] static extern int XFlush(IntPtr display);
    [DllImport(Xi)] static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport(Xi)] static extern int XISelectEvents(IntPtr display, nuint window, XIEventMask* masks, int count);

    IntPtr display;
    readonly int opcode;

    X11RawClicks(IntPtr display, int opcode)
    {
        this.display = display;
        this.opcode = opcode;
    }

    /// <summary>A counter on the X display of this process, or null (with a line for the log in <paramref name="notice"/>) when there is none.</summary>
    public static X11RawClicks? TryOpen(out string? notice)
    {
        notice = null;
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var d = Xlib.XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) return null;
            int major = 2, minor = 2;
            if (XQueryExtension(d, "XInputExtension", out var op, out _, out _) == 0 || XIQueryVersion(d, ref major, ref minor) != 0)
            {
                Xlib.XCloseDisplay(d);
                notice = "XInput 2 is not available; very short clicks may be missed";
                return null;
            }
            var bits = stackalloc byte[4];
            new Span<byte>(bits, 4).Clear();
            bits[XiRawButtonPress >> 3] |= (byte)(1 << (XiRawButtonPress & 7));
            var mask = new XIEventMask { deviceid = XIAllMasterDevices, mask_len = 4, mask = bits };
            XISelectEvents(d, XDefaultRootWindow(d), &mask, 1);
            XFlush(d);
            return new X11RawClicks(d, op);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            notice = $"Raw X input is not available ({e.GetType().Name}); very short clicks may be missed";
            return null;
        }
    }

    /// <summary>Left-button presses since the last call.</summary>
    public int TakePresses()
    {
        if (display == IntPtr.Zero) return 0;
        var presses = 0;
        var ev = stackalloc nint[24]; // XEvent is a union of 24 longs
        while (XPending(display) > 0)
        {
            XNextEvent(display, ev);
            var cookie = (XGenericEventCookie*)ev;
            if (cookie->head.type != GenericEvent || cookie->head.extension != opcode || XGetEventData(display, ev) == 0) continue;
            var raw = (XIRawEventStart*)cookie->data;
            if (cookie->head.evtype == XiRawButtonPress && raw->detail == LeftButton) presses++;
            XFreeEventData(display, ev);
        }
        return presses;
    }

    public void Dispose()
    {
        if (display == IntPtr.Zero) return;
        Xlib.XCloseDisplay(display);
        display = IntPtr.Zero;
    }
}
