using Plankwise.Engine.Core;
using Plankwise.Engine.Hosting;
using Plankwise.Engine.Rendering;
using Plankwise.Engine.Storage;
using Plankwise.Game.State;

namespace Plankwise.Game.Tests.State;

/// <summary>
/// A headless game with the menu and the 72 level scenes built in code: each holds the scene loader
/// (first in file order, so it must find the camera fade that comes after it) and the main camera.
/// </summary>
internal sealed class SceneFlowWorld
{
    public const float FadeDuration = 0.25f;

    public HeadlessHost Host { get; }
    public Runtime Rt => Host.Runtime;
    public MemoryPrefsStore Prefs { get; }
    public InMemorySceneSource Source { get; } = new();
    /// <summary>Names of the scenes loaded after the first, in order.</summary>
    public List<string> Loads { get; } = new();

    public SceneFlowWorld(MemoryPrefsStore? prefs = null)
    {
        Prefs = prefs ?? new MemoryPrefsStore();
        Host = new HeadlessHost(Prefs);
        Rt.Scenes.Source = Source;
        var names = new List<string> { "MainMenu" };
        for (int i = 1; i <= 72; i++) names.Add("Level" + i);
        foreach (var n in names) AddScene(n);
        Rt.Scenes.SetBuildList(names);
        Rt.Scenes.SceneLoaded += s => Loads.Add(s.Name);
    }

    /// <summary>Adds (or replaces) a scene with the loader and the camera; extra roots follow them.</summary>
    public SceneFlowWorld AddScene(string name, Action<MenuOperations>? setup = null, bool withFade = true,
        Func<IEnumerable<GameObject>>? extra = null)
    {
        Source.Add(name, _ =>
        {
            var loader = new GameObject("SceneLoader");
            var ops = loader.AddComponent<MenuOperations>();
            setup?.Invoke(ops);
            var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
            cam.AddComponent<Camera>();
            if (withFade) cam.AddComponent<CameraFade>().fadeDuration = FadeDuration;
            var roots = new List<GameObject> { loader, cam };
            if (extra != null) roots.AddRange(extra());
            return roots;
        });
        return this;
    }

    /// <summary>Opens the scene and lets its fade-in finish.</summary>
    public SceneFlowWorld Open(string name)
    {
        Assert.True(Rt.LoadFirstScene(name));
        Loads.Clear();
        Host.RunFor(FadeDuration + 0.1);
        return this;
    }

    public MenuOperations Ops => Rt.FindObjectOfType<MenuOperations>()!;
    public CameraFade? Fade => Rt.MainCamera?.GetComponent<CameraFade>();
    public IReadOnlyList<string> Log => Rt.Log.Lines;

    /// <summary>Steps until a scene load happened; false when none came within the limit.</summary>
    public bool RunUntilLoaded(double maxSeconds = 3) { int n = Loads.Count; return Host.RunUntil(() => Loads.Count > n, maxSeconds); }
}
