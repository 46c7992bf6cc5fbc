using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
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

    public static Level Get() => LevelContent.Get(Scene);
}

/// <summary>A level from the game's content folder, with its solution; the folder is read once per process.</summary>
internal static class LevelContent
{
    static readonly Lazy<ContentSceneSource> source = new(() =>
    {
        var dir = ContentSceneSource.FindContentDir()
                  ?? throw new DirectoryNotFoundException("no content folder (content/scenes) beside the benchmarks or above the working folder");
        return new ContentSceneSource(dir).RegisterComponents(Plankwise.Game.GameAssembly.Assembly);
    });

    public static Level3Content.Level Get(string scene)
    {
        var s = source.Value;
        if (!s.Contains(scene)) throw new InvalidOperationException($"no {scene} in the content folder");
        return new Level3Content.Level(s, s.SceneNames, s.SolutionOf(scene));
    }
}
