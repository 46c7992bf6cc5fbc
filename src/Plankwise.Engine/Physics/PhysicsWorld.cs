using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Plankwise.Engine.Core;
using static Plankwise.Engine.Physics.JConvert;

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
public sealed partial class PhysicsWorld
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
    /// <summary>The shape of each entry of <see cref="colliders"/> (null for none), as the last structural pass left them.</summary>
    readonly List<ShapeEntry?> colliderShapes = new();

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

    internal Vector3 GetVelocity(Rigidbody b) => LiveEntry(b) is { } e ? N(e.Body.Velocity) * InvScale : b.pendingVelocity;

    internal void SetVelocity(Rigidbody b, Vector3 v)
    {
        b.pendingVelocity = v;
        if (LiveEntry(b) is { IsDynamic: true } e) e.Body.Velocity = J(v * Scale);
    }

    internal Vector3 GetAngularVelocity(Rigidbody b) => LiveEntry(b) is { } e ? N(e.Body.AngularVelocity) : b.pendingAngularVelocity;

    internal void SetAngularVelocity(Rigidbody b, Vector3 v)
    {
        b.pendingAngularVelocity = v;
        if (LiveEntry(b) is { IsDynamic: true } e) e.Body.AngularVelocity = J(v);
    }

    internal static void AddForce(Rigidbody b, Vector3 f)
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
        else b.pendingVelocity += dv;
    }

    static float MassOf(Rigidbody b) => b.mass > 1e-4f && float.IsFinite(b.mass) ? b.mass : 1e-4f;
    static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
