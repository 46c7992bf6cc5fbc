/*
 * Verifies how planks turn through their list of Z angles when selected, when linked to another
 * plank or when driven by a switch, and how cables follow and change colour. Plank and Cable add
 * objects to a shared Stage, with settings applied inside its callback so that they count when the
 * plank is enabled. Select raises the selectable item's event directly, and the stage then runs
 * past the 0.2 s turn before angles are read. Some tests look during the turn instead, to catch
 * its path, the overlapping tweens or the flash of the cable.
 */
using Plankwise.Engine.Core;
using Plankwise.Engine.Rendering;
using Plankwise.Engine.Tweening;
using Plankwise.Game.Elements;
using Plankwise.Game.Interaction;

namespace Plankwise.Game.Tests.Elements;

public class MovablePlatformManagerTests
{
    /// <summary>
    /// Green is the flash while a linked plank turns, and red is the resting colour.
    /// </summary>
    static readonly Color Green = new(0, 1, 0, 1), Red = new(1, 0, 0, 1);
    const double Settle = 0.3; // a turn takes 0.2 s

    readonly Stage stage = new();

    /// <summary>
    /// Relies on stage.Add running the callback before it returns, because p is assigned in there.
    /// Pass selectable as false for a plank that only a switch should drive.
    /// </summary>
    MovablePlatformManager Plank(string name, Action<MovablePlatformManager>? set = null, float startZ = 0f, bool selectable = true)
    {
        MovablePlatformManager p = null!;
        stage.Add(name, go =>
        {
            go.Transform.EulerAngles = new System.Numerics.Vector3(0, 0, startZ);
            if (selectable) go.AddComponent<VRSelectInteractive>();
            p = go.AddComponent<MovablePlatformManager>();
            set?.Invoke(p);
        });
        return p;
    }

    // White, so the plank's own "off" colouring at enabling shows.
    LineRenderer Cable(string name) =>
        stage.Add(name, go => go.AddComponent<LineRenderer>().material = new Material(Color.White)).GetComponent<LineRenderer>()!;

    /// <summary>
    /// Needs a plank made with a VRSelectInteractive. Without subscribers the raise does nothing,
    /// which the disabling test depends on.
    /// </summary>
    static void Select(MovablePlatformManager p) => NeighbourEvents.Select(p.GameObject.GetComponent<VRSelectInteractive>()!);

    static float Z(MovablePlatformManager p) => Stage.Z(p.GameObject);
    /// <summary>
    /// Rounded to two decimals so that whole arrays can be compared exactly in spite of tween and
    /// Euler rounding.
    /// </summary>
    static float[] Zs(params MovablePlatformManager[] ps) => ps.Select(p => MathF.Round(Z(p), 2)).ToArray();

    [Fact]
    public void Select_DefaultList_StepsThroughAnglesAndWraps()
    {
        // The scene angle of 20 is replaced by entry 0 of the default list on enabling. Selections
        // then visit entries 1, 2 and 3 (45, 0, 315) and wrap to entry 0, so the fifth gives 45
        // again.
        var plank = Plank("Plank", startZ: 20f);
        stage.Run(Settle);
        var seen = new List<float> { MathF.Round(Z(plank), 2) };
        for (int i = 0; i < 5; i++)
        {
            Select(plank);
            stage.Run(Settle);
            seen.Add(MathF.Round(Z(plank), 2));
        }
        Assert.Equal(new[] { 0f, 45f, 0f, 315f, 0f, 45f }, seen);
    }

    /// <summary>
    /// An index past the end falls back to entry 0 and does not wrap: 7 modulo 4 would be entry 3,
    /// 315 degrees, but the plank starts at 0. A negative index keeps the scene angle, and the
    /// first selection then goes to entry 0, even for int.MinValue.
    /// </summary>
    [Theory]
    // default index, angle after enabling (scene angle 30), angle after the first selection
    [InlineData(0, 0f, 45f)]
    [InlineData(1, 45f, 0f)]
    [InlineData(2, 0f, 315f)]
    [InlineData(3, 315f, 0f)]
    [InlineData(4, 0f, 45f)]
    [InlineData(7, 0f, 45f)]
    [InlineData(-1, 30f, 0f)]
    [InlineData(-6, 30f, 0f)]
    [InlineData(int.MinValue, 30f, 0f)]
    public void Enable_DefaultIndex_GivesStartAngleAndFirstStep(int defaultIndex, float startAngle, float afterSelect)
    {
        var plank = Plank("Plank", p => p.defaultZAngleIndex = defaultIndex, startZ: 30f);
        stage.Run(Settle);
        Assert.Equal(startAngle, Z(plank), 2);

        Select(plank);
        stage.Run(Settle);
        Assert.Equal(afterSelect, Z(plank), 2);
        Assert.Equal(0, stage.Rt.ExceptionCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Select_WithoutAngles_NeverTurnsNorAdvances(bool emptyList)
    {
        // A null list and an empty one must act alike: the plank keeps its scene angle and
        // selecting it raises no exception.
        var plank = Plank("Plank", p => p.rotateZAngles = emptyList ? new List<float>() : null, startZ: 30f);
        Select(plank);
        stage.Run(Settle);

        Assert.Equal(30f, Z(plank), 2);
        Assert.Equal(0, stage.Rt.ExceptionCount);
    }

    [Fact]
    public void Turn_From315To0_GoesUpThrough360OnTheSpringCurve()
    {
        var plank = Plank("Plank", p => p.defaultZAngleIndex = 3);
        stage.Run(Settle);
        Assert.Equal(315f, Z(plank), 2);

        Select(plank);
        // Sampling frame by frame exposes the path as well as the end. The long way round would
        // pass down through 180 and give readings between 10 and 314.
        var samples = new List<float>();
        for (int i = 0; i < 20; i++)
        {
            stage.Frames(1);
            samples.Add(Z(plank));
        }
        // Up from 315 through 360; the spring overshoots a few degrees past it before settling.
        Assert.All(samples, z => Assert.True(z >= 314f || z <= 10f, $"angle {z} is off the short way"));
        // A plain easing curve would stop at 0 without passing it, so a reading between 1 and 10
        // is what proves the overshoot.
        Assert.Contains(samples, z => z > 1f && z < 10f);
        Assert.Equal(0f, Z(plank), 2);
    }

    [Fact]
    public void Select_Linked_TurnsBothAndFlashesOnlyOwnCable()
    {
        var cableA = Cable("CableA");
        var cableB = Cable("CableB");
        // Built from the end of the chain A to B to C, because each plank needs its neighbour to
        // exist already.
        var c = Plank("C");
        var b = Plank("B", p => { p.rotateOther = c; p.cable = cableB; });
        var a = Plank("A", p => { p.rotateOther = b; p.cable = cableA; });
        stage.Run(Settle);
        Assert.Equal(Red, cableA.Material.Color);

        Select(a);
        Assert.Equal(Green, cableA.Material.Color);
        // B is turned by A here and was not selected itself, so its own cable must not flash.
        Assert.Equal(Red, cableB.Material.Color);
        stage.Run(Settle);
        Assert.Equal(Red, cableA.Material.Color);
        // The link reaches one plank only: C stays at 0 although B names it as its neighbour.
        Assert.Equal(new[] { 45f, 45f, 0f }, Zs(a, b, c));

        // Links also run one way. B goes on to 0 and takes C to 45, while A keeps its 45.
        Select(b);
        stage.Run(Settle);
        Assert.Equal(new[] { 45f, 0f, 45f }, Zs(a, b, c));
        Assert.Equal(Red, cableA.Material.Color);
    }

    [Fact]
    public void Turn_CableEndsOnThePlanks_StayOnThem_OtherPointsStay()
    {
        // Planks 1.2 long at y = 0 and y = -1; the linking cable runs a little behind them (z = 0.25) from
        // A's right end to B's right end, and a second cable ends nowhere near a plank.
        MovablePlatformManager Placed(string name, float y, Action<MovablePlatformManager>? set = null)
        {
            MovablePlatformManager p = null!;
            stage.Add(name, go =>
            {
                go.Transform.Position = new System.Numerics.Vector3(0, y, 0);
                go.Transform.LocalScale = new System.Numerics.Vector3(1.2f, 0.06f, 0.4f);
                go.AddComponent<VRSelectInteractive>();
                p = go.AddComponent<MovablePlatformManager>();
                // With just two angles the second selection brings the plank back to 0, so the
                // cable ends can be checked for a clean return.
                p.rotateZAngles = new() { 0f, 45f };
                set?.Invoke(p);
            });
            return p;
        }
        var link = Cable("Link");
        link.points = new() { new(0.5f, 0, 0.25f), new(0.9f, -0.5f, 0.25f), new(0.5f, -1, 0.25f) };
        var loose = Cable("Loose");
        // This cable is not assigned to any plank, yet its first point lies on A and must turn
        // with it. The second point is clear of both planks and must stay.
        loose.points = new() { new(0.5f, 0.02f, 0.25f), new(2f, 1.5f, 0.25f) };
        var b = Placed("B", -1f);
        var a = Placed("A", 0f, p => { p.rotateOther = b; p.cable = link; });
        stage.Run(Settle);

        Select(a);
        stage.Run(Settle);

        Assert.Equal(45f, Z(a), 2);
        var behind = new System.Numerics.Vector3(0, 0, 0.25f);
        // At 45 degrees Right is about (0.707, 0.707, 0), so the end moves from (0.5, 0, 0.25) to
        // about (0.354, 0.354, 0.25). Its depth behind the plank is kept.
        AssertNear(a.Transform.Position + a.Transform.Right * 0.5f + behind, link.points[0]);
        AssertNear(new(0.9f, -0.5f, 0.25f), link.points[1]);
        AssertNear(b.Transform.Position + b.Transform.Right * 0.5f + behind, link.points[2]);
        AssertNear(a.Transform.Position + a.Transform.Right * 0.5f + a.Transform.Up * 0.02f + behind, loose.points[0]);
        AssertNear(new(2f, 1.5f, 0.25f), loose.points[1]);

        Select(a);
        stage.Run(Settle);
        // After turning back, the ends must be where they began, so the turns leave no drift
        // behind.
        AssertNear(new(0.5f, 0, 0.25f), link.points[0]);
        AssertNear(new(0.5f, -1, 0.25f), link.points[2]);
    }

    static void AssertNear(System.Numerics.Vector3 expected, System.Numerics.Vector3 actual) =>
        Assert.True(System.Numerics.Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    [Fact]
    public void Select_Unlinked_LeavesItsCableAlone()
    {
        var cable = Cable("Cable");
        var plank = Plank("Plank", p => p.cable = cable);
        cable.Material.Color = Color.White; // set after enabling, so any later change shows

        Select(plank);
        stage.Run(Settle);

        // White rules out both the green flash and the red reset: a plank without a neighbour does
        // not touch its cable.
        Assert.Equal(Color.White, cable.Material.Color);
    }

    [Fact]
    public void Switch_OnTurnsOneStep_OffLeavesStill()
    {
        SwitchManager sw = null!;
        stage.Add("Switch", go =>
        {
            go.AddComponent<VRSelectInteractive>();
            sw = go.AddComponent<SwitchManager>();
        });
        var plank = Plank("Plank", p => p.m_GetSwitchInput = sw, selectable: false);
        var switchItem = sw.GameObject.GetComponent<VRSelectInteractive>()!;
        var angles = new List<float>();

        for (int i = 0; i < 4; i++)
        {
            NeighbourEvents.Select(switchItem); // on, off, on, off
            stage.Run(Settle);
            angles.Add(MathF.Round(Z(plank), 2));
        }
        // Only reports of on make a step, so four presses advance the plank twice, to 45 and then
        // to 0.
        Assert.Equal(new[] { 45f, 45f, 0f, 0f }, angles);
    }

    [Fact]
    public void Select_Twice0_1sApart_RunsBothTurns_EndsAtSecondStep_FirstResetStillDue()
    {
        var cable = Cable("Cable");
        var other = Plank("Other");
        var plank = Plank("Plank", p => { p.rotateOther = other; p.cable = cable; });
        stage.Run(Settle);

        Select(plank);
        stage.Run(0.1);
        Select(plank);
        var running = new List<Tween>();
        stage.Rt.Tweens.RunningOn(plank.GameObject, running);
        // The second selection does not stop the first turn, so two tweens run on the same object
        // for a while.
        Assert.Equal(2, running.Count);

        stage.Run(0.12); // 0.2 s after the first flash, 0.1 s after the second
        // The second flash is only about 0.1 s old, yet the cable is red already, because the
        // reset of the first flash was not called off.
        Assert.Equal(Red, cable.Material.Color);
        stage.Run(Settle);
        // Two steps from entry 0 lead through 45 to 0, and the turn that started last decides the
        // final angle on both planks.
        Assert.Equal(0f, Z(plank), 2);
        Assert.Equal(0f, Z(other), 2);
    }

    [Fact]
    public void Disable_Unsubscribes_ReenableStartsAgainAtDefault()
    {
        var plank = Plank("Plank", p => p.defaultZAngleIndex = 1);
        stage.Run(Settle);
        Select(plank);
        stage.Run(Settle);
        Assert.Equal(0f, Z(plank), 2);

        plank.GameObject.SetActive(false);
        Select(plank);
        stage.Run(Settle);
        Assert.Equal(0f, Z(plank), 2);

        // Enabling again goes back to entry 1 and does not resume at the entry reached before.
        plank.GameObject.SetActive(true);
        stage.Run(Settle);
        Assert.Equal(45f, Z(plank), 2);
        Select(plank);
        stage.Run(Settle);
        // If the old subscription had survived, one selection would step twice, past entry 2 (0)
        // to entry 3 (315).
        Assert.Equal(0f, Z(plank), 2); // one step, not two
    }

    [Fact]
    public void DoRotate_KeepsXAndYAngles()
    {
        var plank = Plank("Plank");
        // Tilted after the plank was added, so DoRotate has to read the current X and Y angles and
        // change Z alone.
        plank.Transform.EulerAngles = new System.Numerics.Vector3(20, 10, 0);
        plank.DoRotate();
        stage.Run(Settle);

        var e = plank.Transform.EulerAngles;
        Assert.Equal(20f, e.X, 2);
        Assert.Equal(10f, e.Y, 2);
        Assert.Equal(45f, e.Z, 2);
    }
}
