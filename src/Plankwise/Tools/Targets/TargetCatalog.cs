/*
 * Holds two static lists of targets, one judged level by level and one over the levels as a set,
 * and the measuring functions behind them. CheckLevel walks the first list and collects the
 * results that apply, while the second is only exposed, so a caller runs its checks with the
 * levels it has. Most checks read figures that LevelFacts supplies and turn them into a pass flag
 * and a sentence. The two Find methods pick out one target by id, and Figures sums a level up in
 * one line without judging it.
 */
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

    /// <summary>
    /// The order here is the order of the results. LevelTarget.Check stores its result in the level
    /// under the id, so two entries sharing an id would share one result. Numbers written out in a
    /// summary, such as those of "settings", are plain text and must be changed together with the
    /// code or the from argument that enforces them.
    /// </summary>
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
        new LevelTarget("items-visible", "in every setting, every selectable item is in view, not behind anything, and the gaze ray reaches it",
            l => Clear(SettingSights.Hidden(l), "every item is in sight and reachable in every setting")),
        new LevelTarget("winning-share", $"winning settings / settings: at most {Percent(MaxShareFrom25)} from Level 25, {Percent(MaxShareFrom49)} from Level 49",
            l => WinningShare(l), from: 25),
        new LevelTarget("planks-matter", "every selectable plank (and switch, swing, clickable glass) decides the win for some setting of the others",
            l => Clear(l.IdleItems.Select(n => $"{n} never decides between a win and a loss").ToList(), "every item decides a win somewhere")),
        new LevelTarget("gadgets-matter", "taking out any one gadget (fan, portal pair, ram, sliding pad, shrink or grow plank, glass, sensor) changes the winning settings or leaves none",
            l => Clear(Gadgets.Idle(l).Select(g => $"without {g} the same settings win").ToList(), "every gadget changes what wins"),
            needsWinningSolution: true),
        new LevelTarget("robust", $"the solution wins at {Percent(Robustness.MinShare)} of Play moments ({Percent(Robustness.MinTimingShare)} in a timing level) and with selections 0.2, 0.6 and 1.5 s apart in any order",
            Robustness.Check, needsWinningSolution: true),
        new LevelTarget("timing-caption", "a timing level's caption says what to wait for (wait, when or until)",
            l => TimingCaption(l), timingLevelsOnly: true),
    };

    /// <summary>
    /// These get the whole list and pick their own level ranges inside the check, as GameTarget has
    /// no from or to. Nothing is stored under the id either: each call to Check measures again.
    /// </summary>
    public static IReadOnlyList<GameTarget> Game { get; } = new[]
    {
        new GameTarget("timing-levels", $"at most {MaxTimingLevels} timing levels, all in Levels {TimingLevelsFrom}-{TimingLevelsTo}",
            TimingLevels),
        new GameTarget("shortest-rises", "the mean shortest winning selection list rises from chapter to chapter",
            ShortestRises),
        new GameTarget("big-levels", $"at least {MinBigLevels} levels of {BigSettings} settings or more among Levels 49-72",
            BigLevels),
        new GameTarget("starts-right", "in most of Levels 13-72 some plank starts right (the solution leaves it, any other angle loses)",
            ls => Most(ls, l => l.PlanksStartingRight.Count, "a plank that starts right")),
        new GameTarget("decoys", "in most of Levels 13-72 a decoy: a plank off the solution's route that the ball meets on a losing route",
            ls => Most(ls, l => l.Decoys.Count, "a decoy")),
        new GameTarget("no-copies", $"no two levels sharing {Percent(Copies.MinOverlap)} of their objects (template, position, scale) share a winning selection list",
            ls => Clear(Copies.Problems(ls), "no copies")),
    };

    /// <summary>
    /// Shares are fractions, so 0.10 is printed as 10 %. The summaries above already use these
    /// values and those on the next line; they must stay const, since static fields are set in
    /// textual order and would still read as 0 up there.
    /// </summary>
    public const double MaxShareFrom25 = 0.10, MaxShareFrom49 = 0.03;
    public const int BigSettings = 500, MinBigLevels = 10;

    static string Percent(double share) => Robustness.Percent(share);

    /// <summary>
    /// The limit is inclusive and tightens at Level 49: 2 winning settings of 40 are 5 %, which
    /// passes in Level 48 and fails in Level 49. The comparison uses the unrounded share, not the
    /// printed one.
    /// </summary>
    static (bool, string) WinningShare(LevelFacts l)
    {
        var solve = l.Solve;
        double max = l.Number >= 49 ? MaxShareFrom49 : MaxShareFrom25;
        string figure = $"winning share {Percent(solve.WinningShare)} ({solve.Wins} of {solve.Settings.Count})";
        return solve.WinningShare <= max ? (true, figure) : (false, $"winning share {Percent(solve.WinningShare)} > {Percent(max)} ({solve.Wins} of {solve.Settings.Count} settings win)");
    }

    static (bool, string) ShortestRises(IReadOnlyList<LevelFacts> levels)
    {
        var means = new List<(int Chapter, double Mean)>();
        // Twelve levels make a chapter: Level 12 gives 11 / 12 + 1 = 1 and Level 13 gives 12 / 12
        // + 1 = 2. The groups come in order of first appearance, so they are sorted before
        // neighbours are compared.
        foreach (var chapter in levels.GroupBy(l => (l.Number - 1) / 12 + 1).OrderBy(g => g.Key))
        {
            // A level without a winning setting has no shortest list and is left out of the mean.
            // A chapter with no lengths at all is dropped, and the next one is then compared with
            // the last chapter that has a mean.
            var lengths = chapter.Select(l => l.Solve.Shortest?.Selections.Count).Where(n => n != null).Select(n => (double)n!.Value).ToList();
            if (lengths.Count > 0) means.Add((chapter.Key, lengths.Average()));
        }
        string figure = "mean shortest solution by chapter: " + string.Join(", ", means.Select(m => $"{m.Chapter}: {m.Mean.ToString("0.0", CultureInfo.InvariantCulture)}"));
        // The rise must be strict, so equal means fail, and the first chapter that does not rise
        // is the one reported. With fewer than two means there is nothing to compare and the
        // target passes.
        for (int i = 1; i < means.Count; i++)
            if (means[i].Mean <= means[i - 1].Mean) return (false, $"{figure} (chapter {means[i].Chapter} does not rise above chapter {means[i - 1].Chapter})");
        return (true, figure);
    }

    static (bool, string) BigLevels(IReadOnlyList<LevelFacts> levels)
    {
        var range = levels.Where(l => l.Number >= 49 && l.Number <= 72).ToList();
        var big = range.Where(l => l.Settings >= BigSettings).Select(l => l.Name).ToList();
        // A game cut short (a test's few levels) is held to what it has.
        int want = Math.Min(MinBigLevels, range.Count);
        string figure = $"{big.Count} levels of {BigSettings}+ settings among Levels 49-72" + (big.Count > 0 ? $" ({string.Join(", ", big)})" : "");
        // With 4 levels in the range all 4 must be big; with none, 0 is wanted and the target
        // passes.
        return big.Count >= want ? (true, figure) : (false, $"{figure} < {want}");
    }

    /// <summary>More than half of Levels 13-72 have at least one of the thing counted.</summary>
    static (bool, string) Most(IReadOnlyList<LevelFacts> levels, Func<LevelFacts, int> count, string what)
    {
        var range = levels.Where(l => l.Number >= 13 && l.Number <= 72).ToList();
        var without = range.Where(l => count(l) == 0).Select(l => l.Name).ToList();
        int with = range.Count - without.Count;
        // Has to come before the majority test, where 0 > 0 would fail a game that has no levels
        // in the range.
        if (range.Count == 0) return (true, "no levels in 13-72");
        string figure = $"{with} of {range.Count} levels in 13-72 have {what}";
        // Doubling keeps the test in whole numbers and makes exactly half fail: of 60 levels, 30
        // give 60 > 60 and fail, 31 pass.
        return with * 2 > range.Count ? (true, figure) : (false, $"{figure}, want more than half; none in {string.Join(", ", without)}");
    }

    /// <summary>
    /// Ids are matched exactly, case included; an unknown id gives null.
    /// </summary>
    public static LevelTarget? FindLevelTarget(string id) => Level.FirstOrDefault(t => t.Id == id);
    public static GameTarget? FindGameTarget(string id) => Game.FirstOrDefault(t => t.Id == id);

    /// <summary>Every result of one level, in catalogue order (targets that do not apply left out).</summary>
    public static List<TargetResult> CheckLevel(LevelFacts level)
    {
        var results = new List<TargetResult>();
        // A null result means the level is out of the target's range or its solution does not win
        // where a win is needed. A check that throws comes back from Check as a failed result, so
        // it does not stop the targets after it.
        foreach (var t in Level) if (t.Check(level) is { } r) results.Add(r);
        return results;
    }

    /// <summary>"settings 40, winning share 2.5 % (1 of 40), shortest [...], Play moments won 100 %, start right: Plank2, decoys: none".</summary>
    public static string Figures(LevelFacts l)
    {
        // The level is read directly here, not through a target's Check, so exceptions have to be
        // caught here to still give a line of text.
        try
        {
            var solve = l.Solve;
            var parts = new List<string>
            {
                $"settings {solve.Settings.Count}",
                $"winning share {Percent(solve.WinningShare)} ({solve.Wins} of {solve.Settings.Count})",
                "shortest " + (solve.Shortest is { } s ? NameList.Json(s.Selections) : "none"),
            };
            // The count is tested first so that an empty solution is not run. The figures below
            // are about a winning solution and are left out without one.
            if (l.Solution.Count > 0 && l.SolutionRun.Won)
            {
                if (solve.SolutionMoments is { } m) parts.Add($"Play moments won {Percent(m.Share)}");
                parts.Add("start right: " + Names(l.PlanksStartingRight));
                parts.Add("decoys: " + Names(l.Decoys));
            }
            return string.Join(", ", parts);
        }
        catch (Exception e)
        {
            return $"no figures: {e.GetType().Name}: {e.Message}";
        }
    }

    static string Names(IReadOnlyList<string> names) => names.Count == 0 ? "none" : string.Join(" ", names);

    /// <summary>
    /// Both upper bounds are inclusive: Level 12 needs 4, Levels 13 and 36 need 16, Level 37 needs
    /// 64.
    /// </summary>
    public static int MinSettings(int level) => level <= 12 ? 4 : level <= 36 ? 16 : 64;

    static (bool, string) Settings(LevelFacts l)
    {
        long n = l.Settings, min = MinSettings(l.Number);
        return n >= min ? (true, $"settings {n} ≥ {min}") : (false, $"settings {n} < {min}");
    }

    /// <summary>
    /// Passes only when the attempt ends in one of three failures: time out, ball fallen out or
    /// settled. A win fails the target, and so does any other failure, such as a selection that
    /// could not be made, with the attempt's reason in the figure.
    /// </summary>
    static (bool, string) Loses(AttemptResult r, string what)
    {
        if (r.Won) return (false, $"{what} wins ({r.Describe()})");
        // The ball must really have run: a level that cannot be played loses for the wrong reason.
        if (r.Failure is not (AttemptFailure.Timeout or AttemptFailure.FellOut or AttemptFailure.Settled))
            return (false, $"{what} cannot be played: {r.Reason}");
        return (true, $"{what} loses");
    }

    /// <summary>
    /// Turns a list of problems into a result: an empty list passes with the given words, otherwise
    /// every problem goes into the figure.
    /// </summary>
    static (bool, string) Clear(List<string> problems, string fine) =>
        problems.Count == 0 ? (true, fine) : (false, string.Join("; ", problems));

    static (bool, string) HoopView(LevelFacts l)
    {
        var angles = l.Standing.HoopAngles;
        // A level without hoops passes, and must leave here because MinBy throws on an empty list
        // of tuples.
        if (angles.Count == 0) return (true, "no hoop");
        // If the smallest angle reaches the minimum, the others do too, so one hoop is enough to
        // judge and report. The angle is compared unrounded: 19.96 fails although it prints as
        // 20.0.
        var worst = angles.MinBy(a => a.Angle);
        string figure = $"{worst.Hoop} seen {worst.Angle.ToString("0.0", CultureInfo.InvariantCulture)}° from edge-on";
        return worst.Angle >= Sightlines.MinHoopAngle
            ? (true, figure)
            : (false, $"{figure} < {Sightlines.MinHoopAngle:0}°");
    }

    static (bool, string) TimingCaption(LevelFacts l)
    {
        var caption = l.Standing.Caption;
        // One word is enough, in any case and also inside a longer word: "Whenever" counts as
        // "when".
        foreach (var w in WaitWords)
            if (caption.Contains(w, StringComparison.OrdinalIgnoreCase)) return (true, $"the caption says what to wait for: \"{caption}\"");
        return (false, $"a timing level's caption must say what to wait for ({string.Join(", ", WaitWords)}): \"{caption}\"");
    }

    /// <summary>
    /// Having no timing levels passes. The number is tested before the range, so with too many of
    /// them the figure lists them all and does not say which lie outside; both ends of the range
    /// are allowed.
    /// </summary>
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
