using System.Runtime.InteropServices;

namespace Plankwise.Desktop;

/// <summary>
/// Whether the X display named by DISPLAY can be opened. The window library crashes the process when it
/// cannot open one, so the program asks first and says why in words.
/// </summary>
static class X11Display
{
    // The connection that answered stays open: closing an X server's last client makes it reset, and a window
    // opened in that moment is refused (and the window library crashes).
    static nint held;
    static string? heldFor;

    /// <summary>Why no X connection can be made, or null when one opened.</summary>
    public static string? WhyNot(string display)
    {
        if (held != 0 && heldFor == display) return null;
        nint connection;
        try { connection = XOpenDisplay(display); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return $"cannot load libX11 to open the display '{display}' (the window needs X11)";
        }
        if (connection == 0)
            return $"cannot open the X display '{display}' named by DISPLAY (no X server answers there; on a machine without a screen run it under xvfb-run)";
        if (held != 0) _ = XCloseDisplay(held); // always returns 0
        held = connection;
        heldFor = display;
        return null;
    }

    [DllImport("libX11.so.6")]
    static extern nint XOpenDisplay([MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    [DllImport("libX11.so.6")]
    static extern int XCloseDisplay(nint display);
}
