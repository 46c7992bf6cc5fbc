/*
 * Runs the small ambient components (turning props, wobble, light sweep, sliding decal, flickering
 * lamp, timed sound) on a headless host and compares their state with values worked out by hand. A
 * test builds an object, sets the component's fields, advances frames or seconds, then reads the
 * transform, light, material or list of played sounds. The frame counts rest on 72 frames per
 * second, so 180 frames are 2.5 s. The host's fixed seed lets the flicker test repeat the same
 * random draws.
 */
using System.Numerics;
using Plankwise.Engine.Audio;
using Plankwise.Engine.Core;
using Plankwise.Engine.Hosting;
using Plankwise.Engine.Rendering;
using Plankwise.Game.Elements;

namespace Plankwise.Game.Tests.Elements;

public class AmbientMotionTests
{
    const int Seed = 4242;
    readonly HeadlessHost host = new(seed: Seed);
    Runtime Rt => host.Runtime;

    /// <summary>
    /// Compares by distance, so the tolerance covers the three components together and not each by
    /// itself.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual, float tol = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Fact]
    public void Rotate_FullTurnAboutUpEveryFiveSeconds_AlmostStillBetweenTurns()
    {
        var go = Rt.CreateObject("Prop");
        go.Transform.Position = new Vector3(2, 0, 0);
        go.AddComponent<Rotate>();

        host.Frames(180); // 2.5 s
        AssertNear(new Vector3(0, 0, -1), go.Transform.Forward, 0.01f);
        float middle = FrameMotion(go);
        // FrameMotion itself runs a frame, which counts towards the time: 180 + 1 + 171 = 352
        // frames, about 4.89 s.
        host.Frames(171); // 4.9 s
        float nearEnd = FrameMotion(go);
        Assert.True(nearEnd * 100 < middle, $"{nearEnd} vs {middle}");

        // With the second FrameMotion call the total is 352 + 1 + 8 = 361 frames, about 5.01 s.
        // The 179 frames further down make it 540, exactly 7.5 s.
        host.Frames(8); // just past 5 s: one full turn, about the object's own place
        AssertNear(Vector3.UnitZ, go.Transform.Forward, 0.01f);
        AssertNear(Vector3.UnitY, go.Transform.Up);
        AssertNear(new Vector3(2, 0, 0), go.Transform.Position);
        host.Frames(179); // 7.5 s: half of the second turn
        AssertNear(new Vector3(0, 0, -1), go.Transform.Forward, 0.01f);
    }

    /// <summary>
    /// Advances the host by one frame as a side effect and returns how far the tip of the forward
    /// vector moved in it.
    /// </summary>
    float FrameMotion(GameObject go)
    {
        var before = go.Transform.Forward;
        host.Frames(1);
        return Vector3.Distance(before, go.Transform.Forward);
    }

    [Fact]
    public void SpinnerRotate_TurnsAboutMinusZ_OnceEveryTwoSeconds()
    {
        var go = Rt.CreateObject("Spinner");
        go.AddComponent<SpinnerRotate>();
        host.RunFor(0.5);
        // About −z the right axis swings downwards.
        Assert.True(go.Transform.Right.Y < -0.1f, go.Transform.Right.ToString());
        // At 0.5 s only the direction of the turn is checked. At 1 s, half of the two-second turn,
        // the right axis must point the other way.
        host.RunFor(0.5);
        AssertNear(new Vector3(-1, 0, 0), go.Transform.Right, 0.05f);
        host.RunFor(1.0);
        AssertNear(Vector3.UnitX, go.Transform.Right);
        AssertNear(Vector3.UnitZ, go.Transform.Forward);
    }

    [Fact]
    public void SpaceShipWobble_ShakesWorldAnglesTowardsOneDegreeAndBack()
    {
        var go = Rt.CreateObject("Ship");
        go.AddComponent<SpaceShipWobble>();
        // The samples are the quarter points of a 15 s cycle: +1 degree at 3.75 s, -1 at 11.25 s,
        // read back as 359, and 0 at 15 s.
        host.RunFor(3.75);
        AssertNear(new Vector3(1, 1, 1), go.Transform.EulerAngles, 0.05f);
        host.RunFor(7.5);
        AssertNear(new Vector3(359, 359, 359), go.Transform.EulerAngles, 0.05f);
        host.RunFor(3.75);
        var e = go.Transform.EulerAngles;
        // An angle near zero may read as 0.02 or as 359.98; taking the smaller of e and 360 - e
        // accepts both.
        Assert.True(MathF.Min(e.Y, 360 - e.Y) < 0.05f, e.ToString());
    }

    /// <summary>
    /// A target of -270 degrees reads back as 90, since angles are reported from 0 to 360. The tilt
    /// of 10 and 20 about the other axes must survive the sweep.
    /// </summary>
    [Theory]
    [InlineData(-270f, 90f)]
    [InlineData(45f, 45f)]
    public void PostLightSweep_SweepsLocalYToTargetAndBack(float rotateAngleTo, float peak)
    {
        var go = Rt.CreateObject("Light");
        go.Transform.EulerAngles = new Vector3(10, 0, 20);
        go.AddComponent<PostLightSweep>().rotateAngleTo = rotateAngleTo;

        host.RunFor(10.0);
        AssertNear(new Vector3(10, peak, 20), go.Transform.LocalEulerAngles, 0.05f);
        host.RunFor(10.0);
        var e = go.Transform.LocalEulerAngles;
        Assert.True(MathF.Min(e.Y, 360 - e.Y) < 0.05f, e.ToString());
        host.RunFor(10.0);
        Assert.Equal(peak, go.Transform.LocalEulerAngles.Y, 1);
    }

    [Theory]
    [InlineData(true, 1.5f)]
    [InlineData(false, 0.5f)]
    public void DecalAnimate_SlidesThenJumpsBack(bool goRight, float end)
    {
        var go = Rt.CreateObject("Decal");
        go.Transform.LocalPosition = new Vector3(1, 0, 0);
        go.AddComponent<DecalAnimate>().goRight = goRight;

        // 71 frames are just under one second, the last position before the jump; the 72nd frame
        // puts the decal back at its starting x of 1, and the slide then repeats.
        host.Frames(71);
        Assert.Equal(end, go.Transform.LocalPosition.X, 2);
        host.Frames(1);
        Assert.Equal(1f, go.Transform.LocalPosition.X, 4);
        host.Frames(71);
        Assert.Equal(end, go.Transform.LocalPosition.X, 2);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(50)]
    public void LightFlicker_ShowsMovingAverageOfLastDraws_AndColoursMaterial(int smoothing)
    {
        var go = Rt.CreateObject("Lamp");
        var light = go.AddComponent<Light>();
        light.color = new Color(1f, 0.5f, 0.25f, 1f);
        var flicker = go.AddComponent<LightFlickerEffect>();
        flicker.smoothing = smoothing;
        flicker.minIntensity = 0.2f;
        flicker.maxIntensity = 0.8f;
        var mat = new Material();
        flicker.matToCol = mat;

        // Same seed as the host, so its draws match the component's as long as the component takes
        // exactly one draw per frame and nothing else draws.
        var reference = new Rng(Seed);
        var draws = new List<float>();
        for (int frame = 0; frame < 80; frame++)
        {
            host.Frames(1);
            draws.Add(reference.Range(0.2f, 0.8f));
            // The window grows until it holds smoothing draws. With smoothing 5, the third frame
            // averages 3 draws and the seventh skips the first 2. The 80 frames are enough to fill
            // even the window of 50.
            var window = draws.Skip(Math.Max(0, draws.Count - smoothing)).ToList();
            Assert.Equal(window.Average(), light.intensity, 4);
            Assert.InRange(light.intensity, 0.2f, 0.8f);
        }
        float i = light.intensity;
        // Red, green and blue are scaled by the intensity, but alpha stays 1.
        Assert.Equal(new Color(1f * i, 0.5f * i, 0.25f * i, 1f), mat.Color);
    }

    [Fact]
    public void LightFlicker_ExternalLight_OrNoLight_OrBadSmoothing()
    {
        var lampGo = Rt.CreateObject("Lamp");
        var lamp = lampGo.AddComponent<Light>();
        var driver = Rt.CreateObject("Driver").AddComponent<LightFlickerEffect>();
        driver.flickerLight = lamp;
        // Zero is no usable window length: the component raises it to 1 and logs that once, not on
        // each of the ten frames.
        driver.smoothing = 0;

        var unlit = Rt.CreateObject("Unlit").AddComponent<LightFlickerEffect>();
        var untouched = new Material(Color.Red);
        unlit.matToCol = untouched;

        host.Frames(10);
        Assert.NotEqual(1f, lamp.intensity);
        Assert.Equal(1, driver.smoothing);
        Assert.Equal(Color.Red, untouched.Color);
        Assert.Equal(0, Rt.ExceptionCount);
        Assert.Single(Rt.Log.Lines, l => l.Contains("smoothing"));
    }

    /// <summary>
    /// The fields are set after AddComponent with no frame run in between, so the component must
    /// read them no earlier than its first frame for a test's settings to count.
    /// </summary>
    SoundPlayTime MakeTimedSound(bool playOnAwake, bool loopCheck, float waitTime, float loopWaitTime)
    {
        var go = Rt.CreateObject("Horn");
        go.AddComponent<AudioSource>();
        var s = go.AddComponent<SoundPlayTime>();
        s.playOnAwake = playOnAwake;
        s.loopCheck = loopCheck;
        s.waitTime = waitTime;
        s.loopWaitTime = loopWaitTime;
        s.sound01 = Rt.Audio.Clips.Get("ambient");
        return s;
    }

    /// <summary>
    /// Loops add loopWaitTime to the last play: 1, 4, 7, with 10 beyond the 8 s run. When a loop
    /// also plays on awake, the first gap is the longer of the two waits, 3 in the fourth row and 4
    /// in the fifth.
    /// </summary>
    [Theory]
    [InlineData(false, false, 1f, 3f, new[] { 1.0 })]
    [InlineData(false, true, 1f, 3f, new[] { 1.0, 4.0, 7.0 })]
    [InlineData(true, false, 1f, 3f, new[] { 0.0 })]
    [InlineData(true, true, 1f, 3f, new[] { 0.0, 3.0, 6.0 })]
    [InlineData(true, true, 4f, 3f, new[] { 0.0, 4.0, 7.0 })]
    public void SoundPlayTime_PlaysAtTheTimesOfItsMode(bool playOnAwake, bool loopCheck, float wait, float loopWait, double[] expected)
    {
        var s = MakeTimedSound(playOnAwake, loopCheck, wait, loopWait);
        host.RunFor(8.0);

        // Each wait ends on the first frame at or after it, so each play may come up to a frame late
        // after the one before.
        const double frame = 1.0 / 72, eps = 1e-4;
        var times = Rt.Audio.Played.Select(p => p.GameTime).ToArray();
        Assert.Equal(expected.Length, times.Length);
        Assert.InRange(times[0], expected[0], expected[0] + frame + eps);
        for (int i = 1; i < expected.Length; i++)
            Assert.InRange(times[i] - times[i - 1], expected[i] - expected[i - 1] - eps, expected[i] - expected[i - 1] + frame + eps);
        Assert.All(Rt.Audio.Played, p => Assert.Equal("ambient", p.Clip));
        // A one-shot removes itself and leaves its source in place.
        Assert.Equal(loopCheck, s.GameObject.GetComponent<SoundPlayTime>() != null);
        Assert.NotNull(s.GameObject.GetComponent<AudioSource>());
    }

    [Fact]
    public void SoundPlayTime_LoopWithoutInterval_RestartsEveryFrameAfterWait()
    {
        MakeTimedSound(false, true, 1f, 0f);
        // 71 frames are about 0.99 s, just short of the 1 s wait. Of the next ten, rounding
        // decides whether the first already plays, hence 9 or 10.
        host.Frames(71);
        Assert.Empty(Rt.Audio.Played);
        host.Frames(10);
        Assert.InRange(Rt.Audio.Played.Count, 9, 10);
    }

    [Fact]
    public void SoundPlayTime_WithoutAudioSource_LogsOnceAndStaysQuiet()
    {
        var s = Rt.CreateObject("Horn").AddComponent<SoundPlayTime>();
        // With no wait a play is due at once, so the missing source is met early in the run and
        // must still be reported only once in 72 frames.
        s.waitTime = 0f;
        host.RunFor(1.0);
        Assert.Empty(Rt.Audio.Played);
        Assert.Equal(0, Rt.ExceptionCount);
        Assert.Single(Rt.Log.Lines, l => l.Contains("audio source"));
    }
}
