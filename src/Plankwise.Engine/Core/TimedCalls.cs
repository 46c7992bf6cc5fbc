/*
 * Keeps delayed and repeating calls in one unsorted list. Schedule turns an operation name into a
 * delegate and adds an entry; Runtime.Tick calls Run once a frame, after the updates and before
 * the routines, to invoke what is due. An entry with a null Owner is dead: it is skipped, and
 * swept out when Run ends.
 */
using System.Collections.Concurrent;

namespace Plankwise.Engine.Core;

/// <summary>Operations of a component called by name after a delay or repeatedly, on scaled time.</summary>
public sealed class TimedCalls
{
    struct Entry
    {
        public Component Owner;
        public Action<Component> Call;
        public double Due;
        public float Interval; // < 0: once
        public long Serial;
    }

    /// <summary>
    /// Static, so runtimes ticking on different threads share it, hence the concurrent dictionary.
    /// A failed lookup throws inside the factory and is not cached.
    /// </summary>
    static readonly ConcurrentDictionary<(Type, string), Action<Component>> resolved = new();

    readonly Runtime runtime;
    readonly List<Entry> entries = new();
    long serial;
    bool running;

    internal TimedCalls(Runtime runtime) { this.runtime = runtime; }

    /// <summary>Resolves an operation without arguments of the component's type or a base; a bad name throws.</summary>
    public static Action<Component> Resolve(Type type, string name)
    {
        return resolved.GetOrAdd((type, name), static key =>
        {
            var (t, n) = key;
            // Walks from the concrete type towards its bases, so the most derived match wins.
            for (var k = t; k != null && k != typeof(object); k = k.BaseType)
                if (ComponentBindings.TryGet(k, out var b) && b.FindOperation(n) is { } op) return op.Call;
            throw new ArgumentException($"{t.Name} has no operation named '{n}' without arguments");
        });
    }

    /// <summary>
    /// A negative delay counts as 0, and any negative interval means a single call.
    /// </summary>
    public void Schedule(Component owner, string methodName, float delay, float interval)
    {
        var call = Resolve(owner.GetType(), methodName);
        entries.Add(new Entry
        {
            Owner = owner, Call = call,
            Due = runtime.Time.Time + Math.Max(0f, delay),
            Interval = interval < 0 ? -1f : Math.Max(interval, 0f),
            Serial = ++serial,
        });
    }

    public void CancelAll(Component owner)
    {
        // Backwards, because outside Run a removal shifts the later entries down.
        for (int i = entries.Count - 1; i >= 0; i--)
            if (entries[i].Owner == owner && owner != null) RemoveAt(i);
    }

    internal void CancelAllOn(GameObject go)
    {
        for (int i = entries.Count - 1; i >= 0; i--)
            if (entries[i].Owner is { } o && o.GameObject == go) RemoveAt(i);
    }

    void RemoveAt(int i)
    {
        // During Run the entry is only blanked, so positions hold until the final sweep and Count
        // still includes it.
        if (running) { var e = entries[i]; e.Owner = null!; entries[i] = e; }
        else entries.RemoveAt(i);
    }

    public bool HasPending(Component owner)
    {
        foreach (var e in entries) if (e.Owner == owner) return true;
        return false;
    }

    public int Count => entries.Count;

    /// <summary>Runs every call that is due, earliest first; calls scheduled now wait for a later frame.</summary>
    internal void Run()
    {
        double now = runtime.Time.Time;
        // Without this limit, a call that reschedules itself with zero delay would be due again at
        // once and the loop would not end.
        long lastBefore = serial; // calls scheduled from here on wait for a later frame
        running = true;
        try
        {
            while (true)
            {
                // Searched afresh after each call, since that call may have cancelled or added
                // entries. Equal due times go in scheduling order.
                int best = -1;
                for (int i = 0; i < entries.Count; i++)
                {
                    var e = entries[i];
                    if (e.Owner == null || e.Due > now || e.Serial > lastBefore) continue;
                    if (best < 0 || e.Due < entries[best].Due || (e.Due == entries[best].Due && e.Serial < entries[best].Serial)) best = i;
                }
                if (best < 0) break;
                var entry = entries[best];
                var next = entry;
                // A repeat advances from its due time, not from now, so missed turns are caught
                // up: due 1.0, interval 0.5, now 2.1 runs for 1.0, 1.5 and 2.0, then waits for
                // 2.5.
                if (entry.Interval < 0 || entry.Owner.IsDestroyed) next.Owner = null!;
                else next.Due = entry.Interval > 0 ? entry.Due + entry.Interval : now + 1e-6; // a zero interval repeats once per frame
                // Stored before the call, so a cancel made inside it is not overwritten.
                entries[best] = next;
                if (entry.Owner.IsDestroyed) continue;
                try { entry.Call(entry.Owner); }
                catch (Exception ex) { runtime.ReportException(entry.Owner, "timed call", ex); }
            }
        }
        finally
        {
            running = false;
            entries.RemoveAll(static e => e.Owner == null);
        }
    }
}
