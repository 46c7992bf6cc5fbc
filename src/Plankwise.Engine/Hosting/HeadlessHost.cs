using Plankwise.Engine.Core;
using Plankwise.Engine.Storage;

namespace Plankwise.Engine.Hosting;

/// <summary>Runs a runtime without a window at a fixed frame delta (tests, tools, the command line).</summary>
public sealed class HeadlessHost
{
    public const float DefaultDelta = 1f / 72f;

    public Runtime Runtime { get; }
    public float FrameDelta { get; set; } = DefaultDelta;

    public HeadlessHost(IPrefsStore? prefs = null, int seed = 12345, float frameDelta = DefaultDelta)
    {
        Runtime = new Runtime(prefs, seed);
        FrameDelta = frameDelta;
    }

    /// <summary>Steps n frames.</summary>
    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Runtime.Tick(FrameDelta);
    }

    /// <summary>Steps frames until at least the given unscaled seconds have passed.</summary>
    public void RunFor(double seconds)
    {
        double end = Runtime.Time.UnscaledTime + seconds - 1e-9;
        while (Runtime.Time.UnscaledTime < end && !Runtime.QuitRequested) Runtime.Tick(FrameDelta);
    }

    /// <summary>Steps frames until the condition holds or the unscaled time limit passes; true when it held.</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds)
    {
        double end = Runtime.Time.UnscaledTime + maxSeconds;
        while (!condition())
        {
            if (Runtime.Time.UnscaledTime >= end || Runtime.QuitRequested) return false;
            Runtime.Tick(FrameDelta);
        }
        return true;
    }
}
