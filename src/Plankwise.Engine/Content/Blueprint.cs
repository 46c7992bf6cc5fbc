using System.Numerics;
using Plankwise.Engine.Core;

namespace Plankwise.Engine.Content;

/// <summary>
/// A scene or template file, checked and flattened: every object (template instances expanded) in creation
/// order, each parent before its children, with every field value already converted or resolved to an
/// object index. Immutable once made, so one blueprint serves every build on every thread.
/// </summary>
internal sealed class Blueprint
{
    public required string File { get; init; }
    public required NodePlan[] Nodes { get; init; }
    /// <summary>Indices of the root objects, in file order.</summary>
    public required int[] Roots { get; init; }
    public string[] Solution { get; init; } = Array.Empty<string>();
    /// <summary>The level declares that when Play is pressed matters (a moving pad to wait for).</summary>
    public bool Timing { get; init; }
}

internal sealed class NodePlan
{
    public required string Name { get; set; }
    /// <summary>The template this object is the root of an instance of; null for a plain object.</summary>
    public string? Template { get; set; }
    /// <summary>Index of the parent in the blueprint, -1 for a root.</summary>
    public required int Parent { get; init; }
    public Vector3 Position { get; set; }
    public Quaternion Rotation { get; set; } = Quaternion.Identity;
    public Vector3 Scale { get; set; } = Vector3.One;
    public bool Active { get; set; } = true;
    public string Tag { get; set; } = "";
    public List<ComponentPlan> Components { get; init; } = new();

    /// <summary>A copy placed <paramref name="offset"/> slots further on, under <paramref name="newRootParent"/> when it was a root.</summary>
    public NodePlan Rebased(int offset, int newRootParent)
    {
        var copy = new NodePlan
        {
            Name = Name, Template = Template, Parent = Parent < 0 ? newRootParent : Parent + offset,
            Position = Position, Rotation = Rotation, Scale = Scale, Active = Active, Tag = Tag,
        };
        foreach (var c in Components) copy.Components.Add(c.Rebased(offset));
        return copy;
    }
}

internal sealed class ComponentPlan
{
    public required Type Type { get; init; }
    public required Func<Component> Create { get; init; }
    public bool Enabled { get; set; } = true;
    public List<FieldPlan> Fields { get; init; } = new();
    /// <summary>"file: path" of the entry, for messages.</summary>
    public required string Where { get; init; }

    public ComponentPlan Rebased(int offset)
    {
        var copy = new ComponentPlan { Type = Type, Create = Create, Enabled = Enabled, Where = Where };
        foreach (var f in Fields) copy.Fields.Add(new FieldPlan(f.Field, f.Value.Rebased(offset)));
        return copy;
    }

    /// <summary>Sets a field, replacing an earlier value of the same field.</summary>
    public void Set(FieldPlan field)
    {
        for (int i = 0; i < Fields.Count; i++)
            if (Fields[i].Field == field.Field) { Fields[i] = field; return; }
        Fields.Add(field);
    }
}

internal sealed record FieldPlan(ComponentField Field, ValuePlan Value);
