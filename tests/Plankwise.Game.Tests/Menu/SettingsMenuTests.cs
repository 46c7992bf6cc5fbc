/*
 * Drives the settings menu through button selections and checks that the stored setting, the
 * engine state behind it and the icon or list on screen agree after each press. Every test builds
 * its own MenuWorld, passing any non-default settings in the constructor callback so that they are
 * in place before the settings page is opened. It then opens the page, presses a button and lets
 * the host run a moment so the press can take effect. The volume tests share Store and
 * StoredLevel, which map an operation to its GameManagerMain property.
 */
using System.Numerics;
using Plankwise.Engine.Audio;
using Plankwise.Engine.Rendering;
using Plankwise.Engine.UI;
using Plankwise.Game.Menu;
using Plankwise.Game.State;
using Op = Plankwise.Game.Menu.MenuButtonManager.MenuSelOperations;

namespace Plankwise.Game.Tests.Menu;

public class SettingsMenuTests
{
    /// <summary>
    /// Tolerance for scene positions, which are sums of floats and need not match to the last bit.
    /// </summary>
    const float Eps = 1e-4f;
    static readonly string[] FiveLevels = { "Fastest", "Fast", "Simple", "Good", "Beautiful" };

    /// <summary>
    /// Any operation other than music or SFX reads the master level, so pass only the three volume
    /// operations; QualityLevel would quietly return the master volume.
    /// </summary>
    static int StoredLevel(Op op) => op switch
    {
        Op.MusicVolume => GameManagerMain.AudioMusicVolumeLevel,
        Op.SFXVolume => GameManagerMain.AudioSFXVolumeLevel,
        _ => GameManagerMain.AudioMasterVolumeLevel,
    };

    /// <summary>
    /// Writes the level unclamped, which the test with out-of-range levels depends on. Its fallback
    /// to master must stay in step with StoredLevel.
    /// </summary>
    static void Store(Op op, int level)
    {
        if (op == Op.MusicVolume) GameManagerMain.AudioMusicVolumeLevel = level;
        else if (op == Op.SFXVolume) GameManagerMain.AudioSFXVolumeLevel = level;
        else GameManagerMain.AudioMasterVolumeLevel = level;
    }

    /// <summary>
    /// The decibels array is indexed by level, not by press: music starting at 1 goes through
    /// levels 2, 0, 1 and so expects -2, -80, -10. The last row starts at 2 to cover wrapping on
    /// the first press.
    /// </summary>
    [Theory]
    [InlineData(Op.MusicVolume, AudioSystem.MusicParam, 1, new[] { -80, -10, -2 })]
    [InlineData(Op.SFXVolume, AudioSystem.SfxParam, 1, new[] { -80, -12, -4 })]
    [InlineData(Op.MasterVolume, AudioSystem.MasterParam, 1, new[] { -80, -10, 0 })]
    [InlineData(Op.MusicVolume, AudioSystem.MusicParam, 2, new[] { -80, -10, -2 })]
    public void VolumeButton_CyclesThroughThreeSteps_StoredAndAppliedAtOnce(Op op, string param, int initial, int[] decibels)
    {
        var w = new MenuWorld(_ => Store(op, initial));
        w.SelectAndSettle(w.SettingsButton);
        var (button, icon) = w.Volume[op];
        // Enabling shows the stored level and leaves the mixer alone.
        Assert.Equal(MenuWorld.VolumeIcons[initial], icon.sprite);
        // None of the starting levels used here maps to 0 dB, so a mixer write made while opening
        // the page would show up.
        Assert.Equal(0f, w.Rt.Audio.GetParameter(param));

        int level = initial;
        for (int i = 0; i < 3; i++)
        {
            w.Select(button);
            w.Host.RunFor(0.2);
            level = (level + 1) % 3;
            Assert.Equal(level, StoredLevel(op));
            Assert.Equal(decibels[level], w.Rt.Audio.GetParameter(param));
            Assert.Equal(MenuWorld.VolumeIcons[level], icon.sprite);
        }
        // The other two volumes were not seeded, so they must still read their default of 1.
        foreach (var other in w.Volume.Keys.Where(k => k != op)) Assert.Equal(1, StoredLevel(other));
    }

    /// <summary>
    /// The stored value is clamped to 0..2 before it is advanced: -1 counts as 0 and moves to 1,
    /// and 7 counts as 2 and wraps to 0. Plain (level + 1) % 3 would give 0 and 2 instead, leaving
    /// a silent channel silent after the first press.
    /// </summary>
    [Theory]
    [InlineData(Op.MusicVolume, AudioSystem.MusicParam, -1, 1, -10)]   // heard as silent: the press makes it heard
    [InlineData(Op.SFXVolume, AudioSystem.SfxParam, int.MinValue, 1, -12)]
    [InlineData(Op.MasterVolume, AudioSystem.MasterParam, 7, 0, -80)]  // heard at full: the press silences it
    public void VolumeButton_StoredLevelOutsideTheSteps_FirstPressMovesOnFromWhatIsHeard(Op op, string param, int stored, int next, int decibels)
    {
        var w = new MenuWorld(_ => Store(op, stored));
        w.SelectAndSettle(w.SettingsButton);
        var (button, icon) = w.Volume[op];
        int heard = Math.Clamp(stored, 0, 2);
        Assert.Equal(MenuWorld.VolumeIcons[heard], icon.sprite);

        w.Select(button);
        w.Host.RunFor(0.2);
        Assert.Equal(next, StoredLevel(op));
        Assert.Equal(decibels, w.Rt.Audio.GetParameter(param));
        Assert.Equal(MenuWorld.VolumeIcons[next], icon.sprite);
    }

    [Fact]
    public void FrameRateButton_TogglesStoredSettingReadoutAndTickBox()
    {
        var w = new MenuWorld();
        w.Host.Frames(1);
        Assert.False(w.FpsPanel.ActiveSelf);
        w.SelectAndSettle(w.SettingsButton);
        Assert.Equal(MenuWorld.Unticked, w.FpsIcon.sprite);

        w.Select(w.FpsButton);
        w.Host.RunFor(0.2);
        Assert.True(GameManagerMain.ShowFPSInScreen);
        Assert.True(w.FpsPanel.ActiveSelf);
        Assert.Equal(MenuWorld.Ticked, w.FpsIcon.sprite);
        // Gives the counter time to measure some frames; the suffix check alone would also accept
        // a readout stuck at "0 FPS".
        w.Host.RunFor(0.6);
        Assert.EndsWith(" FPS", w.FpsPanel.Children[0].GetComponent<Text>()!.Value);
        Assert.NotEqual("0 FPS", w.FpsPanel.Children[0].GetComponent<Text>()!.Value);

        w.Select(w.FpsButton);
        w.Host.RunFor(0.2);
        Assert.False(GameManagerMain.ShowFPSInScreen);
        Assert.False(w.FpsPanel.ActiveSelf);
        Assert.Equal(MenuWorld.Unticked, w.FpsIcon.sprite);
    }

    [Fact]
    public void QualityList_BuiltOnceBelowContainer_HighlightBesideCurrentLevel()
    {
        var w = new MenuWorld(x => { x.Rt.Quality.SetNames(FiveLevels); x.Rt.Quality.SetQualityLevel(2); });
        w.SelectAndSettle(w.SettingsButton);

        var children = w.QualityMenu.Children;
        // Five level buttons plus the highlight, which comes first, so the button for level i is
        // child i + 1.
        Assert.Equal(6, children.Count);
        var highlight = children[0];
        var buttons = children.Skip(1).ToList();
        var origin = w.QualityMenu.Transform.Position;
        for (int i = 0; i < 5; i++)
        {
            var pos = buttons[i].Transform.Position;
            Assert.Equal(origin.X, pos.X, Eps);
            // Rows are 0.3 apart and the first sits one row below the container's origin, so level
            // 2 lies at origin.Y - 0.9.
            Assert.Equal(origin.Y - 0.3f * (i + 1), pos.Y, Eps);
            Assert.Equal(FiveLevels[i], buttons[i].GetComponent<Text>()!.Value);
            var b = buttons[i].GetComponent<MenuButtonManager>()!;
            Assert.Equal(Op.QualityLevel, b.menuOperation);
            Assert.Same(highlight, b.settingsSelectionHighlight);
            Assert.NotNull(b.menuClickAudioSource);
        }
        // X is the container's origin plus the template's own X, used as an offset; Y is the row
        // of the current level 2.
        var expectedHighlight = new Vector3(origin.X + w.HighlightTemplate.Transform.Position.X, origin.Y - 0.9f, origin.Z);
        Assert.True(Vector3.Distance(expectedHighlight, highlight.Transform.Position) < Eps);

        // Leaving and reopening the page enables the menu again, which must not add a second set
        // of buttons.
        w.SelectAndSettle(w.SettingsBack);
        w.SelectAndSettle(w.SettingsButton);
        Assert.Equal(6, w.QualityMenu.Children.Count);
    }

    [Fact]
    public void QualityButton_SetsLevelMovesHighlightAndLogs_OnlyWhenLevelChanges()
    {
        var w = new MenuWorld(x => { x.Rt.Quality.SetNames(FiveLevels); x.Rt.Quality.SetQualityLevel(2); });
        w.SelectAndSettle(w.SettingsButton);
        var highlight = w.QualityMenu.Children[0];
        var best = w.QualityMenu.Children[5];

        w.Select(best);
        w.Host.RunFor(0.15);
        Assert.Equal(4, w.Rt.Quality.CurrentIndex);
        Assert.Equal(best.Transform.Position.Y, highlight.Transform.Position.Y, Eps);
        Assert.Single(w.Rt.Log.Lines, "Quality level changed to Beautiful");

        w.Select(best);
        w.Host.RunFor(0.2);
        Assert.Equal(4, w.Rt.Quality.CurrentIndex);
        // Matches a change to any level, so the second press on the level already set must not
        // have logged a line.
        Assert.Single(w.Rt.Log.Lines, l => l.StartsWith("Quality level changed to ", StringComparison.Ordinal));
        // The click itself is still logged for both presses; only the level change is skipped.
        Assert.Equal(2, w.ClickLines().Count(l => l == "Button Clicked QualityLevel"));
    }
}
