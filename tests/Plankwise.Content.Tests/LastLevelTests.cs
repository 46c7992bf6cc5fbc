/*
 * Plays the last level with its solution in one menu session, from the hidden cup through the win
 * and the congratulations text to the main menu. The steps share that session and its log, so
 * their order matters.
 */
using Plankwise.Content.Tests.Menu;
using Plankwise.Engine.UI;
using Plankwise.Game.Tutorial;

namespace Plankwise.Content.Tests;

/// <summary>The real last level, played through to the end of the game.</summary>
public class LastLevelTests
{
    const string Cup = "LevelManager/WinnerCup";

    [Fact]
    public void LastLevel_SolutionWonThenNext_CupAndCongratulationsShown_MenuLoaded()
    {
        var s = new MenuSession(scene: "Level72");
        Assert.False(s.Find(Cup).ActiveSelf);

        foreach (var item in MenuSession.Source.SolutionOf("Level72")) { s.Select(item); s.RunFor(0.3); }
        s.Select("LevelManager/Play");
        Assert.True(s.Host.RunUntil(() => s.Rt.Log.Lines.Contains("Activate next False"), 30), "Level72 was not won");
        Assert.True(s.Find(Cup).ActiveInHierarchy);

        // Allows 0.1 s per character plus 0.5 s, so a 50-character text gets 5.5 s before it must
        // be complete.
        s.RunFor(Tutorial.tutorial[4].Length * 0.1 + 0.5);
        Assert.Equal(Tutorial.tutorial[4], s.Get<Text>(Cup + "/Congratulations/Text").Value);

        s.Select("LevelManager/Next");
        Assert.True(s.Host.RunUntil(() => s.SceneName == "MainMenu", 5), $"still in {s.SceneName} after Next");
        var lines = s.Rt.Log.Lines.ToList();
        int next = lines.IndexOf("Activate next True");
        int max = lines.IndexOf("Max reached. We cannot go any further");
        Assert.True(next >= 0, "Next was not selected");
        // IndexOf gives -1 for a missing line, so this fails both when the end was not logged and
        // when it came before Next.
        Assert.True(max > next, "the last level's Next did not log that the end is reached");
        Assert.DoesNotContain(lines, l => l.StartsWith("Trying to load", StringComparison.Ordinal));
    }
}
