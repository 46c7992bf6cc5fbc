namespace Plankwise.Tools.Targets;

/// <summary>
/// A target every level from <see cref="From"/> to <see cref="To"/> must meet. The check gives whether it is met
/// and the figure that says so, in words ("winning share 14 % > 10 %").
/// </summary>
public sealed class LevelTarget
{
    readonly Func<LevelFacts, (bool Passed, string Figure)> check;

    public LevelTarget(string id, string summary, Func<LevelFacts, (bool, string)> check, int from = 1, int to = int.MaxValue,
        bool needsWinningSolution = false, bool timingLevelsOnly = false)
    {
        Id = id;
        Summary = summary;
        this.check = check;
        From = from;
        To = to;
        NeedsWinningSolution = needsWinningSolution;
        TimingLevelsOnly = timingLevelsOnly;
    }

    public string Id { get; }
    public string Summary { get; }
    public int From { get; }
    public int To { get; }
    /// <summary>Measured on the solution: a level whose solution does not win fails on that alone, not here too.</summary>
    public bool NeedsWinningSolution { get; }
    public bool TimingLevelsOnly { get; }

    public bool AppliesTo(LevelFacts level) =>
        level.Number >= From && level.Number <= To && (!TimingLevelsOnly || level.IsTimingLevel);

    /// <summary>Null when the target does not apply (its range, or a solution that does not win). Worked out once per level and kept.</summary>
    public TargetResult? Check(LevelFacts level) => level.Result(Id, () => Measure(level));

    TargetResult? Measure(LevelFacts level)
    {
        if (!AppliesTo(level)) return null;
        try
        {
            if (NeedsWinningSolution && (level.Solution.Count == 0 || !level.SolutionRun.Won)) return null;
            var (passed, figure) = check(level);
            return new TargetResult(Id, level.Name, passed, figure);
        }
        catch (Exception e)
        {
            // A level that cannot be measured does not meet the target; say why.
            return new TargetResult(Id, level.Name, false, $"cannot be checked: {e.GetType().Name}: {e.Message}");
        }
    }
}

/// <summary>A target over the whole game (every level's figures together).</summary>
public sealed class GameTarget
{
    readonly Func<IReadOnlyList<LevelFacts>, (bool Passed, string Figure)> check;

    public GameTarget(string id, string summary, Func<IReadOnlyList<LevelFacts>, (bool, string)> check)
    {
        Id = id;
        Summary = summary;
        this.check = check;
    }

    public string Id { get; }
    public string Summary { get; }

    public TargetResult Check(IReadOnlyList<LevelFacts> levels)
    {
        try
        {
            var (passed, figure) = check(levels);
            return new TargetResult(Id, null, passed, figure);
        }
        catch (Exception e)
        {
            return new TargetResult(Id, null, false, $"cannot be checked: {e.GetType().Name}: {e.Message}");
        }
    }
}
