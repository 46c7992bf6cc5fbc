/*
 * Follows the tutorial texts inside level 1: the guidance that changes with the first plank and
 * with Play, and the congratulations after the last level. The tests compare what is on show with
 * the entries of Tutorial.tutorial while it is still typing, so their waits depend on the typing
 * speed. Both then close the panel with its OK button and check which flags were stored.
 */
using Plankwise.Engine.UI;
using Plankwise.Game.Interaction;
using Plankwise.Game.State;
using Plankwise.Game.Tutorial;

namespace Plankwise.Content.Tests.Menu;

public class TutorialContentTests
{
    const string Guide = "Guide/TutorialGuide";

    /// <summary>
    /// The text is still being typed, so it only has to be a beginning of the message. Text that
    /// has not started would match any message, which is why it is ruled out first.
    /// </summary>
    static void AssertTyping(MenuSession s, string textPath, int message)
    {
        var shown = s.Get<Text>(textPath).Value;
        Assert.NotEqual("", shown);
        Assert.StartsWith(shown, Tutorial.tutorial[message]);
    }

    [Fact]
    public void LevelOne_GuidanceFollowsPlankThenPlay_OkStillSelectableAfterPlay_ClosedForGood()
    {
        var s = new MenuSession(scene: "Level1");
        s.RunFor(1);
        AssertTyping(s, Guide + "/Text", 1);

        s.Select("Plank1");
        s.RunFor(0.5);
        AssertTyping(s, Guide + "/Text", 2);
        s.RunFor(4.5);
        // Drawn back to its anchor after the first plank.
        Assert.Equal(0.01f, s.Find(Guide).Transform.LocalPosition.Z, 3);
        // The message must still be typing here. After 5 s, at 0.1 s a character, about 50
        // characters are shown, so a message that short would no longer grow and the next check
        // would fail.
        var before = s.Get<Text>(Guide + "/Text").Value;
        s.Select("Plank2");
        s.RunFor(0.5);
        var after = s.Get<Text>(Guide + "/Text").Value;
        // A restart would show a shorter text, and a change of message a different beginning; only
        // continued typing passes both conditions.
        Assert.True(after.Length > before.Length && after.StartsWith(before, StringComparison.Ordinal), "a second plank restarted the guidance");

        s.Select("LevelManager/Play");
        s.RunFor(0.5);
        AssertTyping(s, Guide + "/Text", 3);
        Assert.Equal("Close", s.Get<Text>(Guide + "/TutorialOK").Value);
        // Play locks the planks, but the guidance must still be closable while the ball runs.
        Assert.False(s.Get<VRSelectInteractive>("Plank1").isSelectable);
        Assert.True(s.Get<VRSelectInteractive>(Guide + "/TutorialOK").isSelectable);

        // The object is held before the press, because a destroyed panel can no longer be found by
        // its path.
        var panel = s.Find(Guide);
        s.Select(Guide + "/TutorialOK");
        Assert.True(s.Host.RunUntil(() => panel.IsDestroyed, 3), "the guidance did not close after Play");
        Assert.Equal(0, s.Prefs.GetInt("TUTATLVL1", -1));
        Assert.True(s.Host.RunUntil(() => s.Rt.Log.Lines.Contains("Activate next False"), 15), "level 1 was not won");

        // Retry: the level starts again without the guidance.
        s.Select("LevelManager/Play");
        // The log keeps the lines from before the retry, so the second occurrence shows that the
        // level has started again.
        Assert.True(s.Host.RunUntil(() => s.Rt.Log.Lines.Count(l => l == "DeactivateInteractables - Enables") == 2, 5), "no reload");
        s.Host.Frames(2);
        Assert.Null(s.TryFind(Guide));
    }

    [Fact]
    public void LastLevelWon_CongratulationsTypedUnderTheCup_OkClosesAndClearsNoFlag()
    {
        var s = new MenuSession(scene: "Level1");
        // Level 1 stands in for the last level.
        s.Get<MenuOperations>("LevelManager").m_MaxLevels = 1;
        var congrats = "LevelManager/WinnerCup/Congratulations";
        Assert.False(s.Find("LevelManager/WinnerCup").ActiveSelf);

        foreach (var plank in MenuSession.Source.SolutionOf("Level1")) { s.Select(plank); s.RunFor(0.3); }
        s.Select("LevelManager/Play");
        Assert.True(s.Host.RunUntil(() => s.Rt.Log.Lines.Contains("Activate next False"), 15), "level 1 was not won");
        Assert.True(s.Find("LevelManager/WinnerCup").ActiveInHierarchy);

        // Typing takes 0.1 s a character, so a message of 60 would need 6 s; the extra half second
        // is a margin before the whole text is compared.
        s.RunFor(Tutorial.tutorial[4].Length * 0.1 + 0.5);
        Assert.Equal(Tutorial.tutorial[4], s.Get<Text>(congrats + "/Text").Value);

        var panel = s.Find(congrats);
        s.Select(congrats + "/TutorialOK");
        Assert.True(s.Host.RunUntil(() => panel.IsDestroyed, 3), "the congratulations did not close");
        // Both keys must still be missing, as the fallback -1 shows: closing this panel stores
        // nothing for the welcome or for the guidance of level 1.
        Assert.Equal(-1, s.Prefs.GetInt("TUTATSTART", -1));
        Assert.Equal(-1, s.Prefs.GetInt("TUTATLVL1", -1));
    }
}
