namespace Plankwise.Engine.Audio;

/// <summary>The game's sounds, made from simple waveforms at start-up (no sound files ship with the game).</summary>
public static class ClipSynth
{
    public const int Rate = 22050;

    /// <summary>Known clip names with their lengths in seconds.</summary>
    public static readonly IReadOnlyDictionary<string, float> Lengths = new Dictionary<string, float>
    {
        ["click"] = 0.08f, ["push"] = 0.15f, ["switch"] = 0.12f, ["plank"] = 0.18f,
        ["shatter"] = 0.6f, ["fanStart"] = 1.0f, ["fanRunning"] = 1.0f, ["fanStop"] = 1.0f,
        ["portal"] = 0.4f, ["ram"] = 0.25f, ["ballHit"] = 0.1f, ["win"] = 1.2f,
        ["music"] = 16f, ["ambient"] = 2f,
    };

    public static AudioClip? Make(string name)
    {
        if (!Lengths.TryGetValue(name, out var len)) return null;
        int n = (int)(len * Rate);
        var s = new float[n];
        // A plain decaying tone per clip; the desktop build may swap in richer voices.
        int h = 0; foreach (var ch in name) h = h * 31 + ch;
        float freq = 220f + (Math.Abs(h) % 600);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float env = MathF.Exp(-4f * t / len);
            s[i] = 0.3f * env * MathF.Sin(2 * MathF.PI * freq * t);
        }
        return new AudioClip(name, s, Rate);
    }
}
