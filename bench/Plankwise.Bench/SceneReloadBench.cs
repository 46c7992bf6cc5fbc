using BenchmarkDotNet.Attributes;
using Plankwise.Engine.Core;
using Plankwise.Engine.Hosting;
using Plankwise.Engine.Storage;

namespace Plankwise.Bench;

/// <summary>
/// A level loaded again mid-run, as Retry and the window's show-me load it: the old scene torn down, the new one
/// built, enabled and started, in a new physics world, and its first tick. What a restart costs the frame it falls on.
/// </summary>
[MemoryDiagnoser]
public class SceneReloadBench
{
    [Params("Level3", "Level23")]
    public string Scene { get; set; } = "Level3";

    Runtime rt = null!;

    [GlobalSetup]
    public void Setup()
    {
        var level = LevelContent.Get(Scene);
        rt = new Runtime(new MemoryPrefsStore());
        rt.Log.Keep = false;
        rt.Scenes.Source = level.Source;
        rt.Scenes.SetBuildList(level.SceneNames);
        if (!rt.LoadFirstScene(Scene)) throw new InvalidOperationException(rt.Scenes.LastError);
        rt.Tick(HeadlessHost.DefaultDelta);
    }

    [Benchmark]
    public void Reload()
    {
        rt.Scenes.LoadScene(Scene);
        rt.Tick(HeadlessHost.DefaultDelta);
        rt.Tick(HeadlessHost.DefaultDelta);
    }
}
