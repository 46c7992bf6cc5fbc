using System.Numerics;
using Plankwise.Engine.Core;
using static Plankwise.Engine.Tests.Core.World;

namespace Plankwise.Engine.Tests.Core;

/// <summary>
/// Checks the transform hierarchy: how local values combine into world values, how reparenting
/// keeps or changes them, and when the version number moves. Some objects are made with new and no
/// runtime, since the transform arithmetic needs none; tests about scene roots or callbacks create
/// them through a host. Results that pass through rotations are compared with a small tolerance.
/// </summary>
public class TransformTests
{
    /// <summary>
    /// Rotations by 90 degrees leave small float errors, so exact equality would fail on correct
    /// results.
    /// </summary>
    static bool Near(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;

    [Fact]
    public void World_ThroughParents_ComposesScaleRotationAndPosition()
    {
        var p = new GameObject("P");
        p.Transform.LocalPosition = new Vector3(1, 0, 0);
        p.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        p.Transform.LocalScale = new Vector3(2, 2, 2);
        var c = new GameObject("C");
        c.SetParent(p, keepWorld: false);
        // The child's (0, 0, 1) is scaled to (0, 0, 2), turned 90 degrees about y to (2, 0, 0),
        // then moved by the parent's (1, 0, 0), which gives (3, 0, 0). Another order would give a
        // different point.
        c.Transform.LocalPosition = new Vector3(0, 0, 1);

        Assert.True(Near(new Vector3(3, 0, 0), c.Transform.Position), $"{c.Transform.Position}");
        Assert.True(Near(Vector3.UnitX, c.Transform.Forward));
        Assert.Equal(new Vector3(2, 2, 2), c.Transform.LossyScale);
        c.Transform.Position = new Vector3(1, 4, 0);
        // Setting a world position runs the chain backwards: (1, 4, 0) less the parent's (1, 0, 0)
        // is (0, 4, 0), the turn about y leaves it alone, and dividing by 2 gives (0, 2, 0).
        Assert.True(Near(new Vector3(0, 2, 0), c.Transform.LocalPosition));
        Assert.True(Near(new Vector3(1, 4, 0), c.Transform.Position));
    }

    [Fact]
    public void SetParent_KeepingWorld_LeavesTheObjectWhereItWas()
    {
        var host = Empty();
        var p = host.Runtime.CreateObject("P");
        p.Transform.Position = new Vector3(5, 0, 0);
        p.Transform.EulerAngles = new Vector3(0, 0, 45);
        p.Transform.LocalScale = new Vector3(2, 2, 2);
        var c = host.Runtime.CreateObject("C");
        c.Transform.Position = new Vector3(1, 2, 3);
        c.Transform.EulerAngles = new Vector3(10, 20, 30);
        var rot = c.Transform.Rotation;

        // The default keeps the world pose, so the local values have to absorb the parent's
        // offset, 45 degree turn and scale of 2.
        c.SetParent(p);
        Assert.True(Near(new Vector3(1, 2, 3), c.Transform.Position));
        // A quaternion and its negative are the same rotation, so the dot product may come out
        // near -1; the absolute value accepts both.
        Assert.True(MathF.Abs(Quaternion.Dot(rot, c.Transform.Rotation)) > 0.99999f);
        Assert.True(Near(Vector3.One, c.Transform.LossyScale));
        // The root list follows the parent: a child leaves it, and SetParent(null) puts the object
        // back.
        Assert.DoesNotContain(c, host.Runtime.Scenes.ActiveScene.Roots);
        c.SetParent(null);
        Assert.Contains(c, host.Runtime.Scenes.ActiveScene.Roots);
        Assert.Throws<InvalidOperationException>(() => p.SetParent(p));
    }

    [Fact]
    public void SetParent_UnderAnInactiveParent_DisablesAndBackEnables()
    {
        var j = new Journal();
        var host = Empty();
        var off = host.Runtime.CreateObject("Off");
        off.SetActive(false);
        var c = host.Runtime.CreateObject("C");
        Probe(c, j);
        c.SetParent(off);
        c.SetParent(null);
        // Awake runs once. Moving under the inactive parent disables the child though its own
        // active flag was not touched, and moving out enables it again.
        Assert.Equal(new[] { "C.Awake", "C.OnEnable", "C.OnDisable", "C.OnEnable" }, j.Lines);
    }

    [Fact]
    public void RotateAround_APoint_MovesAndTurnsTheObject()
    {
        var go = new GameObject("G");
        go.Transform.Position = new Vector3(2, 0, 0);
        go.Transform.RotateAround(new Vector3(1, 0, 0), Vector3.UnitY, 90);
        // The object is (1, 0, 0) from the pivot. A 90 degree turn about y takes that to (0, 0,
        // -1), so it ends at (1, 0, -1), and its forward turns from z to x.
        Assert.True(Near(new Vector3(1, 0, -1), go.Transform.Position), $"{go.Transform.Position}");
        Assert.True(Near(Vector3.UnitX, go.Transform.Forward));
        // A zero axis gives no direction to turn about; the call must leave the object where it is
        // and not spread NaN through its position.
        go.Transform.RotateAround(Vector3.Zero, Vector3.Zero, 90);
        Assert.True(Near(new Vector3(1, 0, -1), go.Transform.Position));
    }

    [Fact]
    public void Setters_GivenTheHeldValue_LeaveTheVersionAlone_AChangeBumpsItAndTheChildren()
    {
        var host = Empty();
        var p = host.Runtime.CreateObject("P");
        var c = host.Runtime.CreateObject("C", p);
        p.Transform.Position = new Vector3(1, 2, 3);
        p.Transform.EulerAngles = new Vector3(0, 30, 0);
        p.Transform.LocalScale = new Vector3(2, 2, 2);
        // Taken after the setup changes, so only the assignments below can move the numbers.
        int pv = p.Transform.Version, cv = c.Transform.Version;

        p.Transform.Position = p.Transform.Position;
        p.Transform.LocalRotation = p.Transform.LocalRotation;
        p.Transform.LocalScale = p.Transform.LocalScale;
        c.Transform.LocalPosition = c.Transform.LocalPosition;
        Assert.Equal(pv, p.Transform.Version);
        Assert.Equal(cv, c.Transform.Version);

        // Only the parent is changed, yet the child's version must move too, because its world
        // pose depends on the parent. The test asks for a different number, not for a step of one.
        p.Transform.LocalPosition = new Vector3(1, 2, 4);
        Assert.NotEqual(pv, p.Transform.Version);
        Assert.NotEqual(cv, c.Transform.Version);
    }
}
