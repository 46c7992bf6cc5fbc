using Plankwise.Engine.Rendering;
using Plankwise.Game.Elements;

namespace Plankwise.Content.Tests;

/// <summary>
/// Levels 17 to 24 are built on switches: sensors, switches that start on, glass that turns a plank, partners.
/// Each is lost by the setting a player who missed the level's rule would make, and won by its solution
/// through the switch flips the level is about.
/// </summary>
public class SwitchLevelTests
{
    const double Limit = 25;

    [Theory]
    [InlineData("Level17", "Plank1,Switch2")]                               // the top driven plank still tips into the pit
    [InlineData("Level17", "Switch1,Switch1,Switch1,Plank1,Switch2")]       // on, off, on steps the top plank twice
    [InlineData("Level18", "Plank1,Plank1")]                                // the breaking glass turns Plank3 away
    [InlineData("Level19", "Plank1,Plank2,Plank2,Plank3")]                  // the sensor turns Plank3 on past the hoop
    [InlineData("Level20", "Switch1")]                                      // the short way drops the ball hard on the glass that must hold
    [InlineData("Level20", "Plank1,Plank1,Plank2,Switch1")]                 // Plank2 set by hand: the breaking glass turns it away
    [InlineData("Level21", "Plank1,Plank3,Plank4,Plank4")]                  // the second crossing turns the sensor on again
    [InlineData("Level22", "Plank1,Switch1")]                               // one press only turns the switch off
    [InlineData("Level23", "Plank1,Plank1,Plank2,Switch1")]                 // Plank2 set by hand: the breaking glass turns it away
    [InlineData("Level24", "Switch1,Plank1,Plank2")]                        // one press only turns the switch off
    [InlineData("Level24", "Switch1,Switch1,Plank1,Plank2,Plank3")]         // Plank3 set by hand: the second crossing turns it away
    public void SettingThatMissesTheRule_DoesNotWin(string level, string selections)
    {
        var run = new LevelRun(level, selections.Split(',')).Until(Limit);
        Assert.Null(run.WinTime);
    }

    /// <summary>What each switch reports from the first selection to the win, in order ("" for nothing).</summary>
    [Theory]
    [InlineData("Level16", "Switch1", "off,on")]
    [InlineData("Level18", "Glass", "on")]
    [InlineData("Level20", "TurnGlass", "on")]
    [InlineData("Level20", "Glass", "")]
    [InlineData("Level21", "Sensor", "off,on,off")]
    [InlineData("Level22", "Switch1", "off,on")]
    [InlineData("Level22", "Sensor", "on")]
    [InlineData("Level23", "TurnGlass", "on")]
    [InlineData("Level24", "Switch1", "off,on")]
    [InlineData("Level24", "Sensor", "off,on")]
    public void Solution_Wins_ThroughTheLevelsSwitchFlips(string level, string switchName, string expected)
    {
        var run = new LevelRun(level, LevelRun.SolutionOf(level));
        var reports = new List<string>();
        run.Find(switchName).GetComponent<SwitchManager>()!.SwithActivated += on => reports.Add(on ? "on" : "off");
        run.Until(Limit);
        Assert.NotNull(run.WinTime);
        Assert.Equal(expected, string.Join(",", reports));
    }

    /// <summary>A partner's cable keeps its colour through flips made while the partner is off.</summary>
    [Fact]
    public void PartnerLevel_FirstSwitchPressed_ItsCableStaysRedWhileItsPlankTurns()
    {
        var run = new LevelRun("Level17", LevelRun.SolutionOf("Level17"));
        var first = run.Find("Switch1").GetComponent<SwitchManager>()!;
        var firstCable = run.Find("Switch1/Cable").GetComponent<LineRenderer>()!;
        var secondCable = run.Find("Switch2/Cable").GetComponent<LineRenderer>()!;
        var drive = run.Find("Drive1").GetComponent<MovablePlatformManager>()!;
        run.Until(Limit);

        Assert.NotNull(run.WinTime);
        Assert.True(first.switchOn);
        Assert.Equal(1, drive.CurrZAngleIndex);
        Assert.Equal(first.colorOff, firstCable.Material.Color);   // pressed while Switch2 was off
        Assert.Equal(first.colorOn, secondCable.Material.Color);   // pressed while Switch1 was on
    }
}
