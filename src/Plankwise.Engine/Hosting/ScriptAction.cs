namespace Plankwise.Engine.Hosting;

/// <summary>One scripted input: when (seconds of unscaled time since the run started), what, on which object.</summary>
public readonly record struct ScriptAction(double Time, ScriptActionKind Kind, string? Target, int Line);
