using Plankwise.Engine.Storage;
using Plankwise.Engine.UI;
using Plankwise.Game.State;

namespace Plankwise.Content.Tests.Menu;

/// <summary>A new player's first sessions, from the welcome to a won level and back, and a restart over the same data folder.</summary>
public sealed class MenuJourneyTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the Guid gives each run an empty folder and
    /// Dispose removes it again.
    /// </summary>
    readonly string dataDir = Path.Combine(Path.GetTempPath(), "plankwise-journey-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true);
    }

    static void WaitForScene(MenuSession s, string scene) =>
        Assert.True(s.Host.RunUntil(() => s.SceneName == scene, 5), $"still in {s.SceneName}, expected {scene}");

    /// <summary>
    /// Expects the main menu to be showing and leaves the session in the grid of group 1.
    /// </summary>
    static string GroupOneStates(MenuSession s)
    {
        s.SelectAndSettle("MainMenu/Play");
        s.SelectAndSettle("LevelsMenu/Groups/Group1");
        return s.GridStates();
    }

    [Fact]
    public void NewPlayer_WelcomeLevelOneWonBackToMenu_ProgressAndSettingsSurviveARestart()
    {
        var firstStore = new FilePrefsStore(dataDir);
        var first = new MenuSession(firstStore, keepWelcome: true);
        var welcome = first.Find("Welcome");
        first.RunFor(2);
        first.Select("Welcome/TutorialOK");
        Assert.True(first.Host.RunUntil(() => welcome.IsDestroyed, 3));

        first.SelectAndSettle("MainMenu/Play");
        first.SelectAndSettle("LevelsMenu/Groups/Group1");
        first.Select("LevelsMenu/Grid/MenuLevelButton[0]");
        WaitForScene(first, "Level1");

        foreach (var plank in MenuSession.Source.SolutionOf("Level1")) { first.Select(plank); first.RunFor(0.3); }
        first.Select("LevelManager/Play");
        Assert.True(first.Host.RunUntil(() => first.Rt.Log.Lines.Contains("Activate next False"), 15), "level 1 was not won");
        first.Select("LevelManager/Next");
        WaitForScene(first, "Level2");
        first.RunFor(1);
        first.Select("LevelManager/Home");
        WaitForScene(first, "MainMenu");
        first.Host.Frames(2);

        // Back in the menu: the welcome stays closed, and the volume buttons still reach the mixer
        // although this menu's own device manager gave way to the one kept from the first start.
        Assert.Null(first.TryFind("Welcome"));
        Assert.Single(first.Rt.Scenes.KeptObjects, o => o.GetComponent<VRDeviceManager>() != null && !o.IsDestroyed);
        first.SelectAndSettle("MainMenu/Settings");
        first.Select("SettingsMenu/Music");
        first.RunFor(0.2);
        Assert.Equal(-2f, first.Mixer("volumeMusic"));
        Assert.Equal("volume2", first.Get<Image>("SettingsMenu/Music/Icon").sprite?.Name);
        first.SelectAndSettle("SettingsMenu/Back");
        Assert.Equal("FN" + new string('L', 34), GroupOneStates(first));

        firstStore.Dispose(); // the game ends
        using var secondStore = new FilePrefsStore(dataDir);
        var second = new MenuSession(secondStore);
        Assert.Null(second.TryFind("Welcome"));
        Assert.Equal(-2f, second.Mixer("volumeMusic"));
        Assert.Equal("FN" + new string('L', 34), GroupOneStates(second));
    }
}
