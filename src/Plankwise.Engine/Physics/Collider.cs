using System.Numerics;
using Plankwise.Engine.Core;

namespace Plankwise.Engine.Physics;

/// <summary>A collision shape following its object's position, rotation and scale.</summary>
public abstract class Collider : Component
{
    public Vector3 center;
    public bool isTrigger;
    /// <summary>A touching pair uses the larger friction of its two colliders.</summary>
    public float friction = 0.4f;
    /// <summary>0 (dead) to 1 (elastic); a pair uses the larger of its two. A continuous body bounces only off approaches faster than 0.5 units/s.</summary>
    public float bounciness;

    /// <summary>Turning a solid shape into a trigger volume takes effect at the next step.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set { if (isTrigger != value) { isTrigger = value; Runtime.Physics.MarkChanged(this); } }
    }

    /// <summary>The body this shape belongs to: the nearest enabled one on its object or up the chain.</summary>
    public Rigidbody? AttachedRigidbody
    {
        get
        {
            for (var o = GameObject; o != null; o = o.Parent)
            {
                var comps = o.ComponentList;
                for (int i = 0; i < comps.Count; i++)
                    if (comps[i] is Rigidbody rb && rb.Enabled && !rb.IsDestroyed) return rb;
            }
            return null;
        }
    }

    protected internal override void OnEnable() => Runtime.Physics.Register(this);
    protected internal override void OnDisable() => Runtime.Physics.Unregister(this);
}

public sealed class BoxCollider : Collider
{
    public Vector3 size = Vector3.One;
}

public sealed class SphereCollider : Collider
{
    public float radius = 0.5f;
}

/// <summary>A cylinder along the object's local y axis.</summary>
public sealed class CylinderCollider : Collider
{
    public float radius = 0.5f;
    public float height = 1f;
}
