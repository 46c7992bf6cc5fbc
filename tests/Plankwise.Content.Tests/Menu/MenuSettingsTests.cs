/*
 * Presses the buttons of the settings menu in the real menu scene and follows each choice to where
 * it takes effect: the store, the mixer or quality level, and the picture shown. OpenSettings
 * starts the game over a given or fresh in-memory store and waits for the panel to settle. Each
 * press is followed by a short run of frames, so the scene can catch up before anything is read.
 */
using Plankwise.Engine.Core;
using Plankwise.Engine.Rendering;
using Plankwise.Engine.Storage;
using Plankwise.Engine.UI;

namespace Plankwise.Content.Tests.Menu;

public class MenuSettingsTests
{
    const string Quality = "SettingsMenu/QualityMenu";

    static MenuSession OpenSettings(IPrefsStore? prefs = null)
    {
        var s = new MenuSession(prefs);
        s.SelectAndSettle("MainMenu/Settings");
        Assert.True(s.Find("SettingsMenu").ActiveInHierarchy);
        Assert.False(s.Find("MainMenu").ActiveSelf);
        return s;
    }

    static string Sprite(MenuSession s, string path) => s.Get<Image>(path).sprite?.Name ?? "";

    public static TheoryData<string, string, string, int[]> VolumeButtons => new()
    {
        // button, store key, mixer parameter, decibels for the levels 0, 1, 2
        { "SettingsMenu/Music", "MUSICVOL", "volumeMusic", new[] { -80, -10, -2 } },
        { "SettingsMenu/Effects", "SFXVOL", "volumeSFX", new[] { -80, -12, -4 } },
        { "SettingsMenu/Master", "MASTERVOL", "volumeMaster", new[] { -80, -10, 0 } },
    };

    [Theory]
    [MemberData(nameof(VolumeButtons))]
    public void VolumeButton_FreshStore_StepsOneTwoZeroOne_StoredAppliedAndShown(string button, string key, string parameter, int[] db)
    {
        var s = OpenSettings();
        // The device manager applied the default level when the game started.
        Assert.Equal(db[1], s.Mixer(parameter));
        Assert.Equal("volume1", Sprite(s, button + "/Icon"));

        // A fresh store starts at level 1, so the presses go to 2, wrap to 0 and return to 1,
        // passing each level once.
        foreach (int level in new[] { 2, 0, 1 })
        {
            s.Select(button);
            s.RunFor(0.2);
            // The default of -1 is no valid level, so a value that was never stored cannot pass
            // for level 0.
            Assert.Equal(level, s.Prefs.GetInt(key, -1));
            Assert.Equal(db[level], s.Mixer(parameter));
            Assert.Equal("volume" + level, Sprite(s, button + "/Icon"));
        }
    }

    [Fact]
    public void FrameRateButton_Toggles_StoredTickShownAndReadoutRuns()
    {
        var s = new MenuSession();
        Assert.False(s.Find("FrameRatePanel").ActiveSelf);
        s.SelectAndSettle("MainMenu/Settings");
        Assert.Equal("unticked", Sprite(s, "SettingsMenu/FrameRate/Tick"));

        s.Select("SettingsMenu/FrameRate");
        // Runs past a full second before the readout is read, while 0.2 s is enough for the stored
        // value and the tick.
        s.RunFor(1.2);
        Assert.Equal(1, s.Prefs.GetInt("SHOWFPS", -1));
        Assert.Equal("ticked", Sprite(s, "SettingsMenu/FrameRate/Tick"));
        Assert.True(s.Find("FrameRatePanel").ActiveInHierarchy);
        // Headless frames are 1/72 s long.
        Assert.Equal("72.00 FPS", s.Get<Text>("FrameRatePanel/Readout").Value);

        s.Select("SettingsMenu/FrameRate");
        s.RunFor(0.2);
        Assert.Equal(0, s.Prefs.GetInt("SHOWFPS", -1));
        Assert.Equal("unticked", Sprite(s, "SettingsMenu/FrameRate/Tick"));
        Assert.False(s.Find("FrameRatePanel").ActiveSelf);
    }

    [Fact]
    public void QualityList_OneButtonPerLevel_SelectionMovesHighlightAndLogsOnce_ReopeningAddsNothing()
    {
        var s = OpenSettings();
        var names = s.Rt.Quality.Names;
        int current = s.Rt.Quality.CurrentIndex;
        var container = s.Find(Quality);

        // Both lists are read afresh at each call, so the counts taken after reopening include
        // anything the menu has added since.
        List<GameObject> Buttons() => container.Children.Where(c => c.Name == "MenuQualityButton" && !c.IsDestroyed).ToList();
        List<GameObject> Highlights() => container.Children.Where(c => c.Name == "MenuQualityHighlight" && !c.IsDestroyed).ToList();

        Assert.Equal(names, Buttons().Select(b => b.GetComponent<Text>()!.Value));
        var highlight = Assert.Single(Highlights());
        Assert.Equal(Buttons()[current].Transform.Position.Y, highlight.Transform.Position.Y, 4);

        // Picks a level other than the current one, since choosing the current one logs nothing;
        // this needs at least two quality levels.
        int pick = current == 0 ? 1 : 0;
        s.Click($"{Quality}/MenuQualityButton[{pick}]");
        s.RunFor(0.2);
        Assert.Equal(pick, s.Rt.Quality.CurrentIndex);
        Assert.Equal(new[] { "Quality level changed to " + names[pick] }, s.LinesStartingWith("Quality level changed to "));
        // The highlight found at the start is used again, so that same object must have moved to
        // the chosen row.
        Assert.Equal(Buttons()[pick].Transform.Position.Y, highlight.Transform.Position.Y, 4);

        // Chooses the active level again, by gaze this time; the log must still hold just the one
        // line from before.
        s.Select($"{Quality}/MenuQualityButton[{pick}]");
        s.RunFor(0.2);
        Assert.Single(s.LinesStartingWith("Quality level changed to "));

        s.SelectAndSettle("SettingsMenu/Back");
        Assert.True(s.Find("MainMenu").ActiveSelf);
        Assert.False(s.Find("SettingsMenu").ActiveSelf);
        s.SelectAndSettle("MainMenu/Settings");
        Assert.Equal(names.Count, Buttons().Count);
        Assert.Single(Highlights());
    }
}
