/*
 * Runs elements that alter a ball's motion or size inside a headless runtime with real physics,
 * and checks the ball's velocity, position or scale afterwards. Each test builds its scene through
 * Rig, with the elements configured in setup callbacks before their objects enable. It then gives
 * the ball a start state, advances simulated time and compares the outcome with values worked out
 * from the motion. Gravity is switched off except in the size test, so a velocity change there
 * comes from the element under test. The ram test also uses VelocityProbe to see the velocity at
 * the moment of entry.
 */
using System.Numerics;
using Plankwise.Engine.Core;
using Plankwise.Engine.Hosting;
using Plankwise.Engine.Input;
using Plankwise.Engine.Physics;
using Plankwise.Engine.Rendering;
using Plankwise.Game.Elements;
using Plankwise.Game.Interaction;

namespace Plankwise.Game.Tests.Integration;

/// <summary>Wind fields, portals, rams and size-changing planks acting on a ball through the physics world.</summary>
public class BallModifierTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no objects, input or
    /// exception counts carry over between cases.
    /// </summary>
    readonly Rig rig = new();

    /// <summary>Reads the velocity of whatever enters, after the components before it on the object have run.</summary>
    internal sealed class VelocityProbe : Component, ITriggerEnterHandler
    {
        public readonly List<Vector3> AtEnter = new();
        public void OnTriggerEnter(Collider other) => AtEnter.Add(other.AttachedRigidbody?.Velocity ?? Vector3.NaN);
    }

    /// <summary>
    /// Needs the BoxCollider to exist already; Rig.Box adds it before it calls setup, so this can
    /// be the first call there.
    /// </summary>
    static void Trigger(GameObject g) => g.GetComponent<BoxCollider>()!.isTrigger = true;

    static void AssertNear(Vector3 expected, Vector3 actual, float tolerance)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void WindField_BallInside_PushedAlongXByTheGrowingForceUntilTheFieldIsOff()
    {
        FanFieldEnter field = null!;
        var fieldObject = rig.Box("WindField", Vector3.Zero, new Vector3(3f, 1f, 1f), setup: g =>
        {
            Trigger(g);
            field = g.AddComponent<FanFieldEnter>();
        });
        // The field spans x from -1.5 to 1.5, so the ball starts inside it with room to travel. A
        // mass of 2 shows that the push is divided by mass.
        var ball = rig.Ball(new Vector3(-1f, 0, 0), setup: g => g.GetComponent<Rigidbody>()!.mass = 2f);
        ball.useGravity = false;
        rig.Run(0.5);

        // Every report grows the force by one increment and pushes over the following step with F/m·dt.
        int reports = (int)MathF.Round((field.currentForce - field.startForce) / (field.acceleration * PhysicsWorld.FixedStep));
        // The sum below uses whatever count came out, so this range is what checks that the field
        // kept reporting throughout the half second.
        Assert.InRange(reports, 20, 26);
        float expected = 0f;
        // The sum stops one short of the count because the force of the last report has not moved
        // the ball yet: 25 reports give 24 terms. The 2 is the ball's mass.
        for (int j = 1; j < reports; j++) expected += (field.startForce + j * field.acceleration * PhysicsWorld.FixedStep) * PhysicsWorld.FixedStep / 2f;
        AssertNear(new Vector3(expected, 0, 0), ball.Velocity, 1e-4f);

        fieldObject.SetActive(false);
        // The short run lets a push that is already pending take effect before the velocity is
        // sampled. After that nothing acts on the ball, so the comparison can be exact.
        rig.Run(0.1);
        var coasting = ball.Velocity;
        rig.Run(0.3);
        Assert.Equal(coasting, ball.Velocity);
    }

    [Fact]
    public void Fan_SwitchedOnAndOffBySelection_FieldPushesOnlyWhileOn()
    {
        rig.Camera(new Vector3(0, 1, -3));
        SwitchManager sw = null!;
        rig.Box("FanSwitch", new Vector3(-1f, 1f, 0), new Vector3(0.3f, 0.3f, 0.05f), setup: g =>
        {
            g.AddComponent<MeshRenderer>();
            g.AddComponent<GazeTarget>();
            g.AddComponent<VRSelectInteractive>();
            sw = g.AddComponent<SwitchManager>();
        });
        var field = rig.Box("WindField", Vector3.Zero, new Vector3(3f, 1f, 1f), setup: g =>
        {
            Trigger(g);
            g.AddComponent<FanFieldEnter>();
        });
        // This has to follow Rig.Box, which leaves the object active.
        field.SetActive(false); // the fan switches it on
        var button = rig.Add("FanButton", new Vector3(0, 1.5f, 0.5f));
        rig.Add("Rotor", new Vector3(-2f, 0, 0), g =>
        {
            var fan = g.AddComponent<FanManager>();
            // The fan starts off, so the first selection turns the wind on and the second turns it
            // off.
            fan.isRotating = false;
            fan.switches = [sw];
            fan.fanEffectField = field;
            fan.fanOnOffButton = button;
        });
        var ball = rig.Ball(new Vector3(-1f, 0, 0));
        ball.useGravity = false;
        // Replaces the rig's default input. The script selects the switch by name, which is why
        // the scene has a camera and the switch carries the gaze components.
        rig.Rt.Input.Source = new ScriptInputSource(
            InputScript.Parse("1.0 select FanSwitch\n2.0 select FanSwitch"), rig.Rt);

        rig.Run(1.0);
        Assert.Equal(Vector3.Zero, ball.Velocity);
        rig.Run(1.0);
        Assert.True(field.ActiveSelf);
        Assert.True(ball.Velocity.X > 0.1f, $"the wind should push, velocity {ball.Velocity}");
        // The second selection is due at 2.0 s; the extra 0.2 s gives it time to pass from the
        // switch through the fan to the field.
        rig.Run(0.2);
        Assert.False(field.ActiveSelf);
        var coasting = ball.Velocity;
        rig.Run(0.5);
        Assert.Equal(coasting, ball.Velocity);
        Assert.Equal(0, rig.Rt.ExceptionCount);
    }

    [Fact]
    public void Portal_BallEnters_ComesOutAtTheExitWithItsVelocityAndIsNotSentBack()
    {
        PortalAction a = null!, b = null!;
        rig.Box("PortalA", Vector3.Zero, new Vector3(0.4f, 0.4f, 0.4f), setup: g => { Trigger(g); a = g.AddComponent<PortalAction>(); });
        rig.Box("PortalB", new Vector3(2f, 0, 0), new Vector3(0.4f, 0.4f, 0.4f), setup: g => { Trigger(g); b = g.AddComponent<PortalAction>(); });
        // The portals refer to each other, so they can only be linked once both exist.
        a.exitPortalAction = b;
        b.exitPortalAction = a;
        rig.Box("Wall", new Vector3(1f, 0, 0), new Vector3(0.05f, 3f, 3f)); // a jump, not a sweep: nothing in between is hit
        var velocity = new Vector3(0.3f, -2f, 0);
        var ball = rig.Ball(new Vector3(0, 0.6f, 0));
        ball.useGravity = false;
        ball.Velocity = velocity;
        // The ball touches the entrance after falling 0.3 (portal half height 0.2 plus radius
        // 0.1), about 0.15 s in. That leaves about 0.85 s at speed 2, so it should end near y =
        // -1.7, clear of the exit.
        rig.Run(1.0);

        // Placed at the exit's centre and moving on from there: x − 2 = −0.15·y.
        var p = ball.Transform.Position;
        Assert.True(p.Y < -1f, $"the ball should have left the exit, at {p}");
        // With velocity (0.3, -2) each unit of fall moves the ball 0.15 along x, so at y = -1.7 it
        // should be near x = 2.255. A ball sent back to the first portal would be about 2 units
        // off.
        Assert.InRange(p.X - 2f, -0.15f * p.Y - 0.01f, -0.15f * p.Y + 0.01f);
        AssertNear(velocity, ball.Velocity, 1e-4f);
        Assert.True(a.isPortalActive && b.isPortalActive);

        // Once out, the exit works as an entrance back to the first portal.
        ball.Transform.Position = new Vector3(2f, 0.6f, 0);
        // The ball keeps its velocity when it is repositioned, so the same line applies again, now
        // starting from the first portal at x = 0.
        rig.Run(1.0);
        p = ball.Transform.Position;
        Assert.InRange(p.X, -0.15f * p.Y - 0.01f, -0.15f * p.Y + 0.01f);
        Assert.Equal(0, rig.Rt.ExceptionCount);
    }

    /// <summary>
    /// The rows correspond to an impulse of 2 along x: mass 1 gains speed 2, mass 2 gains speed 1,
    /// and the sign follows directionRight.
    /// </summary>
    [Theory]
    [InlineData(false, 1f, -2f)]
    [InlineData(true, 1f, 2f)]
    [InlineData(true, 2f, 1f)]
    public void Ram_BallEnters_ImpulseChangesVelocityAtOnceAndArmSwings(bool right, float mass, float vx)
    {
        var arm = rig.Add("Arm", new Vector3(0.5f, 0, 0));
        var probe = rig.Box("Ram", Vector3.Zero, new Vector3(0.4f, 0.4f, 0.4f), setup: g =>
        {
            Trigger(g);
            var ram = g.AddComponent<RamManager>();
            ram.arm = arm;
            ram.directionRight = right;
            // Must be added after RamManager, because handlers run in component order and the
            // probe has to read the velocity the ram has already changed.
            g.AddComponent<VelocityProbe>();
        }).GetComponent<VelocityProbe>()!;
        var ball = rig.Ball(new Vector3(0, 0.6f, 0), setup: g => g.GetComponent<Rigidbody>()!.mass = mass);
        ball.useGravity = false;
        ball.Velocity = new Vector3(0, -2f, 0);

        Assert.True(rig.RunUntil(() => probe.AtEnter.Count > 0, 1.0));
        AssertNear(new Vector3(vx, -2f, 0), probe.AtEnter[0], 1e-4f);
        rig.Run(0.12);
        Assert.InRange(arm.Transform.Position.X, 0.5f + (right ? 0.2f : -0.2f) - 0.02f, 0.5f + (right ? 0.2f : -0.2f) + 0.02f);
        // By now the arm must be back at its start. The single entry and unchanged velocity show
        // that the swing did not push the ball a second time.
        rig.Run(2.1);
        Assert.Equal(0.5f, arm.Transform.Position.X, 4);
        Assert.Single(probe.AtEnter);
        AssertNear(new Vector3(vx, -2f, 0), ball.Velocity, 1e-4f);
    }

    /// <summary>
    /// The last two rows must leave the ball alone: one forbids scaling, the other asks a ball of
    /// normal size to grow.
    /// </summary>
    [Theory]
    [InlineData(BallSizeChanger.BallSize.Normal, 1f, BallSizeChanger.BallSizeScaleDirection.Down, true, 0.5f)]
    [InlineData(BallSizeChanger.BallSize.Small, 0.5f, BallSizeChanger.BallSizeScaleDirection.Up, true, 1f)]
    [InlineData(BallSizeChanger.BallSize.Normal, 1f, BallSizeChanger.BallSizeScaleDirection.Down, false, 1f)]
    [InlineData(BallSizeChanger.BallSize.Normal, 1f, BallSizeChanger.BallSizeScaleDirection.Up, true, 1f)]
    public void SizeChanger_BallLandsOnPlank_ScalesAndItsColliderFollows(BallSizeChanger.BallSize start, float scale, BallSizeChanger.BallSizeScaleDirection dir, bool allow, float endScale)
    {
        const float top = 0.025f;
        rig.Box("Plank", Vector3.Zero, new Vector3(2f, 2 * top, 0.6f), setup: g =>
        {
            var plank = g.AddComponent<MovablePlatformManager>();
            plank.rotateZAngles = [0f];
            plank.ballSizeScaleDirection = dir;
        });
        BallSizeChanger changer = null!;
        var ball = rig.Ball(new Vector3(0, 0.5f, 0), setup: g =>
        {
            g.Transform.LocalScale = new Vector3(scale);
            changer = g.AddComponent<BallSizeChanger>();
            // The size state and the transform scale are set separately, so each row has to supply
            // a matching pair, such as Small with 0.5.
            changer.currentBallSize = start;
            changer.allowScale = allow;
        });
        // Stops just before landing, as a full-size ball rests at 0.125, so the wait that follows
        // is counted from the landing and covers the whole scaling time.
        Assert.True(rig.RunUntil(() => ball.Transform.Position.Y < 0.2f, 1.0));
        rig.Run(0.2 + BallSizeChanger.scaleTime);

        Assert.Equal(new Vector3(endScale), ball.Transform.LocalScale);
        rig.Run(0.5);
        float y = ball.Transform.Position.Y;
        // A halved ball must rest at 0.025 + 0.1 · 0.5 = 0.075. If its collider kept the old
        // radius it would stay at 0.125 and miss the range.
        Assert.InRange(y, top + Rig.BallRadius * endScale - 0.005f, top + Rig.BallRadius * endScale + 0.005f);
        Assert.InRange(ball.Transform.Position.X, -0.05f, 0.05f);
        Assert.Equal(0, rig.Rt.ExceptionCount);
    }
}
