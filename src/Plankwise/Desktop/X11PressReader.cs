using System.Runtime.InteropServices;

namespace Plankwise.Desktop;

/// <summary>
/// Mouse-button presses from the X server itself, on a connection of our own: raylib only keeps whether a
/// button is down at the end of each frame, so a click that goes down and up within one frame (a quick
/// tap on a touchpad, a synthetic click) never shows as pressed there. XInput 2 raw button events, selected
/// on the root window, report every press, also while the window grabs the captured pointer. Null where
/// there is no X display or no XInput 2.1 (Wayland without XWayland, other systems).
/// </summary>
public sealed class X11PressReader : IDisposable
{
    const int GenericEvent = 35;
    const int XiRawButtonPress = 15;
    const int XiAllMasterDevices = 1;
    /// <summary>Raw events reach a root-window selection during another client's grab from XInput 2.1 on.</summary>
    const int WantMajor = 2, WantMinor = 2;

    IntPtr display;
    readonly int opcode;
    readonly IntPtr xevent = Marshal.AllocHGlobal(XEventSize);
    readonly int[] presses = new int[MaxButton + 1];

    const int XEventSize = 24 * 8;
    /// <summary>Highest button number kept (1 left, 2 middle, 3 right; 4 to 7 are wheel steps).</summary>
    public const int MaxButton = 9;

    X11PressReader(IntPtr display, int opcode)
    {
        this.display = display;
        this.opcode = opcode;
    }

    /// <summary>A reader on the display named by DISPLAY, or null when there is none to read.</summary>
    public static X11PressReader? TryOpen()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var d = X.XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) return null;
            if (X.XQueryExtension(d, "XInputExtension", out int op, out _, out _) == 0) { _ = X.XCloseDisplay(d); return null; }
            int major = WantMajor, minor = WantMinor;
            if (Xi.XIQueryVersion(d, ref major, ref minor) != 0 || major < 2 || (major == 2 && minor < 1)) { _ = X.XCloseDisplay(d); return null; }
            var mask = new byte[3];
            mask[XiRawButtonPress >> 3] |= (byte)(1 << (XiRawButtonPress & 7));
            var handle = GCHandle.Alloc(mask, GCHandleType.Pinned);
            int selected;
            try
            {
                var em = new XIEventMask { deviceid = XiAllMasterDevices, mask_len = mask.Length, mask = handle.AddrOfPinnedObject() };
                selected = Xi.XISelectEvents(d, X.XDefaultRootWindow(d), ref em, 1);
            }
            finally { handle.Free(); }
            // A reader that would never see a press is worse than none: the caller falls back to the library's own.
            if (selected != 0) { _ = X.XCloseDisplay(d); return null; }
            _ = X.XFlush(d); // returns 1 always
            return new X11PressReader(d, op);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return null;
        }
    }

    /// <summary>Takes every event waiting and returns how often the button was pressed since the last call.</summary>
    public int TakePresses(int button)
    {
        Drain();
        if (button < 1 || button > MaxButton) return 0;
        int n = presses[button];
        presses[button] = 0;
        return n;
    }

    /// <summary>Forgets the presses read so far (the focus went away).</summary>
    public void Clear()
    {
        Drain();
        Array.Clear(presses);
    }

    unsafe void Drain()
    {
        if (display == IntPtr.Zero) return;
        while (X.XPending(display) > 0)
        {
            _ = X.XNextEvent(display, xevent); // returns 0 always
            var cookie = (XGenericEventCookie*)xevent;
            if (cookie->type != GenericEvent || cookie->extension != opcode) continue;
            if (X.XGetEventData(display, xevent) == 0) continue;
            try
            {
                if (cookie->evtype == XiRawButtonPress && cookie->data != IntPtr.Zero)
                {
                    int detail = ((XIRawEvent*)cookie->data)->detail;
                    if (detail >= 1 && detail <= MaxButton) presses[detail]++;
                }
            }
            finally { X.XFreeEventData(display, xevent); }
        }
    }

    public void Dispose()
    {
        if (display != IntPtr.Zero) { _ = X.XCloseDisplay(display); display = IntPtr.Zero; }
        Marshal.FreeHGlobal(xevent);
    }

    [StructLayout(LayoutKind.Sequential)]
    struct XIEventMask
    {
        public int deviceid;
        public int mask_len;
        public IntPtr mask;
    }

    [StructLayout(LayoutKind.Sequential)]
    struct XGenericEventCookie
    {
        public int type;
        public nuint serial;
        public int send_event;
        public IntPtr display;
        public int extension;
        public int evtype;
        public uint cookie;
        public IntPtr data;
    }

    [StructLayout(LayoutKind.Sequential)]
    struct XIRawEvent
    {
        public int type;
        public nuint serial;
        public int send_event;
        public IntPtr display;
        public int extension;
        public int evtype;
        public nuint time;
        public int deviceid;
        public int sourceid;
        public int detail;
        public int flags;
    }

    static class X
    {
        const string Lib = "libX11.so.6";
        [DllImport(Lib)] public static extern IntPtr XOpenDisplay(IntPtr name);
        [DllImport(Lib)] public static extern int XCloseDisplay(IntPtr display);
        [DllImport(Lib)] public static extern nuint XDefaultRootWindow(IntPtr display);
        [DllImport(Lib)] public static extern int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
        [DllImport(Lib)] public static extern int XFlush(IntPtr display);
        [DllImport(Lib)] public static extern int XPending(IntPtr display);
        [DllImport(Lib)] public static extern int XNextEvent(IntPtr display, IntPtr xevent);
        [DllImport(Lib)] public static extern int XGetEventData(IntPtr display, IntPtr cookie);
        [DllImport(Lib)] public static extern void XFreeEventData(IntPtr display, IntPtr cookie);
    }

    static class Xi
    {
        const string Lib = "libXi.so.6";
        [DllImport(Lib)] public static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
        [DllImport(Lib)] public static extern int XISelectEvents(IntPtr display, nuint window, ref XIEventMask masks, int count);
    }
}
