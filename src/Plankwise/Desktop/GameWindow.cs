using Raylib_cs;

namespace Plankwise.Desktop;

/// <summary>Thrown when no window can be opened (no display, no OpenGL 3.3); the message is one line for the player.</summary>
public sealed class WindowException : Exception
{
    public WindowException(string message) : base(message) { }
}

/// <summary>Opening and closing the one native window raylib allows per process.</summary>
public static class GameWindow
{
    public const string Title = "Plankwise";

    /// <summary>Why no window can open here, or null when a display answers.</summary>
    public static string? MissingDisplay()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(display)) return X11Display.WhyNot(display);
        // The window library here speaks X11 only; under Wayland it needs XWayland's DISPLAY.
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            return "no X display to open a window on (WAYLAND_DISPLAY is set but DISPLAY is not; the window needs X11, e.g. XWayland)";
        return "no display to open a window on (DISPLAY is not set; on a machine without a screen run it under xvfb-run)";
    }

    /// <summary>
    /// Opens the window. <paramref name="visible"/> false keeps it off screen (captures draw off screen anyway);
    /// <paramref name="vsync"/> false lets a benchmark run as fast as it can.
    /// </summary>
    public static void Open(int width, int height, bool visible, bool vsync)
    {
        if (MissingDisplay() is { } why) throw new WindowException(why);
        // Raylib's own chatter would mix into the log on standard output; real failures are checked below.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        // No multisampling: the scene is drawn off screen (where it would not apply) and on a software
        // rasteriser it costs a frame's worth of time per few frames for the overlay alone.
        var flags = ConfigFlags.ResizableWindow;
        if (vsync) flags |= ConfigFlags.VSyncHint;
        if (!visible) flags |= ConfigFlags.HiddenWindow;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(width, height, Title);
        if (!Raylib.IsWindowReady())
            throw new WindowException("the window could not be opened (an OpenGL 3.3 display is needed)");
        Raylib.SetWindowMinSize(320, 180);
        // Esc is the back button, not a way out.
        Raylib.SetExitKey(KeyboardKey.Null);
        if (vsync)
        {
            int hz = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
            Raylib.SetTargetFPS(hz > 0 ? hz : 60);
        }
        else Raylib.SetTargetFPS(0);
    }

    public static void Close()
    {
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
    }
}
