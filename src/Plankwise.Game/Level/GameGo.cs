using Plankwise.Engine.Core;

namespace Plankwise.Game.Level;

/// <summary>Placeholder of the push button so the elements build; the full component replaces it.</summary>
public sealed class GameGo : Component
{
    public event Action<bool>? SwithActivated;
    public void RaiseForTest(bool v) => SwithActivated?.Invoke(v);
}
