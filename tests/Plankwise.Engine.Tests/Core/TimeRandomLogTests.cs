/*
 * Checks the engine clock, the seeded number generator and the line log, in tests that share no
 * state. The clock test drives a host frame by frame and changes the time scale between batches,
 * while the generator and log tests build their objects directly and need no host.
 */
using Plankwise.Engine.Core;
using static Plankwise.Engine.Tests.Core.World;

namespace Plankwise.Engine.Tests.Core;

public class TimeRandomLogTests
{
    [Fact]
    public void Time_Scale_ScalesGameTimeButNotUnscaledTime()
    {
        var host = Empty();
        var rt = host.Runtime;
        var seen = new List<float>();
        rt.CreateObject("O").AddComponent<Probe>().onUpdate = p => seen.Add(p.Runtime.Time.DeltaTime);

        host.Frames(10);
        rt.Time.TimeScale = 0.5f;
        host.Frames(10);
        rt.Time.TimeScale = 0;
        host.Frames(10);

        // Ten frames at scale 1, ten at 0.5 and ten at 0 make 10 + 5 + 0 = 15 frames of scaled
        // time against 30 of unscaled time.
        Assert.Equal(30 * (double)Dt, rt.Time.UnscaledTime, 6);
        Assert.Equal(15 * (double)Dt, rt.Time.Time, 6);
        Assert.Equal(Dt, rt.Time.UnscaledDeltaTime);
        Assert.Equal(0f, rt.Time.DeltaTime);
        Assert.Equal(Enumerable.Repeat(Dt, 10).Concat(Enumerable.Repeat(Dt * 0.5f, 10)).Concat(Enumerable.Repeat(0f, 10)), seen);
        Assert.Equal(30, rt.Time.FrameCount);
    }

    [Fact]
    public void Random_SameSeed_ReplaysTheSameNumbersWithinBounds()
    {
        var a = new Rng(7);
        var b = new Rng(7);
        var xs = Enumerable.Range(0, 200).Select(_ => a.Range(1f, 1.5f)).ToList();
        Assert.Equal(xs, Enumerable.Range(0, 200).Select(_ => b.Range(1f, 1.5f)));
        Assert.All(xs, x => Assert.InRange(x, 1f, 1.5f));
        Assert.True(xs.Distinct().Count() > 190);

        // The upper bound is exclusive for integers, so 3 must not turn up.
        var ints = Enumerable.Range(0, 200).Select(_ => a.Range(0, 3)).ToList();
        Assert.Equal(new[] { 0, 1, 2 }, ints.Distinct().Order());

        // Reseeding starts the sequence over, although 400 numbers have been drawn from it by now.
        a.Reseed(7);
        Assert.Equal(xs[0], a.Range(1f, 1.5f));
        Assert.NotEqual(xs.Take(5), Enumerable.Range(0, 5).Select(_ => new Rng(8).Range(1f, 1.5f)));
    }

    [Theory]
    [InlineData(5, 5)]
    [InlineData(5, 2)]
    public void Random_IntRangeEmptyOrReversed_GivesTheLowerBoundInsteadOfThrowing(int min, int max)
    {
        Assert.Equal(min, new Rng(1).Range(min, max));
    }

    [Fact]
    public void Log_Lines_AreKeptAndHandedOnAsSingleLines()
    {
        var log = new DebugLog();
        var heard = new List<string>();
        log.LineWritten += heard.Add;
        log.Log("Activate next True");
        // Each line break becomes one space, "\r\n" included, which leaves the trailing space in
        // "two lines "; null is kept as an empty line.
        log.Log("two\nlines\r\n");
        log.Log(null!);

        Assert.Equal(new[] { "Activate next True", "two lines ", "" }, log.Lines);
        Assert.Equal(log.Lines, heard);
    }
}
