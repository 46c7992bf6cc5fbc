using System.Numerics;
using Plankwise.Engine.Core;
using Plankwise.Engine.Tweening;

namespace Plankwise.Game.Elements;

/// <summary>A prop that makes one eased full turn about the world up axis every 5 s, for ever.</summary>
public sealed class Rotate : Component
{
    protected override void Start() =>
        Tweens.RotateAround(GameObject, new Vector3(0, 1, 0), 360f, 5f).SetEase(Ease.InOutExpo).SetLoopRestart();
}
