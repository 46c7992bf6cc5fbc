using Plankwise.Cli;
using Plankwise.Session;

namespace Plankwise.Tests.Cli;

public class CommandLineTests
{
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
        Assert.StartsWith($"plankwise: {problem}{Environment.NewLine}usage: plankwise", err);
        Assert.Contains("plankwise run --scene NAME [--script FILE] [--seconds S] [--data-dir DIR]", err);
    }

    [Theory]
    [InlineData("unknown command 'sovle'; did you mean 'solve'?", "sovle")]
    [InlineData("unknown option '--sene'; did you mean '--scene'?", "run", "--sene", "Level1")]
    [InlineData("unknown option '--zzz'", "verify", "--zzz", "1")]
    public void Typos_SuggestTheNearestName(string problem, params string[] args)
    {
        var stderr = new StringWriter();
        Assert.Equal(ExitCode.Usage, CommandLine.Run(args, new StringWriter(), stderr));
        Assert.StartsWith($"plankwise: {problem}{Environment.NewLine}usage: plankwise", stderr.ToString());
    }

    [Theory]
    [InlineData("run", "--help")]
    [InlineData("run", "--scene", "--help")]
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
    public void Version_PrintsTheVersion()
    {
        var stdout = new StringWriter();
        Assert.Equal(ExitCode.Ok, CommandLine.Run(["--version"], stdout, new StringWriter()));
        Assert.Matches(@"^plankwise \d+\.\d+\.\d+", stdout.ToString());
    }

    [Fact]
    public void Help_PrintsUsageOnStdoutAndExitZero()
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        Assert.Equal(ExitCode.Ok, CommandLine.Run(new[] { "--help" }, stdout, stderr));
        Assert.StartsWith("usage: plankwise", stdout.ToString());
        Assert.Equal("", stderr.ToString());
    }
}
