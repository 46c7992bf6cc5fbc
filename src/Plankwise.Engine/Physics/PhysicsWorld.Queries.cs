using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using static Plankwise.Engine.Physics.JConvert;

namespace Plankwise.Engine.Physics;

// Ray casts for the gaze and the pointer.
public sealed partial class PhysicsWorld
{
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
