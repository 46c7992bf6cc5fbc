using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Plankwise.Engine.Physics;

/// <summary>
/// The solver has no sensor shapes: pairs with a trigger never become contacts, and touching ones
/// (penetration ≥ 0; speculative contacts have negative depth) are recorded for the trigger reports.
/// Other pairs go to the filter this one replaced.
/// </summary>
internal sealed class TriggerFilter : INarrowPhaseFilter
{
    readonly PhysicsWorld world;
    readonly INarrowPhaseFilter? inner;

    public TriggerFilter(PhysicsWorld world, INarrowPhaseFilter? inner) { this.world = world; this.inner = inner; }

    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        var a = world.FindShape(shapeA.ShapeId);
        var b = world.FindShape(shapeB.ShapeId);
        bool ta = a != null && a.IsTrigger, tb = b != null && b.IsTrigger;
        if (!ta && !tb) return inner?.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration) ?? true;
        if (penetration >= 0 && a != null && b != null)
        {
            if (ta) world.RecordOverlap(a, b);
            if (tb) world.RecordOverlap(b, a);
        }
        return false;
    }
}
