using System.Numerics;
using Plankwise.Desktop;
using Plankwise.Engine.Core;
using Plankwise.Engine.Hosting;
using Plankwise.Engine.Input;
using Plankwise.Engine.Physics;
using Plankwise.Engine.Storage;
using Plankwise.Game.State;
using Plankwise.Session;

namespace Plankwise.Content.Tests;

/// <summary>
/// The window's recorded attempts and its show-me, driven through the window's loop with a stand-in for the mouse
/// and keys: a recording replays under <c>run</c> to the same log, win tick, best time and bodies, bit for bit; a
/// show-me wins and leaves the player's progress as it was.
/// </summary>
public class WindowAttemptTests
{
    const string Level = "Level14";
    const string WinLine = "Activate next False";

    /// <summary>The window without the window: its loop, its input queue and mouse look, what it adds to play.</summary>
    sealed class Window : IFrameDevices, IDisposable
    {
        public readonly Runtime Rt;
        public readonly MemoryPrefsStore Store = new();
        public readonly InputQueue Queue = new();
        public readonly HeadLook Look = new();
        public readonly PlayAids Aids;
        public readonly DesktopLoop Loop;
        public readonly List<(int Level, string Script)> Saved = new();
        public readonly List<string> LevelLog = new();
        readonly List<(double At, Action Do)> plan = new();
        double clock, planStart = double.NaN;
        int next;
        public long? WinTick;
        public Action? AtWin;

        public Window(bool showMe = false, Action<MemoryPrefsStore>? stored = null)
        {
            stored?.Invoke(Store);
            Rt = new Runtime(Store);
            Rt.Log.Keep = false;
            Rt.Scenes.Source = GameFiles.Source;
            Rt.Scenes.SetBuildList(GameFiles.SceneNames);
            var content = new GameContent(GameFiles.Source, GameFiles.SceneNames) { SolutionOf = GameFiles.Source.SolutionOf };
            Aids = new PlayAids(Rt, Queue, Look, showMe ? new ShowMe(new LevelDemo(content)) : null,
                (level, script) => { Saved.Add((level, script)); return "memory"; });
            Rt.Scenes.SceneLoaded += s => { if (s.Name == Level) LevelLog.Clear(); };
            Rt.Log.LineWritten += line =>
            {
                LevelLog.Add(line);
                if (line == WinLine && WinTick == null) WinTick = Rt.Time.FrameCount;
            };
            // A display a little faster than the tick, unevenly.
            int frame = 0;
            Loop = new DesktopLoop(Rt, new Clock(() => 1 / 75.0 + (frame++ % 5) * 0.0021), this)
            {
                AfterTick = _ =>
                {
                    Aids.AfterTick();
                    if (WinTick == Rt.Time.FrameCount) AtWin?.Invoke();
                },
            };
            Assert.True(Rt.LoadFirstScene("MainMenu"), Rt.Scenes.LastError);
        }

        public void Dispose() => Aids.Dispose();

        sealed class Clock(Func<double> next) : IFrameClock
        {
            public double NextFrame() => next();
        }

        /// <summary>Something the player does, in seconds after the plan starts (at the next drawn frame).</summary>
        public Window At(double seconds, Action action)
        {
            plan.Add((seconds, action));
            return this;
        }

        /// <summary>Turns the head onto an object as a player would with the mouse.</summary>
        public void Aim(string target)
        {
            var go = ScenePath.Resolve(Rt, target) ?? throw new InvalidOperationException($"no {target}");
            Look.Face(ScriptInputSource.HeadToward(Rt, go)!.Value);
        }

        public void ReadFrame(double frameSeconds)
        {
            Aids.FollowHead();
            if (double.IsNaN(planStart)) planStart = clock;
            clock += frameSeconds;
            while (next < plan.Count && plan[next].At <= clock - planStart) plan[next++].Do();
            if (!Aids.HeadHeld) Rt.Input.Headset.HeadRotation = Look.Rotation;
        }

        public void RunUntil(Func<bool> done, double seconds = 30)
        {
            double end = clock + seconds;
            while (!done() && clock < end) Loop.Frame();
            Assert.True(done(), "did not happen in time");
        }

        public void RunFor(double seconds)
        {
            double end = clock + seconds;
            while (clock < end) Loop.Frame();
        }

        public void Enter(string scene)
        {
            bool loaded = false;
            void Seen(Scene s) => loaded |= s.Name == scene;
            Rt.Scenes.SceneLoaded += Seen;
            Rt.Scenes.LoadScene(scene);
            RunUntil(() => loaded);
            Rt.Scenes.SceneLoaded -= Seen;
        }
    }

    static string Bodies(Runtime rt)
    {
        var bodies = new List<Rigidbody>();
        rt.FindObjectsOfType(bodies);
        return string.Join("; ", bodies.Select(b => $"{b.GameObject.Path} {Bits(b.Transform.Position)} {Bits(b.Transform.Rotation)}"));
    }

    static string Bits(Vector3 v) => $"{BitConverter.SingleToInt32Bits(v.X):x8}{BitConverter.SingleToInt32Bits(v.Y):x8}{BitConverter.SingleToInt32Bits(v.Z):x8}";
    static string Bits(Quaternion q) => Bits(new Vector3(q.X, q.Y, q.Z)) + $"{BitConverter.SingleToInt32Bits(q.W):x8}";

    /// <summary>The level's solution as a player plays it: aim (with some wandering of the mouse), tap, then Play.</summary>
    static void PlaySolution(Window w, double from = 0.8)
    {
        var steps = GameFiles.Source.SolutionOf(Level).Append("Play").ToArray();
        double t = from;
        foreach (var item in steps)
        {
            w.At(t, () => w.Look.Mouse(new Vector2(40, -25)))
             .At(t + 0.1, () => w.Look.Mouse(new Vector2(-13, 9)))
             .At(t + 0.3, () => w.Aim(item))
             .At(t + 0.4, () => w.Queue.Tap());
            t += 0.6;
        }
    }

    [Fact]
    public void RecordedAttempt_ReplayedByRun_SameLogWinBestTimeAndBodies()
    {
        using var w = new Window(stored: s => { s.SetInt("LVLATMCNT14", 1); s.SetInt("TUTATSTART", 0); s.SetInt("LVLBESTMS14", 99999); });
        w.RunFor(1.5);
        w.Enter(Level);
        PlaySolution(w);
        // The headset comes off and on again mid-run: the game pauses and goes on.
        w.At(4.0, () => w.Queue.Change(HeadsetChange.Unmount)).At(4.7, () => w.Queue.Change(HeadsetChange.Mount));
        string? windowBodies = null;
        w.AtWin = () => windowBodies = Bodies(w.Rt);
        w.RunUntil(() => w.Saved.Count == 1);
        Assert.NotNull(w.WinTick);
        var (level, text) = w.Saved[0];
        Assert.Equal(14, level);
        Assert.Contains("unmount", text);
        Assert.Contains("# won", text);
        var windowLog = string.Join("\n", w.LevelLog.TakeWhile(l => l != WinLine)) + "\n" + WinLine;
        int windowBest = w.Store.GetInt("LVLBESTMS14");
        Assert.NotEqual(99999, windowBest);

        // What `run --script FILE` does with it.
        var script = ScriptParser.Parse(text);
        Assert.Equal(Level, script.Scene);
        var replayLog = new List<string>();
        long? replayWin = null;
        string? replayBodies = null;
        var context = new SessionContext(TextWriter.Null, TextWriter.Null, new SessionEnvironment
        {
            OpenContent = () => new GameContent(GameFiles.Source, GameFiles.SceneNames),
            OpenPrefs = (_, _) => throw new InvalidOperationException("a recording replays on the store it names"),
        });
        using var session = GameSession.OpenWithScript(context, script.Scene!, script, null, host =>
        {
            var rt = host.Runtime;
            // As in the window: from the moment the level is enabled.
            rt.Scenes.SceneLoaded += _ => replayLog.Clear();
            rt.Log.LineWritten += line =>
            {
                replayLog.Add(line);
                if (line == WinLine && replayWin == null) { replayWin = rt.Time.FrameCount; replayBodies = Bodies(rt); }
            };
        });
        session.Host.RunFor(script.Length + 1);

        long attemptStart = w.WinTick!.Value - (long)Math.Round(script.Actions[^1].Time * 72);
        Assert.Equal(w.WinTick - attemptStart, replayWin);
        Assert.Equal(windowLog, string.Join("\n", replayLog.TakeWhile(l => l != WinLine)) + "\n" + WinLine);
        Assert.Equal(windowBest, session.Host.Runtime.Prefs.GetInt("LVLBESTMS14"));
        Assert.Equal(windowBodies, replayBodies);
    }

    static void Solved(MemoryPrefsStore s)
    {
        s.SetInt(GameManagerMain.GAMELASTLEVELSUCCESS, 14);
        s.SetInt("LVLATMCNT14", 4);
        s.SetInt("LVLBESTMS14", 7777);
        s.SetInt("TUTATSTART", 0);
    }

    [Fact]
    public void ShowMe_InASolvedLevel_WinsAndLeavesProgressAlone_NotRecorded()
    {
        using var w = new Window(showMe: true, stored: Solved);
        w.Enter(Level);
        Assert.Equal(5, w.Store.GetInt("LVLATMCNT14"));
        Assert.Null(w.Aids.RequestShow());
        w.RunUntil(() => w.WinTick != null);
        Assert.True(w.Aids.ShowMe!.Shown);
        w.RunFor(1);

        // The attempt before the show was saved when the show restarted the level; the show itself is not the player's.
        Assert.Single(w.Saved);
        Assert.Contains("# the level started again", w.Saved[0].Script);
        Assert.Equal(5, w.Store.GetInt("LVLATMCNT14"));
        Assert.Equal(7777, w.Store.GetInt("LVLBESTMS14"));
        Assert.Equal(14, w.Store.GetInt(GameManagerMain.GAMELASTLEVELSUCCESS));
        Assert.False(w.Store.HasKey("LVLPASSFSTATMP14"));

        // The next start is the player's again: counted and recorded.
        w.Enter(Level);
        Assert.False(w.Aids.ShowMe.Shown);
        Assert.Equal(6, w.Store.GetInt("LVLATMCNT14"));
        Assert.True(w.Aids.Recorder.Recording);
    }

    [Fact]
    public void ShowMe_PlayerTakesOver_LevelStaysAsItIsAndInputIsTheirs()
    {
        using var w = new Window(showMe: true, stored: Solved);
        w.Enter(Level);
        Assert.Null(w.Aids.RequestShow());
        var plank = () => ScenePath.Resolve(w.Rt, "Plank1")!.Transform.Rotation;
        var before = Quaternion.Identity;
        w.RunUntil(() => w.Aids.HeadHeld);
        before = plank();
        // Past the first selection (0.3 s), before the second.
        w.RunUntil(() => plank() != before, 2);
        w.RunFor(0.3);
        var head = w.Rt.Input.Headset.HeadRotation;
        w.Queue.Tap();
        Assert.True(w.Aids.TakeOver(keyPressed: false));
        Assert.False(w.Aids.HeadHeld);
        Assert.Equal(0, w.Queue.PendingTaps);
        Assert.Same(w.Aids.Recorder, w.Rt.Input.Source);
        // The mouse goes on from where the show left the head.
        Assert.True(Quaternion.Dot(head, w.Look.Rotation) > 0.9999f);

        // The turn under way ends; nothing more is selected, Play neither.
        w.RunFor(1);
        var turned = plank();
        w.RunFor(6);
        Assert.Equal(turned, plank());
        Assert.Null(w.WinTick);
    }

    [Fact]
    public void ShowMe_NotSolvedYetOrHeadsetOff_SaysWhyAndChangesNothing()
    {
        using var w = new Window(showMe: true, stored: s => s.SetInt(GameManagerMain.GAMELASTLEVELSUCCESS, 13));
        Assert.Equal("Show me: only in a level", w.Aids.RequestShow());
        w.Enter(Level);
        Assert.Equal("Show me: once you have solved this level", w.Aids.RequestShow());
        long count = w.Store.GetInt("LVLATMCNT14");
        w.Store.SetInt(GameManagerMain.GAMELASTLEVELSUCCESS, 14);
        w.Rt.Input.Headset.RaiseUnmounted();
        Assert.Equal("Show me: put the headset back on first", w.Aids.RequestShow());
        w.RunFor(1);
        Assert.False(w.Aids.HeadHeld);
        Assert.Equal(count, w.Store.GetInt("LVLATMCNT14"));
        Assert.True(w.Aids.Recorder.Recording);
    }
}
