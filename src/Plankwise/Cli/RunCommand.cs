using Plankwise.Session;

namespace Plankwise.Cli;

/// <summary><c>run</c>: one scene headless for a span of unscaled time, optionally driven by an input script.</summary>
public static class RunCommand
{
    public const double DefaultSeconds = 10;

    public static CliCommand Definition { get; } = new(
        "run",
        "run --scene NAME [--script FILE] [--seconds S] [--data-dir DIR]",
        $"runs a scene without a window for S seconds (default {DefaultSeconds}), following scene loads;\n" +
        "the debug log goes to standard output. A quit from the game ends the run early.",
        Execute);

    static readonly string[] ValueOptions = { "--scene", "--script", "--seconds", "--data-dir" };

    static int Execute(SessionContext context, string[] args)
    {
        var options = new OptionReader(args, ValueOptions);
        var scene = options.Require("--scene");
        var seconds = options.Seconds("--seconds", DefaultSeconds);
        using var session = GameSession.Open(context, scene, options.Get("--script"), options.Get("--data-dir"));
        session.Host.RunFor(seconds);
        return ExitCode.Ok;
    }
}
