/*
 * Drives the main menu's level selection headless over the game's real content and checks what a
 * player would see, hear and reach. Each test opens its own MenuSession, filling a
 * MemoryPrefsStore beforehand when progress matters. It then goes from Play to a group to the
 * grid, waiting after each press for the panels to finish sliding. Cells are read back by their
 * markers through GridStates and by their colours through GridLooks, as either can be wrong while
 * the other is right.
 */
using System.Numerics;
using Plankwise.Engine.Audio;
using Plankwise.Engine.Physics;
using Plankwise.Engine.Rendering;
using Plankwise.Engine.Storage;
using Plankwise.Engine.UI;

namespace Plankwise.Content.Tests.Menu;

public class MenuLevelSelectionTests
{
    const string Grid = "LevelsMenu/Grid";

    /// <summary>
    /// The index counts from zero among same-named siblings, so Cell(1) is the button for level 2
    /// while group one is shown.
    /// </summary>
    static string Cell(int index) => $"{Grid}/MenuLevelButton[{index}]";

    /// <summary>
    /// Joins the whole label of each cell; a stored best time adds a second line to its label, so
    /// this matches Range only where no times are stored.
    /// </summary>
    static string Numbers(MenuSession s) => string.Join(",", s.GridButtons().Select(b => b.GetComponent<Text>()!.Value));

    static string Range(int first, int last) => string.Join(",", Enumerable.Range(first, last - first + 1));

    [Fact]
    public void FreshStore_GroupOne_LevelOneStartsLevelTwoShakesAndLoadsNothing()
    {
        var s = new MenuSession();
        Assert.False(s.Find("LevelsMenu").ActiveSelf);
        Assert.False(s.Find("SettingsMenu").ActiveSelf);

        s.SelectAndSettle("MainMenu/Play");
        Assert.False(s.Find("MainMenu").ActiveSelf);
        Assert.False(s.Find("Instructions").ActiveSelf);
        Assert.True(s.Find("LevelsMenu/Groups").ActiveInHierarchy);
        Assert.False(s.Find(Grid).ActiveSelf);
        Assert.Equal("Levels", s.Get<Text>("LevelsMenu/Heading").Value);
        // Pushed back when hidden at load, slid forward when shown: back where the scene put it.
        Assert.Equal(0f, s.Find("LevelsMenu").Transform.Position.Z, 3);

        s.SelectAndSettle("LevelsMenu/Groups/Group1");
        Assert.Equal("Levels 1 to 36", s.Get<Text>("LevelsMenu/Heading").Value);
        Assert.Equal("N" + new string('L', 35), s.GridStates());
        Assert.Equal(Range(1, 36), Numbers(s));

        // Level 2: the click sounds and the button shakes sideways, and nothing loads.
        var locked = s.Find(Cell(1));
        float x = locked.Transform.Position.X;
        // Marks the sounds played so far, because earlier menu presses may have used the same
        // clip; only later ones are searched below.
        int played = s.Rt.Audio.Played.Count;
        s.Select(Cell(1));
        float furthest = 0;
        // Samples before stepping, so the frame right after the press counts too. Ten frames of
        // 1/72 s last about 0.14 s, and by then the cell must be back at its starting x.
        for (int i = 0; i < 10; i++) { furthest = MathF.Max(furthest, MathF.Abs(locked.Transform.Position.X - x)); s.Host.Frames(1); }
        Assert.InRange(furthest, 0.005f, 0.05f);
        Assert.Equal(x, locked.Transform.Position.X, 4);
        Assert.Contains(s.Rt.Audio.Played.Skip(played), p => p.Clip == "click");
        s.RunFor(2);
        Assert.Equal("MainMenu", s.SceneName);

        // Level 1, by the mouse this time.
        s.Click(Cell(0));
        Assert.True(s.Host.RunUntil(() => s.SceneName == "Level1", 3), "level 1 did not load");
        // LevelButton is logged twice, because the press on locked level 2 is logged like the one
        // that loads level 1.
        Assert.Equal(new[] { "Button Clicked Play", "Button Clicked LevelGroup", "Button Clicked LevelButton", "Button Clicked LevelButton" },
            s.LinesStartingWith("Button Clicked "));
    }

    [Fact]
    public void Grid_EveryCellInsideThePanelAndSelectableByGaze()
    {
        var s = new MenuSession();
        s.SelectAndSettle("MainMenu/Play");
        s.SelectAndSettle("LevelsMenu/Groups/Group1");

        var panel = s.Get<RectTransform>("LevelsMenu");
        var centre = s.Find("LevelsMenu").Transform.Position;
        var min = new Vector2(centre.X, centre.Y) + panel.offsetMin;
        var max = new Vector2(centre.X, centre.Y) + panel.offsetMax;
        var cells = s.GridButtons();
        var back = s.Find($"{Grid}/GroupsBack");
        foreach (var go in cells.Select(b => b.GameObject).Append(back))
        {
            var half = go.GetComponent<BoxCollider>()!.size / 2;
            var p = go.Transform.Position;
            Assert.True(p.X - half.X >= min.X && p.X + half.X <= max.X && p.Y - half.Y >= min.Y && p.Y + half.Y <= max.Y,
                $"{go.Name} at ({p.X:F2}, {p.Y:F2}) sticks out of the levels panel");
        }

        // The gaze ray from the player reaches every cell first: nothing of the scene stands in front.
        var eye = s.Rt.MainCamera!.Transform.Position;
        foreach (var b in cells)
        {
            var target = b.Transform.TransformPoint(b.GetComponent<BoxCollider>()!.center);
            Assert.True(s.Rt.Physics.Raycast(eye, target - eye, 100f, out var hit), $"nothing hit towards level {b.levelNumber}");
            Assert.Same(b.GameObject, hit.Collider.GameObject);
        }
    }

    [Fact]
    public void StoredProgress_GroupsShowCompletedNextAndLocked_AndSwitchingGroupsRenumbers()
    {
        var prefs = new MemoryPrefsStore();
        // Levels 1 to 3 are won, level 2 at the first attempt, which gives D, F, D, then N for
        // level 4 and 32 locked cells: 3 + 1 + 32 = 36.
        prefs.SetInt("LASTSUCCESSLEVEL", 3);
        prefs.SetInt("LVLPASSFSTATMP2", 1);
        var s = new MenuSession(prefs);
        s.SelectAndSettle("MainMenu/Play");

        s.SelectAndSettle("LevelsMenu/Groups/Group1");
        Assert.Equal("DFD" + "N" + new string('L', 32), s.GridStates());
        // A first-attempt win is coloured like other wins, so level 2 reads p here though it reads
        // F above.
        Assert.Equal("pppn" + new string('l', 32), s.GridLooks());

        s.SelectAndSettle($"{Grid}/GroupsBack");
        Assert.Equal("Levels", s.Get<Text>("LevelsMenu/Heading").Value);
        s.SelectAndSettle("LevelsMenu/Groups/Group2");
        Assert.Equal("Levels 37 to 72", s.Get<Text>("LevelsMenu/Heading").Value);
        Assert.Equal(Range(37, 72), Numbers(s));
        // The next level is 4, in group one, so this whole group is locked; GridStates also checks
        // each cell's playable flag.
        Assert.Equal(new string('L', 36), s.GridStates());
        Assert.Equal(new string('l', 36), s.GridLooks());
        Assert.Equal(36, s.GridButtons().Count);

        s.SelectAndSettle($"{Grid}/GroupsBack");
        s.SelectAndSettle("LevelsMenu/Groups/Group1");
        Assert.Equal(Range(1, 36), Numbers(s));
        Assert.Equal("DFD" + "N" + new string('L', 32), s.GridStates());
        // Renumbered by the other group's button, every cell is painted for the level it now shows.
        Assert.Equal("pppn" + new string('l', 32), s.GridLooks());
    }

    [Fact]
    public void CompletedCell_KeepsItsMarkersAboveTheBestTime_AndApart()
    {
        var prefs = new MemoryPrefsStore();
        prefs.SetInt("LASTSUCCESSLEVEL", 1);
        prefs.SetInt("LVLPASSFSTATMP1", 1);
        // 65,300 ms is 1 minute and 5.3 seconds, shown as 1:05.3 below the level number.
        prefs.SetInt("LVLBESTMS1", 65_300);
        var s = new MenuSession(prefs);
        s.SelectAndSettle("MainMenu/Play");
        s.SelectAndSettle("LevelsMenu/Groups/Group1");

        var cell = s.GridButtons()[0];
        Assert.Equal("1\n1:05.3", cell.GetComponent<Text>()!.Value);
        // The label's second line, the time, fills the lower half of the cell: each marker's box stays above it.
        var boxes = cell.GameObject.Children.Where(c => !c.IsDestroyed && c.GetComponent<Image>() != null).Select(c =>
        {
            // The offsets are added to the local position, so the boxes are in the cell's own
            // space, where y = 0 is its middle height.
            var r = c.GetComponent<RectTransform>()!;
            var p = new Vector2(c.Transform.LocalPosition.X, c.Transform.LocalPosition.Y);
            return (c.Name, Min: p + r.offsetMin, Max: p + r.offsetMax);
        }).ToList();
        // This fixes the order too, as the overlap check below takes the two boxes by index.
        Assert.Equal(["MenuLevelDone", "MenuLevelFirstAttempt"], boxes.Select(b => b.Name));
        Assert.All(boxes, b => Assert.True(b.Min.Y >= 0, $"{b.Name} reaches down to {b.Min.Y}"));
        // Either marker may be on the left, and boxes that only touch at an edge pass.
        Assert.True(boxes[0].Min.X >= boxes[1].Max.X || boxes[1].Min.X >= boxes[0].Max.X, "the tick and the star overlap");
    }

    [Fact]
    public void BackButton_FromGridGoesToGroups_ThenToMain()
    {
        var s = new MenuSession();
        s.SelectAndSettle("MainMenu/Play");
        s.SelectAndSettle("LevelsMenu/Groups/Group1");

        s.Back();
        // Back returns without waiting for the panels, so the test waits the same 2.2 s as
        // SelectAndSettle.
        s.RunFor(2.2);
        Assert.True(s.Find("LevelsMenu").ActiveSelf);
        Assert.True(s.Find("LevelsMenu/Groups").ActiveSelf);
        Assert.False(s.Find(Grid).ActiveSelf);

        s.Back();
        s.RunFor(2.2);
        Assert.False(s.Find("LevelsMenu").ActiveSelf);
        Assert.True(s.Find("MainMenu").ActiveSelf);
        Assert.True(s.Find("Instructions").ActiveSelf);
        // The controller's back button is logged like the menu's own buttons, and where it leads
        // depends on the open panel: from the grid to the groups, from the groups to the main
        // menu.
        Assert.Equal(new[] { "Button Clicked Play", "Button Clicked LevelGroup", "Button Clicked BackToLevelGroup", "Button Clicked BackToMain" },
            s.LinesStartingWith("Button Clicked "));
    }
}
