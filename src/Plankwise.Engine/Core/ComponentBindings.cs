using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Plankwise.Engine.Core;

/// <summary>
/// Every component class's <see cref="ComponentBinding"/>, filled by the module initializer the binding
/// generator writes into each assembly that declares components. Lookups run that initializer first when
/// the assembly's code has not run yet.
/// </summary>
public static class ComponentBindings
{
    static readonly ConcurrentDictionary<Type, ComponentBinding> byType = new();
    static readonly ConcurrentDictionary<Type, Func<int, IList>> lists = new();

    /// <summary>Called by generated code only.</summary>
    public static void Add(ComponentBinding binding) => byType[binding.Type] = binding;

    /// <summary>How to make an empty <paramref name="listType"/> (a <c>List&lt;T&gt;</c> some field holds) with room for n items. Called by generated code only.</summary>
    public static void AddList(Type listType, Func<int, IList> make) => lists.TryAdd(listType, make);

    public static bool TryGet(Type type, [NotNullWhen(true)] out ComponentBinding? binding)
    {
        if (byType.TryGetValue(type, out binding)) return true;
        RuntimeHelpers.RunModuleConstructor(type.Module.ModuleHandle);
        return byType.TryGetValue(type, out binding);
    }

    /// <summary>The binding of <paramref name="type"/>; a class without one (a private nested class, a generic one) throws.</summary>
    public static ComponentBinding Of(Type type) =>
        TryGet(type, out var b) ? b : throw new InvalidOperationException($"{type.FullName} has no generated component binding; component classes must be reachable from their assembly (not private) and not generic.");

    /// <summary>The bindings of the component classes declared in <paramref name="assembly"/>, by full name.</summary>
    public static IReadOnlyList<ComponentBinding> In(Assembly assembly)
    {
        RuntimeHelpers.RunModuleConstructor(assembly.ManifestModule.ModuleHandle);
        var found = new List<ComponentBinding>();
        foreach (var b in byType.Values)
            if (b.Type.Assembly == assembly) found.Add(b);
        found.Sort(static (a, b) => string.CompareOrdinal(a.Type.FullName, b.Type.FullName));
        return found;
    }

    /// <summary>A factory for an empty list of the given <c>List&lt;T&gt;</c> type, when a component field holds that type.</summary>
    public static bool TryGetList(Type listType, [NotNullWhen(true)] out Func<int, IList>? make) => lists.TryGetValue(listType, out make);

    /// <summary>The public instance field <paramref name="name"/> of <paramref name="type"/> or of a base class, nearest first.</summary>
    public static ComponentField? FindField(Type type, string name)
    {
        for (var k = type; k != null && k != typeof(Component); k = k.BaseType)
            if (TryGet(k, out var b) && b.FindField(name) is { } f) return f;
        return null;
    }

    /// <summary>Public instance fields of <paramref name="type"/> and its bases, each name once (the nearest declaration).</summary>
    public static IReadOnlyList<ComponentField> FieldsOf(Type type)
    {
        var all = new List<ComponentField>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (var k = type; k != null && k != typeof(Component); k = k.BaseType)
            if (TryGet(k, out var b))
                foreach (var f in b.Fields)
                    if (names.Add(f.Name)) all.Add(f);
        return all;
    }
}
