namespace Plankwise.Engine.Audio;

/// <summary>
/// The game's sounds, synthesised at start-up (no sound files ship with the game). Every clip is a pure
/// function of its name, so runs are repeatable. Clips that play looped (fanRunning, music, ambient) are
/// rendered on a circular buffer: whatever rings past the end wraps onto the start, so the loop point is
/// seamless.
/// </summary>
public static class ClipSynth
{
    /// <summary>Sample rate of the effects; the two long loops use <see cref="LoopRate"/>.</summary>
    public const int Rate = 44100;
    public const int LoopRate = 22050;

    /// <summary>
    /// Known clip names with their lengths in seconds. Game logic reads lengths: a fan switches to its
    /// running loop when fanStart (1.0 s) has played, so fanStart's length is part of the fan's timing.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, float> Lengths = new Dictionary<string, float>
    {
        ["click"] = 0.08f, ["push"] = 0.15f, ["switch"] = 0.12f, ["plank"] = 0.18f,
        ["shatter"] = 0.6f, ["fanStart"] = 1.0f, ["fanRunning"] = 1.0f, ["fanStop"] = 1.0f,
        ["portal"] = 0.4f, ["ram"] = 0.25f, ["ballHit"] = 0.1f, ["win"] = 1.2f,
        ["music"] = 32f, ["ambient"] = 2f,
    };

    /// <summary>The clips meant to play looped; their end runs on into their start.</summary>
    public static readonly IReadOnlyCollection<string> Loops = new[] { "fanRunning", "music", "ambient" };

    const float TwoPi = MathF.PI * 2f;

    // Fan motor: the hum the start ramps up to, the running loop holds and the stop winds down from.
    const float FanHz = 110f;
    const float FanBladeHz = 24f;

    /// <summary>The named clip, its samples rendered when first read; null for an unknown name.</summary>
    public static AudioClip? Make(string name)
    {
        if (!Lengths.TryGetValue(name, out var len)) return null;
        int rate = name is "music" or "ambient" ? LoopRate : Rate;
        int count = (int)MathF.Round(len * rate);
        return new AudioClip(name, count, rate, () => Render(name, count, rate))
        {
            // The room tone swells in and out rather than starting and stopping at full level.
            FadeIn = name == "ambient" ? 0.6f : 0f,
            FadeOut = name == "ambient" ? 0.6f : name == "music" ? 0.5f : 0f,
            RunsInto = name == "fanStart" ? "fanRunning" : null,
        };
    }

    /// <summary>
    /// Each clip's loudness in dBFS: the loudest 50 ms of a one-shot, the mean of a loop. Clips are balanced
    /// by what the ear hears, not by their peaks: a shatter outweighs a plank's turn, the click sits under the music.
    /// </summary>
    public static float LoudnessOf(string name) => name switch
    {
        "shatter" => -9f,
        "ram" => -10f,
        "win" => -11f,
        "portal" => -13f,
        "push" => -16f,
        "plank" => -17f,
        "switch" => -17f,
        "ballHit" => -17f,
        "click" => -20f,
        "fanStart" or "fanRunning" or "fanStop" => -20f,
        "music" => -13f,
        "ambient" => -18f,
        _ => -16f,
    };

    /// <summary>Highest sample a clip may reach when brought to its loudness.</summary>
    public const float PeakCeiling = 0.97f;

    static float[] Render(string name, int count, int rate)
    {
        var s = new float[count];
        var noise = new Noise(Seed(name));
        if (name is "fanStart" or "fanRunning" or "fanStop")
        {
            Fan(name, s, rate);
            return s;
        }
        switch (name)
        {
            case "click": Click(s, rate, ref noise); break;
            case "push": Push(s, rate, ref noise); break;
            case "switch": Switch(s, rate, ref noise); break;
            case "plank": Plank(s, rate, ref noise); break;
            case "shatter": Shatter(s, rate, ref noise); break;
            case "portal": Portal(s, rate, ref noise); break;
            case "ram": Ram(s, rate, ref noise); break;
            case "ballHit": BallHit(s, rate, ref noise); break;
            case "win": Win(s, rate); break;
            case "music": Music(s, rate, ref noise); break;
            case "ambient": Ambient(s, rate, ref noise); break;
        }
        bool loop = name is "music" or "ambient";
        if (!loop) Edges(s, rate, fadeIn: true, fadeOut: true);
        float measured = loop ? Loudness.MeanDb(s) : Loudness.Loudest50msDb(s, rate);
        Scale(s, LoudnessOf(name) - measured);
        return s;
    }

    /// <summary>
    /// The fan's three clips share one running voice: the start ends on exactly the running loop's first sample
    /// (same hum phase, same filtered air) and the stop begins on it, and all three take the running loop's gain,
    /// so neither changeover clicks or changes tone.
    /// </summary>
    static void Fan(string name, float[] s, int rate)
    {
        var noise = new Noise(Seed("fanRunning"));
        var air = LoopedNoise(s.Length, 600, rate, ref noise);
        var running = new float[s.Length];
        FanRunning(running, rate, air);
        float gain = LoudnessOf("fanRunning") - Loudness.MeanDb(running);
        if (name == "fanRunning") running.CopyTo(s);
        else
        {
            bool starting = name == "fanStart";
            FanSweep(s, rate, air, starting);
            Edges(s, rate, fadeIn: starting, fadeOut: !starting);
        }
        Scale(s, gain);
    }

    // ---- the clips ----

    /// <summary>A light interface tick: a bright blip on a breath of noise.</summary>
    static void Click(float[] s, int rate, ref Noise n)
    {
        var hp = new OnePole(3000, rate);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)rate;
            float blip = MathF.Sin(TwoPi * 1850f * t) * Decay(t, 0.012f) + 0.4f * MathF.Sin(TwoPi * 3700f * t) * Decay(t, 0.006f);
            float air = hp.High(n.Next()) * Decay(t, 0.004f) * 0.8f;
            s[i] = blip + air;
        }
    }

    /// <summary>A button pushed in: a soft, dropping thock with a tap on top.</summary>
    static void Push(float[] s, int rate, ref Noise n)
    {
        var lp = new OnePole(1800, rate);
        float phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)rate;
            float f = 120f + 90f * MathF.Exp(-t / 0.025f);
            phase += TwoPi * f / rate;
            float body = MathF.Sin(phase) * Decay(t, 0.045f);
            float tap = lp.Low(n.Next()) * Decay(t, 0.008f) * 1.2f;
            float knock = MathF.Sin(TwoPi * 640f * t) * Decay(t, 0.015f) * 0.35f;
            s[i] = body + tap + knock;
        }
    }

    /// <summary>A toggle flipping over: two metallic clicks, the second the catch.</summary>
    static void Switch(float[] s, int rate, ref Noise n)
    {
        var bp = new OnePole(5000, rate);
        float[] at = { 0f, 0.045f };
        float[] gain = { 0.7f, 1f };
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)rate;
            float x = bp.High(n.Next());
            float v = 0;
            for (int k = 0; k < at.Length; k++)
            {
                float u = t - at[k];
                if (u < 0) continue;
                v += gain[k] * (x * Decay(u, 0.003f) + MathF.Sin(TwoPi * 2400f * u) * Decay(u, 0.02f) * 0.6f
                                + MathF.Sin(TwoPi * 3950f * u) * Decay(u, 0.012f) * 0.3f);
            }
            s[i] = v;
        }
    }

    /// <summary>A plank turning one step: a wooden knock (damped modes of a board) and a short creak.</summary>
    static void Plank(float[] s, int rate, ref Noise n)
    {
        float[] modes = { 310f, 845f, 1720f, 2650f };
        float[] decays = { 0.06f, 0.035f, 0.02f, 0.012f };
        float[] amps = { 1f, 0.55f, 0.3f, 0.15f };
        var lp = new OnePole(900, rate);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)rate;
            // The knock lands at the end of the turn; the creak leads into it.
            float u = t - 0.07f;
            float knock = 0;
            if (u >= 0)
                for (int k = 0; k < modes.Length; k++) knock += amps[k] * MathF.Sin(TwoPi * modes[k] * u) * Decay(u, decays[k]);
            float creakEnv = Window(t, 0f, 0.08f);
            // Stick-slip friction: a raspy buzz at a wobbling rate.
            float buzz = Saw(t * (95f + 25f * MathF.Sin(TwoPi * 7f * t)));
            float creak = lp.Low(buzz + 0.5f * n.Next()) * creakEnv * 0.5f;
            s[i] = knock + creak;
        }
    }

    /// <summary>A platform breaking: a thump and a crash of noise, then shards tinkling down.</summary>
    static void Shatter(float[] s, int rate, ref Noise n)
    {
        var hp = new OnePole(2500, rate);
        var lp = new OnePole(350, rate);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)rate;
            float x = n.Next();
            float crash = hp.High(x) * Decay(t, 0.09f) * 0.8f;
            float thump = (lp.Low(x) * 2.5f + MathF.Sin(TwoPi * 75f * t)) * Decay(t, 0.05f) * 0.7f;
            s[i] = crash + thump;
        }
        // Shards: short high pings, dense at first and thinning out.
        var grains = new Noise(77);
        for (int g = 0; g < 70; g++)
        {
            float start = 0.5f * MathF.Pow(grains.Unit(), 1.8f);
            float f = 2200f + 5200f * grains.Unit();
            float amp = 0.25f * (1f - start / 0.6f) * (0.5f + 0.5f * grains.Unit());
            float d = 0.01f + 0.03f * grains.Unit();
            int i0 = (int)(start * rate);
            int i1 = Math.Min(s.Length, i0 + (int)(d * 6 * rate));
            for (int i = i0; i < i1; i++)
            {
                float u = (i - i0) / (float)rate;
                s[i] += amp * MathF.Sin(TwoPi * f * u) * Decay(u, d);
            }
        }
    }

    /// <summary>
    /// The fan's motor spinning up to the running hum, or winding down from it to silence. The phases are laid
    /// out so that the start's last sample leads into the running loop's first and the stop's first continues it.
    /// </summary>
    static void FanSweep(float[] s, int rate, float[] air, bool starting)
    {
        int n = s.Length;
        var speed = new float[n];
        for (int i = 0; i < n; i++)
        {
            float p = i / (float)n;
            speed[i] = starting ? 1f - (1f - p) * (1f - p) * (1f - p) : (1f - p) * (1f - p);
        }
        // Hum and blade phases integrated from the speed; a start is integrated backwards from the seam at 0.
        var phase = new double[n];
        var blade = new double[n];
        if (starting)
        {
            double ph = 0, bl = 0;
            for (int i = n - 1; i >= 0; i--)
            {
                ph -= 2 * Math.PI * (30f + (FanHz - 30f) * speed[i]) / rate;
                bl -= 2 * Math.PI * FanBladeHz * speed[i] / rate;
                phase[i] = ph; blade[i] = bl;
            }
        }
        else
        {
            double ph = 0, bl = 0;
            for (int i = 0; i < n; i++)
            {
                phase[i] = ph; blade[i] = bl;
                ph += 2 * Math.PI * (30f + (FanHz - 30f) * speed[i]) / rate;
                bl += 2 * Math.PI * FanBladeHz * speed[i] / rate;
            }
        }
        for (int i = 0; i < n; i++)
        {
            float p = i / (float)n;
            float level = starting ? 0.2f + 0.8f * MathF.Sqrt(p) : MathF.Pow(1f - p, 1.5f);
            s[i] = level * FanVoice((float)(phase[i] % (2 * Math.PI)), (float)(blade[i] % (2 * Math.PI)), air[i % air.Length], speed[i]);
        }
    }

    /// <summary>The fan at speed: the motor hum, the blades' beat and the air, loopable at one second.</summary>
    static void FanRunning(float[] s, int rate, float[] air)
    {
        for (int i = 0; i < s.Length; i++)
        {
            // Whole cycles per loop: the hum and the blade beat meet themselves at the seam.
            float t = i / (float)rate;
            s[i] = FanVoice(TwoPi * FanHz * t, TwoPi * FanBladeHz * t, air[i], 1f);
        }
    }

    static float FanVoice(float phase, float bladePhase, float air, float speed)
    {
        float hum = MathF.Sin(phase) + 0.45f * MathF.Sin(2 * phase) + 0.2f * MathF.Sin(3 * phase);
        float beat = 0.75f + 0.25f * MathF.Sin(bladePhase);
        return 0.35f * hum + 2.2f * air * beat * (0.3f + 0.7f * speed);
    }

    /// <summary>The ball passing a portal: a rising shimmer of detuned voices in a swell of air.</summary>
    static void Portal(float[] s, int rate, ref Noise n)
    {
        float[] detune = { 1f, 1.007f, 0.993f, 1.5f };
        float[] amp = { 0.5f, 0.35f, 0.35f, 0.2f };
        var ph = new float[detune.Length];
        var bp = new OnePole(1500, rate);
        for (int i = 0; i < s.Length; i++)
        {
            float p = i / (float)s.Length;
            float t = i / (float)rate;
            float f = 320f * MathF.Pow(4f, p) * (1f + 0.02f * MathF.Sin(TwoPi * 9f * t));
            float v = 0;
            for (int k = 0; k < ph.Length; k++)
            {
                ph[k] += TwoPi * f * detune[k] / rate;
                v += amp[k] * MathF.Sin(ph[k]);
            }
            float env = MathF.Sin(MathF.PI * p);
            s[i] = env * (v + bp.High(n.Next()) * 0.4f * env);
        }
    }

    /// <summary>A ram striking: a heavy, dropping thud with a metallic clank.</summary>
    static void Ram(float[] s, int rate, ref Noise n)
    {
        var lp = new OnePole(500, rate);
        float phase = 0;
        float[] clank = { 523f, 1370f, 2210f };
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)rate;
            phase += TwoPi * (55f + 70f * MathF.Exp(-t / 0.03f)) / rate;
            float thud = MathF.Sin(phase) * Decay(t, 0.09f);
            float dust = lp.Low(n.Next()) * 2f * Decay(t, 0.04f);
            float metal = 0;
            for (int k = 0; k < clank.Length; k++) metal += MathF.Sin(TwoPi * clank[k] * t) * Decay(t, 0.05f / (k + 1)) / (k + 1);
            s[i] = thud + dust + 0.35f * metal;
        }
    }

    /// <summary>The ball touching something: a small, round tock.</summary>
    static void BallHit(float[] s, int rate, ref Noise n)
    {
        var lp = new OnePole(2500, rate);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)rate;
            float body = MathF.Sin(TwoPi * 330f * t) * Decay(t, 0.025f) + 0.5f * MathF.Sin(TwoPi * 910f * t) * Decay(t, 0.012f);
            s[i] = body + lp.Low(n.Next()) * Decay(t, 0.003f);
        }
    }

    /// <summary>The level won: a bright rising arpeggio that lands on a ringing chord, with sparkle.</summary>
    static void Win(float[] s, int rate)
    {
        // C5 E5 G5 C6, then the chord.
        float[] notes = { 523.25f, 659.25f, 783.99f, 1046.5f };
        for (int k = 0; k < notes.Length; k++) Bell(s, rate, notes[k], 0.11f * k, 0.6f, 0.5f);
        Bell(s, rate, 523.25f, 0.46f, 0.9f, 0.3f);
        Bell(s, rate, 659.25f, 0.46f, 0.9f, 0.25f);
        Bell(s, rate, 783.99f, 0.46f, 0.9f, 0.25f);
        var sparkle = new Noise(9);
        for (int g = 0; g < 14; g++)
            Bell(s, rate, 2093f * (1f + 0.5f * (int)(sparkle.Unit() * 3)), 0.45f + 0.6f * sparkle.Unit(), 0.15f, 0.06f);
        // Let the chord die away inside the clip rather than stop on it.
        int tail = (int)(0.35f * rate);
        for (int i = 0; i < tail; i++) s[s.Length - 1 - i] *= MathF.Pow(i / (float)tail, 1.5f);
    }

    /// <summary>A bell-like tone: the fundamental and two faster-dying inharmonic partials, with a soft strike.</summary>
    static void Bell(float[] s, int rate, float f, float start, float decay, float amp, bool wrap = false)
    {
        int i0 = (int)(start * rate);
        int count = (int)(decay * 5f * rate);
        if (wrap) count = Math.Min(count, s.Length);
        else count = Math.Min(count, s.Length - i0);
        var o1 = new Osc(f, rate);
        var o2 = new Osc(f * 2.76f, rate);
        var o3 = new Osc(f * 5.4f, rate);
        float k1 = MathF.Exp(-1f / (decay * rate)), k2 = MathF.Exp(-1f / (decay * 0.35f * rate)), k3 = MathF.Exp(-1f / (decay * 0.15f * rate));
        float e1 = amp, e2 = amp * 0.35f, e3 = amp * 0.2f;
        int attack = Math.Max(1, rate / 250);
        for (int j = 0; j < count; j++)
        {
            float strike = j < attack ? j / (float)attack : 1f;
            float v = strike * (e1 * o1.Next() + e2 * o2.Next() + e3 * o3.Next());
            e1 *= k1; e2 *= k2; e3 *= k3;
            int i = i0 + j;
            if (wrap) i %= s.Length;
            s[i] += v;
        }
    }

    /// <summary>
    /// The calm loop: 32 s at 120 beats a minute, the four chords twice over, two bars each, on a soft pad with
    /// a slow bass. The bell melody takes a different figure on every pass of a chord (the second half answers
    /// the first), so no rhythm comes round again before the loop does. Rendered circularly, so chord tails and
    /// echoes carry over the seam.
    /// </summary>
    static void Music(float[] s, int rate, ref Noise n)
    {
        const float beat = 0.5f;
        // Fmaj7, Am7, Dm9, Gsus2 — as MIDI notes.
        int[][] chords =
        {
            new[] { 53, 60, 64, 69, 72 },
            new[] { 57, 60, 64, 67, 71 },
            new[] { 50, 57, 60, 64, 65 },
            new[] { 55, 62, 67, 69, 74 },
        };
        // One figure per two bars, in eighths: indices into the chord's upper notes, -1 a rest.
        int[][] figures =
        {
            new[] { 4, -1, 3, -1, 2, 3, -1, -1, 4, -1, 2, -1, 1, -1, -1, -1 },
            new[] { -1, 2, -1, 3, 4, -1, -1, 3, -1, -1, 2, 1, -1, -1, 2, -1 },
            new[] { 1, -1, -1, 2, -1, 3, -1, -1, 4, 3, -1, 2, -1, -1, -1, -1 },
            new[] { 3, -1, 4, -1, -1, -1, 2, -1, -1, 1, -1, -1, 2, -1, 3, -1 },
            new[] { 4, 3, -1, -1, 2, -1, -1, -1, 3, -1, -1, 4, -1, 2, -1, -1 },
            new[] { -1, -1, 1, -1, 2, -1, 3, 4, -1, -1, -1, 3, -1, -1, 1, -1 },
            new[] { 2, -1, -1, 4, -1, -1, 3, -1, 2, -1, 1, -1, -1, 2, -1, -1 },
            new[] { 4, -1, -1, -1, 3, -1, -1, -1, 2, -1, -1, -1, 1, -1, -1, -1 },
        };
        int slots = figures.Length;
        for (int c = 0; c < slots; c++)
        {
            float start = c * 8 * beat;
            var chord = chords[c % chords.Length];
            for (int k = 1; k < chord.Length; k++) Pad(s, rate, Hz(chord[k]), start, 8 * beat, 0.11f);
            // Bass: root on beat one and five, an octave down.
            Pad(s, rate, Hz(chord[0] - 12), start, 4 * beat, 0.18f);
            Pad(s, rate, Hz(chord[0] - 12), start + 4 * beat, 4 * beat, 0.14f);
        }
        var swing = new Noise(3);
        for (int c = 0; c < slots; c++)
        {
            var chord = chords[c % chords.Length];
            var figure = figures[c];
            for (int step = 0; step < figure.Length; step++)
            {
                if (figure[step] < 0) continue;
                int note = chord[figure[step]] + 12;
                float at = c * 8 * beat + step * beat / 2 + 0.004f * swing.Unit();
                float vel = 0.16f + 0.05f * swing.Unit();
                Bell(s, rate, Hz(note), at, 0.45f, vel, wrap: true);
                // Echo a dotted beat later, softer.
                Bell(s, rate, Hz(note), at + 0.75f, 0.45f, vel * 0.4f, wrap: true);
            }
        }
        // A bed of very quiet air, so silence between notes is not dead.
        var air = LoopedNoise(s.Length, 400, rate, ref n);
        for (int i = 0; i < s.Length; i++) s[i] += air[i] * 0.15f;
    }

    /// <summary>A soft pad note: three slightly detuned sines with slow attack and release, wrapping round the loop.</summary>
    static void Pad(float[] s, int rate, float f, float start, float hold, float amp)
    {
        const float attack = 0.6f, release = 1.4f;
        int i0 = (int)(start * rate);
        int count = (int)((hold + release) * rate);
        var a = new Osc(f, rate);
        var b = new Osc(f * 1.004f, rate);
        var c = new Osc(f * 0.996f, rate);
        var d = new Osc(f * 2f, rate);
        for (int j = 0; j < count; j++)
        {
            float u = j / (float)rate;
            float env = u < attack ? u / attack : u < hold ? 1f : MathF.Max(0f, 1f - (u - hold) / release);
            env = env * env * (3 - 2 * env);
            float v = a.Next() + 0.5f * b.Next() + 0.5f * c.Next() + 0.15f * d.Next();
            s[(i0 + j) % s.Length] += amp * env * v * 0.5f;
        }
    }

    /// <summary>The room's tone: soft moving air over a low drone, loopable at two seconds.</summary>
    static void Ambient(float[] s, int rate, ref Noise n)
    {
        var air = LoopedNoise(s.Length, 300, rate, ref n);
        float len = s.Length / (float)rate;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)rate;
            // Swells and drones in whole cycles of the loop.
            float swell = 0.7f + 0.3f * MathF.Sin(TwoPi * t / len);
            float drone = 0.25f * MathF.Sin(TwoPi * 55f * t) + 0.12f * MathF.Sin(TwoPi * 82.5f * t);
            s[i] = air[i] * 3f * swell + drone;
        }
    }

    // ---- building blocks ----

    static float Hz(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    static float Decay(float t, float tau) => MathF.Exp(-t / tau);

    /// <summary>A smooth bump from a to b (0 outside).</summary>
    static float Window(float t, float a, float b)
    {
        if (t <= a || t >= b) return 0;
        float p = (t - a) / (b - a);
        return MathF.Sin(MathF.PI * p);
    }

    static float Saw(float cycles) => 2f * (cycles - MathF.Floor(cycles)) - 1f;

    /// <summary>Low-passed noise that repeats seamlessly over the buffer: the filter runs twice round the circle.</summary>
    static float[] LoopedNoise(int length, float cutoff, int rate, ref Noise n)
    {
        var white = new float[length];
        for (int i = 0; i < length; i++) white[i] = n.Next();
        var lp1 = new OnePole(cutoff, rate);
        var lp2 = new OnePole(cutoff, rate);
        var output = new float[length];
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < length; i++) output[i] = lp2.Low(lp1.Low(white[i]));
        return output;
    }

    /// <summary>A short fade at the ends, so a one-shot never starts or stops on a click.</summary>
    static void Edges(float[] s, int rate, bool fadeIn, bool fadeOut)
    {
        int inLen = fadeIn ? Math.Min(s.Length / 4, rate / 1000) : 0;
        int outLen = fadeOut ? Math.Min(s.Length / 8, rate * 60 / 1000) : 0;
        for (int i = 0; i < inLen; i++) s[i] *= i / (float)inLen;
        for (int i = 0; i < outLen; i++) s[s.Length - 1 - i] *= i / (float)outLen;
    }

    /// <summary>Scales by <paramref name="db"/>, held back where that would push a peak past the ceiling.</summary>
    static void Scale(float[] s, float db)
    {
        float max = 0;
        for (int i = 0; i < s.Length; i++) max = MathF.Max(max, MathF.Abs(s[i]));
        if (max < 1e-6f) return;
        float k = MathF.Min(MathF.Pow(10f, db / 20f), PeakCeiling / max);
        for (int i = 0; i < s.Length; i++) s[i] *= k;
    }

    static uint Seed(string name)
    {
        uint h = 2166136261;
        foreach (var ch in name) h = (h ^ ch) * 16777619;
        return h == 0 ? 1 : h;
    }

    /// <summary>White noise from a small xorshift generator: the same name always gives the same clip.</summary>
    struct Noise
    {
        uint state;
        public Noise(uint seed) { state = seed == 0 ? 1 : seed; }

        public float Unit()
        {
            state ^= state << 13; state ^= state >> 17; state ^= state << 5;
            return (state & 0xFFFFFF) / 16777216f;
        }

        public float Next() => Unit() * 2f - 1f;
    }

    /// <summary>A sine oscillator by rotation (cheap, and exact enough in double over a long note).</summary>
    struct Osc
    {
        readonly double c, sn;
        double x, y;
        public Osc(float f, int rate)
        {
            double w = 2 * Math.PI * f / rate;
            c = Math.Cos(w); sn = Math.Sin(w); x = 1; y = 0;
        }

        public float Next()
        {
            float v = (float)y;
            double nx = x * c - y * sn;
            y = x * sn + y * c;
            x = nx;
            return v;
        }
    }

    /// <summary>A one-pole filter: its low-pass output, or the input minus it for a high-pass.</summary>
    struct OnePole
    {
        readonly float a;
        float y;
        public OnePole(float cutoff, int rate) { a = 1f - MathF.Exp(-TwoPi * cutoff / rate); y = 0; }
        public float Low(float x) => y += a * (x - y);
        public float High(float x) => x - Low(x);
    }
}
