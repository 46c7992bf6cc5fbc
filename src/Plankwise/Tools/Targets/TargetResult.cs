namespace Plankwise.Tools.Targets;

/// <summary>How one level (or the whole game) stands against one target; <see cref="Figure"/> is the measured figure in words, e.g. "winning share 14 % > 10 %".</summary>
public sealed record TargetResult(string TargetId, string? Level, bool Passed, string Figure)
{
    /// <summary>The line verify prints for a failure: "FAIL Level30: winning share 14 % > 10 % [winning-share]".</summary>
    public string FailLine() => $"FAIL {Level ?? "game"}: {Figure} [{TargetId}]";
}
