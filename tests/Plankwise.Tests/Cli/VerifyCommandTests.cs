/*
 * Runs the verify command over small made-up levels and pins its exit code, its standard output
 * and its standard error. ThreeLevels builds content in which each level ends differently: a win,
 * a miss and no solution at all. Each test hands content and arguments to CommandRunner.Run and
 * compares the lines that come back, so the wording of the reports is part of what is checked.
 */
using Plankwise.Session;
using Plankwise.Tests.Tools;

namespace Plankwise.Tests.Cli;

public class VerifyCommandTests
{
    /// <summary>
    /// The angles a plank steps through, one per selection, starting at index 0. One selection
    /// reaches 45; two reach index 2, which is 0 again, so Level2's two selections miss its -45.
    /// </summary>
    static readonly float[] Steps = { 0, 45, 0, -45 };

    /// <summary>Level1 is won by its solution, Level2's solution misses, Level3 has none.</summary>
    static SessionEnvironment ThreeLevels() => CommandRunner.Content(
        new Dictionary<string, string[]> { ["Level1"] = new[] { "Plank1" }, ["Level2"] = new[] { "Plank1", "Plank1" } },
        ("Level1", new TestLevel { Planks = { Steps }, Opens = a => a[0] == 45 }),
        ("Level2", new TestLevel { Planks = { Steps }, Opens = a => a[0] == -45 }),
        ("Level3", new TestLevel { Planks = { Steps }, Opens = a => a[0] == 0 }));

    [Fact]
    public void Verify_EveryLevel_OneLineEachInOrderAndExitOneOnAnyFailure()
    {
        var (code, stdout, stderr) = CommandRunner.Run(ThreeLevels(), "verify");

        // One passing level does not save the run: Level1 wins, yet the failures of the other two
        // decide the code.
        Assert.Equal(ExitCode.Failure, code);
        Assert.Empty(stderr);
        // The menu is not a level; a level without a solution fails, and its targets are still checked: each
        // miss on a line of its own, with its figure and target id.
        Assert.Equal(new[]
        {
            "PASS Level1 won at 1.00 s",
            "FAIL Level2: no win within 30.00 s after Play; the ball ended at (0.00, 4.00, 0.00)",
            "FAIL Level3: no solution in the level file",
            "FAIL Level3: the untouched start wins (won at 1.00 s) [start-loses]",
        }, stdout);
    }

    [Fact]
    public void Verify_NamedLevelThatPasses_ExitZero()
    {
        // The content still holds three levels, so the exact output below also shows that the
        // other two were not reported.
        var (code, stdout, _) = CommandRunner.Run(ThreeLevels(), "verify", "--scene", "Level1");
        Assert.Equal(ExitCode.Ok, code);
        // One plank of four angles, 45 wins: one setting in four, reached by one selection.
        Assert.Equal(new[]
        {
            "PASS Level1 won at 1.00 s",
            "  settings 4, winning share 25 % (1 of 4), shortest [\"Plank1\"], Play moments won 100 %, start right: none, decoys: none",
        }, stdout);
    }

    [Theory]
    [InlineData(ExitCode.Usage, "plankwise: --scene needs a value", "--scene")]
    [InlineData(ExitCode.Usage, "plankwise: unknown option '--level'", "--level", "Level1")]
    [InlineData(ExitCode.Usage, "plankwise: unexpected argument 'Level1'", "Level1")]
    [InlineData(ExitCode.Failure, "plankwise: unknown scene 'Level9'", "--scene", "Level9")]
    public void Verify_BadArguments_NoLevelRunsAndTheExitCodeSaysWhy(int expected, string firstError, params string[] args)
    {
        // The command name goes first and the case's arguments follow, as they would be typed.
        var (code, stdout, stderr) = CommandRunner.Run(ThreeLevels(), new[] { "verify" }.Concat(args).ToArray());
        Assert.Equal(expected, code);
        // Nothing on standard output shows that the arguments were turned down before a level was
        // reported.
        Assert.Empty(stdout);
        Assert.Equal(firstError, stderr[0]);
        // The usage line is asked for only when the command line itself was wrong. An unknown
        // scene is a well-formed request that fails, so it has the Failure code and is exempt
        // here.
        if (expected == ExitCode.Usage) Assert.Contains(stderr, l => l.Contains("plankwise verify [--scene NAME]"));
    }

    [Fact]
    public void Verify_NoLevelScenes_ExitOne()
    {
        var (code, stdout, stderr) = CommandRunner.Run(CommandRunner.Content(new Dictionary<string, string[]>()), "verify");
        Assert.Equal(ExitCode.Failure, code);
        Assert.Empty(stdout);
        Assert.Equal(new[] { "plankwise: there are no level scenes (Level1, Level2, ...) to verify" }, stderr);
    }
}
