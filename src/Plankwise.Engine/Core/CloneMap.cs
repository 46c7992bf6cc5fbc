using System.Collections;

namespace Plankwise.Engine.Core;

/// <summary>
/// The originals of one object-tree copy and their copies; turns a field value of an original into the value
/// the copy holds: references into the copied tree remapped, lists and arrays copied, events dropped.
/// </summary>
public sealed class CloneMap
{
    readonly Dictionary<object, object> map = new(ReferenceEqualityComparer.Instance);

    internal void Add(object original, object copy) => map[original] = copy;

    public object? Copy(object? v)
    {
        if (v == null) return null;
        if (v is Delegate) return null; // events never travel with a copy
        // Handles of work the original started belong to the original; the copy starts its own.
        if (v is IOwnedWork) return null;
        if (v is string || v.GetType().IsValueType) return v;
        if (v is GameObject or Component) return map.TryGetValue(v, out var m) ? m : v;
        if (v is Transform t) return map.TryGetValue(t.GameObject, out var mo) ? ((GameObject)mo).Transform : v;
        if (v is ICopyOnInstantiate c) return c.CopyForInstance();
        if (v is Array arr)
        {
            var na = Array.CreateInstanceFromArrayType(arr.GetType(), arr.Length);
            for (int i = 0; i < arr.Length; i++) na.SetValue(Copy(arr.GetValue(i)), i);
            return na;
        }
        var type = v.GetType();
        if (v is IList list && type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            if (!ComponentBindings.TryGetList(type, out var make))
                throw new InvalidOperationException($"cannot copy a {type.Name} of {type.GetGenericArguments()[0].Name}: no component field declares that list type");
            var nl = make(list.Count);
            foreach (var e in list) nl.Add(Copy(e));
            return nl;
        }
        return v; // shared data (clips, sprites, templates)
    }
}
