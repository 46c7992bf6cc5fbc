using Plankwise.Cli;
using Plankwise.Desktop;

namespace Plankwise;

public static class Program
{
    /// <summary>The scene the window opens at.</summary>
    public const string MenuScene = "MainMenu";

    /// <summary>
    /// No arguments (or only <c>--data-dir DIR</c>) open the game window; anything else is a command (see
    /// <see cref="CommandLine"/>).
    /// </summary>
    public static int Main(string[] args)
    {
        if (args.Length == 0 || args[0].StartsWith("--data-dir", StringComparison.Ordinal)) return OpenWindow(args);
        return CommandLine.Run(args, Console.Out, Console.Error);
    }

    static int OpenWindow(string[] args)
    {
        string? dataDir;
        try { dataDir = new OptionReader(args, new[] { "--data-dir" }).Get("--data-dir"); }
        catch (UsageException e)
        {
            Console.Error.WriteLine($"plankwise: {e.Message}");
            Console.Error.Write(CommandLine.Usage());
            return ExitCode.Usage;
        }
        return DesktopGame.Play(new CliContext(Console.Out, Console.Error, CliEnvironment.Default), MenuScene, dataDir);
    }
}
