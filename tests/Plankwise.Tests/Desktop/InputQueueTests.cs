/*
 * Checks how InputQueue carries presses made in drawn frames over to the game's fixed ticks.
 * Window acts as both the clock and the devices of a DesktopLoop: each frame adds 1/240 s and may
 * put presses in the queue, and once enough time has gathered the loop ticks the runtime.
 * InputProbe, a component inside that runtime, counts what each tick sees. The tests queue presses
 * in a frame without a tick, then run ticks and read the counts.
 */
using System.Numerics;
using Plankwise.Desktop;
using Plankwise.Engine.Core;
using Plankwise.Engine.Hosting;
using Plankwise.Engine.Input;
using Plankwise.Engine.Rendering;

namespace Plankwise.Tests.Desktop;

public class InputQueueTests
{
    /// <summary>A window's loop at 240 Hz over a shown selection ring, with presses made between frames.</summary>
    internal sealed class Window : IFrameClock, IFrameDevices
    {
        public readonly Runtime Rt = new();
        public readonly InputQueue Queue = new();
        public readonly DesktopLoop Loop;
        /// <summary>
        /// What the devices do in the next frame read; used once and then cleared.
        /// </summary>
        public Action<InputQueue>? OnRead;
        public int Selections, Taps, Clicks, BackTicks;
        public readonly List<Vector3?> ClickRays = new();
        public readonly List<string> Headset = new();

        public Window()
        {
            var cam = Rt.CreateObject("Main Camera");
            cam.Tag = "MainCamera";
            cam.AddComponent<Camera>();
            var ring = cam.AddComponent<SelectionRing>();
            // The ring has to be shown for a tap to complete a selection, which is what Selections
            // counts.
            ring.Show();
            ring.OnSelectionComplete += () => Selections++;
            var probe = Rt.CreateObject("Probe").AddComponent<InputProbe>();
            // Must be set before the first tick, because Update uses it without a null check.
            probe.Seen = this;
            var h = Rt.Input.Headset;
            h.Mounted += () => Headset.Add("mounted");
            h.Unmounted += () => Headset.Add("unmounted");
            h.FocusLost += () => Headset.Add("focus lost");
            h.FocusGained += () => Headset.Add("focus gained");
            Rt.Input.Source = Queue;
            Loop = new DesktopLoop(Rt, this, this);
        }

        public double NextFrame() => 1 / 240.0;
        /// <summary>
        /// Clearing the action after the call keeps one press from being repeated in every later
        /// frame.
        /// </summary>
        public void ReadFrame(double frameSeconds) { OnRead?.Invoke(Queue); OnRead = null; }

        /// <summary>Draws frames until the game has ticked n more times.</summary>
        public void Ticks(int n)
        {
            long end = Rt.Time.FrameCount + n;
            while (Rt.Time.FrameCount < end) Loop.Frame();
        }

        /// <summary>One drawn frame that ran no tick, with what the devices did in it.</summary>
        public void FrameWithoutTick(Action<InputQueue> devices)
        {
            OnRead = devices;
            while (true)
            {
                double before = Loop.Ticks.Pending;
                // Pending is the time gathered towards the next tick. If another 1/240 s still
                // falls short of a tick, the next frame runs none.
                if (before + 1 / 240.0 < FixedTicks.Tick) break;
                Loop.Frame();
            }
            Assert.Equal(0, Loop.Frame());
        }
    }

    internal sealed class InputProbe : Component, IUpdatable
    {
        public Window? Seen;
        public void Update()
        {
            var input = Runtime.Input;
            if (input.Tap) Seen!.Taps++;
            // A click without a ray is recorded as null, so the list keeps one entry per click.
            if (input.PrimaryButtonDown) { Seen!.Clicks++; Seen.ClickRays.Add(input.PointerRay?.Direction); }
            // This is a state and not an event: it counts ticks in which back was held, so a long
            // hold counts many times.
            if (input.Headset.BackHeld) Seen!.BackTicks++;
        }
    }

    [Fact]
    public void PressBetweenTicks_IsSeenByExactlyTheNextTick()
    {
        var w = new Window();
        w.Ticks(3);
        w.FrameWithoutTick(q => q.Tap());
        // A frame has been drawn, but the press is still only queued.
        Assert.Equal(0, w.Taps);
        w.Ticks(1);
        Assert.Equal((1, 1), (w.Taps, w.Selections));
        w.Ticks(20);
        Assert.Equal((1, 1), (w.Taps, w.Selections));
    }

    [Fact]
    public void PressesOfOneFrame_ReachSuccessiveTicks_UpToTheCapacity()
    {
        var w = new Window();
        // The second tap waits for the second tick, while back arrives alongside the first:
        // different kinds of press do not hold each other up.
        w.FrameWithoutTick(q => { q.Tap(); q.Tap(); q.Back(); });
        w.Ticks(1);
        Assert.Equal((1, 1), (w.Taps, w.BackTicks));
        w.Ticks(1);
        Assert.Equal((2, 1), (w.Taps, w.BackTicks));

        w.FrameWithoutTick(q => { for (int i = 0; i < 10; i++) q.Tap(); });
        w.Ticks(20);
        // The 2 are the taps counted earlier. Of the ten made in one frame, the queue keeps only
        // as many as its capacity.
        Assert.Equal(2 + InputQueue.Capacity, w.Taps);
    }

    [Fact]
    public void Click_UsesTheRayItWasMadeOn_AndTheCurrentRayOtherwise()
    {
        var w = new Window();
        // The pointer moves on to z after both clicks, so a click that used the current ray would
        // report z. The two clicks take a tick each, and the third tick shows the current ray.
        w.FrameWithoutTick(q =>
        {
            q.Click((Vector3.Zero, Vector3.UnitX));
            q.Click((Vector3.Zero, Vector3.UnitY));
            q.PointerRay = (Vector3.Zero, Vector3.UnitZ);
        });
        w.Ticks(3);
        Assert.Equal(new Vector3?[] { Vector3.UnitX, Vector3.UnitY }, w.ClickRays);
        Assert.Equal(Vector3.UnitZ, w.Rt.Input.PointerRay?.Direction);
    }

    [Fact]
    public void FocusLoss_DropsPressesNotYetSeen_ButReachesTheGame()
    {
        var w = new Window();
        // The loss of focus is queued last, yet it removes the presses queued before it.
        w.FrameWithoutTick(q => { q.Tap(); q.Back(); q.Click(null); q.Change(HeadsetChange.FocusLost); });
        w.Ticks(5);
        Assert.Equal((0, 0, 0), (w.Taps, w.BackTicks, w.Clicks));
        Assert.Equal(new[] { "focus lost" }, w.Headset);
        Assert.False(w.Rt.Input.Headset.HasFocus);
    }

    [Fact]
    public void HeadsetChanges_ArriveInOrder_AndMountedAfterQueueFollowsThem()
    {
        var w = new Window();
        // MountedAfterQueue takes the present state and applies the changes still waiting. The
        // first call gives true, so Unmount is queued; the second then gives false, so Mount is
        // queued.
        w.FrameWithoutTick(q =>
        {
            // H twice in one frame: off, then on again.
            q.Change(q.MountedAfterQueue(true) ? HeadsetChange.Unmount : HeadsetChange.Mount);
            q.Change(q.MountedAfterQueue(true) ? HeadsetChange.Unmount : HeadsetChange.Mount);
        });
        // Both changes arrive in a single tick, unlike taps, which are spread one to a tick.
        w.Ticks(1);
        Assert.Equal(new[] { "unmounted", "mounted" }, w.Headset);
        Assert.True(w.Rt.Input.Headset.IsMounted);
    }

    [Fact]
    public void BackDown_HoldsBackInEveryTick()
    {
        var w = new Window();
        // BackDown is a held state rather than a queued press, so it shows in each of the four
        // ticks and stops once it is cleared.
        w.Queue.BackDown = true;
        w.Ticks(4);
        w.Queue.BackDown = false;
        w.Ticks(4);
        Assert.Equal(4, w.BackTicks);
    }
}
