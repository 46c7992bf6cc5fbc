/*
 * Tests the levels panel of the menu: choosing a group of 36 levels, the grid of buttons it fills,
 * their markers and labels, and what selecting a button does. Progress is stored before the menu
 * scene loads, through the callback of MenuWorld, and OpenGroup then clicks through the menu to
 * the wanted group. States turns the grid into one letter per button, so a whole group compares as
 * a 36-character string. Several tests switch between the groups, because the same 36 buttons are
 * renumbered and must keep nothing of the level they showed before.
 */
using Plankwise.Engine.Audio;
using Plankwise.Engine.Core;
using Plankwise.Engine.Tweening;
using Plankwise.Engine.UI;
using Plankwise.Game.State;
using Op = Plankwise.Game.Menu.MenuButtonManager.MenuSelOperations;

namespace Plankwise.Game.Tests.Menu;

public class LevelSelectionTests
{
    const float Eps = 1e-4f;

    /// <summary>A world with the given progress: the highest level won and the levels won at their first attempt.</summary>
    static MenuWorld WithProgress(int lastWon, params int[] firstTime) => new(_ =>
    {
        // Runs as the callback of MenuWorld, when the host exists but the menu scene is not yet
        // loaded.
        GameManagerMain.GameLastSuccessLevel = lastWon;
        // The attempt is counted before the completion is recorded, the same order as a real level
        // start followed by a win. Levels up to lastWon that are not listed count as won on a
        // later try.
        foreach (var n in firstTime) { GameManagerMain.IncrLevelAttemptCount(n); GameManagerMain.CheckAndSetLevelCompletedFirstTime(n); }
    });

    static void OpenGroup(MenuWorld w, GameObject group)
    {
        // Reaches the group list from whatever is showing: Play when the levels panel is hidden,
        // the grid's back button when a grid is open, and nothing when the list is already
        // visible. The group buttons sit in that list and need it shown.
        if (!w.LevelsMenu.ActiveSelf) w.SelectAndSettle(w.PlayButton);
        else if (w.Grid.ActiveSelf) w.SelectAndSettle(w.GridBack);
        w.SelectAndSettle(group);
        // Destroyed markers go at the end of the frame.
        w.Host.Frames(1);
    }

    /// <summary>One letter per level button: N next, D completed, F completed at first attempt, L locked.</summary>
    static string States(MenuWorld w) => string.Concat(w.LevelButtons().Select(b =>
    {
        // Markers come in hierarchy order, so Done has to be added before FirstTime to read as F.
        // Any other mix turns into a question mark and the names, which makes the failed
        // comparison readable.
        var m = MenuWorld.Markers(b);
        string s = m switch
        {
            [] => "N",
            ["Done"] => "D",
            ["Done", "FirstTime"] => "F",
            ["Locked"] => "L",
            _ => "?" + string.Join(",", m),
        };
        // Checked on every read of the grid: won levels stay playable and only locked ones are
        // not.
        Assert.Equal(s != "L", b.levelPlayable);
        return s;
    }));

    static string Repeat(char c, int n) => new(c, n);

    [Fact]
    public void FreshGame_GroupOne_OnlyLevelOnePlayable_GridLaidOutAlongWorldAxes()
    {
        var w = new MenuWorld();
        w.SelectAndSettle(w.PlayButton);
        Assert.Equal("Levels", w.Heading.Value);
        Assert.True(w.Groups.ActiveSelf);
        Assert.False(w.Grid.ActiveSelf);

        OpenGroup(w, w.Group1);
        Assert.Equal("Levels 1 to 36", w.Heading.Value);
        Assert.False(w.Groups.ActiveSelf);
        // With nothing won, level 1 is next and the other 35 are locked.
        Assert.Equal("N" + Repeat('L', 35), States(w));

        var buttons = w.LevelButtons();
        Assert.Equal(36, buttons.Count);
        var origin = w.Grid.Transform.Position;
        for (int i = 0; i < 36; i++)
        {
            var b = buttons[i];
            Assert.Equal((i + 1, i, Op.LevelButton), (b.levelNumber, b.levelButtonIndex, b.menuOperation));
            Assert.Equal((i + 1).ToString(), b.GetComponent<Text>()!.Value);
            Assert.Same(w.Loader, b.menuOperations);
            // Rows and columns follow the world axes even though the container is turned.
            var offset = b.Transform.Position - origin;
            // Nine columns with a spacing of 0.66: index 10 is column 1 of row 1 and sits at
            // (0.66, -0.66) from the container.
            Assert.Equal(0.66f * (i % 9), offset.X, Eps);
            Assert.Equal(-0.66f * (i / 9), offset.Y, Eps);
            Assert.Equal(0f, offset.Z, Eps);
        }
        // Button 1 is level 2, locked here with the lock as its only marker, which must keep the
        // local offset of its template.
        var lockMarker = buttons[1].GameObject.Children[0];
        Assert.Equal(w.LockedTemplate.Transform.LocalPosition, lockMarker.Transform.LocalPosition);
        Assert.Equal(new[] { "Button Clicked Play", "Button Clicked LevelGroup" }, w.ClickLines());
    }

    /// <summary>
    /// Columns are the highest level won, the levels won at first attempt, whether group one is
    /// opened, and the expected letters. With 5 won and 1 and 3 at first attempt, levels 1 to 5
    /// read FDFDD, 6 is next and 30 stay locked. Winning 36 opens 37, so the second group then
    /// starts with N.
    /// </summary>
    public static TheoryData<int, int[], bool, string> ProgressCases => new()
    {
        { 0, Array.Empty<int>(), false, Repeat('L', 36) },
        { 5, new[] { 1, 3 }, true, "FDFDDN" + Repeat('L', 30) },
        { 36, Array.Empty<int>(), true, Repeat('D', 36) },
        { 36, Array.Empty<int>(), false, "N" + Repeat('L', 35) },
        { -4, Array.Empty<int>(), true, "N" + Repeat('L', 35) }, // a damaged negative progress still opens level 1
    };

    [Theory]
    [MemberData(nameof(ProgressCases))]
    public void Grid_ShowsStoredProgress(int lastWon, int[] firstTime, bool groupOne, string expected)
    {
        var w = WithProgress(lastWon, firstTime);
        OpenGroup(w, groupOne ? w.Group1 : w.Group37);
        Assert.Equal(expected, States(w));
        Assert.Equal(groupOne ? "Levels 1 to 36" : "Levels 37 to 72", w.Heading.Value);
        Assert.Equal(groupOne ? 1 : 37, w.LevelButtons()[0].levelNumber);
    }

    [Fact]
    public void Grid_CompletedLevelCell_ShowsItsBestTime_OthersOnlyTheNumber()
    {
        var w = new MenuWorld(_ =>
        {
            GameManagerMain.GameLastSuccessLevel = 2;
            // Times are offered in seconds and shown with one decimal: 8.44 gives 8.4 s, and from
            // a minute on 65.2 gives 1:05.2.
            GameManagerMain.OfferLevelBestTime(1, 8.44);
            GameManagerMain.OfferLevelBestTime(2, 65.2);
            GameManagerMain.OfferLevelBestTime(5, 3); // stale time of a level above the progress
        });
        OpenGroup(w, w.Group1);
        string[] labels = w.LevelButtons().Select(b => b.GetComponent<Text>()!.Value).ToArray();
        // Level 5 has a stored time but lies above the progress of 2, so its cell shows only the
        // number.
        Assert.Equal(["1\n8.4 s", "2\n1:05.2", "3", "4", "5"], labels[..5]);
        // Reused cells of the other group do not keep them.
        OpenGroup(w, w.Group37);
        Assert.Equal("37", w.LevelButtons()[0].GetComponent<Text>()!.Value);
        OpenGroup(w, w.Group1);
        Assert.Equal("1\n8.4 s", w.LevelButtons()[0].GetComponent<Text>()!.Value);
    }

    [Fact]
    public void OpeningAnotherGroup_RenumbersTheSameButtons_AndBackAgainRestores()
    {
        var w = WithProgress(5, 1, 3);
        OpenGroup(w, w.Group1);
        var buttons = w.LevelButtons();

        OpenGroup(w, w.Group37);
        Assert.Equal(buttons, w.LevelButtons());
        // 36 level buttons and the back button: opening the second group must not add another set.
        Assert.Equal(37, w.Grid.Children.Count);
        Assert.Equal(Repeat('L', 36), States(w));
        Assert.Equal(Enumerable.Range(37, 36), buttons.Select(b => b.levelNumber));
        Assert.Equal(Enumerable.Range(37, 36).Select(n => n.ToString()), buttons.Select(b => b.GetComponent<Text>()!.Value));

        OpenGroup(w, w.Group1);
        Assert.Equal(buttons, w.LevelButtons());
        Assert.Equal("FDFDDN" + Repeat('L', 30), States(w));
        Assert.Equal(Enumerable.Range(1, 36), buttons.Select(b => b.levelNumber));
    }

    [Fact]
    public void Renumbering_CompletedLevel_DoesNotInheritFirstAttemptMarker()
    {
        // Level 1 won at the first attempt, level 37 only after a retry: the same button shows both.
        var w = WithProgress(40, 1, 38);
        OpenGroup(w, w.Group1);
        Assert.Equal("F" + Repeat('D', 35), States(w));
        OpenGroup(w, w.Group37);
        // In the second group, 37 is D, 38 is F, 39 and 40 are D, 41 is next and the remaining 31
        // are locked. The first button was F for level 1 a moment ago, so a leftover marker would
        // show here.
        Assert.Equal("DFDDN" + Repeat('L', 31), States(w));
        OpenGroup(w, w.Group1);
        Assert.Equal("F" + Repeat('D', 35), States(w));
    }

    [Fact]
    public void Renumbering_LevelButtonWithItsOwnSprite_KeepsTheButton()
    {
        // The template's own image is the same kind of component that the markers carry, so
        // clearing old markers must not take the button itself for one of them.
        var w = new MenuWorld(x => { x.LevelButtonDrawsSprite = true; GameManagerMain.GameLastSuccessLevel = 2; });
        OpenGroup(w, w.Group1);
        OpenGroup(w, w.Group37);
        Assert.Equal(36, w.LevelButtons().Count(b => !b.GameObject.IsDestroyed));
        Assert.Equal(Repeat('L', 36), States(w));
    }

    /// <summary>
    /// An empty container gets 36 buttons, and one holding just the back button ends with 37
    /// children. With the back button and one extra object it already has two, is taken as filled
    /// and stays at 2.
    /// </summary>
    [Theory]
    [InlineData(false, 0, 36)]
    [InlineData(true, 0, 37)]
    [InlineData(true, 1, 2)]
    public void Grid_IsBuiltOnlyWhenContainerHoldsAtMostOneChild(bool backButton, int extra, int childrenAfter)
    {
        var w = new MenuWorld(x => { x.GridBackButton = backButton; x.ExtraGridChildren = extra; });
        w.SelectAndSettle(w.PlayButton);
        w.SelectAndSettle(w.Group1);
        Assert.Equal(childrenAfter, w.Grid.Children.Count);
        // The heading changes in the last row too, where no buttons are built.
        Assert.Equal("Levels 1 to 36", w.Heading.Value);
    }

    [Fact]
    public void Play_AlwaysShowsGroupList_EvenIfGridWasShownLast()
    {
        var w = new MenuWorld();
        OpenGroup(w, w.Group1);
        // Leaves the panel while the grid is showing, so the next Play has to switch back to the
        // group list by itself.
        w.SelectAndSettle(w.LevelsBack);
        Assert.False(w.LevelsMenu.ActiveSelf);
        Assert.True(w.MainMenu.ActiveSelf);
        // A hidden panel rests 0.2 behind its normal depth of 2, ready to slide forward when it is
        // next shown.
        Assert.Equal(2.2f, w.LevelsMenu.Transform.Position.Z, Eps);

        w.SelectAndSettle(w.PlayButton);
        Assert.True(w.Groups.ActiveSelf);
        Assert.False(w.Grid.ActiveSelf);
        Assert.Equal("Levels", w.Heading.Value);
        Assert.Equal(MenuWorld.PanelPosition, w.LevelsMenu.Transform.Position);
    }

    [Fact]
    public void LockedLevelButton_SoundsAndShakesSideways_WithoutPulseOrLoad()
    {
        var w = new MenuWorld();
        OpenGroup(w, w.Group1);
        var locked = w.LevelButtons()[1].GameObject;
        float x = locked.Transform.Position.X;
        // The clicks that opened the group were recorded as well; without clearing, the sound
        // check below would pass on them.
        w.Rt.Audio.ClearRecord();

        w.Select(locked);
        Assert.Contains(w.Rt.Audio.Played, p => p.Clip == "click");
        w.Host.Frames(1);
        Assert.Contains(TweenProperty.PositionX, w.TweensOn(locked));
        Assert.DoesNotContain(TweenProperty.LocalScale, w.TweensOn(locked));
        // One frame in, the button has moved towards positive X by about 0.02 at most, and it must
        // be back in place when the shake ends.
        Assert.InRange(locked.Transform.Position.X - x, 0.005f, 0.0201f);

        w.Host.RunFor(1.5);
        Assert.Equal(x, locked.Transform.Position.X, Eps);
        Assert.Equal("MainMenu", w.Rt.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void PlayableLevelButton_PulsesThenLoadsItsLevelBehindTheFade()
    {
        var w = new MenuWorld();
        OpenGroup(w, w.Group1);
        var first = w.LevelButtons()[0].GameObject;

        w.Select(first);
        w.Host.Frames(1);
        Assert.Contains(TweenProperty.LocalScale, w.TweensOn(first));
        // The fade lasts 0.5 s, so after 0.3 s the old scene must still be active. The level has
        // to follow within one more second.
        w.Host.RunFor(0.3);
        Assert.Equal("MainMenu", w.Rt.Scenes.ActiveScene.Name);
        Assert.True(w.Host.RunUntil(() => w.Rt.Scenes.ActiveScene.Name == "Level1", 1.0));
        // The fade belongs to the menu scene's camera, which the load may already have destroyed,
        // so either state is accepted.
        Assert.True(w.Fade.IsFadedOut || w.Fade.IsDestroyed);
    }
}
