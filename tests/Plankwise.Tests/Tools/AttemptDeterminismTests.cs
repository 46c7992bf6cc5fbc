using System.Numerics;
using Plankwise.Engine.Core;
using Plankwise.Engine.Physics;
using Plankwise.Tools;

namespace Plankwise.Tests.Tools;

public class AttemptDeterminismTests
{
    /// <summary>A ball dropped onto two tilted planks: it bounces, rolls off one onto the other and away.</summary>
    static TestLevel Slope() => new TestLevel
    {
        Planks = { new float[] { -25 }, new float[] { 20 } },
        Ball = new Vector3(-2.6f, 3, 0),
        BallFalls = true,
    };

    static AttemptResult Drop() =>
        LevelAttempt.Run(TestLevel.Source(("Level4", Slope())), new[] { "Level4" }, "Level4", Array.Empty<string>());

    /// <summary>Makes solver bodies in a runtime of its own, as other simulations of a search do.</summary>
    static void MakeBodies(int n)
    {
        var rt = new Runtime();
        for (int i = 0; i < n; i++)
        {
            var go = rt.CreateObject("Crate");
            go.Transform.Position = new Vector3(i, 0, 0);
            go.AddComponent<BoxCollider>();
            go.AddComponent<Rigidbody>();
        }
        rt.Tick(PhysicsWorld.FixedStep);
    }

    [Fact]
    public void Attempt_AfterOtherRuntimesMadeBodies_EndsBitForBitTheSame()
    {
        var alone = Drop();
        Assert.Equal(AttemptFailure.FellOut, alone.Failure);
        // It went by way of both planks, so contacts shaped its path.
        Assert.True(alone.BallPosition!.Value.X > 1, $"the ball should have rolled across, ended at {alone.BallPosition}");

        // The solver numbers bodies process-wide; an attempt must not depend on how many came before it.
        foreach (int n in new[] { 1, 37, 500 })
        {
            MakeBodies(n);
            var after = Drop();
            Assert.Equal(alone.Frames, after.Frames);
            Assert.Equal(alone.BallPosition, after.BallPosition);
        }

        var side = new AttemptResult[8];
        Parallel.For(0, side.Length, i => { MakeBodies(i * 3); side[i] = Drop(); });
        Assert.All(side, r => Assert.Equal((alone.Frames, alone.BallPosition), (r.Frames, r.BallPosition)));
    }
}
