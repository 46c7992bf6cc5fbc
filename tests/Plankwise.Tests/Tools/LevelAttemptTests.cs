/*
 * Checks LevelAttempt.Run, which plays one list of selections on a level and reports a win or the
 * reason for failing. Levels are built in code by TestLevel, and most tests start from TwoPlanks,
 * whose winning list is Plank1 once and Plank2 three times. Times are compared within a frame or
 * two at 72 frames per second, because events fall on frame boundaries.
 */
using Plankwise.Tools;

namespace Plankwise.Tests.Tools;

public class LevelAttemptTests
{
    /// <summary>
    /// Each selection moves a plank one entry along: one gives 45, three give -45. The angle 0
    /// appears twice, so two selections look like none.
    /// </summary>
    static readonly float[] Steps = { 0, 45, 0, -45 };

    /// <summary>Two planks; the lock opens for Plank1 at 45 and Plank2 at −45.</summary>
    static TestLevel TwoPlanks() => new TestLevel
    {
        Planks = { Steps, Steps },
        Opens = a => a[0] == 45 && a[1] == -45,
    };

    /// <summary>
    /// Runs the level as the sole scene, under the name Level4.
    /// </summary>
    static AttemptResult Attempt(TestLevel level, params string[] selections) =>
        LevelAttempt.Run(TestLevel.Source(("Level4", level)), new[] { "Level4" }, "Level4", selections);

    [Fact]
    public void Attempt_WinningSelections_WinsWithTheTimeFromPlay()
    {
        var r = Attempt(TwoPlanks(), "Plank1", "Plank2", "Plank2", "Plank2");

        Assert.True(r.Won, r.Reason);
        Assert.Equal(AttemptFailure.None, r.Failure);
        // Four entries 0.3 s apart, then Play at 1.5 s (its tap a frame after the gaze); the lock opens 1 s later.
        Assert.InRange(r.PlayTime!.Value, 1.5, 1.5 + 2.0 / 72);
        // The upper bound allows one and a half frames, about 0.021 s, for the win to be noticed.
        Assert.InRange(r.TimeAfterPlay!.Value, 1.0, 1.0 + 1.5 / 72);
        Assert.StartsWith("won at 1.0", r.Describe());
    }

    [Fact]
    public void Attempt_UntouchedStart_RunsTheFullLimitAndReportsTheBall()
    {
        var r = Attempt(TwoPlanks());

        Assert.False(r.Won);
        Assert.Equal(AttemptFailure.Timeout, r.Failure);
        Assert.Equal("no win within 30.00 s after Play; the ball ended at (0.00, 4.00, 0.00)", r.Reason);
        // The 30 s limit counts from Play, not from the start of the scene, so the play time is
        // subtracted first.
        Assert.InRange(r.GameSeconds - r.PlayTime!.Value, 30.0, 30.0 + 1.5 / 72);
    }

    [Fact]
    public void Attempt_GoalReachedByASelection_IsAWinBeforePlay()
    {
        var level = TwoPlanks();
        level.SelectableGoal = true;
        var r = Attempt(level, "GoalSwitch");

        Assert.True(r.Won, r.Reason);
        // The goal was reached while the selections were being made, so Play was not pressed and
        // both times stay null.
        Assert.Null(r.PlayTime);
        Assert.Null(r.TimeAfterPlay);
        Assert.StartsWith("won before Play, at 0.3", r.Describe());
    }

    /// <summary>
    /// The names select a case in the switch below; "unknown scene" has no label of its own and
    /// lands in the default branch.
    /// </summary>
    public static TheoryData<string> FailureCases => new() { "missing entry", "no Play", "no selectable item", "hidden by a wall", "throws", "gate not heard", "ball drops past everything", "unknown scene" };

    [Theory]
    [MemberData(nameof(FailureCases))]
    public void Attempt_Fault_StopsThereAndSaysWhy(string fault)
    {
        var level = TwoPlanks();
        // This list wins on the unchanged level, so each case breaks one thing and the failure can
        // be put down to it.
        string[] selections = { "Plank1", "Plank2", "Plank2", "Plank2" };
        string scene = "Level4";
        AttemptFailure expected;
        string reason;
        switch (fault)
        {
            case "missing entry":
                // Plank1 is found first, so the reason must point to entry 2; entries are counted
                // from 1.
                selections = new[] { "Plank1", "Plank9" };
                (expected, reason) = (AttemptFailure.EntryNotFound, "entry 2: no object 'Plank9' in Level4");
                break;
            case "no Play":
                level.WithPlay = false;
                (expected, reason) = (AttemptFailure.NoPlay, "no Play button (object 'Play') in Level4");
                break;
            case "no selectable item":
                // GoalSwitch exists in the level but cannot be selected unless SelectableGoal is
                // set, which sets this apart from a missing object.
                selections = new[] { "Plank1", "GoalSwitch" };
                (expected, reason) = (AttemptFailure.NotSelectable, "'GoalSwitch' (entry 2) has no selectable item");
                break;
            case "hidden by a wall":
                // Plank2 is present and selectable, but the gaze meets the wall first, so the
                // reason names the object in the way.
                level.WallInFrontOfPlank2 = true;
                (expected, reason) = (AttemptFailure.NotSelected, "'Plank2' (entry 2) was not selected: the gaze stops on 'Wall' first");
                break;
            case "throws":
                level.ThrowsOnPlay = true;
                (expected, reason) = (AttemptFailure.Exception, "InvalidOperationException: the lever snapped");
                break;
            case "gate not heard":
                // The gate opens, but the level controller never hears it: the game would record no win.
                level.GateWired = false;
                (expected, reason) = (AttemptFailure.Timeout, "no win within 30.00 s after Play");
                break;
            case "ball drops past everything":
                // Nothing under it: the attempt ends when it is 10 below the lowest collider, not after 30 s.
                (level.Ball, level.BallFalls) = (new(6, 4, 0), true);
                (expected, reason) = (AttemptFailure.FellOut, "the ball fell out of the level at (6.00, -1");
                break;
            default:
                // Asks for a scene that the source does not hold, while the level itself stays
                // intact.
                scene = "Level5";
                (expected, reason) = (AttemptFailure.SceneNotLoaded, "Level5");
                break;
        }

        var r = LevelAttempt.Run(TestLevel.Source(("Level4", level)), new[] { "Level4" }, scene, selections);

        Assert.False(r.Won);
        Assert.Equal(expected, r.Failure);
        // Contains lets a case give just the stable part, such as "-1" for the fall, whose exact
        // end height depends on the frame.
        Assert.True(r.Reason.Contains(reason), r.Reason);
    }
}
