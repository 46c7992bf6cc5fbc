/*
 * Plays sounds through a Runtime with an AudioMixdown attached and judges the samples that come
 * out. Bench ticks the runtime by one frame, renders one block and appends it to a growing
 * recording, so a test can note the index Now, change a source, run more frames and then measure
 * slices around that index. MaxStep finds clicks as jumps between neighbouring samples, Hiss
 * isolates the high frequencies, and Loudness gives levels in decibels. Many limits are relative
 * to an undisturbed stretch of the same recording, so a test must run enough frames first to have
 * one.
 */
using Plankwise.Engine.Audio;
using Plankwise.Engine.Core;

namespace Plankwise.Engine.Tests.Audio;

/// <summary>The engine's mixdown rendered frame by frame, as the window plays it.</summary>
public sealed class MixdownTests
{
    const int Rate = AudioMixdown.Rate;
    const float Frame = 1 / 60f;

    sealed class Bench
    {
        public readonly Runtime Rt = new();
        public readonly AudioMixdown Mix;
        readonly List<float> all = new();
        /// <summary>
        /// Holds one sixtieth of a second of samples, to match the Frame passed to Tick; if the two
        /// differ, the audio and the game clock drift apart.
        /// </summary>
        readonly float[] block = new float[Rate / 60];
        public Bench(float db = 0)
        {
            Mix = AudioMixdown.Attach(Rt.Audio);
            // All three volume parameters are set to one value, so measured levels do not depend
            // on what they start as.
            foreach (var p in new[] { AudioSystem.MasterParam, AudioSystem.MusicParam, AudioSystem.SfxParam }) Rt.Audio.SetParameter(p, db);
        }

        public AudioSource Source(AudioClip? clip, bool loop = false)
        {
            var s = Rt.CreateObject("Speaker").AddComponent<AudioSource>();
            s.clip = clip; s.loop = loop;
            return s;
        }

        public void Frames(int n)
        {
            // Tick comes first, so a change made between two calls has been through a game frame
            // before it is heard. AddRange copies the samples, which lets the same block be
            // reused.
            for (int i = 0; i < n; i++) { Rt.Tick(Frame); Mix.Render(block); all.AddRange(block); }
        }

        public int Now => all.Count;
        public float[] Samples => all.ToArray();
    }

    /// <summary>A steady tone at a level that sits below the limiter once made up.</summary>
    static AudioClip Tone(float seconds = 2f)
    {
        var s = new float[(int)(seconds * 44100)];
        // At 440 Hz and amplitude 0.1, neighbouring samples differ by at most about 0.1 * 2π * 440
        // / 44100 = 0.006, so a cut in mid-wave stands out clearly in MaxStep.
        for (int i = 0; i < s.Length; i++) s[i] = 0.1f * MathF.Sin(2 * MathF.PI * 440 * i / 44100f);
        return new AudioClip("tone", s, 44100);
    }

    static float MaxStep(float[] s, int from, int to)
    {
        float m = 0;
        // Each step looks back one sample, so the loop starts at 1 or later; an empty range gives
        // 0.
        for (int i = Math.Max(1, from); i < Math.Min(s.Length, to); i++) m = MathF.Max(m, MathF.Abs(s[i] - s[i - 1]));
        return m;
    }

    public enum Change { Stop, Restart, Pause, Destroy }

    // A stop, a restart a few milliseconds in, a pause or the source going away: never a jump, and the old
    // sound is gone within 10 ms.
    [Theory]
    [InlineData(Change.Stop)]
    [InlineData(Change.Restart)]
    [InlineData(Change.Pause)]
    [InlineData(Change.Destroy)]
    public void Change_MidTone_FadesWithinTenMillisecondsWithoutAJump(Change change)
    {
        var b = new Bench();
        var src = b.Source(Tone());
        src.Play();
        b.Frames(20);
        // Skips the first 0.1 s, so the onset of the tone does not count as its usual step.
        float usual = MaxStep(b.Samples, Rate / 10, b.Now);
        int at = b.Now;
        switch (change)
        {
            case Change.Stop: src.Stop(); break;
            case Change.Restart: src.Play(); break;
            case Change.Pause: src.Pause(); break;
            // The source goes away by its object being deactivated; the component itself is not
            // removed.
            case Change.Destroy: src.GameObject.SetActive(false); break;
        }
        b.Frames(10);
        var s = b.Samples;

        // The window opens 10 samples early to take in the seam itself. A restart may double the
        // step, because the fading old tone and the new one overlap and their slopes can add up.
        Assert.True(MaxStep(s, at - 10, b.Now) <= usual * (change == Change.Restart ? 2.1f : 1.05f), $"step {MaxStep(s, at - 10, b.Now)} against {usual}");
        if (change != Change.Restart)
        {
            Assert.True(Loudness.PeakDb(s.AsSpan(at + Rate / 100)) < -90f, "still sounding 10 ms after");
            // The first 5 ms must still be audible, which together with the silence required after
            // 10 ms pins the fade from both sides.
            Assert.True(Loudness.PeakDb(s.AsSpan(at, Rate / 200)) > -30f, "cut dead instead of faded");
        }
        if (change == Change.Pause)
        {
            src.UnPause();
            b.Frames(5);
            // Of the five frames since UnPause only the last 50 ms, three frames, are measured,
            // which leaves two for the sound to come back. The 100 is just an open upper end.
            Assert.InRange(Loudness.MeanDb(b.Samples.AsSpan(b.Now - Rate / 20)), Loudness.MeanDb(s.AsSpan(at - Rate / 10, Rate / 10)) - 0.5f, 100f);
        }
    }

    [Fact]
    public void Fan_StartRunningStop_NoClickNoToneJumpAndTheStopRingsDown()
    {
        var b = new Bench();
        var clips = b.Rt.Audio.Clips;
        var fan = b.Source(clips.Get("fanStart"));
        fan.Play();
        // The game switches to the running loop at the first frame after the start's length, as the fan does.
        while (fan.IsPlaying) b.Frames(1);
        // The seam is placed at one second of recording, not at the frame where the loop above
        // ended.
        int seam = (int)(1.0 * Rate);
        fan.clip = clips.Get("fanRunning"); fan.loop = true; fan.Play();
        b.Frames(60);
        int stopAt = b.Now;
        fan.clip = clips.Get("fanStop"); fan.loop = false; fan.Play();
        b.Frames(70);
        var s = b.Samples;

        // Measured on the running loop alone, from 0.2 s after the seam up to the stop.
        float usual = MaxStep(s, seam + Rate / 5, stopAt);
        Assert.True(MaxStep(s, seam - Rate / 10, seam + Rate / 10) <= usual * 1.1f, "the running loop takes over with a click");
        Assert.True(MaxStep(s, stopAt - Rate / 100, stopAt + Rate / 50) <= usual * 1.5f, "the stop takes over with a click");
        // Same level and the same hiss either side of the changeover.
        Assert.InRange(Loudness.MeanDb(s.AsSpan(seam - Rate / 10, Rate / 10)) - Loudness.MeanDb(s.AsSpan(seam, Rate / 10)), -1.5f, 1.5f);
        Assert.InRange(Loudness.MeanDb(Hiss(s, seam - Rate / 10, seam)) - Loudness.MeanDb(Hiss(s, seam, seam + Rate / 10)), -2f, 2f);
        Assert.True(Loudness.MeanDb(s.AsSpan(b.Now - Rate / 10)) < Loudness.MeanDb(s.AsSpan(stopAt - Rate / 10, Rate / 10)) - 20f, "the stop should die away");
    }

    /// <summary>What lies above about 3 kHz: first differences of the signal.</summary>
    static float[] Hiss(float[] s, int from, int to)
    {
        var d = new float[to - from];
        // Reads the sample before from, so from must be at least 1. Differencing weakens slow
        // waves far more than fast ones, which leaves mostly the hiss.
        for (int i = from; i < to; i++) d[i - from] = s[i] - s[i - 1];
        return d;
    }

    [Fact]
    public void Ambient_PlayedOnce_SwellsInAndDiesOut()
    {
        var b = new Bench();
        b.Source(b.Rt.Audio.Clips.Get("ambient")).Play();
        b.Frames(150);
        var s = b.Samples;
        // The middle is the 0.2 s around the one-second mark; both ends of the two-second sound
        // are compared with it.
        float middle = Loudness.MeanDb(s.AsSpan(Rate * 9 / 10, Rate / 5));

        Assert.True(Loudness.MeanDb(s.AsSpan(0, Rate / 20)) < middle - 15f, "starts at full level");
        Assert.True(Loudness.MeanDb(s.AsSpan(Rate * 2 - Rate / 20, Rate / 20)) < middle - 15f, "stops at full level");
        Assert.True(Loudness.PeakDb(s.AsSpan(Rate * 2 + Rate / 100)) < -90f);
    }

    [Fact]
    public void Loudest_EveryEffectTwiceAtOnceAtTheMaximumSettings_StaysUnderFullScale()
    {
        var b = new Bench(0);
        var music = b.Source(b.Rt.Audio.Clips.Get("music"), loop: true);
        music.group = MixerGroup.Music;
        music.Play();
        b.Frames(30);
        // Every clip that is not a loop gets two sources of its own, all started between the same
        // two frames, so their onsets pile up.
        foreach (var name in ClipSynth.Lengths.Keys)
            if (!ClipSynth.Loops.Contains(name)) { b.Source(b.Rt.Audio.Clips.Get(name)).Play(); b.Source(b.Rt.Audio.Clips.Get(name)).Play(); }
        b.Frames(90);
        var s = b.Samples;

        Assert.All(s, x => Assert.True(float.IsFinite(x)));
        Assert.True(Loudness.PeakDb(s) < -0.1f, $"peak {Loudness.PeakDb(s)} dBFS");
        Assert.True(Loudness.Loudest50msDb(s, Rate) > -10f, "the limiter should hold the peak, not swallow the mix");
    }

    [Fact]
    public void Attach_PicksUpWhatAlreadyPlaysFromWhereItHasGot()
    {
        // Bench is not used here because it attaches the mixdown before any source exists, and
        // this test needs the sound to be running first.
        var rt = new Runtime();
        var src = rt.CreateObject("Music").AddComponent<AudioSource>();
        src.clip = Tone(); src.loop = true;
        src.Play();
        rt.Tick(0.5f);
        var mix = AudioMixdown.Attach(rt.Audio);

        Assert.Same(mix, rt.Audio.Output);
        Assert.True(mix.IsSounding(src));
        var block = new float[Rate / 50];
        mix.Render(block);
        // Leaves out the first 200 samples, so a short fade-in at the attach does not pull the
        // mean down.
        Assert.True(Loudness.MeanDb(block.AsSpan(200)) > -30f);
    }
}
