using System.Numerics;
using Plankwise.Engine.Core;
using Plankwise.Engine.Tweening;

namespace Plankwise.Game.Elements;

/// <summary>A loading spinner: one turn about the world back axis every 2 s, for ever.</summary>
public sealed class SpinnerRotate : Component
{
    protected override void Start() =>
        Tweens.RotateAround(GameObject, new Vector3(0, 0, -1), 360f, 2f).SetEase(Ease.InOutCubic).SetLoopRestart();
}
