using Plankwise.Cli;

namespace Plankwise;

public static class Program
{
    /// <summary>No arguments open the game window; anything else is a command (see <see cref="CommandLine"/>).</summary>
    public static int Main(string[] args)
    {
        if (args.Length == 0) return OpenWindow();
        return CommandLine.Run(args, Console.Out, Console.Error);
    }

    static int OpenWindow()
    {
        Console.Error.WriteLine("plankwise: the game window is not built yet");
        return ExitCode.Failure;
    }
}
