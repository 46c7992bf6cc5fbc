using Plankwise.Engine.Core;

namespace Plankwise.Game.Elements;

/// <summary>A two-state switch that announces its unforced flips.</summary>
public sealed class SwitchManager : Component
{
    public event Action<bool>? SwithActivated;

    public bool IsSwitchOn { get; private set; }

    /// <summary>Without a value: toggles and announces the new state. With a value: sets it silently.</summary>
    public void SwithFlip(bool? switchStateOn = null)
    {
        IsSwitchOn = switchStateOn ?? !IsSwitchOn;
        if (switchStateOn == null) SwithActivated?.Invoke(IsSwitchOn);
    }
}
