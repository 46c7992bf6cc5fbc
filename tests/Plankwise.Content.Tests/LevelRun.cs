using Plankwise.Engine.Content;
using Plankwise.Engine.Core;
using Plankwise.Engine.Hosting;
using Plankwise.Engine.Input;
using Plankwise.Engine.Storage;

namespace Plankwise.Content.Tests;

/// <summary>
/// One headless play of a level from the game's content: the given selections 0.3 s apart, then Play,
/// then optional extra script actions; a change can be made to the scene's objects before they go live.
/// </summary>
sealed class LevelRun
{
    public const double Interval = 0.3;
    const string WinLine = "Activate next False";

    static readonly Lazy<ContentSceneSource> content = new(() =>
    {
        var dir = ContentSceneSource.FindContentDir() ?? throw new DirectoryNotFoundException("content");
        return new ContentSceneSource(dir).RegisterComponents(Plankwise.Game.GameAssembly.Assembly);
    });

    public static ContentSceneSource Content => content.Value;

    readonly HeadlessHost host;

    public Runtime Rt => host.Runtime;
    /// <summary>Unscaled seconds since the load when the level was won, or null.</summary>
    public double? WinTime { get; private set; }
    public double? PlayTime { get; }

    /// <param name="playAt">when Play is selected; by default one interval after the last selection</param>
    public LevelRun(string scene, IReadOnlyList<string> selections, Action<IReadOnlyList<GameObject>>? change = null,
        double? playAt = null, IEnumerable<ScriptAction>? extra = null, IPrefsStore? prefs = null, bool play = true)
    {
        host = new HeadlessHost(prefs ?? new MemoryPrefsStore());
        var rt = host.Runtime;
        rt.Log.LineWritten += line =>
        {
            if (WinTime == null && line == WinLine) WinTime = rt.Time.UnscaledTime;
        };
        rt.Scenes.Source = new ChangedSource(Content, change);
        rt.Scenes.SetBuildList(Content.SceneNames);
        Assert.True(rt.LoadFirstScene(scene), rt.Scenes.LastError);

        var actions = new List<ScriptAction>();
        for (int i = 0; i < selections.Count; i++)
            actions.Add(new ScriptAction((i + 1) * Interval, ScriptActionKind.Select, selections[i], i + 1));
        if (play)
        {
            PlayTime = playAt ?? (selections.Count + 1) * Interval;
            actions.Add(new ScriptAction(PlayTime.Value, ScriptActionKind.Select, "Play", actions.Count + 1));
        }
        if (extra != null) actions.AddRange(extra);
        actions.Sort((a, b) => a.Time.CompareTo(b.Time));
        rt.Input.Source = new ScriptInputSource(new InputScript(actions), rt);
    }

    public static IReadOnlyList<string> SolutionOf(string scene) => Content.SolutionOf(scene);

    /// <summary>Runs until the win or until <paramref name="seconds"/> of unscaled time since the load.</summary>
    public LevelRun Until(double seconds)
    {
        host.RunUntil(() => WinTime != null || host.Runtime.Time.UnscaledTime >= seconds, seconds + 1);
        return this;
    }

    public void For(double seconds) => host.RunFor(seconds);

    /// <summary>Steps until the condition holds or the unscaled seconds pass; true when it held.</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds) => host.RunUntil(condition, maxSeconds);

    /// <summary>Replaces the input with these actions, their times counted from now.</summary>
    public void Then(params (double After, ScriptActionKind Kind, string? Target)[] actions)
    {
        var list = new List<ScriptAction>();
        foreach (var a in actions) list.Add(new ScriptAction(a.After, a.Kind, a.Target, list.Count + 1));
        Rt.Input.Source = new ScriptInputSource(new InputScript(list), Rt);
    }

    /// <summary>An object by path from a root of the running scene, active or not.</summary>
    public GameObject Find(string path) => Under(Rt.Scenes.ActiveScene.Roots, path);

    /// <summary>Builds the level's objects as the file says, then applies the change before they go live.</summary>
    sealed class ChangedSource(ISceneSource inner, Action<IReadOnlyList<GameObject>>? change) : ISceneSource
    {
        public bool Contains(string sceneName) => inner.Contains(sceneName);

        public IReadOnlyList<GameObject> Build(string sceneName, Runtime runtime)
        {
            var roots = inner.Build(sceneName, runtime);
            change?.Invoke(roots);
            return roots;
        }
    }

    /// <summary>The object at a path below one of the roots (not yet live, so the runtime cannot look it up).</summary>
    public static GameObject Under(IReadOnlyList<GameObject> roots, string path)
    {
        var parts = path.Split('/');
        foreach (var r in roots)
        {
            if (r.Name != parts[0]) continue;
            var go = parts.Length == 1 ? r : r.Find(string.Join('/', parts[1..]));
            if (go != null) return go;
        }
        throw new Xunit.Sdk.XunitException($"no object '{path}' in the scene");
    }
}
