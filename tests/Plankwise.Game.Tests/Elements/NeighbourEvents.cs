using Plankwise.Game.Interaction;
using Plankwise.Game.Level;

namespace Plankwise.Game.Tests.Elements;

/// <summary>
/// The only place these tests raise the selectable item's and the push button's events, so a change in
/// how those components are driven is made here once.
/// </summary>
internal static class NeighbourEvents
{
    public static void Select(VRSelectInteractive item) => item.ActivateButton();

    public static void Activate(GameGo button, bool pressed) => button.RaiseForTest(pressed);
}
