/*
 * Follows scene changes from request to loaded scene: a load request starts the camera fade, the
 * scene is loaded once the screen is dark, and the new scene's menu operations take their level
 * number from the scene name. Each test sets up a SceneFlowWorld, opens a start scene, makes a
 * request and then steps the host, since fades and delays advance only as frames run. Loads lists
 * the scenes loaded after the opening one, and Log holds the logged lines. A load replaces the
 * scene's objects, so tests that look at the old fade or operations afterwards keep a reference
 * from before the request.
 */
using Plankwise.Engine.Audio;

namespace Plankwise.Game.Tests.State;

public sealed class MenuOperationsTests
{
    /// <summary>
    /// The first five characters are skipped and the rest is parsed as an integer, with surrounding
    /// white space and a leading sign allowed: "Bonus12" leaves "12", and "Level 7 " leaves " 7 ".
    /// </summary>
    [Theory]
    [InlineData("Level7", 7)]
    [InlineData("Level07", 7)]
    [InlineData("Level72", 72)]
    [InlineData("Level 7 ", 7)]     // white space around the digits
    [InlineData("Level+7", 7)]
    [InlineData("Level-3", -3)]
    [InlineData("Bonus12", 12)]     // the skipped characters are not compared with the prefix
    public void OnEnable_DecodableName_SetsLevelNumberSilently(string scene, int expected)
    {
        var w = new SceneFlowWorld().AddScene(scene).Open(scene);

        Assert.Equal(expected, w.Ops.CurrentLevelNum);
        Assert.DoesNotContain(w.Log, l => l.StartsWith("Error decoding"));
    }

    /// <summary>
    /// A sign must touch its digits, so "- 7" fails, and 99999999999 exceeds the int maximum of
    /// 2147483647. Since "mainmenu" is not taken for the menu scene, it is decoded like a level and
    /// fails on "enu".
    /// </summary>
    [Theory]
    [InlineData("Level7a")]
    [InlineData("Level")]              // nothing after the prefix
    [InlineData("Lvl")]                // shorter than the prefix
    [InlineData("Level1.5")]
    [InlineData("Level- 7")]
    [InlineData("Level99999999999")]   // beyond 32 bits
    [InlineData("mainmenu")]           // the menu name compares case-sensitively
    public void OnEnable_UndecodableName_LogsAndGivesZero(string scene)
    {
        // Starting from 9 shows that a failed decode resets the number to 0 instead of leaving the
        // scene's value.
        var w = new SceneFlowWorld().AddScene(scene, ops => ops.currentLevelNum = 9).Open(scene);

        Assert.Equal(0, w.Ops.CurrentLevelNum);
        Assert.Equal("Error decoding level number " + scene, Assert.Single(w.Log));
    }

    [Fact]
    public void OnEnable_InMenuScene_KeepsSceneValueWithoutDecoding()
    {
        var w = new SceneFlowWorld().Open("MainMenu");
        Assert.Equal(0, w.Ops.CurrentLevelNum);

        // The menu scene is recognised by the component's own m_MenuSceneName. Decoding "Hub"
        // would have logged an error and replaced the 4 with 0.
        var custom = new SceneFlowWorld().AddScene("Hub", ops => { ops.m_MenuSceneName = "Hub"; ops.currentLevelNum = 4; }).Open("Hub");
        Assert.Equal(4, custom.Ops.CurrentLevelNum);
        Assert.Empty(w.Log);
        Assert.Empty(custom.Log);
    }

    [Fact]
    public void OnEnable_CameraFadeEmpty_TakesTheMainCamerasFade()
    {
        var w = new SceneFlowWorld().Open("Level3");
        Assert.NotNull(w.Fade);
        Assert.Same(w.Fade, w.Ops.m_CameraFade);
    }

    /// <summary>
    /// The limit is inclusive, so 72 of 72 and 10 of 10 still load.
    /// </summary>
    [Theory]
    [InlineData(72, 72)]
    [InlineData(1, 72)]
    [InlineData(10, 10)]
    public void LoadLevel_UpToMax_FadesOutWithSoundThenLoadsTheLevel(int level, int max)
    {
        var w = new SceneFlowWorld().AddScene("Level3", ops => ops.m_MaxLevels = max).Open("Level3");
        var oldFade = w.Fade!;
        float alphaAtLoad = -1;
        // Samples the old fade at the moment of loading; a value of 1 proves the screen was fully
        // dark before the scene was swapped.
        w.Rt.Scenes.SceneLoaded += _ => alphaAtLoad = oldFade.Alpha;

        w.Ops.LoadLevel(level);
        w.Host.RunFor(SceneFlowWorld.FadeDuration / 2);

        Assert.Empty(w.Loads); // still fading
        Assert.InRange(oldFade.Alpha, 0.01f, 0.99f);
        // Sound fades in step with the picture: at alpha 0.5 the volume is 0.5. The 4 is the
        // number of decimal places compared.
        Assert.Equal(1f - oldFade.Alpha, w.Rt.Audio.FadeVolume, 4);
        Assert.True(w.RunUntilLoaded());
        Assert.Equal(new[] { "Level" + level }, w.Loads);
        Assert.Equal(1f, alphaAtLoad);
        // w.Ops now belongs to the newly loaded scene, so this number was decoded from that
        // scene's name.
        Assert.Equal(level, w.Ops.CurrentLevelNum);
        Assert.Equal(0, w.Rt.ExceptionCount);
    }

    /// <summary>
    /// One above the limit is refused before anything starts, so picture, sound and scene must be
    /// as they were a second later.
    /// </summary>
    [Theory]
    [InlineData(73, 72)]
    [InlineData(11, 10)]
    public void LoadLevel_AboveMax_LogsAndNeitherFadesNorLoads(int level, int max)
    {
        var w = new SceneFlowWorld().AddScene("Level3", ops => ops.m_MaxLevels = max).Open("Level3");

        w.Ops.LoadLevel(level);
        w.Host.RunFor(1);

        Assert.Equal("Trying to load in-existant level " + level, Assert.Single(w.Log));
        Assert.Equal(0f, w.Fade!.Alpha);
        Assert.False(w.Fade.IsFading);
        Assert.Equal(1f, w.Rt.Audio.FadeVolume);
        Assert.Empty(w.Loads);
        Assert.Equal("Level3", w.Rt.Scenes.ActiveScene.Name);
    }

    [Theory]
    [InlineData("Level3")]
    [InlineData("Level72")]
    [InlineData("Bonus")]   // undecodable: level number 0
    public void LoadMenu_FromAnyScene_FadesOutThenLoadsMainMenu(string from)
    {
        var w = new SceneFlowWorld().AddScene("Bonus").Open(from);
        var oldFade = w.Fade!;
        float alphaAtLoad = -1;
        w.Rt.Scenes.SceneLoaded += _ => alphaAtLoad = oldFade.Alpha;

        w.Ops.LoadMenu();

        // No frame has run yet, so the fade must begin inside the call itself.
        Assert.True(oldFade.IsFading);
        Assert.True(w.RunUntilLoaded());
        Assert.Equal(new[] { "MainMenu" }, w.Loads);
        Assert.Equal(1f, alphaAtLoad);
    }

    [Fact]
    public void LoadLevelByName_FadesOutThenLoadsThatScene()
    {
        var w = new SceneFlowWorld().Open("MainMenu");
        var oldFade = w.Fade!;

        w.Ops.LoadLevel("Level5");

        Assert.True(oldFade.IsFading);
        Assert.True(w.RunUntilLoaded());
        Assert.Equal(new[] { "Level5" }, w.Loads);
        Assert.Equal(1f, oldFade.Alpha);
    }

    /// <summary>
    /// Loading by name is not held to the level limit; the missing scene is noticed only when the
    /// load is tried, after the fade out, so the picture and sound have to be brought back.
    /// </summary>
    [Fact]
    public void LoadLevel_SceneThatDoesNotExist_FadesBackInAndStays()
    {
        var w = new SceneFlowWorld().Open("MainMenu");

        w.Ops.LoadLevel("Level99Bonus");
        // This wait has to come first: alpha is 0 before the fade starts, so the wait for 0 below
        // would otherwise pass at once.
        Assert.True(w.Host.RunUntil(() => w.Fade!.IsFadedOut, 2));
        Assert.True(w.Host.RunUntil(() => w.Fade!.Alpha == 0f, 2)); // not left in the dark

        Assert.Equal("Scene 'Level99Bonus' is not in the build list", Assert.Single(w.Log));
        Assert.Empty(w.Loads);
        Assert.Equal("MainMenu", w.Rt.Scenes.ActiveScene.Name);
        Assert.Equal(1f, w.Rt.Audio.FadeVolume);
    }

    /// <summary>
    /// With no fade to wait for, a single frame is enough for the load to happen.
    /// </summary>
    [Fact]
    public void LoadLevel_WithoutCameraFade_LoadsAtTheEndOfTheFrame()
    {
        var w = new SceneFlowWorld().AddScene("Level3", withFade: false).Open("Level3");
        Assert.Null(w.Ops.m_CameraFade);

        w.Ops.LoadLevel(4);
        w.Host.Frames(1);

        Assert.Equal(new[] { "Level4" }, w.Loads);
        Assert.Equal(0, w.Rt.ExceptionCount);
    }

    [Fact]
    public void ReloadScene_WithDelay_LogsWaitsGameTimeThenFadesAndReloadsSameScene()
    {
        var w = new SceneFlowWorld().Open("Level3");
        var oldOps = w.Ops;
        var oldFade = w.Fade!;
        double t0 = w.Rt.Time.Time;

        oldOps.ReloadScene(0.4f);

        Assert.Equal("Reloading....", Assert.Single(w.Log)); // at once
        while (w.Rt.Time.Time < t0 + 0.38) w.Host.Frames(1);
        Assert.False(oldFade.IsFading);
        Assert.True(w.Host.RunUntil(() => oldFade.IsFading, 0.1));
        // The small allowance covers rounding in the summed frame times.
        Assert.True(w.Rt.Time.Time >= t0 + 0.4 - 1e-6);

        Assert.True(w.RunUntilLoaded());
        Assert.Equal(new[] { "Level3" }, w.Loads);
        Assert.Equal(w.Rt.Scenes.IndexOf("Level3"), w.Rt.Scenes.ActiveScene.BuildIndex);
        // Reloading the same scene still destroys its objects and builds new ones, so references
        // held across a reload go stale.
        Assert.True(oldOps.IsDestroyed);
        Assert.NotSame(oldOps, w.Ops);
        Assert.Equal(1f, oldFade.Alpha);
    }

    [Fact]
    public void ReloadScene_WhilePaused_WaitsUntilGameTimeRuns()
    {
        var w = new SceneFlowWorld().Open("Level3");
        var oldFade = w.Fade!;

        w.Ops.ReloadScene(0.4f);
        // Set before any frame runs, so the whole delay is still outstanding on resuming. The
        // delay counts scaled game time, which stands still during these two seconds.
        w.Rt.Time.TimeScale = 0f;
        w.Host.RunFor(2);

        Assert.False(oldFade.IsFading);
        Assert.Empty(w.Loads);

        w.Rt.Time.TimeScale = 1f;
        double resumed = w.Rt.Time.Time;
        Assert.True(w.Host.RunUntil(() => oldFade.IsFading, 1));
        Assert.True(w.Rt.Time.Time >= resumed + 0.4 - 1e-6);
        Assert.True(w.RunUntilLoaded());
        Assert.Equal(new[] { "Level3" }, w.Loads);
    }

    /// <summary>
    /// Zero and negative delays skip the wait entirely, so the fade starts within the call.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void ReloadScene_NoPositiveDelay_FadesAtOnce(float wait)
    {
        var w = new SceneFlowWorld().Open("Level3");
        var oldFade = w.Fade!;

        w.Ops.ReloadScene(wait);

        Assert.Equal("Reloading....", Assert.Single(w.Log));
        Assert.True(oldFade.IsFading); // no frame has passed
        Assert.True(w.RunUntilLoaded());
        Assert.Equal(new[] { "Level3" }, w.Loads);
    }

    [Fact]
    public void ReloadScene_SceneOutsideBuildList_LogsAndFadesBackIn()
    {
        var w = new SceneFlowWorld().AddScene("Scratch").Open("Scratch"); // built but not listed: no build index

        w.Ops.ReloadScene(0f);
        Assert.True(w.Host.RunUntil(() => w.Fade!.IsFadedOut, 2));
        Assert.True(w.Host.RunUntil(() => w.Fade!.Alpha == 0f, 2));

        // Contains is used because the log has other lines too: "Scratch" does not decode to a
        // level number, and the reload announces itself.
        Assert.Contains("Scene with build index -1 is not in the build list", w.Log);
        Assert.Empty(w.Loads);
    }

    /// <summary>
    /// The later request replaces the target of the fade already under way, so Level9 loads and
    /// Level2 never does.
    /// </summary>
    [Fact]
    public void LoadLevel_TwoRequestsDuringOneFade_LoadsOnce()
    {
        var w = new SceneFlowWorld().Open("MainMenu");

        w.Ops.LoadLevel(2);
        w.Ops.LoadLevel(9);

        Assert.True(w.RunUntilLoaded());
        Assert.Equal(new[] { "Level9" }, w.Loads);
        // Extra frames give a leftover second load the chance to show itself.
        w.Host.Frames(2);
        Assert.Single(w.Loads);
    }
}
