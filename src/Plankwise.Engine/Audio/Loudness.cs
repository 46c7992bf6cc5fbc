namespace Plankwise.Engine.Audio;

/// <summary>Level measures of a signal in dB relative to full scale: mean (RMS), peak, and the loudest 50 ms.</summary>
public static class Loudness
{
    public const float Silence = -120f;

    public static float ToDb(double linear) => linear <= 1e-6 ? Silence : (float)(20 * Math.Log10(linear));

    public static float MeanDb(ReadOnlySpan<float> s)
    {
        if (s.IsEmpty) return Silence;
        double e = 0;
        foreach (var x in s) e += (double)x * x;
        return ToDb(Math.Sqrt(e / s.Length));
    }

    public static float PeakDb(ReadOnlySpan<float> s)
    {
        float p = 0;
        foreach (var x in s) p = MathF.Max(p, MathF.Abs(x));
        return ToDb(p);
    }

    /// <summary>The RMS of the loudest 50 ms window (sliding in 10 ms steps); the whole signal when shorter.</summary>
    public static float Loudest50msDb(ReadOnlySpan<float> s, int rate)
    {
        int w = Math.Max(1, rate / 20), hop = Math.Max(1, rate / 100);
        if (s.Length <= w) return MeanDb(s);
        float best = Silence;
        for (int i = 0; i + w <= s.Length; i += hop) best = MathF.Max(best, MeanDb(s.Slice(i, w)));
        return best;
    }
}
