/*
 * Checks which level LevelRehearsal takes on for the scene the player is in, that Release sets the
 * work going, and that a rehearsed win stays out of the player's runtime and store. The tests
 * build small levels with known solutions, and two of them attach the rehearsal to a real
 * session's runtime, since Attach is what reads the active scene. Levels can be read straight
 * after Attach, but Completed only once Idle is true.
 */
using Plankwise.Engine.Storage;
using Plankwise.Game.State;
using Plankwise.Session;
using Plankwise.Tests.Tools;

namespace Plankwise.Tests.Session;

public class LevelRehearsalTests
{
    static readonly float[] Steps = { 0, 45, 0, -45 };

    /// <summary>
    /// Level1 opens after one step of Plank1 (0 to 45) and Level2 after two (0, 45, 0). Level3 has
    /// no entry in the solutions, so its solution is an empty list.
    /// </summary>
    static GameContent Content() => CommandRunner.Content(
        new Dictionary<string, string[]> { ["Level1"] = new[] { "Plank1" }, ["Level2"] = new[] { "Plank1", "Plank1" } },
        ("Level1", new TestLevel { Planks = { Steps }, Opens = a => a[0] == 45 }),
        ("Level2", new TestLevel { Planks = { Steps }, Opens = a => a[0] == 0 }),
        ("Level3", new TestLevel { Planks = { Steps }, Opens = a => a[0] == 0 })).OpenContent();

    static GameSession Open(GameContent content, string scene, MemoryPrefsStore store) => GameSession.Open(
        new SessionContext(TextWriter.Null, TextWriter.Null,
            new SessionEnvironment { OpenContent = () => content, OpenPrefs = (_, _) => store }),
        scene, null, null);

    static void WaitIdle(LevelRehearsal r)
    {
        // The deadline turns a rehearsal that never ends into a failed assertion instead of a
        // hanging test run.
        var until = DateTime.UtcNow.AddSeconds(60);
        while (!r.Idle && DateTime.UtcNow < until) Thread.Sleep(10);
        Assert.True(r.Idle, "the rehearsals did not end");
    }

    [Fact]
    public void LevelLoaded_IsRehearsedOnceAfterRelease_AndThePlayersRunIsUntouched()
    {
        var content = Content();
        var store = new MemoryPrefsStore();
        using var session = Open(content, "Level1", store);
        var rt = session.Host.Runtime;
        var lines = new List<string>();
        rt.Log.LineWritten += lines.Add;
        var rehearsal = new LevelRehearsal(content);
        rehearsal.Attach(rt);
        // Attach has already taken Level1, the active scene, so a second request is turned down
        // and the level is listed once.
        Assert.False(rehearsal.Ask("Level1"), "asked for once");
        rehearsal.Release();
        WaitIdle(rehearsal);

        Assert.Equal(new[] { "Level1" }, rehearsal.Levels);
        Assert.Equal(1, rehearsal.Completed);
        // The rehearsal won Level1 in a runtime of its own: nothing of it reached the player's.
        Assert.DoesNotContain(lines, l => l.Contains("Activate next", StringComparison.Ordinal));
        Assert.Equal(0, store.GetInt(GameManagerMain.GAMELASTLEVELSUCCESS, 0));
        Assert.Equal(0, rt.ExceptionCount);
    }

    [Theory]
    [InlineData(0, "Level1")]
    [InlineData(1, "Level2")]
    [InlineData(72, "Level72")]
    public void Menu_RehearsesTheNextLevelToPlay(int lastWon, string expected)
    {
        var content = Content();
        var store = new MemoryPrefsStore();
        // With 0 the key stays unset, so that case also covers a store nobody has played on.
        if (lastWon > 0) store.SetInt(GameManagerMain.GAMELASTLEVELSUCCESS, lastWon);
        using var session = Open(content, "MainMenu", store);
        var rehearsal = new LevelRehearsal(content);
        rehearsal.Attach(session.Host.Runtime);
        // Level72 is not in this content: nothing to rehearse.
        Assert.Equal(expected == "Level72" ? Array.Empty<string>() : new[] { expected }, rehearsal.Levels);
    }

    [Fact]
    public void LevelWithoutSolution_IsNotRehearsed()
    {
        var rehearsal = new LevelRehearsal(Content());
        Assert.False(rehearsal.Ask("Level3"));
        Assert.False(rehearsal.Ask("NoSuchLevel"));
        Assert.Empty(rehearsal.Levels);
        Assert.True(rehearsal.Idle);
    }
}
