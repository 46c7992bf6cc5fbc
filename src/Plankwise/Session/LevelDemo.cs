using Plankwise.Engine.Core;
using Plankwise.Engine.Hosting;
using Plankwise.Engine.Input;
using Plankwise.Game.State;
using Plankwise.Tools;

namespace Plankwise.Session;

/// <summary>
/// "Show me": the level's verified solution played as <c>verify</c> plays it, for a level the player has already
/// solved. Says in one line why not otherwise.
/// </summary>
public sealed class LevelDemo(GameContent content)
{
    /// <summary>The selections to show for the level running in <paramref name="rt"/>, or null with the line that says why not.</summary>
    public (IReadOnlyList<string>? Solution, string Line) Check(Runtime rt)
    {
        ArgumentNullException.ThrowIfNull(rt);
        string scene = rt.Scenes.ActiveScene.Name;
        var ops = rt.FindObjectOfType<MenuOperations>();
        if (RecordedStore.LevelNumber(scene) == 0 || ops == null) return (null, "Show me: only in a level");
        if (GameManagerMain.GameLastSuccessLevel < ops.CurrentLevelNum) return (null, "Show me: once you have solved this level");
        // With the headset off the game is paused: the show would select while nothing can turn.
        if (!rt.Input.Headset.IsMounted) return (null, "Show me: put the headset back on first");
        var solutionOf = content.Solutions;
        IReadOnlyList<string>? solution = null;
        try { solution = solutionOf?.Invoke(scene); }
        catch (Exception e) when (e is not OutOfMemoryException) { solution = null; }
        if (solution == null || solution.Count == 0) return (null, "Show me: none for this level");
        return (solution, "Show me: " + scene);
    }

    /// <summary>The input that plays <paramref name="solution"/> in the level just loaded in <paramref name="rt"/>.</summary>
    public static InputScript Script(Runtime rt, IReadOnlyList<string> solution) => LevelAttempt.PlanScript(rt, solution);
}
