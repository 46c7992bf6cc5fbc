/*
 * Runs the main menu in simulated sessions and checks the quit fade and the welcome panel. Tests
 * that need the welcome call Start, which gives the session a file-backed store in a temporary
 * folder; the quit test builds its session without one. The welcome flag lives in that folder, so
 * a later Start within a test sees what an earlier one left there.
 */
using Plankwise.Engine.Rendering;
using Plankwise.Engine.Storage;
using Plankwise.Engine.UI;
using Plankwise.Game.Tutorial;

namespace Plankwise.Content.Tests.Menu;

public sealed class MenuStartAndQuitTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the random name keeps one test's saved flag
    /// from reaching another.
    /// </summary>
    readonly string dataDir = Path.Combine(Path.GetTempPath(), "plankwise-menu-" + Guid.NewGuid().ToString("N"));

    FilePrefsStore? store;

    public void Dispose()
    {
        store?.Dispose();
        // The quit test never opens a store, so the folder may not exist, and Delete would throw
        // on a missing one.
        if (Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true);
    }

    /// <summary>A new start of the game; the one before has ended.</summary>
    MenuSession Start() => new(Reopen(), keepWelcome: true);

    /// <summary>
    /// Disposes the current store before opening another on the same folder, so a session started
    /// on the earlier store must not be used afterwards.
    /// </summary>
    FilePrefsStore Reopen()
    {
        store?.Dispose();
        return store = new FilePrefsStore(dataDir);
    }

    [Fact]
    public void Quit_FadesOutFirst_ThenEndsTheProgram()
    {
        var s = new MenuSession();
        var fade = s.Rt.MainCamera!.GetComponent<CameraFade>()!;
        s.RunFor(1); // the view has faded in
        Assert.Equal(0f, fade.Alpha);

        s.Select("MainMenu/Quit");
        Assert.False(s.Rt.QuitRequested);

        // Sampled inside the poll, at the first check that sees the request; -1 could not pass for
        // a real alpha.
        float alphaAtQuit = -1;
        Assert.True(s.Host.RunUntil(() => { if (s.Rt.QuitRequested) alphaAtQuit = fade.Alpha; return s.Rt.QuitRequested; }, 3));
        Assert.Equal(1f, alphaAtQuit);
        Assert.Equal(new[] { "Button Clicked Quit" }, s.LinesStartingWith("Button Clicked "));
    }

    [Fact]
    public void Welcome_TypesOnAFreshStore_ShowsAgainUntilOkIsSelected_ThenNeverAgain()
    {
        var first = Start();
        first.RunFor(1);
        var typed = first.Get<Text>("Welcome/Text").Value;
        // The lower bound matters because StartsWith below would accept an empty string.
        Assert.InRange(typed.Length, 5, 15);
        Assert.StartsWith(typed, Tutorial.tutorial[0]);
        // Left without OK: due again at the next start.
        Assert.Equal(1, Reopen().GetInt("TUTATSTART", 1));

        var second = Start();
        var welcome = second.Find("Welcome");
        second.Select("Welcome/TutorialOK");
        Assert.True(second.Host.RunUntil(() => welcome.IsDestroyed, 3), "the welcome did not close");
        // The default of -1 makes a missing key fail here; only a stored 0 passes.
        Assert.Equal(0, second.Prefs.GetInt("TUTATSTART", -1));

        var third = Start();
        Assert.Null(third.TryFind("Welcome"));
    }

    [Fact]
    public void Welcome_StopsTheGaze_MenuBehindItOnlySelectableOnceItCloses()
    {
        var s = Start();
        s.RunFor(1);
        var levels = s.Find("LevelsMenu");

        s.SelectAndSettle("MainMenu/Play");
        Assert.Empty(s.LinesStartingWith("Button Clicked "));
        Assert.False(levels.ActiveInHierarchy);
        // The gaze rests on the panel: no ring opens over the button behind it.
        var caster = s.Rt.MainCamera!.GetComponent<Plankwise.Engine.Input.GazeCaster>()!;
        Assert.Equal("Welcome", caster.HitObject?.Name);
        Assert.Null(caster.Current);

        s.Select("Welcome/TutorialOK");
        Assert.True(s.Host.RunUntil(() => s.TryFind("Welcome") == null, 3), "the welcome did not close");
        s.SelectAndSettle("MainMenu/Play");
        Assert.Equal(new[] { "Button Clicked Play" }, s.LinesStartingWith("Button Clicked "));
        Assert.True(levels.ActiveInHierarchy);
    }
}
