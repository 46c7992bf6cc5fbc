/*
 * Checks the timeline of the win object's animation on a headless host: a forward move after 0.5
 * s, a scale pulse at 1.5 s and, when another object is given, its swelling from 2.5 s. Times add
 * up across the RunFor calls of a test, which stop just short of a step to show that nothing has
 * changed yet and then run past it. MakeWinObject puts the object at depth 2 with a scale of one,
 * the values that the asserts measure against.
 */
using System.Numerics;
using Plankwise.Engine.Core;
using Plankwise.Engine.Hosting;
using Plankwise.Engine.Tweening;
using Plankwise.Game.Level;

namespace Plankwise.Game.Tests.Level;

public class WinObjPopOutTests
{
    readonly HeadlessHost host = new();
    Runtime Rt => host.Runtime;

    WinObjPopOut MakeWinObject(bool loopBack, GameObject? other = null)
    {
        var go = Rt.CreateObject("Win");
        go.Transform.Position = new Vector3(0, 1, 2);
        // The object is already live when the component is added and the options are set only
        // afterwards, so the component must not read them while it is being added.
        var pop = go.AddComponent<WinObjPopOut>();
        pop.LoopBackToOriginalPos = loopBack;
        pop.OtherObjToAnimate = other;
        return pop;
    }

    [Theory]
    [InlineData(true, 2f)]
    [InlineData(false, 1.95f)]
    public void ForwardMove_AfterHalfSecond_EndsAtStartOrCloserToFront(bool loopBack, float endZ)
    {
        var pop = MakeWinObject(loopBack);
        // 0.02 s before the move is due, so the depth must still be exactly 2. The next run brings
        // the total to 2.58 s, well after the move, which ends 0.05 nearer unless it loops back.
        host.RunFor(0.48);
        Assert.Equal(2f, pop.Transform.Position.Z);
        host.RunFor(2.1);
        Assert.Equal(endZ, pop.Transform.Position.Z, 5);
    }

    [Fact]
    public void Pulse_AtOneAndAHalfSeconds_SettlesBack_AndWithoutOtherRoutineEnds()
    {
        var pop = MakeWinObject(false);
        host.RunFor(1.48);
        Assert.Equal(Vector3.One, pop.Transform.LocalScale);
        // At 1.63 s the pulse is under way and starts by shrinking. With no other object to wait
        // for, the routine must have ended by now even though its tween still runs.
        host.RunFor(0.15);
        Assert.True(pop.Transform.LocalScale.X < 1f);
        Assert.Equal(0, Rt.Routines.Count);
        host.RunFor(1.0);
        Assert.Equal(Vector3.One, pop.Transform.LocalScale);
    }

    [Fact]
    public void OtherObject_SwellsFromTwoAndAHalfSeconds_FourPlays_ThenBackToItsScale()
    {
        var other = Rt.CreateObject("Cup");
        // A scale other than one shows that the object returns to its own scale and not to a fixed
        // one.
        other.Transform.LocalScale = new Vector3(2f);
        MakeWinObject(false, other);
        var running = new List<Tween>();

        host.RunFor(2.48);
        Assert.Equal(new Vector3(2f), other.Transform.LocalScale);
        host.RunFor(0.15);
        Assert.True(other.Transform.LocalScale.X > 2f);
        Rt.Tweens.RunningOn(other, running);
        // A single tween covers the swelling, so its four plays are repeats of it and not four
        // tweens.
        var swell = Assert.Single(running);
        Assert.InRange(swell.Duration, 1.0f, 1.5f);

        // Four plays of at most 1.5 s each.
        host.RunFor(6.0);
        // 8.63 s have passed in all, just beyond the latest possible end of 2.5 + 4 × 1.5 = 8.5 s.
        Assert.Equal(new Vector3(2f), other.Transform.LocalScale);
        running.Clear();
        Rt.Tweens.RunningOn(other, running);
        Assert.Empty(running);
    }

    [Fact]
    public void HiddenAndShownAgain_DoesNotRunAgain()
    {
        var pop = MakeWinObject(false);
        host.RunFor(0.2);
        // Hidden at 0.2 s, before the first step. An undisturbed run with these options would
        // leave the depth at 1.95, so an exact 2 shows that showing it again did not restart the
        // sequence.
        pop.GameObject.SetActive(false);
        pop.GameObject.SetActive(true);
        host.RunFor(3.0);
        Assert.Equal(2f, pop.Transform.Position.Z);
        Assert.Equal(Vector3.One, pop.Transform.LocalScale);
    }
}
