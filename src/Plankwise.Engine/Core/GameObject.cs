/*
 * Keeps the scene tree as two-way links between parent and children, with components hung on each
 * object. On a live object, SetActive and SetParent hand a change of effective active state to the
 * runtime's Lifecycle, and AddComponent hands it the new component if the object is active. The
 * Raw methods change only the links, list or flag, and serve cloning and destroying. Component
 * lookups skip destroyed components but still return those merely queued for destruction.
 */
using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Plankwise.Engine.Core;

/// <summary>A scene object: a name, a place in the hierarchy, a transform, components and an active flag.</summary>
public sealed class GameObject
{
    readonly List<GameObject> children = new();
    readonly List<Component> components = new();
    bool activeSelf = true;
    GameObject? parent;

    public string Name { get; set; }
    public Transform Transform { get; }

    /// <summary>The runtime this object lives in; null for templates and objects not yet placed in a scene.</summary>
    public Runtime? Runtime { get; internal set; }

    /// <summary>The object takes part in the lifecycle (placed in a running scene and not destroyed).</summary>
    public bool IsLive => Runtime != null && !IsDestroyed;
    /// <summary>
    /// Lifecycle sets this after the components' OnDestroy calls, so those still see the object as
    /// not destroyed.
    /// </summary>
    public bool IsDestroyed { get; internal set; }
    /// <summary>
    /// Marks a destroy asked for without delay: components here and below get no more updates,
    /// though IsDestroyed stays false until the flush.
    /// </summary>
    internal bool DestroyQueued { get; set; }
    internal bool KeepAcrossLoads { get; set; }

    /// <summary>Free-form tag; "MainCamera" marks the main camera.</summary>
    public string Tag { get; set; } = "";

    public GameObject(string name = "GameObject")
    {
        Name = name;
        Transform = new Transform(this);
    }

    public GameObject? Parent => parent;
    public IReadOnlyList<GameObject> Children => children;
    internal List<GameObject> ChildList => children;
    public IReadOnlyList<Component> Components => components;
    internal List<Component> ComponentList => components;

    public bool ActiveSelf => activeSelf;
    /// <summary>
    /// One inactive ancestor makes the whole subtree inactive, whatever the objects' own flags say.
    /// </summary>
    public bool ActiveInHierarchy => activeSelf && (parent == null || parent.ActiveInHierarchy);

    /// <summary>Path from the root, names joined by '/'.</summary>
    public string Path => parent == null ? Name : parent.Path + "/" + Name;

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        bool was = ActiveInHierarchy;
        // Set before notifying, because Activate returns at once on an object that is not active
        // in the hierarchy. Under an inactive parent the effective state stays false, so nobody is
        // notified.
        activeSelf = value;
        if (IsLive && was != ActiveInHierarchy)
        {
            if (value) Runtime!.Lifecycle.Activate(this);
            else Runtime!.Lifecycle.Deactivate(this);
        }
    }

    /// <summary>Reparents, keeping the world placement when asked.</summary>
    public void SetParent(GameObject? newParent, bool keepWorld = true)
    {
        if (newParent == parent) return;
        // Checked before any link changes, so a refused move leaves the tree as it was.
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException("An object cannot become its own descendant.");
        // Read while the old parent is still linked; afterwards these would be worked out against
        // the new one.
        var pos = Transform.Position; var rot = Transform.Rotation; var scale = Transform.LossyScale;
        bool was = ActiveInHierarchy;
        if (parent != null) parent.children.Remove(this);
        else Runtime?.Scenes.RemoveRoot(this);
        parent = newParent;
        if (parent != null) parent.children.Add(this);
        else Runtime?.Scenes.AddRoot(this);
        Transform.OnParentChanged();
        if (keepWorld)
        {
            Transform.Position = pos; Transform.Rotation = rot;
            var ps = parent?.Transform.LossyScale ?? Vector3.One;
            Transform.LocalScale = new Vector3(Safe(scale.X, ps.X), Safe(scale.Y, ps.Y), Safe(scale.Z, ps.Z));
        }
        if (IsLive && was != ActiveInHierarchy)
        {
            if (ActiveInHierarchy) Runtime!.Lifecycle.Activate(this);
            else Runtime!.Lifecycle.Deactivate(this);
        }
    }

    /// <summary>
    /// Local scale for one axis: world scale 6 under a parent scaled 2 gives 3. A parent scale of 0
    /// cannot be divided out, so the world value is kept as is.
    /// </summary>
    static float Safe(float a, float b) => b == 0 ? a : a / b;

    /// <summary>
    /// The child must have no parent yet, since no old child list is updated here.
    /// </summary>
    internal void AttachChildRaw(GameObject child)
    {
        child.parent = this;
        children.Add(child);
    }

    internal void DetachRaw()
    {
        parent?.children.Remove(this);
        parent = null;
    }

    internal void SetActiveRaw(bool value) => activeSelf = value;

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component c)
    {
        if (c.IsAttached) throw new InvalidOperationException("Component already attached.");
        c.AttachTo(this);
        // Listed before activation, so the component's Awake can already find it through
        // GetComponent. On an inactive or unplaced object, Awake waits until Lifecycle activates
        // the object.
        components.Add(c);
        if (IsLive && ActiveInHierarchy) Runtime!.Lifecycle.ActivateComponent(c);
        return c;
    }

    internal void RemoveComponentRaw(Component c) => components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].IsDestroyed) return t;
        return null;
    }

    /// <summary>
    /// Appends to the list without clearing it, which lets GetComponentsInChildren gather a whole
    /// tree into one list.
    /// </summary>
    public void GetComponents<T>(List<T> into) where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].IsDestroyed) into.Add(t);
    }

    /// <summary>First component of type T on this object or its descendants, depth first; inactive ones only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // Tested again at each level, so an inactive child cuts off its whole branch.
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(into);
        for (int i = 0; i < children.Count; i++) children[i].GetComponentsInChildren(into, includeInactive);
    }

    /// <summary>
    /// Starts with this object itself and ignores active flags.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o.parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Direct child by name, or a descendant by a '/'-separated path.</summary>
    public GameObject? Find(string path)
    {
        var cur = this;
        foreach (var part in path.Split('/'))
        {
            GameObject? next = null;
            // The first living child with exactly this name wins, active or not. For "Arm/Hand",
            // only that first Arm is searched for Hand; a later Arm is not tried.
            foreach (var c in cur.children) if (c.Name == part && !c.IsDestroyed) { next = c; break; }
            if (next == null) return null;
            cur = next;
        }
        return cur;
    }

    public override string ToString() => Name;
}

/// <summary>Null-and-destroyed checks for references that may outlive their target.</summary>
public static class AliveExtensions
{
    /// <summary>
    /// Callable on a null reference, being an extension method.
    /// </summary>
    public static bool IsAlive([NotNullWhen(true)] this GameObject? o) => o != null && !o.IsDestroyed;
    public static bool IsAlive([NotNullWhen(true)] this Component? c) => c != null && !c.IsDestroyed;
}
