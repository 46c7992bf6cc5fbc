/*
 * Fixes the Euler convention of MathUtil: degrees, applied z then x then y, and read back as
 * angles from 0 up to but not including 360. FromEuler is checked against known directions first,
 * and ToEuler is then checked by feeding its result back through FromEuler. Rotations are compared
 * by the angle between them, since different angle triples, and a quaternion and its negative, can
 * mean the same rotation. The last tests cover Wrap360 and the angles a Transform reports under a
 * parent.
 */
using System.Numerics;
using Plankwise.Engine.Core;

namespace Plankwise.Engine.Tests.Core;

public class EulerTests
{
    /// <summary>Angle between two rotations in degrees (0 when they are the same rotation).</summary>
    static double AngleBetween(Quaternion a, Quaternion b)
    {
        // Relative rotation conj(a) * b; its vector part gives the angle without acos's loss near 1.
        double aw = a.W, ax = -a.X, ay = -a.Y, az = -a.Z;
        double w = aw * b.W - ax * b.X - ay * b.Y - az * b.Z;
        double x = aw * b.X + ax * b.W + ay * b.Z - az * b.Y;
        double y = aw * b.Y - ax * b.Z + ay * b.W + az * b.X;
        double z = aw * b.Z + ax * b.Y - ay * b.X + az * b.W;
        // The vector length is the sine of half the angle and w its cosine, so a 90 degree turn
        // gives atan2(0.707, 0.707) = 45, doubled to 90. Math.Abs makes q and -q count as equal
        // and keeps the result within 0 to 180.
        return 2 * Math.Atan2(Math.Sqrt(x * x + y * y + z * z), Math.Abs(w)) * 180 / Math.PI;
    }

    /// <summary>
    /// Measures the short way round the circle: 359.9 against 0 gives min(359.9, 0.1) = 0.1, and
    /// 330 against -30 gives 0.
    /// </summary>
    static double AngleDiff(float a, float b) { double d = Math.Abs(a - b) % 360; return Math.Min(d, 360 - d); }

    /// <summary>
    /// Traced for (90, 90, 0) on +X: z does nothing, the x turn leaves the x axis alone, and the y
    /// turn sends +X to -Z. With y before x, the -Z would be turned on to +Y.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> Axes => new()
    {
        // Euler angles, a direction, where it goes (y up, x right, z forward).
        { new Vector3(0, 90, 0), Vector3.UnitZ, Vector3.UnitX },
        { new Vector3(90, 0, 0), Vector3.UnitZ, -Vector3.UnitY },
        { new Vector3(0, 0, 90), Vector3.UnitX, Vector3.UnitY },
        // z first, then x, then y; another order sends these elsewhere.
        { new Vector3(90, 90, 0), Vector3.UnitX, -Vector3.UnitZ },
        { new Vector3(0, 90, 90), Vector3.UnitX, Vector3.UnitY },
        { new Vector3(90, 0, 90), Vector3.UnitX, Vector3.UnitZ },
    };

    [Theory]
    [MemberData(nameof(Axes))]
    public void FromEuler_AppliesZThenXThenY(Vector3 euler, Vector3 dir, Vector3 expected)
    {
        var v = Vector3.Transform(dir, MathUtil.FromEuler(euler));
        Assert.True(Vector3.Distance(expected, v) < 1e-5f, $"{v}");
    }

    [Fact]
    public void ToEuler_AnyRotation_RoundTripsWithAnglesInRange()
    {
        // The fixed seed repeats the same sequence on a given runtime, so a failing case can be
        // run again.
        var rng = new Random(3);
        for (int i = 0; i < 20000; i++)
        {
            var e = new Vector3(rng.NextSingle() * 720 - 360, rng.NextSingle() * 720 - 360, rng.NextSingle() * 720 - 360);
            // Indexes divisible by 8 land within 0.5 degrees of 90; the other multiples of 4 land
            // within 0.0005.
            if (i % 4 == 0) e.X = 90 + (rng.NextSingle() - 0.5f) * (i % 8 == 0 ? 1f : 0.001f); // near and at the pole
            if (i % 4 == 1) e.X = -90 + (rng.NextSingle() - 0.5f);
            var q = MathUtil.FromEuler(e);
            var back = MathUtil.ToEuler(q);
            foreach (var a in new[] { back.X, back.Y, back.Z })
                Assert.True(a >= 0 && a < 360, $"{e} read back as {back}");
            // Angles can't be compared directly here: a pitch of 100 with y and z at 0 is the same
            // rotation as (80, 180, 180).
            double err = AngleBetween(q, MathUtil.FromEuler(back));
            Assert.True(err < 2e-3, $"{e} read back as {back}: {err} degrees off");
        }
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 60)]
    [InlineData(-30, 200, 315)]
    [InlineData(89.8f, 10, 20)]
    [InlineData(-89.8f, 10, 20)]
    [InlineData(80, 350, 5)]
    [InlineData(0, 0, 90)]
    [InlineData(0, 0, 270)]
    [InlineData(45, 0, 180)]
    public void ToEuler_PitchWithinQuarterTurn_GivesBackTheSameAngles(float x, float y, float z)
    {
        // With pitch strictly between -90 and 90 the triple is unique apart from full turns, so
        // the angles themselves can be compared; -30 may come back as 330.
        var back = MathUtil.ToEuler(MathUtil.FromEuler(x, y, z));
        Assert.True(AngleDiff(back.X, x) < 1e-3 && AngleDiff(back.Y, y) < 1e-3 && AngleDiff(back.Z, z) < 1e-3, $"{back}");
    }

    [Theory]
    [InlineData(90, 30, 0)]
    [InlineData(90, 30, 50)]
    [InlineData(270, 300, 10)]
    [InlineData(-90, 0, 45)]
    public void ToEuler_AtThePole_FoldsZIntoYAndKeepsTheRotation(float x, float y, float z)
    {
        // At a pitch of 90 or -90 the y and z turns share one axis, so just their combination
        // survives. (90, 30, 50) becomes y = 30 - 50 = -20, read as 340, with z 0; (-90, 0, 45)
        // becomes y = 0 + 45.
        var q = MathUtil.FromEuler(x, y, z);
        var back = MathUtil.ToEuler(q);
        Assert.Equal(MathUtil.Wrap360(x), back.X, 3);
        Assert.Equal(0f, back.Z);
        Assert.True(AngleBetween(q, MathUtil.FromEuler(back)) < 1e-3);
    }

    [Fact]
    public void ToEuler_Identity_IsExactlyZero()
    {
        var e = MathUtil.ToEuler(Quaternion.Identity);
        Assert.Equal(0f, e.X); Assert.Equal(0f, e.Y); Assert.Equal(0f, e.Z);
        // Needed besides the equality checks, because -0 compares equal to 0.
        Assert.False(float.IsNegative(e.X) || float.IsNegative(e.Y) || float.IsNegative(e.Z));
        // Half of 360 degrees has cosine -1, so a full turn can come out as the negated identity,
        // which must still read as 0.
        var full = MathUtil.ToEuler(MathUtil.FromEuler(0, 0, 360));
        Assert.Equal(0f, full.Z);
    }

    /// <summary>
    /// The hard case is -1e-6: adding 360 in float rounds to 360 itself, which lies outside the
    /// range, so the result has to become 0. 725 drops two turns and gives 5.
    /// </summary>
    [Theory]
    [InlineData(-0f, 0f)]
    [InlineData(360f, 0f)]
    [InlineData(-90f, 270f)]
    [InlineData(725f, 5f)]
    [InlineData(-1e-6f, 0f)]
    [InlineData(359.5f, 359.5f)]
    public void Wrap360_AnyAngle_LandsInHalfOpenRange(float deg, float expected)
    {
        float r = MathUtil.Wrap360(deg);
        Assert.Equal(expected, r, 4);
        Assert.False(float.IsNegative(r));
        Assert.True(r < 360f);
    }

    [Fact]
    public void Transform_EulerAngles_ReadBackInRangeThroughParents()
    {
        var parent = new GameObject("P");
        var child = new GameObject("C");
        child.SetParent(parent, keepWorld: false);
        parent.Transform.LocalEulerAngles = new Vector3(0, 0, 100);
        child.Transform.LocalEulerAngles = new Vector3(0, 0, -30);

        // Both turns are about z, so they add: 100 - 30 = 70 in the world, while the local -30
        // reads as 330.
        Assert.Equal(70f, child.Transform.EulerAngles.Z, 3);
        Assert.Equal(330f, child.Transform.LocalEulerAngles.Z, 3);
        // Setting the world angle must solve for the local one: 10 - 100 = -90, read as 270.
        child.Transform.EulerAngles = new Vector3(0, 0, 10);
        Assert.Equal(270f, child.Transform.LocalEulerAngles.Z, 3);
    }
}
