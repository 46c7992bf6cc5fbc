using System.Globalization;

namespace Plankwise.Tools.Targets;

/// <summary>
/// How the level's solution stands up to a player who is not the verifier: Play pressed at any moment of the
/// 8 s after the last selection, and the selections made slower or faster and in another order.
/// </summary>
public static class Robustness
{
    public const double MinShare = 0.95, MinTimingShare = 0.40;

    /// <summary>Seconds between selections a player may take.</summary>
    public static readonly double[] Spacings = { 0.2, 0.6, 1.5 };

    /// <summary>Play moments tried for each other spacing and order of a timing level (coarser than the main figure).</summary>
    public const double TimingStep = 0.25;

    /// <summary>The orders tried: as written, reversed, and each item's selections spread round-robin; each order once.</summary>
    public static List<string[]> Orders(IReadOnlyList<string> solution)
    {
        var orders = new List<string[]> { solution.ToArray(), solution.Reverse().ToArray() };
        var groups = new List<List<string>>();
        foreach (var s in solution)
        {
            var g = groups.Find(x => x[0] == s);
            if (g == null) groups.Add(new List<string> { s });
            else g.Add(s);
        }
        var spread = new List<string>();
        for (int round = 0; spread.Count < solution.Count; round++)
            foreach (var g in groups) if (round < g.Count) spread.Add(g[round]);
        orders.Add(spread.ToArray());
        var distinct = new List<string[]>();
        foreach (var o in orders) if (!distinct.Any(d => d.SequenceEqual(o))) distinct.Add(o);
        return distinct;
    }

    public static (bool, string) Check(LevelFacts level)
    {
        bool timing = level.IsTimingLevel;
        double min = timing ? MinTimingShare : MinShare;
        var moments = level.Solve.SolutionMoments ?? throw new InvalidOperationException("the level has no solution");
        var problems = new List<string>();
        string share = $"wins at {Percent(moments.Share)} of Play moments";
        if (moments.Share < min) problems.Add($"{share} < {Percent(min)}{FirstLoss(moments)}");

        var content = level.Content;
        var orders = Orders(level.Solution);
        var variants = new List<(string[] Order, double Spacing)>();
        foreach (var spacing in Spacings)
            foreach (var order in orders) variants.Add((order, spacing));
        var outcomes = new string?[variants.Count];
        Parallel.For(0, variants.Count, v =>
        {
            var (order, spacing) = variants[v];
            outcomes[v] = timing ? TimingVariant(level, order, spacing) : PlainVariant(level, order, spacing, order == orders[0]);
        });
        for (int v = 0; v < variants.Count; v++)
            if (outcomes[v] is { } why)
                problems.Add($"loses with selections {variants[v].Spacing.ToString("0.0", CultureInfo.InvariantCulture)} s apart as {NameList.Json(variants[v].Order)}: {why}");

        return problems.Count == 0 ? (true, $"{share}; wins at every spacing and order") : (false, string.Join("; ", problems));
    }

    /// <summary>Null when the variant wins, or when the level does not allow this order (an entry cannot be selected then).</summary>
    static string? PlainVariant(LevelFacts level, string[] order, double spacing, bool written)
    {
        var r = new LevelAttempt(level.Content.Source, level.Content.BuildList, level.Name, order) { SelectionInterval = spacing, EndWhenSettled = true }.Run();
        if (r.Won) return null;
        if (!written && r.PlayTime == null && r.Failure is AttemptFailure.NotSelected or AttemptFailure.NotSelectable) return null;
        return r.Reason;
    }

    static string? TimingVariant(LevelFacts level, string[] order, double spacing)
    {
        int n = (int)Math.Round(LevelSolve.MomentSpan / TimingStep);
        int wins = 0;
        AttemptResult? last = null;
        for (int k = 1; k <= n; k++)
        {
            var r = new LevelAttempt(level.Content.Source, level.Content.BuildList, level.Name, order)
            {
                SelectionInterval = spacing, PlayDelay = k * TimingStep, EndWhenSettled = true,
            }.Run();
            if (r.Won) wins++;
            else last = r;
            if (r.PlayTime == null && r.Failure is AttemptFailure.NotSelected or AttemptFailure.NotSelectable) return null;
        }
        double share = (double)wins / n;
        return share >= MinTimingShare ? null : $"wins at {Percent(share)} of Play moments < {Percent(MinTimingShare)} ({last?.Reason})";
    }

    static string FirstLoss(PlayMoments m)
    {
        foreach (var (delay, r) in m.Moments)
            if (!r.Won) return $" (first loss: Play {delay.ToString("0.00", CultureInfo.InvariantCulture)} s after the last selection: {r.Reason})";
        return "";
    }

    public static string Percent(double share) =>
        (share * 100).ToString("0.#", CultureInfo.InvariantCulture) + " %";
}
