using System.Numerics;
using Plankwise.Engine.Core;
using Plankwise.Engine.Physics;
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
/// Ambient motion that never stops (sliding pads, rams swinging, props on colliders) keeps the level
/// "moving", so such a level is simply played to the time limit. A fan's body rattles for as long as it runs;
/// its wind is steady once at full strength, so the rattle alone does not count as motion.
/// </remarks>
public sealed class SettleWatch
{
    public const double RestTime = 1.0;
    public const float RestSpeed = 0.02f;
    public const double RockTime = 3.0;
    public const float RockRadius = 0.03f;

    readonly Runtime rt;
    readonly List<FanManager> fans = new();
    readonly List<FanFieldEnter> winds = new();
    readonly List<Component> buttons = new();
    readonly HashSet<Collider> rattling = new();
    Collider[] seen = Array.Empty<Collider>();
    Vector3[] positions = Array.Empty<Vector3>();
    Quaternion[] rotations = Array.Empty<Quaternion>();
    float[] windForces = Array.Empty<float>();
    Vector3 ballScale;
    double quietSince, restSince = double.NaN, anchorSince;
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
        quietSince = anchorSince = rt.Time.Time;
        lastBall = ball;
        if (ball != null) { anchor = ball.Transform.Position; ballScale = ball.Transform.LocalScale; }
    }

    /// <summary>Call once per frame; a reason once the run is decided, else null.</summary>
    public string? Settled(GameObject? ball)
    {
        double now = rt.Time.Time;
        if (!Quiet(ball)) quietSince = now;
        if (ball == null || ball != lastBall)
        {
            lastBall = ball;
            restSince = double.NaN;
            anchorSince = now;
            if (ball != null) { anchor = ball.Transform.Position; ballScale = ball.Transform.LocalScale; }
            return null;
        }

        var pos = ball.Transform.Position;
        if (Vector3.DistanceSquared(pos, anchor) > RockRadius * RockRadius) { anchor = pos; anchorSince = now; }
        var body = ball.GetComponent<Rigidbody>();
        float speed = body != null ? body.Velocity.Length() : 0f;
        if (speed < RestSpeed) { if (double.IsNaN(restSince)) restSince = now; }
        else restSince = double.NaN;

        double since = Math.Max(quietSince, 0);
        if (!double.IsNaN(restSince) && now - Math.Max(restSince, since) >= RestTime - 1e-9) return "the ball came to rest";
        if (now - Math.Max(anchorSince, since) >= RockTime - 1e-9) return "the ball rocked in one spot";
        return null;
    }

    bool Quiet(GameObject? ball)
    {
        bool quiet = true;
        if (rt.TimedCalls.Count > HarmlessCalls() || rt.Routines.Count > 0) quiet = false;
        if (ball != null && ball.Transform.LocalScale != ballScale) { ballScale = ball.Transform.LocalScale; quiet = false; }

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
            quiet = false;
        }
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            var go = c.GameObject;
            if (ball != null && (go == ball || IsUnder(go, ball))) { seen[i] = c; continue; }
            var t = go.Transform;
            var p = c.IsActiveAndEnabled ? t.Position : new Vector3(float.NaN);
            var r = t.Rotation;
            if (!ReferenceEquals(seen[i], c)) { quiet = false; seen[i] = c; }
            else if (!rattling.Contains(c) && (!Same(p, positions[i]) || r != rotations[i])) quiet = false;
            positions[i] = p;
            rotations[i] = r;
        }
        return quiet;
    }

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
