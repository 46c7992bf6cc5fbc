using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Plankwise.Engine.Core;
using static Plankwise.Engine.Physics.JConvert;

namespace Plankwise.Engine.Physics;

// Bringing the solver world in line with the scene before a step: bodies, their settings and placement.
public sealed partial class PhysicsWorld
{
    // ---- bringing the solver in line with the scene ----

    /// <summary>Creates, rebuilds and removes solver bodies and shapes for what the scene holds now.</summary>
    void Sync()
    {
        // Bodies and shapes come and go only when a component registers or unregisters, or while a destroy
        // is pending; otherwise the structure passes would find nothing, and only settings and moves count.
        bool structural = structureDirty || runtime.Lifecycle.MayHaveDoomed;
        if (structural)
        {
            // Bodies that went away or are being destroyed.
            for (int i = bodyEntries.Count - 1; i >= 0; i--)
            {
                var e = bodyEntries[i];
                working = e.Object;
                if (e.Rigidbody is { } rb && (!bodySet.Contains(rb) || Leaving(rb))) RemoveBody(e);
            }
            for (int i = 0; i < bodies.Count; i++)
            {
                var rb = bodies[i];
                working = rb.GameObject;
                if (!bodyOf.ContainsKey(rb) && !Leaving(rb)) CreateBody(rb);
            }
        }
        for (int i = 0; i < bodyEntries.Count; i++)
        {
            working = bodyEntries[i].Object;
            if (bodyEntries[i].Rigidbody != null) ApplySettings(bodyEntries[i]);
        }

        // Shapes.
        if (structural)
        {
            for (int i = shapeEntries.Count - 1; i >= 0; i--)
            {
                var s = shapeEntries[i];
                working = s.Collider.GameObject;
                if (!colliderSet.Contains(s.Collider) || Leaving(s.Collider)) RemoveShape(s);
            }
            for (int i = 0; i < colliders.Count; i++)
            {
                var c = colliders[i];
                working = c.GameObject;
                if (shapeOf.TryGetValue(c, out var s)) UpdateShape(s);
                else if (!Leaving(c)) CreateShape(c);
            }
            colliderShapes.Clear();
            for (int i = 0; i < colliders.Count; i++) colliderShapes.Add(shapeOf.GetValueOrDefault(colliders[i]));
        }
        else
        {
            // The same walk in the same order, through the shapes found by the last structural pass.
            for (int i = 0; i < colliderShapes.Count; i++)
            {
                var s = colliderShapes[i];
                if (s == null) continue;
                working = s.Collider.GameObject;
                UpdateShape(s);
                if (s.Forgotten) colliderShapes[i] = shapeOf.GetValueOrDefault(s.Collider);
            }
        }
        structureDirty = false;

        for (int i = 0; i < bodyEntries.Count; i++)
        {
            var e = bodyEntries[i];
            working = e.Object;
            if (e.MaterialDirty) ApplyMaterial(e);
            if (e.Rigidbody == null) { if (e.Fresh) Place(e); continue; }
            if (e.MassDirty && e.IsDynamic) ApplyMass(e);
            if (e.IsDynamic) FollowMovedTransform(e);
            else if (e.Fresh) Place(e);
        }
    }

    /// <summary>Destroyed or queued for destruction this frame (a destroy asked for by a report takes effect at the next step).</summary>
    static bool Leaving(Component c)
    {
        if (c.IsDestroyed || c.DestroyQueued) return true;
        for (var o = c.GameObject; o != null; o = o.Parent)
            if (o.DestroyQueued || o.IsDestroyed) return true;
        return false;
    }

    void CreateBody(Rigidbody rb)
    {
        var body = world.CreateRigidBody();
        var e = new BodyEntry(++serials, body, rb, rb.GameObject, onBegin, onEnd);
        var t = rb.Transform;
        body.Position = J(t.Position * Scale);
        body.Orientation = J(t.Rotation);
        e.WrittenPos = t.Position; e.WrittenRot = t.Rotation; e.SeenVersion = t.Version;
        e.Motion = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.MotionType = e.Motion;
        if (e.IsDynamic)
        {
            body.Velocity = J(rb.pendingVelocity * Scale);
            body.AngularVelocity = J(rb.pendingAngularVelocity);
        }
        body.BeginCollide += e.OnBegin;
        body.EndCollide += e.OnEnd;
        bodyOf[rb] = e;
        bodyEntries.Add(e);
        structureDirty = true; // colliders below it now belong to it
    }

    void RemoveBody(BodyEntry e)
    {
        for (int i = e.Shapes.Count - 1; i >= 0; i--) ForgetShape(e.Shapes[i]);
        e.Shapes.Clear();
        if (e.Rigidbody is { } rb)
        {
            rb.pendingVelocity = Vector3.Zero; rb.pendingAngularVelocity = Vector3.Zero; rb.pendingForce = Vector3.Zero;
            bodyOf.Remove(rb);
        }
        e.Body.BeginCollide -= e.OnBegin;
        e.Body.EndCollide -= e.OnEnd;
        world.Remove(e.Body);
        bodyEntries.Remove(e);
        structureDirty = true;
    }

    static void ApplySettings(BodyEntry e)
    {
        var rb = e.Rigidbody!;
        var body = e.Body;
        var motion = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (motion != e.Motion)
        {
            var v = body.Velocity; var w = body.AngularVelocity;
            body.MotionType = e.Motion = motion;
            if (motion == MotionType.Dynamic) { body.Velocity = v; body.AngularVelocity = w; e.MassDirty = true; }
            else { e.AtRest = false; body.AllowedMotion = e.AppliedAxes = MotionAxes.All; }
        }
        if (!e.IsDynamic) return;
        var axes = MotionAxes.All;
        if (rb.freezePositionX) axes &= ~MotionAxes.LinearX;
        if (rb.freezePositionY) axes &= ~MotionAxes.LinearY;
        if (rb.freezePositionZ) axes &= ~MotionAxes.LinearZ;
        if (rb.freezeRotation) axes &= ~MotionAxes.Angular;
        if (axes != e.AppliedAxes) body.AllowedMotion = e.AppliedAxes = axes;
        if (rb.useGravity != e.AppliedGravity) body.AffectedByGravity = e.AppliedGravity = rb.useGravity;
        if (rb.continuous != e.AppliedCcd) body.EnableCcd = e.AppliedCcd = rb.continuous;
        if (rb.drag != e.AppliedDrag || rb.angularDrag != e.AppliedAngularDrag)
        {
            e.AppliedDrag = rb.drag; e.AppliedAngularDrag = rb.angularDrag;
            body.Damping = (DampingPerStep(rb.drag), DampingPerStep(rb.angularDrag));
        }
        if (rb.mass != e.AppliedMass) e.MassDirty = true;
    }

    static float DampingPerStep(float drag)
    {
        if (!(drag > 0)) return 0f;
        float k = drag * FixedStep;
        return float.IsFinite(k) ? Math.Clamp(k / (1f + k), 0f, 1f) : 1f;
    }

    void ApplyMass(BodyEntry e)
    {
        var rb = e.Rigidbody!;
        e.MassDirty = false;
        e.AppliedMass = rb.mass;
        try { e.Body.SetMassInertia(MassOf(rb)); }
        catch (Exception ex)
        {
            runtime.Log.Log($"Physics: cannot compute the inertia of {rb.GameObject.Path} ({ex.Message}); using a unit sphere's");
            float m = MassOf(rb), i = 0.4f * m;
            e.Body.SetMassInertia(new JSymmetricMatrix(i, 0, 0, i, 0, i), m);
        }
    }

    static void ApplyMaterial(BodyEntry e)
    {
        e.MaterialDirty = false;
        float friction = 0f, bounce = 0f;
        bool any = false;
        for (int i = 0; i < e.Shapes.Count; i++)
        {
            var s = e.Shapes[i];
            if (s.IsTrigger) continue;
            if (!any || s.Friction > friction) friction = s.Friction;
            if (!any || s.Bounciness > bounce) bounce = s.Bounciness;
            any = true;
        }
        if (!any) return;
        e.Body.Friction = friction;
        e.Body.Restitution = bounce;
    }

    /// <summary>A dynamic body whose transform game code moved (a portal) goes there, keeping its velocity.</summary>
    static void FollowMovedTransform(BodyEntry e)
    {
        var t = e.Object.Transform;
        if (t.Version == e.SeenVersion) return;
        e.SeenVersion = t.Version;
        var p = t.Position;
        var r = t.Rotation;
        if (p != e.WrittenPos) { e.Body.Position = J(p * Scale); e.WrittenPos = p; }
        if (r != e.WrittenRot) { e.Body.Orientation = J(r); e.WrittenRot = r; }
    }

    /// <summary>Bodies not stepped yet stand where their transforms are (nothing to push on the way).</summary>
    static void Place(BodyEntry e)
    {
        var t = e.Object.Transform;
        if (t.Version == e.SeenVersion) return;
        e.SeenVersion = t.Version;
        var p = J(t.Position * Scale);
        var r = J(t.Rotation);
        if (N(e.Body.Position) != N(p)) e.Body.Position = p;
        if (N(e.Body.Orientation) != N(r)) e.Body.Orientation = r;
    }

    /// <summary>The body a collider belongs to: the nearest live Rigidbody on its object or up the chain.</summary>
    BodyEntry? OwnerOf(Collider c)
    {
        for (var o = c.GameObject; o != null; o = o.Parent)
        {
            var comps = o.ComponentList;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody rb && bodyOf.TryGetValue(rb, out var e)) return e;
        }
        return null;
    }
}
