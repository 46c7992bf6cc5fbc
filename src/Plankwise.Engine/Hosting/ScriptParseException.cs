namespace Plankwise.Engine.Hosting;

/// <summary>A malformed input script line; the message names the line ("script line 4: ...").</summary>
public sealed class ScriptParseException : Exception
{
    public int Line { get; }

    public ScriptParseException(int line, string problem) : base($"script line {line}: {problem}") { Line = line; }
}
