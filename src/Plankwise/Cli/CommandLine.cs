using Plankwise.Session;
using System.Text;

namespace Plankwise.Cli;

/// <summary>
/// The command dispatcher: <c>plankwise COMMAND [options]</c>. A new command is one more entry in
/// <see cref="Commands"/>. Wrong arguments print the usage to standard error and give exit code 2; a
/// command that cannot do its work prints one line to standard error and gives 1.
/// </summary>
public static class CommandLine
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
    };

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr) =>
        Run(args, stdout, stderr, SessionEnvironment.Default);

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr, SessionEnvironment environment)
    {
        if (args.Length == 0) return UsageError(stderr, "no command given");
        var name = args[0];
        if (name is "help" or "--help" or "-h")
        {
            stdout.Write(Usage());
            return ExitCode.Ok;
        }

        CliCommand? command = null;
        foreach (var c in Commands) if (c.Name == name) { command = c; break; }
        if (command == null) return UsageError(stderr, $"unknown command '{name}'");

        try
        {
            var rest = ContentOption.Take(args[1..], out var contentDir);
            var context = new SessionContext(stdout, stderr, ContentOption.Resolve(environment, contentDir, stderr));
            return command.Execute(context, rest);
        }
        catch (UsageException e)
        {
            return UsageError(stderr, e.Message);
        }
        catch (SessionFailure e)
        {
            stderr.WriteLine($"plankwise: {e.Message}");
            return ExitCode.Failure;
        }
        catch (Exception e)
        {
            // Never a stack trace at the player; one line that a bug report can quote.
            stderr.WriteLine($"plankwise: {name} failed: {e.GetType().Name}: {e.Message}");
            return ExitCode.Failure;
        }
    }

    static int UsageError(TextWriter stderr, string problem)
    {
        stderr.WriteLine($"plankwise: {problem}");
        stderr.Write(Usage());
        return ExitCode.Usage;
    }

    public static string Usage()
    {
        var sb = new StringBuilder();
        sb.AppendLine("usage: plankwise [--data-dir DIR] [--content DIR] open the game window");
        foreach (var c in Commands)
        {
            sb.Append("       plankwise ").AppendLine(c.Synopsis);
            foreach (var line in c.Summary.Split('\n')) sb.Append("           ").AppendLine(line);
        }
        sb.AppendLine("       plankwise help            this text");
        sb.AppendLine("Every command and the window take --content DIR: read the scenes from DIR (a folder holding scenes/");
        sb.AppendLine("and templates/) instead of the content folder beside the program; the folder used is named on standard error.");
        return sb.ToString();
    }
}
