using Plankwise.Cli;
using Plankwise.Desktop;
using Plankwise.Session;

namespace Plankwise;

public static class Program
{
    /// <summary>The scene the window opens at.</summary>
    public const string MenuScene = "MainMenu";

    /// <summary>
    /// No command (nothing, or only <c>--data-dir DIR</c> and <c>--content DIR</c>) opens the game window; anything
    /// else is a command (see <see cref="CommandLine"/>).
    /// </summary>
    public static int Main(string[] args) =>
        CommandLine.Run(args, Console.Out, Console.Error, SessionEnvironment.Default,
            (context, dataDir) => DesktopGame.Play(context, MenuScene, dataDir));
}
