namespace Plankwise.Engine.Core;

/// <summary>The build list and single-mode scene loads, which take effect at the end of the frame.</summary>
public sealed class SceneManager
{
    readonly Runtime runtime;
    readonly List<string> buildList = new();
    readonly List<GameObject> kept = new();
    string? pendingLoad;

    internal SceneManager(Runtime runtime) { this.runtime = runtime; ActiveScene = new Scene("", -1); }

    public ISceneSource? Source { get; set; }
    public IReadOnlyList<string> BuildList => buildList;
    public Scene ActiveScene { get; private set; }
    public IReadOnlyList<GameObject> KeptObjects => kept;

    /// <summary>Raised after a new scene is built and enabled.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Set when a load fails; the old scene stays.</summary>
    public string? LastError { get; private set; }

    public void SetBuildList(IEnumerable<string> names) { buildList.Clear(); buildList.AddRange(names); }

    public int IndexOf(string name) => buildList.IndexOf(name);

    /// <summary>Requests a single-mode load by name at the end of this frame.</summary>
    public void LoadScene(string name) => pendingLoad = name;

    public void LoadScene(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= buildList.Count)
        {
            runtime.Log.Log($"Scene with build index {buildIndex} is not in the build list");
            return;
        }
        pendingLoad = buildList[buildIndex];
    }

    public bool LoadPending => pendingLoad != null;

    /// <summary>Keeps a root object alive across scene loads.</summary>
    public void DontDestroyOnLoad(GameObject go)
    {
        var root = go;
        while (root.Parent != null) root = root.Parent;
        if (root.KeepAcrossLoads) return;
        root.KeepAcrossLoads = true;
        ActiveScene.rootObjects.Remove(root);
        kept.Add(root);
    }

    internal void AddRoot(GameObject go)
    {
        if (go.KeepAcrossLoads) { if (!kept.Contains(go)) kept.Add(go); }
        else if (!ActiveScene.rootObjects.Contains(go)) ActiveScene.rootObjects.Add(go);
    }

    internal void RemoveRoot(GameObject go)
    {
        if (!ActiveScene.rootObjects.Remove(go)) kept.Remove(go);
    }

    /// <summary>Every root, kept ones first, then the active scene's in file order.</summary>
    public void GetRoots(List<GameObject> into)
    {
        into.AddRange(kept);
        into.AddRange(ActiveScene.rootObjects);
    }

    internal void ProcessPendingLoad()
    {
        if (pendingLoad == null) return;
        var name = pendingLoad;
        pendingLoad = null;
        // Started at once, as a first scene is: the scene's first tick then meets the same state either way.
        if (LoadNow(name)) runtime.Lifecycle.RunPendingStarts();
    }

    /// <summary>Loads a scene at once: builds it first so a bad file leaves the old scene untouched.</summary>
    public bool LoadNow(string name) => LoadNow(name, logFailure: true);

    /// <summary>
    /// As <see cref="LoadNow(string)"/>; without <paramref name="logFailure"/> a failure is only in
    /// <see cref="LastError"/>, for a caller that reports it itself (once).
    /// </summary>
    public bool LoadNow(string name, bool logFailure)
    {
        LastError = null;
        if (Source == null || !Source.Contains(name))
        {
            LastError = $"Scene '{name}' is not in the build list";
            if (logFailure) runtime.Log.Log(LastError);
            return false;
        }
        IReadOnlyList<GameObject> newRoots;
        try
        {
            newRoots = Source.Build(name, runtime);
        }
        catch (SceneLoadException e)
        {
            LastError = e.Message;
            if (logFailure) runtime.Log.Log(e.Message);
            return false;
        }
        catch (Exception e)
        {
            // A fault in a builder must not take the running game down: the old scene stays.
            LastError = $"Scene '{name}' could not be built: {e.GetType().Name}: {e.Message}";
            if (logFailure) runtime.Log.Log(LastError);
            return false;
        }

        // Old scene goes first, as a whole: every OnDisable, then every OnDestroy.
        var old = ActiveScene.rootObjects.ToArray();
        foreach (var r in old) runtime.Lifecycle.DeactivateForUnload(r);
        foreach (var r in old) runtime.Lifecycle.DestroyImmediate(r);
        ActiveScene.rootObjects.Clear();
        runtime.OnSceneUnloaded();
        runtime.Lifecycle.PruneDestroyQueue();
        // Chance starts over with every scene, so what came before never changes how a level plays.
        runtime.Random.Reseed(runtime.Random.Seed);

        // A pause belongs to the scene that made it: the new one starts running, and a scene with its own
        // pause freezes again as it enables (the menu has none and must never start frozen).
        runtime.Time.TimeScale = 1f;

        var scene = new Scene(name, buildList.IndexOf(name));
        ActiveScene = scene;
        foreach (var r in newRoots) { Runtime.MakeLive(r, runtime); scene.rootObjects.Add(r); }
        // Enable in file order, depth first; Start follows before the first frame.
        foreach (var r in newRoots.ToArray())
            if (r.ActiveSelf && !r.IsDestroyed) runtime.Lifecycle.Activate(r);
        SceneLoaded?.Invoke(scene);
        return true;
    }
}
