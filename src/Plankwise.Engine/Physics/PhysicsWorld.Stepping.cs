using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Plankwise.Engine.Core;
using static Plankwise.Engine.Physics.JConvert;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Plankwise.Engine.Physics;

// Stepping: fixed steps, forces, kinematic driving, write-back, and the halt on a solver fault.
public sealed partial class PhysicsWorld
{
    // ---- stepping ----

    internal void Advance(float scaledDelta)
    {
        if (halted || !(scaledDelta > 0)) return;
        sampleTime = simTime + accumulator;
        accumulator += scaledDelta;
        int n = (int)((accumulator + 1e-9) / FixedStep);
        if (n <= 0) return;
        if (n > MaxStepsPerFrame) { n = MaxStepsPerFrame; accumulator = n * (double)FixedStep; }
        for (int i = 0; i < n; i++)
        {
            accumulator -= FixedStep;
            // A ray cast from a contact handler may have halted the solver, too.
            if (!Step() || halted) { accumulator = 0; return; }
            simTime += FixedStep;
        }
        if (accumulator < 0) accumulator = 0;
    }

    /// <summary>One fixed step; false when the solver failed and the physics halted.</summary>
    bool Step()
    {
        working = null;
        try
        {
            Sync();
            world.Gravity = J(Gravity * Scale);
            for (int i = 0; i < bodyEntries.Count; i++)
            {
                var e = bodyEntries[i];
                // A static body was never given a velocity; one the scene moves becomes kinematic in Drive.
                if (e.Motion == MotionType.Static && e.AtRest && !e.Fresh && e.Transform.Version == e.SeenVersion)
                {
                    if (e.Rigidbody != null) e.Rigidbody.pendingForce = Vector3.Zero;
                    e.PreVelocity = Vector3.Zero;
                    continue;
                }
                working = e.Object;
                if (e.IsDynamic) ApplyForce(e);
                else
                {
                    if (e.Rigidbody != null) e.Rigidbody.pendingForce = Vector3.Zero;
                    if (!e.Fresh) Drive(e);
                }
                e.PreVelocity = N(e.Body.Velocity) * InvScale;
            }
        }
        catch (Exception ex) { return Halt("bringing it in line with the scene", working, ex); }

        StepCount++;
        try { world.Step(FixedStep, false); }
        catch (Exception ex) { return Halt("the step", Culprit(), ex); }

        // A body the step sent to infinity must not reach its transform (nor, from there, the rest of the game).
        for (int i = 0; i < bodyEntries.Count; i++)
            if (bodyEntries[i].IsDynamic && !Finite(bodyEntries[i].Body))
                return Halt("the step", bodyEntries[i].Object, null);

        try
        {
            for (int i = 0; i < bodyEntries.Count; i++)
            {
                var e = bodyEntries[i];
                working = e.Object;
                e.Fresh = false;
                if (e.IsDynamic) WriteBack(e);
            }
            working = null;
            CollectReports();
        }
        catch (Exception ex) { return Halt("reading the step's results", working, ex); }
        DispatchReports();
        return true;
    }

    static bool Finite(JBody b) =>
        IsFinite(N(b.Position)) && IsFinite(N(b.Velocity)) && IsFinite(N(b.AngularVelocity))
        && float.IsFinite(b.Orientation.X) && float.IsFinite(b.Orientation.Y) && float.IsFinite(b.Orientation.Z) && float.IsFinite(b.Orientation.W);

    /// <summary>After a failed step: the body that went wrong, or else the one farthest out or largest.</summary>
    GameObject? Culprit()
    {
        GameObject? far = null;
        double farthest = -1;
        for (int i = 0; i < bodyEntries.Count; i++)
        {
            var e = bodyEntries[i];
            if (!Finite(e.Body)) return e.Object;
            double reach = N(e.Body.Position).Length();
            for (int j = 0; j < e.Shapes.Count; j++)
            {
                var box = e.Shapes[j].Shape.WorldBoundingBox;
                var size = N(box.Max) - N(box.Min);
                if (!IsFinite(size)) return e.Object;
                reach = Math.Max(reach, size.Length());
            }
            if (reach > farthest) { farthest = reach; far = e.Object; }
        }
        return far;
    }

    /// <summary>
    /// The solver threw or went non-finite: one line naming the object, then no more steps (and no more
    /// solver calls) in this scene, rather than an exception, or a broken simulation, every step.
    /// </summary>
    bool Halt(string what, GameObject? culprit, Exception? ex)
    {
        halted = true;
        accumulator = 0;
        triggerEnters.Clear(); triggerStays.Clear(); triggerExits.Clear();
        collisionEnters.Clear(); collisionExits.Clear();
        var who = culprit != null ? $"'{culprit.Path}'" : "an unknown object";
        var why = ex != null ? $"{ex.GetType().Name}: {ex.Message.ReplaceLineEndings(" ")}" : "its position or speed is no longer a finite number";
        runtime.ReportFault($"Physics halted until the next scene: {what} failed for {who} ({why})");
        return false;
    }

    /// <summary>
    /// The old scene is gone: the next one starts in a new world with its clocks at zero, as on a fresh start,
    /// so a level plays the same after a retry or a menu as when it is run first (and a halted solver runs again).
    /// </summary>
    internal void OnSceneUnloaded()
    {
        try { world.Dispose(); }
        catch (Exception) { /* a broken world is dropped either way */ }
        world = NewWorld();
        shapeOf.Clear(); bodyOf.Clear(); shapesById.Clear();
        bodyEntries.Clear(); shapeEntries.Clear();
        overlaps.Clear(); lastOverlaps.Clear(); contacts.Clear();
        heldContacts = 0;
        accumulator = 0;
        simTime = sampleTime = 0;
        serials = 0;
        structureDirty = true;
        halted = false;
        working = null;
    }

    static void ApplyForce(BodyEntry e)
    {
        var rb = e.Rigidbody!;
        var f = rb.pendingForce;
        if (f == Vector3.Zero) return;
        rb.pendingForce = Vector3.Zero;
        e.Body.Velocity = J(N(e.Body.Velocity) + f / MassOf(rb) * (FixedStep * Scale));
    }

    /// <summary>
    /// Velocity that brings a static or kinematic body onto its transform by the transform's time plus the
    /// lag, so a steadily moving transform gives a steady velocity whatever the frame rate.
    /// </summary>
    void Drive(BodyEntry e)
    {
        var t = e.Transform;
        if (e.AtRest && t.Version == e.SeenVersion) return;
        e.SeenVersion = t.Version;
        var targetPos = t.Position * Scale;
        var targetRot = t.Rotation;
        var pos = N(e.Body.Position);
        var rot = N(e.Body.Orientation);
        var dp = targetPos - pos;
        var dq = targetRot * Quaternion.Conjugate(rot);
        if (dq.W < 0) dq = -dq;
        float sinHalf = MathF.Sqrt(dq.X * dq.X + dq.Y * dq.Y + dq.Z * dq.Z);
        float angle = 2f * MathF.Atan2(sinHalf, dq.W);
        bool still = dp.LengthSquared() < 1e-12f && angle < 1e-6f;
        if (still)
        {
            if (e.Motion == MotionType.Kinematic) { e.Body.Velocity = JVector.Zero; e.Body.AngularVelocity = JVector.Zero; }
            e.AtRest = true;
            return;
        }
        if (e.Motion == MotionType.Static) e.Body.MotionType = e.Motion = MotionType.Kinematic;
        float inv = (float)(1.0 / Math.Max(sampleTime + DriveLag - simTime, FixedStep));
        e.Body.Velocity = J(dp * inv);
        var w = sinHalf > 1e-9f ? new Vector3(dq.X, dq.Y, dq.Z) * (angle / sinHalf * inv) : Vector3.Zero;
        e.Body.AngularVelocity = J(w);
        e.AtRest = false;
    }

    static void WriteBack(BodyEntry e)
    {
        var t = e.Object.Transform;
        t.Position = N(e.Body.Position) * InvScale;
        t.Rotation = N(e.Body.Orientation);
        e.WrittenPos = t.Position;
        e.WrittenRot = t.Rotation;
        e.SeenVersion = t.Version;
        // Moving the body moved its child colliders' transforms; that is not a change of their shapes.
        for (int i = 0; i < e.Shapes.Count; i++) e.Shapes[i].SeenVersion = e.Shapes[i].Collider.Transform.Version;
    }
}
