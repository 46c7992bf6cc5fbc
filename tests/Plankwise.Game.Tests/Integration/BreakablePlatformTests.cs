/*
 * Drops balls on a breakable platform, or clicks it, and checks whether it breaks, how often it
 * reports this and what remains afterwards. The constructor builds the platform above a floor and
 * subscribes to both the break event and the switch, so the tests only add balls or input and run
 * time. A TouchProbe on the platform records contact speeds, which are compared with the
 * platform's durability.
 */
using System.Numerics;
using Plankwise.Engine.Core;
using Plankwise.Engine.Hosting;
using Plankwise.Engine.Input;
using Plankwise.Engine.Physics;
using Plankwise.Engine.Rendering;
using Plankwise.Game.Elements;

namespace Plankwise.Game.Tests.Integration;

/// <summary>Balls falling onto a breakable platform that carries its platform-broke switch.</summary>
public class BreakablePlatformTests
{
    /// <summary>
    /// Half the thickness of the box centred at the origin; it must change together with the size
    /// given in the constructor.
    /// </summary>
    const float PlatformTop = 0.05f;
    const float FloorTop = -1f;

    readonly Rig rig = new();
    readonly BreakableObject platform;
    readonly TouchProbe probe;
    readonly List<bool> switchRaised = new();
    int broke;

    public BreakablePlatformTests()
    {
        var pieces = new GameObject("Pieces");
        BreakableObject bo = null!;
        TouchProbe p = null!;
        SwitchManager sw = null!;
        var go = rig.Box("Platform", Vector3.Zero, new Vector3(1.2f, 0.1f, 1f), setup: g =>
        {
            // A kinematic body keeps the platform from falling under gravity while it still
            // receives contacts.
            g.AddComponent<Rigidbody>().isKinematic = true;
            bo = g.AddComponent<BreakableObject>();
            bo.fragments = pieces;
            p = g.AddComponent<TouchProbe>();
            g.AddComponent<MeshRenderer>();
            sw = g.AddComponent<SwitchManager>();
            // The switch starts on, so a break shows up as a single change to false.
            sw.switchOn = true;
        });
        rig.Add("object", Vector3.Zero, m => m.AddComponent<MeshRenderer>(), go);
        rig.Box("Floor", new Vector3(0, FloorTop - 0.05f, 0), new Vector3(4f, 0.1f, 4f));
        platform = bo;
        probe = p;
        platform.OnPlatformBroke += () => broke++;
        sw.SwithActivated += on => switchRaised.Add(on);
        // Runs one frame on the finished scene before a test adds a ball or replaces the input.
        rig.Frames(1);
    }

    [Theory]
    [InlineData(2.5f, true)]  // about 6.8 units/s at the touch
    [InlineData(0.6f, false)] // about 3.0 units/s
    public void Platform_BallDropped_BreaksOnlyAboveDurability(float height, bool breaks)
    {
        var ball = rig.Ball(new Vector3(0.2f, height, 0));
        rig.Run(1.5);

        var touch = probe.Touches[0];
        Assert.Equal("Ball", touch.Other);
        // Confirms that the drop height really puts the speed on the intended side of durability,
        // so the next check tests the threshold itself.
        Assert.Equal(breaks, touch.Speed > platform.durability);
        Assert.Equal(breaks, platform.Broken);
        Assert.Equal(breaks ? 1 : 0, broke);
        Assert.Equal(breaks ? new[] { false } : [], switchRaised);
        // Broken: no collider is left and the ball lies on the floor. Intact: it rests on the platform.
        float restOn = breaks ? FloorTop : PlatformTop;
        Assert.InRange(ball.Transform.Position.Y, restOn + Rig.BallRadius - 0.01f, restOn + Rig.BallRadius + 0.01f);
        Assert.Equal(0, rig.Rt.ExceptionCount);

        rig.Run(1.5); // 2 s after the break (about 0.7 s in), pieces and platform are gone
        Assert.Equal(breaks, platform.IsDestroyed);
        // An intact platform has no fragments instance, and the fallback counts that as not
        // destroyed.
        Assert.Equal(breaks, platform.FragmentsInstance?.IsDestroyed ?? false);
    }

    [Fact]
    public void Platform_TwoHardContactsInOneStep_BreaksAndReportsOnce()
    {
        // Equal heights make both balls land in the same step, and 0.7 between their centres keeps
        // them from touching each other.
        rig.Ball(new Vector3(-0.35f, 2.5f, 0), "Ball");
        rig.Ball(new Vector3(0.35f, 2.5f, 0), "Ball");
        rig.Run(1.5);

        Assert.Equal(2, probe.Touches.Count);
        // Both touches are recorded although one alone breaks the platform; equal times prove that
        // they belong to the same step.
        Assert.Equal(probe.Touches[0].Time, probe.Touches[1].Time);
        Assert.All(probe.Touches, t => Assert.True(t.Speed > platform.durability));
        Assert.Equal(1, broke);
        Assert.Equal(new[] { false }, switchRaised);
        Assert.Equal(0, rig.Rt.ExceptionCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Platform_ClickedWithTheMouse_BreaksOnlyWhenAllowed(bool allowed)
    {
        platform.mouseClickDestroy = allowed;
        // The click comes at 0.1 s, so the 0.3 s run leaves time for the break and its events.
        rig.Rt.Input.Source = new ScriptInputSource(InputScript.Parse("0.1 click Platform"), rig.Rt);
        rig.Run(0.3);

        Assert.Equal(allowed, platform.Broken);
        Assert.Equal(allowed ? 1 : 0, broke);
        Assert.Equal(allowed ? new[] { false } : [], switchRaised);
    }
}
