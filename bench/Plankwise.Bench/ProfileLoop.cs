using System.Diagnostics;
using System.Runtime.CompilerServices;
using Plankwise.Engine.Audio;
using Plankwise.Engine.Core;
using Plankwise.Engine.Hosting;
using Plankwise.Engine.Physics;
using Jitter2;
using Plankwise.Tools;

namespace Plankwise.Bench;

/// <summary>
/// <c>profile SCENE [SECONDS]</c>: the engine-against-bare work of one level in a loop for a sampling
/// profiler to watch (perf with DOTNET_PerfMapEnabled=1 and DOTNET_EnableWriteXorExecute=0), outside
/// BenchmarkDotNet's child processes. Attempts are started in batches, a fifth of a second after Play, and
/// then each runs the same 2 s of game time inside <see cref="Measured"/>, so a profile can keep to that
/// method's callees (perf report --parent Measured --exclude-other).
/// </summary>
static class ProfileLoop
{
    const int Batch = 32;

    public static void Run(string scene, double seconds)
    {
        if (Environment.GetEnvironmentVariable("PROFILE_LIKE_BDN") == "1") { LikeBdn(scene, seconds); return; }
        var level = LevelContent.Get(scene);
        int frames = (int)Math.Round(EngineBareBench.Seconds / HeadlessHost.DefaultDelta);
        int steps = (int)Math.Round(EngineBareBench.Seconds / PhysicsWorld.FixedStep);
        var wall = Stopwatch.StartNew();
        var measured = new Stopwatch();
        int rounds = 0;
        var batch = new Runtime[Batch];
        var bare = new World[Batch];
        var measuredBare = new Stopwatch();
        while (wall.Elapsed.TotalSeconds < seconds)
        {
            for (int b = 0; b < Batch; b++)
            {
                var a = new LevelAttempt(level.Source, level.SceneNames, scene, level.Solution);
                if (!a.Begin()) throw new InvalidOperationException($"{scene} ended before the ball ran: {a.Result?.Reason}");
                a.Runtime.Audio.RecordPlays = false;
                for (int i = 0; i < 14; i++) a.Runtime.Tick(HeadlessHost.DefaultDelta);
                batch[b] = a.Runtime;
                bare[b] = EngineBareBench.CopyOf(a.Runtime.Physics);
            }
            measuredBare.Start();
            MeasuredBare(bare, steps);
            measuredBare.Stop();
            measured.Start();
            Measured(batch, frames);
            measured.Stop();
            rounds += Batch;
        }
        double game = measured.Elapsed.TotalMilliseconds / rounds, plain = measuredBare.Elapsed.TotalMilliseconds / rounds;
        Console.WriteLine($"{scene}: {rounds} rounds, game {game:0.000} ms, bare {plain:0.000} ms per 2 s of game time, ratio {game / plain:0.00}");
    }

    static void LikeBdn(string scene, double seconds)
    {
        var level = LevelContent.Get(scene);
        int frames = (int)Math.Round(EngineBareBench.Seconds / HeadlessHost.DefaultDelta);
        int steps = (int)Math.Round(EngineBareBench.Seconds / PhysicsWorld.FixedStep);
        var wall = Stopwatch.StartNew();
        var g = new Stopwatch(); var b = new Stopwatch();
        int rounds = 0;
        Runtime Start()
        {
            var a = new LevelAttempt(level.Source, level.SceneNames, scene, level.Solution);
            a.Begin();
            a.Runtime.Audio.RecordPlays = false;
            for (int i = 0; i < 14; i++) a.Runtime.Tick(HeadlessHost.DefaultDelta);
            GC.Collect(); GC.WaitForPendingFinalizers();
            return a.Runtime;
        }
        while (wall.Elapsed.TotalSeconds < seconds)
        {
            var rt = Start();
            g.Start(); Measured(new[] { rt }, frames); g.Stop();
            var w = EngineBareBench.CopyOf(Start().Physics);
            GC.Collect();
            b.Start(); MeasuredBare(new[] { w }, steps); b.Stop();
            rounds++;
        }
        Console.WriteLine($"{scene} (like BDN): {rounds} rounds, game {g.Elapsed.TotalMilliseconds / rounds:0.000} ms, bare {b.Elapsed.TotalMilliseconds / rounds:0.000} ms, ratio {g.Elapsed.TotalMilliseconds / b.Elapsed.TotalMilliseconds:0.00}");
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static void MeasuredBare(World[] batch, int steps)
    {
        foreach (var w in batch)
            for (int i = 0; i < steps; i++) w.Step(PhysicsWorld.FixedStep, false);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static void Measured(Runtime[] batch, int frames)
    {
        foreach (var rt in batch)
            for (int i = 0; i < frames; i++) rt.Tick(HeadlessHost.DefaultDelta);
    }
}
