using System.Collections;

namespace Plankwise.Engine.Core;

/// <summary>
/// Resumable routines. Starting one runs its first step at once. Yield null for a frame, a
/// <see cref="WaitForSeconds"/> for scaled seconds, an enumerator to run it nested and wait for it,
/// or a <see cref="Routine"/> to wait for it. A routine stops for good when its object is deactivated.
/// </summary>
public sealed class Routines
{
    readonly Runtime runtime;
    readonly List<Routine> active = new();
    int removed;

    internal Routines(Runtime runtime) { this.runtime = runtime; }

    public int Count => active.Count - removed;

    public Routine Start(Component owner, IEnumerator body)
    {
        var r = new Routine(owner, body) { frameStarted = runtime.Time.FrameCount };
        if (owner.IsDestroyed || (owner.IsAttached && (owner.GameObject.IsDestroyed || (owner.GameObject.IsLive && !owner.GameObject.ActiveInHierarchy))))
        {
            // Routines cannot run on an inactive or destroyed owner.
            r.IsRunning = false;
            return r;
        }
        active.Add(r);
        Step(r);
        return r;
    }

    public void Stop(Routine r)
    {
        if (!r.IsRunning) return;
        r.IsRunning = false;
        r.stack.Clear();
        removed++;
    }

    public void StopAll(Component owner)
    {
        for (int i = 0; i < active.Count; i++)
            if (active[i].IsRunning && active[i].Owner == owner) Stop(active[i]);
    }

    internal void StopAllOn(GameObject go)
    {
        for (int i = 0; i < active.Count; i++)
        {
            var r = active[i];
            if (r.IsRunning && r.Owner.IsAttached && IsOnOrUnder(r.Owner.GameObject, go)) Stop(r);
        }
    }

    static bool IsOnOrUnder(GameObject o, GameObject root)
    {
        for (var p = o; p != null; p = p.Parent) if (p == root) return true;
        return false;
    }

    internal void Run()
    {
        int n = active.Count;
        for (int i = 0; i < n; i++)
        {
            var r = active[i];
            if (!r.IsRunning) continue;
            if (r.waitingFor != null)
            {
                if (r.waitingFor.IsRunning) continue;
                r.waitingFor = null;
            }
            else
            {
                double now = r.realtime ? runtime.Time.UnscaledTime : runtime.Time.Time;
                if (now < r.resumeAt) continue;
                // A frame wait yielded in this very frame resumes next frame.
                if (r.resumeAt == double.NegativeInfinity && r.frameStarted == runtime.Time.FrameCount) continue;
            }
            Step(r);
        }
        if (removed > 0)
        {
            active.RemoveAll(static r => !r.IsRunning);
            removed = 0;
        }
    }

    /// <summary>Advances the innermost enumerator until it waits or the routine ends.</summary>
    void Step(Routine r)
    {
        while (r.IsRunning && r.stack.Count > 0)
        {
            var top = r.stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                runtime.ReportException(r.Owner, "routine", e);
                Stop(r);
                return;
            }
            if (!r.IsRunning) return; // stopped by its own step
            if (!more) { r.stack.Pop(); continue; }
            switch (top.Current)
            {
                case null:
                    r.resumeAt = double.NegativeInfinity; r.realtime = false;
                    r.frameStarted = runtime.Time.FrameCount;
                    return;
                case WaitForSeconds w:
                    r.realtime = false;
                    r.resumeAt = runtime.Time.Time + w.Seconds;
                    if (w.Seconds <= 0) { r.resumeAt = double.NegativeInfinity; r.frameStarted = runtime.Time.FrameCount; }
                    return;
                case WaitForSecondsRealtime w:
                    r.realtime = true;
                    r.resumeAt = runtime.Time.UnscaledTime + w.Seconds;
                    return;
                case IEnumerator nested:
                    r.stack.Push(nested); // first step at once
                    continue;
                case Routine other:
                    if (other.IsRunning) { r.waitingFor = other; return; }
                    continue;
                default:
                    r.resumeAt = double.NegativeInfinity; r.frameStarted = runtime.Time.FrameCount;
                    return;
            }
        }
        if (r.IsRunning) Stop(r);
    }
}
