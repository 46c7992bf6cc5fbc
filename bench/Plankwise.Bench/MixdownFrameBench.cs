using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Plankwise.Engine.Audio;
using Plankwise.Engine.Hosting;
using Plankwise.Tools;

namespace Plankwise.Bench;

/// <summary>
/// Level3's rolling frames with the mixdown rendering each frame's share of samples, as the window feeds its
/// stream: music, room tone and the ball's hits mixed, made up and limited. Allocated bytes per operation are
/// bytes per frame (goal: 0).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, iterationCount: 15, invocationCount: 1)]
public class MixdownFrameBench
{
    const int Frames = 36;
    LevelAttempt attempt = null!;
    AudioMixdown mix = null!;
    readonly float[] block = new float[(int)(AudioMixdown.Rate * HeadlessHost.DefaultDelta)];

    [IterationSetup]
    public void Setup()
    {
        var level = Level3Content.Get();
        attempt = new LevelAttempt(level.Source, level.SceneNames, Level3Content.Scene, level.Solution);
        if (!attempt.Begin()) throw new InvalidOperationException($"{Level3Content.Scene} ended before the ball ran: {attempt.Result?.Reason}");
        var rt = attempt.Runtime;
        rt.Audio.RecordPlays = false;
        mix = AudioMixdown.Attach(rt.Audio);
        for (int i = 0; i < 14; i++) { rt.Tick(HeadlessHost.DefaultDelta); mix.Render(block); }
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public void MixedFrame()
    {
        var rt = attempt.Runtime;
        for (int i = 0; i < Frames; i++) { rt.Tick(HeadlessHost.DefaultDelta); mix.Render(block); }
    }
}
