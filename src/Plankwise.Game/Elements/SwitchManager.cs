using Plankwise.Engine.Core;

namespace Plankwise.Game.Elements;

/// <summary>A level switch. Minimal form: its state, its activated event and the flip, until the switch itself lands.</summary>
public sealed class SwitchManager : Component
{
    public event Action<bool>? SwithActivated;

    public bool IsSwitchOn { get; private set; }

    /// <summary>Without a value: toggle and announce. With a value: set that state silently.</summary>
    public void SwithFlip(bool? switchStateOn = null)
    {
        if (switchStateOn.HasValue) { IsSwitchOn = switchStateOn.Value; return; }
        IsSwitchOn = !IsSwitchOn;
        SwithActivated?.Invoke(IsSwitchOn);
    }
}
