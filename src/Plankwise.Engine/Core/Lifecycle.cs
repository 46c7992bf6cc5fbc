namespace Plankwise.Engine.Core;

/// <summary>Runs the lifecycle notifications of components and keeps the per-frame update lists.</summary>
public sealed class Lifecycle
{
    readonly Runtime runtime;
    readonly List<Component> pendingStart = new();
    readonly List<IUpdatable?> updatables = new();
    readonly List<ILateUpdatable?> lateUpdatables = new();
    readonly List<(GameObject? obj, Component? comp, double due, bool scaled)> destroyQueue = new();
    readonly List<(GameObject? obj, Component? comp)> destroyNow = new();
    int updNulls, lateNulls;
    // Destroys asked for without delay since the last flush: until one is, nothing is marked doomed and the
    // walks up the parents to find out can be skipped.
    int immediateDestroys;

    /// <summary>False when no object or component is waiting for this frame's destroy.</summary>
    internal bool MayHaveDoomed => immediateDestroys > 0;

    internal Lifecycle(Runtime runtime) { this.runtime = runtime; }

    /// <summary>Awake and OnEnable of every component of an object that has just become active, then its active children, depth first.</summary>
    internal void Activate(GameObject go)
    {
        if (!go.IsLive || !go.ActiveInHierarchy) return;
        var comps = go.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            if (!go.ActiveInHierarchy || go.IsDestroyed) return; // a component switched its own object off
            ActivateComponent(comps[i]);
        }
        var children = go.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            if (!go.ActiveInHierarchy) return;
            if (children[i].ActiveSelf) Activate(children[i]);
        }
    }

    internal void ActivateComponent(Component c)
    {
        if (c.IsDestroyed || c.DestroyQueued) return;
        if (!c.awoken)
        {
            c.awoken = true;
            runtime.Safe(c, "Awake", static x => x.Awake());
            if (c.IsDestroyed || !c.GameObject.IsLive || !c.GameObject.ActiveInHierarchy) return;
        }
        if (c.Enabled && !c.enabledNotified)
        {
            c.enabledNotified = true;
            if (c is IUpdatable u) updatables.Add(u);
            if (c is ILateUpdatable l) lateUpdatables.Add(l);
            runtime.Safe(c, "OnEnable", static x => x.OnEnable());
            if (!c.started && !c.startQueued) { c.startQueued = true; pendingStart.Add(c); }
        }
    }

    internal void DisableComponent(Component c)
    {
        if (!c.enabledNotified) return;
        c.enabledNotified = false;
        if (c is IUpdatable u) { int i = updatables.IndexOf(u); if (i >= 0) { updatables[i] = null; updNulls++; } }
        if (c is ILateUpdatable l) { int i = lateUpdatables.IndexOf(l); if (i >= 0) { lateUpdatables[i] = null; lateNulls++; } }
        runtime.Safe(c, "OnDisable", static x => x.OnDisable());
    }

    /// <summary>OnDisable of every enabled component of an object going inactive; its routines stop for good.</summary>
    internal void Deactivate(GameObject go)
    {
        DisableTree(go);
        runtime.Routines.StopAllOn(go); // covers the whole subtree at once
    }

    void DisableTree(GameObject go)
    {
        var comps = go.ComponentList;
        for (int i = 0; i < comps.Count; i++) DisableComponent(comps[i]);
        var children = go.ChildList;
        for (int i = 0; i < children.Count; i++)
            if (children[i].ActiveSelf) DisableTree(children[i]);
    }

    /// <summary>Start of every component enabled since the last call, in enabling order; starts may enable more.</summary>
    internal void RunPendingStarts()
    {
        for (int i = 0; i < pendingStart.Count; i++)
        {
            var c = pendingStart[i];
            c.startQueued = false;
            if (c.started || c.IsDestroyed) continue;
            if (!c.IsActiveAndEnabled) continue; // started when next enabled
            c.started = true;
            runtime.Safe(c, "Start", static x => x.Start());
        }
        pendingStart.Clear();
    }

    internal void RunUpdates()
    {
        int n = updatables.Count; // components enabled during this pass update from the next frame
        for (int i = 0; i < n; i++)
        {
            var u = updatables[i];
            if (u == null) continue;
            var c = (Component)u;
            if (!c.started || IsDoomed(c)) continue;
            runtime.SafeUpdate(u);
        }
        Compact(updatables, ref updNulls);
    }

    internal void RunLateUpdates()
    {
        int n = lateUpdatables.Count;
        for (int i = 0; i < n; i++)
        {
            var u = lateUpdatables[i];
            if (u == null) continue;
            var c = (Component)u;
            if (!c.started || IsDoomed(c)) continue;
            runtime.SafeLateUpdate(u);
        }
        Compact(lateUpdatables, ref lateNulls);
    }

    /// <summary>Destroyed at the end of this frame (itself, its object or an ancestor): it gets no more updates.</summary>
    bool IsDoomed(Component c)
    {
        if (c.DestroyQueued) return true;
        if (immediateDestroys == 0) return false;
        for (var o = c.GameObject; o != null; o = o.Parent)
            if (o.DestroyQueued) return true;
        return false;
    }

    static void Compact<T>(List<T?> list, ref int nulls) where T : class
    {
        if (nulls == 0) return;
        list.RemoveAll(static x => x == null);
        nulls = 0;
    }

    internal void QueueDestroy(GameObject go, float delay)
    {
        if (go.IsDestroyed) return;
        if (delay <= 0) { go.DestroyQueued = true; immediateDestroys++; }
        destroyQueue.Add((go, null, runtime.Time.Time + Math.Max(0, delay), true));
    }

    internal void QueueDestroy(Component c, float delay)
    {
        if (c.IsDestroyed) return;
        if (delay <= 0) { c.DestroyQueued = true; immediateDestroys++; }
        destroyQueue.Add((null, c, runtime.Time.Time + Math.Max(0, delay), true));
    }

    /// <summary>End of frame: everything whose destroy is due goes, with OnDisable then OnDestroy.</summary>
    internal void FlushDestroys()
    {
        double now = runtime.Time.Time;
        // OnDisable and OnDestroy may ask for more destroys; those due now go in this same flush.
        while (destroyQueue.Count > 0)
        {
            destroyNow.Clear();
            for (int i = 0; i < destroyQueue.Count; i++)
            {
                var e = destroyQueue[i];
                if (e.due <= now) { destroyNow.Add((e.obj, e.comp)); destroyQueue.RemoveAt(i); i--; }
            }
            if (destroyNow.Count == 0) break;
            for (int i = 0; i < destroyNow.Count; i++)
            {
                var (obj, comp) = destroyNow[i];
                if (obj != null) DestroyImmediate(obj);
                else if (comp != null) DestroyComponentImmediate(comp);
            }
        }
        destroyNow.Clear();
        // Those asked for without delay are normally all gone now; count any still waiting.
        immediateDestroys = 0;
        for (int i = 0; i < destroyQueue.Count; i++)
        {
            var (obj, comp, _, _) = destroyQueue[i];
            if ((obj != null && obj.DestroyQueued && !obj.IsDestroyed) || (comp != null && comp.DestroyQueued && !comp.IsDestroyed)) immediateDestroys++;
        }
    }

    /// <summary>OnDisable of a root about to be unloaded with its scene (the destroy follows for all roots).</summary>
    internal void DeactivateForUnload(GameObject go)
    {
        if (!go.IsDestroyed && go.IsLive && go.ActiveInHierarchy) Deactivate(go);
    }

    internal void DestroyImmediate(GameObject go)
    {
        if (go.IsDestroyed) return;
        if (go.IsLive && go.ActiveInHierarchy) Deactivate(go);
        DestroyTree(go);
        if (go.Parent != null) go.DetachRaw();
        else runtime.Scenes.RemoveRoot(go);
    }

    void DestroyTree(GameObject go)
    {
        var children = go.ChildList;
        for (int i = 0; i < children.Count; i++) DestroyTree(children[i]);
        var comps = go.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            if (c.awoken) runtime.Safe(c, "OnDestroy", static x => x.OnDestroy());
            c.IsDestroyed = true;
        }
        runtime.Routines.StopAllOn(go);
        runtime.TimedCalls.CancelAllOn(go);
        runtime.OnObjectDestroyed(go);
        go.IsDestroyed = true;
    }

    internal void DestroyComponentImmediate(Component c)
    {
        if (c.IsDestroyed) return;
        DisableComponent(c);
        if (c.awoken) runtime.Safe(c, "OnDestroy", static x => x.OnDestroy());
        c.IsDestroyed = true;
        runtime.Routines.StopAll(c);
        runtime.TimedCalls.CancelAll(c);
        runtime.OnComponentDestroyed(c);
        c.GameObject.RemoveComponentRaw(c);
    }

    /// <summary>Drops queued destroys whose targets are already gone (after a scene change).</summary>
    internal void PruneDestroyQueue() => destroyQueue.RemoveAll(static e => (e.obj?.IsDestroyed ?? false) || (e.comp?.IsDestroyed ?? false));
}
