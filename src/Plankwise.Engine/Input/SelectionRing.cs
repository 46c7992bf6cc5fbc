using Plankwise.Engine.Core;

namespace Plankwise.Engine.Input;

/// <summary>The one selection ring on the main camera: shown over selectable items; a tap while shown completes a selection.</summary>
public sealed class SelectionRing : Component
{
    public event Action? OnSelectionComplete;

    public bool IsShown { get; private set; }
    /// <summary>0 empty, 1 full.</summary>
    public float Fill { get; private set; }

    public void Show() => IsShown = true;
    public void Hide() => IsShown = false;
    public void Empty() => Fill = 0f;

    /// <summary>A tap: completes the selection when the ring is shown.</summary>
    public void Tap()
    {
        if (!IsShown) return;
        Fill = 1f;
        OnSelectionComplete?.Invoke();
    }
}
