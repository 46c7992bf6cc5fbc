namespace Plankwise.Engine.Core;

/// <summary>Frame time. Scaled time drives game logic; unscaled time drives fades and input.</summary>
public sealed class GameTime
{
    /// <summary>Global time scale; 0 pauses the game.</summary>
    public float TimeScale { get; set; } = 1f;
    /// <summary>Scaled duration of the current frame.</summary>
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    /// <summary>Scaled seconds since the runtime started.</summary>
    public double Time { get; private set; }
    public double UnscaledTime { get; private set; }
    public long FrameCount { get; private set; }

    /// <summary>
    /// Set by a host that draws at its own rate and ticks the game in fixed steps: it then reports each drawn
    /// frame through <see cref="RecordDrawnFrame"/>. Otherwise every tick counts as one drawn frame.
    /// </summary>
    public bool HostDrawsFrames { get; set; }
    /// <summary>Frames drawn since the runtime started.</summary>
    public long DrawnFrames { get; private set; }
    /// <summary>Sum of the rates (1 / duration) of the drawn frames.</summary>
    public double DrawnRateSum { get; private set; }
    /// <summary>Unscaled seconds the drawn frames took.</summary>
    public double DrawnSeconds { get; private set; }

    /// <summary>One frame drawn that took the given unscaled seconds; a duration of 0 or less (or not a number) is not a frame.</summary>
    public void RecordDrawnFrame(double seconds)
    {
        if (!double.IsFinite(seconds) || seconds <= 0) return;
        DrawnFrames++;
        DrawnRateSum += 1.0 / seconds;
        DrawnSeconds += seconds;
    }

    internal void Advance(float unscaledDelta)
    {
        if (unscaledDelta < 0) unscaledDelta = 0;
        UnscaledDeltaTime = unscaledDelta;
        DeltaTime = unscaledDelta * TimeScale;
        UnscaledTime += unscaledDelta;
        Time += DeltaTime;
        FrameCount++;
        if (!HostDrawsFrames) RecordDrawnFrame(unscaledDelta);
    }
}
