/*
 * Plays a row of selections on Level3 with a preset attempt count, then asks for one hint through
 * scripted input and checks its wording. The same in-memory store holds the attempts that unlock
 * hints and the count of hints given, so both can be set and read here.
 */
using Plankwise.Engine.Hosting;
using Plankwise.Engine.Input;
using Plankwise.Engine.Storage;
using Plankwise.Game.State;
using Plankwise.Session;

namespace Plankwise.Content.Tests;

/// <summary>
/// Presses wrap round a plank's angles: three on the two-angle Plank1 equal one, so that row is
/// ready, while two bring it back to the start and one more is needed.
/// </summary>
public class LevelHintTests
{
    // Level3's solution: Plank1 once, Plank2 twice; Plank1 has two angles, Plank2 three.
    [Theory]
    [InlineData(3, new string[0], "Hint: Plank1: once more")]
    [InlineData(3, new[] { "Plank1" }, "Hint: Plank2: 2 more")]
    [InlineData(3, new[] { "Plank1", "Plank2" }, "Hint: Plank2: once more")]
    [InlineData(3, new[] { "Plank1", "Plank1", "Plank2" }, "Hint: Plank1: once more")]
    [InlineData(3, new[] { "Plank2", "Plank1", "Plank1", "Plank1", "Plank2" }, "Hint: Ready: press Play")]
    [InlineData(2, new string[0], "Hint: after 3 attempts")]
    // Once the ball is released nothing can be turned until Retry, right setting or not.
    [InlineData(3, new[] { "Plank1", "Plank2", "Plank2" }, "Hint: after Retry", true)]
    [InlineData(3, new string[0], "Hint: after Retry", true)]
    public void HintAction_NamesTheFirstWrongItemAndItsPresses_OrReady(int attemptsBefore, string[] played, string expected, bool play = false)
    {
        var prefs = new MemoryPrefsStore();
        prefs.SetInt(GameManagerMain.LVLATTEMPTCOUNT + "3", attemptsBefore);
        var run = new LevelRun("Level3", played, prefs: prefs, play: play);
        // Lets the selections, and Play if asked for, finish before the input source is replaced
        // below.
        run.For((played.Length + 2) * LevelRun.Interval);

        var hints = new LevelHints(new GameContent(LevelRun.Content, LevelRun.Content.SceneNames) { SolutionOf = LevelRun.SolutionOf });
        var script = new ScriptInputSource(ScriptParser.Parse("0 hint\n"), run.Rt);
        var lines = new List<string>();
        script.HintRequested += () => lines.Add(hints.Ask(run.Rt).Line);
        run.Rt.Input.Source = script;
        run.For(0.1);

        Assert.Equal([expected], lines);
        // Both refusals contain "after" and must leave the count at 0; a given hint, "Ready"
        // included, counts as 1.
        Assert.Equal(expected.Contains("after") ? 0 : 1, prefs.GetInt(GameManagerMain.LVLHINTCOUNT + "3"));
        Assert.Equal(0, run.Rt.ExceptionCount);
    }
}
