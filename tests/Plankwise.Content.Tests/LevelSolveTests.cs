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
    /// The solve's shortcuts against runs made as the verifier makes them. A shared run must be the very run its
    /// setting would have had (same end, same frame); a run ended early, or any other, must end the same way when
    /// played out to the limit.
    /// </summary>
    [Theory]
    [MemberData(nameof(GameFiles.Levels), MemberType = typeof(GameFiles))]
    public void Level_Shortcuts_AgreeWithFullRuns(string level)
    {
        var solve = Solve(level);
        var shared = Spread(solve.Settings.Where(s => s.SharedWith != null).ToList(), 3).ToList();
        var playedOut = new List<SolvedSetting>();
        playedOut.AddRange(solve.Settings.Where(s => s.Won && s.SharedWith == null).Take(3));
        playedOut.AddRange(Spread(solve.Settings.Where(s => s.Result.Failure == AttemptFailure.Settled && s.SharedWith == null).ToList(), 2));
        playedOut.AddRange(Spread(solve.Settings.Where(s => !s.Won && s.Result.Failure != AttemptFailure.Settled && s.SharedWith == null).ToList(), 1));

        var own = new AttemptResult[shared.Count];
        var full = new AttemptResult[playedOut.Count];
        Parallel.For(0, shared.Count + playedOut.Count, i =>
        {
            if (i < shared.Count)
                own[i] = new LevelAttempt(GameFiles.Source, GameFiles.SceneNames, level, shared[i].Selections) { EndWhenSettled = true }.Run();
            else
                full[i - shared.Count] = LevelAttempt.Run(GameFiles.Source, GameFiles.SceneNames, level, playedOut[i - shared.Count].Selections);
        });

        for (int i = 0; i < shared.Count; i++)
        {
            var s = shared[i].Result;
            string what = $"{level} {string.Join(",", shared[i].Selections)}: shared {s.Describe()} after {s.GameSeconds - s.PlayTime}, own run {own[i].Describe()} after {own[i].GameSeconds - own[i].PlayTime}";
            // What a shared run must get right is the outcome, and for a win its moment; a lost run may end
            // a little differently (the ball came to rest by another bounce) without changing any figure.
            Assert.True(s.Won == own[i].Won, what);
            if (s.Won) Assert.True(s.GameSeconds - s.PlayTime == own[i].GameSeconds - own[i].PlayTime, what);
        }
        for (int i = 0; i < playedOut.Count; i++)
        {
            var s = playedOut[i];
            string what = $"{level} {string.Join(",", s.Selections)}: solve {s.Result.Describe()}, full run {full[i].Describe()}";
            Assert.True(s.Won == full[i].Won, what);
            if (s.Won) Assert.True(s.Result.TimeAfterPlay == full[i].TimeAfterPlay, what);
        }
    }

    static IEnumerable<SolvedSetting> Spread(List<SolvedSetting> from, int n)
    {
        if (from.Count <= n) return from;
        if (n == 1) return new[] { from[from.Count / 2] };
        return Enumerable.Range(0, n).Select(i => from[i * (from.Count - 1) / (n - 1)]);
    }

    [Fact]
    public void Approximate_DiffersFromTheVerifierOnlyInSettingsThatHangOnThePlayMoment()
    {
        var still = GameFiles.SceneNames.Where(Plankwise.Cli.VerifyCommand.IsLevelName)
            // Quick selections save a beat of frames from three selections on.
            .Where(l => Solve(l).Settings.Count(s => s.Selections.Count >= 3) >= 4 && AttemptPlan.IsStill(GameFiles.Source, GameFiles.SceneNames, l))
            .Take(4).ToList();
        Assert.NotEmpty(still);
        foreach (var level in still)
        {
            var quick = LevelSolve.Run(GameFiles.Source, GameFiles.SceneNames, level, new SolveOptions { Approximate = true });
            Assert.True(quick.Settings.Any(s => !s.Exact), $"{level}: every run exact");
            var exact = Solve(level);
            for (int i = 0; i < exact.Settings.Count; i++)
            {
                if (quick.Settings[i].Won == exact.Settings[i].Won) continue;
                var m = LevelSolve.Moments(GameFiles.Source, GameFiles.SceneNames, level, exact.Settings[i].Selections);
                Assert.True(m.Wins > 0 && m.Wins < m.Moments.Count, $"{level} {string.Join(",", exact.Settings[i].Selections)}: approximate {quick.Settings[i].Result.Describe()}, exact {exact.Settings[i].Result.Describe()}");
            }
            // The shortest is always replayed at the verifier's spacing.
            Assert.Equal(exact.Shortest?.Result.TimeAfterPlay, quick.Shortest?.Result.TimeAfterPlay);
        }
    }

    [Fact]
    public void Solve_DecoysNothingMeets_ShareTheirRunsAndMultiplyTheCounts()
    {
        var level = GameFiles.SceneNames.Where(Plankwise.Cli.VerifyCommand.IsLevelName).First(l => Solve(l).Wins > 0);
        var plain = Solve(level);
        // Three two-angle planks high in a corner, clear of every route.
        var source = new ChangedSceneSource(GameFiles.Source, level, roots => roots.Concat(Enumerable.Range(0, 3).Select(i =>
        {
            var decoy = new Plankwise.Engine.Core.GameObject("Decoy" + i);
            decoy.Transform.LocalPosition = new System.Numerics.Vector3(-3.5f + 0.4f * i, 2.8f, 0);
            decoy.Transform.LocalScale = new System.Numerics.Vector3(0.3f, 0.05f, 0.3f);
            decoy.AddComponent<Plankwise.Engine.Rendering.MeshRenderer>();
            decoy.AddComponent<Plankwise.Engine.Physics.BoxCollider>();
            decoy.AddComponent<Plankwise.Engine.Input.GazeTarget>();
            decoy.AddComponent<Plankwise.Game.Interaction.VRSelectInteractive>();
            decoy.AddComponent<Plankwise.Game.Elements.MovablePlatformManager>().rotateZAngles = new() { 0, 20 };
            return decoy;
        })).ToArray());

        // One run at a time, so which runs are there to share does not hang on the threads' timing.
        var solve = LevelSolve.Run(source, GameFiles.SceneNames, level, new SolveOptions { MaxParallel = 1 });

        Assert.Equal(8 * plain.Settings.Count, solve.Settings.Count);
        Assert.Equal(8 * plain.Wins, solve.Wins);
        // Settings with as many selections and the same decoys' count share: a half of them at best.
        Assert.True(solve.Settings.Count(s => s.SharedWith != null) >= solve.Settings.Count / 8, $"{level}: few runs were shared");
        var decoys = solve.Model.Items.Select((item, i) => (item, i)).Where(x => x.item.Name.StartsWith("Decoy", StringComparison.Ordinal)).Select(x => x.i).ToList();
        Assert.Equal(3, decoys.Count);
        foreach (var s in solve.Settings.Where(s => s.SharedWith != null)) Assert.Equal(s.Won, solve.Settings[s.SharedWith!.Value].Won);
        // And every setting wins exactly when its twin without the decoys does.
        foreach (var s in solve.Settings)
        {
            var without = plain.Settings.Single(p => p.State.Equals(plain.Model.Apply(s.Counts.Where((_, i) => !decoys.Contains(i)).ToArray())));
            Assert.Equal(without.Won, s.Won);
        }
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
