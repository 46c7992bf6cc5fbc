/*
 * Checks how a ball's size state and its transform scale react when it lands on planks that ask
 * for a size change. MakeBall puts a ball on a headless runtime, Landing builds a collision by
 * hand, and the tests pass that collision straight to OnCollisionEnter, so no physics step is
 * involved. They then run the host for a while, because the scale is judged after the change has
 * had time to finish.
 */
using System.Numerics;
using Plankwise.Engine.Core;
using Plankwise.Engine.Hosting;
using Plankwise.Engine.Physics;
using Plankwise.Game.Elements;

namespace Plankwise.Game.Tests.Elements;

public class BallSizeChangerTests
{
    readonly HeadlessHost host = new();
    Runtime Rt => host.Runtime;

    /// <summary>
    /// The fields are set before the single frame is run, so the changer starts up with them. A
    /// Small ball at scene scale 0.3 reads startSize 0.6 afterwards.
    /// </summary>
    BallSizeChanger MakeBall(BallSizeChanger.BallSize size, bool allowScale, float sceneScale = 1f)
    {
        var go = Rt.CreateObject("Ball");
        go.Transform.LocalScale = new Vector3(sceneScale);
        var changer = go.AddComponent<BallSizeChanger>();
        changer.currentBallSize = size;
        changer.allowScale = allowScale;
        host.Frames(1);
        return changer;
    }

    /// <summary>
    /// A null direction leaves the object without a MovablePlatformManager, which is how the tests
    /// model plain floor.
    /// </summary>
    Collision Landing(BallSizeChanger.BallSizeScaleDirection? plankDirection)
    {
        var go = Rt.CreateObject("Plank");
        var shape = go.AddComponent<BoxCollider>();
        if (plankDirection is { } dir) go.AddComponent<MovablePlatformManager>().ballSizeScaleDirection = dir;
        return new Collision(go, shape, null, new Vector3(0, -2, 0));
    }

    [Fact]
    public void NormalBall_ShrinksOnDown_IgnoresSecondDownAndFloor_GrowsOnUp()
    {
        var ball = MakeBall(BallSizeChanger.BallSize.Normal, true);

        ball.OnCollisionEnter(Landing(BallSizeChanger.BallSizeScaleDirection.Down));
        Assert.Equal(BallSizeChanger.BallSize.Small, ball.currentBallSize); // recorded at once
        host.RunFor(0.21);
        Assert.Equal(new Vector3(0.5f), ball.Transform.LocalScale);

        // Neither landing may halve the scale again, which would give 0.25.
        ball.OnCollisionEnter(Landing(BallSizeChanger.BallSizeScaleDirection.Down));
        ball.OnCollisionEnter(Landing(null));
        host.RunFor(0.21);
        Assert.Equal(new Vector3(0.5f), ball.Transform.LocalScale);

        ball.OnCollisionEnter(Landing(BallSizeChanger.BallSizeScaleDirection.Up));
        host.RunFor(0.21);
        Assert.Equal(BallSizeChanger.BallSize.Normal, ball.currentBallSize);
        Assert.Equal(Vector3.One, ball.Transform.LocalScale);
    }

    [Fact]
    public void SmallInScene_NormalSizeIsTwiceSceneScale_WhateverTheFactor()
    {
        var ball = MakeBall(BallSizeChanger.BallSize.Small, true, sceneScale: 0.3f);
        ball.scaleFactor = 0.25f;
        Assert.Equal(new Vector3(0.6f), ball.startSize);

        // Growing must land on 0.3 * 2 = 0.6. Dividing by the factor instead would give 0.3 / 0.25
        // = 1.2.
        ball.OnCollisionEnter(Landing(BallSizeChanger.BallSizeScaleDirection.Up));
        host.RunFor(0.21);
        Assert.Equal(new Vector3(0.6f), ball.Transform.LocalScale);
        Assert.Equal(BallSizeChanger.BallSize.Normal, ball.currentBallSize);
    }

    [Theory]
    [InlineData(BallSizeChanger.BallSize.Normal, true, BallSizeChanger.BallSizeScaleDirection.Up)]
    [InlineData(BallSizeChanger.BallSize.Normal, true, BallSizeChanger.BallSizeScaleDirection.None)]
    [InlineData(BallSizeChanger.BallSize.Small, true, BallSizeChanger.BallSizeScaleDirection.Down)]
    [InlineData(BallSizeChanger.BallSize.Large, true, BallSizeChanger.BallSizeScaleDirection.Down)]
    [InlineData(BallSizeChanger.BallSize.Large, true, BallSizeChanger.BallSizeScaleDirection.Up)]
    [InlineData(BallSizeChanger.BallSize.Normal, false, BallSizeChanger.BallSizeScaleDirection.Down)]
    public void OtherPairs_KeepSizeAndScale(BallSizeChanger.BallSize size, bool allowScale, BallSizeChanger.BallSizeScaleDirection dir)
    {
        // Scene scale stays at its default of 1 for Small and Large too, so an untouched ball
        // reads Vector3.One whatever its size state.
        var ball = MakeBall(size, allowScale);
        ball.OnCollisionEnter(Landing(dir));
        host.RunFor(0.3);
        Assert.Equal(size, ball.currentBallSize);
        Assert.Equal(Vector3.One, ball.Transform.LocalScale);
    }
}
