using System.Numerics;
using Plankwise.Engine.Core;
using Plankwise.Engine.Hosting;
using Plankwise.Engine.Physics;
using Plankwise.Engine.Storage;
using Plankwise.Engine.Tweening;

namespace Plankwise.Tools;

/// <summary>
/// How the attempts of one solve are made. Without shortcuts, exactly as the verifier plays a solution. With
/// them, a losing run ends once the ball has settled (<see cref="SettleWatch"/>) and runs record which planks
/// anything loose came near (<see cref="MeetWatch"/>), so that settings on the same timeline can share them.
/// Approximate plans add quick selections in still levels (<see cref="QuickFrames"/> frames apart, Play still
/// one full interval after the last one) and share runs across timelines there: the planks end at the same
/// angles, but Play falls on other frames, and the float clocks and the physics stand differently — a setting
/// that wins only at some Play moments may then come out the other way. A quick run whose selection is missed
/// (a plank still turning under the gaze) is made again at the verifier's spacing.
/// </summary>
public sealed class AttemptPlan
{
    /// <summary>Frames between quick selections: the gaze, the tap the frame after, and a margin.</summary>
    public const int QuickFrames = 4;

    /// <summary>How long the untouched level is watched for motion before it counts as still.</summary>
    const double WatchFrom = 0.5, WatchFor = 1.0;

    readonly ISceneSource source;
    readonly IReadOnlyList<string> buildList;
    readonly string sceneName;
    readonly LevelModel model;
    readonly bool shortcuts;
    readonly bool still;

    AttemptPlan(ISceneSource source, IReadOnlyList<string> buildList, string sceneName, LevelModel model, bool shortcuts, bool still)
    {
        this.source = source;
        this.buildList = buildList;
        this.sceneName = sceneName;
        this.model = model;
        this.shortcuts = shortcuts;
        this.still = still;
    }

    /// <summary>Nothing in the level moves before Play (so selections may come quicker).</summary>
    public bool Still => still;

    /// <param name="approximate">allow quick selections, and shared runs whose Play falls on another frame, in still levels</param>
    public static AttemptPlan For(ISceneSource source, IReadOnlyList<string> buildList, string sceneName, LevelModel model, bool shortcuts, bool approximate = false)
    {
        bool known = shortcuts && OnlyKnownComponents(source, buildList, sceneName);
        bool still = known && approximate && IsStill(source, buildList, sceneName);
        return new(source, buildList, sceneName, model, shortcuts, still) { Shares = known };
    }

    /// <summary>
    /// Runs may stand for one another (settings differing only in planks nothing came near): only when every
    /// component of the level is the game's own, whose only use of a plank's angle is by touching it.
    /// </summary>
    public bool Shares { get; private init; }

    static bool OnlyKnownComponents(ISceneSource source, IReadOnlyList<string> buildList, string sceneName)
    {
        var host = new HeadlessHost(new MemoryPrefsStore());
        var rt = host.Runtime;
        rt.Log.Keep = false;
        rt.Scenes.Source = source;
        rt.Scenes.SetBuildList(buildList);
        if (!rt.LoadFirstScene(sceneName)) return false;
        var roots = new List<GameObject>();
        rt.Scenes.GetRoots(roots);
        var engine = typeof(Runtime).Assembly;
        var game = typeof(Plankwise.Game.Elements.MovablePlatformManager).Assembly;
        bool Known(GameObject go)
        {
            foreach (var c in go.Components)
                if (c.GetType().Assembly != engine && c.GetType().Assembly != game) return false;
            foreach (var child in go.Children) if (!Known(child)) return false;
            return true;
        }
        return roots.All(Known);
    }

    /// <summary>The attempt's result and the level's state just before Play, read from the game.</summary>
    /// <remarks>
    /// A quick run ends as the verifier's would (won or lost; checked over the game's levels), but the float
    /// clocks stand differently at Play, so a win may come a few frames earlier or later: callers that report
    /// a win time take it from <see cref="AttemptAsVerifier"/>.
    /// </remarks>
    public Outcome Attempt(IReadOnlyList<string> selections, int[] counts)
    {
        if (still && model.AllQuick(counts) && QuickPlayDelay(selections.Count) is { } delay)
        {
            var r = Run(selections, QuickFrames * HeadlessHost.DefaultDelta, delay);
            if (r.Result.Failure is not (AttemptFailure.NotSelected or AttemptFailure.NotSelectable or AttemptFailure.EntryNotFound))
                return r with { Quick = true };
        }
        return Run(selections, null, null);
    }

    /// <summary>The attempt at the verifier's spacing (a losing run may still end early once settled).</summary>
    public Outcome AttemptAsVerifier(IReadOnlyList<string> selections) => Run(selections, null, null);

    /// <summary>
    /// What a run of the given counts shares with every other run of the same key: in a still level all runs
    /// (their clocks may stand differently, as with quick selections); otherwise those with as many selections
    /// and the presses that are not plank turns at the same places, so Play and every such press fall on the
    /// same frames.
    /// </summary>
    public string TimelineOf(int[] counts)
    {
        if (still) return "";
        var key = new System.Text.StringBuilder();
        int at = 0;
        for (int i = 0; i < counts.Length; i++)
        {
            if (counts[i] > 0 && !model.IsQuick(i)) key.Append(i).Append('@').Append(at).Append('x').Append(counts[i]).Append(' ');
            at += counts[i];
        }
        return key.Append('n').Append(at).ToString();
    }

    /// <summary>How one attempt went: its result, the level's state at Play, which planks anything loose came near.</summary>
    public sealed record Outcome(AttemptResult Result, LevelState? GameState, IReadOnlyList<bool> Met, bool Quick = false);

    /// <summary>
    /// With quick selections, Play comes a whole number of <see cref="Beat"/>s earlier than the verifier's: frames
    /// and physics steps then stand in the same phase at Play, so the ball's run is the same step for step.
    /// Null when no beat can be saved.
    /// </summary>
    static double? QuickPlayDelay(int n)
    {
        double interval = LevelAttempt.DefaultSelectionInterval;
        double full = (n + 1) * interval, quick = n * QuickFrames * HeadlessHost.DefaultDelta;
        int beats = (int)Math.Floor((full - (quick + interval)) / Beat + 1e-9);
        return beats < 1 ? null : full - beats * Beat - quick;
    }

    /// <summary>36 frames of 1/72 s are 25 physics steps of 0.02 s.</summary>
    const double Beat = 0.5;

    Outcome Run(IReadOnlyList<string> selections, double? interval, double? playDelay)
    {
        LevelState? state = null;
        var meet = new MeetWatch(model.PlankNames);
        var attempt = new LevelAttempt(source, buildList, sceneName, selections)
        {
            SelectionInterval = interval ?? LevelAttempt.DefaultSelectionInterval,
            PlayDelay = playDelay,
            EndWhenSettled = shortcuts,
            BeforePlay = rt => state = model.ReadState(rt),
            AfterFrame = meet.AfterFrame,
        };
        AttemptResult result;
        try { result = attempt.Run(); }
        catch (Exception e)
        {
            // A fault outside the components' guard: this setting counts as a fault, the others still run.
            result = new AttemptResult(false, AttemptFailure.Exception, $"{e.GetType().Name}: {e.Message}", null, null, null, 0, 0);
        }
        return new Outcome(result, state, meet.Met);
    }

    /// <summary>
    /// Watches the untouched level for a second: still when no collider (the ball's included) changes its pose,
    /// nothing draws a random number (a later draw would change with the frame count), and at the end no tween
    /// is left on a collider's object or above it and no timed call or routine is pending. A fan's body rattling
    /// (a random swing each frame, whether the fan runs or not) is let through: it moves nothing but itself, and
    /// only a ball touching the fan's body could tell the swings apart.
    /// </summary>
    public static bool IsStill(ISceneSource source, IReadOnlyList<string> buildList, string sceneName)
    {
        if (HeadlessLevel.TryLoad(source, buildList, sceneName, out _) is not { } host) return false;
        var rt = host.Runtime;
        host.RunFor(WatchFrom);
        var shakers = new List<Plankwise.Game.Elements.FanShake>();
        rt.FindObjectsOfType(shakers);
        var rattling = shakers.Select(f => f.GameObject).ToHashSet();
        var before = Poses(rt, rattling);
        long draws = rt.Random.Draws;
        int frames = (int)Math.Ceiling(WatchFor / host.FrameDelta);
        for (int f = 0; f < frames; f++)
        {
            rt.Tick(host.FrameDelta);
            draws += shakers.Count(s => s.IsActiveAndEnabled && s.isShaking);
            if (!Poses(rt, rattling).SequenceEqual(before) || rt.Random.Draws != draws) return false;
        }
        if (rt.TimedCalls.Count != 0 || rt.Routines.Count != 0 || rt.ExceptionCount != 0 || rt.Scenes.ActiveScene.Name != sceneName) return false;
        var tweens = new List<Plankwise.Engine.Tweening.Tween>();
        foreach (var c in rt.Physics.Colliders)
            for (var go = c.GameObject; go != null; go = go.Parent) rt.Tweens.RunningOn(go, tweens);
        return tweens.Count == 0;
    }

    static List<(Vector3, Quaternion, Vector3, bool)> Poses(Runtime rt, HashSet<GameObject> rattling)
    {
        var list = new List<(Vector3, Quaternion, Vector3, bool)>();
        foreach (var c in rt.Physics.Colliders)
        {
            if (rattling.Contains(c.GameObject)) continue;
            var t = c.GameObject.Transform;
            list.Add((t.Position, t.Rotation, t.LossyScale, c.IsActiveAndEnabled));
        }
        return list;
    }
}
