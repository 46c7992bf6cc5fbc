/*
 * Plays each level's stored solution through a full attempt and expects a win, so a level with a
 * missing or failing solution is reported by name.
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
        Assert.True(solution.Count > 0, $"{level} has no solution");

        var r = LevelAttempt.Run(GameFiles.Source, GameFiles.SceneNames, level, solution);

        Assert.True(r.Won, $"{level}: {r.Reason}");
        Assert.NotNull(r.TimeAfterPlay);
    }
}
