using System.Reflection;
using Plankwise.Game.Level;

namespace Plankwise.Game.Tests.Elements;

/// <summary>
/// Raises the Play button's activated event the way a push would, without driving the whole button.
/// The only place tests reach into another component's event.
/// </summary>
static class EventRaiser
{
    public static void RaiseActivated(GameGo button, bool pushedIn)
    {
        var field = typeof(GameGo).GetField(nameof(GameGo.SwithActivated), BindingFlags.Instance | BindingFlags.NonPublic)
            ?? throw new InvalidOperationException("GameGo.SwithActivated is not a field-like event");
        ((Action<bool>?)field.GetValue(button))?.Invoke(pushedIn);
    }
}
