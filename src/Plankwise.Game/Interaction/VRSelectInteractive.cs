using Plankwise.Engine.Core;

namespace Plankwise.Game.Interaction;

/// <summary>Placeholder of the selectable item so the elements build; the full component replaces it.</summary>
public sealed class VRSelectInteractive : Component
{
    public bool isSelectable = true;
    public event Action? OnButtonSelected;
    public void ActivateButton() => OnButtonSelected?.Invoke();
}
