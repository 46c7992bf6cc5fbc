/*
 * Drops a ball on a contact switch and checks whether, when and how often the switch flips. Each
 * test first calls Switch, which builds the switch and a floor below it and fills the shared
 * fields. The probe records touches and the event handler records flips, both in game time, so the
 * delay is the difference between the two.
 */
using System.Numerics;
using Plankwise.Engine.Physics;
using Plankwise.Engine.Rendering;
using Plankwise.Game.Elements;

namespace Plankwise.Game.Tests.Integration;

/// <summary>A ball dropped onto contact switches, solid and trigger, through the real physics.</summary>
public class ContactSwitchTests
{
    const float SwitchTop = 0.05f;

    readonly Rig rig = new();
    readonly List<(double Time, bool On)> raised = new();
    SwitchManager sw = null!;
    TouchProbe probe = null!;

    /// <summary>
    /// Call this once, before using sw or probe. The switch reacts to the name "Ball", so a ball
    /// with another name serves as the negative case.
    /// </summary>
    SwitchManager Switch(bool trigger, bool platformTrigger = false)
    {
        var go = rig.Box("Switch", new Vector3(0, 0, 0), new Vector3(0.6f, 0.1f, 0.6f), setup: g =>
        {
            g.GetComponent<BoxCollider>()!.isTrigger = trigger;
            g.AddComponent<MeshRenderer>();
            sw = g.AddComponent<SwitchManager>();
            sw.switchOnContact = true;
            sw.triggerObjectName = "Ball";
            sw.actAsPlatformTrigger = platformTrigger;
            probe = g.AddComponent<TouchProbe>();
        });
        sw.SwithActivated += on => raised.Add((rig.Now, on));
        rig.Box("Floor", new Vector3(0, -1.05f, 0), new Vector3(3f, 0.1f, 3f));
        return sw;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Switch_BallTouches_FlipsOnOnce02SecondsAfterTheTouch(bool trigger)
    {
        Switch(trigger);
        rig.Ball(new Vector3(0.1f, 0.8f, 0));
        rig.Run(2.0);

        // One touch is expected in both modes, whether the ball comes to rest on the solid switch
        // or passes through the trigger.
        var touch = Assert.Single(probe.Touches);
        Assert.Equal(("Ball", trigger), (touch.Other, touch.Trigger));
        var flip = Assert.Single(raised);
        Assert.True(flip.On);
        // The flip may come up to 1/72 s (about 0.014 s) after the delay has run out, but not
        // before it; the 1e-6 only absorbs rounding.
        Assert.InRange(flip.Time - touch.Time, SwitchManager.activationDelay - 1e-6, SwitchManager.activationDelay + 1.0 / 72 + 1e-6);
        Assert.Equal(sw.colorOn, sw.GetComponent<MeshRenderer>()!.Material.Color);
        Assert.Equal(0, rig.Rt.ExceptionCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Switch_TouchedByOtherName_NeitherFlipsNorTurnsIntoTrigger(bool trigger)
    {
        Switch(trigger, platformTrigger: true);
        var marble = rig.Ball(new Vector3(0.1f, 0.8f, 0), name: "Marble");
        rig.Run(2.0);

        // Proves that the marble did reach the switch; without this the empty flip list would mean
        // nothing.
        Assert.NotEmpty(probe.Touches);
        Assert.Empty(raised);
        Assert.Equal(trigger, sw.GetComponent<BoxCollider>()!.isTrigger);
        // A solid switch must still hold the marble, at 0.05 + 0.1 = 0.15. A trigger lets it fall,
        // so there is no resting height to check.
        if (!trigger) Assert.InRange(marble.Transform.Position.Y, SwitchTop + Rig.BallRadius - 0.01f, SwitchTop + Rig.BallRadius + 0.01f);
    }

    [Fact]
    public void PlatformTriggerSwitch_FirstTouch_LetsTheBallThroughBeforeTheFlip()
    {
        Switch(trigger: false, platformTrigger: true);
        var ball = rig.Ball(new Vector3(0.1f, 0.8f, 0));
        Assert.True(rig.RunUntil(() => probe.Touches.Count > 0, 2.0));
        // Taken at the first touch, as the reference for how far the ball sinks before the flip.
        float touchY = ball.Transform.Position.Y;

        Assert.True(rig.RunUntil(() => raised.Count > 0, 1.0));
        // On a switch that stayed solid the ball would remain near touchY, so a drop of more than
        // 0.1 shows that it opened before the flip.
        Assert.True(ball.Transform.Position.Y < touchY - 0.1f, $"the ball should be falling through, at {ball.Transform.Position.Y}");
        rig.Run(1.5);

        var flip = Assert.Single(raised);
        Assert.True(flip.On);
        // The ball passing into the volume it touched is one more touch of the same burst: the flip follows the last.
        Assert.All(probe.Touches, t => Assert.Equal("Ball", t.Other));
        Assert.InRange(flip.Time - probe.Touches[^1].Time, SwitchManager.activationDelay - 1e-6, SwitchManager.activationDelay + 1.0 / 72 + 1e-6);
        // The ball ends on the floor, whose top is at -1, so its centre is near -0.9.
        Assert.InRange(ball.Transform.Position.Y, -1f + Rig.BallRadius - 0.01f, -1f + Rig.BallRadius + 0.01f);
    }
}
