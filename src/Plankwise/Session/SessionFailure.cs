namespace Plankwise.Session;

/// <summary>A command that cannot go on: its one-line message goes to standard error and the exit code is 1.</summary>
public sealed class SessionFailure : Exception
{
    public SessionFailure(string message) : base(message) { }
}
