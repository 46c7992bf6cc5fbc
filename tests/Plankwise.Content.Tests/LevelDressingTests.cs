/*
 * Loads levels headlessly through LevelRun and checks the parts around the puzzle. The per-level
 * theory takes its numbers from the scene names and looks at each level just after loading,
 * without pressing Play. Two further tests use Level4 alone: one turns the frame-rate setting on,
 * the other scripts a headset removal and compares the win time with an undisturbed run.
 */
using Plankwise.Engine.Core;
using Plankwise.Engine.Hosting;
using Plankwise.Engine.Storage;
using Plankwise.Engine.UI;
using Plankwise.Game.Level;
using Plankwise.Game.State;

namespace Plankwise.Content.Tests;

/// <summary>Every level carries its caption, its number, the headset pause and the frame-rate panel, wired up.</summary>
public class LevelDressingTests
{
    /// <summary>Every level file there is.</summary>
    public static TheoryData<int> LevelNumbers()
    {
        var data = new TheoryData<int>();
        foreach (var name in GameFiles.SceneNames)
            if (Plankwise.Cli.VerifyCommand.IsLevelName(name)) data.Add(GameFiles.LevelNumber(name));
        return data;
    }

    [Theory, MemberData(nameof(LevelNumbers))]
    public void Level_AtStart_ShowsCaptionAndNumber_HidesPauseAndFrameRate(int n)
    {
        var run = new LevelRun("Level" + n, Array.Empty<string>(), play: false);
        run.For(0.1);

        // Single fails on none as well as on two, so a duplicated caption is caught too.
        var caption = Assert.Single(All<ShowLevelInstructions>(run.Rt));
        Assert.False(string.IsNullOrWhiteSpace(caption.GetComponent<Text>()!.Value));

        var number = Assert.Single(All<ShowLevelnumInLevel>(run.Rt));
        Assert.Equal(n.ToString(), number.GetComponent<Text>()!.Value);

        var pause = Assert.Single(All<GamePause>(run.Rt));
        Assert.NotNull(pause.pauseObject);
        Assert.False(pause.pauseObject!.ActiveSelf);

        // The readout's panel is off while the setting is off (the default).
        var fps = run.Find("FpsPanel/FpsText").GetComponent<FPSDisplay>();
        Assert.NotNull(fps);
        Assert.False(run.Find("FpsPanel").ActiveSelf);
    }

    [Fact]
    public void FrameRatePanel_SettingOn_ShowsTheRate()
    {
        var prefs = new MemoryPrefsStore();
        // Set before the LevelRun is built, because its constructor already loads the scene with
        // this store.
        prefs.SetInt(GameManagerMain.SHOWFPS, 1);
        var run = new LevelRun("Level4", Array.Empty<string>(), prefs: prefs, play: false);
        run.For(1.2);
        Assert.True(run.Find("FpsPanel").ActiveInHierarchy);
        Assert.Equal("72.00 FPS", run.Find("FpsPanel/FpsText").GetComponent<Text>()!.Value);
    }

    [Fact]
    public void HeadsetOffDuringTheDrop_FreezesTheLevelAndShowsThePanel_OnAgainItStillWins()
    {
        var plain = new LevelRun("Level4", LevelRun.SolutionOf("Level4")).Until(20);
        Assert.NotNull(plain.WinTime);

        // LevelRun sorts these actions by time among the selections and Play. Headset and focus
        // return separately, so from 3.5 to 4.0 s the headset is on while the focus is still
        // missing.
        var run = new LevelRun("Level4", LevelRun.SolutionOf("Level4"), extra: new[]
        {
            new ScriptAction(1.5, ScriptActionKind.Unmount, null, 10),
            new ScriptAction(3.0, ScriptActionKind.FocusLost, null, 11),
            new ScriptAction(3.5, ScriptActionKind.Mount, null, 12),
            new ScriptAction(4.0, ScriptActionKind.FocusGained, null, 13),
        });
        var ball = run.Find("Ball");
        var panel = run.Find("Pause/PausePanel");
        run.For(2.0);
        // At 2.0 s only the unmount has happened, so it alone must stop the time; the focus goes
        // at 3.0 s.
        Assert.Equal(0f, run.Rt.Time.TimeScale);
        Assert.True(panel.ActiveSelf);
        var frozen = ball.Transform.Position;
        run.For(1.8); // mounted at 3.5, but without the focus: still stopped
        Assert.Equal(frozen, ball.Transform.Position);
        Assert.True(panel.ActiveSelf);
        // Until counts unscaled seconds since the load, which run on while the time scale is 0; 30
        // is therefore an end time, not a further 30 s.
        run.Until(30);
        Assert.False(panel.ActiveSelf);
        Assert.Equal(1f, run.Rt.Time.TimeScale);
        // Stopped from 1.5 s to 4.0 s: the same win, 2.5 s later.
        Assert.NotNull(run.WinTime);
        Assert.InRange(run.WinTime!.Value - plain.WinTime!.Value, 2.5 - 0.05, 2.5 + 0.05);
    }

    static List<T> All<T>(Runtime rt) where T : Component
    {
        var list = new List<T>();
        rt.FindObjectsOfType(list);
        return list;
    }
}
