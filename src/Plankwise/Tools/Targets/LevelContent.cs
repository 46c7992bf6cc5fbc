using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using Plankwise.Engine.Content;
using Plankwise.Engine.Core;

namespace Plankwise.Tools.Targets;

/// <summary>
/// The levels a set of targets is checked on: where scenes are built from, the build list, and what each level
/// file says about itself. One per scene source, so that verify and every test of a process share each level's
/// facts (and its one solve).
/// </summary>
public sealed class LevelContent
{
    static readonly ConditionalWeakTable<ISceneSource, LevelContent> known = new();

    readonly ConcurrentDictionary<string, LevelFacts> levels = new(StringComparer.Ordinal);

    public ISceneSource Source { get; }
    public IReadOnlyList<string> BuildList { get; }
    internal Func<string, IReadOnlyList<string>> SolutionOf { get; }
    internal Func<string, bool> TimingOf { get; }
    /// <summary>The root objects of a level file with their templates; null when the content does not say (scenes built in code).</summary>
    internal Func<string, IReadOnlyList<SceneRootInfo>>? RootsOf { get; }

    LevelContent(ISceneSource source, IReadOnlyList<string> buildList, Func<string, IReadOnlyList<string>>? solutionOf,
        Func<string, bool>? timingOf, Func<string, IReadOnlyList<SceneRootInfo>>? rootsOf)
    {
        Source = source;
        BuildList = buildList;
        var files = source as ContentSceneSource;
        SolutionOf = solutionOf ?? (files != null ? files.SolutionOf : _ => Array.Empty<string>());
        TimingOf = timingOf ?? (files != null ? files.IsTimingLevel : _ => false);
        RootsOf = rootsOf ?? (files != null ? files.RootsOf : null);
    }

    /// <summary>The shared content of a source; the first caller's build list and metadata are the ones kept.</summary>
    public static LevelContent Of(ISceneSource source, IReadOnlyList<string> buildList,
        Func<string, IReadOnlyList<string>>? solutionOf = null, Func<string, bool>? timingOf = null,
        Func<string, IReadOnlyList<SceneRootInfo>>? rootsOf = null) =>
        known.GetValue(source, s => new LevelContent(s, buildList, solutionOf, timingOf, rootsOf));

    /// <summary>The level scenes of the build list ("Level" and a number), in build order.</summary>
    public IReadOnlyList<string> LevelNames => BuildList.Where(IsLevelName).ToList();

    public LevelFacts Level(string name) => levels.GetOrAdd(name, n => new LevelFacts(this, n));

    /// <summary>"Level" followed by a level number.</summary>
    public static bool IsLevelName(string name) => NumberOf(name) > 0;

    /// <summary>The number of "LevelN", or 0 for any other name.</summary>
    public static int NumberOf(string name)
    {
        const string prefix = "Level";
        if (name.Length <= prefix.Length || name.Length > prefix.Length + 6 || !name.StartsWith(prefix, StringComparison.Ordinal)) return 0;
        int n = 0;
        for (int i = prefix.Length; i < name.Length; i++)
        {
            if (name[i] < '0' || name[i] > '9') return 0;
            n = n * 10 + (name[i] - '0');
        }
        return n;
    }
}
