using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Plankwise.Engine.Audio;
using Plankwise.Engine.Hosting;
using Plankwise.Engine.Physics;
using Plankwise.Tools;

namespace Plankwise.Bench;

/// <summary>
/// A level while the ball runs, through the whole game against the solver alone: Level3 and the busiest
/// levels. Both start from the same moment of an attempt, a fifth of a second after Play: "game frames" steps the runtime's frames (engine,
/// components, gaze, physics); "bare Jitter2" steps a plain Jitter2 world holding copies of the same bodies
/// and shapes with the same settings, as many steps per game second as the game makes. The "game x"
/// column is game seconds per wall second; the ratio of the two means is the cost of all that is ours.
/// Each iteration needs a fresh attempt, so one invocation per iteration; the global setup runs the
/// measured work until the JIT has tiered it up (<see cref="SteadyState"/>), so the figures are the steady
/// state, not the first runs.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(SpeedConfig))]
[SimpleJob(RunStrategy.Monitoring, warmupCount: 10, iterationCount: 30, invocationCount: 1)]
public class EngineBareBench
{
    [Params("Level3", "Level21", "Level62", "Level72")]
    public string Scene { get; set; } = "Level3";

    /// <summary>Game time measured per operation: the drop, the plank run and the hoop.</summary>
    public const double Seconds = 2;
    const int FramesBeforeMeasuring = 14;
    static readonly int Frames = (int)Math.Round(Seconds / HeadlessHost.DefaultDelta);
    static readonly int Steps = (int)Math.Round(Seconds / PhysicsWorld.FixedStep);

    LevelAttempt attempt = null!;
    World bare = null!;

    LevelAttempt Start()
    {
        var level = LevelContent.Get(Scene);
        var a = new LevelAttempt(level.Source, level.SceneNames, Scene, level.Solution);
        if (!a.Begin()) throw new InvalidOperationException($"{Scene} ended before the ball ran: {a.Result?.Reason}");
        a.Runtime.Audio.RecordPlays = false;
        for (int i = 0; i < FramesBeforeMeasuring; i++) a.Runtime.Tick(HeadlessHost.DefaultDelta);
        // Loading made garbage; collect it here rather than inside the measured frames.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        return a;
    }

    [GlobalSetup(Target = nameof(GameFrames))]
    public void WarmGame()
    {
        // The window must be play, not the win or the scene after it.
        var check = Start();
        for (int i = 0; i < Frames; i++)
            if (!check.Step()) throw new InvalidOperationException($"{Scene} ended within the measured window: {check.Result?.Reason}");
        SteadyState.Warm(() => { SetupGame(); GameFrames(); });
    }

    [GlobalSetup(Target = nameof(BareJitter))]
    public void WarmBare()
    {
        SteadyState.Warm(() => { SetupBare(); BareJitter(); });
    }

    [IterationSetup(Target = nameof(GameFrames))]
    public void SetupGame() => attempt = Start();

    [IterationSetup(Target = nameof(BareJitter))]
    public void SetupBare()
    {
        bare = CopyOf(Start().Runtime.Physics);
        GC.Collect();
    }

    [Benchmark(Description = "game frames")]
    public void GameFrames()
    {
        var rt = attempt.Runtime;
        for (int i = 0; i < Frames; i++) rt.Tick(HeadlessHost.DefaultDelta);
    }

    [Benchmark(Baseline = true, Description = "bare Jitter2")]
    public void BareJitter()
    {
        for (int i = 0; i < Steps; i++) bare.Step(PhysicsWorld.FixedStep, false);
    }

    /// <summary>
    /// A plain world with the game world's settings and a copy of each of its bodies as it stands: shapes,
    /// pose, velocities, motion type, mass, material, CCD. Trigger shapes are copied too and kept out of
    /// contacts by the least filter a plain Jitter2 program would need for them.
    /// </summary>
    internal static World CopyOf(PhysicsWorld physics)
    {
        var src = physics.SolverWorld;
        var w = new World
        {
            SolveMode = src.SolveMode,
            AllowDeactivation = src.AllowDeactivation,
            SubstepCount = src.SubstepCount,
            SolverIterations = src.SolverIterations,
            CcdRelaxationFactor = src.CcdRelaxationFactor,
            Gravity = src.Gravity,
        };
        var triggers = new HashSet<ulong>();
        foreach (var b in src.RigidBodies)
        {
            if (b == src.NullBody) continue;
            var c = w.CreateRigidBody();
            foreach (var s in b.Shapes)
            {
                var copy = Copy(s);
                c.AddShape(copy, MassInertiaUpdateMode.Preserve);
                if (physics.FindShape(s.ShapeId) is { IsTrigger: true }) triggers.Add(copy.ShapeId);
            }
            c.Position = b.Position;
            c.Orientation = b.Orientation;
            c.MotionType = b.MotionType;
            if (b.MotionType == MotionType.Dynamic)
            {
                var inertia = b.InverseInertia;
                c.SetMassInertia(inertia, 1f / b.Mass, setAsInverse: true);
            }
            if (b.MotionType != MotionType.Static)
            {
                c.Velocity = b.Velocity;
                c.AngularVelocity = b.AngularVelocity;
            }
            c.AllowedMotion = b.AllowedMotion;
            c.AffectedByGravity = b.AffectedByGravity;
            c.EnableCcd = b.EnableCcd;
            c.Damping = b.Damping;
            c.Friction = b.Friction;
            c.Restitution = b.Restitution;
        }
        if (triggers.Count > 0) w.NarrowPhaseFilter = new NoTriggerContacts(triggers);
        return w;
    }

    static RigidBodyShape Copy(RigidBodyShape s) => s switch
    {
        BoxShape b => new BoxShape(b.Size),
        SphereShape sp => new SphereShape(sp.Radius),
        CylinderShape cy => new CylinderShape(cy.Height, cy.Radius),
        TransformedShape t => new TransformedShape(Copy(t.OriginalShape), t.Translation, t.Transformation),
        _ => throw new NotSupportedException($"no copy for a {s.GetType().Name}"),
    };

    sealed class NoTriggerContacts(HashSet<ulong> triggers) : INarrowPhaseFilter
    {
        public bool Filter(RigidBodyShape a, RigidBodyShape b, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration) =>
            !triggers.Contains(a.ShapeId) && !triggers.Contains(b.ShapeId);
    }

    sealed class SpeedConfig : ManualConfig
    {
        public SpeedConfig() => AddColumn(StatisticColumn.Median, new GameSpeedColumn(nameof(EngineBareBench), () => Seconds));
    }
}
