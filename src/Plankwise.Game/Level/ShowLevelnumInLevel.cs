using System.Globalization;
using Plankwise.Engine.Core;
using Plankwise.Engine.UI;
using Plankwise.Game.State;

namespace Plankwise.Game.Level;

/// <summary>Writes the current level's number into the text on this object when the level starts.</summary>
public sealed class ShowLevelnumInLevel : Component
{
    public MenuOperations? menuOperations;

    protected override void Start()
    {
        if (!menuOperations.IsAlive()) return;
        var text = GetComponent<Text>();
        if (text == null) return;
        text.Value = menuOperations!.CurrentLevelNum.ToString(CultureInfo.InvariantCulture);
    }
}
