using System.Numerics;
using Plankwise.Engine.Core;
using Plankwise.Engine.Hosting;
using Plankwise.Engine.Physics;

namespace Plankwise.Tools;

/// <summary>
/// Records which planks anything loose (the ball, broken glass, a falling block) came near during a run: within
/// a sphere round the plank's pivot that holds its shapes at every angle, widened by the body's size and a margin.
/// A plank nothing came near could have stood at any angle: the run would have gone the same.
/// </summary>
public sealed class MeetWatch
{
    /// <summary>Extra room round a plank's sphere, for a body moving fast between two frames.</summary>
    public const float Margin = 0.1f;

    readonly IReadOnlyList<string> paths;
    readonly bool[] met;
    Vector3[]? centres;
    GameObject?[]? planks;
    float[]? radii;

    public MeetWatch(IReadOnlyList<string> plankPaths)
    {
        paths = plankPaths;
        met = new bool[plankPaths.Count];
    }

    /// <summary>Per plank (in <see cref="LevelModel.PlankNames"/> order): did anything loose come near it.</summary>
    public IReadOnlyList<bool> Met => met;

    public void AfterFrame(Runtime rt)
    {
        if (centres == null) Find(rt);
        // A plank carried by something moving takes its sphere along.
        for (int p = 0; p < planks!.Length; p++)
            if (planks[p] is { } go && !go.IsDestroyed) centres![p] = go.Transform.Position;
        var colliders = rt.Physics.Colliders;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.AttachedRigidbody is not { isKinematic: false } || !c.IsActiveAndEnabled) continue;
            var at = c.GameObject.Transform.TransformPoint(c.center);
            // The way since the last frame, not only where it is: a fast body crosses a lot in one frame.
            var from = last.TryGetValue(c, out var was) ? was : at;
            last[c] = at;
            float reach = Reach(c);
            for (int p = 0; p < met.Length; p++)
            {
                if (met[p]) continue;
                float r = radii![p] + reach + Margin;
                if (DistanceSquared(centres![p], from, at) <= r * r) met[p] = true;
            }
        }
    }

    readonly Dictionary<Collider, Vector3> last = new();

    /// <summary>From a point to the segment a–b.</summary>
    static float DistanceSquared(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float len = ab.LengthSquared();
        float t = len < 1e-12f ? 0f : Math.Clamp(Vector3.Dot(p - a, ab) / len, 0f, 1f);
        return Vector3.DistanceSquared(p, a + t * ab);
    }

    void Find(Runtime rt)
    {
        centres = new Vector3[paths.Count];
        radii = new float[paths.Count];
        planks = new GameObject?[paths.Count];
        var shapes = new List<Collider>();
        for (int p = 0; p < paths.Count; p++)
        {
            var go = ScenePath.Resolve(rt, paths[p]);
            // A plank not found cannot be vouched for.
            if (go == null) { met[p] = true; continue; }
            planks[p] = go;
            var pivot = go.Transform.Position;
            centres[p] = pivot;
            shapes.Clear();
            go.GetComponentsInChildren(shapes, includeInactive: true);
            float radius = 0f;
            foreach (var c in shapes)
                radius = MathF.Max(radius, Vector3.Distance(c.GameObject.Transform.TransformPoint(c.center), pivot) + Reach(c));
            radii[p] = radius;
        }
    }

    static float Reach(Collider c) => Shapes.Reach(c);
}
