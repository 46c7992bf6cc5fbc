namespace Plankwise.Engine.Core;

/// <summary>
/// What the build knows about one component class, written by the binding generator so that nothing at run
/// time looks members up by reflection: how to make one, the public fields a scene file may set, how to copy
/// the fields the class itself declares, and its operations without arguments by name.
/// </summary>
public sealed class ComponentBinding
{
    public ComponentBinding(Type type, bool exported, Func<Component>? create, ComponentField[] fields,
        FieldCopier? copy, string[] copiedFields, ComponentOperation[] operations)
    {
        Type = type;
        Exported = exported;
        Create = create;
        Fields = fields;
        Copy = copy;
        CopiedFields = copiedFields;
        Operations = operations;
    }

    public Type Type { get; }
    /// <summary>Public and nested only in public types: what registering a whole assembly takes.</summary>
    public bool Exported { get; }
    /// <summary>A new instance by the public parameterless constructor; null for abstract classes and classes without one.</summary>
    public Func<Component>? Create { get; }
    /// <summary>Public instance fields declared by this class (not its bases), by name.</summary>
    public IReadOnlyList<ComponentField> Fields { get; }
    /// <summary>Copies every instance field this class declares from one instance to another; null when it declares none.</summary>
    public FieldCopier? Copy { get; }
    /// <summary>The fields <see cref="Copy"/> copies, by their compiled names.</summary>
    public IReadOnlyList<string> CopiedFields { get; }
    /// <summary>Instance operations without arguments declared by this class.</summary>
    public IReadOnlyList<ComponentOperation> Operations { get; }

    public ComponentField? FindField(string name)
    {
        foreach (var f in Fields) if (f.Name == name) return f;
        return null;
    }

    public ComponentOperation? FindOperation(string name)
    {
        foreach (var o in Operations) if (o.Name == name) return o;
        return null;
    }
}
