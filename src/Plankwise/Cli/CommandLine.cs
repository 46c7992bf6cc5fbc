using System.CommandLine;
using System.Reflection;
using Plankwise.Session;

namespace Plankwise.Cli;

/// <summary>
/// The command line: <c>plankwise [COMMAND] [options]</c>, parsed by System.CommandLine from one definition per
/// option. A new command is one more entry in <see cref="Commands"/>. Wrong arguments print one line and the usage
/// to standard error and give exit code 2; a command that cannot do its work prints one line to standard error
/// and gives 1.
/// </summary>
public static partial class CommandLine
{
    public static IReadOnlyList<CliCommand> Commands { get; } = new[]
    {
        RunCommand.Definition,
        VerifyCommand.Definition,
        SolveCommand.Definition,
        LevelsCommand.Definition,
        ScreenshotCommand.Definition,
        BenchCommand.Definition,
        SchemaCommand.Definition,
        EditCommand.Definition,
    };

    static readonly Argument<string> HelpTopic = new("COMMAND") { Arity = ArgumentArity.ZeroOrOne, Description = "the command to tell about" };
    static readonly Command HelpCommand = new("help", "Shows this usage, or one command's options.") { HelpTopic };
    static readonly Command VersionCommand = new("version", "Shows the version.") { Hidden = true };

    static readonly RootCommand Root = BuildRoot();

    static readonly ParserConfiguration Parser = new()
    {
        // "@name" stays a plain value: no argument is ever replaced by a file's contents.
        ResponseFileTokenReplacer = null,
    };

    static RootCommand BuildRoot()
    {
        var root = new RootCommand(
            "Plankwise, a 3D physics puzzle aimed with the head. With no command it opens the game window at the menu; " +
            "with one, it runs without a window (the commands that draw need a display).");
        // Our own help and version; no directives, so "[x]" is an ordinary (unknown) word.
        root.Options.Clear();
        root.Directives.Clear();
        root.Add(CliOptions.DataDir);
        root.Add(CliOptions.Content);
        root.Add(CliOptions.Help);
        root.Add(CliOptions.Version);
        foreach (var c in Commands) root.Add(c.Command);
        root.Add(HelpCommand);
        root.Add(VersionCommand);
        return root;
    }

    /// <summary>Runs a command; with no command it is a usage error.</summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr) =>
        Run(args, stdout, stderr, SessionEnvironment.Default);

    /// <summary>
    /// Runs a command. With no command, <paramref name="window"/> opens the game window (given the session and the
    /// <c>--data-dir</c> value); without one, that is a usage error.
    /// </summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr, SessionEnvironment environment,
        Func<SessionContext, string?, int>? window = null)
    {
        var parsed = Root.Parse(args, Parser);
        var command = parsed.CommandResult.Command;

        // Help wins over every other argument, so a half-typed command line still shows how to finish it.
        if (HelpAsked(parsed))
        {
            stdout.Write(Usage(command));
            return ExitCode.Ok;
        }
        if (command == VersionCommand || (command == Root && parsed.Given(CliOptions.Version)))
        {
            stdout.WriteLine($"plankwise {Version()}");
            return ExitCode.Ok;
        }

        var problem = Problem(parsed) ?? (command == Root && window == null ? "no command given" : null);
        if (problem != null) return UsageError(stderr, problem, command);

        if (command == HelpCommand) return Help(parsed.GetValue(HelpTopic), stdout, stderr);

        var cli = Find(command);
        try
        {
            var content = ContentOption.Resolve(environment, parsed.GetValue(CliOptions.Content), stderr);
            var context = new SessionContext(stdout, stderr, content);
            return cli != null ? cli.Execute(context, parsed) : window!(context, parsed.GetValue(CliOptions.DataDir));
        }
        catch (UsageException e)
        {
            return UsageError(stderr, e.Message, command);
        }
        catch (SessionFailure e)
        {
            stderr.WriteLine($"plankwise: {e.Message}");
            return ExitCode.Failure;
        }
        catch (Exception e)
        {
            // Never a stack trace at the player; one line that a bug report can quote.
            stderr.WriteLine($"plankwise: {cli?.Name ?? "the game"} failed: {e.GetType().Name}: {e.Message}");
            return ExitCode.Failure;
        }
    }

    static int Help(string? topic, TextWriter stdout, TextWriter stderr)
    {
        if (topic == null)
        {
            stdout.Write(Usage(Root));
            return ExitCode.Ok;
        }
        foreach (var c in Root.Subcommands)
        {
            if (c.Hidden || c.Name != topic) continue;
            stdout.Write(Usage(c));
            return ExitCode.Ok;
        }
        return UsageError(stderr, $"unknown command '{topic}'{DidYouMean(topic, CommandNames())}", Root);
    }

    static CliCommand? Find(Command command)
    {
        foreach (var c in Commands) if (c.Command == command) return c;
        return null;
    }

    static IEnumerable<string> CommandNames() => Root.Subcommands.Where(c => !c.Hidden).Select(c => c.Name);

    /// <summary>The program's version: the one a packaged build was stamped with, else the project's.</summary>
    public static string Version()
    {
        var asm = typeof(CommandLine).Assembly;
        var info = asm.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        return string.IsNullOrEmpty(info) ? asm.GetName().Version?.ToString(3) ?? "unknown" : info;
    }

    static int UsageError(TextWriter stderr, string problem, Command command)
    {
        stderr.WriteLine($"plankwise: {problem}");
        stderr.Write(Usage(command));
        return ExitCode.Usage;
    }
}
