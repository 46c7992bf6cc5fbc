using System.Collections;
using Plankwise.Engine.Audio;
using Plankwise.Engine.Core;
using Plankwise.Engine.Rendering;

namespace Plankwise.Engine.Content;

/// <summary>What one build needs to make field values: the objects and components made so far, the runtime and the source.</summary>
internal sealed class BuildContext
{
    public required GameObject[] Objects { get; init; }
    public required Component[][] Components { get; init; }
    public required Runtime Runtime { get; init; }
    public required ContentSceneSource Source { get; init; }
}

/// <summary>A field value ready to be made: a constant, a fresh container, or a reference into the built objects.</summary>
internal abstract class ValuePlan
{
    public abstract object? Make(BuildContext ctx);

    /// <summary>The same value with object indices moved by <paramref name="offset"/> (a template placed inside another file).</summary>
    public virtual ValuePlan Rebased(int offset) => this;
}

/// <summary>An immutable value (numbers, strings, enums, vectors, colours, sprites, null), shared by every build.</summary>
internal sealed class ConstPlan : ValuePlan
{
    readonly object? value;
    public ConstPlan(object? value) { this.value = value; }
    public override object? Make(BuildContext ctx) => value;
}

/// <summary>A list or array made fresh for each build, so no two components share one.</summary>
internal sealed class ListPlan : ValuePlan
{
    readonly Type containerType;
    /// <summary>Makes an empty list with room for n items; null for an array.</summary>
    readonly Func<int, IList>? makeList;
    readonly ValuePlan[] items;

    public ListPlan(Type containerType, Func<int, IList>? makeList, ValuePlan[] items)
    {
        this.containerType = containerType; this.makeList = makeList; this.items = items;
    }

    public override object? Make(BuildContext ctx)
    {
        if (makeList == null)
        {
            var arr = Array.CreateInstanceFromArrayType(containerType, items.Length);
            for (int i = 0; i < items.Length; i++) arr.SetValue(items[i].Make(ctx), i);
            return arr;
        }
        var list = makeList(items.Length);
        for (int i = 0; i < items.Length; i++) list.Add(items[i].Make(ctx));
        return list;
    }

    public override ValuePlan Rebased(int offset)
    {
        var moved = new ValuePlan[items.Length];
        bool changed = false;
        for (int i = 0; i < items.Length; i++) { moved[i] = items[i].Rebased(offset); changed |= moved[i] != items[i]; }
        return changed ? new ListPlan(containerType, makeList, moved) : this;
    }
}

/// <summary>A material instance of its own for each build.</summary>
internal sealed class MaterialPlan : ValuePlan
{
    readonly Color color;
    readonly float emission;
    readonly bool unlit;

    public MaterialPlan(Color color, float emission, bool unlit) { this.color = color; this.emission = emission; this.unlit = unlit; }

    public override object? Make(BuildContext ctx) => new Material { Color = color, Emission = emission, Unlit = unlit };
}

/// <summary>A sound clip by name, from the building runtime's clip library.</summary>
internal sealed class ClipPlan : ValuePlan
{
    readonly string name;
    readonly string where;

    public ClipPlan(string name, string where) { this.name = name; this.where = where; }

    public override object? Make(BuildContext ctx) =>
        ctx.Runtime.Audio.Clips.Get(name) ?? throw new SceneLoadException($"{where}: unknown sound clip '{name}'");
}

internal enum RefKind { Object, Transform, Component }

/// <summary>
/// A reference to an object of the same build (or its transform, or one of its components), by index.
/// Made while the file is read and resolved once every object of the file is known; never changed after.
/// </summary>
internal sealed class RefPlan : ValuePlan
{
    public RefKind Kind { get; private set; }
    public int Node { get; private set; } = -1;
    /// <summary>Index of the component on the node, for component references.</summary>
    public int Slot { get; private set; }

    public RefPlan() { }
    RefPlan(RefKind kind, int node, int slot) { Kind = kind; Node = node; Slot = slot; }

    public void Resolve(RefKind kind, int node, int slot) { Kind = kind; Node = node; Slot = slot; }

    public override object? Make(BuildContext ctx) => Kind switch
    {
        RefKind.Object => ctx.Objects[Node],
        RefKind.Transform => ctx.Objects[Node].Transform,
        _ => ctx.Components[Node][Slot],
    };

    public override ValuePlan Rebased(int offset) => offset == 0 ? this : new RefPlan(Kind, Node + offset, Slot);
}

/// <summary>A reference to a template: its root (or a component on the root) in the source's shared, not-live tree.</summary>
internal sealed class TemplatePlan : ValuePlan
{
    readonly string name;
    /// <summary>Index of a component on the template's root, or -1 for the root object itself.</summary>
    readonly int slot;

    public TemplatePlan(string name, int slot) { this.name = name; this.slot = slot; }

    public override object? Make(BuildContext ctx)
    {
        var root = ctx.Source.TemplateTree(name, ctx.Runtime);
        return slot < 0 ? root : root.Components[slot];
    }
}
