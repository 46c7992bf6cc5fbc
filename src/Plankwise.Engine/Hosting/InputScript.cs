namespace Plankwise.Engine.Hosting;

/// <summary>A parsed input script: its actions in time order.</summary>
public sealed class InputScript
{
    public IReadOnlyList<ScriptAction> Actions { get; }

    public InputScript(IReadOnlyList<ScriptAction> actions) { Actions = actions; }

    public static InputScript Parse(string text) => ScriptParser.Parse(text);
}
