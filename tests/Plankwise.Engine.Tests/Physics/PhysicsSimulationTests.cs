/*
 * Checks how bodies move: repeatability, contact with thin and moving planks, surface settings,
 * compound bodies, and changes made from game code during a run. Tests build scenes with
 * PhysicsKit, advance a headless host by frames or seconds and compare poses or velocities with
 * hand-worked values. Physics takes fixed steps of 0.02 s that need not line up with frames, so
 * tests that depend on single steps wait on StepCount instead of counting frames.
 */
using System.Numerics;
using Plankwise.Engine.Core;
using Plankwise.Engine.Physics;
using Plankwise.Engine.Tweening;
using static Plankwise.Engine.Tests.Physics.PhysicsKit;

namespace Plankwise.Engine.Tests.Physics;

public class PhysicsSimulationTests
{
    internal sealed class Blower : Component, ITriggerStayHandler
    {
        /// <summary>
        /// A force lasts one step, so it is added again on each stay report. Colliders without a
        /// body are skipped.
        /// </summary>
        public void OnTriggerStay(Collider other) => other.AttachedRigidbody?.AddForce(new Vector3(3f, 0, 0));
    }

    /// <summary>Balls on tilted planks, a plank swung by a tween, a blowing trigger and ball-on-ball hits.</summary>
    static List<Rigidbody> BusyScene(Runtime rt)
    {
        // The minus sign lowers the +x end, so balls landing here roll to the right; the next
        // plank leans the other way.
        Plank(rt, new Vector3(0, 0, 0), new Vector3(3f, 0.05f, 1f), -12f);
        Plank(rt, new Vector3(-1.5f, -1.2f, 0), new Vector3(3f, 0.05f, 1f), 8f);
        var swing = Plank(rt, new Vector3(1.2f, -2.2f, 0), new Vector3(2f, 0.05f, 1f), 0f, "Swing");
        Tweens.RotateZ(swing.GameObject, 25f, 0.7f).SetLoopPingPong();
        var field = Plank(rt, new Vector3(-1f, -0.9f, 0), new Vector3(1f, 0.6f, 1f), 0f, "Field");
        field.isTrigger = true;
        field.GameObject.AddComponent<Blower>();
        Plank(rt, new Vector3(0, -3.5f, 0), new Vector3(8f, 0.2f, 2f), 0f, "Floor");
        var balls = new List<Rigidbody>();
        // Each ball gets its own radius, height and depth, from 0.1 at z = 0 to 0.13 at z = 0.15,
        // so the hits are off-centre and use all three axes.
        for (int i = 0; i < 4; i++)
            balls.Add(Ball(rt, new Vector3(-0.6f + 0.33f * i, 0.6f + 0.25f * i, 0.05f * i), 0.1f + 0.01f * i, name: "Ball" + i));
        return balls;
    }

    /// <summary>
    /// Folds each ball's position and rotation after every frame into one number, so two runs agree
    /// only if they match all the way, not just at the end.
    /// </summary>
    static ulong RunAndHash(int frames)
    {
        var host = Host();
        var balls = BusyScene(host.Runtime);
        ulong h = 14695981039346656037UL;
        // Xor then multiply, FNV-1a style, on the raw bits of the float. The multiplication is
        // meant to wrap, and the result depends on the order of the values.
        void Mix(float f) { h ^= BitConverter.SingleToUInt32Bits(f); h *= 1099511628211UL; }
        for (int f = 0; f < frames; f++)
        {
            host.Frames(1);
            foreach (var b in balls)
            {
                var p = b.Transform.Position; var r = b.Transform.Rotation;
                Mix(p.X); Mix(p.Y); Mix(p.Z); Mix(r.X); Mix(r.Y); Mix(r.Z); Mix(r.W);
            }
        }
        // Guards against an empty success: two runs in which nothing moved would hash alike as
        // well.
        Assert.True(balls[0].Transform.Position.Y < 0.3f, "the scene must actually move");
        Assert.Equal(0, host.Runtime.ExceptionCount);
        return h;
    }

    [Fact]
    public void Step_SameSceneInTwoFreshRuntimes_GivesBitIdenticalPoses()
    {
        var first = RunAndHash(400);
        // Solver ids are process-wide, so the second run sees different ids and still must agree.
        var second = RunAndHash(400);
        // Equality is exact, so anything that varies between runs, such as an order taken from
        // ids, breaks it.
        Assert.Equal(first, second);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.37f)]
    [InlineData(-0.81f)]
    public void ContinuousBall_DroppedFromThreeUnits_StaysOnThinPlank(float x)
    {
        // The ball arrives at about 7.5 units per second, or 0.15 per step. That is three times
        // the plank's thickness, so checking for overlap only at step ends could miss it.
        var host = Host();
        ThinPlank(host.Runtime);
        var ball = Ball(host.Runtime, new Vector3(x, 3f, 0));
        host.RunFor(2.5);
        Assert.InRange(ball.Y(), BallRadius - 0.003f, BallRadius + 0.003f);
        Assert.InRange(ball.Transform.Position.X, x - 0.05f, x + 0.05f);
    }

    /// <summary>
    /// The ball covers 0.2 per step. The offsets shift where a step ends relative to the wall, so
    /// that no lucky alignment hides a miss.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.0137f)]
    [InlineData(0.0711f)]
    [InlineData(0.1333f)]
    public void ContinuousBall_AtTenUnitsPerSecond_DoesNotPassThinPlank(float startOffset)
    {
        var host = Host();
        Plank(host.Runtime, Vector3.Zero, new Vector3(0.05f, 2f, 2f));
        var ball = Ball(host.Runtime, new Vector3(-1f - startOffset, 0, 0));
        // Without gravity the ball flies straight at the wall at a constant speed.
        ball.useGravity = false;
        ball.Velocity = new Vector3(10f, 0, 0);
        host.RunFor(0.5);
        // The wall's near face is at x = -0.025, so a ball touching it has its centre near -0.125.
        // Unhindered it would have gone 5 units.
        Assert.True(ball.Transform.Position.X < -0.1f, $"ball at {ball.Transform.Position.X}");
    }

    [Fact]
    public void StaticPlank_TurnedByTween_RollsTheBallRestingOnIt()
    {
        var host = Host();
        var plank = ThinPlank(host.Runtime);
        var ball = Ball(host.Runtime, new Vector3(0.5f, BallRadius + 0.001f, 0));
        host.RunFor(0.5);
        var rest = ball.Transform.Position;
        // A positive turn about z raises the +x end, so the ball should roll towards -x. The plank
        // has no body: its moving transform alone must carry over to the solver.
        Tweens.RotateZ(plank.GameObject, 20f, 0.3f);
        host.RunFor(1.0);
        var p = ball.Transform.Position;
        Assert.True(p.X < rest.X - 0.2f, $"ball should roll down to -x, at {p}");
        // Still on the plank surface (not sunk in, not thrown off): distance to the plank's plane ≈ radius.
        var n = Vector3.Transform(Vector3.UnitY, plank.Transform.Rotation);
        // Projects the offset from the plank's centre on its normal and takes off half the
        // thickness, which leaves the ball centre's height above the tilted surface.
        float d = Vector3.Dot(p - plank.Transform.Position, n) - 0.025f;
        Assert.InRange(d, BallRadius - 0.01f, BallRadius + 0.01f);
    }

    [Fact]
    public void KinematicPlank_LiftedByTween_PushesBallWithItsSpeed()
    {
        var host = Host();
        var plank = ThinPlank(host.Runtime);
        var body = plank.GameObject.AddComponent<Rigidbody>();
        body.isKinematic = true;
        var ball = Ball(host.Runtime, new Vector3(0.3f, BallRadius + 0.001f, 0));
        host.RunFor(0.5);
        // The centre goes from -0.025 to 0.975 in one second, so the plank should rise at about 1
        // unit per second.
        Tweens.MoveY(plank.GameObject, 1f - 0.025f, 1f);
        host.RunFor(0.5);
        // Measured halfway through the tween, while the plank is still moving. The ball is allowed
        // a little more spread than the plank that pushes it.
        Assert.InRange(ball.Velocity.Y, 0.85f, 1.15f);
        Assert.InRange(body.Velocity.Y, 0.9f, 1.1f);
        host.RunFor(1.0);
        // The tween is over by now; the ball must have come back to rest on the top at y = 1 and
        // not have been thrown off.
        Assert.InRange(ball.Y(), 1f + BallRadius - 0.01f, 1f + BallRadius + 0.01f);
        Assert.InRange(plank.Transform.Position.Y, 0.975f - 1e-4f, 0.975f + 1e-4f);
    }

    [Theory]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    [InlineData(false, false, true)]
    public void FrozenAxis_UnderImpulseAndGravity_DoesNotMove(bool fx, bool fy, bool fz)
    {
        var host = Host();
        var ball = Ball(host.Runtime, new Vector3(1f, 2f, 3f));
        ball.freezePositionX = fx; ball.freezePositionY = fy; ball.freezePositionZ = fz;
        // Lets the solver body come into being before the impulse is applied.
        host.Frames(2);
        ball.AddImpulse(new Vector3(1f, 1f, 1f));
        host.RunFor(0.5);
        var p = ball.Transform.Position;
        // Each line checks both ways: the frozen axis must keep its exact starting value, and the
        // free ones must have left theirs.
        Assert.Equal(fx, p.X == 1f);
        Assert.Equal(fy, p.Y == 2f);
        Assert.Equal(fz, p.Z == 3f);
    }

    [Theory]
    [InlineData(0f, 0f, false)]
    [InlineData(0.8f, 0f, true)]
    [InlineData(0f, 0.8f, true)]   // a pair bounces by the larger of the two
    public void Bounciness_OfEitherCollider_MakesTheBallBounce(float ballBounce, float plankBounce, bool bounces)
    {
        var host = Host();
        ThinPlank(host.Runtime).bounciness = plankBounce;
        var ball = Ball(host.Runtime, new Vector3(0, 1f, 0));
        ball.GetComponent<SphereCollider>()!.bounciness = ballBounce;
        // Waits for the rebound to begin. With no bounce it never does and the wait just runs out,
        // so reaching the limit is not a failure here.
        host.RunUntil(() => ball.Velocity.Y > 0.5f, 1.5);
        host.RunFor(0.15);
        // A resting ball has its centre at 0.1, so being above 0.3 shortly after the rebound means
        // a real bounce.
        Assert.Equal(bounces, ball.Y() > 0.3f);
    }

    /// <summary>
    /// A box holds on a 20 degree slope if friction exceeds tan 20, about 0.36; a value of 1 on
    /// either side is plenty.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(1f, 0f, false)]
    [InlineData(0f, 1f, false)]    // a pair grips by the larger of the two
    public void Friction_OfEitherCollider_HoldsABoxOnATiltedPlank(float boxFriction, float plankFriction, bool slides)
    {
        var host = Host();
        var rt = host.Runtime;
        Plank(rt, Vector3.Zero, new Vector3(4f, 0.05f, 1f), 20f).friction = plankFriction;
        var box = rt.CreateObject("Box");
        var up = Vector3.Transform(Vector3.UnitY, MathUtil.FromEuler(0, 0, 20f));
        // Half the plank (0.025) plus half the box (0.1) plus a gap of 0.001, measured along the
        // plank's normal.
        box.Transform.Position = up * 0.126f;
        box.Transform.EulerAngles = new Vector3(0, 0, 20f);
        var col = box.AddComponent<BoxCollider>();
        col.size = new Vector3(0.2f, 0.2f, 0.2f);
        col.friction = boxFriction;
        box.AddComponent<Rigidbody>();
        host.RunFor(1.0);
        // The box starts 0.126 from the origin and must stay near there to count as held; without
        // friction it slides well over a unit in this second.
        Assert.Equal(slides, box.Transform.Position.Length() > 0.3f);
    }

    [Fact]
    public void ChildColliders_WithoutOwnBody_JoinParentBodyAtTheirOffsets()
    {
        var host = Host();
        var rt = host.Runtime;
        ThinPlank(rt);
        var parent = rt.CreateObject("Cart");
        parent.Transform.Position = new Vector3(0, 1f, 0);
        var rb = parent.AddComponent<Rigidbody>();
        // Two feet 0.3 below the body's origin, one on each side: the cart must stand on them.
        foreach (var x in new[] { -0.4f, 0.4f })
        {
            // The feet have colliders but no Rigidbody, so they have to become part of the cart's
            // body.
            var foot = rt.CreateObject("Foot", parent);
            foot.Transform.LocalPosition = new Vector3(x, -0.3f, 0);
            foot.AddComponent<BoxCollider>().size = new Vector3(0.1f, 0.1f, 0.8f);
            foot.AddComponent<Recorder>();
        }
        var bodyRecorder = parent.AddComponent<Recorder>();
        host.RunFor(2.0);
        // A foot's underside is 0.3 + 0.05 below the cart's origin, so the cart stands at 0.35. If
        // the offsets were lost it would sink lower.
        Assert.InRange(parent.Transform.Position.Y, 0.35f - 0.01f, 0.35f + 0.01f);
        Assert.True(Quaternion.Dot(parent.Transform.Rotation, Quaternion.Identity) > 0.9999f, "stands level");
        Assert.True(rb.Velocity.Length() < 0.05f);
        // Each foot reports its own touch; the body's object hears both.
        Assert.All(parent.Children, c => Assert.Contains("enter:Plank", c.GetComponent<Recorder>()!.Lines));
        // One enter per foot: the body's object gets the touches separately, not merged into one.
        Assert.Equal(2, bodyRecorder.Count("enter:Plank"));
    }

    [Fact]
    public void StaticCollider_ScaledUp_LiftsTheBallOnIt()
    {
        var host = Host();
        var plank = ThinPlank(host.Runtime, top: 0f);
        var ball = Ball(host.Runtime, new Vector3(0, BallRadius, 0));
        host.RunFor(0.5);
        // Four times as thick about its centre: the top moves from 0 to 0.075.
        plank.Transform.LocalScale = new Vector3(1f, 4f, 1f);
        host.RunFor(1.0);
        // The ball was resting at 0.1 and must be pushed up to 0.175, though the plank has no body
        // and only its scale changed.
        Assert.InRange(ball.Y(), 0.075f + BallRadius - 0.01f, 0.075f + BallRadius + 0.01f);
    }

    [Fact]
    public void Ball_ShrunkByScaleTween_SettlesOnSmallerRadiusWithoutNewContactReports()
    {
        var host = Host();
        var plank = ThinPlank(host.Runtime);
        var recorder = plank.GameObject.AddComponent<Recorder>();
        var ball = Ball(host.Runtime, new Vector3(0, 0.3f, 0));
        host.RunFor(1.0);
        // Exactly one landing so far; this is the baseline for the check after shrinking.
        Assert.Equal(new[] { "enter:Ball" }, recorder.Lines);
        Tweens.Scale(ball.GameObject, new Vector3(0.5f), 0.2f);
        host.RunFor(1.0);
        // Half the scale halves the radius, so the centre settles at 0.05.
        Assert.InRange(ball.Y(), 0.05f - 0.004f, 0.05f + 0.004f);
        // Resizing must keep the contact alive. A collider rebuilt as a new one would show up here
        // as an exit and another enter.
        Assert.Equal(new[] { "enter:Ball" }, recorder.Lines);
        // Growing back is the harder direction, as the ball swells into the plank and has to be
        // pushed out.
        Tweens.Scale(ball.GameObject, new Vector3(1f), 0.2f);
        host.RunFor(1.0);
        Assert.InRange(ball.Y(), BallRadius - 0.004f, BallRadius + 0.004f);
    }

    [Fact]
    public void Velocity_ForceAndImpulse_ChangeVelocityAsDocumented()
    {
        var host = Host();
        var ball = Ball(host.Runtime, Vector3.Zero);
        ball.useGravity = false;
        ball.mass = 2f;
        ball.Velocity = new Vector3(1f, 0, 0);  // before the body exists
        host.Frames(2);
        // The velocity set beforehand is handed to the solver when the body is made.
        Assert.Equal(1f, ball.Velocity.X, 4);

        ball.AddImpulse(new Vector3(0, 4f, 0)); // immediate: 4 / 2
        Assert.Equal(2f, ball.Velocity.Y, 4);

        long steps = host.Runtime.Physics.StepCount;
        ball.AddForce(new Vector3(0, 0, 10f));   // one step: 10 / 2 · 0.02
        // Stops at the first frame after a step has run, since one frame need not contain a step.
        host.RunUntil(() => host.Runtime.Physics.StepCount > steps, 1);
        Assert.Equal(0.1f, ball.Velocity.Z, 4);
        host.RunUntil(() => host.Runtime.Physics.StepCount > steps + 1, 1);
        Assert.Equal(0.1f, ball.Velocity.Z, 4);   // the force lasted one step only

        ball.AngularVelocity = new Vector3(0, 3f, 0);
        // Like the impulse, a velocity set on a live body reads back at once, without a step in
        // between.
        Assert.Equal(3f, ball.AngularVelocity.Y, 4);
    }

    [Fact]
    public void Advance_StepsFixedTimeAndNoneWhilePaused()
    {
        var host = Host();
        var ball = Ball(host.Runtime, new Vector3(0, 5f, 0));
        host.RunFor(1.0);
        // One second at 0.02 s per step gives 50 steps.
        Assert.Equal(50, host.Runtime.Physics.StepCount);
        var y = ball.Y();
        host.Runtime.Time.TimeScale = 0f;
        host.RunFor(1.0);
        Assert.Equal(50, host.Runtime.Physics.StepCount);
        // The comparison is exact: a pause must leave the pose untouched.
        Assert.Equal(y, ball.Y());
        host.Runtime.Time.TimeScale = 0.5f;
        host.RunFor(1.0);
        // Half speed for one second adds 25 steps; their length stays the same and only their
        // number drops.
        Assert.Equal(75, host.Runtime.Physics.StepCount);
    }

    [Fact]
    public void DynamicBody_MovedByGameCode_ContinuesFromThereWithItsVelocity()
    {
        var host = Host();
        var ball = Ball(host.Runtime, Vector3.Zero);
        ball.useGravity = false;
        ball.Velocity = new Vector3(2f, 0, 0);
        host.RunFor(0.5);
        // Writing the transform of a moving body has to move the solver's body too, or the next
        // step would put the old position back.
        ball.Transform.Position = new Vector3(10f, 5f, 0);
        long steps = host.Runtime.Physics.StepCount;
        host.RunUntil(() => host.Runtime.Physics.StepCount >= steps + 10, 1);
        // Ten steps at speed 2 cover 2 x 10 x 0.02 = 0.4, so x should be 10.4.
        Assert.Equal(10f + 2f * 10 * PhysicsWorld.FixedStep, ball.Transform.Position.X, 3);
        Assert.Equal(5f, ball.Transform.Position.Y, 4);
        Assert.Equal(2f, ball.Velocity.X, 3);
    }

    [Fact]
    public void IsKinematic_SetAtRunTime_HoldsTheBodyFromTheNextStep()
    {
        var host = Host();
        var ball = Ball(host.Runtime, new Vector3(0, 5f, 0));
        host.RunFor(0.5);
        ball.IsKinematic = true;
        // The switch takes effect at the next step, so the height is sampled only after a couple
        // of frames.
        host.Frames(2);
        var y = ball.Y();
        host.RunFor(0.5);
        Assert.Equal(y, ball.Y(), 4);
        ball.IsKinematic = false;
        host.RunFor(0.5);
        // Released again, the body must fall; half a second is enough for well over 0.5.
        Assert.True(ball.Y() < y - 0.5f);
    }

    /// <summary>
    /// None is the control case: it shows that the box holds when no field changes, so the other
    /// two slide or drop because of the field.
    /// </summary>
    public enum FieldChange { None, Friction, IsTriggerField }

    /// <summary>
    /// Scene fields are plain fields: one set directly mid-run, with nothing else in the scene changing,
    /// must still reach the solver (the box is in the air then: a contact keeps the friction it began with).
    /// </summary>
    [Theory]
    [InlineData(FieldChange.None, false)]
    [InlineData(FieldChange.Friction, true)]
    [InlineData(FieldChange.IsTriggerField, true)]
    public void ColliderField_SetMidRun_ReachesTheSolver(FieldChange change, bool letGo)
    {
        var host = Host();
        var rt = host.Runtime;
        var plank = Plank(rt, Vector3.Zero, new Vector3(4f, 0.05f, 1f), 20f);
        plank.friction = 1f;
        var box = rt.CreateObject("Box");
        var up = Vector3.Transform(Vector3.UnitY, MathUtil.FromEuler(0, 0, 20f));
        // The box's underside starts 0.075 above the plank, which leaves time to change the field
        // before the first contact.
        box.Transform.Position = up * 0.2f;
        box.Transform.EulerAngles = new Vector3(0, 0, 20f);
        var col = box.AddComponent<BoxCollider>();
        col.size = new Vector3(0.2f, 0.2f, 0.2f);
        // The box brings no grip of its own, so as the larger value counts, the plank's friction
        // alone decides.
        col.friction = 0f;
        box.AddComponent<Rigidbody>();
        host.Frames(3);
        switch (change)
        {
            case FieldChange.Friction: plank.friction = 0f; break;
            case FieldChange.IsTriggerField: plank.isTrigger = true; break;
        }
        host.RunFor(1.0);
        // A held box ends about 0.125 from the origin; one that slides off or falls through goes
        // far beyond 0.4.
        Assert.Equal(letGo, box.Transform.Position.Length() > 0.4f);
        Assert.Equal(0, rt.ExceptionCount);
    }
}
