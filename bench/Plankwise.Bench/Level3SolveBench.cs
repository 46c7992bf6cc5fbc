/*
 * Times PlankSolver.Solve over a plank list that global setup finds once, so the search for planks
 * stays outside the measurement.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Plankwise.Tools;

namespace Plankwise.Bench;

/// <summary>A whole solve of Level3: every combination of its planks, on every core.</summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 3)]
public class Level3SolveBench
{
    IReadOnlyList<SelectablePlank> planks = null!;

    [GlobalSetup]
    public void Setup()
    {
        var level = Level3Content.Get();
        planks = PlankSolver.FindPlanks(level.Source, level.SceneNames, Level3Content.Scene);
    }

    [Benchmark]
    public SolveReport Solve()
    {
        var level = Level3Content.Get();
        var report = PlankSolver.Solve(level.Source, level.SceneNames, Level3Content.Scene, planks);
        // A solve without a win throws, so a broken level or solver fails the benchmark instead of
        // yielding a meaningless time.
        if (report.Wins == 0) throw new InvalidOperationException($"no combination of {Level3Content.Scene} wins");
        return report;
    }
}
