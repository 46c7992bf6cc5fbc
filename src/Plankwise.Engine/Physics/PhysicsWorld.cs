using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Plankwise.Engine.Core;
using static Plankwise.Engine.Physics.JConvert;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Plankwise.Engine.Physics;

/// <summary>
/// Rigid-body physics on Jitter2 in fixed steps of scaled time, single-threaded and deterministic.
/// <para>Before each step the solver world is brought in line with the scene: bodies and shapes are
/// created, rebuilt or removed; static and kinematic colliders are driven towards their transforms by
/// velocity; dynamic bodies that game code moved are placed there, keeping their velocity. After the step
/// dynamic bodies write back to their transforms and the trigger and collision reports go out.</para>
/// <para>Reports, each to the colliders' objects on both sides: triggers first (enter, then stay for every
/// step a collider is inside, the entry step included, then exit), then collision enter and exit. A contact
/// that ends and touches again within a few steps (a ball settling, a resize) stays one contact, so its
/// exit comes those steps late. Removing a shape (collider or body destroyed, disabled or deactivated, or
/// rebuilt because it became a trigger or moved to another body) ends its pairs silently: no trigger or
/// collision exit is reported for it.</para>
/// <para>A body's centre of mass is its object's origin.</para>
/// </summary>
public sealed class PhysicsWorld
{
    public const float FixedStep = 0.02f;
    /// <summary>Longest stretch of time one frame may simulate; the rest is dropped rather than catching up.</summary>
    public const int MaxStepsPerFrame = 10;
    /// <summary>
    /// Solver units per scene unit. The solver's contact slop (0.01) and contact break distance (0.02) are
    /// fixed in its units; at scene scale a 0.1 ball would sink by a tenth of its radius.
    /// </summary>
    internal const float Scale = 10f;
    const float InvScale = 1f / Scale;
    const float MinExtent = 1e-4f;
    /// <summary>
    /// Largest collider size, in scene units, the solver is given: far larger ones break its tree and the
    /// contacts of anything touching them (a body resting on one goes to infinity).
    /// </summary>
    public const float MaxExtent = 1e6f;
    /// <summary>
    /// Steps a contact that ended is held before its exit is reported; touching again within them is the
    /// same contact. Swept contacts land the ball a hair above the surface, so it settles with one more
    /// touch, and a resting ball jitters: neither is a new collision.
    /// </summary>
    const int EndHoldSteps = 3;
    /// <summary>Steps the contacts of a resized body are held: clearing its cache ends them all.</summary>
    const int ResizeHoldSteps = 10;
    /// <summary>Kinematic targets are reached one step after the transform got there (the transform's time runs a frame ahead of the steps).</summary>
    const double DriveLag = FixedStep;

    readonly Runtime runtime;
    World world;
    // Registered (enabled) components, in registration order; the sets answer membership.
    readonly List<Collider> colliders = new();
    readonly List<Rigidbody> bodies = new();
    readonly HashSet<Collider> colliderSet = new(ReferenceEqualityComparer.Instance);
    readonly HashSet<Rigidbody> bodySet = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<Collider, ShapeEntry> shapeOf = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<Rigidbody, BodyEntry> bodyOf = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<ulong, ShapeEntry> shapesById = new();
    readonly List<BodyEntry> bodyEntries = new();
    readonly List<ShapeEntry> shapeEntries = new();

    // Sized for a busy level up front: growing them happens inside a step, the first time the ball meets a
    // trigger or a few more contacts than before, and would allocate in the middle of play.
    const int PairCapacity = 32;
    Dictionary<PairKey, PhysicsEvent> overlaps = new(PairCapacity), lastOverlaps = new(PairCapacity);
    readonly Dictionary<PairKey, ContactPair> contacts = new(PairCapacity);
    readonly List<PairKey> keyScratch = new(PairCapacity);
    readonly List<PhysicsEvent> triggerEnters = new(PairCapacity), triggerStays = new(PairCapacity), triggerExits = new(PairCapacity);
    readonly List<PhysicsEvent> collisionEnters = new(PairCapacity), collisionExits = new(PairCapacity);

    readonly Action<BodyEntry, Arbiter> onBegin, onEnd;
    readonly DynamicTree.RayCastFilterPre raySolid, rayAll;
    readonly DynamicTree.RayCastFilterPost rayOutside;

    double accumulator;
    /// <summary>Scaled time stepped so far, and the time of the transforms as they stand now (the end of the last frame).</summary>
    double simTime, sampleTime;
    int serials;
    int heldContacts;
    bool structureDirty = true;
    /// <summary>The solver failed; nothing more is simulated until the next scene load starts a new world.</summary>
    bool halted;
    /// <summary>The object whose solver state is being worked on, to name it when the solver throws.</summary>
    GameObject? working;

    internal PhysicsWorld(Runtime runtime)
    {
        this.runtime = runtime;
        world = NewWorld();
        onBegin = HandleBeginCollide;
        onEnd = HandleEndCollide;
        raySolid = p => p is RigidBodyShape s && FindShape(s.ShapeId) is { IsTrigger: false };
        rayAll = p => p is RigidBodyShape s && FindShape(s.ShapeId) != null;
        rayOutside = r => r.Lambda > 0;
    }

    World NewWorld()
    {
        var w = new World
        {
            SolveMode = SolveMode.Deterministic,
            AllowDeactivation = false,
            SubstepCount = 2,
            // Close the whole predicted gap: with the default margin a ball landing by a swept contact
            // hovers, loses the contact and lands a second time.
            CcdRelaxationFactor = 1f,
        };
        w.NarrowPhaseFilter = new TriggerFilter(this, w.NarrowPhaseFilter);
        return w;
    }

    /// <summary>True once the solver failed in this scene; the next scene load starts it afresh.</summary>
    public bool Halted => halted;

    /// <summary>The solver world itself, for the benchmark that copies its bodies into a plain one.</summary>
    internal World SolverWorld => world;

    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);
    public long StepCount { get; private set; }
    public IReadOnlyList<Collider> Colliders => colliders;

    // ---- registration (from component enable/disable; applied at the next sync) ----

    internal void Register(Collider c) { if (colliderSet.Add(c)) { colliders.Add(c); structureDirty = true; } }
    internal void Unregister(Collider c) { if (colliderSet.Remove(c)) { colliders.Remove(c); structureDirty = true; } }
    internal void Register(Rigidbody b) { if (bodySet.Add(b)) { bodies.Add(b); structureDirty = true; } }
    internal void Unregister(Rigidbody b) { if (bodySet.Remove(b)) { bodies.Remove(b); structureDirty = true; } }
    internal void MarkChanged(Component c) => structureDirty = true;

    internal void OnObjectDestroyed(GameObject go)
    {
        var comps = go.ComponentList;
        for (int i = 0; i < comps.Count; i++) OnComponentDestroyed(comps[i]);
    }

    internal void OnComponentDestroyed(Component c)
    {
        if (c is Collider col) Unregister(col);
        else if (c is Rigidbody rb) Unregister(rb);
    }

    internal ShapeEntry? FindShape(ulong id) => shapesById.TryGetValue(id, out var s) ? s : null;

    // ---- body state ----

    BodyEntry? LiveEntry(Rigidbody b) => bodyOf.TryGetValue(b, out var e) ? e : null;

    internal Vector3 GetVelocity(Rigidbody b) => LiveEntry(b) is { } e ? N(e.Body.Velocity) * InvScale : b.velocity;

    internal void SetVelocity(Rigidbody b, Vector3 v)
    {
        b.velocity = v;
        if (LiveEntry(b) is { IsDynamic: true } e) e.Body.Velocity = J(v * Scale);
    }

    internal Vector3 GetAngularVelocity(Rigidbody b) => LiveEntry(b) is { } e ? N(e.Body.AngularVelocity) : b.angularVelocity;

    internal void SetAngularVelocity(Rigidbody b, Vector3 v)
    {
        b.angularVelocity = v;
        if (LiveEntry(b) is { IsDynamic: true } e) e.Body.AngularVelocity = J(v);
    }

    internal void AddForce(Rigidbody b, Vector3 f)
    {
        if (IsFinite(f)) b.pendingForce += f;
    }

    internal void AddImpulse(Rigidbody b, Vector3 impulse)
    {
        if (!IsFinite(impulse) || b.isKinematic) return;
        var dv = impulse / MassOf(b);
        if (LiveEntry(b) is { } e)
        {
            if (e.IsDynamic) e.Body.Velocity = J(N(e.Body.Velocity) + dv * Scale);
        }
        else b.velocity += dv;
    }

    static float MassOf(Rigidbody b) => b.mass > 1e-4f && float.IsFinite(b.mass) ? b.mass : 1e-4f;
    static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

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

    /// <summary>The old scene is gone: a halted solver starts again with a new world for what is left.</summary>
    internal void OnSceneUnloaded()
    {
        if (!halted) return;
        try { world.Dispose(); }
        catch (Exception) { /* a broken world is dropped either way */ }
        world = NewWorld();
        shapeOf.Clear(); bodyOf.Clear(); shapesById.Clear();
        bodyEntries.Clear(); shapeEntries.Clear();
        overlaps.Clear(); lastOverlaps.Clear(); contacts.Clear();
        heldContacts = 0;
        accumulator = 0;
        structureDirty = true;
        halted = false;
        working = null;
    }

    void ApplyForce(BodyEntry e)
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
        var t = e.Object.Transform;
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

    void WriteBack(BodyEntry e)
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

    // ---- bringing the solver in line with the scene ----

    /// <summary>Creates, rebuilds and removes solver bodies and shapes for what the scene holds now.</summary>
    void Sync()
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
        for (int i = 0; i < bodyEntries.Count; i++)
        {
            working = bodyEntries[i].Object;
            if (bodyEntries[i].Rigidbody != null) ApplySettings(bodyEntries[i]);
        }

        // Shapes.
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
            body.Velocity = J(rb.velocity * Scale);
            body.AngularVelocity = J(rb.angularVelocity);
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
            rb.velocity = Vector3.Zero; rb.angularVelocity = Vector3.Zero; rb.pendingForce = Vector3.Zero;
            bodyOf.Remove(rb);
        }
        e.Body.BeginCollide -= e.OnBegin;
        e.Body.EndCollide -= e.OnEnd;
        world.Remove(e.Body);
        bodyEntries.Remove(e);
        structureDirty = true;
    }

    void ApplySettings(BodyEntry e)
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

    void ApplyMaterial(BodyEntry e)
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
    void FollowMovedTransform(BodyEntry e)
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
    void Place(BodyEntry e)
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

    void CreateShape(Collider c)
    {
        if (c is not (BoxCollider or SphereCollider or CylinderCollider)) return;
        var owner = OwnerOf(c);
        var s = new ShapeEntry(++serials, c);
        if (owner == null)
        {
            var body = world.CreateRigidBody();
            owner = new BodyEntry(++serials, body, null, c.GameObject, onBegin, onEnd) { Motion = MotionType.Static };
            var t = c.Transform;
            body.Position = J(t.Position * Scale);
            body.Orientation = J(t.Rotation);
            body.MotionType = MotionType.Static;
            owner.SeenVersion = t.Version;
            body.BeginCollide += owner.OnBegin;
            body.EndCollide += owner.OnEnd;
            bodyEntries.Add(owner);
        }
        s.Owner = owner;
        Geometry(c, owner.Object, out s.Dims, out s.Offset, out s.Rot);
        s.Primitive = MakePrimitive(c, s.Dims);
        s.Wrapped = NeedsWrap(s.Offset, s.Rot);
        s.Shape = s.Wrapped ? new TransformedShape(s.Primitive, J(s.Offset), JMatrix.CreateFromQuaternion(J(s.Rot))) : s.Primitive;
        s.IsTrigger = c.isTrigger;
        s.Friction = Math.Max(0f, float.IsFinite(c.friction) ? c.friction : 0f);
        s.Bounciness = Math.Clamp(float.IsFinite(c.bounciness) ? c.bounciness : 0f, 0f, 1f);
        s.SeenVersion = c.Transform.Version;
        owner.Body.AddShape(s.Shape, MassInertiaUpdateMode.Preserve);
        s.Id = s.Shape.ShapeId;
        owner.Shapes.Add(s);
        owner.MassDirty = true;
        owner.MaterialDirty = true;
        shapeOf[c] = s;
        shapesById[s.Id] = s;
        shapeEntries.Add(s);
    }

    void RemoveShape(ShapeEntry s)
    {
        var owner = s.Owner;
        ForgetShape(s);
        owner.Shapes.Remove(s);
        if (owner.Rigidbody == null)
        {
            owner.Body.BeginCollide -= owner.OnBegin;
            owner.Body.EndCollide -= owner.OnEnd;
            world.Remove(owner.Body);
            bodyEntries.Remove(owner);
        }
        else
        {
            owner.Body.RemoveShape(s.Shape, MassInertiaUpdateMode.Preserve);
            owner.MassDirty = true;
            owner.MaterialDirty = true;
        }
    }

    /// <summary>Drops the shape from the bookkeeping; its pairs end without reports.</summary>
    void ForgetShape(ShapeEntry s)
    {
        shapeOf.Remove(s.Collider);
        shapesById.Remove(s.Id);
        shapeEntries.Remove(s);
        PurgePairs(overlaps, s.Id);
        PurgePairs(lastOverlaps, s.Id);
        keyScratch.Clear();
        foreach (var kv in contacts) if (kv.Key.Has(s.Id)) keyScratch.Add(kv.Key);
        for (int i = 0; i < keyScratch.Count; i++)
            if (contacts.Remove(keyScratch[i], out var pair) && pair.Held) heldContacts--;
        keyScratch.Clear();
    }

    void PurgePairs(Dictionary<PairKey, PhysicsEvent> set, ulong id)
    {
        keyScratch.Clear();
        foreach (var kv in set) if (kv.Key.Has(id)) keyScratch.Add(kv.Key);
        for (int i = 0; i < keyScratch.Count; i++) set.Remove(keyScratch[i]);
        keyScratch.Clear();
    }

    void UpdateShape(ShapeEntry s)
    {
        var c = s.Collider;
        var t = c.Transform;
        bool moved = t.Version != s.SeenVersion;
        if (structureDirty || moved)
        {
            var owner = OwnerOf(c);
            var current = s.Owner.Rigidbody == null ? null : s.Owner;
            if (owner != current) { Rebuild(s); return; }
        }
        if (c.isTrigger != s.IsTrigger) { Rebuild(s); return; } // a new shape drops the contacts it had

        float friction = Math.Max(0f, float.IsFinite(c.friction) ? c.friction : 0f);
        float bounce = Math.Clamp(float.IsFinite(c.bounciness) ? c.bounciness : 0f, 0f, 1f);
        if (friction != s.Friction || bounce != s.Bounciness) { s.Friction = friction; s.Bounciness = bounce; s.Owner.MaterialDirty = true; }

        if (!moved) return;
        s.SeenVersion = t.Version;
        Geometry(c, s.Owner.Object, out var dims, out var offset, out var rot);
        if (NeedsWrap(offset, rot) != s.Wrapped) { Rebuild(s); return; }
        bool resized = dims != s.Dims;
        bool placed = s.Wrapped && (offset != s.Offset || rot != s.Rot);
        if (!resized && !placed) return;
        bool shrunk = dims.X < s.Dims.X || dims.Y < s.Dims.Y || dims.Z < s.Dims.Z || placed;
        s.Dims = dims; s.Offset = offset; s.Rot = rot;
        switch (s.Primitive)
        {
            case BoxShape box: box.Size = J(dims); break;
            case SphereShape sphere: sphere.Radius = dims.X; break;
            case CylinderShape cyl: cyl.Radius = dims.X; cyl.Height = dims.Y; break;
        }
        if (s.Shape is TransformedShape ts)
        {
            ts.Translation = J(offset);
            ts.Transformation = JMatrix.CreateFromQuaternion(J(rot));
        }
        s.Shape.UpdateWorldBoundingBox();
        world.DynamicTree.Update(s.Shape);
        if (s.Owner.Rigidbody != null) s.Owner.MassDirty = true;
        // Cached contact points keep the old surface (a shrunk ball would hover); clear them, and hold
        // back the ends this causes so a resize does not report the touch again.
        if (shrunk) ClearContactsOf(s.Owner);
    }

    void Rebuild(ShapeEntry s)
    {
        var c = s.Collider;
        RemoveShape(s);
        CreateShape(c);
    }

    void ClearContactsOf(BodyEntry e)
    {
        e.Body.ClearContactCache();
        long until = StepCount + ResizeHoldSteps;
        keyScratch.Clear();
        foreach (var kv in contacts)
            if (kv.Value.A.Owner == e || kv.Value.B.Owner == e) keyScratch.Add(kv.Key);
        for (int i = 0; i < keyScratch.Count; i++)
            CollectionsMarshal.GetValueRefOrNullRef(contacts, keyScratch[i]).HoldUntil = until;
        keyScratch.Clear();
    }

    static bool NeedsWrap(Vector3 offset, Quaternion rot) => offset != Vector3.Zero || rot != Quaternion.Identity;

    /// <summary>Shape size and placement in solver units, in the frame of the body's object.</summary>
    static void Geometry(Collider c, GameObject bodyObject, out Vector3 dims, out Vector3 offset, out Quaternion rot)
    {
        var t = c.Transform;
        var scale = t.LossyScale;
        var abs = Vector3.Abs(scale);
        switch (c)
        {
            case BoxCollider b: dims = Vector3.Abs(b.size) * abs; break;
            case SphereCollider s: dims = new Vector3(MathF.Abs(s.radius) * MathF.Max(abs.X, MathF.Max(abs.Y, abs.Z)), 0, 0); break;
            case CylinderCollider y: dims = new Vector3(MathF.Abs(y.radius) * MathF.Max(abs.X, abs.Z), MathF.Abs(y.height) * abs.Y, 0); break;
            default: dims = Vector3.One; break;
        }
        if (dims.X > MaxExtent || dims.Y > MaxExtent || dims.Z > MaxExtent)
            throw new ArgumentOutOfRangeException(nameof(c), $"the collider is {MathF.Max(dims.X, MathF.Max(dims.Y, dims.Z)):G3} units across, more than {MaxExtent:G3}");
        dims = Vector3.Max(dims * Scale, new Vector3(MinExtent));
        if (!IsFinite(dims)) dims = new Vector3(MinExtent);
        var center = c.center * scale;
        if (bodyObject == c.GameObject)
        {
            rot = Quaternion.Identity;
            offset = center * Scale;
        }
        else
        {
            var bt = bodyObject.Transform;
            var inv = Quaternion.Conjugate(bt.Rotation);
            rot = Quaternion.Normalize(inv * t.Rotation);
            offset = (Vector3.Transform(t.Position - bt.Position, inv) + Vector3.Transform(center, rot)) * Scale;
        }
        if (!IsFinite(offset)) offset = Vector3.Zero;
    }

    static RigidBodyShape MakePrimitive(Collider c, Vector3 dims) => c switch
    {
        SphereCollider => new SphereShape(dims.X),
        CylinderCollider => new CylinderShape(dims.Y, dims.X),
        _ => new BoxShape(J(dims)),
    };

    // ---- reports ----

    internal void RecordOverlap(ShapeEntry trigger, ShapeEntry other)
    {
        overlaps.TryAdd(new PairKey(trigger.Id, other.Id), new PhysicsEvent { A = trigger, B = other });
    }

    void HandleBeginCollide(BodyEntry self, Arbiter arbiter)
    {
        if (arbiter.Body1 != self.Body) return; // raised on both bodies; take it once
        ref var data = ref arbiter.Handle.Data;
        var key = new PairKey(data.Key.Key1, data.Key.Key2);
        var a = FindShape(key.A);
        var b = FindShape(key.B);
        if (a == null || b == null) return;
        data.Friction = MathF.Max(a.Friction, b.Friction);
        data.Restitution = MathF.Max(a.Bounciness, b.Bounciness);
        ref var pair = ref CollectionsMarshal.GetValueRefOrAddDefault(contacts, key, out bool exists);
        if (exists)
        {
            if (pair.Held) { pair.Held = false; heldContacts--; }
            return;
        }
        pair.A = a; pair.B = b;
        var ev = new PhysicsEvent { A = a, B = b };
        ContactGeometry(ref data, arbiter.Body1, ref ev);
        collisionEnters.Add(ev);
    }

    void HandleEndCollide(BodyEntry self, Arbiter arbiter)
    {
        if (arbiter.Body1 != self.Body) return;
        ref var data = ref arbiter.Handle.Data;
        var key = new PairKey(data.Key.Key1, data.Key.Key2);
        ref var pair = ref CollectionsMarshal.GetValueRefOrNullRef(contacts, key);
        if (Unsafe.IsNullRef(ref pair)) return;
        pair.HoldUntil = Math.Max(pair.HoldUntil, StepCount + EndHoldSteps);
        if (!pair.Held) { pair.Held = true; heldContacts++; }
    }

    static void ContactGeometry(ref ContactData data, JBody body1, ref PhysicsEvent ev)
    {
        uint mask = data.UsageMask;
        ref var c = ref data.Contact0;
        if ((mask & ContactData.MaskContact0) == 0)
        {
            if ((mask & ContactData.MaskContact1) != 0) c = ref data.Contact1;
            else if ((mask & ContactData.MaskContact2) != 0) c = ref data.Contact2;
            else if ((mask & ContactData.MaskContact3) != 0) c = ref data.Contact3;
            else return;
        }
        ev.Point = (N(body1.Position) + N(c.RelativePosition1)) * InvScale;
        ev.Normal = N(c.Normal);
    }

    /// <summary>Approach speed (scene units/s) below which a contact does not bounce.</summary>
    const float BounceThreshold = 0.5f;

    /// <summary>
    /// The solver's swept contacts stop a continuous body without restitution, so a bouncy ball would land
    /// dead. For new contacts of such a body, give the pair the separating speed its bounciness asks for.
    /// </summary>
    void BounceSweptContacts()
    {
        for (int i = 0; i < collisionEnters.Count; i++)
        {
            var ev = collisionEnters[i];
            float e = MathF.Max(ev.A.Bounciness, ev.B.Bounciness);
            if (e <= 0) continue;
            BodyEntry a = ev.A.Owner, b = ev.B.Owner;
            if (!(a.IsDynamic && a.AppliedCcd) && !(b.IsDynamic && b.AppliedCcd)) continue;
            var n = ev.Normal;
            float approach = Vector3.Dot(b.PreVelocity - a.PreVelocity, n);
            if (approach > 0) { n = -n; approach = -approach; }
            if (approach > -BounceThreshold) continue;
            var va = N(a.Body.Velocity) * InvScale;
            var vb = N(b.Body.Velocity) * InvScale;
            float deficit = -e * approach - Vector3.Dot(vb - va, n);
            if (deficit <= 0) continue;
            float wa = a.IsDynamic ? 1f / MassOf(a.Rigidbody!) : 0f;
            float wb = b.IsDynamic ? 1f / MassOf(b.Rigidbody!) : 0f;
            if (wa + wb <= 0) continue;
            float j = deficit / (wa + wb);
            if (wa > 0) a.Body.Velocity = J((va - n * (j * wa)) * Scale);
            if (wb > 0) b.Body.Velocity = J((vb + n * (j * wb)) * Scale);
        }
    }

    void CollectReports()
    {
        BounceSweptContacts();
        // Contacts whose end was held back for a resize and that did not come back.
        if (heldContacts > 0)
        {
            keyScratch.Clear();
            foreach (var kv in contacts)
                if (kv.Value.Held && kv.Value.HoldUntil <= StepCount) keyScratch.Add(kv.Key);
            for (int i = 0; i < keyScratch.Count; i++)
            {
                contacts.Remove(keyScratch[i], out var pair);
                heldContacts--;
                collisionExits.Add(new PhysicsEvent { A = pair.A, B = pair.B });
            }
            keyScratch.Clear();
        }

        foreach (var kv in overlaps)
        {
            if (!lastOverlaps.ContainsKey(kv.Key)) triggerEnters.Add(kv.Value);
            triggerStays.Add(kv.Value);
        }
        foreach (var kv in lastOverlaps)
            if (!overlaps.ContainsKey(kv.Key)) triggerExits.Add(kv.Value);
        (lastOverlaps, overlaps) = (overlaps, lastOverlaps);
        overlaps.Clear();

        // Solver ids are process-wide counters; order by our own serials so runs agree.
        Sort(triggerEnters); Sort(triggerStays); Sort(triggerExits);
        Sort(collisionEnters); Sort(collisionExits);
    }

    /// <summary>Insertion sort: the lists are short and List.Sort with a comparer allocates a delegate.</summary>
    static void Sort(List<PhysicsEvent> list)
    {
        var span = CollectionsMarshal.AsSpan(list);
        for (int i = 1; i < span.Length; i++)
        {
            var x = span[i];
            int j = i - 1;
            while (j >= 0 && EventOrder.Instance.Compare(span[j], x) > 0) { span[j + 1] = span[j]; j--; }
            span[j + 1] = x;
        }
    }

    void DispatchReports()
    {
        try
        {
            for (int i = 0; i < triggerEnters.Count; i++) SendTrigger(triggerEnters[i], 0);
            for (int i = 0; i < triggerStays.Count; i++) SendTrigger(triggerStays[i], 1);
            for (int i = 0; i < triggerExits.Count; i++) SendTrigger(triggerExits[i], 2);
            for (int i = 0; i < collisionEnters.Count; i++) SendCollision(collisionEnters[i], true);
            for (int i = 0; i < collisionExits.Count; i++) SendCollision(collisionExits[i], false);
        }
        finally
        {
            triggerEnters.Clear(); triggerStays.Clear(); triggerExits.Clear();
            collisionEnters.Clear(); collisionExits.Clear();
        }
    }

    void SendTrigger(in PhysicsEvent ev, int kind)
    {
        DeliverTrigger(ev.A, ev.B.Collider, kind);
        DeliverTrigger(ev.B, ev.A.Collider, kind);
    }

    /// <summary>To the collider's object and, when its body sits on a parent, to the body's object too.</summary>
    void DeliverTrigger(ShapeEntry self, Collider other, int kind)
    {
        var go = self.Collider.GameObject;
        DeliverTriggerTo(go, other, kind);
        var bodyObject = self.Owner.Rigidbody?.GameObject;
        if (bodyObject != null && bodyObject != go) DeliverTriggerTo(bodyObject, other, kind);
    }

    void DeliverTriggerTo(GameObject go, Collider other, int kind)
    {
        var comps = go.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled) continue;
            try
            {
                switch (kind)
                {
                    case 0 when c is ITriggerEnterHandler h: h.OnTriggerEnter(other); break;
                    case 1 when c is ITriggerStayHandler h: h.OnTriggerStay(other); break;
                    case 2 when c is ITriggerExitHandler h: h.OnTriggerExit(other); break;
                }
            }
            catch (Exception e)
            {
                runtime.ReportException(c, kind == 0 ? "OnTriggerEnter" : kind == 1 ? "OnTriggerStay" : "OnTriggerExit", e);
            }
        }
    }

    void SendCollision(in PhysicsEvent ev, bool enter)
    {
        var va = enter ? ev.A.Owner.PreVelocity : N(ev.A.Owner.Body.Velocity) * InvScale;
        var vb = enter ? ev.B.Owner.PreVelocity : N(ev.B.Owner.Body.Velocity) * InvScale;
        // The solver's normal pushes B away from A.
        DeliverCollision(ev.A, Report(ev.B, vb - va, ev.Point, -ev.Normal), enter);
        DeliverCollision(ev.B, Report(ev.A, va - vb, ev.Point, ev.Normal), enter);
    }

    // One report object, refilled for each delivery: a report is valid during the handler call only,
    // so contacts allocate nothing.
    readonly Collision report = new();

    Collision Report(ShapeEntry other, Vector3 relativeVelocity, Vector3 point, Vector3 normal)
    {
        report.GameObject = other.Collider.GameObject;
        report.Collider = other.Collider;
        report.Rigidbody = other.Rigidbody;
        report.RelativeVelocity = relativeVelocity;
        report.Point = point;
        report.Normal = normal;
        return report;
    }

    void DeliverCollision(ShapeEntry self, Collision collision, bool enter)
    {
        var go = self.Collider.GameObject;
        DeliverCollisionTo(go, collision, enter);
        var bodyObject = self.Owner.Rigidbody?.GameObject;
        if (bodyObject != null && bodyObject != go) DeliverCollisionTo(bodyObject, collision, enter);
    }

    void DeliverCollisionTo(GameObject go, Collision collision, bool enter)
    {
        var comps = go.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled) continue;
            try
            {
                if (enter) { if (c is ICollisionEnterHandler h) h.OnCollisionEnter(collision); }
                else if (c is ICollisionExitHandler x) x.OnCollisionExit(collision);
            }
            catch (Exception e)
            {
                runtime.ReportException(c, enter ? "OnCollisionEnter" : "OnCollisionExit", e);
            }
        }
    }

    // ---- queries ----

    /// <summary>
    /// First collider hit by a ray (triggers skipped unless asked; a collider holding the origin is not
    /// hit). Colliders made this frame are found before any step.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, bool hitTriggers = false)
    {
        hit = default;
        if (!IsFinite(origin) || !IsFinite(direction) || !(maxDistance > 0)) return false;
        float len = direction.Length();
        if (!(len > 1e-12f) || !float.IsFinite(len)) return false;
        var dir = direction / len;
        try { return Cast(origin, dir, maxDistance, hitTriggers, out hit); }
        catch (Exception ex)
        {
            if (!halted) Halt("a ray cast", working, ex);
            hit = default;
            return false;
        }
    }

    bool Cast(Vector3 origin, Vector3 dir, float maxDistance, bool hitTriggers, out RaycastHit hit)
    {
        hit = default;
        // Shapes made or removed since the last step must be there for the cast; poses of moving ones are at
        // most a step behind, and a full sync per cast would cost as much as the step itself. A halted solver
        // is not synced again, but what it holds still answers (the gaze must still find the way out).
        working = null;
        if (structureDirty && !halted) Sync();
        working = null;
        var o = J(origin * Scale);
        var d = J(dir);
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        bool found = float.IsFinite(maxDistance * Scale)
            ? world.DynamicTree.RayCast(o, d, maxDistance * Scale, hitTriggers ? rayAll : raySolid, rayOutside, out proxy, out normal, out lambda)
            : world.DynamicTree.RayCast(o, d, hitTriggers ? rayAll : raySolid, rayOutside, out proxy, out normal, out lambda);
        if (!found || proxy is not RigidBodyShape shape || FindShape(shape.ShapeId) is not { } s) return false;
        float distance = lambda * InvScale;
        hit = new RaycastHit { Collider = s.Collider, Distance = distance, Point = origin + dir * distance, Normal = N(normal) };
        return true;
    }
}
