using System.Globalization;

namespace Plankwise.Content.Tests.Targets;

/// <summary>
/// Which levels the target tests hold to their targets: all, or those PLANKWISE_TARGET_LEVELS names
/// ("25-36", "7", "1-12,49"), so a designer can check one chapter quickly.
/// </summary>
public static class TargetLevels
{
    public const string Variable = "PLANKWISE_TARGET_LEVELS";

    /// <summary>Null: every level.</summary>
    public static IReadOnlySet<int>? Chosen { get; } = Parse(Environment.GetEnvironmentVariable(Variable));

    public static bool Includes(int level) => Chosen == null || Chosen.Contains(level);

    public static IReadOnlySet<int>? Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        var set = new HashSet<int>();
        foreach (var part in text.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            var ends = part.Split('-', StringSplitOptions.TrimEntries);
            if (ends.Length is < 1 or > 2 || !int.TryParse(ends[0], NumberStyles.None, CultureInfo.InvariantCulture, out int a)
                || !int.TryParse(ends[^1], NumberStyles.None, CultureInfo.InvariantCulture, out int b) || a < 1 || b < a)
                throw new FormatException($"{Variable}: '{part}' is not a level number or a range like 25-36");
            for (int n = a; n <= b; n++) set.Add(n);
        }
        return set;
    }
}
