using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Plankwise.Engine.Content;
using Plankwise.Engine.Core;
using Plankwise.Tools;

namespace Plankwise.Bench;

/// <summary>
/// A whole solve (every distinct setting simulated, on every core) of the level with the most settings, and of
/// Level3 for a small one. The largest level is picked from the content when the benchmark starts.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 3)]
public class LargestSolveBench
{
    ContentSceneSource source = null!;

    [ParamsSource(nameof(Scenes))]
    public string Scene { get; set; } = "";

    public static IEnumerable<string> Scenes()
    {
        var source = Level3Content.Get().Source;
        string largest = Level3Content.Scene;
        long most = -1;
        foreach (var name in source.SceneNames)
        {
            if (!Cli.VerifyCommand.IsLevelName(name)) continue;
            try
            {
                long n = LevelSolve.Distinct(LevelModel.Load(source, source.SceneNames, name)).Count;
                if (n > most) { most = n; largest = name; }
            }
            catch (SceneLoadException) { }
        }
        return largest == Level3Content.Scene ? new[] { largest } : new[] { largest, Level3Content.Scene };
    }

    [GlobalSetup]
    public void Setup() => source = Level3Content.Get().Source;

    [Benchmark]
    public LevelSolve Solve()
    {
        var solve = LevelSolve.Run(source, source.SceneNames, Scene);
        if (solve.Wins == 0) throw new InvalidOperationException($"no setting of {Scene} wins");
        return solve;
    }
}
