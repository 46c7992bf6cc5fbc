namespace Plankwise.Cli;

/// <summary>Wrong arguments: the message, then the usage, go to standard error and the exit code is 2.</summary>
public sealed class UsageException : Exception
{
    public UsageException(string message) : base(message) { }
}
