using System.Numerics;
using Plankwise.Engine.Core;
using Plankwise.Engine.Physics;
using Plankwise.Game.Elements;
using Plankwise.Tools;

namespace Plankwise.Tests.Tools;

public class LevelSolveTests
{
    static readonly float[] TwoWay = { 0, 45 };
    static readonly string[] Names = { "Level1" };

    static ISceneSource Source(TestLevel level) => TestLevel.Source(("Level1", level));

    [Fact]
    public void Glass_BrokenByAClick_IsASettingAndItsEntryIsClicked()
    {
        var source = Source(new TestLevel { GlassOpensGoal = true });

        var solve = LevelSolve.Run(source, Names, "Level1");

        Assert.Equal("Glass (glass, click)", solve.Model.Describe());
        Assert.Equal(2, solve.Settings.Count);
        Assert.Equal(1, solve.Wins);
        Assert.Equal(new[] { "Glass" }, solve.Shortest!.Selections);
        Assert.StartsWith("won before Play", solve.Shortest.Result.Describe());
    }

    public static TheoryData<string, bool, AttemptFailure> SettleCases => new()
    {
        // The held ball never moves and nothing else does: decided a second after the lock's check.
        { "still", true, AttemptFailure.Settled },
        { "still", false, AttemptFailure.Timeout },
        // A pad sliding for ever may yet knock the ball: played to the limit.
        { "sliding pad", true, AttemptFailure.Timeout },
    };

    [Theory]
    [MemberData(nameof(SettleCases))]
    public void Attempt_EndWhenSettled_OnlyWhenNothingCanMoveTheBall(string setup, bool shortcut, AttemptFailure expected)
    {
        var level = new TestLevel { Planks = { TwoWay } };
        if (setup == "sliding pad")
            level.More = () =>
            {
                var pad = new GameObject("Pad");
                pad.Transform.LocalPosition = new Vector3(0, -2, 0);
                pad.AddComponent<BoxCollider>();
                pad.AddComponent<Jumper>();
                return new[] { pad };
            };

        var r = new LevelAttempt(Source(level), Names, "Level1", Array.Empty<string>()) { EndWhenSettled = shortcut }.Run();

        Assert.Equal(expected, r.Failure);
        double after = r.GameSeconds - r.PlayTime!.Value;
        if (expected == AttemptFailure.Settled)
        {
            Assert.InRange(after, 0.95 + SettleWatch.RestTime, 1.05 + SettleWatch.RestTime + 0.05);
            Assert.StartsWith("the ball came to rest at (0.00, 4.00, 0.00)", r.Reason);
        }
        else Assert.True(after >= 30, r.Reason);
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
        Assert.Equal(2, whole.Wins);
        Assert.Equal("Plank1 (2 angles)", without.Model.Describe());
        Assert.Equal(1, without.Wins);
        Assert.Throws<SceneLoadException>(() => LevelSolve.Run(ChangedSceneSource.Without(source, "Level1", "Nothing"), Names, "Level1"));
    }
}
