namespace Plankwise.Engine.Audio;

/// <summary>
/// Mono PCM samples in [-1, 1] with their rate; its length in seconds follows. The samples of a synthesised
/// clip are made the first time they are read: a headless run only ever needs the length.
/// </summary>
public sealed class AudioClip
{
    readonly Lazy<float[]> samples;
    readonly int sampleCount;

    public string Name { get; }
    public int SampleRate { get; }
    public float[] Samples => samples.Value;
    public float Length => sampleCount / (float)SampleRate;

    /// <summary>Seconds the mixdown swells in over at a start (0: the clip's own attack).</summary>
    public float FadeIn { get; init; }
    /// <summary>Seconds the mixdown fades out over when stopped, and before the end of a one-shot play (0: a short click guard).</summary>
    public float FadeOut { get; init; }
    /// <summary>The clip that carries on seamlessly, looped, when this one plays to its end (a motor reaching speed).</summary>
    public string? RunsInto { get; init; }

    public AudioClip(string name, float[] samples, int sampleRate = 22050)
    {
        Name = name; SampleRate = sampleRate;
        sampleCount = samples.Length;
        this.samples = new Lazy<float[]>(samples);
    }

    /// <summary>A clip of <paramref name="sampleCount"/> samples that <paramref name="render"/> makes on first use.</summary>
    public AudioClip(string name, int sampleCount, int sampleRate, Func<float[]> render)
    {
        Name = name; SampleRate = sampleRate;
        this.sampleCount = sampleCount;
        samples = new Lazy<float[]>(() =>
        {
            var s = render();
            if (s.Length != sampleCount) throw new InvalidOperationException($"clip '{name}' rendered {s.Length} samples, not {sampleCount}");
            return s;
        }, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    public override string ToString() => Name;
}
