using System.Globalization;
using Plankwise.Engine.Core;
using Plankwise.Engine.Hosting;
using Plankwise.Engine.Storage;
using Plankwise.Game.Elements;
using Plankwise.Game.Interaction;

namespace Plankwise.Tools;

/// <summary>
/// Tries every setting of a level's planks: each selectable plank selected 0 to (angles − 1) times (and each
/// selectable switch 0 or 1 times), every
/// combination simulated from a fresh start exactly as <see cref="LevelAttempt"/> plays a solution, so the
/// list it reports is one that the verifier will pass.
/// </summary>
/// <remarks>
/// Selection counts are all that is tried; the order within a combination is fixed (all of Plank1's, then
/// Plank2's, …). A plank step always moves to the next angle whatever the plank's pose, so the order does not
/// change where the planks end up — linked planks included, which are never reasoned about, only selected.
/// The spacing between selections is the verifier's too: fans, rams and ambient motion run on the clock from
/// the level's start, so the moment of Play is part of the result, and a list found with tighter spacing
/// could lose when replayed. Combinations run in parallel, one whole runtime per simulation, each on one
/// thread: nothing is shared between them but the content source, which is built for that.
/// </remarks>
public static class PlankSolver
{
    /// <summary>The selectable planks of a level, Plank1, Plank2, … by number, then any others (selectable switches among them) by name.</summary>
    /// <exception cref="SceneLoadException">The scene cannot be loaded, or two planks share a name.</exception>
    public static IReadOnlyList<SelectablePlank> FindPlanks(ISceneSource source, IReadOnlyList<string> buildList, string sceneName)
    {
        var host = new HeadlessHost(new MemoryPrefsStore());
        var rt = host.Runtime;
        rt.Log.Keep = false;
        rt.Scenes.Source = source;
        rt.Scenes.SetBuildList(buildList);
        if (!rt.LoadFirstScene(sceneName))
            throw new SceneLoadException(rt.Scenes.LastError ?? $"scene '{sceneName}' could not be loaded");

        var managers = new List<MovablePlatformManager>();
        rt.FindObjectsOfType(managers);
        var roots = new List<GameObject>();
        rt.Scenes.GetRoots(roots);
        var planks = new List<SelectablePlank>();
        foreach (var m in managers)
        {
            var go = m.GameObject;
            // A plank the scene makes unselectable is turned by the level only, never by the player.
            if (go.GetComponent<VRSelectInteractive>() is not { isSelectable: true }) continue;
            // Selections go by name: with two objects of one name, a selection may reach the other one.
            int named = 0;
            foreach (var r in roots) named += CountNamed(r, go.Name);
            if (named > 1)
                throw new SceneLoadException($"{sceneName}: more than one object is named '{go.Name}'; selections name planks, so each needs its own name");
            planks.Add(new SelectablePlank(go.Name, m.rotateZAngles?.Count ?? 0));
        }
        // A selectable switch is set by the player as well (on or off): many levels are won only with it.
        var switches = new List<SwitchManager>();
        rt.FindObjectsOfType(switches);
        foreach (var sw in switches)
        {
            var go = sw.GameObject;
            if (go.GetComponent<VRSelectInteractive>() is not { isSelectable: true } || go.GetComponent<MovablePlatformManager>() != null) continue;
            int named = 0;
            foreach (var r in roots) named += CountNamed(r, go.Name);
            if (named > 1)
                throw new SceneLoadException($"{sceneName}: more than one object is named '{go.Name}'; selections name switches, so each needs its own name");
            planks.Add(new SelectablePlank(go.Name, 2, IsSwitch: true));
        }
        planks.Sort(ComparePlanks);
        return planks;
    }

    /// <summary>How many combinations the planks give; <see cref="long.MaxValue"/> when it does not fit.</summary>
    public static long CountCombinations(IReadOnlyList<SelectablePlank> planks)
    {
        long m = 1;
        foreach (var p in planks)
        {
            if (m > long.MaxValue / p.Choices) return long.MaxValue;
            m *= p.Choices;
        }
        return m;
    }

    /// <summary>Selection counts of combination <paramref name="index"/>: mixed radix, the last plank counting fastest.</summary>
    public static int[] CountsOf(long index, IReadOnlyList<SelectablePlank> planks)
    {
        var counts = new int[planks.Count];
        for (int p = planks.Count - 1; p >= 0; p--)
        {
            int n = planks[p].Choices;
            counts[p] = (int)(index % n);
            index /= n;
        }
        return counts;
    }

    /// <summary>The selection list of a combination: Plank1 as often as its count, then Plank2, and so on.</summary>
    public static string[] SelectionsOf(int[] counts, IReadOnlyList<SelectablePlank> planks)
    {
        int total = 0;
        foreach (var c in counts) total += c;
        var list = new string[total];
        int k = 0;
        for (int p = 0; p < counts.Length; p++)
            for (int j = 0; j < counts[p]; j++) list[k++] = planks[p].Name;
        return list;
    }

    /// <summary>Simulates every combination; <paramref name="maxParallel"/> ≤ 0 uses every core.</summary>
    public static SolveReport Solve(ISceneSource source, IReadOnlyList<string> buildList, string sceneName,
        IReadOnlyList<SelectablePlank> planks, int maxParallel = 0)
    {
        long m = CountCombinations(planks);
        if (m > int.MaxValue) throw new ArgumentOutOfRangeException(nameof(planks), $"{m} combinations are too many to try");
        var results = new AttemptResult[m];
        var options = new ParallelOptions { MaxDegreeOfParallelism = maxParallel > 0 ? maxParallel : Environment.ProcessorCount };
        Parallel.For(0, (int)m, options, i =>
        {
            var selections = SelectionsOf(CountsOf(i, planks), planks);
            results[i] = LevelAttempt.Run(source, buildList, sceneName, selections);
        });

        int wins = 0, errors = 0;
        long best = -1;
        int bestTotal = int.MaxValue;
        (IReadOnlyList<string>, string)? firstError = null;
        for (long i = 0; i < m; i++)
        {
            var r = results[i];
            if (r.Failure == AttemptFailure.Exception)
            {
                errors++;
                firstError ??= (SelectionsOf(CountsOf(i, planks), planks), r.Reason);
            }
            if (!r.Won) continue;
            wins++;
            int total = Total(CountsOf(i, planks));
            // Equal lengths: a later index has more selections of the earlier planks, so its list reads first.
            if (total <= bestTotal) { best = i; bestTotal = total; }
        }

        var shortest = best < 0 ? null : SelectionsOf(CountsOf(best, planks), planks);
        return new SolveReport(sceneName, planks, m, wins, shortest, best < 0 ? null : results[best], errors, firstError);
    }

    static int CountNamed(GameObject go, string name)
    {
        if (!go.ActiveInHierarchy) return 0;
        int n = go.Name == name ? 1 : 0;
        foreach (var c in go.Children) n += CountNamed(c, name);
        return n;
    }

    static int Total(int[] counts)
    {
        int t = 0;
        foreach (var c in counts) t += c;
        return t;
    }

    static int ComparePlanks(SelectablePlank a, SelectablePlank b)
    {
        bool na = TryPlankNumber(a.Name, out long ia), nb = TryPlankNumber(b.Name, out long ib);
        if (na != nb) return na ? -1 : 1;
        if (na && ia != ib) return ia.CompareTo(ib);
        return string.CompareOrdinal(a.Name, b.Name);
    }

    static bool TryPlankNumber(string name, out long n)
    {
        n = 0;
        const string prefix = "Plank";
        return name.Length > prefix.Length && name.Length <= prefix.Length + 9 && name.StartsWith(prefix, StringComparison.Ordinal)
               && name.AsSpan(prefix.Length).IndexOfAnyExceptInRange('0', '9') < 0
               && long.TryParse(name.AsSpan(prefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out n);
    }
}
