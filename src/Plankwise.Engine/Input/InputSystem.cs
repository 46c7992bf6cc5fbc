using System.Numerics;
using Plankwise.Engine.Core;
using Plankwise.Engine.Physics;
using Plankwise.Engine.Rendering;

namespace Plankwise.Engine.Input;

/// <summary>
/// This frame's input: the headset, the tap, the mouse. Devices (or a script) fill it at the start of the
/// frame; after physics it casts the gaze, completes the ring on a tap and sends the mouse reports.
/// </summary>
public sealed class InputSystem
{
    readonly Runtime runtime;
    readonly List<IMouseOverHandler> overScratch = new();
    readonly List<IMouseDownHandler> downScratch = new();

    internal InputSystem(Runtime runtime) { this.runtime = runtime; }

    public HeadsetRuntime Headset { get; } = new();
    public IInputSource? Source { get; set; }

    /// <summary>A tap (select) happened this frame.</summary>
    public bool Tap { get; set; }
    /// <summary>The primary mouse button went down this frame.</summary>
    public bool PrimaryButtonDown { get; set; }
    /// <summary>Mouse pointer ray in world space this frame, when the pointer is free.</summary>
    public (Vector3 Origin, Vector3 Direction)? PointerRay { get; set; }
    /// <summary>An object the pointer is placed over directly (scripts), instead of a ray.</summary>
    public GameObject? PointerObject { get; set; }
    /// <summary>Object under the pointer after this frame's test.</summary>
    public GameObject? PointerHit { get; private set; }

    internal void BeginFrame()
    {
        Tap = false; PrimaryButtonDown = false; Headset.BackHeld = false;
        PointerRay = null; PointerObject = null;
        Source?.Poll(this);
        var cam = runtime.MainCamera;
        if (cam != null) cam.Transform.LocalRotation = Headset.HeadRotation;
    }

    internal void UpdatePointers()
    {
        var cam = runtime.MainCamera;
        if (cam != null)
        {
            cam.GameObject.GetComponent<GazeCaster>()?.Cast();
            if (Tap) cam.GameObject.GetComponent<SelectionRing>()?.Tap();
        }
        UpdateMouse();
    }

    void UpdateMouse()
    {
        PointerHit = null;
        GameObject? over = PointerObject;
        if (over == null && PointerRay is { } ray && runtime.Physics.Raycast(ray.Origin, ray.Direction, 1000f, out var hit))
            over = hit.GameObject;
        if (over == null || !over.IsLive || !over.ActiveInHierarchy) return;
        PointerHit = over;
        overScratch.Clear();
        over.GetComponents(overScratch);
        foreach (var h in overScratch)
            if (((Component)h).IsActiveAndEnabled) h.OnMouseOver();
        overScratch.Clear();
        if (!PrimaryButtonDown) return;
        downScratch.Clear();
        over.GetComponents(downScratch);
        foreach (var h in downScratch)
            if (((Component)h).IsActiveAndEnabled) h.OnMouseDown();
        downScratch.Clear();
    }

    internal void ForgetGaze(GazeTarget t)
    {
        runtime.MainCamera?.GameObject.GetComponent<GazeCaster>()?.Forget(t);
    }
}
