using System.Numerics;
using Plankwise.Engine.Core;

namespace Plankwise.Engine.Physics;

/// <summary>A rigid body; the colliders on its object and on its descendants (without a body of their own) make its shape.</summary>
public sealed class Rigidbody : Component
{
    public float mass = 1f;
    public bool useGravity = true;
    public bool isKinematic;
    public float drag;
    public float angularDrag = 0.05f;
    public bool freezePositionX, freezePositionY, freezePositionZ;
    public bool freezeRotation;
    /// <summary>Continuous collision detection for small fast bodies (the ball).</summary>
    public bool continuous;

    internal Vector3 velocity, angularVelocity;
    internal Vector3 pendingImpulse, pendingForce;
    internal bool velocityDirty;

    public Vector3 Velocity
    {
        get => Runtime.Physics.GetVelocity(this);
        set => Runtime.Physics.SetVelocity(this, value);
    }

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

    /// <summary>A continuous force over the next step (velocity change F/m·dt).</summary>
    public void AddForce(Vector3 force) => Runtime.Physics.AddForce(this, force);

    /// <summary>An impulse in world coordinates; the velocity changes at once.</summary>
    public void AddImpulse(Vector3 impulse) => Runtime.Physics.AddImpulse(this, impulse);

    protected internal override void OnEnable() => Runtime.Physics.Register(this);
    protected internal override void OnDisable() => Runtime.Physics.Unregister(this);
}
