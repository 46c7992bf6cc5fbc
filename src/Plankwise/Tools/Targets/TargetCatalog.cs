using System.Globalization;

namespace Plankwise.Tools.Targets;

/// <summary>
/// Every target a level is held to, by id. The ids are what verify prints and what the pending lists of the
/// content tests name; docs/level-authoring.md explains each one.
/// </summary>
public static class TargetCatalog
{
    /// <summary>Words a timing level's caption uses to say what to wait for.</summary>
    public static readonly string[] WaitWords = { "wait", "when", "until" };

    public const int MaxTimingLevels = 3;
    public const int TimingLevelsFrom = 49, TimingLevelsTo = 60;

    public static IReadOnlyList<LevelTarget> Level { get; } = new[]
    {
        new LevelTarget("settings",
            "settings a player can reach before Play: at least 4 in Levels 1-12, 16 in 13-36, 64 from 37",
            l => Settings(l)),
        new LevelTarget("start-loses", "the untouched start, only Play, does not win (from Level 2)",
            l => Loses(l.StartRun, "the untouched start"), from: 2),
        new LevelTarget("all-once-loses", "every selectable plank and switch selected once, then Play, does not win (from Level 4)",
            l => Loses(l.AllOnceRun, "every plank and switch selected once"), from: 4),
        new LevelTarget("hoop-lists", "every hoop lists exactly the goal and platform-broke switches of the Next gate",
            l => Clear(l.Standing.HoopLists, "every hoop counts the gate's switches")),
        new LevelTarget("ring-clear", "no solid object reaches into a hoop's ring or opening",
            l => Clear(l.Standing.RingProblems, "every hoop ring is clear")),
        new LevelTarget("caption-clear", "nothing stands between the player's eye and the caption panel",
            l => Clear(l.Standing.CaptionCovers, "the caption is in plain sight")),
        new LevelTarget("hoop-view", $"every hoop's opening is seen at least {Sightlines.MinHoopAngle:0}° away from edge-on from the eye",
            l => HoopView(l)),
        new LevelTarget("items-visible", "every selectable item is in view, not behind anything, and the gaze ray reaches it",
            l => Clear(l.Standing.HiddenItems, "every item is in sight and reachable")),
        new LevelTarget("timing-caption", "a timing level's caption says what to wait for (wait, when or until)",
            l => TimingCaption(l), timingLevelsOnly: true),
    };

    public static IReadOnlyList<GameTarget> Game { get; } = new[]
    {
        new GameTarget("timing-levels", $"at most {MaxTimingLevels} timing levels, all in Levels {TimingLevelsFrom}-{TimingLevelsTo}",
            TimingLevels),
    };

    public static LevelTarget? FindLevelTarget(string id) => Level.FirstOrDefault(t => t.Id == id);
    public static GameTarget? FindGameTarget(string id) => Game.FirstOrDefault(t => t.Id == id);

    /// <summary>Every result of one level, in catalogue order (targets that do not apply left out).</summary>
    public static List<TargetResult> CheckLevel(LevelFacts level)
    {
        var results = new List<TargetResult>();
        foreach (var t in Level) if (t.Check(level) is { } r) results.Add(r);
        return results;
    }

    public static int MinSettings(int level) => level <= 12 ? 4 : level <= 36 ? 16 : 64;

    static (bool, string) Settings(LevelFacts l)
    {
        long n = l.Settings, min = MinSettings(l.Number);
        return n >= min ? (true, $"settings {n} ≥ {min}") : (false, $"settings {n} < {min}");
    }

    static (bool, string) Loses(AttemptResult r, string what)
    {
        if (r.Won) return (false, $"{what} wins ({r.Describe()})");
        // The ball must really have run: a level that cannot be played loses for the wrong reason.
        if (r.Failure is not (AttemptFailure.Timeout or AttemptFailure.FellOut) && !r.Failure.ToString().Equals("Settled", StringComparison.Ordinal))
            return (false, $"{what} cannot be played: {r.Reason}");
        return (true, $"{what} loses");
    }

    static (bool, string) Clear(List<string> problems, string fine) =>
        problems.Count == 0 ? (true, fine) : (false, string.Join("; ", problems));

    static (bool, string) HoopView(LevelFacts l)
    {
        var angles = l.Standing.HoopAngles;
        if (angles.Count == 0) return (true, "no hoop");
        var worst = angles.MinBy(a => a.Angle);
        string figure = $"{worst.Hoop} seen {worst.Angle.ToString("0.0", CultureInfo.InvariantCulture)}° from edge-on";
        return worst.Angle >= Sightlines.MinHoopAngle
            ? (true, figure)
            : (false, $"{figure} < {Sightlines.MinHoopAngle:0}°");
    }

    static (bool, string) TimingCaption(LevelFacts l)
    {
        var caption = l.Standing.Caption;
        foreach (var w in WaitWords)
            if (caption.Contains(w, StringComparison.OrdinalIgnoreCase)) return (true, $"the caption says what to wait for: \"{caption}\"");
        return (false, $"a timing level's caption must say what to wait for ({string.Join(", ", WaitWords)}): \"{caption}\"");
    }

    static (bool, string) TimingLevels(IReadOnlyList<LevelFacts> levels)
    {
        var timing = levels.Where(l => l.IsTimingLevel).ToList();
        var names = timing.Count == 0 ? "none" : string.Join(", ", timing.Select(l => l.Name));
        var outside = timing.Where(l => l.Number < TimingLevelsFrom || l.Number > TimingLevelsTo).ToList();
        if (timing.Count > MaxTimingLevels) return (false, $"{timing.Count} timing levels ({names}) > {MaxTimingLevels}");
        if (outside.Count > 0) return (false, $"timing levels outside Levels {TimingLevelsFrom}-{TimingLevelsTo}: {string.Join(", ", outside.Select(l => l.Name))}");
        return (true, $"timing levels: {names}");
    }
}
