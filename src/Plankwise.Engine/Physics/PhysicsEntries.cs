using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Plankwise.Engine.Core;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Plankwise.Engine.Physics;

/// <summary>One solver body: a Rigidbody with its shapes, or the static body of one collider without a body.</summary>
internal sealed class BodyEntry
{
    public readonly int Serial;
    public readonly JBody Body;
    /// <summary>Null for the static body of a lone collider.</summary>
    public readonly Rigidbody? Rigidbody;
    public readonly GameObject Object;
    public readonly Transform Transform;
    public readonly List<ShapeEntry> Shapes = new();
    public readonly Action<Arbiter> OnBegin;
    public readonly Action<Arbiter> OnEnd;

    public MotionType Motion;
    /// <summary>Not stepped yet: follows its transform by placement instead of by velocity.</summary>
    public bool Fresh = true;
    /// <summary>Static or kinematic body standing on its transform with zero velocity.</summary>
    public bool AtRest = true;
    public int SeenVersion;
    public Vector3 WrittenPos;
    public Quaternion WrittenRot;
    /// <summary>Scene-unit velocity just before the current step (for impact speeds).</summary>
    public Vector3 PreVelocity;
    public bool MassDirty = true;
    public bool MaterialDirty = true;

    // Settings last pushed to the solver, so unchanged ones cost nothing per step.
    public float AppliedMass = float.NaN, AppliedDrag = float.NaN, AppliedAngularDrag = float.NaN;
    public bool AppliedGravity = true, AppliedCcd;
    public MotionAxes AppliedAxes = MotionAxes.All;

    public BodyEntry(int serial, JBody body, Rigidbody? rigidbody, GameObject obj, Action<BodyEntry, Arbiter> begin, Action<BodyEntry, Arbiter> end)
    {
        Serial = serial; Body = body; Rigidbody = rigidbody; Object = obj; Transform = obj.Transform;
        OnBegin = a => begin(this, a);
        OnEnd = a => end(this, a);
        body.Tag = this;
    }

    public bool IsDynamic => Motion == MotionType.Dynamic;
}

/// <summary>One collider's solver shape.</summary>
internal sealed class ShapeEntry
{
    public readonly int Serial;
    public readonly Collider Collider;
    public readonly Transform Transform;
    public BodyEntry Owner = null!;
    /// <summary>The shape attached to the body: the primitive, or the primitive wrapped with an offset.</summary>
    public RigidBodyShape Shape = null!;
    public RigidBodyShape Primitive = null!;
    public bool Wrapped;
    public ulong Id;
    public bool IsTrigger;
    /// <summary>Dropped from the world (removed or rebuilt as a new entry).</summary>
    public bool Forgotten;
    public float Friction, Bounciness;
    /// <summary>The collider's own values behind <see cref="Friction"/> and <see cref="Bounciness"/>, to see a change cheaply.</summary>
    public float RawFriction, RawBounciness;
    public int SeenVersion = int.MinValue;
    public Vector3 Dims, Offset;
    public Quaternion Rot = Quaternion.Identity;

    public ShapeEntry(int serial, Collider collider) { Serial = serial; Collider = collider; Transform = collider.Transform; }

    /// <summary>The Rigidbody the shape belongs to; null for a static collider.</summary>
    public Rigidbody? Rigidbody => Owner?.Rigidbody;
}

/// <summary>An ordered pair of solver shape ids.</summary>
internal readonly struct PairKey : IEquatable<PairKey>
{
    public readonly ulong A, B;
    public PairKey(ulong a, ulong b) { A = a; B = b; }
    public bool Equals(PairKey o) => A == o.A && B == o.B;
    public override bool Equals(object? obj) => obj is PairKey k && Equals(k);
    public override int GetHashCode() => HashCode.Combine(A, B);
    public bool Has(ulong id) => A == id || B == id;
}

/// <summary>A touching pair of solid shapes, as seen by the collision reports.</summary>
internal struct ContactPair
{
    public ShapeEntry A, B;
    /// <summary>An ended contact waits until this step for a new touch before its exit is reported.</summary>
    public long HoldUntil;
    /// <summary>Ended, exit not reported yet.</summary>
    public bool Held;
}

/// <summary>A report to deliver after a step; A is the side the report is about (the trigger, or the first body).</summary>
internal struct PhysicsEvent
{
    public ShapeEntry A, B;
    public Vector3 Point, Normal;
}

internal sealed class EventOrder : IComparer<PhysicsEvent>
{
    public static readonly EventOrder Instance = new();
    public int Compare(PhysicsEvent x, PhysicsEvent y)
    {
        int c = x.A.Serial.CompareTo(y.A.Serial);
        return c != 0 ? c : x.B.Serial.CompareTo(y.B.Serial);
    }
}

internal static class JConvert
{
    public static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);
    public static Vector3 N(in JVector v) => new(v.X, v.Y, v.Z);
    public static JQuaternion J(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static Quaternion N(in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
}
