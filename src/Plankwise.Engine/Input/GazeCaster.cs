using Plankwise.Engine.Core;

namespace Plankwise.Engine.Input;

/// <summary>On the main camera: casts the gaze ray each frame and reports over and out to the gaze target hit first.</summary>
public sealed class GazeCaster : Component
{
    public float rayLength = 100f;

    /// <summary>The object the gaze rests on now (any collider or panel), for the reticle.</summary>
    public GameObject? HitObject { get; private set; }
    public float HitDistance { get; private set; }
    public GazeTarget? Current { get; private set; }

    internal void Cast()
    {
        var t = Transform;
        GazeTarget? target = null;
        if (Runtime.Input.Pick(t.Position, t.Forward, rayLength, out var picked, out float distance))
        {
            HitObject = picked;
            HitDistance = distance;
            target = picked!.GetComponent<GazeTarget>();
            if (target != null && !target.IsActiveAndEnabled) target = null;
        }
        else { HitObject = null; HitDistance = rayLength; }

        if (target == Current) return;
        var old = Current;
        Current = target;
        if (old.IsAlive()) old!.ReportOut();
        if (target != null) target.ReportOver();
    }

    internal void Forget(GazeTarget t)
    {
        if (Current == t) { Current = null; t.ReportOut(); }
    }
}
