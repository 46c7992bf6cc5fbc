using Plankwise.Engine.Core;

namespace Plankwise.Game.Level;

/// <summary>The Play/Retry and Home push button. Minimal form: only its activated event, until the button itself lands.</summary>
public sealed class GameGo : Component
{
#pragma warning disable CS0067 // raised by the full button
    public event Action<bool>? SwithActivated;
#pragma warning restore CS0067
}
