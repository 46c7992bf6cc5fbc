using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Plankwise.Engine.Content;
using Plankwise.Tools;

namespace Plankwise.Bench;

/// <summary>
/// A whole headless attempt at Level3 as verify makes it: load, the solution's selections, Play, until the
/// win. The "game x" column is game time simulated per wall second (goal: at least 300).
/// </summary>
[MemoryDiagnoser]
[Config(typeof(Level3Bench.SpeedConfig))]
public class Level3Bench
{
    [Benchmark]
    public AttemptResult FullAttempt()
    {
        var level = Level3Content.Get();
        var r = LevelAttempt.Run(level.Source, level.SceneNames, Level3Content.Scene, level.Solution);
        if (!r.Won) throw new InvalidOperationException($"{Level3Content.Scene} was not won: {r.Reason}");
        return r;
    }

    sealed class SpeedConfig : ManualConfig
    {
        public SpeedConfig() => AddColumn(new GameSpeedColumn(nameof(Level3Bench), () =>
        {
            var level = Level3Content.Get();
            return LevelAttempt.Run(level.Source, level.SceneNames, Level3Content.Scene, level.Solution).GameSeconds;
        }));
    }
}

/// <summary>Level3 from the game's content folder, with its solution; read once per process.</summary>
internal static class Level3Content
{
    public const string Scene = "Level3";

    public sealed record Level(ContentSceneSource Source, IReadOnlyList<string> SceneNames, IReadOnlyList<string> Solution);

    static readonly Lazy<Level> level = new(() =>
    {
        var dir = ContentSceneSource.FindContentDir()
                  ?? throw new DirectoryNotFoundException("no content folder (content/scenes) beside the benchmarks or above the working folder");
        var source = new ContentSceneSource(dir).RegisterComponents(Plankwise.Game.GameAssembly.Assembly);
        if (!source.Contains(Scene)) throw new InvalidOperationException($"no {Scene} in {dir}");
        return new Level(source, source.SceneNames, source.SolutionOf(Scene));
    });

    public static Level Get() => level.Value;
}
