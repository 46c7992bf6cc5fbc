/*
 * Checks the runtime's ray queries. The tests place colliders through the shared physics kit, cast
 * from the origin, and compare the collider, distance, point and normal reported. They cover both
 * colliders that no simulation step has touched and a scene that changes between casts.
 */
using System.Numerics;
using Plankwise.Engine.Physics;
using static Plankwise.Engine.Tests.Physics.PhysicsKit;

namespace Plankwise.Engine.Tests.Physics;

public class RaycastTests
{
    [Fact]
    public void Raycast_InTheFrameCollidersAreMade_HitsTheNearestSolidOne()
    {
        var host = Host();
        var rt = host.Runtime;
        // Created before the nearer plank, so returning the first collider made would fail the
        // test.
        var far = Plank(rt, new Vector3(0, 0, 5f), new Vector3(2f, 2f, 0.1f), 0f, "Far");
        var zone = Plank(rt, new Vector3(0, 0, 1f), new Vector3(2f, 2f, 0.5f), 0f, "Zone");
        zone.isTrigger = true;
        var near = Plank(rt, new Vector3(0, 0, 3f), new Vector3(2f, 2f, 0.1f), 0f, "Near");

        // The direction has length 2 but distance stays in world units: the near plank's face is
        // at 3 - 0.1/2 = 2.95.
        Assert.True(rt.Physics.Raycast(Vector3.Zero, new Vector3(0, 0, 2f), 100f, out var hit));
        Assert.Same(near, hit.Collider);
        Assert.Same(near.GameObject, hit.GameObject);
        Assert.Equal(2.95f, hit.Distance, 3);
        Assert.Equal(2.95f, hit.Point.Z, 3);
        Assert.Equal(-1f, hit.Normal.Z, 3);

        // With triggers included the zone wins, since its face is at 1 - 0.5/2 = 0.75.
        Assert.True(rt.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 100f, out hit, hitTriggers: true));
        Assert.Same(zone, hit.Collider);

        // A reach of 2.9 stops just short of the face at 2.95.
        Assert.False(rt.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 2.9f, out _));
        Assert.False(rt.Physics.Raycast(Vector3.Zero, -Vector3.UnitZ, 100f, out _));
        // No step has run, so the hits above cannot depend on a simulation frame.
        Assert.Equal(0, rt.Physics.StepCount);
        GC.KeepAlive(far);
    }

    [Fact]
    public void Raycast_AfterMovesAndRemovals_FollowsTheScene()
    {
        var host = Host();
        var rt = host.Runtime;
        var wall = Plank(rt, new Vector3(0, 0, 3f), new Vector3(2f, 2f, 0.1f), 0f, "Wall");
        var ball = Ball(rt, new Vector3(0, 0, 1f), 0.1f);
        ball.useGravity = false;
        host.Frames(3);
        Assert.True(rt.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 100f, out var hit));
        Assert.Equal("Ball", hit.GameObject.Name);
        // Without gravity the ball stays at z = 1, so its surface is at 1 - 0.1 = 0.9.
        Assert.Equal(0.9f, hit.Distance, 3);

        rt.Destroy(ball.GameObject);
        host.Frames(1);
        Assert.True(rt.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 100f, out hit));
        Assert.Same(wall, hit.Collider);

        // Unlike the destroy above, deactivation must show in the very next cast, with no frame
        // between.
        wall.GameObject.SetActive(false);
        Assert.False(rt.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 100f, out _));
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 10f)]          // no direction
    [InlineData(0f, 0f, 1f, 0f)]           // no length
    [InlineData(float.NaN, 0f, 1f, 10f)]   // bad direction
    public void Raycast_WithDegenerateInput_HitsNothing(float dx, float dy, float dz, float max)
    {
        var host = Host();
        // Stands where a valid ray along Z would hit it, so a miss comes from the input alone.
        Plank(host.Runtime, new Vector3(0, 0, 3f), new Vector3(2f, 2f, 0.1f));
        Assert.False(host.Runtime.Physics.Raycast(Vector3.Zero, new Vector3(dx, dy, dz), max, out _));
    }

    [Fact]
    public void Raycast_FromInsideACollider_SeesWhatIsBeyondIt()
    {
        var host = Host();
        // The unit cube encloses the ray's origin and must not be reported itself.
        Plank(host.Runtime, Vector3.Zero, new Vector3(1f, 1f, 1f), 0f, "Around");
        var wall = Plank(host.Runtime, new Vector3(0, 0, 3f), new Vector3(2f, 2f, 0.1f), 0f, "Wall");
        Assert.True(host.Runtime.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 100f, out var hit));
        Assert.Same(wall, hit.Collider);
    }
}
