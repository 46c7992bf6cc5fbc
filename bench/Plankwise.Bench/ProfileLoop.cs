using System.Diagnostics;
using System.Runtime.CompilerServices;
using Jitter2;
using Plankwise.Engine.Audio;
using Plankwise.Engine.Core;
using Plankwise.Engine.Hosting;
using Plankwise.Engine.Physics;
using Plankwise.Tools;

namespace Plankwise.Bench;

/// <summary>
/// <c>profile SCENE [SECONDS]</c>: the engine-against-bare work of one level in a loop for a sampling
/// profiler to watch, outside BenchmarkDotNet's child processes:
/// <code>DOTNET_PerfMapEnabled=1 DOTNET_EnableWriteXorExecute=0 perf record -g dotnet Plankwise.Bench.dll profile Level72 20</code>
/// Attempts are started in batches, a fifth of a second after Play, then each runs 2 s of game time inside
/// <see cref="Measured"/> (and a plain copy of its world inside <see cref="MeasuredBare"/>), so a profile can
/// keep to one of them (<c>perf report --parent 'Measured\(' --exclude-other</c>). The ratio printed is over
/// the last two thirds of the run, once the JIT has settled.
/// </summary>
static class ProfileLoop
{
    const int Batch = 32;

    public static void Run(string scene, double seconds)
    {
        var level = LevelContent.Get(scene);
        int frames = (int)Math.Round(EngineBareBench.Seconds / HeadlessHost.DefaultDelta);
        int steps = (int)Math.Round(EngineBareBench.Seconds / PhysicsWorld.FixedStep);
        var games = new Runtime[Batch];
        var bares = new World[Batch];
        var game = new Stopwatch();
        var bare = new Stopwatch();
        var wall = Stopwatch.StartNew();
        int rounds = 0;
        bool settled = false;
        while (wall.Elapsed.TotalSeconds < seconds)
        {
            if (!settled && wall.Elapsed.TotalSeconds > seconds / 3)
            {
                settled = true;
                game.Reset(); bare.Reset(); rounds = 0;
            }
            for (int b = 0; b < Batch; b++)
            {
                var a = new LevelAttempt(level.Source, level.SceneNames, scene, level.Solution);
                if (!a.Begin()) throw new InvalidOperationException($"{scene} ended before the ball ran: {a.Result?.Reason}");
                a.Runtime.Audio.RecordPlays = false;
                for (int i = 0; i < 14; i++) a.Runtime.Tick(HeadlessHost.DefaultDelta);
                games[b] = a.Runtime;
                bares[b] = EngineBareBench.CopyOf(a.Runtime.Physics);
            }
            bare.Start(); MeasuredBare(bares, steps); bare.Stop();
            game.Start(); Measured(games, frames); game.Stop();
            rounds += Batch;
        }
        double g = game.Elapsed.TotalMilliseconds / rounds, p = bare.Elapsed.TotalMilliseconds / rounds;
        Console.WriteLine($"{scene}: {rounds} rounds, game {g:0.000} ms, bare {p:0.000} ms per {EngineBareBench.Seconds} s of game time, ratio {g / p:0.00}");
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static void MeasuredBare(World[] worlds, int steps)
    {
        foreach (var w in worlds)
            for (int i = 0; i < steps; i++) w.Step(PhysicsWorld.FixedStep, false);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static void Measured(Runtime[] runtimes, int frames)
    {
        foreach (var rt in runtimes)
            for (int i = 0; i < frames; i++) rt.Tick(HeadlessHost.DefaultDelta);
    }
}
