using Plankwise.Engine.Core;
using Plankwise.Engine.Hosting;
using Plankwise.Game.Elements;

namespace Plankwise.Content.Tests;

/// <summary>
/// Levels 25 to 36 are about wind: each fan, sensor and swing decides the level, and the settings a player is
/// likely to try first lose for the reason the level is about.
/// </summary>
public class AirLevelTests
{
    const double Limit = 25;

    /// <summary>Taking the gadget out leaves the solution losing.</summary>
    [Theory]
    [InlineData("Level25", "Fan1")]
    [InlineData("Level26", "Fan1")]
    [InlineData("Level27", "Fan1")]
    [InlineData("Level28", "Fan1")]
    [InlineData("Level28", "Curtain")]   // the fan never starts
    [InlineData("Level29", "Fan1")]
    [InlineData("Level30", "Fan1")]
    [InlineData("Level31", "Curtain")]   // the fan never stops
    [InlineData("Level32", "Swing1")]
    [InlineData("Level33", "Fan1")]
    [InlineData("Level34", "FanA")]
    [InlineData("Level35", "Fan1")]
    [InlineData("Level36", "Fan1")]
    [InlineData("Level36", "Curtain")]
    public void Solution_WithoutTheGadget_Loses(string level, string gadget)
    {
        var run = new LevelRun(level, LevelRun.SolutionOf(level), Off(gadget)).Until(Limit);
        Assert.Null(run.WinTime);
    }

    /// <summary>A gadget that stands in the way: the setting that loses with it wins once it is gone.</summary>
    [Theory]
    [InlineData("Level31", "Fan1", "Plank2,Plank4,Plank4")]                    // the short way, against the wind
    [InlineData("Level33", "Swing1", "FanSwitch,Plank1,Plank2")]                // the swing left shut
    [InlineData("Level34", "FanB", "SwitchA,Plank3,Plank4")]                    // the lower fan left running
    [InlineData("Level36", "Swing1", "Plank1,Plank2,Switch1")]                  // the swing left shut
    public void SettingThatLoses_WinsWithoutTheGadget(string level, string gadget, string selections)
    {
        var with = new LevelRun(level, selections.Split(',')).Until(Limit);
        Assert.Null(with.WinTime);
        var without = new LevelRun(level, selections.Split(','), Off(gadget)).Until(Limit);
        Assert.NotNull(without.WinTime);
    }

    /// <summary>The settings that look right at a glance; each fails for the reason the level is about.</summary>
    [Theory]
    [InlineData("Level25", "Plank1,FanSwitch,Plank2")]                 // one step leaves the top plank flat
    [InlineData("Level26", "Plank2,Plank3")]                           // the downhill ramp throws the ball short
    [InlineData("Level27", "Plank1,Plank3,Plank4")]                    // one step leaves the plank steep, rolling back
    [InlineData("Level28", "Plank3,Plank3")]                           // the short way skips the sensor: the fan stays off
    [InlineData("Level29", "Plank1,Plank2,Plank2")]                    // no wind: the ball drops into the gap
    [InlineData("Level30", "Switch1,Plank3,Plank3")]                   // on once steps the driven plank away
    [InlineData("Level30", "Switch1,Switch1,Plank3,Plank3")]           // off again stops the fan but keeps the step
    [InlineData("Level31", "Plank2,Plank4,Plank4")]                    // the short way: the running fan blows it back
    [InlineData("Level32", "Plank1,Plank1,Plank3")]                    // the swing hanging down leaves the gap open
    [InlineData("Level33", "FanSwitch,Plank1,Plank2")]                 // the swing shuts the tray
    [InlineData("Level34", "SwitchA,Plank3,Plank4")]                   // the lower fan, on from the start, blows it back
    [InlineData("Level36", "Plank2,Swing1,Switch1")]                   // the short way skips the sensor
    public void TemptingSetting_Loses(string level, string selections)
    {
        var run = new LevelRun(level, selections.Split(',')).Until(Limit);
        Assert.Null(run.WinTime);
    }

    [Fact]
    public void SensorThatStartsOn_BallThroughIt_StopsTheRunningFan()
    {
        var run = new LevelRun("Level31", LevelRun.SolutionOf("Level31"));
        var fan = run.Find("Fan1/Rotor").GetComponent<FanManager>()!;
        run.For(1.0);
        Assert.True(fan.isRotating);
        Assert.True(run.Find("Fan1/Wind").ActiveSelf);
        run.Until(Limit);
        Assert.NotNull(run.WinTime);
        Assert.False(fan.isRotating);
        Assert.False(run.Find("Curtain").GetComponent<SwitchManager>()!.switchOn);
    }

    [Fact]
    public void FirstHoop_BallThroughIt_StartsTheFan()
    {
        var run = new LevelRun("Level35", LevelRun.SolutionOf("Level35"));
        var fan = run.Find("Fan1/Rotor").GetComponent<FanManager>()!;
        // Play comes after the five selections; the ball is still on its way to the first hoop.
        run.For(2.5);
        Assert.False(fan.isRotating);
        Assert.False(run.Find("Fan1/Wind").ActiveSelf);
        run.Until(Limit);
        Assert.NotNull(run.WinTime);
        Assert.True(fan.isRotating);
        Assert.True(run.Find("Hoop/Goal").GetComponent<SwitchManager>()!.switchOn);
    }

    [Fact]
    public void Swing_EachTap_SwingsBetweenItsTwoAngles()
    {
        var again = new ScriptAction(1.2, ScriptActionKind.Select, "Swing1", 2);
        var run = new LevelRun("Level32", new[] { "Swing1" }, play: false, extra: new[] { again });
        var swing = run.Find("Swing1");
        run.For(0.2);
        Assert.Equal(270f, swing.Transform.EulerAngles.Z, 1);      // hanging down
        run.For(0.8);
        Assert.Equal(0f, Wrap(swing.Transform.EulerAngles.Z), 1);  // swung up, level with the ledge
        run.For(0.8);
        Assert.Equal(270f, swing.Transform.EulerAngles.Z, 1);
    }

    static float Wrap(float degrees) => degrees > 180f ? degrees - 360f : degrees;

    static Action<IReadOnlyList<GameObject>> Off(string name) => roots => LevelRun.Under(roots, name).SetActive(false);
}
