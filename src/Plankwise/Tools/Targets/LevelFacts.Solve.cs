using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;

namespace Plankwise.Tools.Targets;

/// <summary>The figures that come from the level's solve: every setting a player can reach, each played once.</summary>
public sealed partial class LevelFacts
{
    Lazy<Dictionary<LevelState, bool>>? outcomes;
    Lazy<IReadOnlyList<string>>? idlePlanks, rightPlanks, decoys;

    /// <summary>The level's one solve, shared with every other caller in the process.</summary>
    public LevelSolve Solve => LevelSolve.Of(content.Source, content.BuildList, Name, content.SolutionOf);

    /// <summary>Whether a physical state wins.</summary>
    Dictionary<LevelState, bool> Outcomes => Once(ref outcomes, () => Solve.Settings.ToDictionary(s => s.State, s => s.Won)).Value;

    /// <summary>Selectable items whose own setting never decides between a win and a loss, whatever the others are.</summary>
    public IReadOnlyList<string> IdleItems => Once(ref idlePlanks, FindIdleItems).Value;

    /// <summary>Planks the solution leaves as they start, and which must stay so: any other angle loses.</summary>
    public IReadOnlyList<string> PlanksStartingRight => Once(ref rightPlanks, FindPlanksStartingRight).Value;

    /// <summary>
    /// Planks the ball does not meet on the solution's route but meets on a losing route: a near miss (one item
    /// set otherwise) or one of <see cref="SpreadRoutes"/> other losing settings spread over the solve.
    /// </summary>
    public IReadOnlyList<string> Decoys => Once(ref decoys, FindDecoys).Value;

    // Lazy<T> asks the trimmer to keep T's constructor; the annotation passes that on to the callers' types.
    static Lazy<T> Once<[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] T>(ref Lazy<T>? slot, Func<T> make)
    {
        // Made on first use, then the same for every thread.
        Interlocked.CompareExchange(ref slot, new Lazy<T>(make, LazyThreadSafetyMode.ExecutionAndPublication), null);
        return slot;
    }

    /// <summary>The outcome of the press vector <paramref name="counts"/> with item <paramref name="item"/> pressed <paramref name="k"/> times instead.</summary>
    bool? OutcomeWith(int[] counts, int item, int k)
    {
        var c = (int[])counts.Clone();
        c[item] = k;
        return Outcomes.TryGetValue(Solve.Model.Apply(c), out var won) ? won : null;
    }

    List<string> FindIdleItems()
    {
        var model = Solve.Model;
        var idle = new List<string>();
        for (int i = 0; i < model.Items.Count; i++)
        {
            bool decides = false;
            foreach (var s in Solve.Settings)
            {
                for (int k = 0; k < model.Items[i].Choices && !decides; k++)
                    if (k != s.Counts[i] && OutcomeWith(s.Counts, i, k) is { } won && won != s.Won) decides = true;
                if (decides) break;
            }
            if (!decides) idle.Add(model.Items[i].Name);
        }
        return idle;
    }

    SolvedSetting? SolutionSetting => Solution.Count == 0 ? null : Solve.SettingOf(Solution);

    List<string> FindPlanksStartingRight()
    {
        var list = new List<string>();
        if (SolutionSetting is not { Won: true } sol) return list;
        var model = Solve.Model;
        var counts = model.CountsOfSelections(Solution);
        for (int i = 0; i < model.Items.Count; i++)
        {
            var item = model.Items[i];
            if (item.Kind != ItemKind.Plank || counts[i] != 0 || item.Choices < 2) continue;
            bool mustStay = true;
            for (int k = 1; k < item.Choices && mustStay; k++) mustStay = OutcomeWith(counts, i, k) == false;
            if (mustStay) list.Add(item.Name);
        }
        return list;
    }

    /// <summary>Losing settings besides the near misses whose routes are looked at for decoys.</summary>
    public const int SpreadRoutes = 48;

    List<string> FindDecoys()
    {
        var found = new List<string>();
        if (SolutionSetting is not { Won: true }) return found;
        var model = Solve.Model;
        var planks = model.Items.Where(it => it.Kind == ItemKind.Plank).Select(it => it.Name).ToHashSet(StringComparer.Ordinal);
        var onRoute = Touches(Solution);
        planks.ExceptWith(onRoute);
        if (planks.Count == 0) return found;

        // The wrong routes looked at: every near miss (the solution with one item set otherwise, where that
        // loses), and losing settings spread evenly over the rest, so a big level costs a bounded number of runs.
        var counts = model.CountsOfSelections(Solution);
        var misses = new List<string[]>();
        var taken = new HashSet<LevelState>();
        for (int i = 0; i < model.Items.Count; i++)
            for (int k = 0; k < model.Items[i].Choices; k++)
            {
                if (k == counts[i] || OutcomeWith(counts, i, k) != false) continue;
                var c = (int[])counts.Clone();
                c[i] = k;
                if (taken.Add(model.Apply(c))) misses.Add(model.SelectionsOf(c));
            }
        var losing = Solve.Settings.Where(x => !x.Won && !taken.Contains(x.State)).ToList();
        int step = Math.Max(1, (losing.Count + SpreadRoutes - 1) / SpreadRoutes);
        for (int i = 0; i < losing.Count; i += step) misses.Add(losing[i].Selections.ToArray());
        var met = new ConcurrentDictionary<string, bool>(StringComparer.Ordinal);
        Parallel.ForEach(misses, selections =>
        {
            foreach (var name in Touches(selections)) if (planks.Contains(name)) met[name] = true;
        });
        found.AddRange(met.Keys.Order(StringComparer.Ordinal));
        return found;
    }

    /// <summary>Names of everything the ball hits when the selections are played.</summary>
    HashSet<string> Touches(IReadOnlyList<string> selections)
    {
        var source = new TouchingSource(content.Source, Name);
        new LevelAttempt(source, content.BuildList, Name, selections) { EndWhenSettled = true }.Run();
        lock (source.Touched) return new HashSet<string>(source.Touched, StringComparer.Ordinal);
    }
}
