using System.Numerics;
using Plankwise.Engine.Core;
using Plankwise.Engine.Hosting;
using Plankwise.Engine.Input;
using Plankwise.Engine.Physics;
using Plankwise.Engine.Rendering;

namespace Plankwise.Engine.Tests.Hosting;

/// <summary>
/// Runs small input scripts against a headless host and checks what the game sees of them. Start
/// builds the level, loads it, parses the script and installs it as the runtime's input source; the
/// test then steps frames. An InputRecorder in the scene stores the input and camera direction of
/// each frame, and PressCounters count clicks on their objects. Targets are looked up by name or
/// path when an action fires, so the running scene and active state at that moment decide the
/// result.
/// </summary>
public class ScriptInputSourceTests
{
    /// <summary>What the game sees of the input each frame.</summary>
    internal sealed class InputRecorder : Component, IUpdatable
    {
        public readonly List<(long Frame, bool Tap, bool Button, bool Back, Vector3 Forward)> Frames = new();
        public void Update()
        {
            var input = Runtime.Input;
            var cam = Runtime.MainCamera;
            // Stores a zero vector when there is no camera, so recording goes on in a scene
            // without one.
            Frames.Add((Runtime.Time.FrameCount, input.Tap, input.PrimaryButtonDown, input.Headset.BackHeld,
                cam?.Transform.Forward ?? Vector3.Zero));
        }
    }

    internal sealed class PressCounter : Component, IMouseDownHandler
    {
        public int Presses;
        public void OnMouseDown() => Presses++;
    }

    /// <summary>A turned, raised rig holding the camera; a box whose collider sits off its pivot; three same-named planks, the last switched off.</summary>
    static IReadOnlyList<GameObject> BuildLevel(Runtime rt)
    {
        var rig = new GameObject("Rig");
        rig.Transform.LocalPosition = new Vector3(1, 0, -2);
        // The rig is turned and moved, so a gaze that wrote its world direction straight into the
        // head's local rotation would look the wrong way.
        rig.Transform.LocalRotation = MathUtil.FromEuler(0, 90, 0);
        var head = new GameObject("Head") { Tag = "MainCamera" };
        head.SetParent(rig, keepWorld: false);
        head.Transform.LocalPosition = new Vector3(0, 1.5f, 0);
        head.AddComponent<Camera>();

        var box = new GameObject("Box");
        box.Transform.LocalPosition = new Vector3(3, 2, 10);
        box.Transform.LocalRotation = MathUtil.FromEuler(0, 0, 90);
        box.Transform.LocalScale = new Vector3(2, 2, 2);
        // The centre lies half a unit up the local y axis, so aiming at the pivot and aiming at
        // the collider give clearly different directions.
        box.AddComponent<BoxCollider>().center = new Vector3(0, 0.5f, 0);

        var bare = new GameObject("Bare");
        bare.Transform.LocalPosition = new Vector3(-4, -1, 6);

        var row = new GameObject("Row");
        for (int i = 0; i < 3; i++)
        {
            // The three planks share name and parent, so just an index as in "Row/Plank[1]" tells
            // them apart.
            var plank = new GameObject("Plank");
            plank.SetParent(row, keepWorld: false);
            plank.Transform.LocalPosition = new Vector3(i * 2, 0, 5);
            plank.AddComponent<PressCounter>();
            if (i == 2) plank.SetActive(false);
        }

        var recorder = new GameObject("Recorder");
        recorder.AddComponent<InputRecorder>();
        return new[] { rig, box, bare, row, recorder };
    }

    /// <summary>
    /// The order matters: the scene source and build list must be set before the first load, and
    /// the recorder can be found only once the level is built. No frame has run on return, so time
    /// 0 in the script falls in the caller's first frame.
    /// </summary>
    static (HeadlessHost Host, InputRecorder Rec, ScriptInputSource Source) Start(string script)
    {
        var host = new HeadlessHost();
        var rt = host.Runtime;
        rt.Scenes.Source = new InMemorySceneSource()
            .Add("Level", BuildLevel)
            .Add("Other", _ =>
            {
                var o = new GameObject("Elsewhere");
                o.AddComponent<PressCounter>();
                return new[] { o };
            });
        rt.Scenes.SetBuildList(new[] { "Level", "Other" });
        Assert.True(rt.LoadFirstScene("Level"));
        var source = new ScriptInputSource(ScriptParser.Parse(script), rt);
        rt.Input.Source = source;
        return (host, rt.FindObjectOfType<InputRecorder>()!, source);
    }

    static void AssertLooksAt(Runtime rt, Vector3 point)
    {
        var cam = rt.MainCamera!.Transform;
        var want = Vector3.Normalize(point - cam.Position);
        // Both are unit vectors, so their distance measures the angle between them, whatever the
        // range to the target.
        Assert.True(Vector3.Distance(want, cam.Forward) < 1e-4f, $"looks along {cam.Forward}, wanted {want}");
    }

    [Fact]
    public void Gaze_TurnedRigAndOffsetCollider_CameraLooksAtColliderCentre()
    {
        var (host, _, _) = Start("0 gaze Box");
        host.Frames(1);
        var box = host.Runtime.FindObject("Box")!;
        // Centre (0, 0.5, 0), scaled by 2 and turned 90° about z: one unit along world -x from the pivot.
        AssertLooksAt(host.Runtime, box.Transform.TransformPoint(new Vector3(0, 0.5f, 0)));
        // Pins the centre to plain numbers: 0.5 scaled by 2 is 1 unit, turned to -x, so (3, 2, 10)
        // becomes (2, 2, 10). The check above takes its target from TransformPoint itself and
        // could not notice an error there.
        Assert.True(Vector3.Distance(new Vector3(2, 2, 10), box.Transform.TransformPoint(new Vector3(0, 0.5f, 0))) < 1e-4f);
    }

    [Fact]
    public void Gaze_NoCollider_LooksAtPositionAndHoldsUntilNextGaze()
    {
        var (host, rec, _) = Start("0 gaze Bare\n1 gaze Box");
        var rt = host.Runtime;
        host.Frames(1);
        AssertLooksAt(rt, new Vector3(-4, -1, 6));
        host.RunFor(0.9);
        // The time is still short of 1 s, so the frames so far must share one direction: the first
        // gaze is held, with no drift or reset.
        Assert.Single(rec.Frames.Select(f => f.Forward).Distinct(new NearVector()));
        host.RunFor(0.2);
        AssertLooksAt(rt, new Vector3(2, 2, 10));
    }

    sealed class NearVector : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-5f;
        /// <summary>
        /// Nearly equal vectors could hash differently and never be compared. One hash for all
        /// values sends each pair to Equals.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }

    [Fact]
    public void Select_GazesFirstThenTapsInTheNextFrame()
    {
        var (host, rec, source) = Start("0.5 select Box");
        host.RunFor(1);
        // The first frame whose direction differs from frame 0. FindIndex gives -1 when the camera
        // never turned, so the check for more than 0 catches that too.
        int gazeFrame = rec.Frames.FindIndex(f => Vector3.Distance(f.Forward, rec.Frames[0].Forward) > 1e-3f);
        Assert.True(gazeFrame > 0);
        Assert.False(rec.Frames[gazeFrame].Tap);
        // Exactly one tap, one frame after the turn, so the game has already had a frame with the
        // camera on the target when the tap arrives.
        Assert.Equal(new[] { gazeFrame + 1 }, rec.Frames.Select((f, i) => (f, i)).Where(x => x.f.Tap).Select(x => x.i));
        Assert.True(source.Finished);
    }

    [Fact]
    public void Actions_FireInTheFirstFrameTheirTimeIsDue_OnTheUnscaledClockWhilePaused()
    {
        // 36 frames of 1/72 s make 0.5 s; the tap belongs to frame 36 exactly, not 35 or 37.
        var (host, rec, _) = Start("0.5 tap\n0.5 back\n1 tap");
        // Game time stands still, so the actions can fire only if the script follows unscaled
        // time.
        host.Runtime.Time.TimeScale = 0;
        host.Frames(80);
        var taps = rec.Frames.Where(f => f.Tap).Select(f => f.Frame).ToArray();
        Assert.Equal(new long[] { 36, 72 }, taps);
        Assert.Equal(new long[] { 36 }, rec.Frames.Where(f => f.Back).Select(f => f.Frame));
    }

    [Fact]
    public void Click_IndexedSibling_PressesThatObjectOnlyForOneFrame()
    {
        var (host, rec, _) = Start("0 click Row/Plank[1]");
        host.Frames(3);
        // Children includes the switched-off third plank, which is why three counts are compared.
        var presses = host.Runtime.FindObject("Row")!.Children.Select(c => c.GetComponent<PressCounter>()!.Presses);
        Assert.Equal(new[] { 0, 1, 0 }, presses);
        // The button reads as pressed in the first frame only, and the click raises no tap: the
        // two are separate inputs.
        Assert.Equal(new[] { true, false, false }, rec.Frames.Select(f => f.Button));
        Assert.DoesNotContain(rec.Frames, f => f.Tap);
    }

    [Fact]
    public void HeadsetActions_RaiseTheRuntimeNotificationsInScriptOrder()
    {
        var (host, _, _) = Start("0 unmount\n0 focus-lost\n0.1 wait\n0.2 focus-gained\n0.2 mount");
        var seen = new List<string>();
        var headset = host.Runtime.Input.Headset;
        // Handlers are attached after Start but before the first frame, early enough for the
        // actions at time 0.
        headset.Unmounted += () => seen.Add("off");
        headset.Mounted += () => seen.Add("on");
        headset.FocusLost += () => seen.Add("focus lost");
        headset.FocusGained += () => seen.Add("focus gained");
        host.Frames(1);
        // Both actions at time 0 fire in one frame, in the order of their script lines. The wait
        // at 0.1 s raises nothing.
        Assert.Equal(new[] { "off", "focus lost" }, seen);
        Assert.False(headset.IsMounted);
        Assert.False(headset.HasFocus);
        host.RunFor(0.5);
        Assert.Equal(new[] { "off", "focus lost", "focus gained", "on" }, seen);
        Assert.True(headset.IsMounted && headset.HasFocus);
    }

    /// <summary>
    /// The cases are an unknown name, an index past the last plank, an unknown indexed name, an
    /// inactive object, and an object that exists only in the other scene.
    /// </summary>
    [Theory]
    [InlineData("Nothing")]
    [InlineData("Row/Plank[3]")]
    [InlineData("Row/Nothing[0]")]
    [InlineData("Row/Plank[2]")] // switched off in the scene
    [InlineData("Elsewhere")]
    public void UnresolvedTarget_LogsOneLineAndSkips_LaterActionsStillFire(string target)
    {
        var (host, rec, _) = Start($"0 select {target}\n0 click {target}\n0.5 tap");
        host.RunFor(1);
        var lines = host.Runtime.Log.Lines;
        // Compared with the whole log, so each skipped action writes one line and is not tried
        // again in later frames.
        Assert.Equal(new[]
        {
            $"script line 1: no object '{target}' in scene 'Level', select skipped",
            $"script line 2: no object '{target}' in scene 'Level', click skipped",
        }, lines);
        Assert.Single(rec.Frames, f => f.Tap);
        Assert.DoesNotContain(rec.Frames, f => f.Button);
        // A skipped select must not turn the camera either, so the last direction equals the
        // first.
        Assert.True(Vector3.Distance(rec.Frames[^1].Forward, rec.Frames[0].Forward) < 1e-6f);
    }

    [Fact]
    public void Targets_ResolveWhenTheActionFires_InTheSceneRunningThen()
    {
        var (host, _, _) = Start("0.5 click Elsewhere\n0.6 gaze Elsewhere");
        // The swap is done by the end of the first frame, long before 0.5 s, so the name has to be
        // looked up in the new scene. Resolving it when the script was parsed would have failed.
        host.Runtime.Scenes.LoadScene("Other");
        host.RunFor(1);
        Assert.Equal(1, host.Runtime.FindObject("Elsewhere")!.GetComponent<PressCounter>()!.Presses);
        // The other scene has no camera: the gaze has nothing to turn.
        Assert.Equal(new[] { "script line 2: no main camera to look with, gaze skipped" }, host.Runtime.Log.Lines);
    }
}
