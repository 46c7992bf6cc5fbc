using System.Text;
using Plankwise.Session;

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
        EditCommand.Definition,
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
        if (name is "--version" or "version")
        {
            stdout.WriteLine($"plankwise {Version()}");
            return ExitCode.Ok;
        }

        CliCommand? command = null;
        foreach (var c in Commands) if (c.Name == name) { command = c; break; }
        if (command == null)
            return UsageError(stderr, $"unknown command '{name}'{DidYouMean(name, Commands.Select(c => c.Name))}");

        // Help wins over every other argument, so a half-typed command line still shows how to finish it.
        if (args.Skip(1).Any(a => a is "--help" or "-h"))
        {
            stdout.Write(CommandUsage(command));
            return ExitCode.Ok;
        }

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

    /// <summary>The program's version: the one a packaged build was stamped with, else the project's.</summary>
    public static string Version()
    {
        var asm = typeof(CommandLine).Assembly;
        var info = asm.GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false)
            .OfType<System.Reflection.AssemblyInformationalVersionAttribute>().FirstOrDefault()?.InformationalVersion;
        return string.IsNullOrEmpty(info) ? asm.GetName().Version?.ToString(3) ?? "unknown" : info;
    }

    /// <summary>One command's synopsis and summary, as in the full usage.</summary>
    public static string CommandUsage(CliCommand command)
    {
        var sb = new StringBuilder();
        sb.Append("usage: plankwise ").AppendLine(command.Synopsis);
        foreach (var line in command.Summary.Split('\n')) sb.Append("           ").AppendLine(line);
        sb.AppendLine("Every command takes --content DIR: read the scenes from DIR (a folder holding scenes/).");
        return sb.ToString();
    }

    /// <summary>"; did you mean 'x'?" for the known name nearest a typo (at most two edits away), else "".</summary>
    public static string DidYouMean(string typed, IEnumerable<string> known)
    {
        string? best = null;
        int bestDistance = int.MaxValue;
        foreach (var k in known)
        {
            int d = EditDistance(typed, k);
            if (d < bestDistance) { best = k; bestDistance = d; }
        }
        return best != null && bestDistance <= Math.Min(2, Math.Max(1, best.Length / 2)) ? $"; did you mean '{best}'?" : "";
    }

    static int EditDistance(string a, string b)
    {
        var row = new int[b.Length + 1];
        for (int j = 0; j <= b.Length; j++) row[j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            int diag = row[0];
            row[0] = i;
            for (int j = 1; j <= b.Length; j++)
            {
                int up = row[j];
                row[j] = Math.Min(Math.Min(row[j] + 1, row[j - 1] + 1), diag + (a[i - 1] == b[j - 1] ? 0 : 1));
                diag = up;
            }
        }
        return row[b.Length];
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
        sb.AppendLine("       plankwise help            this text (plankwise COMMAND --help: that command's)");
        sb.AppendLine("       plankwise --version       the version");
        sb.AppendLine("Every command and the window take --content DIR: read the scenes from DIR (a folder holding scenes/");
        sb.AppendLine("and templates/) instead of the content folder beside the program; the folder used is named on standard error.");
        return sb.ToString();
    }
}
