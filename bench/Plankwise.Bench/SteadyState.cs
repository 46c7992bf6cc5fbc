using System.Diagnostics;

namespace Plankwise.Bench;

/// <summary>
/// Runs a benchmark's work until the JIT has compiled it at its final tier. Tiering waits for a quiet spell
/// of new compilation, then counts calls, then compiles in the background: a level attempt of ~150 runs
/// (2–3 s) still runs partly at the first tiers, so a handful of warm runs measures those instead of the
/// game (Level72 came out 5.4 ms against 1.8 ms steady).
/// </summary>
static class SteadyState
{
    const int MinRuns = 200;
    const double MinSeconds = 4;

    public static void Warm(Action run)
    {
        var wall = Stopwatch.StartNew();
        for (int i = 0; i < MinRuns || wall.Elapsed.TotalSeconds < MinSeconds; i++) run();
        // Let the background compiler finish what the last runs promoted.
        Thread.Sleep(500);
    }
}
