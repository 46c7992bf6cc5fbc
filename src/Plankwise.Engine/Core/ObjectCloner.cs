namespace Plankwise.Engine.Core;

/// <summary>Data a component holds by value that must be copied, not shared, when its object is copied (materials, clips' sources).</summary>
public interface ICopyOnInstantiate
{
    object CopyForInstance();
}

/// <summary>Deep copy of an object tree; references into the copied tree are remapped to the copies.</summary>
public static class ObjectCloner
{
    public static GameObject Clone(GameObject template)
    {
        var map = new CloneMap();
        var components = new List<(Component, Component)>();
        var copy = CopyTree(template, map, components);
        foreach (var (src, dst) in components) CopyFields(src, dst, map);
        return copy;
    }

    static GameObject CopyTree(GameObject src, CloneMap map, List<(Component, Component)> components)
    {
        var dst = new GameObject(src.Name) { Tag = src.Tag };
        dst.SetActiveRaw(src.ActiveSelf);
        dst.Transform.CopyLocalFrom(src.Transform);
        map.Add(src, dst);
        foreach (var c in src.ComponentList)
        {
            if (c.IsDestroyed) continue;
            var create = ComponentBindings.Of(c.GetType()).Create
                ?? throw new InvalidOperationException($"{c.GetType().Name} has no public parameterless constructor to copy it with");
            var nc = create();
            nc.SetEnabledRaw(c.Enabled);
            nc.AttachTo(dst);
            dst.ComponentList.Add(nc);
            map.Add(c, nc);
            components.Add((c, nc));
        }
        foreach (var child in src.ChildList)
        {
            if (child.IsDestroyed) continue;
            dst.AttachChildRaw(CopyTree(child, map, components));
        }
        return dst;
    }

    /// <summary>Every instance field of the component's class and its bases (Component's own excepted).</summary>
    static void CopyFields(Component src, Component dst, CloneMap map)
    {
        for (var k = src.GetType(); k != typeof(Component); k = k!.BaseType)
            ComponentBindings.Of(k!).Copy?.Invoke(src, dst, map);
    }
}
