/*
 * Plays scripted runs in which the headset comes off and a button then loads another scene, and
 * checks the time scale after the change. Each test queues actions with Then, advances with For or
 * RunUntil, and reads the state between those steps. The menu has to come up running, while a new
 * level has to come up paused until the headset is back on.
 */
using Plankwise.Engine.Hosting;
using Plankwise.Engine.Storage;

namespace Plankwise.Content.Tests;

/// <summary>A scene left while the headset is off must not start frozen with no way out.</summary>
public class PauseAcrossScenesTests
{
    [Fact]
    public void HomeWhileHeadsetOff_MenuRunsAtNormalSpeed_QuitEndsTheGame()
    {
        // The welcome already closed, so Quit on the main panel is in reach.
        var prefs = new MemoryPrefsStore();
        prefs.SetInt("TUTATSTART", 0);
        var run = new LevelRun("Level3", Array.Empty<string>(), play: false, prefs: prefs);
        run.Then((0.5, ScriptActionKind.Unmount, null), (1.0, ScriptActionKind.Select, "Home"));
        // Stops between the unmount at 0.5 and Home at 1.0, so the zero scale below is read while
        // Level3 is still active.
        run.For(0.8);
        Assert.Equal(0f, run.Rt.Time.TimeScale);

        Assert.True(run.RunUntil(() => run.Rt.Scenes.ActiveScene.Name == "MainMenu", 4), "Home did not load the menu");
        run.For(0.1);
        Assert.Equal(1f, run.Rt.Time.TimeScale);
        Assert.True(run.Rt.Time.DeltaTime > 0f);

        run.Then((0.1, ScriptActionKind.Mount, null), (1.5, ScriptActionKind.Select, "MainMenu/Quit"));
        run.For(5);
        Assert.True(run.Rt.QuitRequested, "Quit did not end the game");
    }

    [Fact]
    public void NextWhileHeadsetOff_NextLevelStartsPausedWithItsPanel_MountResumesIt()
    {
        var run = new LevelRun("Level4", LevelRun.SolutionOf("Level4")).Until(20);
        Assert.NotNull(run.WinTime);
        run.For(3); // the gate opens
        run.Then((0.5, ScriptActionKind.Unmount, null), (1.0, ScriptActionKind.Select, "Next"));
        Assert.True(run.RunUntil(() => run.Rt.Scenes.ActiveScene.Name == "Level5", 4), "Next did not load Level5");
        run.For(0.5);

        var panel = run.Find("Pause/PausePanel");
        Assert.True(panel.ActiveSelf, "the new level's pause panel is hidden");
        Assert.Equal(0f, run.Rt.Time.TimeScale);

        var ball = run.Find("Ball");
        var start = ball.Transform.Position;
        run.Then((0.1, ScriptActionKind.Mount, null), (0.5, ScriptActionKind.Select, "Play"));
        // Stops after the mount at 0.1 but before Play at 0.5, so the hidden panel and the
        // restored time scale come from the mount alone.
        run.For(0.3);
        Assert.False(panel.ActiveSelf);
        Assert.Equal(1f, run.Rt.Time.TimeScale);
        run.For(1.5);
        // The fall must exceed 0.2, so a ball merely settling in place does not count.
        Assert.True(ball.Transform.Position.Y < start.Y - 0.2f, "the ball did not fall after Play");
    }
}
