/*
 * Covers portals, the ram, the sliding jumper and the collision sound, four small elements that
 * share the helpers here. Trigger and collision handlers are called directly with colliders built
 * by the tests, while the host's frames and running time drive what follows, such as the arm's
 * swing or the pad's slide. Results are read from transforms, from Rigidbody velocity and from the
 * runtime's record of played sounds.
 */
using System.Numerics;
using Plankwise.Engine.Audio;
using Plankwise.Engine.Core;
using Plankwise.Engine.Hosting;
using Plankwise.Engine.Physics;
using Plankwise.Game.Elements;

namespace Plankwise.Game.Tests.Elements;

public class PortalAndRamTests
{
    readonly HeadlessHost host = new();
    Runtime Rt => host.Runtime;

    /// <summary>A body whose shape sits on a child, as a compound ball would.</summary>
    (GameObject body, Rigidbody rb, Collider shape) MakeBody(string name, Vector3 at, float mass = 1f)
    {
        var go = Rt.CreateObject(name);
        go.Transform.Position = at;
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = mass;
        var child = Rt.CreateObject(name + "Shape", go);
        child.Transform.LocalPosition = new Vector3(0, 0.1f, 0);
        // The handlers receive the child's collider, so a portal or ram has to find the Rigidbody
        // above it. Moving or pushing the child alone would fail the tests.
        return (go, rb, child.AddComponent<SphereCollider>());
    }

    PortalAction MakePortal(string name, Vector3 at)
    {
        var go = Rt.CreateObject(name);
        go.Transform.Position = at;
        var src = go.AddComponent<AudioSource>();
        src.clip = Rt.Audio.Clips.Get("portal");
        return go.AddComponent<PortalAction>();
    }

    [Fact]
    public void Portal_TwoWayPair_MovesBodyOnce_ThenWorksBackAfterLeavingExit()
    {
        var a = MakePortal("A", new Vector3(0, 0, 0));
        var b = MakePortal("B", new Vector3(5, 2, 0));
        a.exitPortalAction = b;
        b.exitPortalAction = a;
        host.Frames(1);
        var (ball, rb, shape) = MakeBody("Ball", new Vector3(0, 0.5f, 0));
        rb.Velocity = new Vector3(0, -3, 0);

        // The ball lands exactly on the exit's position, losing its 0.5 offset from the entrance,
        // and keeps its velocity. The exit is switched off on arrival.
        a.OnTriggerEnter(shape);
        Assert.Equal(new Vector3(5, 2, 0), ball.Transform.Position);
        Assert.Equal(new Vector3(0, -3, 0), rb.Velocity);
        Assert.False(b.isPortalActive);

        // Arriving inside the exit does not send it straight back.
        b.OnTriggerEnter(shape);
        Assert.Equal(new Vector3(5, 2, 0), ball.Transform.Position);

        // Leaving the entrance comes first, as it would after a jump. It is leaving the exit that
        // makes that portal usable again.
        a.OnTriggerExit(shape);
        b.OnTriggerExit(shape);
        Assert.True(b.isPortalActive);
        b.OnTriggerEnter(shape);
        Assert.Equal(Vector3.Zero, ball.Transform.Position);
        // Only two sounds for three entries: the entry into the inactive exit was silent, and a
        // jump plays on the portal entered.
        Assert.Equal(new[] { "A", "B" }, Rt.Audio.Played.Select(p => p.ObjectName));
    }

    [Fact]
    public void Portal_MovesObjectWithoutBody_AndWithoutExitDoesNothing()
    {
        var a = MakePortal("A", Vector3.Zero);
        var b = MakePortal("B", new Vector3(3, 0, 0));
        a.exitPortalAction = b;
        host.Frames(1);
        var crate = Rt.CreateObject("Crate");
        var box = crate.AddComponent<BoxCollider>();

        b.OnTriggerEnter(box); // no exit named
        Assert.Equal(Vector3.Zero, crate.Transform.Position);
        // The crate has no Rigidbody, so the portal has to move the object that owns the collider.
        a.OnTriggerEnter(box);
        Assert.Equal(new Vector3(3, 0, 0), crate.Transform.Position);
    }

    RamManager MakeRam(bool right, out GameObject arm)
    {
        var go = Rt.CreateObject("Ram");
        var src = go.AddComponent<AudioSource>();
        src.clip = Rt.Audio.Clips.Get("ram");
        arm = Rt.CreateObject("Arm", go);
        arm.Transform.Position = new Vector3(1f, 0, 0);
        // Arm and direction are set before the frame runs, so the ram starts with both. The ram
        // stays at the origin, which makes the arm's rest position x = 1.
        var ram = go.AddComponent<RamManager>();
        ram.arm = arm;
        ram.directionRight = right;
        host.Frames(1);
        return ram;
    }

    [Theory]
    [InlineData(true, 1f)]
    [InlineData(false, -1f)]
    public void Ram_PushesBodyAtOnce_SwingsArmOutAndBack(bool right, float sign)
    {
        var ram = MakeRam(right, out var arm);
        var (_, rb, shape) = MakeBody("Crate", new Vector3(0, 2, 0), mass: 2f);

        ram.OnTriggerEnter(shape);
        Assert.Equal(new Vector3(sign * 1f, 0, 0), rb.Velocity); // impulse 2 on mass 2
        Assert.Single(Rt.Audio.Played);

        // The outward swing of 0.2 is finished by now, so the arm is at 1.2 to the right or 0.8 to
        // the left.
        host.RunFor(0.11);
        Assert.Equal(1f + sign * 0.2f, arm.Transform.Position.X, 2);
        // About 1 s into a return that takes 2 s, the arm should be near 0.1 from rest. The wide
        // range allows for frame rounding.
        host.RunFor(1.0);
        Assert.InRange(MathF.Abs(arm.Transform.Position.X - 1f), 0.05f, 0.15f); // linear return, half way
        host.RunFor(1.05);
        Assert.Equal(1f, arm.Transform.Position.X, 5);
    }

    [Fact]
    public void Ram_SecondHitBeforeReturn_SettlesAtArmPositionOfSecondHit()
    {
        var ram = MakeRam(true, out var arm);
        var (_, _, first) = MakeBody("First", Vector3.Zero);
        var (_, _, second) = MakeBody("Second", Vector3.Zero);

        ram.OnTriggerEnter(first);
        // About 0.5 s of the 2 s return has passed, so the arm is near 1 + 0.2 * 0.75 = 1.15.
        host.RunFor(0.6);
        float restOfSecond = arm.Transform.Position.X;
        Assert.True(restOfSecond > 1.05f);
        ram.OnTriggerEnter(second);
        host.RunFor(2.5);
        // The second hit takes the arm's current position as its rest, so the arm settles near
        // 1.15 and does not go back to 1.
        Assert.Equal(restOfSecond, arm.Transform.Position.X, 5);
    }

    [Fact]
    public void Ram_ColliderWithoutBody_OrRamWithoutArm_DoesNothing()
    {
        var ram = MakeRam(true, out var arm);
        var wall = Rt.CreateObject("Wall").AddComponent<BoxCollider>();
        ram.OnTriggerEnter(wall);
        host.RunFor(0.2);
        Assert.Equal(1f, arm.Transform.Position.X);
        Assert.Empty(Rt.Audio.Played);

        // Without an arm the ram does nothing at all: the body gets no push and no sound plays.
        ram.arm = null;
        var (_, rb, shape) = MakeBody("Ball", Vector3.Zero);
        ram.OnTriggerEnter(shape);
        Assert.Equal(Vector3.Zero, rb.Velocity);
        Assert.Empty(Rt.Audio.Played);
    }

    [Fact]
    public void Jumper_SlidesToLocalXFourAndBack_Forever()
    {
        var parent = Rt.CreateObject("Rig");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var pad = Rt.CreateObject("Pad", parent);
        pad.Transform.LocalPosition = new Vector3(1, 0.5f, 0);
        pad.AddComponent<Jumper>();

        // Each leg takes 2 s, so these samples fall on the ends of the slide: out to 4, back to 1,
        // and the same again.
        double[] times = { 2.0, 2.0, 2.0, 2.0 };
        float[] localX = { 4f, 1f, 4f, 1f };
        for (int i = 0; i < times.Length; i++)
        {
            host.RunFor(times[i]);
            Assert.Equal(localX[i], pad.Transform.LocalPosition.X, 2);
            Assert.Equal(0.5f, pad.Transform.LocalPosition.Y);
        }
        // The slide is in local space: back at local x = 1 under a parent at 10, the pad is at
        // world x = 11.
        Assert.Equal(11f, pad.Transform.Position.X, 2);
    }

    /// <summary>
    /// The limit itself is silent: a speed of exactly 0.5 plays nothing and 0.51 plays once.
    /// Magnitude counts, so direction and sign do not matter.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0f, 0f, 0)]
    [InlineData(0f, -0.5f, 0f, 0)]
    [InlineData(0.51f, 0f, 0f, 1)]
    [InlineData(0.3f, 0.3f, 0.3f, 1)] // each part small, magnitude 0.52
    public void CollisionSound_OnlyAboveHalfUnitPerSecond(float x, float y, float z, int plays)
    {
        var go = Rt.CreateObject("Ball");
        go.AddComponent<AudioSource>().clip = Rt.Audio.Clips.Get("ballHit");
        var sfx = go.AddComponent<PlaySFXOnColl>();
        host.Frames(1);
        var floor = Rt.CreateObject("Floor");
        var hit = new Collision(floor, floor.AddComponent<BoxCollider>(), null, new Vector3(x, y, z));

        sfx.OnCollisionEnter(hit);
        Assert.Equal(plays, Rt.Audio.Played.Count);
    }

    [Fact]
    public void CollisionSound_EachFastContactRestarts_AndNoSourceIsSilent()
    {
        var go = Rt.CreateObject("Ball");
        var src = go.AddComponent<AudioSource>();
        src.clip = Rt.Audio.Clips.Get("ballHit");
        var sfx = go.AddComponent<PlaySFXOnColl>();
        var mute = Rt.CreateObject("Mute").AddComponent<PlaySFXOnColl>();
        host.Frames(1);
        var floor = Rt.CreateObject("Floor");
        var hit = new Collision(floor, floor.AddComponent<BoxCollider>(), null, new Vector3(0, -2, 0));

        sfx.OnCollisionEnter(hit);
        host.Frames(2);
        // The clip must have moved on from 0 first, or the later reading of 0 would not prove a
        // restart.
        Assert.True(src.Time > 0);
        sfx.OnCollisionEnter(hit);
        Assert.Equal(0f, src.Time);
        Assert.Equal(2, Rt.Audio.Played.Count);

        // This object has no AudioSource, and a contact fast enough to play must still pass
        // without an exception.
        mute.OnCollisionEnter(hit);
        Assert.Equal(0, Rt.ExceptionCount);
    }
}
