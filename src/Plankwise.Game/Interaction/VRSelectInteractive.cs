using Plankwise.Engine.Core;

namespace Plankwise.Game.Interaction;

/// <summary>
/// Minimal selectable item for building the menus against: the selected event and the selectable flag.
/// The full item (gaze reports, selection ring, mouse, selection sound) replaces this file.
/// </summary>
public sealed class VRSelectInteractive : Component
{
    public bool isSelectable = true;

    public event Action? OnButtonSelected;

    /// <summary>Raises the selected event as a completed selection would.</summary>
    public void RaiseSelectedForTest() => OnButtonSelected?.Invoke();
}
