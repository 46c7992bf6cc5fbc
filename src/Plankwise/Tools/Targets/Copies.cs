using System.Numerics;
using Plankwise.Engine.Content;

namespace Plankwise.Tools.Targets;

/// <summary>
/// Levels built from much the same objects: the share of objects two level files have in common (same template,
/// same position and scale), and whether such levels are also won the same way.
/// </summary>
public static class Copies
{
    public const double MinOverlap = 0.70;
    const float Near = 0.005f;

    /// <summary>Templates that dress every level (rig, controls, caption, panels) or only decorate it; they say nothing about the puzzle.</summary>
    static readonly HashSet<string> Dressing = new(StringComparer.Ordinal)
    {
        "LevelRig", "DeviceManager", "LevelControls", "CaptionPanel", "Caption", "PauseObject", "FpsPanel",
        "Crystal", "SpaceShip", "FlickerLamp", "SweepLight", "DecalStripe", "Spinner", "TutorialWelcome", "TutorialGuide",
    };

    /// <summary>The level's puzzle objects: its template instances, dressing left out.</summary>
    public static List<SceneRootInfo> PuzzleObjects(IReadOnlyList<SceneRootInfo> roots) =>
        roots.Where(r => r.Template != null && !Dressing.Contains(r.Template)).ToList();

    /// <summary>Objects matched one to one, over the smaller level's count: 1 when one level is the other plus more.</summary>
    public static double Overlap(IReadOnlyList<SceneRootInfo> a, IReadOnlyList<SceneRootInfo> b)
    {
        if (a.Count == 0 || b.Count == 0) return 0;
        var free = b.ToList();
        int matched = 0;
        foreach (var x in a)
        {
            int i = free.FindIndex(y => y.Template == x.Template && Close(x.Position, y.Position) && Close(x.Scale, y.Scale));
            if (i < 0) continue;
            free.RemoveAt(i);
            matched++;
        }
        return (double)matched / Math.Min(a.Count, b.Count);
    }

    static bool Close(Vector3 a, Vector3 b) =>
        MathF.Abs(a.X - b.X) <= Near && MathF.Abs(a.Y - b.Y) <= Near && MathF.Abs(a.Z - b.Z) <= Near;

    /// <summary>A winning selection list as a key: the order of selections does not change the setting.</summary>
    public static string Key(IReadOnlyList<string> selections) => string.Join(",", selections.Order(StringComparer.Ordinal));

    /// <summary>"Level38 and Level42 share 85 % of their objects and are both won by [...]" for every such pair.</summary>
    public static List<string> Problems(IReadOnlyList<LevelFacts> levels)
    {
        var content = levels.Count > 0 ? levels[0].Content : null;
        if (content?.RootsOf == null) return new List<string>();
        var objects = levels.Select(l => PuzzleObjects(content.RootsOf(l.Name))).ToList();
        var winning = new Dictionary<string, HashSet<string>>();
        HashSet<string> WinsOf(LevelFacts l)
        {
            if (!winning.TryGetValue(l.Name, out var set))
                winning[l.Name] = set = l.Solve.Settings.Where(s => s.Won).Select(s => Key(s.Selections)).ToHashSet(StringComparer.Ordinal);
            return set;
        }
        var problems = new List<string>();
        for (int i = 0; i < levels.Count; i++)
            for (int j = i + 1; j < levels.Count; j++)
            {
                double overlap = Overlap(objects[i], objects[j]);
                if (overlap < MinOverlap) continue;
                var shared = WinsOf(levels[i]).Intersect(WinsOf(levels[j])).Order(StringComparer.Ordinal).FirstOrDefault();
                if (shared == null) continue;
                problems.Add($"{levels[i].Name} and {levels[j].Name} share {Robustness.Percent(overlap)} of their objects and are both won by [{shared}]");
            }
        return problems;
    }
}
