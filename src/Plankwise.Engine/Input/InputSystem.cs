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
    readonly List<GazeBlocker> blockers = new();
    readonly List<GazeTarget> targets = new();
    readonly List<Collider> colliderScratch = new();

    /// <summary>
    /// How far off a selectable item the gaze or the pointer may pass and still pick it, as an angle (tan) from
    /// the ray's origin: a thin plank is then as easy to aim at as a thick one. Picking only; physics is unchanged.
    /// </summary>
    public float PickToleranceTan { get; set; } = MathF.Tan(0.45f * MathF.PI / 180f);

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

    internal void AddBlocker(GazeBlocker b) { if (!blockers.Contains(b)) blockers.Add(b); }
    internal void RemoveBlocker(GazeBlocker b) => blockers.Remove(b);
    internal void AddTarget(GazeTarget t) { if (!targets.Contains(t)) targets.Add(t); }
    internal void RemoveTarget(GazeTarget t) => targets.Remove(t);

    /// <summary>
    /// What a gaze or pointer ray picks: the first collider or panel it meets; when that is not selectable, a
    /// selectable item it passes within the pick tolerance in front of it. A panel in front stops it.
    /// </summary>
    public bool Pick(Vector3 origin, Vector3 direction, float maxDistance, out GameObject? picked, out float distance)
    {
        picked = null; distance = maxDistance;
        float len = direction.Length();
        if (!(len > 1e-12f) || !float.IsFinite(len) || !(maxDistance > 0)) return false;
        var dir = direction / len;
        if (runtime.Physics.Raycast(origin, dir, maxDistance, out var hit)) { picked = hit.GameObject; distance = hit.Distance; }
        foreach (var b in blockers)
            if (b.IsActiveAndEnabled && b.Hit(origin, dir, distance, out float d) && d < distance) { picked = b.GameObject; distance = d; }
        if (picked != null && picked.GetComponent<GazeTarget>() is { IsActiveAndEnabled: true }) return true;

        GameObject? near = null;
        float nearest = distance;
        foreach (var t in targets)
        {
            if (!t.IsActiveAndEnabled) continue;
            colliderScratch.Clear();
            t.GameObject.GetComponents(colliderScratch);
            foreach (var c in colliderScratch)
            {
                if (!c.Enabled) continue;
                float margin = PickToleranceTan * Vector3.Distance(origin, c.Transform.TransformPoint(c.center));
                if (PickShapes.RayInflated(c, margin, origin, dir, nearest, out float d) && d < nearest) { near = t.GameObject; nearest = d; }
            }
        }
        colliderScratch.Clear();
        if (near != null) { picked = near; distance = nearest; }
        return picked != null;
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
        if (over == null && PointerRay is { } ray && Pick(ray.Origin, ray.Direction, 1000f, out var picked, out _))
            over = picked;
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
