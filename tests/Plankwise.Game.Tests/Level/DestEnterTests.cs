/*
 * Checks when DestEnter shows its goal effect and how it makes that effect from a template. The
 * constructor prepares three switches and an inactive hoop, Build wires them and enables the hoop,
 * and Flip sends switch reports and runs a frame. Build must come before Flip, since a hoop that
 * is not yet enabled misses the reports.
 */
using System.Numerics;
using Plankwise.Engine.Core;
using Plankwise.Engine.Hosting;
using Plankwise.Game.Elements;
using Plankwise.Game.Level;

namespace Plankwise.Game.Tests.Level;

public class DestEnterTests
{
    readonly HeadlessHost host = new();
    readonly Dictionary<string, SwitchManager> switches = new();
    readonly GameObject hoop;

    Runtime Rt => host.Runtime;

    public DestEnterTests()
    {
        foreach (var name in new[] { "g1", "g2", "broke" })
            switches[name] = Rt.CreateObject(name).AddComponent<SwitchManager>();
        // Flipped before DestEnter exists, so this change does not count as a break; the case
        // "g1,g2" still shows the effect.
        switches["broke"].SwithFlip(true);
        hoop = Rt.CreateObject("Hoop");
        hoop.Transform.LocalPosition = new Vector3(3, -2, 1);
        hoop.Transform.EulerAngles = new Vector3(0, 90, 0);
        hoop.SetActive(false);
    }

    static GameObject Template()
    {
        var t = new GameObject("Fireworks");
        t.Transform.LocalPosition = new Vector3(0, 1, 0);
        t.Transform.LocalScale = new Vector3(2, 2, 2);
        return t;
    }

    /// <summary>
    /// After enabling, vfxObj holds the copy made under the hoop and no longer the template, so the
    /// tests read the effect from the returned component.
    /// </summary>
    DestEnter Build(GameObject? vfx)
    {
        var d = hoop.AddComponent<DestEnter>();
        d.vfxObj = vfx;
        d.m_GetInputSwitches = [switches["g1"], switches["g2"]];
        d.m_GetInputPlatformBrokeSwitches = [switches["broke"]];
        hoop.SetActive(true);
        return d;
    }

    void Flip(string script)
    {
        // Dropping empty entries makes the script "" flip nothing; otherwise the lookup of an
        // empty name would throw.
        foreach (var name in script.Split(',', StringSplitOptions.RemoveEmptyEntries)) switches[name].SwithFlip();
        host.Frames(1);
    }

    /// <summary>
    /// Two goal switches are wired, so two on reports are needed. They need not come from different
    /// switches, as "g1,g1,g1" shows, and a break report blocks the effect only if it comes first.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData("g1", false)]
    [InlineData("g1,g2", true)]
    [InlineData("g1,g1", false)]         // on, off: off reports are not counted
    [InlineData("g1,g1,g1", true)]       // on, off, on: two on reports
    [InlineData("broke,g1,g2", false)]
    [InlineData("g1,g2,broke", true)]    // once shown it stays
    public void SwitchReports_ShowTheEffectAtTheGoalCount(string script, bool shown)
    {
        var effect = Build(Template()).vfxObj!;
        Flip(script);
        Assert.Equal(shown, effect.ActiveSelf);
    }

    [Fact]
    public void Enable_Effect_MadeUnderTheHoopTiltedAndHidden()
    {
        var template = Template();
        var effect = Build(template).vfxObj!;

        Assert.NotSame(template, effect);
        Assert.Same(hoop, effect.Parent);
        Assert.False(effect.ActiveSelf);
        Assert.Equal(new Vector3(0, 1, 0), effect.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), effect.Transform.LocalScale);
        var e = effect.Transform.EulerAngles;
        Assert.Equal(30f, e.X, 3);
        Assert.Equal(90f, e.Y, 3);
        // Rounding can turn a zero angle into one just below 360, so the shorter way round is
        // measured: 359.9999 counts as 0.0001.
        Assert.Equal(0f, MathF.Min(e.Z, 360f - e.Z), 3);
    }

    [Fact]
    public void Enable_Twice_MakesOneEffect()
    {
        Build(Template());
        hoop.SetActive(false);
        hoop.SetActive(true);
        Assert.Single(hoop.Children);
    }

    [Fact]
    public void NoEffect_GoalReached_NothingShownNoFault()
    {
        Build(null);
        Flip("g1,g2");
        Assert.Empty(hoop.Children);
        Assert.Equal(0, Rt.ExceptionCount);
    }
}
