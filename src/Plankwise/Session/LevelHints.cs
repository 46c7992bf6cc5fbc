using Plankwise.Engine.Core;
using Plankwise.Game.Level;
using Plankwise.Game.State;
using Plankwise.Tools;

namespace Plankwise.Session;

/// <summary>Answers hint requests in the running level, for the window and for scripts; each hint given is counted.</summary>
public sealed class LevelHints(GameContent content)
{
    readonly Dictionary<string, LevelModel?> models = new();

    /// <summary>The hint for the level running in <paramref name="rt"/>, with the line it logged; null Hint: none given.</summary>
    public (Hint? Hint, string Line) Ask(Runtime rt)
    {
        string scene = rt.Scenes.ActiveScene.Name;
        var solutionOf = content.Solutions;
        var ops = rt.FindObjectOfType<MenuOperations>();
        if (!scene.StartsWith("Level", StringComparison.Ordinal) || ops == null || solutionOf == null) return Say(rt, null, "Hint: none in this scene");
        int level = ops.CurrentLevelNum;
        if (!LevelHint.Available(GameManagerMain.GetLevelAttemptCount(level), GameManagerMain.GameLastSuccessLevel >= level))
            return Say(rt, null, $"Hint: after {LevelHint.AttemptsBeforeHints} attempts");

        // Once the ball is released the planks are fixed until Retry: a hint now could not be followed.
        if (rt.FindObjectOfType<LevelManager>()?.m_GetInputPlay is { isPressed: true }) return Say(rt, null, "Hint: after Retry");

        IReadOnlyList<string> solution;
        try { solution = solutionOf(scene); }
        catch (Exception e) when (e is not OutOfMemoryException) { return Say(rt, null, "Hint: none for this level"); }
        if (solution.Count == 0 || Model(scene) is not { } model) return Say(rt, null, "Hint: none for this level");

        Hint? hint;
        try { hint = LevelHint.For(model, rt, solution); }
        catch (ArgumentException) { return Say(rt, null, "Hint: none for this level"); }
        if (hint == null) return Say(rt, null, "Hint: none now");
        GameManagerMain.IncrLevelHintCount(level);
        return Say(rt, hint, "Hint: " + hint);
    }

    LevelModel? Model(string scene)
    {
        if (models.TryGetValue(scene, out var m)) return m;
        // Loading runs a runtime of its own; the store reads after it belong to the live one.
        var live = Runtime.Current;
        try { m = LevelModel.Load(content.Source, content.SceneNames, scene); }
        catch (Exception e) when (e is not OutOfMemoryException) { m = null; }
        finally { Runtime.Current = live; }
        return models[scene] = m;
    }

    static (Hint?, string) Say(Runtime rt, Hint? hint, string line)
    {
        rt.Log.Log(line);
        return (hint, line);
    }
}
