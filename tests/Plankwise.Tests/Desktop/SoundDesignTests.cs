/*
 * Checks the sounds that ClipSynth computes: length, level, clean edges and seams, and the balance
 * between clips. The theories take their names from ClipSynth.Lengths, so a clip added there is
 * tested without a change here. Other tests cover the hand-over between the fan's clips, the
 * rhythm of the music, and AudioClip's rendering on first read. Loudness is compared in decibels,
 * the fan's swell and fade as root mean square.
 */
using Plankwise.Engine.Audio;

namespace Plankwise.Tests.Desktop;

public class SoundDesignTests
{
    public static TheoryData<string> Names()
    {
        var data = new TheoryData<string>();
        foreach (var name in ClipSynth.Lengths.Keys) data.Add(name);
        return data;
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Make_EveryKnownClip_HasItsLengthAndIsAudibleWithoutClipping(string name)
    {
        var clip = ClipSynth.Make(name)!;

        Assert.Equal(name, clip.Name);
        // A clip holds a whole number of samples, so its length may miss the listed one by up to
        // one sample.
        Assert.InRange(clip.Length, ClipSynth.Lengths[name] - 1f / clip.SampleRate, ClipSynth.Lengths[name] + 1f / clip.SampleRate);
        float peak = 0; double energy = 0;
        foreach (var x in clip.Samples)
        {
            Assert.True(float.IsFinite(x));
            peak = MathF.Max(peak, MathF.Abs(x));
            energy += x * x;
        }
        Assert.InRange(peak, 0.2f, 1f);
        Assert.True(Math.Sqrt(energy / clip.Samples.Length) > 0.02, $"{name} is nearly silent");
        // Asking for the same clip twice must give equal samples, so any noise in a sound has to
        // be repeatable.
        Assert.Equal(clip.Samples, ClipSynth.Make(name)!.Samples);
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Make_Edges_OneShotsStartAndEndSilentAndLoopsJoinWithoutAJump(string name)
    {
        var s = ClipSynth.Make(name)!.Samples;

        if (!ClipSynth.Loops.Contains(name))
        {
            // The fan's start runs on into its running loop and the stop takes over from it.
            if (name != "fanStop") Assert.InRange(MathF.Abs(s[0]), 0f, 0.01f);
            if (name != "fanStart") Assert.InRange(MathF.Abs(s[^1]), 0f, 0.01f);
            return;
        }
        // The step from the last sample back to the first must look like any other step of the clip.
        var steps = new float[s.Length - 1];
        for (int i = 0; i + 1 < s.Length; i++) steps[i] = MathF.Abs(s[i + 1] - s[i]);
        Array.Sort(steps);
        // The 99.9th percentile is used because a single sharp step could hide a bad seam if the
        // maximum were the limit. With 44,100 samples there are 44,099 steps and the index is
        // 44,054, which leaves 44 steps above it.
        float usual = steps[(int)(steps.Length * 0.999)];
        Assert.True(MathF.Abs(s[0] - s[^1]) <= usual, $"{name}: seam step {MathF.Abs(s[0] - s[^1])} against {usual}");
    }

    [Fact]
    public void Make_FanStart_EndsAtTheRunningLoopsLoudness()
    {
        // The end index is exclusive and must lie above the start, or the division has no samples
        // to average.
        static double Rms(float[] s, int from, int to)
        {
            double e = 0;
            for (int i = from; i < to; i++) e += s[i] * s[i];
            return Math.Sqrt(e / (to - from));
        }
        var start = ClipSynth.Make("fanStart")!;
        var running = ClipSynth.Make("fanRunning")!.Samples;
        var stop = ClipSynth.Make("fanStop")!.Samples;
        int tenth = start.SampleRate / 10;

        // The tail runs from 200 ms to 50 ms before the end, so the last moments of the clip do
        // not sway the level compared with the loop.
        double startTail = Rms(start.Samples, start.Samples.Length - 2 * tenth, start.Samples.Length - tenth / 2);
        Assert.InRange(startTail / Rms(running, 0, running.Length), 0.75, 1.3);
        Assert.True(Rms(start.Samples, 0, tenth) < startTail * 0.6, "the start should swell");
        Assert.True(Rms(stop, stop.Length - 2 * tenth, stop.Length) < Rms(stop, 0, tenth) * 0.3, "the stop should die away");
    }

    [Fact]
    public void Clip_Synthesised_RendersOnFirstReadOnlyAndChecksItsLength()
    {
        int renders = 0;
        // 441 samples at 44,100 Hz make 0.01 s, a length known without calling the render
        // function. The counter shows that the function runs at the first read of Samples and not
        // again.
        var clip = new AudioClip("hum", 441, 44100, () => { renders++; return new float[441]; });

        Assert.Equal(0.01f, clip.Length, 5);
        Assert.Equal(0, renders);
        Assert.Same(clip.Samples, clip.Samples);
        Assert.Equal(1, renders);

        var wrong = new AudioClip("short", 441, 44100, () => new float[10]);
        // The wrong length comes to light when the samples are read, since only then does the
        // function run.
        Assert.Throws<InvalidOperationException>(() => wrong.Samples);
    }

    /// <summary>Note onsets of the music in 10 ms frames: where the high band's energy jumps.</summary>
    static List<int> Onsets(float[] s, int rate)
    {
        // At 44,100 Hz a frame is 441 samples. Summing squared differences between neighbouring
        // samples favours high frequencies, where a new note stands out from the held ones.
        int hop = rate / 100;
        var e = new double[s.Length / hop];
        for (int f = 0; f < e.Length; f++)
            for (int i = Math.Max(1, f * hop); i < (f + 1) * hop; i++) { double d = s[i] - s[i - 1]; e[f] += d * d; }
        var onsets = new List<int>();
        // An onset needs more than 2.5 times the mean energy of the three frames before it, so the
        // search starts at frame 3. Onsets also lie at least six frames (60 ms) apart, so that one
        // attack is not counted twice.
        for (int f = 3; f < e.Length; f++)
            if (e[f] > 2.5 * (e[f - 1] + e[f - 2] + e[f - 3]) / 3 && (onsets.Count == 0 || f - onsets[^1] > 5)) onsets.Add(f);
        return onsets;
    }

    // Every 4 s (two bars, one chord) the melody takes a new rhythm: no two chords' figures share most onsets.
    [Fact]
    public void Music_FourSecondPhrases_DoNotRepeatOneRhythm()
    {
        var clip = ClipSynth.Make("music")!;
        var onsets = Onsets(clip.Samples, clip.SampleRate);
        int phrases = (int)(clip.Length / 4f);
        // A phrase is 400 frames, and its onsets are put into slots of five frames (50 ms) so that
        // small timing differences still match. Frame 1013 falls in phrase 2, at 213 frames, which
        // is slot 42.
        var sets = Enumerable.Range(0, phrases).Select(k => onsets.Where(f => f / 400 == k).Select(f => (f % 400) / 5).ToHashSet()).ToArray();

        Assert.True(phrases >= 8, "the loop should hold at least eight phrases");
        for (int a = 0; a < phrases; a++)
            for (int b = a + 1; b < phrases; b++)
            {
                // Shared slots are divided by all slots used by either phrase: two phrases of ten
                // onsets with eight in common give 8 / 12 = 0.67 and fail. Max keeps two empty
                // phrases from dividing zero by zero.
                double shared = sets[a].Intersect(sets[b]).Count() / (double)Math.Max(1, sets[a].Union(sets[b]).Count());
                Assert.True(shared < 0.6, $"phrases {a} and {b} share {shared:P0} of their onsets");
            }
    }

    // Clips are balanced by loudness (the loudest 50 ms of an effect): what breaks outweighs what turns, and
    // the selection click sits under the music as the level plays it.
    [Fact]
    public void Loudness_Balance_BreaksOverTurnsAndTheClickUnderTheMusic()
    {
        float Loud(string n) { var c = ClipSynth.Make(n)!; return Loudness.Loudest50msDb(c.Samples, c.SampleRate); }
        var music = ClipSynth.Make("music")!;
        // Default settings: music −10 −10 dB at the template's 0.6, effects −10 −12 dB.
        float musicHeard = Loudness.MeanDb(music.Samples) - 20f + Loudness.ToDb(0.6);
        float clickHeard = Loud("click") - 22f;

        Assert.True(Loud("shatter") > Loud("plank") + 5, $"shatter {Loud("shatter"):0.0} against plank {Loud("plank"):0.0}");
        Assert.True(Loud("win") > Loud("click") + 5);
        Assert.True(clickHeard < musicHeard, $"click {clickHeard:0.0} against music {musicHeard:0.0}");
        // Loops are left out, as are the two fan clips that join onto one. A clip may fall 3 dB
        // short of its LoudnessOf value but exceed it by only 0.5 dB.
        foreach (var n in ClipSynth.Lengths.Keys.Where(n => !ClipSynth.Loops.Contains(n) && n is not ("fanStart" or "fanStop")))
            Assert.InRange(Loud(n), ClipSynth.LoudnessOf(n) - 3f, ClipSynth.LoudnessOf(n) + 0.5f);
    }

    [Fact]
    public void Make_UnknownName_GivesNoClip()
    {
        Assert.Null(ClipSynth.Make("trumpet"));
        // A loop missing from Lengths would never reach the theories above, which take their names
        // from there.
        Assert.All(ClipSynth.Loops, n => Assert.True(ClipSynth.Lengths.ContainsKey(n)));
    }
}
