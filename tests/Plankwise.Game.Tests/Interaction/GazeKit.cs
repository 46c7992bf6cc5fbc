using System.Numerics;
using Plankwise.Engine.Core;
using Plankwise.Engine.Input;
using Plankwise.Engine.Physics;
using Plankwise.Engine.Rendering;
using Plankwise.Game.Interaction;

namespace Plankwise.Game.Tests.Interaction;

/// <summary>Input for the next frame only: the engine reads it at the frame's start, then it is cleared.</summary>
public sealed class ScriptedInput : IInputSource
{
    public bool Tap { get; set; }
    public bool Back { get; set; }
    public bool MouseDown { get; set; }
    public GameObject? PointerObject { get; set; }

    public void Poll(InputSystem input)
    {
        input.Tap = Tap;
        input.Headset.BackHeld = Back;
        input.PrimaryButtonDown = MouseDown;
        input.PointerObject = PointerObject;
        Tap = Back = MouseDown = false;
        PointerObject = null;
    }
}

/// <summary>Builds the gaze kit's parts for tests: the main camera with its ring, and selectable objects.</summary>
public static class GazeKit
{
    /// <summary>
    /// The main camera with fade, ring and gaze caster. It sits far above the test objects, so its own gaze
    /// ray meets nothing and the reports the tests send are the only gaze reports.
    /// </summary>
    public static GameObject Camera(GameObject go)
    {
        go.Tag = "MainCamera";
        go.Transform.LocalPosition = new Vector3(0, 500, 0);
        go.AddComponent<Camera>();
        go.AddComponent<CameraFade>();
        go.AddComponent<SelectionRing>();
        go.AddComponent<GazeCaster>();
        return go;
    }

    /// <summary>Makes an object selectable: collider, gaze target and selectable item, in that order.</summary>
    public static VRSelectInteractive Selectable(GameObject go)
    {
        go.AddComponent<BoxCollider>();
        go.AddComponent<GazeTarget>();
        return go.AddComponent<VRSelectInteractive>();
    }

    /// <summary>Rests the gaze on the object, taps once (one frame), and takes the gaze away again.</summary>
    public static void Select(Engine.Hosting.HeadlessHost host, ScriptedInput input, GameObject go)
    {
        var target = go.GetComponent<GazeTarget>()!;
        target.ReportOver();
        input.Tap = true;
        host.Frames(1);
        target.ReportOut();
    }
}
