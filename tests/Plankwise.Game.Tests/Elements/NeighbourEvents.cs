using System.Reflection;
using Plankwise.Game.Interaction;
using Plankwise.Game.Level;

namespace Plankwise.Game.Tests.Elements;

/// <summary>
/// The only place these tests raise the selectable item's and the push button's events. They raise the
/// event itself (its delegate), so the tests do not depend on how those components are driven by input.
/// </summary>
internal static class NeighbourEvents
{
    public static void Select(VRSelectInteractive item) => EventOf<Action>(item, nameof(VRSelectInteractive.OnButtonSelected))?.Invoke();

    public static void Activate(GameGo button, bool pressed) => EventOf<Action<bool>>(button, nameof(GameGo.SwithActivated))?.Invoke(pressed);

    // A field-like event keeps its subscribers in a private field of the same name.
    static T? EventOf<T>(object owner, string name) where T : Delegate
    {
        var field = owner.GetType().GetField(name, BindingFlags.Instance | BindingFlags.NonPublic)
            ?? throw new InvalidOperationException($"{owner.GetType().Name}.{name} is not a field-like event");
        return (T?)field.GetValue(owner);
    }
}
