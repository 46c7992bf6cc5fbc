using System.Numerics;
using Plankwise.Engine.Core;
using Plankwise.Engine.Tweening;

namespace Plankwise.Game.Elements;

/// <summary>A slow shake of the world angles towards (1, 1, 1) and back, for ever.</summary>
public sealed class SpaceShipWobble : Component
{
    protected override void Start() =>
        Tweens.Rotate(GameObject, new Vector3(1, 1, 1), 15f).SetEase(Ease.Shake).SetLoopPingPong();
}
