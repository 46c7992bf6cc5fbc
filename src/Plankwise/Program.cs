using Plankwise.Cli;
using Plankwise.Desktop;
using Plankwise.Session;

namespace Plankwise;

public static class Program
{
    /// <summary>The scene the window opens at.</summary>
    public const string MenuScene = "MainMenu";

    /// <summary>
    /// No arguments (or only <c>--data-dir DIR</c> and <c>--content DIR</c>) open the game window; anything else
    /// is a command (see <see cref="CommandLine"/>).
    /// </summary>
    public static int Main(string[] args)
    {
        if (args.Length == 0 || args[0].StartsWith("--data-dir", StringComparison.Ordinal) || args[0].StartsWith(ContentOption.Name, StringComparison.Ordinal))
            return OpenWindow(args);
        return CommandLine.Run(args, Console.Out, Console.Error);
    }

    static int OpenWindow(string[] args)
    {
        string? dataDir;
        SessionEnvironment environment;
        try
        {
            var rest = ContentOption.Take(args, out var contentDir);
            dataDir = new OptionReader(rest, ["--data-dir"]).Get("--data-dir");
            environment = ContentOption.Resolve(SessionEnvironment.Default, contentDir, Console.Error);
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine($"plankwise: {e.Message}");
            Console.Error.Write(CommandLine.Usage());
            return ExitCode.Usage;
        }
        catch (SessionFailure e)
        {
            Console.Error.WriteLine($"plankwise: {e.Message}");
            return ExitCode.Failure;
        }
        return DesktopGame.Play(new SessionContext(Console.Out, Console.Error, environment), MenuScene, dataDir);
    }
}
