/*
 * Checks the easing curves as plain functions from progress 0..1 to a factor, without a running
 * host. One theory applies the rules common to every Ease value: exact ends and no jumps. The
 * others compare single curves with known points, with a formula, or with the turning points
 * listed in Points.
 */
using Plankwise.Engine.Tweening;

namespace Plankwise.Engine.Tests.Tweening;

public class EasingTests
{
    public static TheoryData<Ease> AllCurves => new(Enum.GetValues<Ease>());

    [Theory]
    [MemberData(nameof(AllCurves))]
    public void Curve_Ends_StartAtZeroEndOnTargetOrBackAtStartWithoutJumps(Ease e)
    {
        Assert.Equal(0f, Easing.Evaluate(e, 0f));
        // Punch and Shake swing out and return, so their final factor is 0, and EndFactor must
        // agree with the curve's value at 1.
        float end = e is Ease.Punch or Ease.Shake ? 0f : 1f;
        Assert.Equal(end, Easing.Evaluate(e, 1f));
        Assert.Equal(end, Easing.EndFactor(e));
        const int n = 20000;
        float prev = 0;
        for (int i = 1; i <= n; i++)
        {
            float v = Easing.Evaluate(e, i / (float)n);
            // A step of 1/20000 may change the value by at most 0.001, which is a slope of 20.
            // Punch climbs to 0.9976 within 0.1126, an average slope of about 8.9, so steep curves
            // pass while a break in a curve fails.
            Assert.True(MathF.Abs(v - prev) < 20f / n, $"{e} jumps at t = {i / (float)n}: {prev} -> {v}");
            prev = v;
        }
    }

    [Theory]
    [InlineData(Ease.Linear, 0.3f, 0.3f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InOutCubic, 0.75f, 0.9375f)]
    [InlineData(Ease.InOutExpo, 0.25f, 0.015625f)]
    [InlineData(Ease.InOutExpo, 0.5f, 0.5f)]
    [InlineData(Ease.InOutExpo, 0.75f, 0.984375f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.OutBounce, 1 / 2.75f, 1f)]
    [InlineData(Ease.OutBounce, 2 / 2.75f, 1f)]
    [InlineData(Ease.InBounce, 0.5f, 0.234375f)]
    [InlineData(Ease.InBounce, 1 - 1 / 2.75f, 0f)]
    public void PennerCurve_KnownPoints_HaveTheirTextbookValues(Ease e, float t, float expected)
    {
        // Compared to five decimals. The rows also pin the mirror rule: InBounce(0.5) = 1 -
        // OutBounce(0.5) = 1 - 0.765625 = 0.234375.
        Assert.Equal(expected, Easing.Evaluate(e, t), 5);
    }

    [Fact]
    public void BackCurves_OvershootByTheirUsualTenPercent()
    {
        var ts = Enumerable.Range(0, 1001).Select(i => i / 1000f).ToList();
        Assert.Equal(-0.1002, ts.Min(t => Easing.Evaluate(Ease.InBack, t)), 3);
        Assert.Equal(1.1002, ts.Max(t => Easing.Evaluate(Ease.OutBack, t)), 3);
    }

    [Fact]
    public void Spring_FollowsItsFormulaOvershootsAndSettlesExactlyOnTheTarget()
    {
        // Computed in double apart from the engine's float result, hence the 1e-5 tolerance.
        static double Formula(double t) => (1 + 1.2 * (1 - t)) * (t + Math.Sin(Math.PI * t * (0.2 + 2.5 * t * t * t)) * Math.Pow(1 - t, 2.2));
        var ts = Enumerable.Range(0, 1001).Select(i => i / 1000f).ToList();
        foreach (var t in ts) Assert.Equal(Formula(t), Easing.Evaluate(Ease.Spring, t), 1e-5);
        Assert.Equal(1.0842, ts.Max(t => Easing.Evaluate(Ease.Spring, t)), 3); // at t = 0.58
        // The formula already gives about 1.051 at t = 0.5, so a value under 1 after that shows
        // the curve swinging back below the target.
        Assert.True(ts.Where(t => t > 0.5f).Min(t => Easing.Evaluate(Ease.Spring, t)) < 1);
        Assert.Equal(1f, Easing.Evaluate(Ease.Spring, 1f));
    }

    /// <summary>
    /// Each row holds a curve, its times and the values at those times, paired by index: Punch is
    /// 0.9976 at 0.1126.
    /// </summary>
    public static TheoryData<Ease, float[], float[]> Points => new()
    {
        { Ease.Punch, new[] { 0f, 0.1126f, 0.3120f, 0.4316f, 0.5525f, 0.6549f, 0.7710f, 0.8839f, 1f },
                      new[] { 0f, 0.9976f, -0.1721f, 0.0703f, -0.0314f, 0.0039f, -0.0098f, 0.0019f, 0f } },
        { Ease.Shake, new[] { 0f, 0.25f, 0.75f, 1f }, new[] { 0f, 1f, -1f, 0f } },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void PunchAndShake_PassThroughTheirPointsAndPeakThere(Ease e, float[] ts, float[] vs)
    {
        for (int i = 0; i < ts.Length; i++) Assert.Equal(vs[i], Easing.Evaluate(e, ts[i]), 5);
        // Between two points the curve stays between their values: each point is a turning point, never passed.
        for (int i = 0; i + 1 < ts.Length; i++)
        {
            float lo = MathF.Min(vs[i], vs[i + 1]), hi = MathF.Max(vs[i], vs[i + 1]);
            for (int k = 1; k < 100; k++)
            {
                float v = Easing.Evaluate(e, ts[i] + (ts[i + 1] - ts[i]) * k / 100f);
                // Shake, for example, must stay within -1..1 between 0.25 and 0.75; the 1e-6
                // margin only absorbs float rounding.
                Assert.InRange(v, lo - 1e-6f, hi + 1e-6f);
            }
        }
    }
}
