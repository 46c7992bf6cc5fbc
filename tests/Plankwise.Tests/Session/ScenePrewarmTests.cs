/*
 * Checks that ScenePrewarm opens the content ahead of the session and leaves the player's store to
 * the session. The first test counts calls through the delegates of SessionEnvironment and passes
 * the prewarmed content on to GameSession.Open. The others cover content that fails to open and a
 * scene name the content lacks.
 */
using Plankwise.Engine.Storage;
using Plankwise.Session;
using Plankwise.Tests.Tools;

namespace Plankwise.Tests.Session;

public class ScenePrewarmTests
{
    static readonly float[] Steps = { 0, 45, 0, -45 };

    [Fact]
    public void Start_HandsTheSessionItsContent_AndNeverOpensTheStore()
    {
        var content = CommandRunner.Content(
            new Dictionary<string, string[]> { ["Level1"] = new[] { "Plank1" } },
            ("Level1", new TestLevel { Planks = { Steps }, Opens = a => a[0] == 45 })).OpenContent();
        // The counters are raised with Interlocked and read with Volatile, so the counts hold even
        // when the delegates are called from another thread.
        int opened = 0, stores = 0;
        var store = new MemoryPrefsStore();
        var env = new SessionEnvironment
        {
            OpenContent = () => { Interlocked.Increment(ref opened); return content; },
            OpenPrefs = (_, _) => { Interlocked.Increment(ref stores); return store; },
        };

        var prewarm = ScenePrewarm.Start(env, "Level1");
        Assert.Same(content, prewarm.Content);
        using var session = GameSession.Open(new SessionContext(TextWriter.Null, TextWriter.Null, env), "Level1", null, null, null, prewarm.Content);

        Assert.Equal("Level1", session.Host.Runtime.Scenes.ActiveScene.Name);
        // The one open is the prewarm's: the session was given that content as an argument and had
        // no need to call OpenContent again.
        Assert.Equal(1, Volatile.Read(ref opened));
        // Only the session opened the store: the throwaway runtime has one of its own in memory.
        Assert.Equal(1, Volatile.Read(ref stores));
    }

    [Fact]
    public void Start_OnContentThatCannotBeOpened_GivesNoContentAndDoesNotThrow()
    {
        var env = new SessionEnvironment { OpenContent = () => throw new SessionFailure("no content folder") };
        Assert.Null(ScenePrewarm.Start(env, "MainMenu").Content);
    }

    [Fact]
    public void Run_OfASceneThatIsNotThere_IsFalse()
    {
        var content = CommandRunner.Content(new Dictionary<string, string[]>(), ("Level1", new TestLevel())).OpenContent();
        Assert.True(ScenePrewarm.Run(content, "Level1"));
        Assert.False(ScenePrewarm.Run(content, "Level9"));
    }
}
