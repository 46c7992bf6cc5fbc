/*
 * Fixes when coroutines start, resume, wait and stop. Setup supplies a host with an empty scene, a
 * live object R carrying a bare component to own routines, and a log that the iterators, written
 * as local functions in the tests, append to. The first step runs inside StartCoroutine, and later
 * ones as Frames or RunFor advances the host. Most tests compare the whole log, so an extra,
 * missing or misplaced step fails them.
 */
using System.Collections;
using Plankwise.Engine.Core;
using Plankwise.Engine.Hosting;
using static Plankwise.Engine.Tests.Core.World;

namespace Plankwise.Engine.Tests.Core;

public class RoutineTests
{
    /// <summary>
    /// Adds no behaviour and serves only as an owner for routines. Its class name appears in the
    /// logged text that the exception test looks for.
    /// </summary>
    internal sealed class Host : Component { }

    static (HeadlessHost host, Host c, List<string> log) Setup()
    {
        var host = Empty();
        var c = host.Runtime.CreateObject("R").AddComponent<Host>();
        return (host, c, new List<string>());
    }

    [Fact]
    public void Routine_FrameWaits_FirstStepAtOnceThenOneStepPerFrame()
    {
        var (host, c, log) = Setup();
        var r = c.StartCoroutine(Steps());
        // Shows that step 0 ran before StartCoroutine came back to the caller.
        log.Add("returned");
        host.Frames(1);
        log.Add("frame");
        // The first two of these frames reach "step 2" and "done"; the third shows that nothing
        // follows.
        host.Frames(3);

        Assert.Equal(new[] { "step 0", "returned", "step 1", "frame", "step 2", "done" }, log);
        Assert.False(r.IsRunning);
        // An ended routine must also leave the runtime's list.
        Assert.Equal(0, host.Runtime.Routines.Count);

        IEnumerator Steps()
        {
            log.Add("step 0"); yield return null;
            log.Add("step 1"); yield return null;
            log.Add("step 2"); yield return null;
            log.Add("done");
        }
    }

    [Fact]
    public void Routine_StartedFromUpdate_ResumesNextFrameNotInTheSameOne()
    {
        var (host, c, log) = Setup();
        var p = c.GameObject.AddComponent<Core.Probe>();
        // The probe raises its counter before calling the hook, so the first Update sees 1 and the
        // routine is started just once.
        p.onUpdate = self => { if (self.updates == 1) self.StartCoroutine(Steps()); };
        host.Frames(1);
        // Step "a" runs inside Update; "b" must not follow when routines are resumed later in that
        // frame.
        Assert.Equal(new[] { "a" }, log);
        host.Frames(1);
        Assert.Equal(new[] { "a", "b" }, log);

        IEnumerator Steps() { log.Add("a"); yield return null; log.Add("b"); }
    }

    [Fact]
    public void Routine_WaitForSeconds_UsesScaledTimeSoPauseHoldsIt()
    {
        var (host, c, log) = Setup();
        var rt = host.Runtime;
        var wait = new WaitForSeconds(0.5f);
        c.StartCoroutine(Waits());
        // Scaled time reaches 0.25, stands still for 3 seconds at scale 0, then passes 0.5 on its
        // way to about 0.55. At scale 2 the last 0.3 seconds count as 0.6, enough to pass the
        // second wait's end near 1.
        host.RunFor(0.25);
        rt.Time.TimeScale = 0;
        host.RunFor(3);
        rt.Time.TimeScale = 1;
        host.RunFor(0.3);
        rt.Time.TimeScale = 2;
        host.RunFor(0.3);

        Assert.Equal(new[] { "start@0", "first@0.5", "second@1" }, log);

        IEnumerator Waits()
        {
            log.Add($"start@{rt.Time.Time:0.##}");
            yield return wait;
            // Rounds to the nearest 1/36 second so that resuming slightly late still prints a
            // round number: 0.51 * 36 = 18.36 becomes 18, which prints 0.5.
            log.Add($"first@{Math.Round(rt.Time.Time * 36) / 36:0.##}");
            yield return wait; // a cached wait object can be yielded again
            log.Add($"second@{Math.Round(rt.Time.Time * 36) / 36:0.##}");
        }
    }

    [Fact]
    public void Routine_NestedEnumerator_RunsItsFirstStepAtOnceAndIsWaitedFor()
    {
        var (host, c, log) = Setup();
        c.StartCoroutine(Outer());
        Assert.Equal(new[] { "outer 0", "inner 0" }, log);
        // One frame is enough to finish. Innermost ends without waiting, so Inner and then Outer
        // run on to their ends in the same frame.
        host.Frames(1);
        Assert.Equal(new[] { "outer 0", "inner 0", "inner 1", "innermost", "outer 1" }, log);

        IEnumerator Outer() { log.Add("outer 0"); yield return Inner(); log.Add("outer 1"); }
        IEnumerator Inner() { log.Add("inner 0"); yield return null; log.Add("inner 1"); yield return Innermost(); }
        IEnumerator Innermost() { log.Add("innermost"); yield break; }
    }

    [Fact]
    public void Routine_YieldingAnotherRoutine_WaitsUntilThatOneEnds()
    {
        var (host, c, log) = Setup();
        var other = host.Runtime.CreateObject("Other").AddComponent<Host>();
        var worker = other.StartCoroutine(Work());
        c.StartCoroutine(Waiter());
        // 0.2 seconds is short of the worker's 0.3, so the waiter is still held; the next 0.2
        // passes it. The worker belongs to another object, so waiting works across owners.
        host.RunFor(0.2);
        Assert.Equal(new[] { "waiting" }, log);
        host.RunFor(0.2);
        Assert.Equal(new[] { "waiting", "worked", "resumed" }, log);
        var finished = c.StartCoroutine(Waiter());
        Assert.Equal("resumed", log[^1]); // an ended routine is not waited for

        IEnumerator Work() { yield return new WaitForSeconds(0.3f); log.Add("worked"); }
        IEnumerator Waiter() { log.Add("waiting"); yield return worker; log.Add("resumed"); }
    }

    [Fact]
    public void Routine_ObjectDeactivated_StopsForGoodAfterTheStepThatDidIt()
    {
        var (host, c, log) = Setup();
        var parent = host.Runtime.CreateObject("Parent");
        var child = host.Runtime.CreateObject("Child", parent).AddComponent<Host>();
        c.StartCoroutine(SwitchOff());
        child.StartCoroutine(Ticks("child"));
        // In this frame SwitchOff deactivates its own object. The step under way still runs up to
        // its next yield, but "resumed" is never logged.
        host.Frames(1);
        // Child stays active itself, yet losing its active parent stops its routine too.
        parent.SetActive(false);
        host.Frames(2);
        // Activating the objects again must not bring the stopped routines back.
        c.GameObject.SetActive(true);
        parent.SetActive(true);
        host.Frames(3);

        Assert.Equal(new[] { "on", "child", "switching off", "still in the step" }, log);
        // Ticks waits a second between lines, so a quiet log alone says little about Child's
        // routine; the empty list shows it is gone.
        Assert.Equal(0, host.Runtime.Routines.Count);

        IEnumerator SwitchOff()
        {
            log.Add("on");
            yield return null;
            log.Add("switching off");
            c.GameObject.SetActive(false);
            log.Add("still in the step");
            yield return null;
            log.Add("resumed");
        }
        IEnumerator Ticks(string who) { while (true) { log.Add(who); yield return new WaitForSeconds(1); } }
    }

    [Fact]
    public void Routine_NestedChildDeactivatesObject_NeitherLevelResumes()
    {
        var (host, c, log) = Setup();
        // The object is switched off inside the nested first step, while StartCoroutine is still
        // running. The waiting outer level has to be dropped along with the inner one.
        c.StartCoroutine(Outer());
        host.Frames(3);
        Assert.Equal(new[] { "inner off", "inner end of step" }, log);

        IEnumerator Outer() { yield return Inner(); log.Add("outer resumed"); }
        IEnumerator Inner() { c.GameObject.SetActive(false); log.Add("inner off"); log.Add("inner end of step"); yield return null; log.Add("inner resumed"); }
    }

    [Theory]
    [InlineData("inactive object")]
    [InlineData("destroyed component")]
    [InlineData("destroyed object")]
    public void Routine_OnInactiveOrDestroyedOwner_DoesNotStart(string owner)
    {
        var (host, c, log) = Setup();
        var other = host.Runtime.CreateObject("Other").AddComponent<Host>();
        switch (owner)
        {
            case "inactive object": c.GameObject.SetActive(false); break;
            case "destroyed component": host.Runtime.Destroy(c); break;
            case "destroyed object": host.Runtime.Destroy(c.GameObject); break;
        }
        // Destruction takes effect at the end of a frame, so one is run before the routine is
        // started.
        host.Frames(1);
        var r = c.StartCoroutine(Once());
        host.Frames(1);
        Assert.False(r.IsRunning);
        // A finished routine is not running either, so the empty log is what proves that Once
        // never took its first step.
        Assert.Empty(log);
        // The left side starts the routine and must come first, as the count on the right depends
        // on the line it logs.
        Assert.True(other.StartCoroutine(Once()).IsRunning == false && log.Count == 1); // the same routine runs elsewhere

        IEnumerator Once() { log.Add("ran"); yield break; }
    }

    [Fact]
    public void StopCoroutine_StopsOnlyThatRoutineAndDisablingTheComponentStopsNone()
    {
        var (host, c, log) = Setup();
        var a = c.StartCoroutine(Ticks("a"));
        c.StartCoroutine(Ticks("b"));
        host.Frames(1);
        c.StopCoroutine(a);
        // Null is accepted and stops nothing.
        c.StopCoroutine(null);
        // Unlike deactivating the object, disabling the component leaves its routines running.
        c.Enabled = false;
        host.Frames(1);
        Assert.False(a.IsRunning);
        // Both log once at the start and once in the first frame; in the second frame only b is
        // left, which makes five lines.
        Assert.Equal(new[] { "a", "b", "a", "b", "b" }, log);

        c.StopAllCoroutines();
        host.Frames(1);
        Assert.Equal(5, log.Count);

        IEnumerator Ticks(string who) { while (true) { log.Add(who); yield return null; } }
    }

    [Fact]
    public void Routine_Throwing_IsLoggedAndStoppedWithoutReachingTheCaller()
    {
        var (host, c, log) = Setup();
        // Throws(0) fails inside this very call, and the exception must not escape into the test.
        // Throws(1) fails one frame later.
        var atOnce = c.StartCoroutine(Throws(0));
        var later = c.StartCoroutine(Throws(1));
        host.Frames(3);

        Assert.False(atOnce.IsRunning);
        Assert.False(later.IsRunning);
        Assert.Equal(2, host.Runtime.ExceptionCount);
        Assert.Equal(2, host.Runtime.Log.Lines.Count(l => l.Contains("R:Host.routine") && l.Contains("routine fault")));

        // The body of an iterator runs only when stepped, so the exception comes from the
        // routine's step and not from calling Throws.
        IEnumerator Throws(int frames)
        {
            for (int i = 0; i < frames; i++) yield return null;
            throw new InvalidOperationException("routine fault");
        }
    }
}
