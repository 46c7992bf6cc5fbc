using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using Plankwise.Engine.Content;
using Plankwise.Engine.Core;

namespace Plankwise.Tools;

/// <summary>How a solve runs.</summary>
public sealed record SolveOptions
{
    /// <summary>Simulations at once; 0 or less: every core.</summary>
    public int MaxParallel { get; init; }

    /// <summary>
    /// End losing runs once the ball has settled, and let settings that differ only in planks nothing loose came
    /// near share a run (when Play and every press that is not a plank turn fall on the same frames). Outcomes
    /// are those of full runs (checked over the game's levels); off: every run played out as the verifier plays it.
    /// </summary>
    public bool Shortcuts { get; init; } = true;

    /// <summary>
    /// Faster, not exact: in levels where nothing moves before Play, quick selections and runs shared between
    /// settings of different lengths. Play then falls on other frames than the verifier's, and a setting that
    /// wins only at some Play moments may come out the other way.
    /// </summary>
    public bool Approximate { get; init; }

    /// <summary>Refuse (<see cref="TooManySettingsException"/>) a level with more distinct settings than this.</summary>
    public long MaxSettings { get; init; } = long.MaxValue;

    /// <summary>Refuse a level with more press vectors to enumerate than this.</summary>
    public long MaxPressVectors { get; init; } = 50_000_000;

    public static SolveOptions Default { get; } = new();
}

/// <summary>A level has more settings than the solve was allowed to try.</summary>
public sealed class TooManySettingsException(string sceneName, long settings, string what)
    : Exception($"{sceneName}: {settings} {what} are more than the limit")
{
    public string SceneName { get; } = sceneName;
    public long Settings { get; } = settings;
}

/// <summary>
/// One distinct setting of a level: the press counts per model item (<see cref="LevelModel.Items"/> order)
/// with the fewest selections that reach it, the selection list the verifier would make for it, the state
/// before Play as the model gives it and as the game showed it (<see cref="GameState"/>; null when the attempt
/// ended before Play), and how the simulated attempt ended. <see cref="Quick"/>: the selections were made a few
/// frames apart (the outcome is the verifier's, a win time may differ by a few frames); the shortest winning
/// setting is always one played at the verifier's spacing.
/// <see cref="SharedWith"/>: not simulated — the run of that setting (an index into the solve's settings) stands for
/// it, because the two differ only in planks nothing loose came near in that run.
/// </summary>
public sealed record SolvedSetting(int[] Counts, IReadOnlyList<string> Selections, LevelState State, AttemptResult Result,
    LevelState? GameState, bool Quick = false, int? SharedWith = null)
{
    public bool Won => Result.Won;

    /// <summary>Played exactly as the verifier plays it (not quick, not shared).</summary>
    public bool Exact => !Quick && SharedWith == null;
}

/// <summary>A run that stands for every setting equal to it but for the planks nothing came near.</summary>
sealed class Prototype(int index, LevelState state, string timeline, AttemptPlan.Outcome outcome)
{
    public int Index => index;
    public AttemptPlan.Outcome Outcome => outcome;

    /// <summary>Runs that reached Play and ended in the level: a fault or a win before Play stands for nothing else.</summary>
    public static bool Shareable(AttemptResult r) =>
        r.PlayTime != null && r.Failure is AttemptFailure.None or AttemptFailure.Timeout or AttemptFailure.FellOut or AttemptFailure.Settled;

    public bool Matches(LevelState other, string otherTimeline)
    {
        if (otherTimeline != timeline) return false;
        if (!other.Switches.AsSpan().SequenceEqual(state.Switches) || !other.Fans.AsSpan().SequenceEqual(state.Fans)
            || !other.Swings.AsSpan().SequenceEqual(state.Swings) || !other.Glass.AsSpan().SequenceEqual(state.Glass)) return false;
        var met = outcome.Met;
        for (int i = 0; i < state.Angles.Length; i++)
            if (met[i] && other.Angles[i] != state.Angles[i]) return false;
        return true;
    }
}

/// <summary>How the level's own solution fares when Play is pressed at other moments.</summary>
/// <param name="Moments">Play after the last selection at every <see cref="LevelSolve.MomentStep"/> s up to <see cref="LevelSolve.MomentSpan"/> s.</param>
public sealed record PlayMoments(IReadOnlyList<string> Selections, IReadOnlyList<(double Delay, AttemptResult Result)> Moments)
{
    public int Wins => Moments.Count(m => m.Result.Won);

    /// <summary>Share of the moments that win, 0 to 1.</summary>
    public double Share => Moments.Count == 0 ? 0 : (double)Wins / Moments.Count;
}

/// <summary>
/// Every setting a player can reach before Play, each simulated once from a fresh start, and what wins.
/// <code>
/// var solve = LevelSolve.Of(GameFiles.Source, "Level12");          // cached: one solve per level per process
/// solve.Settings.Count; solve.Wins; solve.WinningShare; solve.Shortest?.Selections;
/// solve.SolutionMoments?.Share;                                      // robustness of the file's "solution"
/// var changed = LevelSolve.Run(new ChangedSceneSource(src, "Level12", roots => ...), names, "Level12");
/// </code>
/// </summary>
/// <remarks>
/// Settings come from <see cref="LevelModel"/>: every press vector within the items' cycles is replayed on the
/// model and press vectors that give the same physical state are simulated once, with the fewest selections.
/// Simulations run in parallel, one runtime each, sharing the scene source (its compiled scenes are shared).
/// </remarks>
public sealed class LevelSolve
{
    /// <summary>Spacing of the Play moments tried for robustness, and the span after the last selection they cover.</summary>
    public const double MomentStep = 0.05, MomentSpan = 8.0;

    /// <summary>At most this many settings run side by side before their runs can be shared with later ones.</summary>
    const int ShareBatch = 64;

    static readonly ConditionalWeakTable<ISceneSource, ConcurrentDictionary<string, Lazy<LevelSolve>>> cache = new();

    readonly Lazy<PlayMoments?> moments;

    LevelSolve(string sceneName, LevelModel model, long pressVectors, IReadOnlyList<SolvedSetting> settings,
        IReadOnlyList<string>? solution, Func<IReadOnlyList<string>, PlayMoments> playMoments)
    {
        SceneName = sceneName;
        Model = model;
        PressVectors = pressVectors;
        Settings = settings;
        Solution = solution;
        foreach (var s in settings)
        {
            if (s.Won)
            {
                Wins++;
                if (Shortest == null || ReadsBefore(s.Counts, Shortest.Counts)) Shortest = s;
            }
            if (s.Result.Failure == AttemptFailure.Exception) { Errors++; FirstError ??= s; }
        }
        moments = new(() => solution is { Count: > 0 } ? playMoments(solution) : null, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    public string SceneName { get; }
    public LevelModel Model { get; }

    /// <summary>Press vectors enumerated (the product of the items' choices).</summary>
    public long PressVectors { get; }

    /// <summary>Every distinct setting, in the order of its press vector.</summary>
    public IReadOnlyList<SolvedSetting> Settings { get; }

    public int Wins { get; }

    /// <summary>Winning settings / settings, 0 to 1.</summary>
    public double WinningShare => Settings.Count == 0 ? 0 : (double)Wins / Settings.Count;

    /// <summary>The winning setting with the fewest selections (ties: the list that reads first); null: none wins.</summary>
    public SolvedSetting? Shortest { get; }

    /// <summary>Settings whose run logged an exception (they count as losing), and the first of them.</summary>
    public int Errors { get; }
    public SolvedSetting? FirstError { get; }

    /// <summary>The level file's solution, when the solve knows it.</summary>
    public IReadOnlyList<string>? Solution { get; }

    /// <summary>The solution's Play moments (computed on first use); null without a solution.</summary>
    public PlayMoments? SolutionMoments => moments.Value;

    /// <summary>The setting a selection list reaches (a list in any order; names that are no item are refused).</summary>
    public SolvedSetting SettingOf(IEnumerable<string> selections)
    {
        var state = Model.Apply(Model.CountsOfSelections(selections));
        foreach (var s in Settings) if (s.State.Equals(state)) return s;
        throw new InvalidOperationException($"{SceneName}: no setting has the state {state}");
    }

    /// <summary>
    /// The solve of a level of the game's content, made once per process and shared by every caller (the
    /// level's solution from its file).
    /// </summary>
    public static LevelSolve Of(ContentSceneSource content, string sceneName) =>
        Of(content, content.SceneNames, sceneName, content.SolutionOf);

    /// <summary>As <see cref="Of(ContentSceneSource, string)"/>, for any source; cached per source and scene.</summary>
    public static LevelSolve Of(ISceneSource source, IReadOnlyList<string> buildList, string sceneName,
        Func<string, IReadOnlyList<string>>? solutionOf = null)
    {
        var perSource = cache.GetValue(source, _ => new ConcurrentDictionary<string, Lazy<LevelSolve>>());
        return perSource.GetOrAdd(sceneName, n => new Lazy<LevelSolve>(
            () => Run(source, buildList, n, null, solutionOf?.Invoke(n)), LazyThreadSafetyMode.ExecutionAndPublication)).Value;
    }

    /// <summary>
    /// A fresh solve, not cached: for a changed scene (wrap the source, e.g. <see cref="ChangedSceneSource"/>).
    /// </summary>
    /// <exception cref="SceneLoadException">The scene cannot be loaded, or two selectables share a name.</exception>
    /// <exception cref="TooManySettingsException">More settings than <see cref="SolveOptions.MaxSettings"/>.</exception>
    public static LevelSolve Run(ISceneSource source, IReadOnlyList<string> buildList, string sceneName,
        SolveOptions? options = null, IReadOnlyList<string>? solution = null)
    {
        options ??= SolveOptions.Default;
        var model = LevelModel.Load(source, buildList, sceneName);
        long vectors = model.PressVectors;
        if (vectors > options.MaxPressVectors) throw new TooManySettingsException(sceneName, vectors, "press vectors");
        var distinct = Distinct(model);
        if (distinct.Count > options.MaxSettings) throw new TooManySettingsException(sceneName, distinct.Count, "settings");

        var results = new SolvedSetting[distinct.Count];
        var parallel = new ParallelOptions { MaxDegreeOfParallelism = options.MaxParallel > 0 ? options.MaxParallel : Environment.ProcessorCount };
        var plan = AttemptPlan.For(source, buildList, sceneName, model, options.Shortcuts, options.Approximate);
        var prototypes = new List<Prototype>();
        // Fewest presses first: a setting's twins with a decoy pressed more come later, when its run is there to share.
        var order = Enumerable.Range(0, distinct.Count).OrderBy(i => distinct[i].Counts.Sum()).ThenBy(i => i).ToArray();
        // In batches of fixed sizes (1, 2, 4, ... up to a limit): a setting may share only the runs of earlier
        // batches, added in order, so which run it shares never depends on which thread finished first or on
        // how many cores there are. Small first batches let even a small level share.
        var fresh = new Prototype?[order.Length];
        for (int start = 0, size = 1; start < order.Length; start += size, size = Math.Min(size * 2, ShareBatch))
        {
            int end = Math.Min(order.Length, start + size);
            Parallel.For(start, end, parallel, k =>
            {
                int i = order[k];
                var (counts, state) = distinct[i];
                var selections = model.SelectionsOf(counts);
                string timeline = plan.TimelineOf(counts);
                if (plan.Shares)
                {
                    Prototype? like = null;
                    foreach (var p in prototypes)
                        if (p.Matches(state, timeline)) { like = p; break; }
                    if (like != null)
                    {
                        results[i] = new SolvedSetting(counts, selections, state, like.Outcome.Result, null, like.Outcome.Quick, like.Index);
                        return;
                    }
                }
                var outcome = plan.Attempt(selections, counts);
                results[i] = new SolvedSetting(counts, selections, state, outcome.Result, outcome.GameState, outcome.Quick);
                if (plan.Shares && Prototype.Shareable(outcome.Result))
                    fresh[k] = new Prototype(i, state, timeline, outcome);
            });
            for (int k = start; k < end; k++)
                if (fresh[k] is { } p) prototypes.Add(p);
        }
        // The shortest is what the solve prints and the designers copy: make sure of it at the verifier's spacing.
        while (true)
        {
            int best = -1;
            for (int i = 0; i < results.Length; i++)
                if (results[i].Won && (best < 0 || ReadsBefore(results[i].Counts, results[best].Counts))) best = i;
            if (best < 0 || results[best].Exact) break;
            var again = plan.AttemptAsVerifier(results[best].Selections);
            results[best] = results[best] with { Result = again.Result, GameState = again.GameState, Quick = false, SharedWith = null };
        }
        return new LevelSolve(sceneName, model, vectors, results, solution,
            sel => Moments(source, buildList, sceneName, sel, options));
    }

    /// <summary>
    /// Plays the selections 0.3 s apart and Play at every <see cref="MomentStep"/> s from one step to
    /// <see cref="MomentSpan"/> s after the last selection.
    /// </summary>
    public static PlayMoments Moments(ISceneSource source, IReadOnlyList<string> buildList, string sceneName,
        IReadOnlyList<string> selections, SolveOptions? options = null)
    {
        options ??= SolveOptions.Default;
        int n = (int)Math.Round(MomentSpan / MomentStep);
        var results = new (double, AttemptResult)[n];
        var parallel = new ParallelOptions { MaxDegreeOfParallelism = options.MaxParallel > 0 ? options.MaxParallel : Environment.ProcessorCount };
        Parallel.For(0, n, parallel, k =>
        {
            double delay = Math.Round((k + 1) * MomentStep, 6);
            var attempt = new LevelAttempt(source, buildList, sceneName, selections) { PlayDelay = delay, EndWhenSettled = options.Shortcuts };
            AttemptResult r;
            try { r = attempt.Run(); }
            catch (Exception e) { r = new AttemptResult(false, AttemptFailure.Exception, $"{e.GetType().Name}: {e.Message}", null, null, null, 0, 0); }
            results[k] = (delay, r);
        });
        return new PlayMoments(selections.ToArray(), results);
    }

    /// <summary>Every distinct state the model reaches, each with its fewest-selection press vector, in vector order.</summary>
    public static List<(int[] Counts, LevelState State)> Distinct(LevelModel model)
    {
        var best = new Dictionary<LevelState, (long Index, int[] Counts)>();
        long m = model.PressVectors;
        for (long i = 0; i < m; i++)
        {
            var counts = model.CountsOf(i);
            var state = model.Apply(counts);
            if (!best.TryGetValue(state, out var had)) best[state] = (i, counts);
            else if (ReadsBefore(counts, had.Counts)) best[state] = (had.Index, counts);
        }
        var list = new List<(long, int[], LevelState)>(best.Count);
        foreach (var (state, (index, counts)) in best) list.Add((index, counts, state));
        list.Sort((a, b) => a.Item1.CompareTo(b.Item1));
        return list.ConvertAll(x => (x.Item2, x.Item3));
    }

    /// <summary>Fewer selections first; at equal length the list that reads first (more of the earlier items).</summary>
    public static bool ReadsBefore(int[] a, int[] b)
    {
        int ta = a.Sum(), tb = b.Sum();
        if (ta != tb) return ta < tb;
        for (int i = 0; i < a.Length; i++) if (a[i] != b[i]) return a[i] > b[i];
        return false;
    }
}

/// <summary>
/// A scene source that builds one scene as the inner source does, then hands its root objects (not yet live)
/// to a transform that may change them or return other roots; every other scene is the inner one's.
/// </summary>
public sealed class ChangedSceneSource(ISceneSource inner, string changedScene, Func<IReadOnlyList<GameObject>, IReadOnlyList<GameObject>> transform) : ISceneSource
{
    public ChangedSceneSource(ISceneSource inner, string changedScene, Action<IReadOnlyList<GameObject>> change)
        : this(inner, changedScene, roots => { change(roots); return roots; }) { }

    /// <summary>The scene with the object at <paramref name="path"/> (a root name or Root/Child path) left out.</summary>
    /// <exception cref="ArgumentException">At build time: no object at that path.</exception>
    public static ChangedSceneSource Without(ISceneSource inner, string sceneName, string path) =>
        new(inner, sceneName, roots =>
        {
            var parts = path.Split('/');
            foreach (var r in roots)
            {
                if (r.Name != parts[0]) continue;
                if (parts.Length == 1) return roots.Where(x => x != r).ToArray();
                if (r.Find(string.Join('/', parts[1..])) is { } child)
                {
                    child.SetParent(null, keepWorld: false);
                    return roots;
                }
            }
            throw new ArgumentException($"no object '{path}' in {sceneName}", nameof(path));
        });

    public bool Contains(string sceneName) => inner.Contains(sceneName);

    public IReadOnlyList<GameObject> Build(string sceneName, Runtime runtime)
    {
        var roots = inner.Build(sceneName, runtime);
        return sceneName == changedScene ? transform(roots) : roots;
    }
}
