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
        public SpeedConfig() => AddColumn(new GameSpeedColumn());
    }

    /// <summary>Game seconds of one attempt (replayed once in the host: it is deterministic) over its mean wall time.</summary>
    sealed class GameSpeedColumn : IColumn
    {
        readonly Lazy<double> gameSeconds = new(() =>
        {
            var level = Level3Content.Get();
            return LevelAttempt.Run(level.Source, level.SceneNames, Level3Content.Scene, level.Solution).GameSeconds;
        });

        public string Id => nameof(GameSpeedColumn);
        public string ColumnName => "game x";
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Custom;
        public int PriorityInCategory => 0;
        public bool IsNumeric => true;
        public UnitType UnitType => UnitType.Dimensionless;
        public string Legend => "game seconds simulated per wall second";
        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
        public bool IsAvailable(Summary summary) => true;
        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
        {
            var stats = summary[benchmarkCase]?.ResultStatistics;
            if (stats == null || stats.Mean <= 0) return "-";
            return (gameSeconds.Value / (stats.Mean / 1e9)).ToString("0", CultureInfo.InvariantCulture) + "x";
        }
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
