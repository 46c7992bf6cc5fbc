using System.Runtime.CompilerServices;
using Plankwise.Engine.Audio;
using Plankwise.Engine.Content;
using Plankwise.Engine.Core;
using Plankwise.Engine.Hosting;
using Plankwise.Engine.Input;
using Plankwise.Engine.Storage;
using Plankwise.Engine.UI;
using Plankwise.Game.Menu;

namespace Plankwise.Content.Tests.Menu;

/// <summary>
/// The game's real content, headless, from the menu: the scene files of the repository with the game's
/// components, the store given, and input that goes through the gaze kit (or the mouse) exactly as a
/// script of <c>plankwise run</c> does.
/// </summary>
sealed class MenuSession
{
    static readonly Lazy<ContentSceneSource> source = new(() =>
        new ContentSceneSource(ContentDir()).RegisterComponents(Plankwise.Game.GameAssembly.Assembly));

    // The repository's own folder, not the copy in the build output, which keeps deleted files.
    static string ContentDir([CallerFilePath] string thisFile = "")
    {
        var repo = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(thisFile) ?? ".", "..", "..", "..", "content"));
        if (Directory.Exists(Path.Combine(repo, "scenes"))) return repo;
        return ContentSceneSource.FindContentDir() ?? throw new DirectoryNotFoundException("no content folder at " + repo);
    }

    public static ContentSceneSource Source => source.Value;

    public readonly HeadlessHost Host;
    public readonly IPrefsStore Prefs;
    public Runtime Rt => Host.Runtime;

    /// <summary>
    /// Opens the scene. The welcome of a first start stands in front of the menu and stops the gaze, so unless
    /// asked to keep it the session closes it with its OK button, as a player does.
    /// </summary>
    public MenuSession(IPrefsStore? prefs = null, string scene = "MainMenu", bool keepWelcome = false)
    {
        Prefs = prefs ?? new MemoryPrefsStore();
        Host = new HeadlessHost(Prefs);
        Rt.Scenes.Source = Source;
        Rt.Scenes.SetBuildList(Source.SceneNames);
        Assert.True(Rt.LoadFirstScene(scene), Rt.Scenes.LastError);
        Host.Frames(1);
        if (!keepWelcome && TryFind("Welcome") != null)
        {
            Select("Welcome/TutorialOK");
            Assert.True(Host.RunUntil(() => TryFind("Welcome") == null, 4), "the welcome did not close");
        }
    }

    public string SceneName => Rt.Scenes.ActiveScene.Name;

    /// <summary>
    /// An object of the running scene by path from a root, switched off or not; <c>Parent/Name[i]</c> picks
    /// among same-named siblings, as in scripts.
    /// </summary>
    public GameObject Find(string path) =>
        TryFind(path) ?? throw new Xunit.Sdk.XunitException($"no object '{path}' in scene '{SceneName}'");

    public GameObject? TryFind(string path)
    {
        if (path.Contains('[')) return ScenePath.Resolve(Rt, path);
        var parts = path.Split('/', 2);
        var roots = new List<GameObject>();
        Rt.Scenes.GetRoots(roots);
        foreach (var r in roots)
        {
            if (r.Name != parts[0] || r.IsDestroyed) continue;
            var found = parts.Length == 1 ? r : r.Find(parts[1]);
            if (found != null) return found;
        }
        return null;
    }

    public T Get<T>(string path) where T : Component =>
        Find(path).GetComponent<T>() ?? throw new Xunit.Sdk.XunitException($"'{path}' has no {typeof(T).Name}");

    /// <summary>Looks at the object and taps, through the gaze ray and the selection ring.</summary>
    public void Select(string path) => Play("select", path);

    /// <summary>Points the mouse at the object and presses the primary button.</summary>
    public void Click(string path) => Play("click", path);

    /// <summary>The controller's back button, for one frame.</summary>
    public void Back() => Play("back", null);

    void Play(string action, string? path)
    {
        if (path != null) Find(path);
        string line = path == null ? $"0 {action}" : $"0 {action} {path}";
        int logged = Rt.Log.Lines.Count;
        var script = new ScriptInputSource(ScriptParser.Parse(line), Rt);
        Rt.Input.Source = script;
        Assert.True(Host.RunUntil(() => script.Finished, 1), $"'{line}' did not play");
        Host.Frames(1);
        Rt.Input.Source = null;
        for (int i = logged; i < Rt.Log.Lines.Count; i++)
            Assert.False(Rt.Log.Lines[i].StartsWith("script line", StringComparison.Ordinal), Rt.Log.Lines[i]);
    }

    /// <summary>Selects and waits out a panel change (slide back, swap, slide forward).</summary>
    public void SelectAndSettle(string path)
    {
        Select(path);
        Host.RunFor(2.2);
    }

    public void RunFor(double seconds) => Host.RunFor(seconds);

    public List<string> LinesStartingWith(string prefix) =>
        Rt.Log.Lines.Where(l => l.StartsWith(prefix, StringComparison.Ordinal)).ToList();

    /// <summary>The level buttons the grid has built, in cell order.</summary>
    public List<MenuButtonManager> GridButtons() =>
        Find("LevelsMenu/Grid").Children.Where(c => !c.IsDestroyed)
            .Select(c => c.GetComponent<MenuButtonManager>()).OfType<MenuButtonManager>()
            .Where(b => b.levelButtonIndex >= 0).OrderBy(b => b.levelButtonIndex).ToList();

    /// <summary>One letter per cell, from its markers: N next, D completed, F completed at the first attempt, L locked.</summary>
    public string GridStates() => string.Concat(GridButtons().Select(b =>
    {
        var markers = b.GameObject.Children.Where(c => !c.IsDestroyed && c.GetComponent<Image>() != null).Select(c => c.Name).ToArray();
        string state = markers switch
        {
            [] => "N",
            ["MenuLevelDone"] => "D",
            ["MenuLevelDone", "MenuLevelFirstAttempt"] => "F",
            ["MenuLevelLock"] => "L",
            _ => "?" + string.Join(",", markers),
        };
        Assert.True(b.levelPlayable == (state != "L"), $"level {b.levelNumber} shows {state} but playable is {b.levelPlayable}");
        return state;
    }));

    /// <summary>One letter per cell, from its colours: n the gold next level, l grey and dim, p a played level's own look.</summary>
    public string GridLooks() => string.Concat(GridButtons().Select(b =>
    {
        var body = b.GameObject.GetComponentInChildren<Plankwise.Engine.Rendering.MeshRenderer>()!.material.Color;
        var label = b.GetComponent<Text>()!.color;
        if (body.R > 0.8f && body.B < 0.3f && label.R < 0.2f) return 'n';
        if (MathF.Abs(body.R - body.B) < 0.06f && body.R < 0.3f && label.R < 0.7f) return 'l';
        return 'p';
    }));

    public float Mixer(string parameter) =>
        Rt.Audio.TryGetParameter(parameter, out var db) ? db : throw new Xunit.Sdk.XunitException($"mixer parameter {parameter} never set");
}
