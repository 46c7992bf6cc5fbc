using Plankwise.Tools;

namespace Plankwise.Content.Tests;

public class LevelSolveTests
{
    static LevelSolve Solve(string level) => LevelSolve.Of(GameFiles.Source, level);

    [Theory]
    [MemberData(nameof(GameFiles.Levels), MemberType = typeof(GameFiles))]
    public void Level_Model_PredictsTheGameStateOfEverySetting(string level)
    {
        var solve = Solve(level);

        Assert.NotEmpty(solve.Settings);
        foreach (var s in solve.Settings)
        {
            // A shared setting was not played; one won before Play has no state read at Play.
            if (s.SharedWith != null) continue;
            if (s.GameState == null) { Assert.True(s.Won && s.Result.PlayTime == null, $"{level} {string.Join(",", s.Selections)}: {s.Result.Reason}"); continue; }
            Assert.True(s.State.Equals(s.GameState), $"{level} {string.Join(",", s.Selections)}: model {s.State}, game {s.GameState}");
        }
    }

    /// <summary>
    /// The solve's shortcuts (early ends, quick selections, runs shared by settings that differ only in planks
    /// nothing came near) against runs made exactly as the verifier makes them: every winner, and a spread of
    /// the shared settings and of the losers, those ended early first.
    /// </summary>
    [Theory]
    [MemberData(nameof(GameFiles.Levels), MemberType = typeof(GameFiles))]
    public void Level_Shortcuts_AgreeWithFullRuns(string level)
    {
        var solve = Solve(level);
        var sample = new List<SolvedSetting>();
        sample.AddRange(solve.Settings.Where(s => s.Won).Take(4));
        sample.AddRange(Spread(solve.Settings.Where(s => s.SharedWith != null && !s.Won).ToList(), 3));
        sample.AddRange(Spread(solve.Settings.Where(s => s.Result.Failure == AttemptFailure.Settled).ToList(), 4));
        sample.AddRange(Spread(solve.Settings.Where(s => !s.Won && s.Result.Failure != AttemptFailure.Settled && s.Selections.Count > 1).ToList(), 2));

        var full = new AttemptResult[sample.Count];
        Parallel.For(0, sample.Count, i => full[i] = LevelAttempt.Run(GameFiles.Source, GameFiles.SceneNames, level, sample[i].Selections));

        for (int i = 0; i < sample.Count; i++)
        {
            var s = sample[i];
            string what = $"{level} {string.Join(",", s.Selections)}: solve {s.Result.Describe()}, full run {full[i].Describe()}";
            Assert.True(s.Won == full[i].Won, what);
            // Quick selections leave the clocks in another phase at Play: the same outcome, not the same frame.
            if (s.Exact && s.Won) Assert.True(s.Result.TimeAfterPlay == full[i].TimeAfterPlay, what);
        }
    }

    static IEnumerable<SolvedSetting> Spread(List<SolvedSetting> from, int n)
    {
        if (from.Count <= n) return from;
        return Enumerable.Range(0, n).Select(i => from[i * (from.Count - 1) / (n - 1)]);
    }

    [Fact]
    public void Solve_IsMadeOncePerLevel_AndItsShortestIsAWinningSetting()
    {
        var level = GameFiles.SceneNames.First(n => n == "Level3");
        Assert.Same(Solve(level), Solve(level));
        var best = Solve(level).Shortest;
        Assert.NotNull(best);
        var verified = LevelAttempt.Run(GameFiles.Source, GameFiles.SceneNames, level, best.Selections);
        Assert.True(verified.Won);
        Assert.Equal(verified.TimeAfterPlay, best.Result.TimeAfterPlay);
    }
}
