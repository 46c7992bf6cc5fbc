/*
 * Checks the level texts: an instruction caption that moves its parent panel and fades, and a
 * label that shows the level number. MakeCaption builds a panel with the caption as its child, and
 * the tests then advance time with RunFor and compare position and alpha. The level number test
 * instead loads a scene from memory, since the number depends on which scene is running.
 */
using System.Numerics;
using Plankwise.Engine.Core;
using Plankwise.Engine.Hosting;
using Plankwise.Engine.UI;
using Plankwise.Game.Level;
using Plankwise.Game.State;

namespace Plankwise.Game.Tests.Level;

public class CaptionTests
{
    readonly HeadlessHost host = new();
    Runtime Rt => host.Runtime;

    (GameObject panel, Text text) MakeCaption(float panelZ = 3f)
    {
        var panel = Rt.CreateObject("Panel");
        panel.Transform.Position = new Vector3(1f, 2f, panelZ);
        var caption = Rt.CreateObject("Caption", panel);
        var text = caption.AddComponent<Text>();
        // Added last, because on a live object it is enabled at once and pushes the panel back
        // from the position set above.
        caption.AddComponent<ShowLevelInstructions>();
        return (panel, text);
    }

    [Fact]
    public void Caption_PushedBackOnEnable_GlidesBackInOneSecond_FadesAfterDelay()
    {
        var (panel, text) = MakeCaption(3f);
        // No frame has run yet, so the 0.2 push along Z comes from enabling alone.
        Assert.Equal(new Vector3(1f, 2f, 3.2f), panel.Transform.Position);

        host.RunFor(0.9);
        Assert.Equal(1f, text.Alpha); // fade waits 1 s
        // Now 1.05 s in, just past the one-second glide, so Z is back at 3.
        host.RunFor(0.15);
        Assert.Equal(3f, panel.Transform.Position.Z, 5);
        Assert.Equal(1f, panel.Transform.Position.X);
        Assert.Equal(2f, panel.Transform.Position.Y);

        // At 13.05 s the fade is over and rests at 0.4 rather than at zero.
        host.RunFor(12.0);
        Assert.Equal(0.4f, text.Alpha, 5);
    }

    [Fact]
    public void Caption_ReenabledAfterStart_StaysFurtherBack()
    {
        var (panel, _) = MakeCaption(3f);
        host.RunFor(1.5);
        var caption = panel.Children[0];
        caption.SetActive(false);
        caption.SetActive(true);
        // Enabling again repeats the push from 3 to 3.2 but starts no new glide, so two more
        // seconds change nothing.
        host.RunFor(2.0);
        Assert.Equal(3.2f, panel.Transform.Position.Z, 5);
    }

    [Fact]
    public void Caption_WithoutParent_StillFades()
    {
        var caption = Rt.CreateObject("Caption");
        caption.Transform.Position = new Vector3(0, 0, 5);
        var text = caption.AddComponent<Text>();
        caption.AddComponent<ShowLevelInstructions>();
        host.RunFor(13.1);
        // With no parent to move, the caption's own position must stay untouched.
        Assert.Equal(5f, caption.Transform.Position.Z);
        Assert.Equal(0.4f, text.Alpha, 5);
        Assert.Equal(0, Rt.ExceptionCount);
    }

    [Fact]
    public void LevelNumber_InLevel12_Reads12_AndWithoutLoaderKeepsSceneText()
    {
        Text? shown = null, unwired = null;
        Rt.Scenes.Source = new InMemorySceneSource().Add("Level12", _ =>
        {
            var loaderGo = new GameObject("Loader");
            var loader = (MenuOperations)loaderGo.AddComponent(new MenuOperations());
            var numGo = new GameObject("LevelNum");
            shown = (Text)numGo.AddComponent(new Text { text = "--" });
            numGo.AddComponent(new ShowLevelnumInLevel { menuOperations = loader });
            var bareGo = new GameObject("Bare");
            unwired = (Text)bareGo.AddComponent(new Text { text = "--" });
            bareGo.AddComponent(new ShowLevelnumInLevel());
            // The number is placed before the loader, so it must not depend on enabling order.
            return new[] { numGo, bareGo, loaderGo };
        });
        // The list holds one scene, so the 12 cannot be its position there; only the scene name
        // carries it.
        Rt.Scenes.SetBuildList(new[] { "Level12" });
        Assert.True(Rt.LoadFirstScene("Level12"));
        host.Frames(1);
        Assert.Equal("12", shown!.Value);
        Assert.Equal("--", unwired!.Value);
    }
}
