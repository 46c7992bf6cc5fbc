/*
 * Holds the tweens in one list and advances them once per Update by the frame's delta time. Add
 * only queues a tween; the start value is read in Begin, on the first step after any delay has run
 * out. From then on Step turns elapsed time into a factor, and Apply or ApplyEnd writes the
 * property through Set, or through ApplyTurn for rotations. Ending a tween means setting its done
 * flag, and the entry leaves the list at the end of Update.
 */
using System.Numerics;
using Plankwise.Engine.Core;

namespace Plankwise.Engine.Tweening;

/// <summary>Runs every tween on scaled time after the routines of the frame. Tweens side by side never cancel each other.</summary>
public sealed class TweenManager
{
    readonly Runtime runtime;
    /// <summary>
    /// Kept in order of creation, so when two tweens write the same property in a frame, the later
    /// one wins.
    /// </summary>
    readonly List<Tween> tweens = new();

    internal TweenManager(Runtime runtime) { this.runtime = runtime; }

    /// <summary>
    /// Includes tweens already done but not yet swept out by Update.
    /// </summary>
    public int Count => tweens.Count;

    /// <summary>
    /// Reads nothing from the target, so the caller can still configure the tween before its first
    /// step. A negative duration becomes 0, which lands on the end value in a single step.
    /// </summary>
    internal Tween Add(GameObject target, TweenProperty prop, Vector3 to, float duration)
    {
        var t = new Tween { Target = target, Property = prop, to = to, Duration = Math.Max(0f, duration) };
        tweens.Add(t);
        return t;
    }

    /// <summary>The tweens now running on an object (tests look at them).</summary>
    public void RunningOn(GameObject go, List<Tween> into)
    {
        foreach (var t in tweens) if (!t.done && t.Target == go) into.Add(t);
    }

    /// <summary>
    /// Marks instead of removing, because a removal during Update would shift the indexes its loop
    /// relies on.
    /// </summary>
    internal void OnObjectDestroyed(GameObject go)
    {
        for (int i = 0; i < tweens.Count; i++)
            if (tweens[i].Target == go && !tweens[i].done) { tweens[i].done = true; }
    }

    internal void Update()
    {
        float dt = runtime.Time.DeltaTime;
        // Tweens added by a callback during this pass lie beyond n and take their first step in
        // the next Update.
        int n = tweens.Count;
        for (int i = 0; i < n; i++)
        {
            var t = tweens[i];
            if (t.done) continue;
            if (t.Target.IsDestroyed) { t.done = true; continue; }
            // An exception, from an update callback for example, ends only this tween; the others
            // still run.
            try { Step(t, dt); }
            catch (Exception e) { t.done = true; runtime.ReportException(t.Target, "tween", e); }
        }
        tweens.RemoveAll(static t => t.done);
    }

    static void Step(Tween t, double dt)
    {
        if (!t.begun)
        {
            if (t.delay > 0)
            {
                t.delay -= dt;
                if (t.delay > 0) return;
                // With 0.05 s of delay left and a frame of 0.08 s, delay becomes -0.03 and the
                // tween starts 0.03 s in.
                dt = -t.delay; // the part of the frame after the delay
                t.delay = 0;
            }
            Begin(t);
        }
        t.elapsed += dt;
        // One long frame may cross several plays, each landing exactly on its end. With a duration
        // of 0.2 and elapsed at 0.25, the next play starts at 0.05, so loops don't drift.
        while (true)
        {
            if (t.Duration <= 0 || t.elapsed >= t.Duration)
            {
                double over = t.Duration <= 0 ? 0 : t.elapsed - t.Duration;
                ApplyEnd(t);
                if (!NextPlay(t)) { Finish(t); return; }
                t.elapsed = over;
                // Without this return an endless zero-length loop would never leave the while.
                if (t.Duration <= 0) return; // a zero-length loop plays once per frame
                continue;
            }
            Apply(t, Easing.Evaluate(t.ease, (float)(t.elapsed / t.Duration)));
            return;
        }
    }

    /// <summary>Moves to the next play of a loop; false when the tween has no more plays.</summary>
    static bool NextPlay(Tween t)
    {
        if (t.loop == LoopMode.None) return false;
        // A ping-pong count of 1 starts with 2 plays: the first leaves 1 and turns round, the
        // second leaves 0 and ends. The endless -1 skips the countdown.
        if (t.playsLeft > 0) { t.playsLeft--; if (t.playsLeft == 0) return false; }
        if (t.loop == LoopMode.PingPong) t.backward = !t.backward;
        else if (t.Property == TweenProperty.RotateAround) t.lastFactor = 0;
        else if (t.loop == LoopMode.Restart) { /* restart from the start value */ }
        return true;
    }

    static void Finish(Tween t)
    {
        t.done = true;
    }

    /// <summary>
    /// Single-axis properties keep their value in the X component of from and to, whichever axis
    /// they drive; EulerZ uses full vectors.
    /// </summary>
    static void Begin(Tween t)
    {
        t.begun = true;
        t.end = t.to;
        var tr = t.Target.Transform;
        switch (t.Property)
        {
            case TweenProperty.Position: t.from = tr.Position; break;
            case TweenProperty.PositionX: t.from = new Vector3(tr.Position.X, 0, 0); break;
            case TweenProperty.PositionY: t.from = new Vector3(tr.Position.Y, 0, 0); break;
            case TweenProperty.PositionZ: t.from = new Vector3(tr.Position.Z, 0, 0); break;
            case TweenProperty.LocalPosition: t.from = tr.LocalPosition; break;
            case TweenProperty.LocalPositionX: t.from = new Vector3(tr.LocalPosition.X, 0, 0); break;
            case TweenProperty.LocalPositionY: t.from = new Vector3(tr.LocalPosition.Y, 0, 0); break;
            case TweenProperty.LocalPositionZ: t.from = new Vector3(tr.LocalPosition.Z, 0, 0); break;
            case TweenProperty.Euler: t.from = tr.EulerAngles; t.to = Nearest(t.from, t.to); break;
            case TweenProperty.LocalEuler: t.from = tr.LocalEulerAngles; t.to = Nearest(t.from, t.to); break;
            case TweenProperty.EulerZ:
                t.from = tr.EulerAngles;
                t.end = new Vector3(t.from.X, t.from.Y, t.to.Z);
                t.to = new Vector3(t.from.X, t.from.Y, MathUtil.NearestAngle(t.from.Z, t.to.Z));
                break;
            case TweenProperty.RotateAround: t.from = Vector3.Zero; t.lastFactor = 0; break;
            case TweenProperty.LocalScale: t.from = tr.LocalScale; break;
            case TweenProperty.LocalScaleZ: t.from = new Vector3(tr.LocalScale.Z, 0, 0); break;
            case TweenProperty.TextAlpha:
                if (!t.valueFromSet) t.from = new Vector3(t.text?.Alpha ?? 0, 0, 0);
                break;
            case TweenProperty.AnchoredPosition:
                t.from = new Vector3(t.rect?.anchoredPosition ?? Vector2.Zero, 0); break;
            case TweenProperty.AnchoredPositionY:
                t.from = new Vector3(t.rect?.anchoredPosition.Y ?? 0, 0, 0); break;
            // The start value is whatever from already holds.
            case TweenProperty.Value: break;
        }
    }

    static Vector3 Nearest(Vector3 cur, Vector3 target) => new(
        MathUtil.NearestAngle(cur.X, target.X), MathUtil.NearestAngle(cur.Y, target.Y), MathUtil.NearestAngle(cur.Z, target.Z));

    static void ApplyEnd(Tween t)
    {
        // Exact end: the target itself (or the start for punch and shake), never start + delta × 1.
        bool atTarget = !t.backward && Easing.EndFactor(t.ease) == 1f;
        // Turns return before Set, so they never invoke onUpdate.
        if (t.Property == TweenProperty.RotateAround) { ApplyTurn(t, t.backward ? 0f : Easing.EndFactor(t.ease)); return; }
        Set(t, atTarget ? t.end : t.from, atTarget ? 1f : 0f);
    }

    static void Apply(Tween t, float f)
    {
        // The way back retraces the forward curve: a quarter of the way through, it is evaluated
        // at 0.75.
        if (t.backward) f = Easing.Evaluate(t.ease, (float)(1 - t.elapsed / t.Duration));
        if (t.Property == TweenProperty.RotateAround) { ApplyTurn(t, f); return; }
        Set(t, t.from + (t.to - t.from) * f, f);
    }

    /// <summary>
    /// Applies only the change since the last factor, so other rotations of the object survive.
    /// With to.X at 90, going from 0.25 to 0.4 adds 13.5. A restart resets lastFactor, so each play
    /// turns further from the current pose.
    /// </summary>
    static void ApplyTurn(Tween t, float f)
    {
        float delta = (f - t.lastFactor) * t.to.X;
        t.lastFactor = f;
        if (delta != 0) t.Target.Transform.RotateAround(t.Target.Transform.Position, t.axis, delta);
    }

    /// <summary>
    /// Single-axis cases read the current vector and replace one component, which lets tweens on
    /// different axes run together.
    /// </summary>
    static void Set(Tween t, Vector3 v, float factor)
    {
        var tr = t.Target.Transform;
        switch (t.Property)
        {
            case TweenProperty.Position: tr.Position = v; break;
            case TweenProperty.PositionX: { var p = tr.Position; p.X = v.X; tr.Position = p; break; }
            case TweenProperty.PositionY: { var p = tr.Position; p.Y = v.X; tr.Position = p; break; }
            case TweenProperty.PositionZ: { var p = tr.Position; p.Z = v.X; tr.Position = p; break; }
            case TweenProperty.LocalPosition: tr.LocalPosition = v; break;
            case TweenProperty.LocalPositionX: { var p = tr.LocalPosition; p.X = v.X; tr.LocalPosition = p; break; }
            case TweenProperty.LocalPositionY: { var p = tr.LocalPosition; p.Y = v.X; tr.LocalPosition = p; break; }
            case TweenProperty.LocalPositionZ: { var p = tr.LocalPosition; p.Z = v.X; tr.LocalPosition = p; break; }
            case TweenProperty.Euler: case TweenProperty.EulerZ: tr.EulerAngles = v; break;
            case TweenProperty.LocalEuler: tr.LocalEulerAngles = v; break;
            case TweenProperty.LocalScale: tr.LocalScale = v; break;
            case TweenProperty.LocalScaleZ: { var sc = tr.LocalScale; sc.Z = v.X; tr.LocalScale = sc; break; }
            case TweenProperty.TextAlpha: if (t.text != null) t.text.Alpha = v.X; break;
            case TweenProperty.AnchoredPosition: if (t.rect != null) t.rect.anchoredPosition = new Vector2(v.X, v.Y); break;
            case TweenProperty.AnchoredPositionY: if (t.rect != null) t.rect.anchoredPosition = new Vector2(t.rect.anchoredPosition.X, v.X); break;
            case TweenProperty.Value: break;
        }
        // Runs after the property is written; value and alpha tweens receive the value itself, the
        // others the eased factor.
        t.onUpdate?.Invoke(t.Property == TweenProperty.Value || t.Property == TweenProperty.TextAlpha ? v.X : factor);
    }
}
