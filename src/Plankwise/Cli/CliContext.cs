namespace Plankwise.Cli;

/// <summary>Where a command writes (standard output carries only its product, e.g. log lines) and what it runs on.</summary>
public sealed record CliContext(TextWriter Stdout, TextWriter Stderr, CliEnvironment Environment);
