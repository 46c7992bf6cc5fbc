using Plankwise.Engine.Core;
using Plankwise.Engine.Tweening;

namespace Plankwise.Game.Elements;

/// <summary>A pad sliding between its scene position and local x = 4 for the whole level.</summary>
public sealed class Jumper : Component
{
    protected override void Start() =>
        Tweens.MoveLocalX(GameObject, 4.0f, 2.0f).SetEase(Ease.OutBack).SetLoopPingPong();
}
