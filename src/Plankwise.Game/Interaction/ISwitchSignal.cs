namespace Plankwise.Game.Interaction;

/// <summary>
/// Anything that announces an on/off change the way a switch does: switches, the Play and Home buttons and
/// the Next gate. Gadgets that follow such a signal depend on this, not on which of them drives them.
/// </summary>
public interface ISwitchSignal
{
    /// <summary>Raised with the new state after an announced change (the name is the scene files' own spelling).</summary>
    event Action<bool>? SwithActivated;
}
