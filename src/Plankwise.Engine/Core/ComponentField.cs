namespace Plankwise.Engine.Core;

/// <summary>A public instance field of a component class, as a scene file sets it.</summary>
public sealed class ComponentField
{
    public ComponentField(string name, Type fieldType, Action<Component, object?>? set)
    {
        Name = name;
        FieldType = fieldType;
        Set = set;
    }

    public string Name { get; }
    public Type FieldType { get; }
    /// <summary>Stores a value of <see cref="FieldType"/> (boxed); null for a read-only field.</summary>
    public Action<Component, object?>? Set { get; }
    public bool IsReadOnly => Set == null;
}
