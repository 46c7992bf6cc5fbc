using System.Numerics;
using Plankwise.Engine.Core;
using Plankwise.Engine.Physics;
using Plankwise.Engine.Tweening;

namespace Plankwise.Game.Elements;

/// <summary>On the ball: shrinks it on a plank marked Down and grows it back on a plank marked Up.</summary>
public sealed class BallSizeChanger : Component, ICollisionEnterHandler
{
    /// <summary>The ball's size as the size changer tracks it.</summary>
    public enum BallSize
    {
        Small = 0,
        Normal = 1,
        Large = 2,
    }

    /// <summary>What a ball touching a plank does to its size.</summary>
    public enum BallSizeScaleDirection
    {
        /// <summary>A small ball grows back to its normal size.</summary>
        Up = 0,
        /// <summary>A normal ball shrinks.</summary>
        Down = 1,
        /// <summary>The size stays.</summary>
        None = 2,
    }

    public BallSize currentBallSize = BallSize.Normal;
    public float scaleFactor = 0.5f;
    public bool allowScale;
    public Vector3 startSize;
    public const float scaleTime = 0.2f;

    protected override void Start()
    {
        startSize = Transform.LocalScale;
        // A ball placed small has twice its scene size as its normal size, whatever the factor.
        if (currentBallSize == BallSize.Small) startSize = Transform.LocalScale * 2f;
    }

    public void OnCollisionEnter(Collision collision)
    {
        if (!allowScale || collision?.GameObject == null) return;
        var plank = collision.GameObject.GetComponent<MovablePlatformManager>();
        if (plank != null) ScaleUpOrDown(plank.ballSizeScaleDirection);
    }

    public void ScaleUpOrDown(BallSizeScaleDirection scaleDir)
    {
        if (currentBallSize == BallSize.Normal && scaleDir == BallSizeScaleDirection.Down)
        {
            Tweens.Scale(GameObject, startSize * scaleFactor, scaleTime).SetEase(Ease.InCubic);
            currentBallSize = BallSize.Small;
        }
        else if (currentBallSize == BallSize.Small && scaleDir == BallSizeScaleDirection.Up)
        {
            Tweens.Scale(GameObject, startSize, scaleTime).SetEase(Ease.OutCubic);
            currentBallSize = BallSize.Normal;
        }
    }
}
