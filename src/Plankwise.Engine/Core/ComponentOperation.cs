namespace Plankwise.Engine.Core;

/// <summary>An instance operation without arguments of a component class, callable by name (timed calls).</summary>
public sealed class ComponentOperation
{
    public ComponentOperation(string name, Action<Component> call)
    {
        Name = name;
        Call = call;
    }

    public string Name { get; }
    public Action<Component> Call { get; }
}
