namespace Plankwise.Engine.Hosting;

/// <summary>A parsed input script: its actions in time order, and the scene it was made in when it says so.</summary>
public sealed class InputScript
{
    public IReadOnlyList<ScriptAction> Actions { get; }

    /// <summary>The scene the script starts in (its <c>scene NAME</c> line); null when it does not say.</summary>
    public string? Scene { get; }

    /// <summary>What the store held when the script started (its <c>store KEY VALUE</c> lines); null when it does not say.</summary>
    public IReadOnlyDictionary<string, int>? Store { get; }

    public InputScript(IReadOnlyList<ScriptAction> actions, string? scene = null, IReadOnlyDictionary<string, int>? store = null)
    {
        Actions = actions;
        Scene = scene;
        Store = store;
    }

    /// <summary>When the last action fires (0 for none).</summary>
    public double Length => Actions.Count == 0 ? 0 : Actions[^1].Time;

    public static InputScript Parse(string text) => ScriptParser.Parse(text);
}
