using System.Collections;
using System.Reflection;

namespace Plankwise.Engine.Core;

/// <summary>Data a component holds by value that must be copied, not shared, when its object is copied (materials, clips' sources).</summary>
public interface ICopyOnInstantiate
{
    object CopyForInstance();
}

/// <summary>Deep copy of an object tree; references into the copied tree are remapped to the copies.</summary>
public static class ObjectCloner
{
    static readonly Dictionary<Type, FieldInfo[]> fieldCache = new();
    static readonly object cacheLock = new();

    /// <summary>Instance fields of a component type, base classes included, Component's own excluded.</summary>
    public static FieldInfo[] FieldsOf(Type t)
    {
        lock (cacheLock)
        {
            if (fieldCache.TryGetValue(t, out var f)) return f;
            var list = new List<FieldInfo>();
            for (var k = t; k != null && k != typeof(Component); k = k.BaseType)
                list.AddRange(k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
            f = list.ToArray();
            fieldCache[t] = f;
            return f;
        }
    }

    public static GameObject Clone(GameObject template)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(template, map);
        foreach (var pair in map)
            if (pair.Key is Component src) CopyFields(src, (Component)pair.Value, map);
        return copy;
    }

    static GameObject CopyTree(GameObject src, Dictionary<object, object> map)
    {
        var dst = new GameObject(src.Name) { Tag = src.Tag };
        dst.SetActiveRaw(src.ActiveSelf);
        dst.Transform.CopyLocalFrom(src.Transform);
        map[src] = dst;
        foreach (var c in src.ComponentList)
        {
            if (c.IsDestroyed) continue;
            var nc = (Component)Activator.CreateInstance(c.GetType())!;
            nc.SetEnabledRaw(c.Enabled);
            nc.AttachTo(dst);
            dst.ComponentList.Add(nc);
            map[c] = nc;
        }
        foreach (var child in src.ChildList)
        {
            if (child.IsDestroyed) continue;
            dst.AttachChildRaw(CopyTree(child, map));
        }
        return dst;
    }

    static void CopyFields(Component src, Component dst, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(src.GetType()))
        {
            if (f.IsInitOnly && f.FieldType.IsValueType) continue;
            var v = f.GetValue(src);
            f.SetValue(dst, CopyValue(v, f.FieldType, map));
        }
    }

    static object? CopyValue(object? v, Type declared, Dictionary<object, object> map)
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
            var na = Array.CreateInstance(arr.GetType().GetElementType()!, arr.Length);
            for (int i = 0; i < arr.Length; i++) na.SetValue(CopyValue(arr.GetValue(i), arr.GetType().GetElementType()!, map), i);
            return na;
        }
        if (v is IList list && v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>))
        {
            var nl = (IList)Activator.CreateInstance(v.GetType())!;
            var et = v.GetType().GetGenericArguments()[0];
            foreach (var e in list) nl.Add(CopyValue(e, et, map));
            return nl;
        }
        return v; // shared data (clips, sprites, templates)
    }
}
