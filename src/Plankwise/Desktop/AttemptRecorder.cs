using System.Globalization;
using Plankwise.Engine.Core;
using Plankwise.Engine.Hosting;
using Plankwise.Engine.Input;
using Plankwise.Session;

namespace Plankwise.Desktop;

/// <summary>
/// Records each attempt the player makes in the window as an input script that <c>run</c> replays exactly: the
/// look whenever it changed in a tick, the taps, back, clicks (as the object they hit) and headset changes, each in
/// its tick. An attempt runs from the level's start (or restart) to its win, a restart, leaving it, or the window
/// closing; it starts with the stored values the level reads, so the replay meets the same state.
/// Sits between the window's input queue and the game, seeing each tick's input as the game does.
/// </summary>
public sealed class AttemptRecorder : IInputSource, IDisposable
{
    /// <summary>An attempt still going after this many ticks (an hour) is saved and recording stops.</summary>
    public const long MaxTicks = 72L * 3600;

    const string WinLine = "Activate next False";

    readonly Runtime runtime;
    readonly IInputSource inner;
    readonly Func<(float Yaw, float Pitch)> look;
    readonly Func<int, string, string?> save;
    readonly List<ScriptActionKind> changes = new();
    readonly Action mounted, unmounted, focusGained, focusLost;
    readonly Action<string> onLine;

    ScriptRecorder? recording;
    int level;
    long startTick;
    bool won, inexact, hintAsked, firstTick, inPoll;
    int lastYaw, lastPitch;

    /// <param name="look">The yaw and pitch the head pose of this tick was made from.</param>
    /// <param name="save">Keeps one finished attempt (level, script); returns where, or null when it could not.</param>
    public AttemptRecorder(Runtime runtime, IInputSource inner, Func<(float Yaw, float Pitch)> look, Func<int, string, string?> save)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        this.runtime = runtime;
        this.inner = inner;
        this.look = look;
        this.save = save;
        mounted = () => Changed(ScriptActionKind.Mount);
        unmounted = () => Changed(ScriptActionKind.Unmount);
        focusGained = () => Changed(ScriptActionKind.FocusGained);
        focusLost = () => Changed(ScriptActionKind.FocusLost);
        var headset = runtime.Input.Headset;
        headset.Mounted += mounted;
        headset.Unmounted += unmounted;
        headset.FocusGained += focusGained;
        headset.FocusLost += focusLost;
        onLine = line => { if (line == WinLine) won = true; };
        runtime.Log.LineWritten += onLine;
    }

    /// <summary>An attempt is being recorded.</summary>
    public bool Recording => recording != null;

    /// <summary>Where the last attempt was saved.</summary>
    public string? LastSaved { get; private set; }

    /// <summary>
    /// A scene was just built and enabled (its Starts still to come): the attempt before ends, and a new one begins
    /// when the scene is a level and <paramref name="record"/> holds (the window's show-me is not the player's).
    /// </summary>
    public void SceneStarted(string scene, bool record)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (recording != null) End(scene == recording.Scene ? "the level started again" : $"left for {scene}");
        int n = RecordedStore.LevelNumber(scene);
        if (!record || n == 0) return;
        level = n;
        startTick = runtime.Time.FrameCount;
        won = inexact = hintAsked = false;
        firstTick = true;
        var when = DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
        recording = new ScriptRecorder(scene, startTick, $"An attempt at {scene} in the Plankwise window, {when} UTC.\nReplay: plankwise run --script FILE");
        RecordedStore.Write(recording, runtime.Prefs, scene, runtime.Scenes.BuildList.Count);
        var headset = runtime.Input.Headset;
        // A replay starts with the headset on and the focus in: say so when the window's was not.
        if (!headset.IsMounted) changes.Add(ScriptActionKind.Unmount);
        if (!headset.HasFocus) changes.Add(ScriptActionKind.FocusLost);
    }

    /// <summary>The window asked for a hint before the next tick; the replay asks in that tick.</summary>
    public void HintAsked() { if (recording != null) hintAsked = true; }

    public void Poll(InputSystem input)
    {
        ArgumentNullException.ThrowIfNull(input);
        inPoll = true;
        try { inner.Poll(input); }
        finally { inPoll = false; }
        var rec = recording;
        if (rec == null) { changes.Clear(); return; }
        long tick = runtime.Time.FrameCount;
        foreach (var c in changes) rec.Add(tick, c);
        changes.Clear();
        if (hintAsked) { rec.Add(tick, ScriptActionKind.Hint); hintAsked = false; }

        var (yaw, pitch) = look();
        int y = BitConverter.SingleToInt32Bits(yaw), p = BitConverter.SingleToInt32Bits(pitch);
        if (firstTick || y != lastYaw || p != lastPitch)
        {
            if (HeadsetRuntime.Look(yaw, pitch) == input.Headset.HeadRotation) rec.AddLook(tick, yaw, pitch);
            else Inexact(rec, "the head was turned other than by the mouse here");
            lastYaw = y;
            lastPitch = p;
            firstTick = false;
        }
        if (input.Tap) rec.Add(tick, ScriptActionKind.Tap);
        if (input.Headset.BackHeld) rec.Add(tick, ScriptActionKind.Back);
    }

    /// <summary>After each tick: the click it saw (as the object it hit), and the end of the attempt at its win.</summary>
    public void AfterTick()
    {
        var rec = recording;
        if (rec == null) return;
        var input = runtime.Input;
        if (input.PrimaryButtonDown && input.PointerHit is { } hit)
        {
            if (TargetFor(runtime, hit) is { } target) rec.Add(runtime.Time.FrameCount, ScriptActionKind.Click, target);
            else Inexact(rec, $"a click on '{hit.Name}', which no script path names");
        }
        if (won) End("won");
        else if (runtime.Time.FrameCount - startTick >= MaxTicks) End("an hour passed; recording stopped");
    }

    /// <summary>The window closes: the attempt going on ends here.</summary>
    public void Close()
    {
        if (recording != null) End("the window closed");
    }

    void End(string why)
    {
        var rec = recording!;
        recording = null;
        var text = rec.Finish(runtime.Time.FrameCount, inexact ? why + "; some input could not be written (see above), the replay may differ" : why);
        LastSaved = save(level, text);
    }

    void Changed(ScriptActionKind kind)
    {
        // Only what reaches the game through the input's own tick counts; the recorder reads the rest itself.
        if (inPoll && recording != null) changes.Add(kind);
    }

    void Inexact(ScriptRecorder rec, string what)
    {
        inexact = true;
        rec.Comment($"tick {runtime.Time.FrameCount - startTick}: {what}");
    }

    /// <summary>A script target that finds exactly this object again (a plain path, else one with every place given); null when none does.</summary>
    public static string? TargetFor(Runtime rt, GameObject target)
    {
        ArgumentNullException.ThrowIfNull(rt);
        ArgumentNullException.ThrowIfNull(target);
        foreach (bool indexed in new[] { false, true })
        {
            var path = PathOf(rt, target, indexed);
            if (path != null && ScriptRecorder.IsSafeTarget(path) && ScenePath.Resolve(rt, path) == target) return path;
        }
        return null;
    }

    static string? PathOf(Runtime rt, GameObject go, bool indexed)
    {
        var segments = new List<string>();
        var roots = new List<GameObject>();
        rt.Scenes.GetRoots(roots);
        for (var o = go; o != null; o = o.Parent)
        {
            if (o.Name.Contains('/', StringComparison.Ordinal)) return null;
            var siblings = o.Parent?.Children ?? roots;
            int index = 0, same = 0;
            foreach (var s in siblings)
            {
                if (s.IsDestroyed || s.Name != o.Name) continue;
                if (s == o) index = same;
                same++;
            }
            segments.Add(indexed || same > 1 ? $"{o.Name}[{index.ToString(CultureInfo.InvariantCulture)}]" : o.Name);
        }
        segments.Reverse();
        return string.Join('/', segments);
    }

    public void Dispose()
    {
        var headset = runtime.Input.Headset;
        headset.Mounted -= mounted;
        headset.Unmounted -= unmounted;
        headset.FocusGained -= focusGained;
        headset.FocusLost -= focusLost;
        runtime.Log.LineWritten -= onLine;
    }
}
