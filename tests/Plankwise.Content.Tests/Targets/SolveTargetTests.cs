using Plankwise.Tools.Targets;

namespace Plankwise.Content.Tests.Targets;

/// <summary>The targets measured by playing a level: gadgets that earn their place, and levels that copy another.</summary>
public class SolveTargetTests
{
    /// <summary>The ball drops into PortalA and comes out of PortalB above the hoop; without the pair it lands on the floor.</summary>
    const string PortalDrop = """
        { "template": "Ball", "position": [-1.5, 2.3, 0] },
        { "template": "BallHolder", "position": [-1.5, 2.18, 0],
          "components": [{ "type": "PlatformManager", "fields": { "m_GetInput": "#LevelManager/Play" } }] },
        { "name": "PortalA", "template": "Portal", "position": [-1.5, 1.2, 0],
          "components": [{ "type": "PortalAction", "fields": { "exitPortalAction": "#PortalB" } }] },
        { "name": "PortalB", "template": "Portal", "position": [0.8, 0.4, 0] },
        { "template": "Hoop", "position": [0.8, -1.3, 0] },
        { "name": "Plank1", "template": "Plank", "position": [-0.4, 1.8, 0], "scale": [0.6, 0.06, 0.4],
          "components": [{ "type": "MovablePlatformManager", "fields": { "rotateZAngles": [15, -15] } }] }
        """;

    const string Solution = """["Plank1"]""";

    /// <summary>A second pair the ball never comes near.</summary>
    const string IdlePair = """
        , { "name": "PortalC", "template": "Portal", "position": [-2.2, -0.6, 0],
            "components": [{ "type": "PortalAction", "fields": { "exitPortalAction": "#PortalD" } }] },
        { "name": "PortalD", "template": "Portal", "position": [-2.2, 0.6, 0] }
        """;

    [Theory]
    [InlineData("", true, "every gadget changes what wins")]
    [InlineData(IdlePair, false, "without portal pair PortalC + PortalD the same settings win")]
    public void GadgetsMatter_APairTheBallNeverMeets_Fails(string more, bool passes, string figure)
    {
        using var f = new FixtureLevels().Level(1, PortalDrop + more, Solution);
        Assert.True(f.Open().Level("Level1").SolutionRun.Won, "the fixture level must be won through the portals");
        var r = f.Check("gadgets-matter");
        Assert.Equal((passes, figure), (r.Passed, r.Figure));
    }

    [Theory]
    [InlineData(0.0, false)]   // the same layout, won the same way
    [InlineData(0.3, true)]    // the hoop and its exit moved: a level of its own
    public void NoCopies_SameObjectsSameWin_Fails(double shift, bool passes)
    {
        string moved = PortalDrop.Replace("[0.8, 0.4, 0]", $"[{0.8 + shift:0.0}, 0.4, 0]").Replace("[0.8, -1.3, 0]", $"[{0.8 + shift:0.0}, -1.3, 0]");
        using var f = new FixtureLevels().Level(1, PortalDrop, Solution).Level(2, moved, Solution);
        var content = f.Open();
        var levels = content.LevelNames.Select(content.Level).ToList();
        var r = TargetCatalog.FindGameTarget("no-copies")!.Check(levels);
        Assert.True(passes == r.Passed, r.Figure);
        if (!passes) Assert.Equal("Level1 and Level2 share 100 % of their objects and are both won by []", r.Figure);
    }

    [Fact]
    public void Overlap_MatchesObjectsOneToOne_OverTheSmallerLevel()
    {
        static Plankwise.Engine.Content.SceneRootInfo O(string template, float x, float scale = 1) =>
            new("o", template, new System.Numerics.Vector3(x, 0, 0), System.Numerics.Quaternion.Identity, new System.Numerics.Vector3(scale));
        var a = new[] { O("Block", 0), O("Block", 0), O("Plank", 1), O("Hoop", 2) };
        // One block matched once only; the plank differs in scale; the hoop matches.
        var b = new[] { O("Block", 0), O("Plank", 1, 2), O("Hoop", 2), O("Fan", 3), O("Fan", 4) };
        Assert.Equal(2.0 / 4, Copies.Overlap(a, b));
        Assert.Equal(1.0, Copies.Overlap(a, a));
        Assert.Equal(0.0, Copies.Overlap(a, Array.Empty<Plankwise.Engine.Content.SceneRootInfo>()));
    }
}

public class DecoyTargetTests
{
    /// <summary>Plank1 sends the ball right, down past a stop into the hoop, or left onto Plank2 and the floor.</summary>
    const string Fork = """
        { "template": "Ball", "position": [-0.5, 2.3, 0] },
        { "template": "BallHolder", "position": [-0.5, 2.18, 0],
          "components": [{ "type": "PlatformManager", "fields": { "m_GetInput": "#LevelManager/Play" } }] },
        { "name": "Plank1", "template": "Plank", "position": [-0.5, 1.6, 0], "scale": [1.0, 0.06, 0.4],
          "components": [{ "type": "MovablePlatformManager", "fields": { "rotateZAngles": [15, -15] } }] },
        { "name": "Stop", "template": "Block", "position": [0.32, 1.0, 0], "scale": [0.08, 1.4, 0.4] },
        { "template": "Hoop", "position": [0.13, -1.3, 0] },
        { "name": "Plank2", "template": "Plank", "position": [-1.9, 0.8, 0], "scale": [1.0, 0.06, 0.4],
          "components": [{ "type": "MovablePlatformManager", "fields": { "rotateZAngles": [15, -15] } }] }
        """;

    [Fact]
    public void Decoys_PlankMetOnlyOnALosingNeighbour_IsADecoy()
    {
        using var f = new FixtureLevels().Level(1, Fork, """["Plank1"]""");
        var level = f.Open().Level("Level1");
        Assert.True(level.SolutionRun.Won, level.SolutionRun.Reason);
        Assert.False(level.StartRun.Won);
        Assert.Equal(new[] { "Plank2" }, level.Decoys);
        // Met on a wrong route, yet either angle of it loses: a decoy, and still one that decides nothing.
        Assert.Equal(new[] { "Plank2" }, level.IdleItems);
    }
}
