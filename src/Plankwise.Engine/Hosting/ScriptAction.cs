namespace Plankwise.Engine.Hosting;

/// <summary>One scripted input: when (seconds of unscaled time since the run started), what, on which object.</summary>
public readonly record struct ScriptAction(double Time, ScriptActionKind Kind, string? Target, int Line)
{
    /// <summary>A <c>look</c>'s turn right about y, in degrees.</summary>
    public float Yaw { get; init; }

    /// <summary>A <c>look</c>'s turn down about x, in degrees.</summary>
    public float Pitch { get; init; }
}
