/*
 * Fixes the order and number of lifecycle calls for scene loading, activation, run-time additions,
 * destruction and exceptions. Scenes are built in code with Host and Obj, and Probe components
 * write each call to a shared Journal whose lines are compared with the expected sequence. Loading
 * or activating runs Awake and OnEnable at once, while Start, Update and LateUpdate wait for
 * host.Frames. Hooks on a probe let a test act in the middle of a notification.
 */
using Plankwise.Engine.Core;
using static Plankwise.Engine.Tests.Core.World;

namespace Plankwise.Engine.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void SceneLoad_NestedObjects_EnabledInFileOrderDepthFirstThenStartedThenUpdated()
    {
        var j = new Journal();
        var host = Host(("S", _ =>
        {
            var a = Obj("A"); Probe(a, j, "A1"); Probe(a, j, "A2");
            var ab = Obj("AB", a); Probe(ab, j);
            var abc = Obj("ABC", ab); Probe(abc, j);
            var ad = Obj("AD", a); Probe(ad, j);
            var b = Obj("B"); Probe(b, j);
            // Only the roots are returned; AB, ABC and AD are reached through their parents.
            return new[] { a, b };
        }
        ));
        Assert.True(host.Runtime.LoadFirstScene("S"));
        host.Frames(1);

        string[] order = { "A1", "A2", "AB", "ABC", "AD", "B" };
        // Awake and OnEnable run as a pair per component (A1.Awake, A1.OnEnable, A2.Awake and so
        // on), whereas Start, Update and LateUpdate are each a full pass over the six probes.
        var expected = order.SelectMany(n => new[] { n + ".Awake", n + ".OnEnable" })
            .Concat(order.Select(n => n + ".Start"))
            .Concat(order.Select(n => n + ".Update"))
            .Concat(order.Select(n => n + ".LateUpdate"));
        Assert.Equal(expected, j.Lines);
    }

    internal sealed class Raiser : Component
    {
        public event Action? Raised;
        /// <summary>
        /// Raises during its own OnEnable, so only a listener whose OnEnable has already run is
        /// subscribed in time.
        /// </summary>
        protected internal override void OnEnable() => Raised?.Invoke();
    }

    internal sealed class Listener : Component
    {
        public Raiser? source;
        public int heard;
        protected internal override void OnEnable() { if (source != null) source.Raised += Hear; }
        protected internal override void OnDisable() { if (source != null) source.Raised -= Hear; }
        void Hear() => heard++;
    }

    [Fact]
    public void FirstEvent_RaisedWhenEnabled_ReachesOnlyListenersEarlierInFile()
    {
        Listener? before = null, after = null;
        var host = Host(("S", _ =>
        {
            var r = Obj("Raiser").AddComponent<Raiser>();
            var l1 = Obj("Before"); before = l1.AddComponent<Listener>(); before.source = r;
            var l2 = Obj("After"); after = l2.AddComponent<Listener>(); after.source = r;
            // This array sets the enabling order, not the order of creation: the raiser is created
            // first but enabled second.
            return new[] { l1, r.GameObject, l2 };
        }
        ));
        host.Runtime.LoadFirstScene("S");

        Assert.Equal(1, before!.heard);
        Assert.Equal(0, after!.heard);
    }

    [Fact]
    public void InactiveObject_ActivatedLater_AwakesOnceAndStartsOnce()
    {
        var j = new Journal();
        GameObject? hidden = null;
        var host = Host(("S", _ =>
        {
            hidden = Obj("H", active: false); Probe(hidden, j);
            // The child is active itself, but its inactive parent holds it back as well.
            var child = Obj("HC", hidden); Probe(child, j);
            return new[] { hidden };
        }
        ));
        host.Runtime.LoadFirstScene("S");
        host.Frames(2);
        Assert.Empty(j.Lines);

        hidden!.SetActive(true);
        // Checked before another frame runs, so SetActive itself must have made these calls,
        // parent before child.
        Assert.Equal(new[] { "H.Awake", "H.OnEnable", "HC.Awake", "HC.OnEnable" }, j.Lines);
        host.Frames(1);
        // Switching the object off and on reaches both probes, while toggling Enabled below
        // touches only H. Neither may bring a second Awake or Start.
        hidden.SetActive(false);
        hidden.SetActive(true);
        hidden.GetComponent<Probe>()!.Enabled = false;
        hidden.GetComponent<Probe>()!.Enabled = true;
        host.Frames(1);

        Assert.Equal(new[]
        {
            "H.Awake", "H.OnEnable", "HC.Awake", "HC.OnEnable", "H.Start", "HC.Start",
            "H.OnDisable", "HC.OnDisable", "H.OnEnable", "HC.OnEnable", "H.OnDisable", "H.OnEnable",
        }, j.Lifecycle);
        // One update for each of the two frames run after activation; the two frames before it add
        // none.
        Assert.Equal(2, hidden.GetComponent<Probe>()!.updates);
    }

    [Fact]
    public void Component_DisabledInScene_AwakesButIsNotEnabledStartedOrUpdated()
    {
        var j = new Journal();
        // Awake depends on the object being active, OnEnable on the component being enabled too,
        // so only Awake is expected.
        var host = Host(("S", _ => { var o = Obj("O"); Probe(o, j).Enabled = false; return new[] { o }; }));
        host.Runtime.LoadFirstScene("S");
        host.Frames(2);
        Assert.Equal(new[] { "O.Awake" }, j.Lines);
    }

    [Fact]
    public void Component_DeactivatingItsOwnObjectInOnEnable_LeavesTheRestForTheNextActivation()
    {
        var j = new Journal();
        GameObject? obj = null;
        var host = Host(("S", _ =>
        {
            obj = Obj("X");
            bool once = false;
            var first = Probe(obj, j, "P1");
            // The flag limits this to the first activation; without it the second one below would
            // switch the object off again.
            first.onEnable = p => { if (!once) { once = true; p.GameObject.SetActive(false); } };
            Probe(obj, j, "P2");
            Probe(Obj("Child", obj), j, "P3");
            var next = Obj("Next"); Probe(next, j, "N");
            return new[] { obj, next };
        }
        ));
        host.Runtime.LoadFirstScene("S");
        host.Frames(1);
        // P1 is disabled on the spot and gets no Start. P2 and P3 have not even been awakened,
        // while the sibling Next goes on as usual.
        Assert.Equal(new[] { "P1.Awake", "P1.OnEnable", "P1.OnDisable", "N.Awake", "N.OnEnable", "N.Start" }, j.Lifecycle);

        j.Clear();
        obj!.SetActive(true);
        host.Frames(1);
        // P1 is already awake and gets only OnEnable; P2 and P3 catch up with their first Awake.
        // Start then runs for the three of them.
        Assert.Equal(new[]
        {
            "P1.OnEnable", "P2.Awake", "P2.OnEnable", "P3.Awake", "P3.OnEnable",
            "P1.Start", "P2.Start", "P3.Start",
        }, j.Lifecycle);
        // A single update each shows that P1, though enabled twice, is not updated twice per
        // frame.
        Assert.Equal(new[] { 1, 1, 1 }, new[] { "P1", "P2", "P3" }.Select(id => j.Lines.Count(l => l == id + ".Update")));
    }

    [Fact]
    public void AddComponent_AtRunTime_AwakesAndEnablesAtOnceAndStartsBeforeItsFirstUpdate()
    {
        var j = new Journal();
        var host = Empty();
        var rt = host.Runtime;
        // The spawner has no journal, so the lines come only from the probe it adds.
        var spawner = rt.CreateObject("Spawner").AddComponent<Probe>();
        Probe? added = null;
        spawner.onUpdate = p =>
        {
            if (added != null) return;
            added = Probe(p.GameObject, j, "New");
            j.Add("returned");
        };
        host.Frames(1);
        // The probe is added during the Update pass, yet gets neither Start nor LateUpdate in that
        // frame.
        Assert.Equal(new[] { "New.Awake", "New.OnEnable", "returned" }, j.Lines);
        host.Frames(1);
        Assert.Equal(new[] { "New.Awake", "New.OnEnable", "returned", "New.Start", "New.Update", "New.LateUpdate" }, j.Lines);
    }

    [Fact]
    public void Object_DestroyedDuringItsOwnStart_GetsNoUpdateAndGoesAtEndOfFrame()
    {
        var j = new Journal();
        var host = Empty();
        var rt = host.Runtime;
        var go = rt.CreateObject("Doomed");
        // Destroy is called from the first probe's Start; the object must then be skipped by the
        // update passes of the same frame.
        Probe(go, j).onStart = p => p.Runtime.Destroy(p.GameObject);
        Probe(go, j, "Second");
        Probe(rt.CreateObject("Child", go), j);
        host.Frames(3);

        Assert.True(go.IsDestroyed);
        // The suffix matches LateUpdate as well as Update.
        Assert.DoesNotContain(j.Lines, l => l.EndsWith("Update"));
        Assert.Equal(new[] { "Doomed.OnDisable", "Second.OnDisable", "Child.OnDisable" }, j.Lines.Where(l => l.EndsWith("OnDisable")));
        // Three probes give three OnDestroy calls in total; their order is not checked, unlike
        // that of OnDisable above.
        Assert.Equal(3, j.Lines.Count(l => l.EndsWith("OnDestroy")));
        Assert.Equal(0, rt.ExceptionCount);
    }

    [Fact]
    public void LifecycleCall_Throwing_IsLoggedAndTheOthersGoOn()
    {
        var j = new Journal();
        var host = Empty();
        var rt = host.Runtime;
        var bad = rt.CreateObject("Bad");
        Probe(bad, j).onUpdate = _ => throw new InvalidOperationException("boom");
        Probe(rt.CreateObject("Good"), j);
        host.Frames(2);

        Assert.Equal(2, j.Lines.Count(l => l == "Good.Update"));
        // One exception for each of the two frames, so a component that throws is still updated in
        // the next frame.
        Assert.Equal(2, rt.ExceptionCount);
        // The log names the source as object, component type and method.
        Assert.Contains(rt.Log.Lines, l => l.Contains("Bad:Probe.Update") && l.Contains("boom"));
    }
}
