/*
 * Checks the search over a level's settings and the single attempts it rests on. Levels are built
 * in code with locks whose winning angles are known, so the number of settings, wins and play
 * moments can be worked out by hand. LevelSolve.Run covers whole searches, LevelAttempt the early
 * end of a hopeless attempt, and LevelSolve.Moments the effect of when Play is pressed.
 */
using System.Numerics;
using Plankwise.Engine.Core;
using Plankwise.Engine.Hosting;
using Plankwise.Engine.Physics;
using Plankwise.Game.Elements;
using Plankwise.Tools;

namespace Plankwise.Tests.Tools;

public class LevelSolveTests
{
    static readonly float[] TwoWay = { 0, 45 };
    static readonly string[] Names = { "Level1" };

    static InMemorySceneSource Source(TestLevel level) => TestLevel.Source(("Level1", level));

    [Fact]
    public void Glass_BrokenByAClick_IsASettingAndItsEntryIsClicked()
    {
        var source = Source(new TestLevel { GlassOpensGoal = true });

        var solve = LevelSolve.Run(source, Names, "Level1");

        Assert.Equal("Glass (glass, click)", solve.Model.Describe());
        // There are no planks, so the two settings are the glass whole and the glass broken, and
        // only the broken one wins.
        Assert.Equal(2, solve.Settings.Count);
        Assert.Equal(1, solve.Wins);
        Assert.Equal(new[] { "Glass" }, solve.Shortest!.Selections);
        Assert.StartsWith("won before Play", solve.Shortest.Result.Describe());
    }

    /// <summary>
    /// Each row gives the setup, whether the early end is allowed, the expected failure, and the
    /// game seconds from Play to the end. The "still" level appears twice to show that only the
    /// shortcut makes the difference between about a second plus RestTime and the full 30 s.
    /// </summary>
    public static TheoryData<string, bool, AttemptFailure, double> SettleCases => new()
    {
        // The held ball never moves and nothing else does: decided a second after the lock's check.
        { "still", true, AttemptFailure.Settled, 1.0 + SettleWatch.RestTime },
        { "still", false, AttemptFailure.Timeout, 30 },
        // A pad sliding for ever far below the ball: decided, after a longer wait.
        { "pad far away", true, AttemptFailure.Settled, 1.0 + SettleWatch.FarTime },
        // A pad sliding past right under it may yet knock the ball: played to the limit.
        { "pad close by", true, AttemptFailure.Timeout, 30 },
    };

    [Theory]
    [MemberData(nameof(SettleCases))]
    public void Attempt_EndWhenSettled_OnlyWhenNothingCanMoveTheBall(string setup, bool shortcut, AttemptFailure expected, double after)
    {
        var level = new TestLevel { Planks = { TwoWay } };
        if (setup.StartsWith("pad", StringComparison.Ordinal))
            level.More = () =>
            {
                // The pad slides along x from its place to x = 4 and back.
                var pad = new GameObject("Pad");
                // The far pad starts at y = -2 and the close one at y = 3.7. Only the height and
                // the starting x differ; size and components are the same.
                pad.Transform.LocalPosition = setup == "pad far away" ? new Vector3(0, -2, 0) : new Vector3(-1, 3.7f, 0);
                pad.Transform.LocalScale = new Vector3(0.5f, 0.1f, 0.5f);
                pad.AddComponent<BoxCollider>();
                pad.AddComponent<Jumper>();
                return new[] { pad };
            };

        var r = new LevelAttempt(Source(level), Names, "Level1", Array.Empty<string>()) { EndWhenSettled = shortcut }.Run();

        Assert.Equal(expected, r.Failure);
        // Time is counted from Play, not from the load, and the small margin allows for the end
        // falling on a frame.
        Assert.InRange(r.GameSeconds - r.PlayTime!.Value, after - 0.05, after + 0.1);
        if (expected == AttemptFailure.Settled) Assert.StartsWith("the ball came to rest", r.Reason);
    }

    [Fact]
    public void Moments_ShareOfPlayMomentsThatWin()
    {
        // Only a Play between 1 and 3 s after the load wins: 40 of the 160 moments from 0.35 to 8.3 s.
        var level = new TestLevel { Planks = { TwoWay }, Opens = a => a[0] == 45, PlayWindow = (1.0, 3.0) };

        var m = LevelSolve.Moments(Source(level), Names, "Level1", new[] { "Plank1" });

        Assert.Equal(160, m.Moments.Count);
        Assert.Equal(0.05, m.Moments[0].Delay);
        Assert.Equal(8.0, m.Moments[^1].Delay);
        // Delays from 0.05 to 8.0 s in 160 moments are 0.05 s apart, so a window of 2 s holds
        // about 40. One more or less is accepted because a moment may fall on either edge.
        Assert.InRange(m.Wins, 39, 41);
        Assert.Equal(m.Wins / 160.0, m.Share);
    }

    [Fact]
    public void ChangedScene_WithoutAnObject_SolvesTheLevelWithoutIt()
    {
        var level = new TestLevel { Planks = { TwoWay, TwoWay }, Opens = a => a[0] == 45 };
        var source = Source(level);

        var whole = LevelSolve.Run(source, Names, "Level1");
        var without = LevelSolve.Run(ChangedSceneSource.Without(source, "Level1", "Plank2"), Names, "Level1");

        Assert.Equal(4, whole.Settings.Count);
        // The lock reads only Plank1, so of the 2 x 2 settings the two with Plank1 at 45 win,
        // whatever Plank2 shows. Without Plank2 a single win is left.
        Assert.Equal(2, whole.Wins);
        Assert.Equal("Plank1 (2 angles)", without.Model.Describe());
        Assert.Equal(1, without.Wins);
        // A name that matches nothing must fail, or a misspelt object would pass off the unchanged
        // level's figures as those of the changed one.
        Assert.Throws<SceneLoadException>(() => LevelSolve.Run(ChangedSceneSource.Without(source, "Level1", "Nothing"), Names, "Level1"));
    }
}
