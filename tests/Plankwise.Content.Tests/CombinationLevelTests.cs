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
    [InlineData("Level9", "Plank1,Plank2")]                         // the lower cable turns Plank4 wrong
    [InlineData("Level10", "Plank1,Switch1")]                       // the switch turns Plank3 wrong as well
    [InlineData("Level11", "Plank1")]                               // the pad turns Plank2 away from the hoop
    [InlineData("Level12", "Plank1,FanSwitchA,Plank2,FanSwitchB")]  // the lower fan blows the ball back up Plank2
    [InlineData("Level12", "Plank1,Plank2")]                        // no wind: the ball stays by the upper fan
    [InlineData("Level13", "Plank1,Plank2,Plank2,Plank3")]          // Plank3 tipped the other way sends the ball back
    [InlineData("Level14", "Plank1,Plank3")]                        // Plank2 left pointing right: the sensor turns it on to level
    [InlineData("Level15", "Plank1,Plank2")]                        // Plank3 left pointing the way: the sensor turns it away
    [InlineData("Level16", "Switch1,Plank2,Plank3")]                // one press only turns the switch off
    public void TemptingSetting_DoesNotWin(string level, string selections)
    {
        var run = new LevelRun(level, selections.Split(',')).Until(Limit);
        Assert.Null(run.WinTime);
    }

    [Fact]
    public void GlassLevel_SkippingTheSwitch_BreaksTheGlass_TheSolutionKeepsItWhole()
    {
        var careless = new LevelRun("Level10", new[] { "Plank1", "Plank3" });
        var glass = careless.Find("Glass").GetComponent<SwitchManager>()!;
        careless.Until(Limit);
        Assert.Null(careless.WinTime);
        Assert.False(glass.switchOn);

        var run = new LevelRun("Level10", LevelRun.SolutionOf("Level10"));
        var whole = run.Find("Glass").GetComponent<SwitchManager>()!;
        run.Until(Limit);
        Assert.NotNull(run.WinTime);
        Assert.True(whole.switchOn);
    }

    [Fact]
    public void TurnPadLevel_BallOnThePad_TurnsPlank2BeforeItArrives()
    {
        var run = new LevelRun("Level11", LevelRun.SolutionOf("Level11"));
        var plank2 = run.Find("Plank2").GetComponent<MovablePlatformManager>()!;
        run.For(1.5);
        Assert.Equal(1, plank2.CurrZAngleIndex); // the player's turn
        run.Until(Limit);
        Assert.NotNull(run.WinTime);
        Assert.Equal(0, plank2.CurrZAngleIndex); // turned back by the pad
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
