using System.Numerics;
using Plankwise.Engine.Core;
using Plankwise.Engine.Hosting;
using Plankwise.Engine.Input;
using Plankwise.Engine.Physics;
using Plankwise.Engine.Rendering;
using Plankwise.Engine.Storage;
using Plankwise.Game.Elements;
using Plankwise.Game.Interaction;

namespace Plankwise.Tools;

/// <summary>
/// One headless try at a level, made the way a player makes it: a fresh runtime with an empty store in
/// memory loads the level; each entry of the selection list is selected by gaze and tap, one every
/// <see cref="SelectionInterval"/> seconds, through the same script actions an input script uses; then Play;
/// then the game runs until the level is won or <see cref="TimeLimit"/> seconds of game time have passed.
/// </summary>
/// <remarks>
/// The win is the level controller's log line "Activate next False". The controller writes it inside the
/// gate's activated(false) event, so it dates the win to its frame; the log is heard from before the scene is
/// built, so a gate that opens while the level is still being enabled is caught as well; and a gate the
/// controller does not listen to — a level that would not record the win — does not pass. Subscribing to the
/// gate found after loading would miss the first case and accept the second.
///
/// Each selection is checked: the entry's selectable item must report the selection within its slot, or the
/// attempt fails there and says what the gaze met instead — a solution that only works because the gaze
/// lands on some other item should not pass.
///
/// Frames are <see cref="HeadlessHost.DefaultDelta"/> long, the random seed fixed: an attempt replays the
/// same way on every machine and on every thread.
/// </remarks>
public sealed class LevelAttempt
{
    public const double DefaultSelectionInterval = 0.3;
    public const double DefaultTimeLimit = 30;
    public const string WinLine = "Activate next False";
    public const string PlayName = "Play";
    public const string BallName = "Ball";

    /// <summary>Below the lowest solid collider by this much, the ball cannot come back.</summary>
    public const float FallMargin = 10f;

    /// <summary>With the clock stopped, give up after this many times the limit of unscaled time.</summary>
    const double PausedFactor = 4;

    const string ExceptionPrefix = "Exception in ";

    readonly HeadlessHost host;
    readonly ISceneSource source;
    readonly IReadOnlyList<string> buildList;
    readonly string sceneName;
    readonly string[] selections;
    readonly Action<string> onLine;
    readonly Action onSelected;

    Scene? levelScene;
    double? winTime, playTime;
    double playUnscaled;
    string? firstException;
    bool selectedInSlot;
    double selectedAt;
    GameObject? ball;
    float floor = float.NegativeInfinity;
    bool started;
    SettleWatch? settle;

    public LevelAttempt(ISceneSource source, IReadOnlyList<string> buildList, string sceneName, IReadOnlyList<string> selections)
    {
        this.source = source;
        this.buildList = buildList;
        this.sceneName = sceneName;
        this.selections = selections.ToArray();
        // A fresh store for every attempt: the level sees a first-ever start, and nobody's progress is touched.
        host = new HeadlessHost(new MemoryPrefsStore());
        onLine = HandleLine;
        onSelected = HandleSelected;
    }

    public double SelectionInterval { get; init; } = DefaultSelectionInterval;
    public double TimeLimit { get; init; } = DefaultTimeLimit;

    /// <summary>Seconds from the last selection to Play; null: one <see cref="SelectionInterval"/>.</summary>
    public double? PlayDelay { get; init; }

    /// <summary>
    /// End a losing attempt early once it is decided: the ball at rest for a second, or rocking in one spot for
    /// three, while nothing else in the level moves or is about to (see <see cref="SettleWatch"/>).
    /// </summary>
    public bool EndWhenSettled { get; init; }

    /// <summary>Called after every frame of the attempt, from the first after the load (to watch the run).</summary>
    public Action<Runtime>? AfterFrame { get; init; }

    /// <summary>Called once all selections are made, just before Play is selected (to read the level's state).</summary>
    public Action<Runtime>? BeforePlay { get; init; }

    public Runtime Runtime => host.Runtime;
    public string SceneName => sceneName;
    public IReadOnlyList<string> Selections => selections;

    /// <summary>Set once the attempt is decided.</summary>
    public AttemptResult? Result { get; private set; }

    /// <summary>The whole attempt: load, selections, Play, run.</summary>
    public static AttemptResult Run(ISceneSource source, IReadOnlyList<string> buildList, string sceneName, IReadOnlyList<string> selections) =>
        new LevelAttempt(source, buildList, sceneName, selections).Run();

    public AttemptResult Run()
    {
        if (Begin()) while (Step()) { }
        return Result!;
    }

    /// <summary>
    /// Loads the level and makes the selections and Play. True when the ball is now running; false when the
    /// attempt is already decided (see <see cref="Result"/>).
    /// </summary>
    public bool Begin()
    {
        if (started) throw new InvalidOperationException("an attempt is made once");
        started = true;
        var rt = host.Runtime;
        rt.Log.Keep = false;
        rt.Log.LineWritten += onLine;
        rt.Scenes.Source = source;
        rt.Scenes.SetBuildList(buildList);

        if (!rt.LoadFirstScene(sceneName))
            return Decide(AttemptFailure.SceneNotLoaded, rt.Scenes.LastError ?? $"scene '{sceneName}' could not be loaded");
        levelScene = rt.Scenes.ActiveScene;
        if (Decided()) return false;

        int n = selections.Length;
        var script = PlanScript(rt, selections, SelectionInterval, PlayDelay);
        var times = new double[n + 1];
        for (int i = 0; i <= n; i++) times[i] = script.Actions[i].Time;
        double start = rt.Time.UnscaledTime;
        rt.Input.Source = new ScriptInputSource(script, rt);

        for (int i = 0; i <= n; i++)
        {
            // Each entry owns the slot from halfway after the one before to halfway to the next.
            double before = i == 0 ? times[0] : times[i] - times[i - 1];
            double after = i < n ? times[i + 1] - times[i] : SelectionInterval;
            if (!RunUntil(start + times[i] - before / 2)) return false;
            if (i == n) BeforePlay?.Invoke(rt);
            if (!Select(i, start + times[i] + after / 2)) return false;
        }

        playTime = selectedAt;
        playUnscaled = rt.Time.UnscaledTime;
        ball = ScenePath.Resolve(rt, BallName);
        floor = LowestSolid() - FallMargin;
        if (EndWhenSettled) settle = new SettleWatch(rt, ball);
        return !Decided();
    }

    /// <summary>One frame after Play. True while the attempt goes on.</summary>
    public bool Step()
    {
        if (Result != null) return false;
        if (playTime == null) throw new InvalidOperationException("Begin first");
        var rt = host.Runtime;
        rt.Tick(host.FrameDelta);
        AfterFrame?.Invoke(rt);
        if (Decided()) return false;

        // A ball taken away (a portal, a size change by swap) may be replaced by another of the same name.
        if (ball != null && (ball.IsDestroyed || !ball.ActiveInHierarchy)) ball = ScenePath.Resolve(rt, BallName);
        if (ball != null && ball.Transform.Position.Y < floor)
        {
            // Things move (lifts, tweens): look again before calling it a fall.
            floor = LowestSolid() - FallMargin;
            if (ball.Transform.Position.Y < floor)
                return Decide(AttemptFailure.FellOut, $"the ball fell out of the level at {AttemptResult.Position(ball.Transform.Position)}");
        }
        if (settle != null && settle.Settled(ball) is { } why)
            return Decide(AttemptFailure.Settled, $"{why} at {AttemptResult.Position(ball!.Transform.Position)}");
        if (rt.Time.Time - playTime.Value >= TimeLimit)
            return Decide(AttemptFailure.Timeout, $"no win within {AttemptResult.Seconds(TimeLimit)} after Play; {BallWhere()}");
        if (rt.Time.UnscaledTime - playUnscaled >= TimeLimit * PausedFactor)
            return Decide(AttemptFailure.Paused, $"the game stayed paused; {BallWhere()}");
        return true;
    }

    /// <summary>
    /// The input an attempt plays in the level loaded in <paramref name="rt"/>: entry i at (i + 1) intervals after the
    /// start, Play one interval (or <paramref name="playDelay"/>) after the last; glass that a click breaks is clicked.
    /// </summary>
    public static InputScript PlanScript(Runtime rt, IReadOnlyList<string> selections, double interval = DefaultSelectionInterval, double? playDelay = null)
    {
        ArgumentNullException.ThrowIfNull(rt);
        ArgumentNullException.ThrowIfNull(selections);
        int n = selections.Count;
        var actions = new ScriptAction[n + 1];
        for (int i = 0; i <= n; i++)
        {
            double time = i < n ? (i + 1) * interval : n * interval + (playDelay ?? interval);
            var target = i < n ? selections[i] : PlayName;
            actions[i] = new ScriptAction(time, i < n && IsClicked(rt, target) ? ScriptActionKind.Click : ScriptActionKind.Select, target, i + 1);
        }
        return new InputScript(actions);
    }

    /// <summary>Glass broken by a pointer click is clicked, not gazed at; every other entry is selected.</summary>
    static bool IsClicked(Runtime rt, string entry)
    {
        var go = ScenePath.Resolve(rt, entry);
        return go != null && go.GetComponent<VRSelectInteractive>() is not { IsActiveAndEnabled: true } && ClickGlass(go) != null;
    }

    static BreakableObject? ClickGlass(GameObject go) =>
        go.GetComponent<BreakableObject>() is { mouseClickDestroy: true, IsActiveAndEnabled: true } b ? b : null;

    string TargetOf(int i) => i < selections.Length ? selections[i] : PlayName;

    string EntryName(int i) => i < selections.Length ? $"'{selections[i]}' (entry {i + 1})" : $"'{PlayName}'";

    /// <summary>Checks the entry is there and selectable, runs its slot, and checks it was selected.</summary>
    bool Select(int i, double slotEnd)
    {
        var rt = host.Runtime;
        var target = TargetOf(i);
        var go = ScenePath.Resolve(rt, target);
        if (go == null)
        {
            return i < selections.Length
                ? Decide(AttemptFailure.EntryNotFound, $"entry {i + 1}: no object '{target}' in {sceneName}")
                : Decide(AttemptFailure.NoPlay, $"no Play button (object '{PlayName}') in {sceneName}");
        }
        var item = go.GetComponent<VRSelectInteractive>();
        if ((item == null || !item.IsActiveAndEnabled) && i < selections.Length && ClickGlass(go) is { } glass)
        {
            if (!RunUntil(slotEnd)) return false;
            if (glass.Broken) return true;
            return Decide(AttemptFailure.NotSelected, $"{EntryName(i)} was clicked but did not break");
        }
        if (item == null || !item.IsActiveAndEnabled)
            return Decide(AttemptFailure.NotSelectable, $"{EntryName(i)} has no selectable item");

        selectedInSlot = false;
        item.OnButtonSelected += onSelected;
        bool running = RunUntil(slotEnd);
        item.OnButtonSelected -= onSelected;
        if (selectedInSlot) return running;
        if (!running) return false;
        return Decide(AttemptFailure.NotSelected, $"{EntryName(i)} was not selected: {WhyNotSelected(item)}");
    }

    string WhyNotSelected(VRSelectInteractive item)
    {
        if (!item.isSelectable) return "it is not selectable at that point";
        var cam = host.Runtime.MainCamera;
        if (cam == null) return "the level has no main camera to gaze with";
        var hit = cam.GameObject.GetComponent<GazeCaster>()?.HitObject;
        if (hit == null) return "the gaze ray meets nothing there";
        if (hit != item.GameObject) return $"the gaze stops on '{hit.Name}' first";
        return "the selection ring did not complete";
    }

    bool RunUntil(double unscaled)
    {
        var rt = host.Runtime;
        while (rt.Time.UnscaledTime < unscaled - 1e-9)
        {
            rt.Tick(host.FrameDelta);
            AfterFrame?.Invoke(rt);
            if (Decided()) return false;
        }
        return true;
    }

    /// <summary>After each frame: a logged exception, a win, or a scene change ends the attempt.</summary>
    bool Decided()
    {
        if (Result != null) return true;
        var rt = host.Runtime;
        if (rt.ExceptionCount > 0)
            return !Decide(AttemptFailure.Exception, firstException ?? "a component threw an exception");
        if (winTime != null) { Win(); return true; }
        if (levelScene != null && rt.Scenes.ActiveScene != levelScene)
            return !Decide(AttemptFailure.LeftLevel, $"the game left the level for '{rt.Scenes.ActiveScene.Name}'");
        return false;
    }

    void Win()
    {
        var rt = host.Runtime;
        Result = new AttemptResult(true, AttemptFailure.None, "", winTime, playTime, BallPosition(), rt.Time.FrameCount, rt.Time.Time);
        Detach();
    }

    /// <summary>Records a failure; always false, so callers can return it.</summary>
    bool Decide(AttemptFailure failure, string reason)
    {
        var rt = host.Runtime;
        Result = new AttemptResult(false, failure, reason, null, playTime, BallPosition(), rt.Time.FrameCount, rt.Time.Time);
        Detach();
        return false;
    }

    void Detach()
    {
        var rt = host.Runtime;
        rt.Log.LineWritten -= onLine;
        rt.Input.Source = null;
    }

    Vector3? BallPosition()
    {
        var b = ball.IsAlive() ? ball : ScenePath.Resolve(host.Runtime, BallName);
        return b?.Transform.Position;
    }

    string BallWhere() => BallPosition() is { } p ? $"the ball ended at {AttemptResult.Position(p)}" : $"there is no object '{BallName}'";

    void HandleLine(string line)
    {
        if (winTime == null && line == WinLine) winTime = host.Runtime.Time.Time;
        else if (firstException == null && line.StartsWith(ExceptionPrefix, StringComparison.Ordinal)) firstException = line;
    }

    void HandleSelected()
    {
        selectedInSlot = true;
        selectedAt = host.Runtime.Time.Time;
    }

    /// <summary>
    /// The lowest point any solid, non-falling collider can reach as it stands (the ball and loose bodies
    /// excepted), bounded by a sphere around each shape so that a turning plank is covered at every angle.
    /// </summary>
    float LowestSolid()
    {
        var colliders = host.Runtime.Physics.Colliders;
        float lowest = float.PositiveInfinity;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!c.IsActiveAndEnabled || c.isTrigger) continue;
            var go = c.GameObject;
            if (ball != null && (go == ball || IsUnder(go, ball))) continue;
            var body = c.AttachedRigidbody;
            if (body != null && !body.isKinematic) continue;
            var t = go.Transform;
            float reach = Shapes.Reach(c);
            float bottom = t.TransformPoint(c.center).Y - reach;
            if (bottom < lowest) lowest = bottom;
        }
        return float.IsPositiveInfinity(lowest) ? float.NegativeInfinity : lowest;
    }

    static bool IsUnder(GameObject go, GameObject ancestor)
    {
        for (var p = go.Parent; p != null; p = p.Parent) if (p == ancestor) return true;
        return false;
    }
}
