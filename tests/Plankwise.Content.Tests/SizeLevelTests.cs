using Plankwise.Game.Elements;

namespace Plankwise.Content.Tests;

/// <summary>
/// Levels 49 to 60 turn on the ball's size: only a small ball fits under a gate, only a full-size one reaches a
/// hanging sensor. The near misses a player tries first lose for the reason the level is about.
/// </summary>
public class SizeLevelTests
{
    const double Limit = 25;

    [Theory]
    [InlineData("Level49", "Plank4")]                                                      // the first way down reaches the gate full size
    [InlineData("Level52", "Plank1,Switch1,Switch1,Switch2,Switch2,Switch2,Plank3")]     // on and off again leaves the shrink plank one step on
    [InlineData("Level53", "Plank1,Plank2,Plank4,Plank6,Plank6")]                          // grown, the ball brushes the sensor, which steps the last plank past
    [InlineData("Level54", "Plank1,Plank2,FanSwitch,Plank4")]                              // one press runs the fan but steps the driven plank only once
    [InlineData("Level58", "Plank1,Plank2,Plank2,Plank3,Plank4,Plank4")]                   // the trapdoor steps the last plank past where it was set
    [InlineData("Level59", "Plank1,Switch1,Switch1,Plank3,Plank4")]                        // on and off again steps the shrink plank once
    [InlineData("Level60", "Plank1,Plank2,Switch1,Switch1,Switch1,Plank5,Plank5")]         // the last plank set for a small ball, but the grown one brushes the sensor
    public void NearMiss_DoesNotWin(string level, string selections)
    {
        var run = new LevelRun(level, selections.Split(',')).Until(Limit);
        Assert.Null(run.WinTime);
    }

    /// <summary>The same hanging sensor is brushed by the grown ball and missed by the small one; both ways can win.</summary>
    [Theory]
    [InlineData("Level53", "Plank1,Plank2,Plank4,Plank6", true)]                           // over the grow plank
    [InlineData("Level53", "Plank1,Plank2,Plank3,Plank5,Plank6,Plank6", false)]            // round by the right, still small
    [InlineData("Level60", "Plank1,Plank2,Switch1,Switch1,Switch1,Plank5", true)]
    [InlineData("Level60", "Plank1,Plank2,Plank3,Plank4,Plank5,Plank5", false)]
    public void HangingSensor_FlipsOnlyForTheFullSizeBall(string level, string selections, bool full)
    {
        var run = new LevelRun(level, selections.Split(','));
        var sensor = run.Find("Sensor").GetComponent<SwitchManager>()!;
        var ball = run.Find("Ball").GetComponent<BallSizeChanger>()!;
        run.Until(Limit);
        Assert.NotNull(run.WinTime);
        Assert.Equal(full, sensor.switchOn);
        Assert.Equal(full ? BallSizeChanger.BallSize.Normal : BallSizeChanger.BallSize.Small, ball.currentBallSize);
    }
}
