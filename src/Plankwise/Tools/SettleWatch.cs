using System.Numerics;
using Plankwise.Engine.Core;
using Plankwise.Engine.Physics;
using Plankwise.Engine.Rendering;
using Plankwise.Game.Elements;
using Plankwise.Game.Level;

namespace Plankwise.Tools;

/// <summary>
/// Tells, frame by frame after Play, when a run can no longer change: the ball has stood still for
/// <see cref="RestTime"/> (or stayed within <see cref="RockRadius"/> of one spot for <see cref="RockTime"/>) and
/// for all that time nothing else could move it — every other collider kept its pose, no timed call or routine
/// was pending (a sensor's delayed flip, glass coming apart), no wind was still strengthening, the ball kept its size.
/// </summary>
/// <remarks>
/// Motion that never stops (a sliding pad, a prop on a collider) is allowed far from the ball: when every
/// collider that moved swept only space at least <see cref="FarMargin"/> away from the ball, the ball has to
/// stay put for <see cref="FarTime"/> instead (longer than a pad's swing there and back). A fan's body rattles
/// for as long as the level runs; its wind is steady once at full strength, so the rattle alone does not
/// count as motion.
/// </remarks>
public sealed class SettleWatch
{
    public const double RestTime = 1.0;
    public const float RestSpeed = 0.02f;
    public const double RockTime = 3.0;
    public const float RockRadius = 0.03f;
    public const double FarTime = 6.0;
    /// <summary>How long the ball must roll on the floor, out of reach of everything, before the run is decided.</summary>
    public const double FloorTime = 1.0;
    public const float FarMargin = 0.3f;

    readonly Runtime rt;
    readonly List<FanManager> fans = new();
    readonly List<FanFieldEnter> winds = new();
    readonly List<Component> buttons = new();
    readonly HashSet<Collider> rattling = new();
    Collider[] seen = Array.Empty<Collider>();
    Vector3[] positions = Array.Empty<Vector3>();
    Quaternion[] rotations = Array.Empty<Quaternion>();
    float[] windForces = Array.Empty<float>();
    Vector3[] sweptMin = Array.Empty<Vector3>(), sweptMax = Array.Empty<Vector3>();
    bool[] moved = Array.Empty<bool>();
    readonly Collider? floor;
    readonly float floorTop;
    double floorSince = double.NaN;
    Vector3 ballScale;
    double quietSince, stillSince, restSince = double.NaN, anchorSince;
    Vector3 anchor;
    GameObject? lastBall;

    public SettleWatch(Runtime rt, GameObject? ball)
    {
        this.rt = rt;
        rt.FindObjectsOfType(fans);
        var play = new List<GameGo>();
        rt.FindObjectsOfType(play);
        buttons.AddRange(play);
        var gates = new List<GameNext>();
        rt.FindObjectsOfType(gates);
        buttons.AddRange(gates);
        foreach (var f in fans)
            if (f.fanShake.IsAlive() && f.fanShake!.GameObject.GetComponent<Collider>() is { } c) rattling.Add(c);
        quietSince = stillSince = anchorSince = rt.Time.Time;
        (floor, floorTop) = Floor(rt);
        lastBall = ball;
        if (ball != null) { anchor = ball.Transform.Position; ballScale = ball.Transform.LocalScale; }
    }

    /// <summary>Call once per frame; a reason once the run is decided, else null.</summary>
    public string? Settled(GameObject? ball)
    {
        double now = rt.Time.Time;
        if (ball == null || ball != lastBall)
        {
            lastBall = ball;
            restSince = double.NaN;
            anchorSince = quietSince = stillSince = now;
            if (ball != null) { anchor = ball.Transform.Position; ballScale = ball.Transform.LocalScale; }
            ForgetSweeps();
            return null;
        }

        var pos = ball.Transform.Position;
        if (Vector3.DistanceSquared(pos, anchor) > RockRadius * RockRadius)
        {
            anchor = pos;
            anchorSince = now;
            ForgetSweeps();
        }
        var motion = Motion(ball);
        if (motion != Stir.None) stillSince = now;
        if (motion == Stir.Near) quietSince = now;
        var body = ball.GetComponent<Rigidbody>();
        float speed = body != null ? body.Velocity.Length() : 0f;
        if (speed < RestSpeed) { if (double.IsNaN(restSince)) restSince = now; }
        else restSince = double.NaN;

        if (OnBareFloor(ball, pos)) { if (double.IsNaN(floorSince)) floorSince = now; }
        else floorSince = double.NaN;
        if (!double.IsNaN(floorSince) && now - floorSince >= FloorTime - 1e-9) return "the ball rolls on the floor, out of reach of everything";

        // Nothing moving at all: a short wait will do; motion only far away: a long one.
        if (!double.IsNaN(restSince))
        {
            if (now - Math.Max(restSince, stillSince) >= RestTime - 1e-9) return "the ball came to rest";
            if (now - Math.Max(restSince, quietSince) >= FarTime - 1e-9) return "the ball came to rest, nothing moving near it";
        }
        if (now - Math.Max(anchorSince, stillSince) >= RockTime - 1e-9) return "the ball rocked in one spot";
        if (now - Math.Max(anchorSince, quietSince) >= FarTime - 1e-9) return "the ball rocked in one spot, nothing moving near it";
        return null;
    }

    /// <summary>The room's floor: the widest static solid box whose top is lowest.</summary>
    static (Collider?, float) Floor(Runtime rt)
    {
        Collider? best = null;
        float top = float.PositiveInfinity;
        foreach (var c in rt.Physics.Colliders)
        {
            if (c is not BoxCollider b || c.isTrigger || !c.IsActiveAndEnabled) continue;
            if (c.AttachedRigidbody is { isKinematic: false }) continue;
            var t = c.GameObject.Transform;
            if (t.Rotation != Quaternion.Identity) continue;
            var size = b.size * t.LossyScale;
            if (MathF.Abs(size.X) < 4f) continue;
            float y = t.TransformPoint(c.center).Y + MathF.Abs(size.Y) / 2f;
            if (y < top) { top = y; best = c; }
        }
        return (best, top);
    }

    /// <summary>
    /// The ball rolls on the floor and nothing that can act on it (anything but plain static blocks) comes
    /// down to within a few ball sizes of the floor, and no loose body is moving: it will never get back up.
    /// </summary>
    bool OnBareFloor(GameObject ball, Vector3 pos)
    {
        if (floor == null || !floor.IsAlive() || !floor.IsActiveAndEnabled) return false;
        float r = Reach(ball);
        if (pos.Y - r > floorTop + 0.02f) return false;
        // Above the ball's top, with a little room for a bump: the ball cannot get there by rolling.
        float band = floorTop + 2 * r + 0.05f;
        foreach (var c in rt.Physics.Colliders)
        {
            var go = c.GameObject;
            if (c == floor || go == ball || IsUnder(go, ball) || !c.IsActiveAndEnabled) continue;
            var body = c.AttachedRigidbody;
            if (body != null && !body.isKinematic && body.Velocity.LengthSquared() > 0.05f * 0.05f) return false;
            if (Plain(go, c) && (body == null || body.isKinematic || c.isTrigger == false)) continue;
            // A plank counts at every angle it could stand at, so settings that differ in its angle decide alike.
            float bottom = go.GetComponentInParent<MovablePlatformManager>() is { } plank
                ? plank.Transform.Position.Y - Vector3.Distance(go.Transform.TransformPoint(c.center), plank.Transform.Position) - Reach(c)
                : Bottom(c);
            if (bottom < band) return false;
        }
        return true;
    }

    /// <summary>The lowest point of a collider's shape as it stands.</summary>
    static float Bottom(Collider c)
    {
        var t = c.GameObject.Transform;
        var s = t.LossyScale;
        switch (c)
        {
            case BoxCollider b:
            {
                float lowest = float.PositiveInfinity;
                var h = b.size / 2f;
                for (int i = 0; i < 8; i++)
                {
                    var corner = c.center + new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
                    lowest = MathF.Min(lowest, t.TransformPoint(corner).Y);
                }
                return lowest;
            }
            case CylinderCollider cy when t.Rotation == Quaternion.Identity:
                return t.TransformPoint(c.center).Y - cy.height * MathF.Abs(s.Y) / 2f;
            default:
                return t.TransformPoint(c.center).Y - Reach(c);
        }
    }

    /// <summary>A static block: a solid collider with nothing on its object but a mesh and a body.</summary>
    static bool Plain(GameObject go, Collider c)
    {
        if (c.isTrigger) return false;
        foreach (var comp in go.Components)
            if (comp is not (Collider or MeshRenderer or Rigidbody or Plankwise.Engine.Audio.AudioSource)) return false;
        return true;
    }

    enum Stir { None, Far, Near }

    void ForgetSweeps() { for (int i = 0; i < moved.Length; i++) moved[i] = false; }

    /// <summary>Whether anything but the ball moved this frame, and if so whether it came near the ball.</summary>
    Stir Motion(GameObject ball)
    {
        bool quiet = true, far = false;
        if (rt.TimedCalls.Count > HarmlessCalls() || rt.Routines.Count > 0) quiet = false;
        if (ball.Transform.LocalScale != ballScale) { ballScale = ball.Transform.LocalScale; quiet = false; }

        winds.Clear();
        rt.FindObjectsOfType(winds);
        if (winds.Count != windForces.Length) { windForces = new float[winds.Count]; quiet = false; }
        for (int i = 0; i < winds.Count; i++)
        {
            var w = winds[i];
            float f = w.IsActiveAndEnabled ? w.currentForce : -1f;
            if (f != windForces[i] && !(w.IsActiveAndEnabled && f >= w.maxForce && windForces[i] >= w.maxForce)) quiet = false;
            windForces[i] = f;
        }
        foreach (var f in fans)
        {
            if (!f.IsAlive()) continue;
            // A fan still speeding up or slowing down is about to switch its wind on or off.
            if (f.isRotating ? !f.buttonPressed || (f.fanEffectField.IsAlive() && !f.fanEffectField!.ActiveSelf) : f.speedOfRotation > 0f) quiet = false;
        }

        var colliders = rt.Physics.Colliders;
        if (colliders.Count != seen.Length)
        {
            seen = new Collider[colliders.Count];
            positions = new Vector3[colliders.Count];
            rotations = new Quaternion[colliders.Count];
            sweptMin = new Vector3[colliders.Count];
            sweptMax = new Vector3[colliders.Count];
            moved = new bool[colliders.Count];
            quiet = false;
        }
        var ballAt = ball.Transform.Position;
        float ballReach = Reach(ball);
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            var go = c.GameObject;
            if (go == ball || IsUnder(go, ball)) { seen[i] = c; continue; }
            var t = go.Transform;
            var p = c.IsActiveAndEnabled ? t.Position : new Vector3(float.NaN);
            var r = t.Rotation;
            if (!ReferenceEquals(seen[i], c)) { quiet = false; seen[i] = c; moved[i] = false; }
            else if (!rattling.Contains(c) && (!Same(p, positions[i]) || r != rotations[i]))
            {
                // Where the moving collider has been since the ball stopped: a box round the spheres bounding it.
                var centre = t.TransformPoint(c.center);
                var reach = new Vector3(Reach(c));
                if (!moved[i]) { sweptMin[i] = centre - reach; sweptMax[i] = centre + reach; moved[i] = true; }
                else { sweptMin[i] = Vector3.Min(sweptMin[i], centre - reach); sweptMax[i] = Vector3.Max(sweptMax[i], centre + reach); }
                var nearest = Vector3.Clamp(ballAt, sweptMin[i], sweptMax[i]);
                if (Vector3.Distance(nearest, ballAt) < ballReach + FarMargin || float.IsNaN(centre.X)) quiet = false;
                else far = true;
            }
            positions[i] = p;
            rotations[i] = r;
        }
        return !quiet ? Stir.Near : far ? Stir.Far : Stir.None;
    }

    static float Reach(GameObject go)
    {
        var c = go.GetComponent<Collider>();
        return c != null ? Reach(c) : 0f;
    }

    static float Reach(Collider c) => Shapes.Reach(c);

    static bool IsUnder(GameObject go, GameObject ancestor)
    {
        for (var p = go.Parent; p != null; p = p.Parent) if (p == ancestor) return true;
        return false;
    }

    static bool Same(Vector3 a, Vector3 b) => a == b || (float.IsNaN(a.X) && float.IsNaN(b.X));

    /// <summary>
    /// Timed calls that cannot move anything: a fan's running sound, the Play button's and the gate's flashing
    /// (they repeat for as long as the level runs). A component with more than one call pending counts once,
    /// which only errs towards "moving".
    /// </summary>
    int HarmlessCalls()
    {
        int n = 0;
        foreach (var f in fans) if (f.IsAlive() && rt.TimedCalls.HasPending(f)) n++;
        foreach (var b in buttons) if (b.IsAlive() && rt.TimedCalls.HasPending(b)) n++;
        return n;
    }
}
