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
        float usual = steps[(int)(steps.Length * 0.999)];
        Assert.True(MathF.Abs(s[0] - s[^1]) <= usual, $"{name}: seam step {MathF.Abs(s[0] - s[^1])} against {usual}");
    }

    [Fact]
    public void Make_FanStart_EndsAtTheRunningLoopsLoudness()
    {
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

        double startTail = Rms(start.Samples, start.Samples.Length - 2 * tenth, start.Samples.Length - tenth / 2);
        Assert.InRange(startTail / Rms(running, 0, running.Length), 0.75, 1.3);
        Assert.True(Rms(start.Samples, 0, tenth) < startTail * 0.6, "the start should swell");
        Assert.True(Rms(stop, stop.Length - 2 * tenth, stop.Length) < Rms(stop, 0, tenth) * 0.3, "the stop should die away");
    }

    [Fact]
    public void Clip_Synthesised_RendersOnFirstReadOnlyAndChecksItsLength()
    {
        int renders = 0;
        var clip = new AudioClip("hum", 441, 44100, () => { renders++; return new float[441]; });

        Assert.Equal(0.01f, clip.Length, 5);
        Assert.Equal(0, renders);
        Assert.Same(clip.Samples, clip.Samples);
        Assert.Equal(1, renders);

        var wrong = new AudioClip("short", 441, 44100, () => new float[10]);
        Assert.Throws<InvalidOperationException>(() => wrong.Samples);
    }

    [Fact]
    public void Make_UnknownName_GivesNoClip()
    {
        Assert.Null(ClipSynth.Make("trumpet"));
        Assert.All(ClipSynth.Loops, n => Assert.True(ClipSynth.Lengths.ContainsKey(n)));
    }
}
