using System.Numerics;
using Plankwise.Engine.Core;
using Plankwise.Engine.Hosting;
using Plankwise.Engine.Storage;

namespace Plankwise.Tools;

/// <summary>
/// How the attempts of one solve are made. Without shortcuts, exactly as the verifier plays a solution. With
/// them, a losing run ends once the ball has settled (<see cref="SettleWatch"/>), and in a level where nothing
/// moves before Play the selections that only turn planks and flip plank switches come
/// <see cref="QuickFrames"/> frames apart (Play still one full interval after the last one): the planks end at
/// the same angles, and nothing else could have changed meanwhile. A quick run whose selection is missed
/// (a plank still turning under the gaze) is made again at the verifier's spacing.
/// </summary>
sealed class AttemptPlan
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

    public static AttemptPlan For(ISceneSource source, IReadOnlyList<string> buildList, string sceneName, LevelModel model, bool shortcuts) =>
        new(source, buildList, sceneName, model, shortcuts, shortcuts && IsStill(source, buildList, sceneName));

    /// <summary>The attempt's result and the level's state just before Play, read from the game.</summary>
    public (AttemptResult Result, LevelState? GameState) Attempt(IReadOnlyList<string> selections, int[] counts)
    {
        bool quick = still && selections.Count > 1 && model.AllQuick(counts);
        if (quick)
        {
            var r = Run(selections, QuickFrames * HeadlessHost.DefaultDelta);
            if (r.Result.Failure is not (AttemptFailure.NotSelected or AttemptFailure.NotSelectable or AttemptFailure.EntryNotFound)) return r;
        }
        return Run(selections, null);
    }

    (AttemptResult Result, LevelState? GameState) Run(IReadOnlyList<string> selections, double? interval)
    {
        LevelState? state = null;
        var attempt = new LevelAttempt(source, buildList, sceneName, selections)
        {
            SelectionInterval = interval ?? LevelAttempt.DefaultSelectionInterval,
            PlayDelay = interval == null ? null : LevelAttempt.DefaultSelectionInterval,
            EndWhenSettled = shortcuts,
            BeforePlay = rt => state = model.ReadState(rt),
        };
        return (attempt.Run(), state);
    }

    /// <summary>
    /// Watches the untouched level for a second: still when no collider (the ball's included) changes its pose,
    /// and no tween, timed call or routine is running at the end.
    /// </summary>
    public static bool IsStill(ISceneSource source, IReadOnlyList<string> buildList, string sceneName)
    {
        var host = new HeadlessHost(new MemoryPrefsStore());
        var rt = host.Runtime;
        rt.Log.Keep = false;
        rt.Scenes.Source = source;
        rt.Scenes.SetBuildList(buildList);
        if (!rt.LoadFirstScene(sceneName)) return false;
        host.RunFor(WatchFrom);
        var before = Poses(rt);
        int frames = (int)Math.Ceiling(WatchFor / host.FrameDelta);
        for (int f = 0; f < frames; f++)
        {
            host.Runtime.Tick(host.FrameDelta);
            var now = Poses(rt);
            if (!now.SequenceEqual(before)) return false;
        }
        return rt.Tweens.Count == 0 && rt.TimedCalls.Count == 0 && rt.Routines.Count == 0 && rt.ExceptionCount == 0
               && rt.Scenes.ActiveScene.Name == sceneName;
    }

    static List<(Vector3, Quaternion, Vector3, bool)> Poses(Runtime rt)
    {
        var list = new List<(Vector3, Quaternion, Vector3, bool)>();
        foreach (var c in rt.Physics.Colliders)
        {
            var t = c.GameObject.Transform;
            list.Add((t.Position, t.Rotation, t.LossyScale, c.IsActiveAndEnabled));
        }
        return list;
    }
}
