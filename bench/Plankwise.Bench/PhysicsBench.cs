/*
 * Builds the same four planks and ball twice, once as engine runtimes and once as a plain solver
 * world, and times a single step of each. Setup creates three runtimes through Build and one world
 * through BuildBare, each already advanced 200 steps, and each benchmark then advances only its
 * own instance. State carries over between invocations, so a run continues one long simulation.
 * Planks feeds both builders, but the ball, gravity and solver settings are written out separately
 * and must be kept in step by hand.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Plankwise.Engine.Core;
using Plankwise.Engine.Physics;

namespace Plankwise.Bench;

/// <summary>
/// One physics step of a ball resting on a plank among a few others: through our world (a frame that runs
/// exactly one step, with sync, write-back and reports) against a bare Jitter2 world with the same bodies
/// and settings. Our side should allocate nothing per step.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBench
{
    /// <summary>
    /// Lengths and gravity are both multiplied by this, so motion keeps its timing: the 0.1 radius
    /// becomes 1 and 9.81 becomes 98.1.
    /// </summary>
    const float S = 10f; // our adapter's solver units per scene unit

    /// <summary>
    /// Full sizes, with z as a tilt in degrees. The first plank's top lies at -0.025 + 0.05 / 2 =
    /// 0, so a ball of radius 0.1 placed at height 0.1 starts just touching it.
    /// </summary>
    static readonly (Vector3 pos, Vector3 size, float z)[] Planks =
    {
        (new Vector3(0, -0.025f, 0), new Vector3(2f, 0.05f, 1f), 0f),
        (new Vector3(-1.5f, -1f, 0), new Vector3(2f, 0.05f, 1f), 12f),
        (new Vector3(1.5f, -1.6f, 0), new Vector3(2f, 0.05f, 1f), -12f),
        (new Vector3(0, -3f, 0), new Vector3(6f, 0.2f, 2f), 0f),
    };

    Runtime ours = null!, oursWithTrigger = null!, oursMoving = null!;
    Transform movingPlank = null!;
    int frame;
    World bare = null!;

    internal sealed class Counter : Component, ITriggerStayHandler
    {
        public int Stays;
        public void OnTriggerStay(Collider other) => Stays++;
    }

    static Runtime Build(bool trigger)
    {
        var rt = new Runtime();
        foreach (var (pos, size, z) in Planks)
        {
            var go = rt.CreateObject("Plank");
            go.Transform.Position = pos;
            go.Transform.EulerAngles = new Vector3(0, 0, z);
            go.AddComponent<BoxCollider>().size = size;
        }
        if (trigger)
        {
            // The zone spans -0.25 to 0.25 in x, which holds the ball's centre at 0.2, so the stay
            // handler has an overlap to report.
            var zone = rt.CreateObject("Zone");
            zone.Transform.Position = new Vector3(0, 0.1f, 0);
            var box = zone.AddComponent<BoxCollider>();
            box.size = new Vector3(0.5f, 0.5f, 0.5f);
            box.isTrigger = true;
            zone.AddComponent<Counter>();
        }
        var ball = rt.CreateObject("Ball");
        ball.Transform.Position = new Vector3(0.2f, 0.1f, 0);
        ball.AddComponent<SphereCollider>().radius = 0.1f;
        ball.AddComponent<Rigidbody>().continuous = true;
        // Settles the ball and gets first-time work done before timing; BuildBare runs the same
        // count.
        for (int i = 0; i < 200; i++) rt.Tick(PhysicsWorld.FixedStep);
        return rt;
    }

    static World BuildBare()
    {
        var w = new World
        {
            SolveMode = SolveMode.Deterministic,
            AllowDeactivation = false,
            SubstepCount = 2,
            CcdRelaxationFactor = 1f,
            Gravity = new JVector(0, -9.81f * S, 0),
        };
        foreach (var (pos, size, z) in Planks)
        {
            var b = w.CreateRigidBody();
            b.AddShape(new BoxShape(size.X * S, size.Y * S, size.Z * S));
            b.Position = new JVector(pos.X * S, pos.Y * S, pos.Z * S);
            var q = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * MathF.PI / 180f);
            b.Orientation = new JQuaternion(q.X, q.Y, q.Z, q.W);
            b.MotionType = MotionType.Static;
        }
        var ball = w.CreateRigidBody();
        ball.AddShape(new SphereShape(0.1f * S));
        ball.Position = new JVector(0.2f * S, 0.1f * S, 0);
        ball.EnableCcd = true;
        ball.SetMassInertia(1f);
        for (int i = 0; i < 200; i++) w.Step(PhysicsWorld.FixedStep, false);
        return w;
    }

    [GlobalSetup]
    public void Setup()
    {
        ours = Build(trigger: false);
        oursWithTrigger = Build(trigger: true);
        oursMoving = Build(trigger: false);
        // All four planks share this name, while OurStepMovingPlank writes the first entry's
        // position, so the lookup has to yield that one.
        movingPlank = oursMoving.FindObject("Plank")!.Transform;
        bare = BuildBare();
    }

    [Benchmark(Baseline = true, Description = "bare Jitter2 step")]
    public void BareJitterStep() => bare.Step(PhysicsWorld.FixedStep, false);

    [Benchmark(Description = "PhysicsWorld step (one frame)")]
    public void OurStep() => ours.Tick(PhysicsWorld.FixedStep);

    [Benchmark(Description = "PhysicsWorld step, ball in a trigger")]
    public void OurStepWithTrigger() => oursWithTrigger.Tick(PhysicsWorld.FixedStep);

    /// <summary>The ball's plank bobs gently, so every step drives a kinematic body.</summary>
    [Benchmark(Description = "PhysicsWorld step, ball on a moving plank")]
    public void OurStepMovingPlank()
    {
        // Swings 0.01 either side of the plank's built height, one cycle in about 126 calls (2π /
        // 0.05).
        movingPlank.Position = new Vector3(0, -0.025f + 0.01f * MathF.Sin(++frame * 0.05f), 0);
        oursMoving.Tick(PhysicsWorld.FixedStep);
    }
}
