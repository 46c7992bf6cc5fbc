namespace Plankwise.Engine.Audio;

/// <summary>
/// Mixes every playing source into one mono stream: what the window plays is exactly what a headless test
/// renders. Each voice follows its source's gain (group, master, fade) with a ramp per block, fades over a
/// few milliseconds when stopped, paused or restarted, and a clip may declare longer swells. The master takes
/// a make-up gain and a look-ahead limiter with a soft ceiling, so no sample reaches full scale.
/// Nothing is allocated after construction.
/// </summary>
public sealed class AudioMixdown : IAudioOutput
{
    public const int Rate = 44100;
    /// <summary>Make-up gain on the master: the settings' tables sit 20 dB and more below full scale.</summary>
    public const float MakeUpDb = 18f;
    /// <summary>Fade of a stop, pause or restart: short enough to feel instant, long enough not to click.</summary>
    public const float ClickGuard = 0.008f;
    const int MaxVoices = 48;
    const int Block = 256;
    const float Ceiling = 0.89f;
    const float Knee = 0.80f;
    /// <summary>What the soft knee tends to and never reaches (about −0.13 dBFS).</summary>
    const float Top = 0.985f;

    sealed class Voice
    {
        public AudioSource? Source;
        public AudioClip? Clip;
        public double Pos, Step;
        public bool Loop, Active, Paused, Releasing, Carried;
        public float Gain, Env, EnvTarget, EnvStep;
        public long Born;
    }

    readonly AudioSystem audio;
    readonly Voice[] voices = new Voice[MaxVoices];
    readonly float[] delay;
    readonly float[] mixBlock = new float[Block];
    int delayAt;
    float limit = 1f;
    readonly float attack, release, makeUp;
    long clock;

    public AudioMixdown(AudioSystem audio)
    {
        this.audio = audio;
        for (int i = 0; i < voices.Length; i++) voices[i] = new Voice();
        delay = new float[Rate * 2 / 1000];
        // Reaches a new peak's gain well inside the look-ahead.
        attack = 1f - MathF.Exp(-1f / (delay.Length / 10f));
        release = 1f - MathF.Exp(-1f / (0.12f * Rate));
        makeUp = AudioSystem.DbToGain(MakeUpDb);
    }

    /// <summary>
    /// A mixdown that becomes the system's output and takes over what already plays (music started by a scene
    /// loaded before the output came), each from where its source has got to.
    /// </summary>
    public static AudioMixdown Attach(AudioSystem audio)
    {
        var mix = new AudioMixdown(audio);
        audio.Output = mix;
        foreach (var s in audio.Sources)
        {
            if ((!s.IsPlaying && !s.IsPaused) || s.clip is not { } clip) continue;
            mix.Play(s);
            if (mix.Find(s) is { } v) v.Pos = Math.Clamp(s.Time * (double)clip.SampleRate, 0, clip.Samples.Length - 1);
            if (s.IsPaused) mix.Pause(s);
        }
        return mix;
    }

    /// <summary>Voices sounding or fading now.</summary>
    public int ActiveVoices { get { int n = 0; foreach (var v in voices) if (v.Active) n++; return n; } }

    /// <summary>Whether the source has a voice that is sounding (not paused, not fading away).</summary>
    public bool IsSounding(AudioSource source) => Find(source) is { Paused: false };

    Voice? Find(AudioSource source)
    {
        foreach (var v in voices) if (v.Active && !v.Releasing && v.Source == source) return v;
        return null;
    }

    public void Play(AudioSource source)
    {
        var clip = source.clip;
        var old = Find(source);
        // A clip that ran on into its follower keeps sounding when the source asks for that follower.
        if (old is { Carried: true } && clip != null && old.Clip!.Name == clip.Name)
        {
            old.Carried = false; old.Loop = source.loop; old.Paused = false;
            old.EnvTarget = 1f; old.EnvStep = Step(ClickGuard);
            return;
        }
        if (old != null) Release(old, ClickGuard);
        if (clip == null || clip.Length <= 0) return;
        var v = Free();
        v.Source = source; v.Clip = clip; v.Pos = 0; v.Step = clip.SampleRate / (double)Rate;
        v.Loop = source.loop; v.Active = true; v.Paused = false; v.Releasing = false; v.Carried = false;
        v.Gain = audio.GainOf(source);
        v.Env = clip.FadeIn > 0 ? 0f : 1f; v.EnvTarget = 1f; v.EnvStep = Step(clip.FadeIn);
        v.Born = clock;
    }

    public void Pause(AudioSource source)
    {
        if (Find(source) is not { } v) return;
        v.Paused = true; v.EnvTarget = 0f; v.EnvStep = Step(ClickGuard);
    }

    public void Resume(AudioSource source)
    {
        if (Find(source) is not { } v) return;
        v.Paused = false; v.EnvTarget = 1f; v.EnvStep = Step(ClickGuard);
    }

    public void Stop(AudioSource source)
    {
        if (Find(source) is { } v) Release(v, v.Clip!.FadeOut > 0 ? v.Clip.FadeOut : ClickGuard);
    }

    static float Step(float seconds) => seconds <= 0 ? 1f : 1f / (seconds * Rate);

    static void Release(Voice v, float seconds)
    {
        v.Releasing = true; v.Paused = false; v.Source = null;
        v.EnvTarget = 0f; v.EnvStep = Step(seconds);
    }

    Voice Free()
    {
        Voice? best = null;
        foreach (var v in voices)
        {
            if (!v.Active) return v;
            // Full: take the oldest fading voice, else the oldest of all.
            if (best == null || (v.Releasing && !best.Releasing) || (v.Releasing == best.Releasing && v.Born < best.Born)) best = v;
        }
        return best!;
    }

    /// <summary>Renders the next samples of the mix at <see cref="Rate"/>, in [-1, 1].</summary>
    public void Render(Span<float> output)
    {
        while (!output.IsEmpty)
        {
            int n = Math.Min(Block, output.Length);
            var block = mixBlock.AsSpan(0, n);
            block.Clear();
            foreach (var v in voices) if (v.Active) Mix(v, block);
            Master(block, output[..n]);
            output = output[n..];
            clock += n;
        }
    }

    void Mix(Voice v, Span<float> block)
    {
        var src = v.Source;
        // A carried follower outlives its source's own play, but not the source going away.
        if (src != null && (!src.IsActiveAndEnabled || (!v.Carried && !src.IsPlaying && !src.IsPaused))) Release(v, v.Clip!.FadeOut > 0 ? v.Clip.FadeOut : ClickGuard);
        float g0 = v.Gain;
        float g1 = v.Source != null ? audio.GainOf(v.Source) : g0;
        v.Gain = g1;
        var clip = v.Clip!;
        var s = clip.Samples;
        int len = s.Length;
        float fadeOutSamples = clip.FadeOut * clip.SampleRate;
        float fadeInSamples = clip.FadeIn * clip.SampleRate;
        float dg = (g1 - g0) / block.Length;
        for (int i = 0; i < block.Length; i++)
        {
            if (v.Env != v.EnvTarget)
                v.Env = v.Env < v.EnvTarget ? MathF.Min(v.EnvTarget, v.Env + v.EnvStep) : MathF.Max(v.EnvTarget, v.Env - v.EnvStep);
            if (v.Releasing && v.Env <= 0f) { v.Active = false; v.Source = null; return; }
            if (v.Paused && v.Env <= 0f) continue;
            int at = (int)v.Pos;
            double frac = v.Pos - at;
            float a = s[at];
            float b = at + 1 < len ? s[at + 1] : v.Loop ? s[0] : a;
            float x = (float)(a + (b - a) * frac);
            float shape = 1f;
            // A one-shot of a clip with declared fades swells in and dies out inside its own length.
            if (!v.Loop && !v.Carried)
            {
                if (fadeOutSamples > 0) shape = MathF.Min(shape, (float)((len - v.Pos) / fadeOutSamples));
                if (fadeInSamples > 0) shape = MathF.Min(shape, (float)(v.Pos / fadeInSamples));
            }
            block[i] += x * (g0 + dg * i) * v.Env * MathF.Max(0f, shape);
            v.Pos += v.Step;
            if (v.Pos >= len)
            {
                if (v.Loop) v.Pos -= len;
                else if (clip.RunsInto != null && audio.Clips.Get(clip.RunsInto) is { } next && next.Length > 0)
                {
                    v.Pos -= len; v.Clip = clip = next; v.Carried = true; v.Loop = true;
                    v.Step = next.SampleRate / (double)Rate;
                    s = next.Samples; len = s.Length;
                    fadeOutSamples = fadeInSamples = 0;
                    while (v.Pos >= len) v.Pos -= len;
                }
                else { v.Active = false; v.Source = null; return; }
            }
        }
    }

    /// <summary>Make-up gain, then a 2 ms look-ahead limiter to the ceiling, then a soft knee that never reaches 1.</summary>
    void Master(ReadOnlySpan<float> mix, Span<float> output)
    {
        for (int i = 0; i < mix.Length; i++)
        {
            float x = mix[i] * makeUp;
            float ax = MathF.Abs(x);
            float want = ax > Ceiling ? Ceiling / ax : 1f;
            limit += (want - limit) * (want < limit ? attack : release);
            float y = delay[delayAt] * limit;
            delay[delayAt] = x;
            delayAt = (delayAt + 1) % delay.Length;
            output[i] = SoftKnee(y);
        }
    }

    static float SoftKnee(float y)
    {
        float a = MathF.Abs(y);
        if (a <= Knee) return y;
        float shaped = Knee + (Top - Knee) * MathF.Tanh((a - Knee) / (Top - Knee));
        return MathF.CopySign(shaped, y);
    }
}
