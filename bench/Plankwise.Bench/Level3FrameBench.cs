using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Plankwise.Engine.Audio;
using Plankwise.Tools;

namespace Plankwise.Bench;

/// <summary>
/// Frames of Level3 while the ball rolls: the attempt is set up to just after Play (load, selections, Play
/// and a few frames of the drop, outside the measurement), then frames are stepped. Allocated bytes per
/// operation are bytes per frame (goal: 0). Warm runs before any timing make it the steady state.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, warmupCount: 10, iterationCount: 15, invocationCount: 1)]
public class Level3FrameBench
{
    /// <summary>Half a second of frames, started a fifth of a second after Play.</summary>
    public const int Frames = 36;
    const int FramesBeforeMeasuring = 14;

    LevelAttempt attempt = null!;

    [GlobalSetup]
    public void Warm()
    {
        SteadyState.Warm(() => { Setup(); RollingFrame(); });
    }

    [IterationSetup]
    public void Setup()
    {
        var level = Level3Content.Get();
        attempt = new LevelAttempt(level.Source, level.SceneNames, Level3Content.Scene, level.Solution);
        if (!attempt.Begin()) throw new InvalidOperationException($"{Level3Content.Scene} ended before the ball ran: {attempt.Result?.Reason}");
        var rt = attempt.Runtime;
        // The window plays without the sound-start record; so does the measured frame.
        rt.Audio.RecordPlays = false;
        for (int i = 0; i < FramesBeforeMeasuring; i++) rt.Tick(Engine.Hosting.HeadlessHost.DefaultDelta);
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public void RollingFrame()
    {
        // The runtime's own frame, not the attempt's step: only the game and the engine are measured.
        var rt = attempt.Runtime;
        for (int i = 0; i < Frames; i++) rt.Tick(Engine.Hosting.HeadlessHost.DefaultDelta);
    }
}
