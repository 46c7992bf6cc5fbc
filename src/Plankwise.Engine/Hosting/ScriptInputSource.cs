using System.Numerics;
using Plankwise.Engine.Core;
using Plankwise.Engine.Input;
using Plankwise.Engine.Physics;
using Plankwise.Engine.Rendering;

namespace Plankwise.Engine.Hosting;

/// <summary>
/// Plays an input script into the frame's input: at the start of each frame every action that is due on the
/// unscaled clock fires, so input arrives while the game is paused, too. Targets are looked up when their
/// action fires, in whatever scene is running then; one that is not there is logged and skipped.
/// </summary>
public sealed class ScriptInputSource : IInputSource
{
    // Frame clocks add up float deltas; an action due "at 1.0" must not slip a frame for a rounding error.
    const double Slack = 1e-6;

    readonly InputScript script;
    readonly Runtime runtime;
    readonly double startTime;
    int next;
    bool tapNextFrame;

    /// <summary>The script's clock starts now, at the runtime's current unscaled time.</summary>
    public ScriptInputSource(InputScript script, Runtime runtime)
    {
        this.script = script;
        this.runtime = runtime;
        startTime = runtime.Time.UnscaledTime;
    }

    /// <summary>Raised by a <c>hint</c> action; the host that knows the solutions answers it.</summary>
    public event Action? HintRequested;

    /// <summary>Raised as each action fires, before it takes effect (a recorder writes them down).</summary>
    public event Action<ScriptAction>? Fired;

    /// <summary>The next action to fire; null once all have.</summary>
    public ScriptAction? Next => next < script.Actions.Count ? script.Actions[next] : null;

    /// <summary>Seconds on the script's clock (since it started).</summary>
    public double Now => runtime.Time.UnscaledTime - startTime;

    /// <summary>Every action has fired (a select's tap included).</summary>
    public bool Finished => next >= script.Actions.Count && !tapNextFrame;

    public void Poll(InputSystem input)
    {
        if (tapNextFrame) { input.Tap = true; tapNextFrame = false; }

        double now = runtime.Time.UnscaledTime - startTime + Slack;
        var actions = script.Actions;
        while (next < actions.Count && actions[next].Time <= now)
            Fire(actions[next++], input);
    }

    void Fire(in ScriptAction a, InputSystem input)
    {
        Fired?.Invoke(a);
        var headset = input.Headset;
        switch (a.Kind)
        {
            case ScriptActionKind.Look: headset.HeadRotation = HeadsetRuntime.Look(a.Yaw, a.Pitch); break;
            case ScriptActionKind.Tap: input.Tap = true; break;
            case ScriptActionKind.Back: headset.BackHeld = true; break;
            case ScriptActionKind.Unmount: headset.RaiseUnmounted(); break;
            case ScriptActionKind.Mount: headset.RaiseMounted(); break;
            case ScriptActionKind.FocusLost: headset.RaiseFocusLost(); break;
            case ScriptActionKind.FocusGained: headset.RaiseFocusGained(); break;
            case ScriptActionKind.Wait: break;
            case ScriptActionKind.Hint:
                if (HintRequested != null) HintRequested();
                else runtime.Log.Log($"script line {a.Line}: no hints here, hint skipped");
                break;
            case ScriptActionKind.Gaze:
                if (Find(a) is { } g) GazeAt(a, g, headset);
                break;
            case ScriptActionKind.Select:
                // The tap waits a frame so the gaze ray has reported over before the ring is asked to complete.
                if (Find(a) is { } s && GazeAt(a, s, headset)) tapNextFrame = true;
                break;
            case ScriptActionKind.Click:
                if (Find(a) is { } c) { input.PointerObject = c; input.PrimaryButtonDown = true; }
                break;
        }
    }

    GameObject? Find(in ScriptAction a)
    {
        var go = ScenePath.Resolve(runtime, a.Target!);
        if (go == null) runtime.Log.Log($"script line {a.Line}: no object '{a.Target}' in scene '{runtime.Scenes.ActiveScene.Name}', {Verb(a.Kind)} skipped");
        return go;
    }

    /// <summary>Turns the head so the main camera looks at the target; the head stays so until the next gaze.</summary>
    bool GazeAt(in ScriptAction a, GameObject target, HeadsetRuntime headset)
    {
        if (runtime.MainCamera == null)
        {
            runtime.Log.Log($"script line {a.Line}: no main camera to look with, {Verb(a.Kind)} skipped");
            return false;
        }
        if (HeadToward(runtime, target) is not { } head)
        {
            runtime.Log.Log($"script line {a.Line}: '{a.Target}' is at the camera, {Verb(a.Kind)} skipped");
            return false;
        }
        headset.HeadRotation = head;
        return true;
    }

    /// <summary>The head pose that points the main camera at the target (the centre of its collider); null without a camera or a direction.</summary>
    public static Quaternion? HeadToward(Runtime runtime, GameObject target)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(target);
        var cam = runtime.MainCamera;
        if (cam == null) return null;
        var dir = AimPoint(target) - cam.Transform.Position;
        if (dir.LengthSquared() < 1e-12f) return null;
        dir = Vector3.Normalize(dir);
        // Yaw about y, then pitch about x, no roll: +z turns onto dir.
        float yaw = MathF.Atan2(dir.X, dir.Z);
        float pitch = -MathF.Asin(Math.Clamp(dir.Y, -1f, 1f));
        var world = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitch);
        // The head pose is the camera's local rotation; the rig it sits on may be turned.
        var rig = cam.GameObject.Parent?.Transform.Rotation ?? Quaternion.Identity;
        return Quaternion.Normalize(Quaternion.Inverse(rig) * world);
    }

    static Vector3 AimPoint(GameObject target)
    {
        var col = target.GetComponent<Collider>();
        return col != null ? target.Transform.TransformPoint(col.center) : target.Transform.Position;
    }

    static string Verb(ScriptActionKind k) => k switch
    {
        ScriptActionKind.Gaze => "gaze",
        ScriptActionKind.Select => "select",
        ScriptActionKind.Click => "click",
        _ => k.ToString(),
    };
}
