/*
 * Checks rotation tweens: which way they turn, where they end, and how looping turns about a world
 * axis behave. Each test builds an object in an empty world, starts a tween, advances the host and
 * reads the rotation back. Euler readings wrap at 360, so the tests compare them modulo whole
 * turns, or use AngleBetween on the quaternions.
 */
using System.Numerics;
using Plankwise.Engine.Core;
using Plankwise.Engine.Tweening;
using static Plankwise.Engine.Tests.Core.World;

namespace Plankwise.Engine.Tests.Tweening;

public class RotationTweenTests
{
    /// <summary>
    /// Takes the rotation leading from a to b and returns its angle in degrees, 0 to 180. The
    /// absolute W treats q and -q as the same rotation, and Atan2 stays accurate near zero and does
    /// not depend on the quaternions' length.
    /// </summary>
    static double AngleBetween(Quaternion a, Quaternion b)
    {
        var d = Quaternion.Conjugate(a) * b;
        return 2 * Math.Atan2(new Vector3(d.X, d.Y, d.Z).Length(), Math.Abs(d.W)) * 180 / Math.PI;
    }

    [Theory]
    [InlineData(315, 0, 360)]     // up through 337.5, never through 180
    [InlineData(10, 350, -10)]
    [InlineData(350, 10, 370)]
    [InlineData(0, 180, -180)]    // tie between a and a - 360: a - 360
    [InlineData(90, 270, -90)]
    [InlineData(270, 90, 450)]    // tie between a and a + 360: a + 360
    [InlineData(180, 0, 360)]
    [InlineData(0, -270, 90)]
    [InlineData(0, 360, 0)]
    [InlineData(100, 100, 100)]
    [InlineData(20, 200, -160)]
    public void RotateZ_NearestAngleRule_PicksTheDirectionAndEndsOnTheTarget(float current, float target, float unwrappedEnd)
    {
        Assert.Equal(unwrappedEnd, MathUtil.NearestAngle(current, target));

        var host = Empty();
        var go = host.Runtime.CreateObject("Plank");
        go.Transform.EulerAngles = new Vector3(0, 0, current);
        Tweens.RotateZ(go, target, 1);
        var seen = new List<float>();
        // 80 frames are about 1.11 s, enough to finish the one-second turn.
        for (int i = 0; i < 80; i++) { host.Frames(1); seen.Add(go.Transform.EulerAngles.Z); }

        // The unwrapped end may lie outside 0..360, so each reading is also tried shifted by whole
        // turns. Going from 10 to -10, a reading of 355 counts as -5 and lies on the arc.
        float lo = MathF.Min(current, unwrappedEnd), hi = MathF.Max(current, unwrappedEnd);
        foreach (var z in seen)
        {
            // Every angle on the way lies on the short arc from current to the chosen end.
            bool onArc = new[] { z, z - 360, z + 360, z + 720 }.Any(u => u >= lo - 0.01f && u <= hi + 0.01f);
            Assert.True(onArc, $"{current} -> {target}: passed {z}");
        }
        // Index 35 is the reading after 36 frames, or 0.5 s. For 0 -> -180 the middle is -90,
        // which wraps to 270. A half turn moves 2.5° per frame, so the 0.6° tolerance also catches
        // a tween that is one frame off.
        Assert.Equal(MathUtil.Wrap360((current + unwrappedEnd) / 2), seen[35], 0.6f);
        // The expected angle takes the same trip through a quaternion as the object's rotation, so
        // the comparison can be exact.
        Assert.Equal(MathUtil.ToEuler(MathUtil.FromEuler(0, 0, target)).Z, seen[^1]);
    }

    [Fact]
    public void Rotate_WorldEuler_TakesTheShortWayOnEachAxis()
    {
        var host = Empty();
        var go = host.Runtime.CreateObject("Ship");
        go.Transform.EulerAngles = new Vector3(359, 0, 2);
        Tweens.Rotate(go, new Vector3(1, 1, 1), 1);
        host.RunFor(0.5);
        var mid = go.Transform.EulerAngles;
        // X goes from 359 up to 361, so its middle is 360, which may read as just above 0 or just
        // below 360.
        Assert.True(MathF.Abs(mid.X) < 0.05f || MathF.Abs(mid.X - 360) < 0.05f, $"{mid}");
        Assert.Equal(0.5f, mid.Y, 0.05f);
        Assert.Equal(1.5f, mid.Z, 0.05f);
        host.RunFor(0.6);
        Assert.Equal(MathUtil.FromEuler(1, 1, 1), go.Transform.Rotation);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(135)]
    [InlineData(300)]
    public void RotateLocal_NegativeTarget_TurnsToItsNearestEquivalent(float startY)
    {
        var host = Empty();
        var parent = host.Runtime.CreateObject("Post");
        // The turned parent makes local and world angles differ, so a tween working on the world
        // rotation would miss the target.
        parent.Transform.EulerAngles = new Vector3(0, 45, 0);
        var light = host.Runtime.CreateObject("Light", parent);
        light.Transform.LocalEulerAngles = new Vector3(0, startY, 0);
        Tweens.RotateLocal(light, new Vector3(0, -270, 0), 2).SetEase(Ease.InOutCubic);
        float maxStep = 0, prev = startY;
        for (int i = 0; i < 150; i++)
        {
            host.Frames(1);
            float y = light.Transform.LocalEulerAngles.Y;
            // Taking the smaller of step and 360 - step counts 359 -> 1 as 2°. The longest turn,
            // 300 to 450, peaks at three times its average speed under InOutCubic: about 3.1° per
            // frame, below the limit of 5.
            float step = MathF.Abs(y - prev); maxStep = MathF.Max(maxStep, MathF.Min(step, 360 - step));
            prev = y;
        }
        Assert.Equal(90f, light.Transform.LocalEulerAngles.Y, 0.001f);
        Assert.True(maxStep < 5, $"largest step {maxStep}"); // a smooth turn, no wrap-around jump
    }

    [Fact]
    public void RotateAround_UpAxisInOutExpoRestart_OneEasedTurnPerFiveSecondsAboutTheWorldAxis()
    {
        var host = Empty();
        var parent = host.Runtime.CreateObject("Tilted");
        parent.Transform.Position = new Vector3(1, 2, 3);
        parent.Transform.EulerAngles = new Vector3(30, 0, 0);
        var go = host.Runtime.CreateObject("Prop", parent);
        go.Transform.LocalPosition = new Vector3(0, 1, 0);
        go.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        var r0 = go.Transform.Rotation;
        var p0 = go.Transform.Position;
        // System.Numerics applies the right-hand factor first, so this is the starting rotation
        // followed by a half turn about the world's Y axis, not the tilted parent's.
        var halfTurn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI) * r0;
        Tweens.RotateAround(go, new Vector3(0, 1, 0), 360, 5).SetEase(Ease.InOutExpo).SetLoopRestart();

        // Runs to an absolute game time, so rounding in separate runs does not add up; the small
        // margin avoids an extra frame when the clock falls just short.
        void RunTo(double seconds) { while (host.Runtime.Time.Time < seconds - 1e-6) host.Frames(1); }
        RunTo(2.5);
        Assert.True(AngleBetween(halfTurn, go.Transform.Rotation) < 0.05, $"{AngleBetween(halfTurn, go.Transform.Rotation)}");
        var before = go.Transform.Rotation;
        RunTo(2.55);
        double midTurnSpeed = AngleBetween(before, go.Transform.Rotation);
        RunTo(4.95);
        before = go.Transform.Rotation;
        RunTo(5.05);                            // across the end of the first turn
        double restSpeed = AngleBetween(before, go.Transform.Rotation);
        RunTo(97.5);                            // half way through the 20th turn

        // The easing covers about 23° in this span, where a linear turn would cover 3.6°.
        Assert.True(midTurnSpeed > 20, $"{midTurnSpeed}° in 0.05 s mid-turn");
        // A linear turn would cover 7.2° here, so this shows the pause where one turn meets the
        // next.
        Assert.True(restSpeed < 0.5, $"{restSpeed}° in 0.1 s between turns");
        Assert.True(AngleBetween(halfTurn, go.Transform.Rotation) < 0.05, $"20th turn: {AngleBetween(halfTurn, go.Transform.Rotation)}°");
        // The turn is about the object's own position, so it must not move, even after 19 full
        // turns.
        Assert.True(Vector3.Distance(p0, go.Transform.Position) < 1e-5f);
        Assert.Single(TweensOn(host.Runtime, go));
    }

    [Fact]
    public void RotateAround_BackAxisInOutCubic_TurnsOncePerTwoSecondsThatWay()
    {
        var host = Empty();
        var go = host.Runtime.CreateObject("Spinner");
        go.Transform.Position = new Vector3(0, 1, 5);
        Tweens.RotateAround(go, new Vector3(0, 0, -1), 360, 2).SetEase(Ease.InOutCubic).SetLoopRestart();
        host.RunFor(0.5);   // InOutCubic(0.25) = 1/16 of a turn: 22.5°
        var right = go.Transform.Right;
        // Turning about -Z swings the right vector towards -Y; 22.5° is pi / 8.
        Assert.True(Vector3.Distance(new Vector3(MathF.Cos(MathF.PI / 8), -MathF.Sin(MathF.PI / 8), 0), right) < 1e-3f, $"{right}");
        host.RunFor(0.5);
        Assert.True(Vector3.Distance(-Vector3.UnitX, go.Transform.Right) < 1e-3f);
        Assert.True(Vector3.Distance(Vector3.UnitZ, go.Transform.Forward) < 1e-3f);
        host.RunFor(1);
        Assert.True(AngleBetween(Quaternion.Identity, go.Transform.Rotation) < 0.01);
        Assert.Equal(new Vector3(0, 1, 5), go.Transform.Position);
    }

    /// <summary>
    /// RunningOn fills the list it is given; this wraps that into a return value so a test can
    /// count an object's running tweens.
    /// </summary>
    static List<Tween> TweensOn(Runtime rt, GameObject go)
    {
        var list = new List<Tween>();
        rt.Tweens.RunningOn(go, list);
        return list;
    }
}
