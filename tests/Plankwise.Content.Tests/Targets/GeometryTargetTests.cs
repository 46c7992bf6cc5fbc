/*
 * Checks the targets that judge what a player can see and whether the ball's way through a hoop is
 * clear, plus the one comparing hoop goal lists with the Next gate. Each test writes a Level1
 * fixture, runs one target on it by id, and compares the pass flag and usually the figure, the
 * text that names the fault. The fixture owns a temporary folder, so each is held in a using
 * declaration that removes it when the test ends.
 */
namespace Plankwise.Content.Tests.Targets;

/// <summary>The sight and clearance targets, each on a level with one thing in the wrong place and the same level put right.</summary>
public class GeometryTargetTests
{
    /// <summary>
    /// Shared by the tests that need a hoop but do not vary it; the hoop-view and hoop-lists tests
    /// write their own.
    /// </summary>
    const string Hoop = """{ "template": "Hoop", "position": [0, -1.3, 0] }""";

    /// <summary>
    /// Scale is the full size, so a wall 0.08 wide reaches 0.04 to each side: at x 0.36 it spans
    /// 0.32 to 0.40 and fails, at 0.44 it spans 0.40 to 0.48 and still passes. Moving a wall
    /// inwards can therefore turn a pass into a failure within a few hundredths.
    /// </summary>
    [Theory]
    [InlineData("[0.36, -1.1, 0]", "[0.08, 0.6, 0.4]", "Wall passes through the ring of Hoop")]   // in the tube: the ball wedges
    [InlineData("[0, -1.3, 0]", "[0.5, 0.04, 0.4]", "Wall passes through the ring of Hoop")]      // a bar across the opening
    [InlineData("[0.52, -1.1, 0]", "[0.08, 0.6, 0.4]", null)]                                     // clear of the rim
    [InlineData("[0.44, -1.1, 0]", "[0.08, 0.6, 0.4]", null)]                                     // a graze of the rim's edge
    public void RingClear_BlockInTheRing_Fails(string position, string scale, string? problem)
    {
        // With two dollar signs only doubled braces interpolate, so the JSON's single braces stay
        // literal.
        using var f = new FixtureLevels().Level(1, $$"""{{Hoop}}, { "name": "Wall", "template": "Block", "position": {{position}}, "scale": {{scale}} }""");
        var r = f.Check("ring-clear");
        Assert.Equal(problem == null, r.Passed);
        if (problem != null) Assert.Equal(problem, r.Figure);
    }

    /// <summary>
    /// The angle grows with the drop below eye height, 0.5: a hoop at -1.3 is 1.8 below and seen at
    /// 23°, one at -0.9 is 1.4 below and seen at 18°. The target's limit lies between those two
    /// angles. The last row shows that tilt can make up for a missing drop.
    /// </summary>
    [Theory]
    [InlineData("[0, -1.3, 0]", "[0, 0, 0]", true)]     // low in the view: 23°
    [InlineData("[0, -0.9, 0]", "[0, 0, 0]", false)]    // 18°
    [InlineData("[0, 0.5, 0]", "[0, 0, 0]", false)]     // at eye height: edge-on
    [InlineData("[0, 0.5, 0]", "[-40, 0, 0]", true)]    // at eye height, tilted towards the eye
    public void HoopView_HoopNearEdgeOn_Fails(string position, string rotation, bool passes)
    {
        using var f = new FixtureLevels().Level(1, $$"""{ "template": "Hoop", "position": {{position}}, "rotation": {{rotation}} }""");
        var r = f.Check("hoop-view");
        Assert.True(passes == r.Passed, r.Figure);
        Assert.Contains("Hoop seen", r.Figure);
    }

    /// <summary>
    /// A block's top is its y plus half its height: 1.9 + 0.6 = 2.5, and 1.4 + 0.6 = 2.0. The third
    /// row keeps the first row's height and changes only z, where larger values lie farther from
    /// the eye.
    /// </summary>
    [Theory]
    [InlineData("[0, 1.9, 0]", "[0.2, 1.2, 0.4]", false)]   // its top at 2.5, in front of the panel's lower edge
    [InlineData("[0, 1.4, 0]", "[0.2, 1.2, 0.4]", true)]    // its top at 2.0
    [InlineData("[0, 1.9, 0.8]", "[0.2, 1.2, 0.4]", true)]  // behind the panel
    public void CaptionClear_TallBlockInFront_Fails(string position, string scale, bool passes)
    {
        using var f = new FixtureLevels().Level(1, $$"""
            {{Hoop}}, { "name": "Tower", "template": "Block", "position": {{position}}, "scale": {{scale}} },
            { "template": "CaptionPanel", "components": [{ "type": "Text", "at": "Text", "fields": { "text": "Turn the planks" } }] }
            """);
        var r = f.Check("caption-clear");
        Assert.True(passes == r.Passed, r.Figure);
        if (!passes) Assert.Equal("Tower covers the caption", r.Figure);
    }

    /// <summary>
    /// Glow has no Block template, only a MeshRenderer, so being drawn is enough to hide a plank.
    /// Aside is equally near the eye but off to the side, and must not count.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "Screen", "template": "Block", "position": [0, 1, -1], "scale": [1, 0.5, 0.1] }""", "Plank1 is hidden behind Screen")]
    [InlineData("""{ "name": "Glow", "position": [0, 1, -1], "scale": 0.3, "components": [{ "type": "MeshRenderer", "fields": { "mesh": "Sphere" } }] }""", "Plank1 is hidden behind Glow")]
    [InlineData("""{ "name": "Aside", "template": "Block", "position": [1.5, 1, -1], "scale": [0.3, 0.3, 0.1] }""", null)]
    public void ItemsVisible_SomethingInFront_Fails(string cover, string? problem)
    {
        using var f = new FixtureLevels().Level(1, $$"""
            {{Hoop}}, { "name": "Plank1", "template": "Plank", "position": [0, 1, 0], "scale": [1.2, 0.06, 0.4] }, {{cover}}
            """);
        var r = f.Check("items-visible");
        Assert.Equal(problem == null, r.Passed);
        if (problem != null) Assert.Equal(problem + " in every setting", r.Figure);
    }

    [Fact]
    public void ItemsVisible_ItemOutOfView_Fails()
    {
        using var f = new FixtureLevels().Level(1, $$"""{{Hoop}}, { "name": "Plank1", "template": "Plank", "position": [6, 1, 0] }""");
        Assert.Equal("Plank1 is out of view in every setting", f.Check("items-visible").Figure);
    }

    /// <summary>
    /// Two planks with two angles each give 2 × 2 = 4 settings. Plank1 hides Plank2 only at 90,
    /// whichever angle Plank2 has, hence 2 of 4. One selection of Plank1 turns it from 0 to 90,
    /// which is the example the figure quotes.
    /// </summary>
    [Fact]
    public void ItemsVisible_HiddenInSomeSettings_NamesHowManyAndOne()
    {
        // Turned upright, Plank1 stands between the eye and Plank2; lying flat it does not.
        using var f = new FixtureLevels().Level(1, $$"""
            {{Hoop}},
            { "name": "Plank1", "template": "Plank", "position": [0, 1, -1], "scale": [1.2, 0.06, 0.4],
              "components": [{ "type": "MovablePlatformManager", "fields": { "rotateZAngles": [0, 90] } }] },
            { "name": "Plank2", "template": "Plank", "position": [0, 1, 0.5], "scale": [1.2, 0.06, 0.4],
              "components": [{ "type": "MovablePlatformManager", "fields": { "rotateZAngles": [15, -15] } }] }
            """);
        var r = f.Check("items-visible");
        Assert.False(r.Passed);
        Assert.Equal("Plank2 is hidden behind Plank1 in 2 of 4 settings, e.g. after [\"Plank1\"]", r.Figure);
    }

    /// <summary>
    /// Both rows give the Next gate both goals, so only the upper hoop's own list decides the
    /// result.
    /// </summary>
    [Theory]
    [InlineData("", false)]   // the upper hoop keeps the template's own goal: it celebrates when the ball passes it alone
    [InlineData(""", "components": [{ "type": "DestEnter", "fields": { "m_GetInputSwitches": ["#Hoop/Goal", "#Hoop2/Goal"] } }]""", true)]
    public void HoopLists_TwoHoops_EachListsBothGoals(string upperHoopFields, bool passes)
    {
        // The gate argument is needed here because the fixture's default names only the first
        // hoop's goal.
        using var f = new FixtureLevels().Level(1, $$"""
            { "template": "Hoop", "position": [0, 0.2, 0]{{upperHoopFields}} },
            { "name": "Hoop2", "template": "Hoop", "position": [0, -1.3, 0],
              "components": [{ "type": "DestEnter", "fields": { "m_GetInputSwitches": ["#Hoop/Goal", "#Hoop2/Goal"] } }] }
            """, gate: """["#Hoop/Goal", "#Hoop2/Goal"]""");
        var r = f.Check("hoop-lists");
        Assert.Equal(passes, r.Passed);
        if (!passes) Assert.Equal("hoop Hoop lists goal switches [Hoop/Goal], the Next gate [Hoop/Goal, Hoop2/Goal]", r.Figure);
    }
}
