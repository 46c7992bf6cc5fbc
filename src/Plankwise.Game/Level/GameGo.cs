using Plankwise.Engine.Core;

namespace Plankwise.Game.Level;

/// <summary>The Play/Retry and Home push button. Minimal form: only its activated event, until the button itself lands.</summary>
public sealed class GameGo : Component
{
    public event Action<bool>? SwithActivated;
}
