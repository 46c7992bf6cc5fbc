using Plankwise.Engine.Core;
using Plankwise.Engine.Hosting;
using static Plankwise.Engine.Tests.Core.World;

namespace Plankwise.Engine.Tests.Core;

/// <summary>
/// Checks calls scheduled by method name with Invoke and InvokeRepeating. Each Caller writes the
/// calls it receives to its own list, stamped with game time when a clock is set, and the tests
/// step a headless host and compare that list. Delays are tested at frame boundaries, so a call
/// lands in the first frame whose time has reached it. The remaining tests cover order within a
/// frame, rescheduling from inside a call, cancelling, and owners that throw, go inactive or are
/// destroyed.
/// </summary>
public class TimedCallTests
{
    internal class Caller : Component
    {
        public readonly List<string> calls = new();
        public Func<double>? clock;
        public Action<Caller>? inCall;
        void Note(string n) => calls.Add(clock == null ? n : $"{n}@{clock():0.###}");
        /// <summary>
        /// The note is written before the hook runs, so anything the hook adds to the list follows
        /// its "Ping".
        /// </summary>
        void Ping() { Note("Ping"); inCall?.Invoke(this); }
        void Pong() => Note("Pong");
        public void Public() => Note("Public");
        int WithResult() { Note("WithResult"); return 1; }
        void Needs(int x) => Note("Needs");
        void Throws() => throw new InvalidOperationException("bad call");
    }

    internal sealed class DerivedCaller : Caller { }

    /// <summary>
    /// The clock reads the host's scaled game time, so stamps stand still while TimeScale is 0.
    /// </summary>
    static (HeadlessHost host, Caller c) Setup()
    {
        var host = Empty();
        var c = host.Runtime.CreateObject("C").AddComponent<Caller>();
        c.clock = () => host.Runtime.Time.Time;
        return (host, c);
    }

    [Fact]
    public void Invoke_Once_CallsOnceAtTheFirstFrameAtOrAfterTheDelay()
    {
        var (host, c) = Setup();
        c.Invoke("Ping", 0.1f);
        Assert.True(c.IsInvoking());
        host.Frames(7); // 0.0972 s
        Assert.Empty(c.calls);
        host.Frames(1); // 0.111 s
        Assert.Equal(new[] { "Ping@0.111" }, c.calls);
        host.Frames(100);
        Assert.Single(c.calls);
        Assert.False(c.IsInvoking());
    }

    [Fact]
    public void InvokeRepeating_CallsAtEachIntervalOnGameTimeUntilCancelled()
    {
        var (host, c) = Setup();
        var other = host.Runtime.CreateObject("Other").AddComponent<Caller>();
        c.InvokeRepeating("Ping", 0.5f, 0.25f);
        c.Invoke("Pong", 2f);
        other.InvokeRepeating("Ping", 0f, 1f);
        // Stops just past 1 s: the repeating call has run at 0.5, 0.75 and 1, and the single Pong
        // due at 2 s is still waiting.
        host.RunFor(1.01);
        Assert.Equal(new[] { "Ping@0.5", "Ping@0.75", "Ping@1" }, c.calls);

        // At scale 0 the five seconds add no game time, so nothing falls due and no missed calls
        // are made up afterwards.
        host.Runtime.Time.TimeScale = 0;
        host.RunFor(5);
        Assert.Equal(3, c.calls.Count);
        host.Runtime.Time.TimeScale = 1;

        // Cancelling without a name drops the repeating Ping and the waiting Pong. The next 3 s
        // pass the 2 s mark, so a Pong left behind would raise the count to 4.
        c.CancelInvoke();
        Assert.False(c.IsInvoking());
        host.RunFor(3);
        Assert.Equal(3, c.calls.Count);
        // Game time reaches about 1.01 + 3 = 4.01 s with the pause adding nothing. Cancelling on
        // one component leaves the other's schedule alone.
        Assert.Equal(5, other.calls.Count); // at 0, 1, 2, 3, 4 s of game time
    }

    [Theory]
    [InlineData("Missing")]
    [InlineData("Needs")]
    [InlineData("")]
    public void Invoke_NameWithoutSuchOperation_ThrowsAtScheduling(string name)
    {
        var (_, c) = Setup();
        // A bad name fails at the scheduling call, not when the delay runs out, and leaves nothing
        // scheduled. "Needs" exists but takes an argument, which a call by name cannot supply.
        Assert.ThrowsAny<ArgumentException>(() => c.Invoke(name, 1f));
        Assert.ThrowsAny<ArgumentException>(() => c.InvokeRepeating(name, 1f, 1f));
        Assert.False(c.IsInvoking());
    }

    [Fact]
    public void Invoke_PrivateResultOrInheritedOperations_AreFound()
    {
        var host = Empty();
        var d = host.Runtime.CreateObject("D").AddComponent<DerivedCaller>();
        // Ping and WithResult are private to the base class. Reflection on a derived type does not
        // return those, so a lookup has to visit the base types as well.
        d.Invoke("Ping", 0);
        d.Invoke("WithResult", 0);
        d.Invoke(nameof(Caller.Public), 0);
        host.Frames(1);
        Assert.Equal(new[] { "Ping", "WithResult", "Public" }, d.calls);
    }

    [Fact]
    public void Invoke_DueInTheSameFrame_RunInOrderOfDueTime()
    {
        var (host, c) = Setup();
        c.clock = null;
        c.Invoke("Pong", 0.3f);
        c.Invoke("Ping", 0.1f);
        c.Invoke("Public", 0.1f);
        // One tick of 0.5 s makes all three due together. They run by due time, not by scheduling
        // order, and the two due at 0.1 s keep the order in which they were scheduled.
        host.Runtime.Tick(0.5f);
        Assert.Equal(new[] { "Ping", "Public", "Pong" }, c.calls);
    }

    [Fact]
    public void Invoke_ScheduledDuringACall_WaitsForALaterFrame()
    {
        var (host, c) = Setup();
        c.clock = null;
        int frame = 0;
        // Reads the same local that the loop below advances, so each entry shows the frame the
        // call ran in. Calls in frames 1 and 2 schedule another with zero delay; the one in frame
        // 3 does not, which leaves frame 4 empty.
        c.inCall = self => { self.calls.Add($"frame {frame}"); if (frame < 3) self.Invoke("Ping", 0f); };
        c.Invoke("Ping", 0f);
        for (frame = 1; frame <= 4; frame++) host.Frames(1);
        Assert.Equal(new[] { "Ping", "frame 1", "Ping", "frame 2", "Ping", "frame 3" }, c.calls);
    }

    [Fact]
    public void Invoke_ZeroInterval_RepeatsOncePerFrame()
    {
        var (host, c) = Setup();
        c.InvokeRepeating("Ping", 0f, 0f);
        // A zero interval is due again at once, so it must be held to one call a frame or the
        // frame would never end.
        host.Frames(5);
        Assert.Equal(5, c.calls.Count);
    }

    [Fact]
    public void Invoke_OwnerDestroyedOrThrowing_StopsOrLogsWithoutBreakingOthers()
    {
        var (host, c) = Setup();
        var rt = host.Runtime;
        var thrower = rt.CreateObject("T").AddComponent<Caller>();
        thrower.InvokeRepeating("Throws", 0, 0.1f);
        c.InvokeRepeating("Ping", 0, 0.1f);
        var doomed = rt.CreateObject("Doomed").AddComponent<Caller>();
        doomed.InvokeRepeating("Ping", 0, 0.1f);
        host.RunFor(0.15);
        // The count is taken right after Destroy and before another frame, so a single later call
        // would be noticed.
        rt.Destroy(doomed.GameObject);
        int doomedCalls = doomed.calls.Count;
        host.RunFor(1);

        Assert.Equal(doomedCalls, doomed.calls.Count);
        // About 1.15 s at 0.1 s intervals gives calls at 0, 0.1 and so on to 1.1, twelve in all;
        // 11 leaves room for rounding. The thrower is held to the same number, so an exception
        // does not end its own repetition either.
        Assert.True(c.calls.Count >= 11);
        Assert.True(rt.ExceptionCount >= 11);
        Assert.Contains(rt.Log.Lines, l => l.Contains("bad call"));
    }

    [Fact]
    public void Invoke_InactiveObject_StillRuns()
    {
        var (host, c) = Setup();
        c.Invoke("Ping", 0.05f);
        c.GameObject.SetActive(false);
        host.RunFor(0.1);
        Assert.Single(c.calls);
    }
}
