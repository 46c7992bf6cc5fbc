/*
 * Checks two small movers: an item that swings between two z angles each time it is selected, and
 * a platform that slides once when a button reports true. Events are raised through
 * NeighbourEvents, and the clock then runs past the end of the movement. An item needs one frame
 * before its first selection, because Start reads the angle it swings back to.
 */
using System.Numerics;
using Plankwise.Engine.Tweening;
using Plankwise.Game.Elements;
using Plankwise.Game.Interaction;
using Plankwise.Game.Level;

namespace Plankwise.Game.Tests.Elements;

public class ItemClickedTests
{
    readonly Stage stage = new();

    ItemClicked Item(Vector3 startEuler, Action<ItemClicked>? set = null)
    {
        ItemClicked item = null!;
        stage.Add("Swing", go =>
        {
            go.Transform.EulerAngles = startEuler;
            go.AddComponent<VRSelectInteractive>();
            item = go.AddComponent<ItemClicked>();
            set?.Invoke(item);
        });
        stage.Frames(1); // Start reads the start angle
        return item;
    }

    static void Select(ItemClicked item) => NeighbourEvents.Select(item.GameObject.GetComponent<VRSelectInteractive>()!);

    /// <summary>
    /// The target is deltaAngle minus the start angle, read between 0 and 360: 45 - 350 = -305
    /// shows as 55, and 0 - 90 shows as 270.
    /// </summary>
    [Theory]
    // scene z, deltaAngle, z after the first selection, z after the second
    [InlineData(30f, 45f, 15f, 30f)]
    [InlineData(350f, 45f, 55f, 350f)]
    [InlineData(90f, 0f, 270f, 90f)]
    public void Select_SwingsToDeltaMinusStart_ThenBack(float startZ, float delta, float swung, float back)
    {
        var item = Item(new Vector3(0, 0, startZ), i => i.deltaAngle = delta);

        Select(item);
        stage.Run(0.7);
        Assert.Equal(swung, Stage.Z(item.GameObject), 2);
        Select(item);
        stage.Run(0.7);
        Assert.Equal(back, Stage.Z(item.GameObject), 2);
    }

    [Fact]
    public void Select_LogsEachTime_LevelsXAndY_WithItsCurveAndTime()
    {
        var item = Item(new Vector3(10, 20, 30), i => { i.deltaAngle = 45f; i.rotationTime = 1.5f; i.tweenType = Ease.OutCubic; });

        Select(item);
        stage.Run(0.75);
        // Ease-out cubic at half time gives 1 - 0.5³ = 0.875 of the way from 30 to 15, so about
        // 16.9. One decimal leaves room for frame steps.
        Assert.Equal(30f - 15f * 0.875f, Stage.Z(item.GameObject), 1); // halfway in time on the ease-out cubic curve
        stage.Run(0.85);
        var e = item.Transform.EulerAngles;
        Assert.Equal(0f, e.X, 2);
        Assert.Equal(0f, e.Y, 2);
        Assert.Equal(15f, e.Z, 2);

        Select(item);
        Assert.Equal(new[] { "Handle Click", "Handle Click" }, stage.Rt.Log.Lines);
    }
}

public class PlatformManagerTests
{
    readonly Stage stage = new();

    /// <summary>
    /// The second push leaves z at 1.3. A move relative to the current position would have added
    /// another 0.3 and reached 1.6.
    /// </summary>
    [Fact]
    public void Activate_PushesOnceToAbsoluteTarget_IgnoresFalse()
    {
        GameGo play = null!;
        stage.Add("Play", go => play = go.AddComponent<GameGo>());
        var platform = stage.Add("Platform", go =>
        {
            go.Transform.Position = new Vector3(2, 1, 1f);
            go.AddComponent<PlatformManager>().m_GetInput = play;
        });

        NeighbourEvents.Activate(play, false);
        stage.Run(0.3);
        Assert.Equal(1f, platform.Transform.Position.Z);

        NeighbourEvents.Activate(play, true);
        stage.Run(0.3);
        Assert.Equal(1.3f, platform.Transform.Position.Z, 4);
        NeighbourEvents.Activate(play, true);
        stage.Run(0.3);
        NeighbourEvents.Activate(play, false);
        stage.Run(0.3);
        Assert.Equal(new Vector3(2, 1, 1.3f), platform.Transform.Position);
    }
}
