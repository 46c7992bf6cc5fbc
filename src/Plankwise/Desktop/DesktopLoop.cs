using Plankwise.Engine.Core;
using Plankwise.Engine.Hosting;
using Plankwise.Engine.Input;
using Plankwise.Engine.Rendering;

namespace Plankwise.Desktop;

/// <summary>Seconds since the previous drawn frame.</summary>
public interface IFrameClock
{
    double NextFrame();
}

/// <summary>The devices, read once per drawn frame before the frame's ticks.</summary>
public interface IFrameDevices
{
    void ReadFrame(double frameSeconds);
}

/// <summary>
/// The window's update without the window: each drawn frame reads the devices once and runs as many fixed
/// game ticks as the frame's time holds, so the game plays the same at any display rate and exactly as the
/// headless runs replay it. The head pose reaches the camera every drawn frame, ticks or not, so looking
/// stays smooth on a fast display.
/// </summary>
public sealed class DesktopLoop
{
    readonly IFrameClock clock;
    readonly IFrameDevices? devices;

    public DesktopLoop(Runtime runtime, IFrameClock clock, IFrameDevices? devices = null)
    {
        Runtime = runtime;
        this.clock = clock;
        this.devices = devices;
        // The frame-rate readout counts drawn frames, not ticks.
        runtime.Time.HostDrawsFrames = true;
    }

    public Runtime Runtime { get; }
    public FixedTicks Ticks { get; } = new();

    /// <summary>Called after each tick (effects age, the overlay follows the ring).</summary>
    public Action<Runtime>? AfterTick { get; set; }

    public bool Running => !Runtime.QuitRequested;

    /// <summary>One drawn frame's update; returns the ticks it ran.</summary>
    public int Frame()
    {
        double dt = clock.NextFrame();
        var rt = Runtime;
        rt.Time.RecordDrawnFrame(dt);
        devices?.ReadFrame(dt);
        int n = Ticks.Add(dt), ran = 0;
        for (; ran < n && !rt.QuitRequested; ran++)
        {
            rt.Tick(FixedTicks.Tick);
            AfterTick?.Invoke(rt);
        }
        // Between ticks the next tick sets the same pose, so this changes nothing the game sees.
        var cam = rt.MainCamera;
        if (cam != null) cam.Transform.LocalRotation = rt.Input.Headset.HeadRotation;
        return ran;
    }
}
