/*
 * Checks which contact and trigger reports the physics sends, in what order and to whom, and what
 * handlers may do while being called. Each test builds a scene with the PhysicsKit helpers,
 * attaches a Recorder to the objects of interest, runs the host for a while and reads the recorded
 * lines. Small components defined beside the tests act from inside a report: they turn a collider
 * into a trigger, destroy it, throw, or move the ball.
 */
using System.Numerics;
using Plankwise.Engine.Core;
using Plankwise.Engine.Physics;
using static Plankwise.Engine.Tests.Physics.PhysicsKit;

namespace Plankwise.Engine.Tests.Physics;

public class PhysicsReportTests
{
    static List<string> Collapse(List<string> lines)
    {
        // "tstay:x" runs collapse to one entry so the order is readable.
        var o = new List<string>();
        // Only repeated stay lines are merged, so a doubled enter or exit still shows and fails
        // the comparison: enter, stay, stay, exit becomes enter, stay, exit.
        foreach (var l in lines) if (o.Count == 0 || o[^1] != l || !l.StartsWith("tstay")) o.Add(l);
        return o;
    }

    /// <summary>
    /// The zone is tried both as a plain static trigger and as one with a kinematic body; the
    /// reports must be the same.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Trigger_BallFallingThrough_ReportsEnterStayExitInOrder(bool kinematicBody)
    {
        var host = Host();
        var rt = host.Runtime;
        // The zone spans y 0.75 to 1.25, so the ball of radius 0.1 overlaps it while its centre
        // falls from 1.35 to 0.65.
        var zone = Plank(rt, new Vector3(0, 1f, 0), new Vector3(1f, 0.5f, 1f), 0f, "Zone");
        zone.isTrigger = true;
        if (kinematicBody) zone.GameObject.AddComponent<Rigidbody>().isKinematic = true;
        var zoneLog = zone.GameObject.AddComponent<Recorder>();
        var ball = Ball(rt, new Vector3(0, 2f, 0));
        var ballLog = ball.GameObject.AddComponent<Recorder>();
        host.RunFor(1.5);

        Assert.Equal(new[] { "tenter:Ball", "tstay:Ball", "texit:Ball" }, Collapse(zoneLog.Lines));
        Assert.Equal(new[] { "tenter:Zone", "tstay:Zone", "texit:Zone" }, Collapse(ballLog.Lines));
        // Stay comes in every step inside, the entry step included.
        int enter = zoneLog.Lines.IndexOf("tenter:Ball");
        // Lines and Steps grow together, so the same index gives the step in which a line was
        // reported.
        Assert.Equal(zoneLog.Steps[enter], zoneLog.Steps[enter + 1]);
        // The ball needs about 0.16 s to cross, some eight steps of 0.02 s, so more than three
        // stays leaves a wide margin.
        Assert.True(zoneLog.Count("tstay:Ball") > 3);
        Assert.True(ball.Y() < 0.5f, "a trigger does not block");
    }

    [Theory]
    [InlineData(1.0f)]
    [InlineData(2.5f)]
    public void CollisionEnter_BallLandingOnPlank_ReportsImpactSpeedToBothSides(float height)
    {
        var host = Host();
        var plank = ThinPlank(host.Runtime);
        var plankLog = plank.GameObject.AddComponent<Recorder>();
        // Adding the radius makes the free fall exactly the given height, measured from the ball's
        // lowest point to the plank's top at y = 0.
        var ball = Ball(host.Runtime, new Vector3(0, height + BallRadius, 0));
        var ballLog = ball.GameObject.AddComponent<Recorder>();
        host.RunFor(1.5);

        // Speed after free fall is the root of 2gh: about 4.43 for a height of 1 and 7.0 for 2.5.
        // The 5% margin covers the fixed steps.
        float expected = MathF.Sqrt(2f * 9.81f * height);
        var onPlank = Assert.Single(plankLog.Enters);
        Assert.Same(ball.GameObject, onPlank.GameObject);
        Assert.Same(ball, onPlank.Rigidbody);
        Assert.InRange(onPlank.RelativeVelocity.Length(), expected * 0.95f, expected * 1.05f);
        // Relative velocity is the other object's as seen from the receiver: the plank sees the
        // ball come down, and the ball sees the plank come up with the opposite sign.
        Assert.True(onPlank.RelativeVelocity.Y < 0);
        var onBall = Assert.Single(ballLog.Enters);
        Assert.Same(plank, onBall.Collider);
        // The plank has no body, so the report gives its collider but a null Rigidbody.
        Assert.Null(onBall.Rigidbody);
        Assert.InRange(onBall.RelativeVelocity.Y, expected * 0.95f, expected * 1.05f);
        Assert.Equal(0f, onBall.Point.Y, 2);
    }

    [Fact]
    public void CollisionExit_BallKickedOffPlank_IsReported()
    {
        var host = Host();
        var plank = ThinPlank(host.Runtime);
        var log = plank.GameObject.AddComponent<Recorder>();
        var ball = Ball(host.Runtime, new Vector3(0, 0.2f, 0));
        // The ball has to land and settle first, so that the kick ends an existing contact.
        host.RunFor(0.5);
        ball.AddImpulse(new Vector3(0, 3f, 0));
        host.RunFor(0.2);
        // The short run after the kick matters: a ball that came down again would add a second
        // enter.
        Assert.Equal(new[] { "enter:Ball", "exit:Ball" }, log.Lines);
    }

    internal sealed class TurnIntoTrigger : Component, ICollisionEnterHandler
    {
        /// <summary>
        /// This changes the collider while its own contact is being reported.
        /// </summary>
        public void OnCollisionEnter(Collision c) => GetComponent<Collider>()!.IsTrigger = true;
    }

    [Fact]
    public void IsTrigger_SetByContactHandler_StopsBlockingFromTheNextStep()
    {
        var host = Host();
        var plank = ThinPlank(host.Runtime);
        plank.GameObject.AddComponent<TurnIntoTrigger>();
        var log = plank.GameObject.AddComponent<Recorder>();
        var ball = Ball(host.Runtime, new Vector3(0, 0.6f, 0));
        host.RunFor(1.5);
        // Falling past -1 shows that the plank let go after the first touch. The recorder then
        // sees the same pair again, this time as a trigger entry.
        Assert.True(ball.Y() < -1f, $"ball at {ball.Y()}");
        Assert.Equal("enter:Ball", log.Lines[0]);
        Assert.Contains("tenter:Ball", log.Lines);
    }

    [Fact]
    public void IsTrigger_SetOnPlankUnderRestingBall_LetsItFall()
    {
        var host = Host();
        var plank = ThinPlank(host.Runtime);
        var ball = Ball(host.Runtime, new Vector3(0, 0.2f, 0));
        host.RunFor(1.0);
        Assert.InRange(ball.Y(), 0.09f, 0.11f);
        plank.IsTrigger = true;
        host.RunFor(0.5);
        Assert.True(ball.Y() < -0.5f);
        // The ray goes down at x = 0.5, beside the ball, so only the plank can be hit. Triggers
        // are skipped unless the caller asks for them.
        Assert.False(host.Runtime.Physics.Raycast(new Vector3(0.5f, 5, 0), -Vector3.UnitY, 10f, out _));
        Assert.True(host.Runtime.Physics.Raycast(new Vector3(0.5f, 5, 0), -Vector3.UnitY, 10f, out var hit, hitTriggers: true));
        Assert.Same(plank, hit.Collider);
    }

    /// <summary>
    /// The four ways a collider can leave the simulation; each must behave the same.
    /// </summary>
    public enum Removal { DestroyCollider, DestroyObject, Deactivate, DisableCollider }

    [Theory]
    [InlineData(Removal.DestroyCollider)]
    [InlineData(Removal.DestroyObject)]
    [InlineData(Removal.Deactivate)]
    [InlineData(Removal.DisableCollider)]
    public void Collider_Removed_StopsBlockingAndEndsSilently(Removal how)
    {
        var host = Host();
        var rt = host.Runtime;
        var plank = ThinPlank(rt);
        // The zone spans y -0.05 to 0.25 and so holds the ball at rest on the plank. The ball
        // touches a solid and a trigger at once, and both kinds of removal are covered.
        var zone = Plank(rt, new Vector3(0, 0.1f, 0), new Vector3(0.5f, 0.3f, 0.5f), 0f, "Zone");
        zone.isTrigger = true;
        var ball = Ball(rt, new Vector3(0, 0.2f, 0));
        var ballLog = ball.GameObject.AddComponent<Recorder>();
        host.RunFor(1.0);
        // Both touches must have begun, or the missing exits below would prove nothing.
        Assert.Contains("enter:Plank", ballLog.Lines);
        Assert.Contains("tenter:Zone", ballLog.Lines);
        foreach (var c in new Collider[] { plank, zone })
        {
            switch (how)
            {
                case Removal.DestroyCollider: rt.Destroy(c); break;
                case Removal.DestroyObject: rt.Destroy(c.GameObject); break;
                case Removal.Deactivate: c.GameObject.SetActive(false); break;
                case Removal.DisableCollider: c.Enabled = false; break;
            }
        }
        host.RunFor(1.0);
        Assert.True(ball.Y() < -1f);
        // Removing a collider ends its contacts without an exit report, so game code cannot count
        // on a matching exit for each enter.
        Assert.DoesNotContain("exit:Plank", ballLog.Lines);
        Assert.DoesNotContain("texit:Zone", ballLog.Lines);
        Assert.Equal(0, rt.ExceptionCount);
    }

    internal sealed class BreakOnHit : Component, ICollisionEnterHandler
    {
        public int Hits;
        public void OnCollisionEnter(Collision c)
        {
            // Counts the calls: a platform that stayed solid after being destroyed could report
            // another hit.
            Hits++;
            Runtime.Destroy(GetComponent<Collider>());
            Runtime.Destroy(GetComponent<Rigidbody>());
        }
    }

    [Fact]
    public void BodyAndCollider_DestroyedByContactHandler_AreGoneAtTheNextStep()
    {
        var host = Host();
        var rt = host.Runtime;
        ThinPlank(rt, top: -2f, name: "Floor");
        // A light platform body on a kinematic holder; the ball lands on it hard.
        var platform = Plank(rt, new Vector3(0, 0, 0), new Vector3(1f, 0.1f, 1f), 0f, "Platform");
        platform.GameObject.AddComponent<Rigidbody>().isKinematic = true;
        var breaker = platform.GameObject.AddComponent<BreakOnHit>();
        var ball = Ball(rt, new Vector3(0, 1.5f, 0));
        host.RunFor(2.0);
        Assert.Equal(1, breaker.Hits);
        // The ball must come to rest on the floor, whose top is at -2, so its centre ends near
        // -1.9.
        Assert.InRange(ball.Y(), -2f + BallRadius - 0.01f, -2f + BallRadius + 0.01f);
        // The ray reaches from 1 down to -0.5. It crosses the platform's old place but stops short
        // of the ball and the floor.
        Assert.False(rt.Physics.Raycast(new Vector3(0, 1, 0), -Vector3.UnitY, 1.5f, out _));
    }

    internal sealed class Throws : Component, ITriggerEnterHandler
    {
        public void OnTriggerEnter(Collider other) => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Handler_Throwing_IsLoggedAndOtherHandlersStillRun()
    {
        var host = Host();
        var zone = Plank(host.Runtime, new Vector3(0, 1f, 0), new Vector3(1f, 0.5f, 1f), 0f, "Zone");
        zone.isTrigger = true;
        // Added before the recorder, so its exception comes up while another handler on the same
        // object is still to be served.
        zone.GameObject.AddComponent<Throws>();
        var log = zone.GameObject.AddComponent<Recorder>();
        Ball(host.Runtime, new Vector3(0, 2f, 0));
        host.RunFor(1.0);
        Assert.Equal(1, host.Runtime.ExceptionCount);
        // The log line has to name the callback as well as the exception's message.
        Assert.Contains(host.Runtime.Log.Lines, l => l.Contains("OnTriggerEnter") && l.Contains("boom"));
        Assert.Contains("tenter:Ball", log.Lines);
    }

    internal sealed class Portal : Component, ITriggerEnterHandler
    {
        public Vector3 exit;
        /// <summary>
        /// Moves the ball while the trigger is being reported, so the solver has to take up the new
        /// place without losing the velocity.
        /// </summary>
        public void OnTriggerEnter(Collider other) => other.GameObject.Transform.Position = exit;
    }

    [Fact]
    public void TriggerHandler_MovingTheBall_SendsItOnWithItsVelocity()
    {
        var host = Host();
        var rt = host.Runtime;
        var portal = Plank(rt, new Vector3(0, 0, 0), new Vector3(0.5f, 0.5f, 0.5f), 0f, "Portal");
        portal.isTrigger = true;
        portal.GameObject.AddComponent<Portal>().exit = new Vector3(5f, 0, 0);
        var ball = Ball(rt, new Vector3(0, 1f, 0));
        host.RunUntil(() => ball.Transform.Position.X > 4f, 2);
        var v = ball.Velocity;
        // The ball touches the portal at y = 0.35 after falling 0.65, at roughly 3.6 units per
        // second, so a reset velocity would stand out.
        Assert.True(v.Y < -2f, "falling speed is kept");
        host.Frames(3);
        // A few frames later x is still 5 and y is below the exit's 0: the old pose was not
        // written back over the move.
        Assert.Equal(5f, ball.Transform.Position.X, 3);
        Assert.True(ball.Y() < 0f);
    }
}
