/*
 * Pins down when a requested Destroy takes effect. The request leaves its object usable for the
 * rest of the frame; the end of a host frame carries it out, with OnDisable before OnDestroy. The
 * tests start from World.Empty, create objects on its runtime, ask for destruction from a hook or
 * between frames, run frames, then read IsDestroyed, update counts and the Journal that probes
 * share.
 */
using Plankwise.Engine.Core;
using static Plankwise.Engine.Tests.Core.World;

namespace Plankwise.Engine.Tests.Core;

public class DestroyTests
{
    [Fact]
    public void Destroy_Object_TakesEffectAtEndOfFrameWithDisableThenDestroy()
    {
        var j = new Journal();
        var host = Empty();
        var rt = host.Runtime;
        var target = rt.CreateObject("Target");
        Probe(target, j);
        Probe(rt.CreateObject("Kid", target), j);
        var killer = rt.CreateObject("Killer").AddComponent<Probe>();
        // Probe counts an update before calling its hook, so this fires in frame 2, after Target,
        // which was created earlier, has had its own update.
        killer.onUpdate = p => { if (p.updates == 2) { p.Runtime.Destroy(target); j.Add("asked"); } };
        var watcher = rt.CreateObject("Watcher").AddComponent<Probe>();
        bool aliveAfterAsking = false;
        // Watcher was created after Killer, so its update follows the request within the same
        // frame and sees Target still alive and findable.
        watcher.onUpdate = p => { if (p.updates == 2) aliveAfterAsking = !target.IsDestroyed && rt.FindObject("Target") == target; };
        host.Frames(3);

        Assert.True(aliveAfterAsking);
        Assert.True(target.IsDestroyed);
        // The destroyed child stays in Children, yet Find no longer returns it.
        Assert.True(target.Find("Kid") is null && target.Children[0].IsDestroyed);
        Assert.Null(rt.FindObject("Target"));
        Assert.DoesNotContain(target, rt.Scenes.ActiveScene.Roots);
        var tail = j.Lifecycle.SkipWhile(l => l != "asked").ToList();
        Assert.Equal(new[] { "asked", "Target.OnDisable", "Kid.OnDisable" }, tail.Take(3));
        // Sorted before comparing, so the order of OnDestroy between parent and child is left
        // open, while the OnDisable order above is fixed.
        Assert.Equal(new[] { "Kid.OnDestroy", "Target.OnDestroy" }, tail.Skip(3).Order());
        Assert.Equal(2, j.Lines.Count(l => l == "Target.Update"));
    }

    [Fact]
    public void Destroy_WithDelay_WaitsThatMuchGameTime()
    {
        var host = Empty();
        var rt = host.Runtime;
        var go = rt.CreateObject("Later");
        rt.Destroy(go, 0.5f);
        host.RunFor(0.25);
        // Half the delay has passed; at scale 0 these two seconds add no game time.
        rt.Time.TimeScale = 0;
        host.RunFor(2);
        Assert.False(go.IsDestroyed);

        rt.Time.TimeScale = 1;
        // Stops about one and a half frames short of the 0.5 s total, and the two frames after it
        // cross that mark.
        host.RunFor(0.25 - 1.5 * Dt);
        Assert.False(go.IsDestroyed);
        host.Frames(2);
        Assert.True(go.IsDestroyed);
    }

    [Fact]
    public void Destroy_Component_RemovesOnlyItAndItsTimedWork()
    {
        var j = new Journal();
        var host = Empty();
        var go = host.Runtime.CreateObject("O");
        var doomed = Probe(go, j, "Doomed");
        var stays = Probe(go, j, "Stays");
        int steps = 0;
        doomed.StartCoroutine(Count());
        host.Frames(1);
        host.Runtime.Destroy(doomed);
        Assert.Same(doomed, go.GetComponent<Probe>());
        host.Frames(1);
        // Taken after the destroying frame, so any later growth of steps would mean the coroutine
        // outlived its component.
        int stepsAtDestroy = steps;
        host.Frames(3);

        Assert.True(doomed.IsDestroyed);
        Assert.False(go.IsDestroyed);
        Assert.Same(stays, go.GetComponent<Probe>());
        Assert.Equal(stepsAtDestroy, steps);
        // Frames run are 1 + 1 + 3 = 5, and the sibling component misses none.
        Assert.Equal(5, stays.updates);
        Assert.Equal(new[] { "Doomed.OnDisable", "Doomed.OnDestroy" }, j.Lifecycle.Where(l => l.StartsWith("Doomed.On") && l != "Doomed.OnEnable"));

        System.Collections.IEnumerator Count() { while (true) { steps++; yield return null; } }
    }

    [Fact]
    public void Destroy_AskedForDuringAnotherDestroy_HappensInTheSameFrame()
    {
        var host = Empty();
        var rt = host.Runtime;
        var spawned = rt.CreateObject("Spawned");
        var spawnedProbe = spawned.AddComponent<Probe>();
        var owner = rt.CreateObject("Owner").AddComponent<Probe>();
        // Queues a second destroy while the end-of-frame pass is already running, and that same
        // pass must pick it up.
        owner.onDestroy = p => p.Runtime.Destroy(spawned);
        host.Frames(1);
        rt.Destroy(owner.GameObject);
        host.Frames(1);

        Assert.True(spawned.IsDestroyed);
        // Spawned still gets its update in the second frame, because destruction comes after
        // updates.
        Assert.Equal(2, spawnedProbe.updates);
    }

    [Fact]
    public void Destroy_TwiceOrAlreadyGone_IsHarmless()
    {
        var j = new Journal();
        var host = Empty();
        var go = host.Runtime.CreateObject("O");
        Probe(go, j);
        host.Runtime.Destroy(go);
        // A delayed request on top of an immediate one; when it comes due the object is already
        // gone, and OnDestroy must not run again.
        host.Runtime.Destroy(go, 0.1f);
        host.Frames(1);
        host.Runtime.Destroy(go);
        host.Runtime.Destroy((GameObject?)null);
        host.Frames(20);

        Assert.Equal(1, j.Lines.Count(l => l == "O.OnDestroy"));
        Assert.Equal(0, host.Runtime.ExceptionCount);
    }
}
