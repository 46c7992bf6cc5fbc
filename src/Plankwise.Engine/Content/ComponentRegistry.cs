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
    readonly Dictionary<string, Type> byName = new(StringComparer.Ordinal);

    /// <summary>A registry holding the engine's own components.</summary>
    public static ComponentRegistry ForEngine() => new ComponentRegistry().Register(typeof(Runtime).Assembly);

    /// <summary>
    /// Registers every public, non-abstract, non-generic component class of the assembly that has a public
    /// parameterless constructor. All or nothing: a simple name already taken by another type throws and
    /// registers none of the assembly's types. Registering the same assembly again changes nothing.
    /// </summary>
    public ComponentRegistry Register(Assembly assembly)
    {
        var found = new List<Type>();
        foreach (var t in assembly.GetExportedTypes())
            if (IsBuildable(t)) found.Add(t);
        lock (gate)
        {
            var seen = new Dictionary<string, Type>(StringComparer.Ordinal);
            foreach (var t in found)
            {
                if (seen.TryGetValue(t.Name, out var twin)) throw Duplicate(twin, t);
                seen[t.Name] = t;
                if (byName.TryGetValue(t.Name, out var known) && known != t) throw Duplicate(known, t);
            }
            foreach (var t in found) byName[t.Name] = t;
        }
        return this;
    }

    /// <summary>Registers one component type (any visibility) under its simple name.</summary>
    public ComponentRegistry Register(Type type)
    {
        if (!IsBuildable(type))
            throw new ArgumentException($"{type.FullName} is not a concrete component type with a parameterless constructor.", nameof(type));
        lock (gate)
        {
            if (byName.TryGetValue(type.Name, out var known) && known != type) throw Duplicate(known, type);
            byName[type.Name] = type;
        }
        return this;
    }

    public bool TryGet(string name, [NotNullWhen(true)] out Type? type)
    {
        lock (gate) return byName.TryGetValue(name, out type);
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

    static bool IsBuildable(Type t) =>
        t.IsClass && !t.IsAbstract && !t.ContainsGenericParameters && typeof(Component).IsAssignableFrom(t)
        && t.GetConstructor(BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes) != null;

    static InvalidOperationException Duplicate(Type a, Type b) =>
        new($"Two component types are named '{b.Name}': {a.FullName} and {b.FullName}; scene files name components by simple name, so one must be renamed.");
}
