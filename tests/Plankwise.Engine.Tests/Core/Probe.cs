using Plankwise.Engine.Core;
using Plankwise.Engine.Hosting;

namespace Plankwise.Engine.Tests.Core;

/// <summary>A record of calls shared by reference, so copies made by Instantiate write to the same one.</summary>
public sealed class Journal
{
    public readonly List<string> Lines = new();
    public void Add(string s) => Lines.Add(s);
    public void Clear() => Lines.Clear();
    /// <summary>The lines without per-frame Update/LateUpdate entries.</summary>
    public List<string> Lifecycle => Lines.Where(l => !l.EndsWith("Update")).ToList();
    public override string ToString() => string.Join(", ", Lines);
}

/// <summary>Writes every lifecycle call to a journal and runs optional hooks, so a test can act inside a notification.</summary>
public class Probe : Component, IUpdatable, ILateUpdatable
{
    public Journal? journal;
    public string id = "";
    public int updates, lateUpdates;
    public Action<Probe>? onAwake, onEnable, onStart, onUpdate, onDisable, onDestroy;

    void Note(string what) => journal?.Add(id + "." + what);

    protected internal override void Awake() { Note("Awake"); onAwake?.Invoke(this); }
    protected internal override void OnEnable() { Note("OnEnable"); onEnable?.Invoke(this); }
    protected internal override void Start() { Note("Start"); onStart?.Invoke(this); }
    protected internal override void OnDisable() { Note("OnDisable"); onDisable?.Invoke(this); }
    protected internal override void OnDestroy() { Note("OnDestroy"); onDestroy?.Invoke(this); }
    public void Update() { updates++; Note("Update"); onUpdate?.Invoke(this); }
    public void LateUpdate() { lateUpdates++; Note("LateUpdate"); }
}

/// <summary>Small scenes built in code.</summary>
public static class World
{
    public const float Dt = HeadlessHost.DefaultDelta;

    /// <summary>A host whose source holds the given scenes, in build order.</summary>
    public static HeadlessHost Host(params (string name, Func<Runtime, IReadOnlyList<GameObject>> build)[] scenes)
    {
        var host = new HeadlessHost();
        var src = new InMemorySceneSource();
        foreach (var (name, build) in scenes) src.Add(name, build);
        host.Runtime.Scenes.Source = src;
        host.Runtime.Scenes.SetBuildList(scenes.Select(s => s.name));
        return host;
    }

    /// <summary>A host with a single empty scene loaded, for quick component tests.</summary>
    public static HeadlessHost Empty()
    {
        var host = Host(("Empty", _ => Array.Empty<GameObject>()));
        Assert.True(host.Runtime.LoadFirstScene("Empty"));
        return host;
    }

    /// <summary>An object not yet live (part of a scene under construction or a template).</summary>
    public static GameObject Obj(string name, GameObject? parent = null, bool active = true)
    {
        var go = new GameObject(name);
        if (parent != null) go.SetParent(parent, keepWorld: false);
        go.SetActive(active);
        return go;
    }

    public static TProbe Probe<TProbe>(GameObject go, Journal journal, string? id = null) where TProbe : Probe, new()
    {
        // Filled in before attaching: on a live object the first notifications run inside AddComponent.
        var p = new TProbe { journal = journal, id = id ?? go.Name };
        go.AddComponent(p);
        return p;
    }

    public static Probe Probe(GameObject go, Journal journal, string? id = null) => Probe<Probe>(go, journal, id);
}
