using Plankwise.Engine.Core;
using Plankwise.Engine.Tweening;
using Plankwise.Game.Interaction;

namespace Plankwise.Game.Elements;

/// <summary>A platform that slides out of the way along world z when Play is pressed.</summary>
public sealed class PlatformManager : Component
{
    public const float pushDist = 0.3f;
    const float pushTime = 0.2f;

    public ISwitchSignal? m_GetInput;

    float buttonStartZ;
    ISwitchSignal? subscribedButton;

    protected override void OnEnable()
    {
        buttonStartZ = Transform.Position.Z;
        if (m_GetInput is Component button && button.IsAlive())
        {
            m_GetInput!.SwithActivated += HandleActivate;
            subscribedButton = m_GetInput;
        }
    }

    protected override void OnDisable()
    {
        if (subscribedButton != null)
        {
            subscribedButton.SwithActivated -= HandleActivate;
            subscribedButton = null;
        }
    }

    void HandleActivate(bool pressed)
    {
        // Retry reloads the level, so coming out needs no way back. The target is absolute: a second
        // press leaves the platform where the first one put it.
        if (pressed) Tweens.MoveZ(GameObject, buttonStartZ + pushDist, pushTime).SetEase(Ease.InBack);
    }
}
