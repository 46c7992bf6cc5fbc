using System.Globalization;
using System.Text.RegularExpressions;

namespace Plankwise.Authoring;

/// <summary>
/// The figures <c>plankwise solve</c> prints for a level: its settings, how many win and their share, the
/// shortest winning list, and at how many Play moments the level's own solution wins (its robustness).
/// </summary>
public sealed partial record SolveFigures(
    long Settings,
    long Wins,
    double SharePercent,
    IReadOnlyList<string>? Shortest,
    IReadOnlyList<string>? Solution,
    int MomentsWon,
    int Moments,
    double MomentsPercent)
{
    [GeneratedRegex(@": (\d+) settings$")]
    private static partial Regex SettingsLine();

    [GeneratedRegex(@"^(\d+) of (\d+) settings win \(([0-9.]+) %\)$")]
    private static partial Regex WinsLine();

    [GeneratedRegex(@"^shortest: (\[.*\]) \(")]
    private static partial Regex ShortestLine();

    [GeneratedRegex(@"^solution (\[.*\]): wins at (\d+) of (\d+) Play moments \(([0-9.]+) %\)$")]
    private static partial Regex SolutionLine();

    /// <summary>The figures of a solve's standard output; null when it holds no count of winning settings.</summary>
    public static SolveFigures? Parse(IEnumerable<string> stdout)
    {
        long settings = -1, wins = -1;
        double share = 0, momentsShare = 0;
        IReadOnlyList<string>? shortest = null, solution = null;
        int won = 0, moments = 0;
        foreach (var raw in stdout)
        {
            var line = raw.TrimEnd('\r');
            Match m;
            if (settings < 0 && (m = SettingsLine().Match(line)).Success) settings = long.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
            else if ((m = WinsLine().Match(line)).Success)
            {
                wins = long.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
                settings = long.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
                share = double.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture);
            }
            else if ((m = ShortestLine().Match(line)).Success) shortest = List(m.Groups[1].Value);
            else if ((m = SolutionLine().Match(line)).Success)
            {
                solution = List(m.Groups[1].Value);
                won = int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
                moments = int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture);
                momentsShare = double.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture);
            }
        }
        return wins < 0 ? null : new SolveFigures(settings, wins, share, shortest, solution, won, moments, momentsShare);
    }

    static string[]? List(string json) => Tools.NameList.Parse(json);

    /// <summary>The panel's lines: the figures an author tunes a level by.</summary>
    public IReadOnlyList<string> Lines()
    {
        var lines = new List<string> { $"Settings: {Settings}" };
        if (Wins == 0)
        {
            lines.Add("No setting wins: the level has no solution");
            return lines;
        }
        lines.Add($"Winning: {Wins} ({Percent(SharePercent)})");
        if (Shortest != null) lines.Add($"Shortest: {Selections(Shortest)}");
        if (Solution == null) lines.Add("Solution: none in the file");
        else
        {
            lines.Add($"Solution: {Selections(Solution)}");
            lines.Add($"Robust: wins at {MomentsWon} of {Moments} Play moments ({Percent(MomentsPercent)})");
        }
        return lines;
    }

    static string Percent(double p) => p.ToString("0.0", CultureInfo.InvariantCulture) + " %";

    /// <summary>"Plank1, Plank2 ×2, Switch1": repeats of one item in a row counted, as a player presses them.</summary>
    public static string Selections(IReadOnlyList<string> list)
    {
        if (list.Count == 0) return "(none: Play only)";
        var sb = new System.Text.StringBuilder();
        for (int i = 0; i < list.Count;)
        {
            int j = i;
            while (j < list.Count && list[j] == list[i]) j++;
            if (sb.Length > 0) sb.Append(", ");
            sb.Append(list[i]);
            if (j - i > 1) sb.Append(" \u00D7").Append(j - i);
            i = j;
        }
        return sb.ToString();
    }
}
