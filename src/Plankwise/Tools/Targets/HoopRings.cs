using System.Numerics;
using Plankwise.Engine.Core;
using Plankwise.Engine.Physics;
using Plankwise.Game.Level;

namespace Plankwise.Tools.Targets;

/// <summary>
/// Solid objects that reach into a hoop's ring: the tube and the opening, taken as balls along the tube's
/// centre line and across the opening. A block there wedges the ball against the rim or bars the opening.
/// </summary>
public static class HoopRings
{
    /// <summary>The Hoop template's ring in its own units: tube centre radius 0.5, tube half thickness 0.1 (0.35 and 0.07 at its scale of 0.7).</summary>
    const float TubeRadius = 0.5f, TubeHalf = 0.1f;
    const int TubePoints = 32;

    /// <summary>A graze this shallow (scene units) is a touch, not a block in the ring.</summary>
    const float Graze = 0.02f;

    public static List<string> Problems(Runtime rt)
    {
        var problems = new List<string>();
        var hoops = LevelScene.All<DestEnter>(rt);
        var solids = new List<Collider>();
        foreach (var c in rt.Physics.Colliders)
        {
            if (!c.IsActiveAndEnabled || c.isTrigger || c.GameObject.Name == LevelAttempt.BallName) continue;
            if (c.AttachedRigidbody is { isKinematic: false }) continue;
            solids.Add(c);
        }
        foreach (var hoop in hoops)
        {
            var t = hoop.Transform;
            float scale = MathF.Max(MathF.Abs(t.LossyScale.X), MathF.Abs(t.LossyScale.Z));
            float r = TubeHalf * scale;
            var balls = new List<Vector3>();
            for (int i = 0; i < TubePoints; i++)
            {
                float a = 2 * MathF.PI * i / TubePoints;
                balls.Add(t.TransformPoint(new Vector3(MathF.Cos(a) * TubeRadius, 0, MathF.Sin(a) * TubeRadius)));
            }
            // The opening: its centre and a ring halfway out.
            balls.Add(t.Position);
            for (int i = 0; i < 8; i++)
            {
                float a = 2 * MathF.PI * i / 8;
                balls.Add(t.TransformPoint(new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * (TubeRadius / 2)));
            }

            var hits = new SortedSet<string>(StringComparer.Ordinal);
            foreach (var c in solids)
            {
                if (Sightlines.IsUnder(c.GameObject, hoop.GameObject)) continue;
                foreach (var b in balls)
                    if (Distance(c, b) < r - Graze) { hits.Add(c.GameObject.Path); break; }
            }
            if (hits.Count > 0) problems.Add($"{string.Join(", ", hits)} passes through the ring of {hoop.GameObject.Path}");
        }
        return problems;
    }

    /// <summary>Distance from a point to a collider's solid (0 inside).</summary>
    static float Distance(Collider c, Vector3 p)
    {
        var t = c.Transform;
        var s = t.LossyScale;
        var local = Vector3.Transform(p - t.TransformPoint(c.center), Quaternion.Inverse(t.Rotation));
        switch (c)
        {
            case BoxCollider b:
            {
                var half = b.size * new Vector3(MathF.Abs(s.X), MathF.Abs(s.Y), MathF.Abs(s.Z)) / 2;
                var q = Vector3.Max(Vector3.Abs(local) - half, Vector3.Zero);
                return q.Length();
            }
            case SphereCollider sp:
                return MathF.Max(0, local.Length() - sp.radius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z))));
            case CylinderCollider cy:
            {
                float radius = cy.radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Z));
                float half = cy.height * MathF.Abs(s.Y) / 2;
                float dr = MathF.Max(0, new Vector2(local.X, local.Z).Length() - radius);
                float dy = MathF.Max(0, MathF.Abs(local.Y) - half);
                return MathF.Sqrt(dr * dr + dy * dy);
            }
            default:
                return (p - t.Position).Length();
        }
    }
}
