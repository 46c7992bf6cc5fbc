/*
 * Checks a switch that flips when it is selected, touched or when the platform it sits on breaks,
 * colours itself and its cable green for on and red for off, and reports each new state. Switch()
 * configures one before enabling it. Enabling reports the state too, so a recorder attached
 * afterwards does not see that first report. Selections act within the call, while touches flip
 * only after 0.2 s, so touch tests have to run the clock.
 */
using System.Numerics;
using Plankwise.Engine.Core;
using Plankwise.Engine.Hosting;
using Plankwise.Engine.Physics;
using Plankwise.Engine.Rendering;
using Plankwise.Game.Elements;
using Plankwise.Game.Interaction;

namespace Plankwise.Game.Tests.Elements;

// Touch tests call the contact handlers directly; once the physics world reports contacts they should also
// run with a falling ball: a trigger entry, a solid contact, and a ball passing through a converted switch.
public class SwitchManagerTests
{
    static readonly Color Green = new(0, 1, 0, 1), Red = new(1, 0, 0, 1);

    readonly Stage stage = new();

    /// <summary>
    /// Both callbacks run while the object is inactive. The more callback adds components ahead of
    /// the switch, and set runs last, so it can override what was given here.
    /// </summary>
    SwitchManager Switch(string name, bool on, Action<GameObject>? more = null, Action<SwitchManager>? set = null)
    {
        SwitchManager sw = null!;
        stage.Add(name, go =>
        {
            go.AddComponent<MeshRenderer>();
            go.AddComponent<BoxCollider>();
            go.AddComponent<VRSelectInteractive>();
            more?.Invoke(go);
            sw = go.AddComponent<SwitchManager>();
            sw.switchOn = on;
            set?.Invoke(sw);
        });
        return sw;
    }

    static Color Own(SwitchManager sw) => sw.GameObject.GetComponent<MeshRenderer>()!.Material.Color;
    static void Select(SwitchManager sw) => NeighbourEvents.Select(sw.GameObject.GetComponent<VRSelectInteractive>()!);

    /// <summary>
    /// Keeps the reported states in order, so a test can check their number and their values
    /// together.
    /// </summary>
    static List<bool> Record(SwitchManager sw)
    {
        var events = new List<bool>();
        sw.SwithActivated += events.Add;
        return events;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Enable_InScene_ShowsSceneStateAndReportsItOnlyToEarlierListeners(bool on)
    {
        // Uses its own host, because the order in which objects enable is what matters here and a
        // loaded scene fixes it by their order in the returned array.
        var host = new HeadlessHost();
        var rt = host.Runtime;
        MovablePlatformManager early = null!, late = null!;
        SwitchManager sw = null!;
        LineRenderer line = null!;
        rt.Scenes.Source = new InMemorySceneSource().Add("Level1", _ =>
        {
            var earlyGo = new GameObject("EarlyPlank");
            early = earlyGo.AddComponent<MovablePlatformManager>();
            var swGo = new GameObject("Switch");
            swGo.AddComponent<MeshRenderer>().material = new Material(new Color(1, 1, 1, 0.5f));
            swGo.AddComponent<VRSelectInteractive>();
            sw = swGo.AddComponent<SwitchManager>();
            sw.switchOn = on;
            var cableGo = new GameObject("Cable");
            line = cableGo.AddComponent<LineRenderer>();
            line.material = new Material(Color.White);
            sw.cable = line;
            var lateGo = new GameObject("LatePlank");
            late = lateGo.AddComponent<MovablePlatformManager>();
            // Both planks get the switch before the array is returned, so only their place in it
            // differs. The early one already listens when the switch enables and turns to 45 if it
            // is on. The late one subscribes after the report and stays at 0.
            early.m_GetSwitchInput = sw;
            late.m_GetSwitchInput = sw;
            return new[] { earlyGo, swGo, cableGo, lateGo };
        });
        rt.Scenes.SetBuildList(new[] { "Level1" });
        Assert.True(rt.LoadFirstScene("Level1"));
        host.RunFor(0.5);

        // The cable began as plain white, yet it is expected at alpha 0.5 as well: it takes on the
        // colour of the switch's surface, alpha included.
        var expected = (on ? Green : Red).WithAlpha(0.5f);
        Assert.True(sw.IsSwitchOn == on);
        Assert.Equal(expected, Own(sw));
        Assert.Equal(expected, line.Material.Color);
        Assert.Equal(on ? 45f : 0f, Stage.Z(early.GameObject), 3);
        Assert.Equal(0f, Stage.Z(late.GameObject), 3);

        // The other state keeps the surface's alpha too.
        Select(sw);
        Assert.Equal((on ? Red : Green).WithAlpha(0.5f), Own(sw));
    }

    [Fact]
    public void Select_Toggles_RaisesNewStateEachTime()
    {
        var sw = Switch("Switch", on: false);
        var events = Record(sw);
        Assert.Equal(Red, Own(sw));

        // No frame runs in this test, so state, colour and event all have to change within the
        // call.
        Select(sw);
        Assert.True(sw.IsSwitchOn);
        Assert.Equal(Green, Own(sw));
        Select(sw);
        Assert.False(sw.IsSwitchOn);
        Assert.Equal(Red, Own(sw));
        Assert.Equal(new[] { true, false }, events);
    }

    /// <summary>
    /// An empty filter lets the ball through, while any other filter has to equal the name exactly:
    /// "ball" and "Ball " both fail against "Ball". With switchOnContact off even a matching name
    /// does nothing.
    /// </summary>
    [Theory]
    // contact on, filter, toucher's collider object, entry through trigger or collision, act as trigger, flips
    [InlineData(true, "", "Ball", true, true, true)]
    [InlineData(true, "", "Ball", false, true, true)]
    [InlineData(true, "", "Ball", true, false, true)]
    [InlineData(true, "Ball", "Ball", true, true, true)]
    [InlineData(true, "Ball", "ball", true, true, false)]
    [InlineData(true, "Ball", "Ball ", false, true, false)]
    [InlineData(true, "Ball", "Cube", false, true, false)]
    [InlineData(false, "", "Ball", true, true, false)]
    [InlineData(false, "Ball", "Ball", false, true, false)]
    public void Touch_ByContactSettingAndName_FlipsAfterDelay_ShapeTurnsTriggerAtOnce(
        bool switchOnContact, string filter, string toucher, bool viaTrigger, bool actAsTrigger, bool flips)
    {
        var sw = Switch("Switch", on: false, set: s =>
        {
            s.switchOnContact = switchOnContact;
            s.triggerObjectName = filter;
            s.actAsPlatformTrigger = actAsTrigger;
        });
        var events = Record(sw);
        var other = stage.Add(toucher, go => go.AddComponent<SphereCollider>());
        var otherCollider = other.GetComponent<Collider>()!;

        if (viaTrigger) sw.OnTriggerEnter(otherCollider);
        else sw.OnCollisionEnter(new Collision(other, otherCollider, null, new Vector3(0, -3, 0)));

        // The shape stops blocking at the touch; the flip follows 0.2 s later.
        Assert.Equal(flips && actAsTrigger, sw.GameObject.GetComponent<Collider>()!.IsTrigger);
        Assert.False(sw.IsSwitchOn);
        // Samples at 0.1 s and 0.3 s, on either side of the 0.2 s delay.
        stage.Run(0.1);
        Assert.False(sw.IsSwitchOn);
        stage.Run(0.2);
        Assert.Equal(flips, sw.IsSwitchOn);
        Assert.Equal(flips ? new[] { true } : Array.Empty<bool>(), events);
    }

    [Fact]
    public void Collision_UsesNameOfOtherShapesObject_NotOfItsBody()
    {
        var sw = Switch("Switch", on: false, set: s => { s.switchOnContact = true; s.triggerObjectName = "BallShape"; });
        var ball = stage.Add("Ball", go => go.AddComponent<Rigidbody>());
        var shape = stage.Add("BallShape", go => go.AddComponent<SphereCollider>(), ball);

        // The collision names the ball as the object and the child's collider as the shape. The
        // filter "BallShape" matches only the child, so the flip proves that the name comes from
        // the collider's object.
        sw.OnCollisionEnter(new Collision(ball, shape.GetComponent<Collider>()!, ball.GetComponent<Rigidbody>(), Vector3.UnitY));
        stage.Run(0.3);

        Assert.True(sw.IsSwitchOn);
    }

    [Fact]
    public void Touch_TwiceWithinDelay_FlipsOnce_AfterTheSecond()
    {
        var sw = Switch("Switch", on: false, set: s => s.switchOnContact = true);
        var events = Record(sw);

        // The second touch restarts the delay, which moves the flip from 0.2 s to 0.3 s. At 0.25 s
        // nothing has been reported, and at 0.35 s there is exactly one report. The further 0.5 s
        // shows that the first touch left nothing pending.
        sw.SwithcTriggered("Ball");
        stage.Run(0.1);
        sw.SwithcTriggered("Ball");
        stage.Run(0.15); // past 0.2 s from the first touch
        Assert.Empty(events);
        stage.Run(0.1);
        Assert.Equal(new[] { true }, events);
        stage.Run(0.5);
        Assert.Single(events);
    }

    [Fact]
    public void Flip_WithPartner_CableShowsStateOnlyWhilePartnerIsOn()
    {
        var partner = Switch("Partner", on: false);
        var line = stage.Add("Cable", go => go.AddComponent<LineRenderer>()).GetComponent<LineRenderer>()!;
        var sw = Switch("Switch", on: true, set: s => { s.otherSwitch = partner; s.cable = line; });

        Assert.Equal(Green, line.Material.Color); // the first flip colours the cable whatever the partner
        // The partner is off, so the switch turns red while the cable keeps its earlier green.
        Select(sw);
        Assert.Equal(Red, Own(sw));
        Assert.Equal(Green, line.Material.Color);

        // With the partner on, the cable follows again: the switch goes on, then off, and this
        // time the red reaches the cable.
        Select(partner);
        Select(sw);
        Assert.Equal(Green, Own(sw));
        Select(sw);
        Assert.Equal(Red, Own(sw));
        Assert.Equal(Red, line.Material.Color);
    }

    [Fact]
    public void SwithFlip_WithValue_IsSilentAndReappliesColours()
    {
        var line = stage.Add("Cable", go => go.AddComponent<LineRenderer>()).GetComponent<LineRenderer>()!;
        var sw = Switch("Switch", on: true, set: s => s.cable = line);
        var events = Record(sw);
        // Both colours are wiped by hand, so the next call has to paint them again even though the
        // value it passes equals the current state.
        sw.GameObject.GetComponent<MeshRenderer>()!.Material.Color = Color.White;
        line.Material.Color = Color.White;

        sw.SwithFlip(true);
        Assert.True(sw.IsSwitchOn);
        Assert.Equal(Green, Own(sw));
        Assert.Equal(Green, line.Material.Color);

        sw.SwithFlip(false);
        Assert.False(sw.IsSwitchOn);
        Assert.Equal(Red, line.Material.Color);
        Assert.Empty(events);
    }

    /// <summary>
    /// The hits go only to the platform's handler, so the flip has to come from its break. Three
    /// hits cause one break and one report, since a second flip would turn the switch on again.
    /// </summary>
    [Fact]
    public void PlatformBreak_SwitchOnPlatform_FlipsOnceFromOnToOff_EvenWhenHitTwice()
    {
        var pieces = new GameObject("Pieces");
        var sw = Switch("Platform", on: true,
            more: go =>
            {
                var bo = go.AddComponent<BreakableObject>();
                bo.fragments = pieces;
            });
        // The break does nothing without a child of this name.
        stage.Add("object", null, sw.GameObject);
        var events = Record(sw);
        var ball = stage.Add("Ball", go => go.AddComponent<SphereCollider>());
        var hit = new Collision(ball, ball.GetComponent<Collider>()!, null, new Vector3(0, -8, 0));
        var platform = sw.GameObject.GetComponent<BreakableObject>()!;

        platform.OnCollisionEnter(hit);
        platform.OnCollisionEnter(hit);
        stage.Frames(1);
        platform.OnCollisionEnter(hit);

        Assert.Equal(new[] { false }, events);
        Assert.False(sw.IsSwitchOn);
    }

    [Fact]
    public void Disable_RemovesItsSubscriptions_ReenableSubscribesOnceAndReportsAgain()
    {
        var sw = Switch("Switch", on: false);
        var events = Record(sw);

        // While inactive the switch ignores the selection and keeps its state.
        sw.GameObject.SetActive(false);
        Select(sw);
        Assert.False(sw.IsSwitchOn);

        sw.GameObject.SetActive(true);
        // The recorder is still attached from before, so it sees the state reported again on
        // enabling.
        Assert.Equal(new[] { false }, events);
        // One selection has to flip once. A doubled subscription would flip twice and leave the
        // switch off.
        Select(sw);
        Assert.True(sw.IsSwitchOn);
        Assert.Equal(new[] { false, true }, events);
    }

    /// <summary>
    /// With no renderer, collider or selectable item, a touch still flips the switch after the
    /// delay, and no exception is counted.
    /// </summary>
    [Fact]
    public void Switch_WithoutSurfaceOrSelectableItem_StillFlipsAndReports()
    {
        SwitchManager sw = null!;
        stage.Add("Bare", go => { sw = go.AddComponent<SwitchManager>(); sw.switchOnContact = true; });
        var events = Record(sw);

        sw.SwithcTriggered("Ball");
        stage.Run(0.3);

        Assert.Equal(new[] { true }, events);
        Assert.Equal(0, stage.Rt.ExceptionCount);
    }
}
