using Plankwise.Engine.Audio;
using Plankwise.Engine.Core;

namespace Plankwise.Content.Tests;

/// <summary>
/// Whole levels played headless with the engine's mixdown recording what the window would play, measured as
/// a listener hears it: the mean over the level, the loudest 50 ms, and the peak.
/// </summary>
public sealed class LevelMixTests(ITestOutputHelper output)
{
    /// <summary>Renders the mix alongside a run, keeping the rendered samples in step with unscaled time.</summary>
    sealed class Recorder
    {
        readonly AudioMixdown mix;
        readonly Runtime rt;
        readonly double start;
        float[] samples = new float[AudioMixdown.Rate * 40];
        public int Count { get; private set; }

        public Recorder(Runtime rt)
        {
            this.rt = rt;
            mix = AudioMixdown.Attach(rt.Audio);
            start = rt.Time.UnscaledTime;
        }

        public bool Step()
        {
            int due = (int)((rt.Time.UnscaledTime - start) * AudioMixdown.Rate);
            if (due > samples.Length) Array.Resize(ref samples, Math.Max(due, samples.Length * 2));
            if (due > Count) { mix.Render(samples.AsSpan(Count, due - Count)); Count = due; }
            return false;
        }

        public ReadOnlySpan<float> All => samples.AsSpan(0, Count);
        public ReadOnlySpan<float> From(double seconds) => All[Math.Min(Count, (int)(seconds * AudioMixdown.Rate))..];
    }

    static void Settings(Runtime rt, int level)
    {
        float[] master = { -80, -10, 0 }, music = { -80, -10, -2 }, sfx = { -80, -12, -4 };
        rt.Audio.SetParameter(AudioSystem.MasterParam, master[level]);
        rt.Audio.SetParameter(AudioSystem.MusicParam, music[level]);
        rt.Audio.SetParameter(AudioSystem.SfxParam, sfx[level]);
    }

    string Figures(string what, ReadOnlySpan<float> s)
    {
        var line = $"{what}: mean {Loudness.MeanDb(s):0.0} dBFS, loudest 50 ms {Loudness.Loudest50msDb(s, AudioMixdown.Rate):0.0}, peak {Loudness.PeakDb(s):0.0}";
        output.WriteLine(line);
        return line;
    }

    [Theory]
    [InlineData("Level25")]
    [InlineData("Level5")]
    public void Level_DefaultSettings_AveragesNearMinus20AndTheWinRingsOut(string level)
    {
        var (all, win) = Play(level, 1);

        Assert.InRange(Loudness.MeanDb(all), -23f, -17f);
        Assert.True(Loudness.PeakDb(all) < -1f);
        Assert.True(Loudness.Loudest50msDb(win, AudioMixdown.Rate) > Loudness.MeanDb(all) + 3, "the win should stand out");
    }

    // At the top of every setting the music, a running fan, the ball and the win together still never reach
    // full scale, and the steps of the settings are still heard as steps.
    [Fact]
    public void Level_MaximumSettings_LouderThanDefaultAndNeverAtFullScale()
    {
        var (loud, _) = Play("Level25", 2);
        var (usual, _) = Play("Level25", 1);

        Assert.True(Loudness.PeakDb(loud) < -0.1f, $"peak {Loudness.PeakDb(loud):0.00} dBFS");
        Assert.True(Loudness.MeanDb(loud) > Loudness.MeanDb(usual) + 6f);
    }

    (float[] All, float[] Win) Play(string level, int settings)
    {
        var run = new LevelRun(level, LevelRun.SolutionOf(level));
        Settings(run.Rt, settings);
        var rec = new Recorder(run.Rt);
        Assert.True(run.RunUntil(() => rec.Step() || run.WinTime != null, 40), $"{level} not won");
        double won = run.WinTime!.Value;
        run.RunUntil(rec.Step, 3);
        Assert.Contains(run.Rt.Audio.Played, p => p.Clip == "win");
        Figures($"{level} at settings {settings}, whole run", rec.All);
        Figures($"{level} at settings {settings}, from the win", rec.From(won));
        return (rec.All.ToArray(), rec.From(won).ToArray());
    }
}
