using System.Numerics;
using Plankwise.Engine.Core;

namespace Plankwise.Engine.Physics;

/// <summary>A collision as reported to the components of each object involved. Valid during the handler call only: the engine refills it for the next report.</summary>
public sealed class Collision
{
    public GameObject GameObject { get; internal set; } = null!;
    public Collider Collider { get; internal set; } = null!;
    public Rigidbody? Rigidbody { get; internal set; }
    /// <summary>Velocity of the other body relative to this one, just before the impact.</summary>
    public Vector3 RelativeVelocity { get; internal set; }
    public Vector3 Point { get; internal set; }
    public Vector3 Normal { get; internal set; }

    public Collision() { }
    public Collision(GameObject other, Collider collider, Rigidbody? body, Vector3 relativeVelocity)
    {
        GameObject = other; Collider = collider; Rigidbody = body; RelativeVelocity = relativeVelocity;
    }
}

public interface ICollisionEnterHandler { void OnCollisionEnter(Collision collision); }
public interface ICollisionExitHandler { void OnCollisionExit(Collision collision); }
public interface ITriggerEnterHandler { void OnTriggerEnter(Collider other); }
public interface ITriggerStayHandler { void OnTriggerStay(Collider other); }
public interface ITriggerExitHandler { void OnTriggerExit(Collider other); }

public struct RaycastHit
{
    public Collider Collider;
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public GameObject GameObject => Collider.GameObject;
}
