using BenchmarkDotNet.Attributes;
using Plankwise.Engine.Audio;

namespace Plankwise.Bench;

/// <summary>
/// Making the game's sounds: every clip is synthesised when a scene first asks for it, so this is start-up
/// time (the 32-second music loop most of all) and, in the solver's many runtimes, time per level load.
/// </summary>
[MemoryDiagnoser]
public class ClipSynthBench
{
    [Params("music", "ambient", "fanRunning", "shatter", "win", "click")]
    public string Clip { get; set; } = "";

    [Benchmark]
    public int Make() => ClipSynth.Make(Clip)!.Samples.Length;
}
