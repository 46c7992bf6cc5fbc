using System.CommandLine;
using Plankwise.Session;

namespace Plankwise.Cli;

/// <summary><c>run</c>: one scene headless for a span of unscaled time, optionally driven by an input script.</summary>
public static class RunCommand
{
    public const double DefaultSeconds = CliOptions.DefaultSeconds;

    public static CliCommand Definition { get; } = new CliCommand(
            "run",
            "Runs a scene without a window, following scene loads; the debug log goes to standard output.\n" +
            "The scene runs for S seconds of game-clock time at 72 frames a second, and the log is printed line by line " +
            "as it is written. A quit from the game ends the run early.",
            Execute)
        .Needs(CliOptions.Scene)
        .Takes(CliOptions.Script, CliOptions.Seconds, CliOptions.DataDir);

    static int Execute(SessionContext context, ParseResult args)
    {
        using var session = GameSession.Open(context, args.GetRequiredValue(CliOptions.Scene), args.GetValue(CliOptions.Script), args.GetValue(CliOptions.DataDir));
        session.Host.RunFor(args.GetValue(CliOptions.Seconds));
        return ExitCode.Ok;
    }
}
