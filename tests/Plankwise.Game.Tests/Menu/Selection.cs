using Plankwise.Engine.Core;
using Plankwise.Game.Interaction;

namespace Plankwise.Game.Tests.Menu;

/// <summary>
/// The one place tests complete a selection of an item. Everything that selects a button, plank or
/// OK button goes through here, so the way a selection is made can change in one file.
/// </summary>
static class Selection
{
    public static void Select(VRSelectInteractive item) => item.RaiseSelectedForTest();

    public static void Select(GameObject go) =>
        Select(go.GetComponent<VRSelectInteractive>() ?? throw new InvalidOperationException($"{go.Name} has no selectable item"));
}
