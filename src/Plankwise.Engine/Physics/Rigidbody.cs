using System.Numerics;
using Plankwise.Engine.Core;

namespace Plankwise.Engine.Physics;

/// <summary>
/// A rigid body; the colliders on its object and on its descendants (without a body of their own) make its shape.
/// Small fast bodies such as the ball need <see cref="continuous"/> set, or they can pass through thin planks.
/// </summary>
public sealed class Rigidbody : Component
{
    public float mass = 1f;
    public bool useGravity = true;
    public bool isKinematic;
    /// <summary>Linear drag: velocity is scaled by 1 / (1 + drag·dt) each step.</summary>
    public float drag;
    public float angularDrag = 0.05f;
    public bool freezePositionX, freezePositionY, freezePositionZ;
    public bool freezeRotation;
    /// <summary>Continuous collision detection for small fast bodies (the ball).</summary>
    public bool continuous;

    // Values for a body not yet in the world (set before its first step); the world holds them afterwards.
    internal Vector3 pendingVelocity, pendingAngularVelocity;
    /// <summary>Force to apply over the next step.</summary>
    internal Vector3 pendingForce;

    public Vector3 Velocity
    {
        get => Runtime.Physics.GetVelocity(this);
        set => Runtime.Physics.SetVelocity(this, value);
    }

    /// <summary>Radians per second about each world axis.</summary>
    public Vector3 AngularVelocity
    {
        get => Runtime.Physics.GetAngularVelocity(this);
        set => Runtime.Physics.SetAngularVelocity(this, value);
    }

    /// <summary>Changing it takes effect at the next step.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set { if (isKinematic != value) { isKinematic = value; Runtime.Physics.MarkChanged(this); } }
    }

    /// <summary>A continuous force over the next step (velocity change F/m·dt in that step).</summary>
    public void AddForce(Vector3 force) => PhysicsWorld.AddForce(this, force);

    /// <summary>An impulse in world coordinates; the velocity changes at once by impulse/m.</summary>
    public void AddImpulse(Vector3 impulse) => Runtime.Physics.AddImpulse(this, impulse);

    protected internal override void OnEnable() => Runtime.Physics.Register(this);
    protected internal override void OnDisable() => Runtime.Physics.Unregister(this);
}
