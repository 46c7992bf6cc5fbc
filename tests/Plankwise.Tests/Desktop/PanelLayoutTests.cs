using System.Numerics;
using Plankwise.Desktop;
using Plankwise.Engine.Core;
using Plankwise.Engine.UI;

namespace Plankwise.Tests.Desktop;

public class PanelLayoutTests
{
    [Fact]
    public void WorldMatrix_AnchoredPosition_MovesThePanelAndWhatIsOnIt()
    {
        var rt = new Runtime();
        var panel = rt.CreateObject("Panel");
        panel.Transform.LocalPosition = new Vector3(1, 2, 3);
        panel.Transform.LocalScale = new Vector3(2, 2, 2);
        var rect = panel.AddComponent<RectTransform>();
        rect.UnitsToWorld = 0.5f;
        var label = rt.CreateObject("Label", panel);
        label.Transform.LocalPosition = new Vector3(0.25f, 0, 0);

        rect.anchoredPosition = new Vector2(0, 10);

        Assert.Equal(new Vector3(1, 7, 3), Vector3.Transform(Vector3.Zero, PanelLayout.WorldMatrix(panel)));
        // The child sits at its own offset, scaled by the panel, from the moved panel.
        Assert.Equal(new Vector3(1.5f, 7, 3), Vector3.Transform(Vector3.Zero, PanelLayout.WorldMatrix(label)));
        // Without layout offsets the placement is the transform's own.
        rect.anchoredPosition = Vector2.Zero;
        Assert.Equal(label.Transform.Position, Vector3.Transform(Vector3.Zero, PanelLayout.WorldMatrix(label)));
    }

    [Fact]
    public void Rect_CornerOffsets_GiveTheRectangleInSceneUnits()
    {
        var rt = new Runtime();
        var panel = rt.CreateObject("Panel");
        Assert.Null(PanelLayout.Rect(panel));
        var rect = panel.AddComponent<RectTransform>();
        rect.UnitsToWorld = 2f;
        rect.offsetMin = new Vector2(-0.5f, -0.25f);
        rect.offsetMax = new Vector2(0.5f, 0.25f);

        // The right edge drawing in narrows the rectangle from that side only.
        rect.offsetMax = new Vector2(0.35f, 0.25f);

        var (min, max) = PanelLayout.Rect(panel)!.Value;
        Assert.Equal(new Vector2(-1f, -0.5f), min);
        Assert.Equal(0.7f, max.X, 5);
        Assert.Equal(0.5f, max.Y, 5);
    }
}
