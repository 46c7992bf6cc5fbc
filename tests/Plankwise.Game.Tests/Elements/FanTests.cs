/*
 * Exercises a fan from button to wind: spin-up and spin-down, the sound sequence, the button
 * travel, the wind field and the body shake. MakeFan builds the object tree with its wiring, loads
 * it as a scene and returns a Fan holding the parts to inspect. Tests then change isRotating, flip
 * switches or raise the Play event, advance the host by frames or seconds, and compare the state
 * with worked values. The wind field is driven by calling OnTriggerStay directly, and FanShake is
 * also tested on its own.
 */
using System.Numerics;
using Plankwise.Engine.Audio;
using Plankwise.Engine.Core;
using Plankwise.Engine.Hosting;
using Plankwise.Engine.Physics;
using Plankwise.Game.Elements;
using Plankwise.Game.Level;

namespace Plankwise.Game.Tests.Elements;

public class FanTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so speeds, played clips and
    /// timed calls start fresh.
    /// </summary>
    readonly HeadlessHost host = new();
    Runtime Rt => host.Runtime;

    /// <summary>
    /// Handles to the parts of one built fan. Audio stays null when the fan is made without a sound
    /// source.
    /// </summary>
    sealed class Fan
    {
        public FanManager Rotor = null!;
        public FanShake Shake = null!;
        public GameObject Button = null!;
        public GameObject Field = null!;
        public FanFieldEnter Wind = null!;
        public AudioSource? Audio;
    }

    /// <summary>A fan as a scene holds it: body with shaker, rotor, button, wind field; wiring set before it goes live.</summary>
    Fan MakeFan(bool isRotating, bool fieldActive = false, bool withAudio = true, Action<FanManager, List<GameObject>>? wire = null)
    {
        var fan = new Fan();
        var root = new GameObject("Fan");
        var body = new GameObject("Body");
        body.SetParent(root);
        // Shaking starts off, so a later true can only come from the running fan.
        fan.Shake = (FanShake)body.AddComponent(new FanShake { isShaking = false });
        fan.Button = new GameObject("Button");
        fan.Button.SetParent(root);
        fan.Button.Transform.Position = new Vector3(0, 1f, 0);
        fan.Field = new GameObject("Wind");
        fan.Field.SetParent(root);
        fan.Field.SetActive(fieldActive);
        fan.Wind = (FanFieldEnter)fan.Field.AddComponent(new FanFieldEnter());
        var rotorGo = new GameObject("Rotor");
        rotorGo.SetParent(root);
        if (withAudio) fan.Audio = (AudioSource)rotorGo.AddComponent(new AudioSource());
        // Fields are filled in before the component is attached, and the tree goes live only when
        // the scene loads, so the rotor never starts half wired.
        fan.Rotor = (FanManager)rotorGo.AddComponent(new FanManager
        {
            isRotating = isRotating,
            fanShake = fan.Shake,
            fanOnOffButton = fan.Button,
            fanEffectField = fan.Field,
            fanStart = Rt.Audio.Clips.Get("fanStart"),
            fanRunning = Rt.Audio.Clips.Get("fanRunning"),
            fanStop = Rt.Audio.Clips.Get("fanStop"),
        });
        // Switches and buttons come first in the scene, so the fan misses a switch's first report.
        var roots = new List<GameObject>();
        wire?.Invoke(fan.Rotor, roots);
        roots.Add(root);
        // The source hands back this same list of ready-made objects on a load, so a fan is meant
        // to be loaded once per test.
        Rt.Scenes.Source = new InMemorySceneSource().Add("Level4", _ => roots);
        Rt.Scenes.SetBuildList(new[] { "Level4" });
        Assert.True(Rt.LoadFirstScene("Level4"));
        return fan;
    }

    static SwitchManager AddSwitch(List<GameObject> roots, string name)
    {
        var go = new GameObject(name);
        roots.Add(go);
        return (SwitchManager)go.AddComponent(new SwitchManager());
    }

    static GameGo AddButton(List<GameObject> roots)
    {
        var go = new GameObject("Play");
        roots.Add(go);
        return (GameGo)go.AddComponent(new GameGo());
    }

    /// <summary>
    /// The audio source sits on the rotor, so filtering by that name keeps out sounds made by other
    /// objects such as switches. The order is the order of playing.
    /// </summary>
    string[] Clips() => Rt.Audio.Played.Where(p => p.ObjectName == "Rotor").Select(p => p.Clip).ToArray();

    [Fact]
    public void FanOnInScene_FirstFrame_PressesButtonPlaysStartAndOpensField()
    {
        var fan = MakeFan(isRotating: true);
        host.Frames(1);
        Assert.True(fan.Rotor.buttonPressed);
        Assert.True(fan.Field.ActiveSelf);
        Assert.Equal(new[] { "fanStart" }, Clips());
        Assert.False(fan.Audio!.loop);
        Assert.Equal(10f, fan.Rotor.speedOfRotation);
        Assert.True(fan.Shake.isShaking);
        // The rotor turned by this frame's duration times the new speed, about its own up axis.
        float expected = 10f / 72f;
        // The speed is raised before the turn is applied: 10 * 1/72 is about 0.139 degrees after
        // one frame. Turning first would leave the angle at 0.
        Assert.Equal(expected, fan.Rotor.Transform.LocalEulerAngles.Y, 3);
        Assert.Equal(Vector3.UnitY, fan.Rotor.Transform.Up);

        host.RunFor(0.25);
        // A pressed button sits 0.012 below its rest height of 1, and the travel is over within a
        // quarter of a second.
        Assert.Equal(1f - 0.012f, fan.Button.Transform.Position.Y, 5);
    }

    [Fact]
    public void Defaults_FullSpeedAfter200Frames_StopAfter200More_ShakeStopsBelowHalf()
    {
        SwitchManager? sw = null;
        var fan = MakeFan(isRotating: true, wire: (f, roots) =>
        {
            sw = AddSwitch(roots, "Switch");
            f.switches.Add(sw);
        });
        // Speed grows by 10 a frame, so 199 frames give 1990 and the next reaches 2000. The 50
        // frames after that show that it is capped there.
        host.Frames(199);
        Assert.Equal(1990f, fan.Rotor.speedOfRotation);
        host.Frames(1);
        Assert.Equal(2000f, fan.Rotor.speedOfRotation);
        host.Frames(50);
        Assert.Equal(2000f, fan.Rotor.speedOfRotation);
        Assert.True(fan.Shake.isShaking);

        // The fan was on from the scene while the switch starts off. The switch is brought to on
        // first, so that the plain flip reports off and not on.
        sw!.SwithFlip(true);
        sw.SwithFlip(); // on → off, announced
        Assert.False(fan.Rotor.isRotating);
        // 100 frames take the speed from 2000 to 1000, exactly half, where the body still shakes.
        // One more frame gives 990 and the shaking ends, and the last 99 bring the speed to 0.
        host.Frames(100);
        Assert.Equal(1000f, fan.Rotor.speedOfRotation);
        Assert.True(fan.Shake.isShaking);
        host.Frames(1);
        Assert.False(fan.Shake.isShaking);
        host.Frames(99);
        Assert.Equal(0f, fan.Rotor.speedOfRotation);
        Assert.False(fan.Field.ActiveSelf);
        // Once the speed is 0 the rotor must hold its exact rotation, so it is compared without
        // tolerance.
        var rotation = fan.Rotor.Transform.LocalRotation;
        host.Frames(10);
        Assert.Equal(rotation, fan.Rotor.Transform.LocalRotation);
        Assert.Equal(new[] { "fanStart", "fanRunning", "fanStop" }, Clips());
    }

    [Fact]
    public void StartClip_ThenRunningLoops_UntilTurnedOff()
    {
        var fan = MakeFan(isRotating: true);
        host.Frames(1);
        // About 0.96 s have passed here and the start clip is still the only one. The looping clip
        // must follow within the next 0.1 s.
        host.RunFor(0.95);
        Assert.Equal(new[] { "fanStart" }, Clips());
        host.RunFor(0.1);
        Assert.Equal(new[] { "fanStart", "fanRunning" }, Clips());
        Assert.True(fan.Audio!.loop);

        fan.Rotor.isRotating = false;
        host.Frames(1);
        Assert.Equal("fanStop", Clips()[^1]);
        // The loop flag has to be cleared along with the clip change, or the stop sound would
        // repeat.
        Assert.False(fan.Audio.loop);
    }

    [Fact]
    public void TurnedOffBeforeStartClipEnds_PlaysStop_RunningNeverStarts()
    {
        var fan = MakeFan(isRotating: true);
        host.RunFor(0.5);
        // Turning off halfway through the start clip must also drop the pending change to the
        // running clip. The 3 s wait would let a leftover call fire, and the zero count shows that
        // none is still queued.
        fan.Rotor.isRotating = false;
        host.RunFor(3.0);
        Assert.Equal(new[] { "fanStart", "fanStop" }, Clips());
        Assert.Equal(0, Rt.TimedCalls.Count);
    }

    [Fact]
    public void PlayButton_PressTurnsFanOn_RetryDoesNotTurnItOff()
    {
        GameGo? play = null;
        var fan = MakeFan(isRotating: false, wire: (f, roots) =>
        {
            play = AddButton(roots);
            f.m_GetInput = play;
        });
        // Idle frames first, to show that a wired but unpushed button leaves the fan still and
        // silent.
        host.Frames(30);
        Assert.Equal(0f, fan.Rotor.speedOfRotation);
        Assert.Empty(Clips());

        EventRaiser.RaiseActivated(play!, true);
        host.Frames(10);
        Assert.Equal(100f, fan.Rotor.speedOfRotation);
        // A report of false is ignored: ten more frames take the speed from 100 on to 200 instead
        // of back to 0.
        EventRaiser.RaiseActivated(play!, false);
        host.Frames(10);
        Assert.True(fan.Rotor.isRotating);
        Assert.Equal(200f, fan.Rotor.speedOfRotation);
    }

    [Fact]
    public void TwoSwitches_EitherTurnsFan_OtherFollowsSilently()
    {
        SwitchManager? a = null, b = null;
        var fan = MakeFan(isRotating: false, wire: (f, roots) =>
        {
            a = AddSwitch(roots, "SwitchA");
            b = AddSwitch(roots, "SwitchB");
            f.switches.Add(a);
            f.switches.Add(b);
        });
        host.Frames(1);
        // Counting starts after the first frame, so reports made while the switches start up are
        // not included.
        int aRaised = 0, bRaised = 0;
        a!.SwithActivated += _ => aRaised++;
        b!.SwithActivated += _ => bRaised++;

        a.SwithFlip();
        Assert.True(fan.Rotor.isRotating);
        Assert.True(b.IsSwitchOn);
        // Switch B has followed to on without raising its own event. If it raised one, the count
        // would be (1, 1) here and the fan would be told twice.
        Assert.Equal((1, 0), (aRaised, bRaised));

        // B is already on because it followed A, so this flip turns the fan off and A follows
        // silently in turn.
        b.SwithFlip();
        Assert.False(fan.Rotor.isRotating);
        Assert.False(a.IsSwitchOn);
        Assert.Equal((1, 1), (aRaised, bRaised));
    }

    [Fact]
    public void TurnedOnDuringSpinDown_PressesAgain_ResetsField_AcceleratesFromCurrentSpeed()
    {
        var fan = MakeFan(isRotating: true);
        host.Frames(100);
        // Thirty reports add 0.02 each to the starting 0.2, giving about 0.8. That is far enough
        // from 0.2 for the later reset to show.
        for (int i = 0; i < 30; i++) fan.Wind.OnTriggerStay(Rt.CreateObject("Ball" + i).AddComponent<SphereCollider>());
        Assert.True(fan.Wind.currentForce > 0.7f);

        fan.Rotor.isRotating = false;
        // 100 frames of spin-up gave 1000, and 20 frames of slowing take off 200.
        host.Frames(20);
        Assert.Equal(800f, fan.Rotor.speedOfRotation);
        Assert.False(fan.Rotor.buttonPressed);
        Assert.False(fan.Field.ActiveSelf);
        host.RunFor(0.25);
        Assert.Equal(1f, fan.Button.Transform.Position.Y, 5);
        // Read after the button has risen, since the rotor kept slowing during that wait. The
        // restart must add 10 to this value and not begin again from 0.
        float speed = fan.Rotor.speedOfRotation;

        fan.Rotor.isRotating = true;
        host.Frames(1);
        Assert.True(fan.Rotor.buttonPressed);
        Assert.True(fan.Field.ActiveSelf);
        // Opening the field again puts the force back to 0.2, so the wind of the previous run does
        // not carry over.
        Assert.Equal(0.2f, fan.Wind.currentForce);
        Assert.Equal(speed + 10f, fan.Rotor.speedOfRotation);
        Assert.Equal(new[] { "fanStart", "fanRunning", "fanStop", "fanStart" }, Clips());
        host.RunFor(0.25);
        Assert.Equal(1f - 0.012f, fan.Button.Transform.Position.Y, 5);
    }

    [Fact]
    public void FieldActiveInScene_BlowsWhileFanOff_UntilFanTurnedOnAndOffOnce()
    {
        // The fan closes the field when it changes from on to off, not merely because it is off. A
        // field left open in the scene therefore blows until the first full on and off.
        var fan = MakeFan(isRotating: false, fieldActive: true);
        host.Frames(20);
        Assert.True(fan.Field.ActiveSelf);

        fan.Rotor.isRotating = true;
        host.Frames(5);
        fan.Rotor.isRotating = false;
        host.Frames(1);
        Assert.False(fan.Field.ActiveSelf);
    }

    [Fact]
    public void WithoutAudioSource_RunsSilently_AndSchedulesNothing()
    {
        var fan = MakeFan(isRotating: true, withAudio: false);
        host.Frames(50);
        fan.Rotor.isRotating = false;
        // Fifty frames reached 500, so slowing needs 50 of these 60 frames. The other ten show
        // that the speed stops at 0 and does not go negative.
        host.Frames(60);
        Assert.Empty(Rt.Audio.Played);
        Assert.Equal(0, Rt.TimedCalls.Count);
        Assert.Equal(0, Rt.ExceptionCount);
        Assert.Equal(0f, fan.Rotor.speedOfRotation);
    }

    [Fact]
    public void Disabled_IgnoresItsSwitchesAndButton()
    {
        SwitchManager? sw = null;
        GameGo? play = null;
        var fan = MakeFan(isRotating: false, wire: (f, roots) =>
        {
            sw = AddSwitch(roots, "Switch");
            play = AddButton(roots);
            f.switches.Add(sw);
            f.m_GetInput = play;
        });
        // Both inputs are raised while the rotor object is inactive, and neither may change
        // isRotating.
        fan.Rotor.GameObject.SetActive(false);
        sw!.SwithFlip();
        EventRaiser.RaiseActivated(play!, true);
        Assert.False(fan.Rotor.isRotating);

        fan.Rotor.GameObject.SetActive(true);
        // Enabling must subscribe again, which one push after reactivation is enough to show.
        EventRaiser.RaiseActivated(play!, true);
        Assert.True(fan.Rotor.isRotating);
    }

    [Fact]
    public void WindField_FirstPush022_Full2AfterAbout18Seconds_ThenStays()
    {
        var fan = MakeFan(isRotating: false, fieldActive: true);
        var ball = Rt.CreateObject("Ball");
        ball.AddComponent<Rigidbody>();
        var shape = ball.AddComponent<SphereCollider>();

        fan.Wind.OnTriggerStay(shape);
        Assert.Equal(0.22f, fan.Wind.currentForce, 5);
        // Starts at 1 to count the push made above. Going from 0.2 to 2.0 in steps of 0.02 takes
        // 90 pushes, about 1.8 s of fixed steps, and the range leaves room for float rounding.
        int steps = 1;
        while (fan.Wind.currentForce < 2.0f) { fan.Wind.OnTriggerStay(shape); steps++; }
        Assert.InRange(steps * PhysicsWorld.FixedStep, 1.78f, 1.82f);
        for (int i = 0; i < 50; i++) fan.Wind.OnTriggerStay(shape);
        // The sum may sit a hair under 2.0 when the limit is checked, so one extra step of 0.02 is
        // allowed above it.
        Assert.InRange(fan.Wind.currentForce, 2.0f, 2.0f + 0.02f + 1e-5f);

        // Leaving does not reset the force; enabling the field again does.
        fan.Field.SetActive(false);
        fan.Field.SetActive(true);
        Assert.Equal(0.2f, fan.Wind.currentForce);
    }

    [Fact]
    public void WindField_GrowsOncePerReport_BodiesOrNot()
    {
        var fan = MakeFan(isRotating: false, fieldActive: true);
        var ball = Rt.CreateObject("Ball");
        ball.AddComponent<Rigidbody>();
        var withBody = ball.AddComponent<SphereCollider>();
        var staticShape = Rt.CreateObject("Ledge").AddComponent<BoxCollider>();

        for (int step = 0; step < 10; step++)
        {
            fan.Wind.OnTriggerStay(withBody);
            fan.Wind.OnTriggerStay(staticShape);
        }
        // Growth is counted per reported collider and not per physics step: ten steps with two
        // shapes make 20 reports, so 0.2 + 0.4 = 0.6. The ledge has no Rigidbody but still counts.
        Assert.Equal(0.2f + 20 * 0.02f, fan.Wind.currentForce, 4);
        Assert.Equal(0, Rt.ExceptionCount);
    }

    [Fact]
    public void FanShake_SwingsToOneSideOfRestByAtMostFrameTimesSpeed_AndHoldsWhenStopped()
    {
        var body = Rt.CreateObject("Body");
        body.Transform.EulerAngles = new Vector3(10, 30, 5);
        var shake = body.AddComponent<FanShake>();
        // One frame at speed 50 is 50/72, about 0.69 degrees. Over 40 frames a swing that added up
        // would leave this range, so the check also shows that the body swings from its rest angle
        // each time.
        float maxSwing = 50f / 72f;
        for (int i = 0; i < 40; i++)
        {
            host.Frames(1);
            var e = body.Transform.EulerAngles;
            Assert.InRange(e.Y, 30f - 1e-3f, 30f + maxSwing + 1e-3f);
            Assert.Equal(10f, e.X, 3);
            Assert.Equal(5f, e.Z, 3);
        }
        shake.isShaking = false;
        // Stopping freezes the body where it is, which need not be the rest angle of 30.
        var held = body.Transform.LocalRotation;
        host.Frames(10);
        Assert.Equal(held, body.Transform.LocalRotation);
    }
}
