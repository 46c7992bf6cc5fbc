/*
 * Drives CommandLine.Run in process, with string writers in place of the two output streams, and
 * checks the exit code against the text each stream received. Bad arguments must give
 * ExitCode.Usage, with the problem and then the usage on standard error, while help and version go
 * to standard output with ExitCode.Ok. Two tests pass a delegate as the last argument, which Run
 * calls when no command is given, so that path is tested without a window. Expected texts are
 * matched literally, so rewording a message or a synopsis in the program means changing it here
 * too.
 */
using Plankwise.Cli;
using Plankwise.Session;

namespace Plankwise.Tests.Cli;

public class CommandLineTests
{
    /// <summary>
    /// The first string is the expected problem and the rest become the argument array, so the
    /// first row runs with no arguments. A missing value is reported alike when the line ends, when
    /// another option follows and when nothing stands after '='. For '--speed=2' the message names
    /// '--speed' without its value.
    /// </summary>
    [Theory]
    [InlineData("no command given")]
    [InlineData("unknown command 'jump'", "jump")]
    [InlineData("--scene is required", "run")]
    [InlineData("--scene is required", "run", "--seconds", "2")]
    [InlineData("--scene needs a value", "run", "--scene")]
    [InlineData("--scene needs a value", "run", "--scene", "--seconds", "2")]
    [InlineData("--scene needs a value", "run", "--scene=")]
    [InlineData("--scene is given twice", "run", "--scene", "Level1", "--scene", "Level2")]
    [InlineData("unknown option '--speed'", "run", "--scene", "Level1", "--speed", "2")]
    [InlineData("unknown option '--speed'", "run", "--scene", "Level1", "--speed=2")]
    [InlineData("--seconds is given twice", "run", "--scene", "Level1", "--seconds", "1", "--seconds=2")]
    [InlineData("unexpected argument 'run'", "--data-dir", "/tmp/d", "run", "--scene", "Level1")]
    [InlineData("unexpected argument '--'", "run", "--", "--scene", "Level1")]
    [InlineData("unexpected argument 'Level2'", "run", "--scene", "Level1", "Level2")]
    [InlineData("unexpected argument '-s'", "run", "-s", "Level1")]
    [InlineData("--seconds wants seconds (a number like 2.5), got 'soon'", "run", "--scene", "Level1", "--seconds", "soon")]
    [InlineData("--seconds wants seconds (a number like 2.5), got '-1'", "run", "--scene", "Level1", "--seconds", "-1")]
    [InlineData("--seconds wants seconds (a number like 2.5), got 'Infinity'", "run", "--scene", "Level1", "--seconds", "Infinity")]
    public void Run_BadArguments_UsageOnStderrAndExitTwo(string problem, params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();

        int code = CommandLine.Run(args, stdout, stderr);

        Assert.Equal(ExitCode.Usage, code);
        Assert.Equal("", stdout.ToString());
        var err = stderr.ToString();
        // The prefix fixes the layout: the problem alone on the first line, then the usage at the
        // start of the second. A hint added after the problem would break the match.
        Assert.StartsWith($"plankwise: {problem}{Environment.NewLine}usage: plankwise", err);
        // This is checked for the rows with no command or an unknown one too, so the usage shown
        // there has to include the synopsis of run.
        Assert.Contains("plankwise run [--scene NAME] [--script FILE] [--seconds S] [--data-dir DIR] [--record FILE]", err);
    }

    /// <summary>
    /// The '--zzz' row expects no suggestion: the compared prefix has the line break right after
    /// the problem, so a far-fetched "did you mean" would fail it. The 'help sovle' row must give
    /// the same message as 'sovle' alone.
    /// </summary>
    [Theory]
    [InlineData("unknown command 'sovle'; did you mean 'solve'?", "sovle")]
    [InlineData("unknown option '--sene'; did you mean '--scene'?", "run", "--sene", "Level1")]
    [InlineData("unknown option '--zzz'", "verify", "--zzz", "1")]
    [InlineData("unknown command 'sovle'; did you mean 'solve'?", "help", "sovle")]
    [InlineData("unknown option '--contnet'; did you mean '--content'?", "run", "--scene", "Level1", "--contnet", "x")]
    [InlineData("unknown option '--dat-dir'; did you mean '--data-dir'?", "--dat-dir", "x")]
    public void Typos_SuggestTheNearestName(string problem, params string[] args)
    {
        var stderr = new StringWriter();
        Assert.Equal(ExitCode.Usage, CommandLine.Run(args, new StringWriter(), stderr));
        Assert.StartsWith($"plankwise: {problem}{Environment.NewLine}usage: plankwise", stderr.ToString());
    }

    /// <summary>
    /// Help wins over errors in the same line: '--scene --help' is not a missing value, and neither
    /// 'soon' nor the unknown '--speed' is reported when '-h' follows.
    /// </summary>
    [Theory]
    [InlineData("run", "--help")]
    [InlineData("run", "--scene", "--help")]
    [InlineData("run", "--seconds", "soon", "--speed", "-h")]
    [InlineData("verify", "-h")]
    [InlineData("schema", "--help")]
    public void CommandHelp_PrintsThatCommandsUsageAndExitZero(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        Assert.Equal(ExitCode.Ok, CommandLine.Run(args, stdout, stderr));
        Assert.StartsWith($"usage: plankwise {args[0]}", stdout.ToString());
        Assert.Equal("", stderr.ToString());
    }

    [Fact]
    public void CommandHelp_ComesFromTheDefinitions_OneRowPerOptionWithItsDefaultOrNeed()
    {
        // Walks the program's own command table, so a new command is checked without an edit here.
        // The content option is appended so that its description is looked for under each command
        // as well.
        foreach (var command in CommandLine.Commands)
        {
            var stdout = new StringWriter();
            Assert.Equal(ExitCode.Ok, CommandLine.Run(["help", command.Name], stdout, new StringWriter()));
            // Rows are wrapped: compare the words.
            var help = string.Join(' ', stdout.ToString().Split((char[])[' ', '\n', '\r'], StringSplitOptions.RemoveEmptyEntries));
            // Only the printed help has its white space evened out. A description that itself
            // holds a line break or a double space would not be found.
            foreach (var option in command.Command.Options.Append(CliOptions.Content))
                Assert.Contains(option.Description!, help);
        }

        var run = new StringWriter();
        CommandLine.Run(["run", "--help"], run, new StringWriter());
        var lines = run.ToString().Split(Environment.NewLine);
        // Here the lines are compared as printed, so the option's row must fit on one line with
        // its default at the very end; wrapping it would fail the test.
        Assert.Contains(lines, l => l.StartsWith("  --seconds S ", StringComparison.Ordinal) && l.EndsWith("(default: 10)", StringComparison.Ordinal));
        // run can take its scene from a recording; solve cannot do without one.
        var solve = new StringWriter();
        CommandLine.Run(["solve", "--help"], solve, new StringWriter());
        Assert.Contains(solve.ToString().Split(Environment.NewLine),
            l => l.StartsWith("  --scene NAME ", StringComparison.Ordinal) && l.EndsWith("(required)", StringComparison.Ordinal));
    }

    [Fact]
    public void Usage_ListsEveryCommandsSynopsis()
    {
        var stdout = new StringWriter();
        Assert.Equal(ExitCode.Ok, CommandLine.Run(["help"], stdout, new StringWriter()));
        var usage = stdout.ToString();
        Assert.Contains("plankwise solve --scene NAME [--max-combinations N]", usage);
        Assert.Contains("plankwise screenshot --scene NAME [--script FILE] [--at SECONDS] --out FILE.png [--width W] [--height H]", usage);
        // Seven spaces are the width of "usage: ", so a command printed only right after that word
        // would not match.
        foreach (var command in CommandLine.Commands) Assert.Contains($"       plankwise {command.Name}", usage);
    }

    [Fact]
    public void ResponseFile_IsNotRead_AnAtWordIsAPlainArgument()
    {
        // The file really exists and holds options that would complete the run command. A usage
        // error that quotes the '@' word therefore shows that the word was taken as it stands and
        // not replaced by the file's text.
        var file = Path.Combine(Path.GetTempPath(), $"plankwise-args-{Guid.NewGuid():N}.rsp");
        File.WriteAllText(file, "--scene MainMenu --seconds 0");
        try
        {
            var stderr = new StringWriter();
            Assert.Equal(ExitCode.Usage, CommandLine.Run(["run", "@" + file], new StringWriter(), stderr));
            Assert.StartsWith($"plankwise: unexpected argument '@{file}'", stderr.ToString());
        }
        finally { File.Delete(file); }
    }

    /// <summary>The window's way in: what the program does with no command, here with a stand-in for the window.</summary>
    [Theory]
    [InlineData(null)]
    [InlineData("/tmp/pw data", "--data-dir", "/tmp/pw data")]
    [InlineData("/tmp/d2", "--data-dir=/tmp/d2")]
    public void NoCommand_OpensTheWindowWithTheDataFolder(string? dataDir, params string[] args)
    {
        // The starting text tells "never called" from "called with null". The first row expects
        // null, so a variable that began as null would match even if the delegate had not run.
        string? seen = "not opened";
        var stderr = new StringWriter();
        int code = CommandLine.Run(args, new StringWriter(), stderr, SessionEnvironment.Default, (context, dir) =>
        {
            seen = dir;
            context.Stderr.WriteLine("window");
            // Seven differs from the 0, 1 and 2 that the other tests expect, so the code compared
            // below can be told apart as the delegate's own result.
            return 7;
        });
        Assert.Equal(7, code);
        Assert.Equal(dataDir, seen);
        Assert.Equal("window" + Environment.NewLine, stderr.ToString());
    }

    [Fact]
    public void NoCommand_AnythingThrown_OneLineAndExitOne()
    {
        var stderr = new StringWriter();
        // Run has to catch what the delegate throws and turn it into the exception's type name and
        // message. The whole of standard error is compared below, so a stack trace would fail the
        // test.
        int code = CommandLine.Run([], new StringWriter(), stderr, SessionEnvironment.Default, (_, _) => throw new InvalidOperationException("no GL context"));
        Assert.Equal(ExitCode.Failure, code);
        Assert.Equal("plankwise: the game failed: InvalidOperationException: no GL context" + Environment.NewLine, stderr.ToString());
    }

    [Fact]
    public void Version_PrintsTheVersion()
    {
        var stdout = new StringWriter();
        Assert.Equal(ExitCode.Ok, CommandLine.Run(["--version"], stdout, new StringWriter()));
        // The pattern has no end anchor, so a suffix after the three numbers is accepted.
        Assert.Matches(@"^plankwise \d+\.\d+\.\d+", stdout.ToString());
    }

    [Fact]
    public void Help_PrintsUsageOnStdoutAndExitZero()
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        // With no command before it, --help must print the general usage and end there, although a
        // line without a command otherwise leads to the window.
        Assert.Equal(ExitCode.Ok, CommandLine.Run(new[] { "--help" }, stdout, stderr));
        Assert.StartsWith("usage: plankwise", stdout.ToString());
        Assert.Equal("", stderr.ToString());
    }
}
