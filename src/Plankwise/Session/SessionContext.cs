namespace Plankwise.Session;

/// <summary>Where a command writes (standard output carries only its product, e.g. log lines) and what it runs on.</summary>
public sealed record SessionContext(TextWriter Stdout, TextWriter Stderr, SessionEnvironment Environment);
