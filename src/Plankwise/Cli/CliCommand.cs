using Plankwise.Session;

namespace Plankwise.Cli;

/// <summary>
/// One subcommand: its name, its argument synopsis and summary for the usage text, and what it does with
/// the arguments after its name. It returns the exit code, or throws <see cref="UsageException"/> or
/// <see cref="SessionFailure"/>.
/// </summary>
public sealed record CliCommand(string Name, string Synopsis, string Summary, Func<SessionContext, string[], int> Execute);
