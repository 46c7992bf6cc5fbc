using System.Numerics;
using Plankwise.Engine.Core;
using Plankwise.Engine.Tweening;

namespace Plankwise.Game.Elements;

/// <summary>A light that sweeps its local y angle to a target and back every 10 s, for ever.</summary>
public sealed class PostLightSweep : Component
{
    public float rotateAngleTo = -270f;

    protected override void Start()
    {
        var world = Transform.EulerAngles;
        Tweens.RotateLocal(GameObject, new Vector3(world.X, rotateAngleTo, world.Z), 10f)
            .SetEase(Ease.InOutCubic).SetLoopPingPong();
    }
}
