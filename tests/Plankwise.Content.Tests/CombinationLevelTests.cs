using Plankwise.Engine.Core;
using Plankwise.Engine.Hosting;
using Plankwise.Engine.UI;
using Plankwise.Game.Elements;
using Plankwise.Game.Level;

namespace Plankwise.Content.Tests;

/// <summary>
/// Levels 9 to 16 mix the gadgets of the first eight: each is won by its solution, also when the player starts a
/// little late, and not by the settings a player is most likely to try first, nor without the gadget it is built on.
/// </summary>
public class CombinationLevelTests
{
    const double Limit = 25;

    public static TheoryData<string, double> SolutionStarts()
    {
        var data = new TheoryData<string, double>();
        for (int n = 9; n <= 16; n++)
            foreach (var delay in new[] { 0.0, 0.15 }) data.Add("Level" + n, delay);
        return data;
    }

    [Theory, MemberData(nameof(SolutionStarts))]
    public void Solution_StartedOnTimeOrLate_Wins(string level, double delay)
    {
        var solution = LevelRun.SolutionOf(level);
        var actions = new List<ScriptAction>();
        for (int i = 0; i <= solution.Count; i++)
        {
            var target = i < solution.Count ? solution[i] : "Play";
            actions.Add(new ScriptAction(delay + (i + 1) * LevelRun.Interval, ScriptActionKind.Select, target, i + 1));
        }
        var run = new LevelRun(level, Array.Empty<string>(), play: false, extra: actions).Until(Limit);
        Assert.True(run.WinTime != null, $"{level} not won within {Limit} s when started {delay} s late");
    }

    public static TheoryData<string> Levels()
    {
        var data = new TheoryData<string>();
        for (int n = 9; n <= 16; n++) data.Add("Level" + n);
        return data;
    }

    [Theory, MemberData(nameof(Levels))]
    public void UntouchedStart_OnlyPlay_DoesNotWin(string level)
    {
        var run = new LevelRun(level, Array.Empty<string>()).Until(Limit);
        Assert.Null(run.WinTime);
    }

    /// <summary>The settings that look right at a glance; each fails for the reason the level is about.</summary>
    [Theory]
    [InlineData("Level2", "Plank1,Plank2,Plank3")]                  // the middle plank started right
    [InlineData("Level3", "Plank1,Plank2")]                         // one step on is back to the left
    [InlineData("Level3", "Plank1")]                                // the steep slope throws the ball over the hoop
    [InlineData("Level4", "Plank1")]                                // Plank2 still drops the ball off the left
    [InlineData("Level5", "Plank1,Plank2,Plank3")]                  // the cable had already turned Plank3
    [InlineData("Level6", "Plank1,Plank2")]                         // the lower cable turns Plank4 wrong
    [InlineData("Level7", "Plank1,Plank2,Plank3")]                  // the cable had already turned Plank3
    [InlineData("Level8", "Plank1,Plank2,Switch1")]                 // Plank1 started right
    [InlineData("Level9", "Switch1")]                               // the switch turns Plank2 wrong as well
    [InlineData("Level9", "Switch1,Switch1,Switch1,Plank2")]        // off and on again steps the dark plank back
    [InlineData("Level10", "Plank1")]                               // the dark plank is one step short, and Plank1 is off
    [InlineData("Level11", "Plank1,Plank2")]                        // one more step of a three-angle plank is not one back
    [InlineData("Level12", "Switch1")]                              // the switch steps the three-angle plank too
    [InlineData("Level12", "Switch1,Switch1,Switch1,Plank2")]       // off and on again steps the dark plank back
    [InlineData("Level13", "Plank1,Plank2,Plank2,Plank3")]          // Plank3 tipped the other way sends the ball back
    [InlineData("Level14", "Plank1,Plank3")]                        // Plank2 left pointing right: the sensor turns it on to level
    [InlineData("Level15", "Plank1,Plank2")]                        // Plank3 left pointing the way: the sensor turns it away
    [InlineData("Level16", "Switch1,Plank1,Plank1")]                // one press only turns the switch off
    public void TemptingSetting_DoesNotWin(string level, string selections)
    {
        var run = new LevelRun(level, selections.Split(',')).Until(Limit);
        Assert.Null(run.WinTime);
    }

    /// <summary>Glass broken on the way loses the attempt; the levels' solutions set the ball down on it whole.</summary>
    [Theory]
    [InlineData("Level4", "Plank2")]                                // straight off the first plank, from high up
    [InlineData("Level7", "Plank2")]
    [InlineData("Level9", "Plank2,Switch1,Switch1,Switch1")]        // the dark plank stepped back drops the ball on it
    [InlineData("Level12", "Plank2,Plank2,Switch1,Switch1,Switch1")]
    public void GlassLevel_CarelessSetting_BreaksTheGlass_TheSolutionKeepsItWhole(string level, string careless)
    {
        var broken = new LevelRun(level, careless.Split(','));
        var glass = broken.Find("Glass").GetComponent<SwitchManager>()!;
        broken.Until(Limit);
        Assert.Null(broken.WinTime);
        Assert.False(glass.switchOn);

        var run = new LevelRun(level, LevelRun.SolutionOf(level));
        var whole = run.Find("Glass").GetComponent<SwitchManager>()!;
        run.Until(Limit);
        Assert.NotNull(run.WinTime);
        Assert.True(whole.switchOn);
    }

    /// <summary>A switch steps its planks on every "on": pressed once, twice and three times it leaves different angles.</summary>
    [Fact]
    public void SwitchLevel_OnOffOn_StepsTheDrivenPlankTwice()
    {
        int[] IndexAfter(int presses)
        {
            var run = new LevelRun("Level9", Enumerable.Repeat("Switch1", presses).ToArray(), play: false);
            run.For(presses * LevelRun.Interval + 0.5);
            return new[] { "Driven", "Plank2" }.Select(p => run.Find(p).GetComponent<MovablePlatformManager>()!.CurrZAngleIndex).ToArray();
        }
        Assert.Equal(new[] { 1, 1 }, IndexAfter(1));
        Assert.Equal(new[] { 1, 1 }, IndexAfter(2));
        Assert.Equal(new[] { 0, 0 }, IndexAfter(3));
    }

    /// <summary>The cable drags the far plank one step per turn: round its two angles, a three-angle plank is not back.</summary>
    [Theory]
    [InlineData("Level10", "Driven", 1, 1)]
    [InlineData("Level10", "Driven", 2, 2)]
    [InlineData("Level11", "Plank2", 2, 2)]
    [InlineData("Level11", "Plank2", 3, 0)]
    public void CableLevel_TurningTheNearPlankRound_StepsTheThreeAnglePlankOn(string level, string far, int presses, int index)
    {
        var run = new LevelRun(level, Enumerable.Repeat("Plank1", presses).ToArray(), play: false);
        run.For(presses * LevelRun.Interval + 0.5);
        Assert.Equal(index, run.Find(far).GetComponent<MovablePlatformManager>()!.CurrZAngleIndex);
    }

    [Theory, MemberData(nameof(Levels))]
    public void Level_AtStart_ShowsCaptionAndNumber_HidesPauseAndFrameRate(string level)
    {
        var run = new LevelRun(level, Array.Empty<string>(), play: false);
        run.For(0.1);

        var caption = Assert.Single(All<ShowLevelInstructions>(run.Rt));
        Assert.False(string.IsNullOrWhiteSpace(caption.GetComponent<Text>()!.Value));
        var number = Assert.Single(All<ShowLevelnumInLevel>(run.Rt));
        Assert.Equal(level["Level".Length..], number.GetComponent<Text>()!.Value);
        var pause = Assert.Single(All<GamePause>(run.Rt));
        Assert.False(pause.pauseObject!.ActiveSelf);
        Assert.NotNull(run.Find("FpsPanel/FpsText").GetComponent<FPSDisplay>());
        Assert.False(run.Find("FpsPanel").ActiveSelf);
    }

    static List<T> All<T>(Runtime rt) where T : Component
    {
        var list = new List<T>();
        rt.FindObjectsOfType(list);
        return list;
    }
}
