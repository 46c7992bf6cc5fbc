using System.Numerics;
using Plankwise.Engine.Physics;

namespace Plankwise.Engine.Input;

/// <summary>Ray tests for picking alone (the gaze and the pointer), apart from the physics world.</summary>
static class PickShapes
{
    /// <summary>
    /// A ray against a box given in an object's own space (world matrix, row vectors): the distance in world
    /// units to where it enters. A ray starting inside does not hit.
    /// </summary>
    public static bool RayBox(Matrix4x4 world, Vector3 min, Vector3 max, Vector3 origin, Vector3 dir, float maxDistance, out float distance)
    {
        distance = 0;
        if (!Matrix4x4.Invert(world, out var inv)) return false;
        var o = Vector3.Transform(origin, inv);
        var d = Vector3.TransformNormal(dir, inv);
        float t0 = 0, t1 = float.PositiveInfinity;
        for (int i = 0; i < 3; i++)
        {
            float oi = Axis(o, i), di = Axis(d, i), lo = Axis(min, i), hi = Axis(max, i);
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < lo || oi > hi) return false;
                continue;
            }
            float a = (lo - oi) / di, b = (hi - oi) / di;
            if (a > b) (a, b) = (b, a);
            t0 = MathF.Max(t0, a); t1 = MathF.Min(t1, b);
            if (t0 > t1) return false;
        }
        // The direction is a unit vector in the world, so the local parameter is the world distance.
        if (!(t0 > 0) || t0 > maxDistance) return false;
        distance = t0;
        return true;
    }

    static float Axis(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;

    /// <summary>
    /// A ray against a collider grown by <paramref name="margin"/> world units on every side, for a pick that
    /// forgives a near miss. Spheres and cylinders are taken as their bounding boxes, which is near enough
    /// for a tolerance of a few pixels.
    /// </summary>
    public static bool RayInflated(Collider c, float margin, Vector3 origin, Vector3 dir, float maxDistance, out float distance)
    {
        distance = 0;
        Vector3 half = c switch
        {
            BoxCollider b => b.size / 2,
            SphereCollider s => new Vector3(s.radius),
            CylinderCollider y => new Vector3(y.radius, y.height / 2, y.radius),
            _ => Vector3.Zero,
        };
        if (half == Vector3.Zero) return false;
        var t = c.Transform;
        var scale = t.LossyScale;
        // The margin is in world units; in the collider's own space it shrinks by each axis's scale.
        var grow = new Vector3(Grow(margin, scale.X), Grow(margin, scale.Y), Grow(margin, scale.Z));
        var world = t.LocalToWorld;
        return RayBox(world, c.center - half - grow, c.center + half + grow, origin, dir, maxDistance, out distance);
    }

    static float Grow(float margin, float scale) => MathF.Abs(scale) < 1e-6f ? 0 : margin / MathF.Abs(scale);
}
