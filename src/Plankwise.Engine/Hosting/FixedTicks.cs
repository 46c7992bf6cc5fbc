namespace Plankwise.Engine.Hosting;

/// <summary>
/// Turns measured frame times into whole game ticks of <see cref="Tick"/> seconds, so a host drawn at any
/// rate steps the game exactly as the headless runs do: a slow frame runs several ticks, a fast one none.
/// </summary>
public sealed class FixedTicks
{
    /// <summary>The one game tick every host uses.</summary>
    public const float Tick = HeadlessHost.DefaultDelta;
    /// <summary>Most ticks one frame may run; a longer stall is dropped rather than caught up in a burst.</summary>
    public const int MaxTicksPerFrame = 8;

    // A frame clock reporting exactly a tick must give exactly one tick, not slip for a rounding error.
    const double Slack = 1e-9;

    double pending;

    /// <summary>Frame time not yet stepped, in seconds (less than one tick between frames).</summary>
    public double Pending => pending;

    /// <summary>How far the display is between the last tick and the next one, from 0 to 1.</summary>
    public float Alpha => (float)Math.Clamp(pending / Tick, 0, 1);

    /// <summary>Ticks dropped because a frame took longer than <see cref="MaxTicksPerFrame"/> ticks.</summary>
    public long DroppedTicks { get; private set; }

    /// <summary>Adds one drawn frame's duration; returns how many ticks to run now. NaN, infinite or negative times add nothing.</summary>
    public int Add(double frameSeconds)
    {
        if (!double.IsFinite(frameSeconds) || frameSeconds <= 0) return 0;
        pending += frameSeconds;
        double due = (pending + Slack) / Tick;
        if (due >= MaxTicksPerFrame + 1)
        {
            DroppedTicks += (long)Math.Min(due - MaxTicksPerFrame, long.MaxValue / 2);
            pending = 0;
            return MaxTicksPerFrame;
        }
        int n = (int)due;
        pending = Math.Max(0, pending - n * (double)Tick);
        return n;
    }

    /// <summary>Forgets the time not yet stepped.</summary>
    public void Reset() => pending = 0;
}
