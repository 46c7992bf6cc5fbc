/*
 * Runs the solve command on small levels whose winning rule is a function of the plank angles, so
 * the number of winning settings can be worked out by hand. One puts a level under the name
 * Level1, and CommandRunner.Run returns the exit code with both streams as lines. The tests fix
 * the counts, the choice of the shortest selection list and the refusals. Lines are checked by
 * position: the settings first, then the wins, then the shortest list if there is one.
 */
using Plankwise.Engine.Core;
using Plankwise.Session;
using Plankwise.Tests.Tools;

namespace Plankwise.Tests.Cli;

public class SolveCommandTests
{
    /// <summary>
    /// The angle 0 stands here twice, and both places count as settings of their own: a plank with
    /// these steps has 4 settings, not 3.
    /// </summary>
    static readonly float[] Steps = { 0, 45, 0, -45 };
    static readonly float[] TwoWay = { 0, 45 };

    /// <summary>
    /// The empty dictionary lists no solution for the level, which is why the output ends with
    /// "solution: none in the level file".
    /// </summary>
    static SessionEnvironment One(TestLevel level) => CommandRunner.Content(new Dictionary<string, string[]>(), ("Level1", level));

    [Fact]
    public void Solve_TwoPlanks_CountsTheWinsAndPrintsTheShortestAsASolutionList()
    {
        // There are 4 × 3 = 12 settings and one wins, which is 8.3 %. Plank1 reaches 45 after one
        // selection and Plank2 reaches 60 after two, so the shortest list has three names.
        var level = new TestLevel { Planks = { Steps, new float[] { 0, 30, 60 } }, Opens = a => a[0] == 45 && a[1] == 60 };

        var (code, stdout, stderr) = CommandRunner.Run(One(level), "solve", "--scene", "Level1");

        Assert.Equal(ExitCode.Ok, code);
        Assert.Empty(stderr);
        Assert.Equal(new[]
        {
            "Level1: Plank1 (4 angles), Plank2 (3 angles): 12 settings",
            "1 of 12 settings win (8.3 %)",
            "shortest: [\"Plank1\",\"Plank2\",\"Plank2\"] (won at 1.00 s)",
            "solution: none in the level file",
        }, stdout);
    }

    [Fact]
    public void Solve_SelectableSwitch_IsTriedOnAndOff()
    {
        // The goal switch can be selected and wins on its own, whatever the plank does.
        var level = new TestLevel { Planks = { TwoWay }, SelectableGoal = true };

        var (code, stdout, _) = CommandRunner.Run(One(level), "solve", "--scene", "Level1");

        Assert.Equal(ExitCode.Ok, code);
        Assert.Equal(4, stdout.Length);
        Assert.Equal("Level1: Plank1 (2 angles), GoalSwitch (switch, 2 presses): 4 settings", stdout[0]);
        // Two plank angles times two switch states make 4 settings; the switch is on in two of
        // them, one for each angle.
        Assert.Equal("2 of 4 settings win (50.0 %)", stdout[1]);
        // The switch flips the goal at once, before Play.
        Assert.StartsWith("shortest: [\"GoalSwitch\"] (won before Play", stdout[2]);
    }

    [Theory]
    // Plank1 and Plank2 both win alone: the tie goes to the list that reads first.
    [InlineData("either plank", "2 of 4 settings win (50.0 %)", "shortest: [\"Plank1\"]")]
    // Plank1 drags Plank2: one selection of Plank1 sets both; selecting Plank2 too turns it back.
    [InlineData("linked", "1 of 4 settings win (25.0 %)", "shortest: [\"Plank1\"]")]
    // Plank1 at its other 0 (two steps) wins as well as untouched; nothing beats the empty list.
    [InlineData("untouched", "2 of 4 settings win (50.0 %)", "shortest: []")]
    public void Solve_Settings_CountAndShortestAreDeterministic(string setup, string count, string shortest)
    {
        // The first rule is true when exactly one plank is at 45, so both planks turned does not
        // win, leaving 2 of 4. The last rule accepts 0, which Steps holds at its first and third
        // places, again 2 of 4.
        var level = setup switch
        {
            "either plank" => new TestLevel { Planks = { TwoWay, TwoWay }, Opens = a => (a[0] == 45) != (a[1] == 45) },
            "linked" => new TestLevel { Planks = { TwoWay, TwoWay }, Links = { [0] = 1 }, Opens = a => a[0] == 45 && a[1] == 45 },
            _ => new TestLevel { Planks = { Steps }, Opens = a => a[0] == 0 },
        };

        var first = CommandRunner.Run(One(level), "solve", "--scene", "Level1");
        var again = CommandRunner.Run(One(level), "solve", "--scene", "Level1");

        Assert.Equal(ExitCode.Ok, first.Code);
        Assert.Equal(count, first.Out[1]);
        // The time of the win is left out of the expected text, but the comparison of both runs
        // below covers it, so it has to come out the same each time.
        Assert.StartsWith(shortest + " (won at ", first.Out[2]);
        Assert.Equal(first.Out, again.Out);
    }

    [Fact]
    public void Solve_NothingWins_ExitOneWithoutAShortest()
    {
        // No rule is given, so neither angle wins. The line for the shortest list is then left out
        // altogether, not printed empty.
        var (code, stdout, _) = CommandRunner.Run(One(new TestLevel { Planks = { TwoWay } }), "solve", "--scene", "Level1");
        Assert.Equal(ExitCode.Failure, code);
        Assert.Equal(new[] { "Level1: Plank1 (2 angles): 2 settings", "0 of 2 settings win (0.0 %)", "solution: none in the level file" }, stdout);
    }

    [Fact]
    public void Solve_MoreCombinationsThanTheLimit_RefusesBeforeSimulating()
    {
        // 4 × 4 = 16 settings is just one over the limit of 15. The rule accepts each setting, so
        // a search that ran anyway would have wins to print, and the single expected line rules
        // that out.
        var level = new TestLevel { Planks = { Steps, Steps }, Opens = _ => true };
        var (code, stdout, stderr) = CommandRunner.Run(One(level), "solve", "--scene", "Level1", "--max-combinations", "15");
        Assert.Equal(ExitCode.Failure, code);
        Assert.Equal(new[] { "Level1: Plank1 (4 angles), Plank2 (4 angles): 16 settings" }, stdout);
        Assert.Equal(new[] { "plankwise: 16 settings are more than the limit of 15; give --max-combinations 16 to try them all" }, stderr);
    }

    [Fact]
    public void Solve_TwoPlanksOfOneName_RefusedNamingIt()
    {
        // The extra object takes the name of the level's first plank. Selection lists refer to
        // objects by name, so 'Plank1' would no longer say which one is meant.
        var level = new TestLevel { Planks = { TwoWay }, More = () => new[] { new GameObject("Plank1") } };
        var (code, _, stderr) = CommandRunner.Run(One(level), "solve", "--scene", "Level1");
        Assert.Equal(ExitCode.Failure, code);
        Assert.Contains("more than one object is named 'Plank1'", Assert.Single(stderr));
    }

    [Theory]
    [InlineData("plankwise: --scene is required")]
    [InlineData("plankwise: --max-combinations wants a whole number of at least 1, got '0'", "--scene", "Level1", "--max-combinations", "0")]
    [InlineData("plankwise: --max-combinations wants a whole number of at least 1, got 'lots'", "--scene", "Level1", "--max-combinations", "lots")]
    public void Solve_BadArguments_UsageAndExitTwo(string firstError, params string[] args)
    {
        var (code, stdout, stderr) = CommandRunner.Run(One(new TestLevel()), new[] { "solve" }.Concat(args).ToArray());
        Assert.Equal(ExitCode.Usage, code);
        Assert.Empty(stdout);
        // Only the first line is compared, as the problem has to come before anything else on
        // standard error.
        Assert.Equal(firstError, stderr[0]);
    }
}
