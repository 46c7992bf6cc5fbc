/*
 * Checks how the text printed by the solve command becomes the lines of the solver panel.
 * SolveFigures.Parse reads standard output into figures, and Lines words them for display.
 * BackgroundSolve.Interpret sits above that: it combines the exit code, both output streams and
 * the time taken into a finished or failed state. The first test runs the real command, so the
 * hand-written outputs in the others have a check against what is really printed.
 */
using Plankwise.Authoring;
using Plankwise.Session;
using Plankwise.Tests.Tools;

namespace Plankwise.Tests.Authoring;

public class SolveFiguresTests
{
    [Fact]
    public void SolveCommandOutput_ParsesToItsFigures()
    {
        // The panel reads what solve prints: a change to those lines must show here.
        var level = new TestLevel { Planks = { new float[] { 0, 45, 0, -45 }, new float[] { 0, 30, 60 } }, Opens = a => a[0] == 45 && a[1] == 60 };
        var env = CommandRunner.Content(new Dictionary<string, string[]> { ["Level1"] = new[] { "Plank1", "Plank2", "Plank2" } }, ("Level1", level));

        var (code, stdout, _) = CommandRunner.Run(env, "solve", "--scene", "Level1");
        var figures = SolveFigures.Parse(stdout);

        Assert.Equal(ExitCode.Ok, code);
        Assert.NotNull(figures);
        Assert.Equal((12L, 1L, 8.3), (figures.Settings, figures.Wins, figures.SharePercent));
        Assert.Equal(new[] { "Plank1", "Plank2", "Plank2" }, figures.Shortest);
        Assert.Equal(new[] { "Plank1", "Plank2", "Plank2" }, figures.Solution);
        Assert.True(figures.Moments > 0);
        Assert.InRange(figures.MomentsWon, 0, figures.Moments);
        // The robustness line comes last. Its counts are taken from the parsed figures, as only
        // their range is fixed here.
        Assert.Equal(
            $"Robust: wins at {figures.MomentsWon} of {figures.Moments} Play moments ({figures.MomentsPercent:0.0} %)",
            figures.Lines()[^1]);
    }

    /// <summary>
    /// Neighbouring repeats are folded with a count, in the order given. With no win the panel
    /// stops after saying so and leaves out the solution. An empty shortest list means that Play
    /// alone wins, which is not the same as having no solution in the file. The robustness line
    /// needs a solution to be there.
    /// </summary>
    public static TheoryData<string[], string[]> Panels => new()
    {
        {
            new[] { "Level9: Plank1 (2 angles), Plank2 (3 angles): 6 settings", "1 of 6 settings win (16.7 %)",
                    "shortest: [\"Plank2\",\"Plank2\",\"Plank1\"] (won at 4.10 s)",
                    "solution [\"Plank1\",\"Plank2\",\"Plank2\"]: wins at 150 of 160 Play moments (93.8 %)" },
            new[] { "Settings: 6", "Winning: 1 (16.7 %)", "Shortest: Plank2 \u00D72, Plank1", "Solution: Plank1, Plank2 \u00D72",
                    "Robust: wins at 150 of 160 Play moments (93.8 %)" }
        },
        {
            new[] { "Level9: Plank1 (2 angles): 2 settings", "0 of 2 settings win (0.0 %)", "solution: none in the level file" },
            new[] { "Settings: 2", "No setting wins: the level has no solution" }
        },
        {
            new[] { "Level9: Plank1 (2 angles): 2 settings", "2 of 2 settings win (100.0 %)", "shortest: [] (won at 3.00 s)", "solution: none in the level file" },
            new[] { "Settings: 2", "Winning: 2 (100.0 %)", "Shortest: (none: Play only)", "Solution: none in the file" }
        },
    };

    [Theory]
    [MemberData(nameof(Panels))]
    public void Lines_SayWhatTheSolveFound(string[] stdout, string[] panel)
    {
        Assert.Equal(panel, SolveFigures.Parse(stdout)!.Lines());
    }

    /// <summary>
    /// The reason is taken from standard error without its program prefix. If nothing usable is
    /// there, the exit code is all that can be told, as in the last case, even though a settings
    /// line had already been printed.
    /// </summary>
    [Theory]
    // Too many settings: the refusal is the reason, the content line and a warning are not.
    [InlineData(1, "Level70: ...: 90000 settings\n", "plankwise: content from /c\nplankwise: 90000 settings are more than the limit of 20000; give --max-combinations 90000 to try them all\n",
        "Not solved: 90000 settings are more than the limit of 20000; give --max-combinations 90000 to try them all")]
    [InlineData(1, "", "plankwise: content from /c\nplankwise: unknown scene 'Level99'\n", "Not solved: unknown scene 'Level99'")]
    [InlineData(134, "Level1: Plank1 (2 angles): 2 settings\n", "", "Not solved: the solver ended with exit code 134")]
    public void FailedSolve_SaysWhy(int exitCode, string stdout, string stderr, string line)
    {
        var state = BackgroundSolve.Interpret(4, exitCode, stdout, stderr, 1.5);

        Assert.Equal(SolveStatus.Failed, state.Status);
        Assert.Equal(4, state.Version);
        Assert.Equal(new[] { line }, state.Lines());
    }

    /// <summary>
    /// The exit code is 1, as in two of the failures above, but the output holds a complete result,
    /// so the solve counts as done. The warning from standard error becomes a note after the
    /// figures, and the content line is dropped.
    /// </summary>
    [Fact]
    public void NoWinningSetting_IsAFinishedSolve_WithItsWarningKept()
    {
        var state = BackgroundSolve.Interpret(1, 1, "Level1: Plank1 (2 angles): 2 settings\n0 of 2 settings win (0.0 %)\nsolution: none in the level file\n",
            "plankwise: content from /c\nplankwise: warning: left untouched, their effect is not known: Lever1\n", 0.8);

        Assert.Equal(SolveStatus.Done, state.Status);
        Assert.Equal(new[] { "Settings: 2", "No setting wins: the level has no solution", "Note: left untouched, their effect is not known: Lever1" }, state.Lines());
        Assert.Equal("solved in 0.8 s", state.Took);
    }
}
