/*
 * Checks which of two places AuthorView.PanelOnLeft picks for a panel, given where the hoops are
 * on screen. The right place is kept unless a hoop crowds it, and when both are crowded the one
 * with the shallower hoop wins.
 */
using System.Numerics;
using Plankwise.Desktop;
using Raylib_cs;

namespace Plankwise.Tests.Desktop;

public class AuthorPanelTests
{
    static readonly Rectangle Right = new(800, 500, 460, 160), Left = new(20, 500, 460, 160);

    [Theory]
    [InlineData("no hoop", false)]
    [InlineData("hoop in the middle", false)]
    [InlineData("hoop bottom right", true)]
    [InlineData("hoop bottom left", false)]
    [InlineData("hoops in both corners, the right one deeper in", true)]
    [InlineData("hoops in both corners, the left one deeper in", false)]
    public void Panel_KeepsOffTheHoops(string layout, bool onLeft)
    {
        // The middle hoop, at x 640, is 160 from both places (Left ends at 480, Right starts at
        // 800), well beyond the clearance of 70.
        var hoops = layout switch
        {
            "hoop in the middle" => new List<Vector2> { new(640, 600) },
            "hoop bottom right" => new List<Vector2> { new(930, 620) },
            "hoop bottom left" => new List<Vector2> { new(200, 620) },
            "hoops in both corners, the right one deeper in" => new List<Vector2> { new(1000, 600), new(470, 480) },
            "hoops in both corners, the left one deeper in" => new List<Vector2> { new(810, 480), new(200, 600) },
            _ => new List<Vector2>(),
        };

        Assert.Equal(onLeft, AuthorView.PanelOnLeft(hoops, Right, Left, clear: 70));
    }
}
