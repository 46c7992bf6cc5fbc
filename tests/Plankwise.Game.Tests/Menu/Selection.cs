using System.Reflection;
using Plankwise.Engine.Core;
using Plankwise.Game.Interaction;

namespace Plankwise.Game.Tests.Menu;

/// <summary>
/// The one place tests complete a selection of an item. Everything that selects a button, plank or
/// OK button goes through here, so the way a selection is made can change in one file.
/// </summary>
static class Selection
{
    // Raises the item's event itself (a field-like event keeps its subscribers in a private field of its name).
    public static void Select(VRSelectInteractive item)
    {
        var field = typeof(VRSelectInteractive).GetField(nameof(VRSelectInteractive.OnButtonSelected), BindingFlags.Instance | BindingFlags.NonPublic)
            ?? throw new InvalidOperationException("OnButtonSelected is not a field-like event");
        ((Action?)field.GetValue(item))?.Invoke();
    }

    public static void Select(GameObject go) =>
        Select(go.GetComponent<VRSelectInteractive>() ?? throw new InvalidOperationException($"{go.Name} has no selectable item"));
}
