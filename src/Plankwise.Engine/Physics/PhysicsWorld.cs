using System.Numerics;
using Plankwise.Engine.Core;

namespace Plankwise.Engine.Physics;

/// <summary>
/// Rigid-body physics in fixed steps of scaled time. (Placeholder: registration and ray casts only;
/// the simulation is built on Jitter2.)
/// </summary>
public sealed class PhysicsWorld
{
    public const float FixedStep = 0.02f;

    readonly Runtime runtime;
    readonly List<Collider> colliders = new();
    readonly List<Rigidbody> bodies = new();
    double accumulator;

    internal PhysicsWorld(Runtime runtime) { this.runtime = runtime; }

    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);
    public long StepCount { get; private set; }
    public IReadOnlyList<Collider> Colliders => colliders;

    internal void Register(Collider c) { if (!colliders.Contains(c)) colliders.Add(c); }
    internal void Unregister(Collider c) => colliders.Remove(c);
    internal void Register(Rigidbody b) { if (!bodies.Contains(b)) bodies.Add(b); }
    internal void Unregister(Rigidbody b) => bodies.Remove(b);
    internal void MarkChanged(Component c) { }

    internal Vector3 GetVelocity(Rigidbody b) => b.velocity;
    internal void SetVelocity(Rigidbody b, Vector3 v) => b.velocity = v;
    internal Vector3 GetAngularVelocity(Rigidbody b) => b.angularVelocity;
    internal void SetAngularVelocity(Rigidbody b, Vector3 v) => b.angularVelocity = v;
    internal void AddForce(Rigidbody b, Vector3 f) => b.pendingForce += f;
    internal void AddImpulse(Rigidbody b, Vector3 i) => b.velocity += i / MathF.Max(b.mass, 1e-6f);

    internal void Advance(float scaledDelta)
    {
        if (scaledDelta <= 0) return;
        accumulator += scaledDelta;
        while (accumulator >= FixedStep - 1e-9)
        {
            accumulator -= FixedStep;
            StepCount++;
        }
    }

    /// <summary>First collider hit by a ray (triggers skipped unless asked).</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, bool hitTriggers = false)
    {
        hit = default;
        return false;
    }

    internal void OnObjectDestroyed(GameObject go) { }
    internal void OnComponentDestroyed(Component c) { }
}
