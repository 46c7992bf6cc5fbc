using System.Numerics;
using System.Runtime.CompilerServices;
using Plankwise.Engine.Storage;

namespace Plankwise.Engine.Core;

/// <summary>
/// One running game: its scenes, clocks, objects, timed work and the frame loop. Nothing is static, so
/// several runtimes can simulate side by side on different threads (the solver does).
/// <para>The subsystems (physics, audio, input, tweens, rendering data) are parts attached when the
/// runtime is made, by the engine's assembly (<see cref="Installer"/>); each folder reaches its part
/// through an extension property (<c>rt.Physics</c>, <c>rt.Audio</c>, ...), so Core depends on none of
/// them.</para>
/// </summary>
public sealed class Runtime
{
    [ThreadStatic] static Runtime? current;

    /// <summary>The runtime running on this thread (set on construction and at every frame).</summary>
    public static Runtime? Current { get => current; set => current = value; }

    public GameTime Time { get; } = new();
    public DebugLog Log { get; } = new();
    public Rng Random { get; }
    public SceneManager Scenes { get; }
    public Lifecycle Lifecycle { get; }
    public TimedCalls TimedCalls { get; }
    public Routines Routines { get; }
    public IPrefsStore Prefs { get; set; }

    /// <summary>Attaches the subsystems to every new runtime; set once when the engine's assembly loads.</summary>
    public static Action<Runtime>? Installer { get; set; }

    IRuntimeParts? frameParts;
    object?[] parts = new object?[8];

    /// <summary>Attaches a subsystem, reached afterwards through <see cref="Part{T}"/>.</summary>
    public void Attach<T>(T part) where T : class
    {
        int slot = PartSlot<T>.Index;
        if (slot >= parts.Length) Array.Resize(ref parts, Math.Max(slot + 1, parts.Length * 2));
        parts[slot] = part;
    }

    /// <summary>The subsystems driven at the frame's fixed points; set by the installer.</summary>
    public void AttachFrameParts(IRuntimeParts p) => frameParts = p;

    /// <summary>The attached subsystem of a type; the extension properties of the subsystems' folders read it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public T Part<T>() where T : class
    {
        int slot = PartSlot<T>.Index;
        return slot < parts.Length && parts[slot] is T p ? p : throw MissingPart(typeof(T));
    }

    static InvalidOperationException MissingPart(Type t) =>
        new($"the runtime has no {t.Name}: the engine's parts were not installed");

    static class PartSlot<T>
    {
        internal static readonly int Index = Interlocked.Increment(ref slotCount) - 1;
    }
    static int slotCount;

    /// <summary>Set when the game asked to end (the menu's Quit).</summary>
    public bool QuitRequested { get; private set; }
    public void Quit() => QuitRequested = true;

    public Runtime(IPrefsStore? prefs = null, int seed = 12345)
    {
        current = this;
        Random = new Rng(seed);
        Prefs = prefs ?? new MemoryPrefsStore();
        Scenes = new SceneManager(this);
        Lifecycle = new Lifecycle(this);
        TimedCalls = new TimedCalls(this);
        Routines = new Routines(this);
        Installer?.Invoke(this);
    }

    /// <summary>
    /// One frame. The order, once for all:
    /// 1 clocks advance; 2 input devices and the script deliver this frame's events;
    /// 3 pending Starts; 4 fixed physics steps of scaled time with contact and trigger reports;
    /// 5 Starts of anything made by those reports; 6 gaze and mouse reports;
    /// 7 Update; 8 timed calls; 9 routines; 10 tweens; 11 LateUpdate; 12 audio playback positions;
    /// 13 destroys due this frame; 14 a requested scene load.
    /// </summary>
    public void Tick(float unscaledDelta)
    {
        current = this;
        Time.Advance(unscaledDelta);
        frameParts?.BeginFrame();
        Lifecycle.RunPendingStarts();
        frameParts?.Simulate(Time.DeltaTime);
        Lifecycle.RunPendingStarts();
        frameParts?.Pointers();
        Lifecycle.RunUpdates();
        TimedCalls.Run();
        Routines.Run();
        frameParts?.Animate();
        Lifecycle.RunLateUpdates();
        frameParts?.Sound();
        Lifecycle.FlushDestroys();
        Scenes.ProcessPendingLoad();
    }

    /// <summary>Loads a scene now (the first scene of a run). A failure is not logged: the caller reports <see cref="SceneManager.LastError"/>.</summary>
    public bool LoadFirstScene(string name)
    {
        current = this;
        var ok = Scenes.LoadNow(name, logFailure: false);
        if (ok) Lifecycle.RunPendingStarts();
        return ok;
    }

    // ---- objects ----

    /// <summary>Places a new, empty object in the running scene.</summary>
    public GameObject CreateObject(string name, GameObject? parent = null)
    {
        var go = new GameObject(name);
        if (parent != null) parent.AttachChildRaw(go);
        MakeLive(go, this);
        if (parent == null) Scenes.AddRoot(go);
        return go;
    }

    /// <summary>Adds a component to a live object built in code (tests, tools).</summary>
    public static T Add<T>(GameObject go) where T : Component, new() => go.AddComponent<T>();

    internal static void MakeLive(GameObject go, Runtime rt)
    {
        go.Runtime = rt;
        foreach (var c in go.ChildList) MakeLive(c, rt);
    }

    /// <summary>Copies a template tree into the running scene, remapping references inside the copy; Awake and OnEnable run before it returns.</summary>
    public GameObject Instantiate(GameObject template, GameObject? parent = null, bool worldPositionStays = false)
    {
        var copy = ObjectCloner.Clone(template);
        Place(copy, parent, worldPositionStays ? template.Transform.Position : (Vector3?)null, worldPositionStays ? template.Transform.Rotation : null);
        return copy;
    }

    public GameObject Instantiate(GameObject template, Vector3 position, Quaternion rotation, GameObject? parent = null)
    {
        var copy = ObjectCloner.Clone(template);
        Place(copy, parent, position, rotation);
        return copy;
    }

    void Place(GameObject copy, GameObject? parent, Vector3? worldPos, Quaternion? worldRot)
    {
        if (parent != null) parent.AttachChildRaw(copy);
        MakeLive(copy, this);
        if (parent == null) Scenes.AddRoot(copy);
        copy.Transform.OnParentChanged();
        if (worldPos.HasValue) copy.Transform.Position = worldPos.Value;
        if (worldRot.HasValue) copy.Transform.Rotation = worldRot.Value;
        if (copy.ActiveInHierarchy) Lifecycle.Activate(copy);
    }

    public void Destroy(GameObject? go, float delay = 0f) { if (go != null) Lifecycle.QueueDestroy(go, delay); }
    public void Destroy(Component? c, float delay = 0f) { if (c != null) Lifecycle.QueueDestroy(c, delay); }
    public void DontDestroyOnLoad(GameObject go) => Scenes.DontDestroyOnLoad(go);

    readonly List<GameObject> rootScratch = new();

    /// <summary>Every component of type T on active objects of the loaded scenes (kept objects first), in hierarchy order.</summary>
    public void FindObjectsOfType<T>(List<T> into) where T : class
    {
        rootScratch.Clear();
        Scenes.GetRoots(rootScratch);
        for (int i = 0; i < rootScratch.Count; i++) rootScratch[i].GetComponentsInChildren(into);
        rootScratch.Clear();
    }

    public T? FindObjectOfType<T>() where T : class
    {
        rootScratch.Clear();
        Scenes.GetRoots(rootScratch);
        try
        {
            for (int i = 0; i < rootScratch.Count; i++)
                if (rootScratch[i].GetComponentInChildren<T>() is { } t) return t;
            return null;
        }
        finally { rootScratch.Clear(); }
    }

    /// <summary>An active object by name or '/'-path from a root; for a name, the first depth-first match.</summary>
    public GameObject? FindObject(string pathOrName)
    {
        rootScratch.Clear();
        Scenes.GetRoots(rootScratch);
        var roots = rootScratch.ToArray();
        rootScratch.Clear();
        if (pathOrName.Contains('/'))
        {
            var first = pathOrName.Split('/', 2);
            foreach (var r in roots)
                if (r.Name == first[0] && r.Find(first[1]) is { ActiveInHierarchy: true } f) return f;
            return null;
        }
        foreach (var r in roots) if (FindDeep(r, pathOrName) is { } f) return f;
        return null;
    }

    static GameObject? FindDeep(GameObject go, string name)
    {
        if (!go.ActiveInHierarchy || go.IsDestroyed) return null;
        if (go.Name == name) return go;
        foreach (var c in go.ChildList) if (FindDeep(c, name) is { } f) return f;
        return null;
    }

    // ---- hooks for subsystems ----

    internal void OnObjectDestroyed(GameObject go) => frameParts?.ObjectDestroyed(go);

    internal void OnComponentDestroyed(Component c) => frameParts?.ComponentDestroyed(c);

    internal void OnSceneUnloaded() => frameParts?.SceneUnloaded();

    // ---- guarded calls: a faulty component logs one line and the frame goes on ----

    internal void Safe(Component c, string what, Action<Component> call)
    {
        try { call(c); }
        catch (Exception e) { ReportException(c, what, e); }
    }

    internal void SafeUpdate(IUpdatable u)
    {
        try { u.Update(); }
        catch (Exception e) { ReportException((Component)u, "Update", e); }
    }

    internal void SafeLateUpdate(ILateUpdatable u)
    {
        try { u.LateUpdate(); }
        catch (Exception e) { ReportException((Component)u, "LateUpdate", e); }
    }

    public void ReportException(object? where, string what, Exception e)
    {
        Log.Log($"Exception in {where}.{what}: {e.GetType().Name}: {e.Message}");
        ExceptionCount++;
    }

    /// <summary>A fault of the engine's own (the physics solver failed): one log line, counted like an exception.</summary>
    internal void ReportFault(string line)
    {
        Log.Log(line);
        ExceptionCount++;
    }

    /// <summary>Exceptions caught from components since the runtime started; tests expect 0.</summary>
    public int ExceptionCount { get; private set; }
}
