using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Plankwise.Engine.Core;

namespace Plankwise.Engine.Content;

/// <summary>
/// The component types a scene file may name, by simple type name. Only types registered here can be
/// built from a file, so a file can never make the loader create an arbitrary .NET type.
/// </summary>
public sealed class ComponentRegistry
{
    readonly object gate = new();
    readonly Dictionary<string, ComponentBinding> byName = new(StringComparer.Ordinal);

    /// <summary>A registry holding the engine's own components.</summary>
    public static ComponentRegistry ForEngine() => new ComponentRegistry().Register(typeof(Runtime).Assembly);

    /// <summary>
    /// Registers every public, non-abstract, non-generic component class of the assembly that has a public
    /// parameterless constructor. All or nothing: a simple name already taken by another type throws and
    /// registers none of the assembly's types. Registering the same assembly again changes nothing.
    /// </summary>
    public ComponentRegistry Register(Assembly assembly)
    {
        var found = new List<ComponentBinding>();
        foreach (var b in ComponentBindings.In(assembly))
            if (b.Exported && b.Create != null) found.Add(b);
        lock (gate)
        {
            var seen = new Dictionary<string, Type>(StringComparer.Ordinal);
            foreach (var b in found)
            {
                var t = b.Type;
                if (seen.TryGetValue(t.Name, out var twin)) throw Duplicate(twin, t);
                seen[t.Name] = t;
                if (byName.TryGetValue(t.Name, out var known) && known.Type != t) throw Duplicate(known.Type, t);
            }
            foreach (var b in found) byName[b.Type.Name] = b;
        }
        return this;
    }

    /// <summary>Registers one component type (any visibility its binding reaches) under its simple name.</summary>
    public ComponentRegistry Register(Type type)
    {
        if (!ComponentBindings.TryGet(type, out var binding) || binding.Create == null)
            throw new ArgumentException($"{type.FullName} is not a concrete component type with a parameterless constructor.", nameof(type));
        lock (gate)
        {
            if (byName.TryGetValue(type.Name, out var known) && known.Type != type) throw Duplicate(known.Type, type);
            byName[type.Name] = binding;
        }
        return this;
    }

    public bool TryGet(string name, [NotNullWhen(true)] out Type? type)
    {
        type = TryGetBinding(name, out var b) ? b.Type : null;
        return type != null;
    }

    internal bool TryGetBinding(string name, [NotNullWhen(true)] out ComponentBinding? binding)
    {
        lock (gate) return byName.TryGetValue(name, out binding);
    }

    /// <summary>Registered names, sorted.</summary>
    public IReadOnlyList<string> Names
    {
        get
        {
            lock (gate)
            {
                var names = byName.Keys.ToArray();
                Array.Sort(names, StringComparer.Ordinal);
                return names;
            }
        }
    }

    static InvalidOperationException Duplicate(Type a, Type b) =>
        new($"Two component types are named '{b.Name}': {a.FullName} and {b.FullName}; scene files name components by simple name, so one must be renamed.");
}
