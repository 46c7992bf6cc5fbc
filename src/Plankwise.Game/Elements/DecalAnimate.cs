using Plankwise.Engine.Core;
using Plankwise.Engine.Tweening;

namespace Plankwise.Game.Elements;

/// <summary>A decal that slides along its local x, jumps back and slides again, for ever.</summary>
public sealed class DecalAnimate : Component
{
    public bool goRight = true;
    public float goDistance = 0.5f;
    public float goInTime = 1.0f;

    protected override void Start()
    {
        float x = Transform.LocalPosition.X;
        Tweens.MoveLocalX(GameObject, goRight ? x + goDistance : x - goDistance, goInTime)
            .SetEase(Ease.OutCubic).SetLoopRestart();
    }
}
