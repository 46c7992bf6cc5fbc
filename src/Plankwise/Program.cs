using Plankwise.Cli;
using Plankwise.Desktop;

namespace Plankwise;

public static class Program
{
    /// <summary>The scene the window opens at.</summary>
    public const string MenuScene = "MainMenu";

    /// <summary>No arguments open the game window; anything else is a command (see <see cref="CommandLine"/>).</summary>
    public static int Main(string[] args)
    {
        if (args.Length == 0) return OpenWindow();
        return CommandLine.Run(args, Console.Out, Console.Error);
    }

    static int OpenWindow() =>
        DesktopGame.Play(new CliContext(Console.Out, Console.Error, CliEnvironment.Default), MenuScene);
}
