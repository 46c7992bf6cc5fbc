namespace Plankwise.Engine.Tweening;

/// <summary>Easing curves: progress in [0, 1] to a factor applied as start + (target − start) × factor.</summary>
public enum Ease
{
    Linear,
    InCubic, OutCubic, InOutCubic,
    InOutExpo,
    InBack, OutBack,
    InBounce, OutBounce,
    Spring,
    /// <summary>Jumps towards the target and settles back at the start.</summary>
    Punch,
    /// <summary>Out to the target, through the start to the mirrored side, and back.</summary>
    Shake,
}

public static class Easing
{
    const float C1 = 1.70158f;
    const float C3 = C1 + 1f;

    static readonly float[] PunchT = { 0f, 0.1126f, 0.3120f, 0.4316f, 0.5525f, 0.6549f, 0.7710f, 0.8839f, 1f };
    static readonly float[] PunchV = { 0f, 0.9976f, -0.1721f, 0.0703f, -0.0314f, 0.0039f, -0.0098f, 0.0019f, 0f };
    static readonly float[] ShakeT = { 0f, 0.25f, 0.75f, 1f };
    static readonly float[] ShakeV = { 0f, 1f, -1f, 0f };

    /// <summary>The factor where a curve ends: 1 for curves that settle on the target, 0 for punch and shake.</summary>
    public static float EndFactor(Ease e) => e is Ease.Punch or Ease.Shake ? 0f : 1f;

    public static float Evaluate(Ease e, float t)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return EndFactor(e);
        switch (e)
        {
            case Ease.Linear: return t;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { float u = 1f - t; return 1f - u * u * u; }
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - MathF.Pow(-2f * t + 2f, 3f) / 2f;
            case Ease.InOutExpo: return t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f;
            case Ease.InBack: return C3 * t * t * t - C1 * t * t;
            case Ease.OutBack: { float u = t - 1f; return 1f + C3 * u * u * u + C1 * u * u; }
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.Spring:
                return (1f + 1.2f * (1f - t)) * (t + MathF.Sin(MathF.PI * t * (0.2f + 2.5f * t * t * t)) * MathF.Pow(1f - t, 2.2f));
            case Ease.Punch: return Smooth(PunchT, PunchV, t);
            case Ease.Shake: return Smooth(ShakeT, ShakeV, t);
            default: return t;
        }
    }

    static float OutBounce(float t)
    {
        const float n1 = 7.5625f, d1 = 2.75f;
        if (t < 1f / d1) return n1 * t * t;
        if (t < 2f / d1) { t -= 1.5f / d1; return n1 * t * t + 0.75f; }
        if (t < 2.5f / d1) { t -= 2.25f / d1; return n1 * t * t + 0.9375f; }
        t -= 2.625f / d1; return n1 * t * t + 0.984375f;
    }

    /// <summary>
    /// Cubic Hermite through the points with clamped tangents (flat at the ends and at every peak), so the curve
    /// never swings past a listed point: the listed values are the extremes the property reaches.
    /// </summary>
    static float Smooth(float[] ts, float[] vs, float t)
    {
        int i = 0;
        while (i < ts.Length - 2 && t > ts[i + 1]) i++;
        float t0 = ts[i], t1 = ts[i + 1];
        float h = t1 - t0;
        float s = (t - t0) / h;
        float m0 = Tangent(ts, vs, i) * h, m1 = Tangent(ts, vs, i + 1) * h;
        float s2 = s * s, s3 = s2 * s;
        return (2 * s3 - 3 * s2 + 1) * vs[i] + (s3 - 2 * s2 + s) * m0 + (-2 * s3 + 3 * s2) * vs[i + 1] + (s3 - s2) * m1;
    }

    static float Tangent(float[] ts, float[] vs, int i)
    {
        if (i == 0 || i == ts.Length - 1) return 0f;
        float left = (vs[i] - vs[i - 1]) / (ts[i] - ts[i - 1]);
        float right = (vs[i + 1] - vs[i]) / (ts[i + 1] - ts[i]);
        if (left * right <= 0) return 0f; // a peak or a flat: level there
        // Monotone run: the mean slope, clamped so neither neighbouring span overshoots (Fritsch–Carlson).
        float m = (left + right) / 2;
        float limit = 3 * MathF.Min(MathF.Abs(left), MathF.Abs(right));
        return MathF.Abs(m) > limit ? MathF.CopySign(limit, m) : m;
    }
}
