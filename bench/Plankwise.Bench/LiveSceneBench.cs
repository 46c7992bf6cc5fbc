using BenchmarkDotNet.Attributes;
using Plankwise.Authoring;
using Plankwise.Engine.Content;
using Plankwise.Engine.Hosting;
using Plankwise.Session;

namespace Plankwise.Bench;

/// <summary>
/// What the author's window does on its own thread: a look at a level's files (every quarter second) and a
/// reload of the level after a save (the files read afresh and the scene rebuilt). The solve runs elsewhere.
/// </summary>
[MemoryDiagnoser]
public class LiveSceneBench
{
    FileWatch watch = null!;
    LiveScene live = null!;

    [Params("Level3", "Level60")]
    public string Scene { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        var dir = ContentSceneSource.FindContentDir() ?? throw new DirectoryNotFoundException("no content folder");
        var env = SessionEnvironment.Default.WithContentFolder(dir);
        live = new LiveScene(new HeadlessHost(), env.OpenContent, Scene);
        if (!live.Load()) throw new InvalidOperationException($"{Scene} does not load: {live.Error}");
        watch = new FileWatch(live.WatchedFiles, Array.Empty<string>());
    }

    /// <summary>A look at a loaded scene's files (the templates folder is listed only while the scene does not load).</summary>
    [Benchmark]
    public bool Poll() => watch.Poll();

    [Benchmark]
    public bool Reload() => live.Load();
}
