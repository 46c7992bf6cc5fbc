/*
 * Checks how ShadowCasterSplit sorts shadow casters into a still set, whose map is cached, and a
 * moving set drawn over a copy of it. Each test adds casters, moves or changes them, and calls
 * Frame with a time and a setting number; the pair it returns says which of the two maps must be
 * redrawn. The split remembers the previous frame, so the order of the calls and their rising
 * times matter.
 */
using System.Numerics;
using Plankwise.Desktop;
using Plankwise.Engine.Core;
using Plankwise.Engine.Rendering;

namespace Plankwise.Tests.Desktop;

public class ShadowCasterSplitTests
{
    readonly ShadowCasterSplit split = new();
    readonly List<MeshRenderer> casters = new();

    /// <summary>
    /// The caster joins the list at once, but the split learns of it only at the next Frame.
    /// </summary>
    MeshRenderer Caster(string name)
    {
        var r = new GameObject(name).AddComponent<MeshRenderer>();
        casters.Add(r);
        return r;
    }

    (bool Still, bool Moving) Frame(double now, long setting = 1)
    {
        split.Update(casters, now, setting);
        return (split.StillChanged, split.MovingChanged);
    }

    static void Move(MeshRenderer r) => r.Transform.LocalPosition += new Vector3(0.1f, 0, 0);

    [Fact]
    public void Update_OneCasterMovingOnAndOn_OnlyTheMovingMapIsRedrawn()
    {
        var plank = Caster("Plank");
        var ship = Caster("Ship");
        Assert.Equal((true, false), Frame(0));
        Assert.Equal((false, false), Frame(0.01));

        Move(ship);
        // Leaving the still set redraws the cached map once, without the ship.
        Assert.Equal((true, true), Frame(0.02));
        Assert.Equal(new[] { plank }, split.Still);
        Assert.Equal(new[] { ship }, split.Moving);
        // The moves come 0.014 s apart, from 0.034 to 0.72, so the ship never rests long enough to
        // settle.
        for (int i = 1; i <= 50; i++)
        {
            Move(ship);
            Assert.Equal((false, true), Frame(0.02 + i * 0.014));
        }
        // A frame between ticks, nothing moved: nothing to draw.
        Assert.Equal((false, false), Frame(0.73));
        Assert.Equal(new[] { ship }, split.Moving);
    }

    [Fact]
    public void Update_CasterStillForTheSettleTime_RejoinsTheCachedMap()
    {
        var plank = Caster("Plank");
        Frame(0);
        Move(plank);
        Assert.Equal((true, true), Frame(1));
        // Just short of the settle time the plank still counts as moving, but as it stood still,
        // neither map needs a redraw.
        Assert.Equal((false, false), Frame(1 + ShadowCasterSplit.SettleSeconds - 0.01));
        Assert.Equal(new[] { plank }, split.Moving);

        // On the exact settle time the plank goes back into the cached map. The moving flag stays
        // false although its list has just emptied.
        Assert.Equal((true, false), Frame(1 + ShadowCasterSplit.SettleSeconds));
        Assert.Equal(new[] { plank }, split.Still);
        Assert.Empty(split.Moving);
        Assert.Equal((false, false), Frame(2));
    }

    [Fact]
    public void Update_SettingOrCasterSetChanges_RedrawsTheCachedMap()
    {
        Caster("A");
        var b = Caster("B");
        Frame(0);
        // No caster changed here, so the new setting number alone forces the redraw.
        Assert.Equal((true, false), Frame(0.1, setting: 2));
        casters.Remove(b);
        Assert.Equal((true, false), Frame(0.2, setting: 2));
        Caster("C");
        Assert.Equal((true, false), Frame(0.3, setting: 2));
        // A new caster starts out still, and a mesh change is a change of the still map.
        Assert.Empty(split.Moving);
        b.mesh = MeshKind.Sphere;
        casters.Add(b);
        // This frame takes in the return of B, so the next one sees the mesh change alone.
        Frame(0.4, setting: 2);
        b.mesh = MeshKind.Torus;
        Assert.Equal((true, false), Frame(0.5, setting: 2));
    }

    [Fact]
    public void Update_MovingCasterChangesMeshOrTheStillMapChanges_RedrawsTheMovingMap()
    {
        var a = Caster("A");
        var ship = Caster("Ship");
        Frame(0);
        Move(ship);
        Frame(0.1);
        ship.mesh = MeshKind.Sphere;
        Assert.Equal((false, true), Frame(0.2));
        // The moving map is drawn over a copy of the cached one, so it follows it.
        Move(a);
        Assert.Equal((true, true), Frame(0.25));
        Assert.Equal((true, true), Frame(0.3, setting: 5));
    }

    [Fact]
    public void Update_WithoutSplitting_EveryMoveRedrawsTheOneMap()
    {
        var ship = Caster("Ship");
        // With splitting off, a moved caster stays in the still set, so its move is reported as a
        // change of that map.
        split.Splitting = false;
        Frame(0);
        Move(ship);
        Assert.Equal((true, false), Frame(0.1));
        Assert.Empty(split.Moving);
        Assert.Equal((false, false), Frame(0.2));
    }

    [Fact]
    public void Reset_NewScene_StartsOverWithEveryCasterStill()
    {
        var ship = Caster("Ship");
        Frame(0);
        Move(ship);
        Frame(0.1);
        split.Reset();
        // After a reset the ship is still at once, without waiting out the settle time, and the
        // map is redrawn as on a first frame.
        Assert.Equal((true, false), Frame(0.2));
        Assert.Equal(new[] { ship }, split.Still);
    }
}
