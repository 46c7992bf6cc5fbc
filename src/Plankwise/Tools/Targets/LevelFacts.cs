using Plankwise.Engine.Core;
using Plankwise.Engine.Hosting;
using Plankwise.Engine.Storage;

namespace Plankwise.Tools.Targets;

/// <summary>
/// What the targets measure on one level, each figure worked out once, on first use, and kept: the plays of the
/// solution, of the untouched start and of every item selected once, the selectable items, and the sight lines
/// of the standing level.
/// </summary>
public sealed partial class LevelFacts
{
    /// <summary>The standing level is looked at once the caption has glided in and the planks have turned to their start.</summary>
    const double SettleSeconds = 1.5;

    readonly LevelContent content;
    readonly Lazy<AttemptResult> solutionRun, startRun, allOnceRun;
    readonly Lazy<IReadOnlyList<(string Name, int Choices)>> items;
    readonly Lazy<StandingLevel> standing;
    readonly Lazy<long> settings;
    readonly System.Collections.Concurrent.ConcurrentDictionary<string, Lazy<TargetResult?>> results = new(StringComparer.Ordinal);

    internal LevelFacts(LevelContent content, string name)
    {
        this.content = content;
        Name = name;
        Number = LevelContent.NumberOf(name);
        solutionRun = new(() => Attempt(Solution));
        startRun = new(() => Attempt(Array.Empty<string>(), endWhenSettled: true));
        items = new(() => FindItems(LevelScene.Load(content.Source, content.BuildList, name)));
        allOnceRun = new(() => Attempt(Items.Select(p => p.Name).ToArray(), endWhenSettled: true));
        standing = new(() => new StandingLevel(this));
        settings = new(() => LevelSolve.Distinct(LevelModel.Load(content.Source, content.BuildList, name)).Count);
    }

    public string Name { get; }
    public int Number { get; }
    public LevelContent Content => content;

    /// <summary>The level file's solution; empty when it has none.</summary>
    public IReadOnlyList<string> Solution => content.SolutionOf(Name);

    /// <summary>The level file declares itself a timing level.</summary>
    public bool IsTimingLevel => content.TimingOf(Name);

    /// <summary>A target's result on this level, measured by the first caller and shared with the rest.</summary>
    internal TargetResult? Result(string targetId, Func<TargetResult?> measure) =>
        results.GetOrAdd(targetId, _ => new Lazy<TargetResult?>(measure, LazyThreadSafetyMode.ExecutionAndPublication)).Value;

    public AttemptResult SolutionRun => solutionRun.Value;
    public AttemptResult StartRun => startRun.Value;
    /// <summary>Every selectable plank and switch selected once, then Play.</summary>
    public AttemptResult AllOnceRun => allOnceRun.Value;

    /// <summary>The selectable planks (with their angle counts) and switches (two states) of the level.</summary>
    /// <exception cref="SceneLoadException">The scene cannot be loaded.</exception>
    public IReadOnlyList<(string Name, int Choices)> Items => items.Value;

    /// <summary>Settings a player can reach before Play, equal physical states counted once (no play needed).</summary>
    public long Settings => settings.Value;

    static List<(string, int)> FindItems(Runtime rt)
    {
        var list = new List<(string, int)>();
        foreach (var item in LevelScene.All<Plankwise.Game.Interaction.VRSelectInteractive>(rt))
        {
            if (!item.isSelectable) continue;
            var go = item.GameObject;
            if (go.GetComponent<Plankwise.Game.Elements.MovablePlatformManager>() is { } plank) list.Add((go.Name, plank.rotateZAngles?.Count ?? 1));
            else if (go.GetComponent<Plankwise.Game.Elements.SwitchManager>() != null) list.Add((go.Name, 2));
        }
        return list;
    }

    internal StandingLevel Standing => standing.Value;

    public AttemptResult Attempt(IReadOnlyList<string> selections, bool endWhenSettled = false) =>
        new LevelAttempt(content.Source, content.BuildList, Name, selections) { EndWhenSettled = endWhenSettled }.Run();

    /// <summary>The level loaded headless in a fresh store and run for a moment without Play.</summary>
    internal Runtime LoadStanding(double seconds = SettleSeconds)
    {
        var host = new HeadlessHost(new MemoryPrefsStore());
        var rt = host.Runtime;
        rt.Log.Keep = false;
        rt.Scenes.Source = content.Source;
        rt.Scenes.SetBuildList(content.BuildList);
        if (!rt.LoadFirstScene(Name))
            throw new SceneLoadException(rt.Scenes.LastError ?? $"scene '{Name}' could not be loaded");
        host.RunFor(seconds);
        return rt;
    }
}

/// <summary>The static figures of a level standing untouched.</summary>
internal sealed class StandingLevel
{
    public List<string> HoopLists { get; }
    public List<string> RingProblems { get; }
    public List<string> CaptionCovers { get; }
    public List<(string Hoop, float Angle)> HoopAngles { get; }
    public string Caption { get; }

    public StandingLevel(LevelFacts level)
    {
        var rt = level.LoadStanding();
        HoopLists = Targets.HoopLists.Problems(rt);
        RingProblems = HoopRings.Problems(rt);
        var sight = new Sightlines(rt);
        CaptionCovers = sight.CaptionCovers();
        HoopAngles = sight.HoopAngles();
        Caption = string.Join(" ", LevelScene.All<Plankwise.Game.Level.ShowLevelInstructions>(rt)
            .Select(c => c.GetComponent<Plankwise.Engine.UI.Text>()?.Value ?? ""));
    }
}
