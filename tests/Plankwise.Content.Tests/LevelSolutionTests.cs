/*
 * Plays each listed level headless through LevelAttempt, once with its stored solution and once
 * with no plank selected. The solution must win, and the untouched start must still bring the ball
 * to a real outcome.
 */
using Plankwise.Tools;

namespace Plankwise.Content.Tests;

public class LevelSolutionTests
{
    [Theory]
    [MemberData(nameof(GameFiles.Levels), MemberType = typeof(GameFiles))]
    public void Level_Solution_Wins(string level)
    {
        var solution = GameFiles.Source.SolutionOf(level);
        // An empty list would only repeat the untouched attempt of the other test, so a missing
        // solution is reported as such.
        Assert.True(solution.Count > 0, $"{level} has no solution");

        var r = LevelAttempt.Run(GameFiles.Source, GameFiles.SceneNames, level, solution);

        Assert.True(r.Won, $"{level}: {r.Reason}");
        Assert.NotNull(r.TimeAfterPlay);
    }

    [Theory]
    [MemberData(nameof(GameFiles.Levels), MemberType = typeof(GameFiles))]
    public void Level_UntouchedStart_DoesNotWinFromLevel2On(string level)
    {
        var r = LevelAttempt.Run(GameFiles.Source, GameFiles.SceneNames, level, Array.Empty<string>());

        // Whatever the outcome, the ball must really have run: Play found and selected, nothing thrown.
        Assert.True(r.Won || r.Failure is AttemptFailure.Timeout or AttemptFailure.FellOut, $"{level}: {r.Reason}");
        // Level 1 may be won untouched, so only its outcome is checked above.
        if (GameFiles.LevelNumber(level) >= 2) Assert.False(r.Won, $"{level} is won without touching a plank ({r.Describe()})");
    }
}
