/*
 * Tests the menu's buttons apart from the level grid: quitting, the panels hidden at load, sliding
 * between panels, the headset's back button and loading a scene by name. Most tests start from a
 * complete MenuWorld and select its buttons or an extra one made by AddButton; the flagged-button
 * test uses a bare host, so that only its own two panels are present. Timing carries much of the
 * proof, as the checks fall before, during and after a slide or fade, and ClickLines shows which
 * operations ran and how often.
 */
using System.Numerics;
using Plankwise.Engine.Audio;
using Plankwise.Engine.Core;
using Plankwise.Engine.Hosting;
using Plankwise.Engine.Tweening;
using Plankwise.Game.Interaction;
using Plankwise.Game.Menu;
using Op = Plankwise.Game.Menu.MenuButtonManager.MenuSelOperations;

namespace Plankwise.Game.Tests.Menu;

public class MenuControllerTests
{
    const float Eps = 1e-4f;

    /// <summary>
    /// Takes a button whose fields are already filled in, because the object is live and the
    /// component may act as soon as it is added. The flagged-button test relies on this: it finds
    /// its panel hidden without running a frame.
    /// </summary>
    static MenuButtonManager AddButton(Runtime rt, string name, MenuButtonManager button)
    {
        var go = rt.CreateObject(name);
        go.AddComponent<VRSelectInteractive>();
        return (MenuButtonManager)go.AddComponent(button);
    }

    [Fact]
    public void ButtonWithoutOperation_QuitsOnlyAfterTheFadeHasCompleted()
    {
        var w = new MenuWorld();
        // No operation is set, and such a button behaves as Quit, as the logged line at the end
        // confirms.
        var button = AddButton(w.Rt, "Unset", new MenuButtonManager());

        w.Select(button.GameObject);
        w.Host.RunFor(0.3);
        Assert.False(w.Rt.QuitRequested);
        // 0.3 s into a 0.5 s fade the alpha must be partway. This shows that the fade is running
        // while the quit has not yet been requested.
        Assert.InRange(w.Fade.Alpha, 0.1f, 0.9f);

        Assert.True(w.Host.RunUntil(() => w.Rt.QuitRequested, 2.0));
        Assert.True(w.Fade.IsFadedOut);
        Assert.Equal(new[] { "Button Clicked Quit" }, w.ClickLines());
    }

    /// <summary>
    /// With both panels given, only the settings panel is hidden; the levels panel is used when
    /// there is no settings panel. With neither, nothing moves and the flag stays set.
    /// </summary>
    [Theory]
    [InlineData(true, true, "settings")]
    [InlineData(false, true, "levels")]
    [InlineData(false, false, "none")]
    public void FlaggedButton_PushesBackAndHidesOnePanel(bool withSettings, bool withLevels, string hidden)
    {
        var rt = new HeadlessHost().Runtime;
        var settings = rt.CreateObject("Settings");
        var levels = rt.CreateObject("Levels");
        settings.Transform.Position = levels.Transform.Position = new Vector3(0, 1, 2);

        var button = AddButton(rt, "Flagged", new MenuButtonManager
        {
            buttonParentMoveBackAndDisableOnLoad = true,
            settingsMenu = withSettings ? settings : null,
            levelsMenu = withLevels ? levels : null,
        });

        Assert.Equal(hidden != "settings", settings.ActiveSelf);
        Assert.Equal(hidden != "levels", levels.ActiveSelf);
        // The hidden panel goes back by 0.2, from 2 to 2.2, and the other one keeps its depth.
        Assert.Equal(hidden == "settings" ? 2.2f : 2f, settings.Transform.Position.Z, Eps);
        Assert.Equal(hidden == "levels" ? 2.2f : 2f, levels.Transform.Position.Z, Eps);
        // Cleared once a panel was hidden, so enabling again pushes nothing.
        Assert.Equal(hidden == "none", button.buttonParentMoveBackAndDisableOnLoad);
    }

    [Fact]
    public void SettingsAndBack_SlidePanelsAndLeaveThemWhereTheyWere()
    {
        var w = new MenuWorld();
        // Both panels were hidden at load by the flagged buttons in MenuWorld, which also left
        // them at 2.2.
        Assert.False(w.SettingsMenu.ActiveSelf);
        Assert.False(w.LevelsMenu.ActiveSelf);
        Assert.Equal(2.2f, w.SettingsMenu.Transform.Position.Z, Eps);

        w.Select(w.SettingsButton);
        // At 0.9 s the main menu is still visible and sliding back. The change of panels comes at
        // about one second, so 0.2 s later the settings panel has taken its place.
        w.Host.RunFor(0.9);
        Assert.True(w.MainMenu.ActiveSelf);
        Assert.True(w.MainMenu.Transform.Position.Z > 2.05f);
        w.Host.RunFor(0.2);
        Assert.False(w.MainMenu.ActiveSelf);
        Assert.False(w.Instructions.ActiveSelf);
        Assert.True(w.SettingsMenu.ActiveSelf);
        // 2.2 s in total, the same span that SelectAndSettle waits, after which the panel must
        // stand exactly at its resting place.
        w.Host.RunFor(1.1);
        Assert.Equal(MenuWorld.PanelPosition, w.SettingsMenu.Transform.Position);

        w.SelectAndSettle(w.SettingsBack);
        Assert.False(w.SettingsMenu.ActiveSelf);
        Assert.Equal(2.2f, w.SettingsMenu.Transform.Position.Z, Eps);
        Assert.True(w.MainMenu.ActiveSelf && w.Instructions.ActiveSelf);
        Assert.Equal(MenuWorld.PanelPosition, w.MainMenu.Transform.Position);
        Assert.Equal(MenuWorld.PanelPosition + new Vector3(-2, 0, 0), w.Instructions.Transform.Position);

        // A second visit shows that the offsets do not add up: the panel again starts from 2.2 and
        // ends at 2.
        w.SelectAndSettle(w.SettingsButton);
        Assert.Equal(MenuWorld.PanelPosition, w.SettingsMenu.Transform.Position);
        Assert.Equal(new[] { "Button Clicked Settings", "Button Clicked BackToMain", "Button Clicked Settings" }, w.ClickLines());
    }

    [Fact]
    public void HeldBackButton_ClicksOnce_UntilTheBackRoutineArmsItAgain()
    {
        var w = new MenuWorld();
        w.SelectAndSettle(w.SettingsButton);

        w.Back.Held = true;
        // Longer than a whole transition, with the button held throughout. A button that fired on
        // each frame, or again once the slide was over, would give more than one click.
        w.Host.RunFor(3.0);
        Assert.Equal(1, w.ClickLines().Count(l => l == "Button Clicked BackToMain"));
        Assert.True(w.MainMenu.ActiveSelf);
        Assert.False(w.SettingsMenu.ActiveSelf);
        // Armed again, but its panel is hidden, so it no longer listens.
        Assert.True(w.SettingsBack.GetComponent<MenuButtonManager>()!.enableBackButton);

        // Still held when the settings panel comes back: the back button fires again.
        w.Select(w.SettingsButton);
        // Long enough for the settings panel to appear, at about one second, and for its back
        // button to react. The log covers the whole test, so the count of 2 includes the first
        // click.
        w.Host.RunFor(1.5);
        Assert.Equal(2, w.ClickLines().Count(l => l == "Button Clicked BackToMain"));
    }

    /// <summary>
    /// A null or empty scene name, or a missing loader, leaves the menu scene active; the click
    /// itself still sounds, animates and is logged.
    /// </summary>
    [Theory]
    [InlineData(null, true, false)]
    [InlineData("", true, false)]
    [InlineData("Credits", false, false)]
    [InlineData("Credits", true, true)]
    public void LoadLevelButton_LoadsOnlyWithSceneNameAndLoader(string? sceneName, bool withLoader, bool loads)
    {
        var w = new MenuWorld();
        var button = AddButton(w.Rt, "Credits", new MenuButtonManager
        {
            menuOperation = Op.LoadLevel,
            levelNameToLoad = sceneName,
            menuOperations = withLoader ? w.Loader : null,
            menuClickAudioSource = w.Rt.FindObject("Mixer")!.GetComponent<Plankwise.Engine.Audio.AudioSource>(),
        });

        w.Select(button.GameObject);
        Assert.Contains(w.Rt.Audio.Played, p => p.Clip == "click");
        w.Host.Frames(1);
        var running = w.TweensOn(button.GameObject);
        // The depth shake acts on the Z scale while the pulse acts on the whole scale, so both
        // change Z at the same time.
        Assert.Contains(TweenProperty.LocalScaleZ, running);
        Assert.Contains(TweenProperty.LocalScale, running);

        w.Host.RunFor(1.0);
        // One second is enough for the 0.5 s fade and the load. The button's scale is compared
        // only when nothing loads, since otherwise it goes away with the menu scene.
        Assert.Equal(loads ? "Credits" : "MainMenu", w.Rt.Scenes.ActiveScene.Name);
        // The click's depth shake and pulse overlap; the button ends at the scale it had.
        if (!loads) Assert.Equal(Vector3.One, button.Transform.LocalScale);
        Assert.Equal(new[] { "Button Clicked LoadLevel" }, w.ClickLines());
    }
}
