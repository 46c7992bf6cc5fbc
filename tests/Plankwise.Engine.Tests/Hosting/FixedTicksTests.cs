using Plankwise.Engine.Hosting;

namespace Plankwise.Engine.Tests.Hosting;

/// <summary>
/// Checks how variable frame times are turned into whole fixed ticks. Add takes one frame's seconds
/// and returns the ticks to run, carrying the unused fraction in Pending to the next call, so a
/// FixedTicks instance has to see its frames in order.
/// </summary>
public class FixedTicksTests
{
    const double T = FixedTicks.Tick;

    /// <summary>frame times (in ticks) → ticks run in each frame.</summary>
    public static TheoryData<string, double[], int[]> Cases => new()
    {
        { "one tick a frame at the tick rate", [1, 1, 1, 1], [1, 1, 1, 1] },
        { "60 Hz: one, sometimes two", [1.2, 1.2, 1.2, 1.2, 1.2], [1, 1, 1, 1, 2] },
        { "240 Hz: none in most frames", [0.3, 0.3, 0.3, 0.3, 0.3, 0.3, 0.3], [0, 0, 0, 1, 0, 0, 1] },
        { "slow frame: several", [3.5, 0.5], [3, 1] },
        { "stall: capped, the rest dropped", [40, 1], [FixedTicks.MaxTicksPerFrame, 1] },
        { "just over the cap keeps the fraction", [8.5, 0.5], [8, 1] },
        { "nothing for NaN, infinity, negative or zero", [double.NaN, double.PositiveInfinity, -3, 0, 1], [0, 0, 0, 0, 1] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Add_FrameTimes_RunWholeTicks(string label, double[] frames, int[] ticks)
    {
        var fixedTicks = new FixedTicks();
        // ToArray matters: Add changes state, and a lazy query would feed the frames in again each
        // time it was read.
        var ran = frames.Select(f => fixedTicks.Add(f * T)).ToArray();
        Assert.True(ticks.SequenceEqual(ran), $"{label}: got {string.Join(",", ran)}");
        Assert.InRange(fixedTicks.Pending, 0, T);
    }

    [Fact]
    public void Add_AMinuteAtAnyRate_RunsTheSameTicksAsTheTickRate()
    {
        foreach (double hz in new[] { 60.0, 72.0, 75.0, 144.0, 240.0 })
        {
            var fixedTicks = new FixedTicks();
            long total = 0;
            for (int i = 0; i < 60 * hz; i++) total += fixedTicks.Add(1 / hz);
            // 72 ticks a second: a float tick is a hair longer than 1/72, so at most one short.
            Assert.InRange(total, 60 * 72 - 1, 60 * 72);
        }
    }
}
