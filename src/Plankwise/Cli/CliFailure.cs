namespace Plankwise.Cli;

/// <summary>A command that cannot go on: its one-line message goes to standard error and the exit code is 1.</summary>
public sealed class CliFailure : Exception
{
    public CliFailure(string message) : base(message) { }
}
