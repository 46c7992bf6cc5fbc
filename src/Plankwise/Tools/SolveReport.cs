namespace Plankwise.Tools;

/// <summary>
/// What a search over plank settings found. <see cref="Shortest"/> is the winning selection list with the
/// fewest selections (ties: the one that comes first read entry by entry, Plank1 before Plank2); null when
/// nothing wins. <see cref="FirstError"/> is the first combination, in search order, that ended on a logged
/// exception: it counts as not winning, but it is a fault worth looking at.
/// </summary>
public sealed record SolveReport(
    string SceneName,
    IReadOnlyList<SelectablePlank> Planks,
    long Combinations,
    int Wins,
    IReadOnlyList<string>? Shortest,
    AttemptResult? ShortestResult,
    int Errors,
    (IReadOnlyList<string> Selections, string Reason)? FirstError);
