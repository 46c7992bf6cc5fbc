using System.Numerics;

namespace Plankwise.Engine.Core;

/// <summary>Placement of one object: local position, rotation and scale; world values are derived through the parents.</summary>
public sealed class Transform
{
    Vector3 localPosition;
    Quaternion localRotation = Quaternion.Identity;
    Vector3 localScale = Vector3.One;

    public GameObject GameObject { get; }

    /// <summary>Bumped on every change of this or any parent's placement; lets physics and drawing skip unchanged objects.</summary>
    public int Version { get; private set; }

    internal Transform(GameObject owner) { GameObject = owner; }

    Transform? Parent => GameObject.Parent?.Transform;

    /// <summary>
    /// Recurses through the children because their world values depend on this one; the cost of a
    /// single write therefore grows with the subtree.
    /// </summary>
    void Touch()
    {
        Version++;
        var children = GameObject.ChildList;
        for (int i = 0; i < children.Count; i++) children[i].Transform.Touch();
    }

    // A value equal to the one held changes nothing: physics writes every body back every step, and a
    // bumped version would make a ball at rest look moved to whatever caches by version.
    public Vector3 LocalPosition
    {
        get => localPosition;
        set { if (value == localPosition) return; localPosition = value; Touch(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            var q = Quaternion.Normalize(value);
            if (q == localRotation) return;
            localRotation = q;
            Touch();
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { if (value == localScale) return; localScale = value; Touch(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(localRotation);
        set => LocalRotation = MathUtil.FromEuler(value);
    }

    public Vector3 Position
    {
        get => Parent is { } p ? p.TransformPoint(localPosition) : localPosition;
        set => LocalPosition = Parent is { } p ? p.InverseTransformPoint(value) : value;
    }

    public Quaternion Rotation
    {
        get => Parent is { } p ? Quaternion.Normalize(p.Rotation * localRotation) : localRotation;
        set => LocalRotation = Parent is { } p ? Quaternion.Inverse(p.Rotation) * value : value;
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.FromEuler(value);
    }

    /// <summary>World scale, the product of the scales up the chain (exact without skew).</summary>
    public Vector3 LossyScale => Parent is { } p ? p.LossyScale * localScale : localScale;

    /// <summary>
    /// Scales, rotates, then translates at each level. With scale 2, no rotation and position
    /// (1,0,0), the point (1,0,0) becomes (3,0,0).
    /// </summary>
    public Vector3 TransformPoint(Vector3 p)
    {
        var local = localPosition + Vector3.Transform(localScale * p, localRotation);
        return Parent is { } parent ? parent.TransformPoint(local) : local;
    }

    /// <summary>
    /// Undoes TransformPoint from the root down, in reverse order: subtract position, unrotate,
    /// divide by scale. In that example (3,0,0) gives (3-1)/2 = 1 on X.
    /// </summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var inParent = Parent is { } parent ? parent.InverseTransformPoint(world) : world;
        var v = Vector3.Transform(inParent - localPosition, Quaternion.Inverse(localRotation));
        return new Vector3(Div(v.X, localScale.X), Div(v.Y, localScale.Y), Div(v.Z, localScale.Z));
    }

    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);

    /// <summary>
    /// An axis scaled to zero has no inverse; returning 0 keeps infinity and NaN out of stored
    /// positions.
    /// </summary>
    static float Div(float a, float b) => b == 0 ? 0 : a / b;

    /// <summary>World matrix (scale, rotate, translate, then the parent's).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            var m = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
            // System.Numerics multiplies row vectors, so the left factor applies first: own
            // placement, then the parent's.
            return Parent is { } p ? m * p.LocalToWorld : m;
        }
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    /// <summary>Turns the object about a world axis through a world point.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        if (axis == Vector3.Zero) return; // no axis, no turn (rather than NaN placement)
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathUtil.Deg2Rad);
        var pos = Position;
        Position = point + Vector3.Transform(pos - point, q);
        // Multiplying q on the left turns about the world axis, not the object's own. The Position
        // write above left the rotation as it was.
        Rotation = q * Rotation;
    }

    /// <summary>
    /// Writes the fields directly so that the subtree is touched once, not three times.
    /// </summary>
    internal void CopyLocalFrom(Transform other)
    {
        localPosition = other.localPosition;
        localRotation = other.localRotation;
        localScale = other.localScale;
        Touch();
    }

    internal void OnParentChanged() => Touch();
}
