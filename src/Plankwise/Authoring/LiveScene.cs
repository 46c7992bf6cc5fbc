using Plankwise.Engine.Content;
using Plankwise.Engine.Core;
using Plankwise.Engine.Hosting;
using Plankwise.Session;

namespace Plankwise.Authoring;

/// <summary>
/// One scene kept in step with its files: the scene file and every template it uses, read afresh from the
/// content folder whenever one of them changes and settles. A file that does not load leaves the last scene
/// that did running and says why (<see cref="Error"/>); the next save is tried again. Each load starts the
/// scene from its start state, as a file change may change anything.
/// </summary>
public sealed class LiveScene
{
    /// <summary>Seconds between two looks at the files; a settled change is picked up within two of them.</summary>
    public const double PollSeconds = 0.25;

    readonly Func<GameContent> openContent;
    FileWatch? watch;
    double nextPoll;

    public LiveScene(HeadlessHost host, Func<GameContent> openContent, string scene)
    {
        Host = host;
        this.openContent = openContent;
        Scene = scene;
    }

    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public string Scene { get; }

    /// <summary>The content the running scene was built from; null until a load succeeds.</summary>
    public GameContent? Content { get; private set; }

    /// <summary>Why the files as they are now do not load; null when the running scene is their current state.</summary>
    public LoadError? Error { get; private set; }

    /// <summary>Loads tried so far (each one, good or bad, invalidates what was worked out from the last).</summary>
    public int Version { get; private set; }

    /// <summary>True while a load builds the scene (the window keeps the view then).</summary>
    public bool Loading { get; private set; }

    /// <summary>The files a change of which reloads the scene.</summary>
    public IReadOnlyList<string> WatchedFiles => watch?.Files ?? Array.Empty<string>();

    /// <summary>After every load, good or bad.</summary>
    public event Action<LiveScene>? Loaded;

    /// <summary>
    /// A runtime on the session's store, logging to its standard output, with the scene loaded (or the reason
    /// it does not load). <paramref name="prepare"/> runs before the first load, for the window's devices.
    /// </summary>
    public static LiveScene Open(SessionContext context, string scene, string? dataDir, Action<HeadlessHost>? prepare = null)
    {
        var host = new HeadlessHost();
        var rt = host.Runtime;
        rt.Log.Keep = false;
        rt.Log.LineWritten += context.Stdout.WriteLine;
        rt.Prefs = context.Environment.OpenPrefs(dataDir, rt.Log.Log);
        prepare?.Invoke(host);
        var live = new LiveScene(host, context.Environment.OpenContent, scene);
        live.Load();
        return live;
    }

    /// <summary>Looks at the files when a poll is due and reloads when they changed; true when it reloaded.</summary>
    public bool Poll(double nowSeconds)
    {
        if (nowSeconds < nextPoll) return false;
        nextPoll = nowSeconds + PollSeconds;
        if (watch == null || !watch.Poll()) return false;
        Load();
        return true;
    }

    /// <summary>Reads the files afresh and loads the scene; false (and <see cref="Error"/>) when they do not load.</summary>
    public bool Load()
    {
        var rt = Runtime;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var readFrom = DateTime.UtcNow;
        Version++;
        GameContent content;
        try { content = openContent(); }
        catch (SessionFailure e)
        {
            Fail(new LoadError(null, null, e.Message), null);
            return false;
        }

        var files = content.Source as ContentSceneSource;
        var oldSource = rt.Scenes.Source;
        var oldList = rt.Scenes.BuildList.ToArray();
        rt.Scenes.Source = content.Source;
        rt.Scenes.SetBuildList(content.SceneNames);
        bool ok;
        Loading = true;
        try { ok = content.Source.Contains(Scene) && rt.LoadFirstScene(Scene); }
        finally { Loading = false; }

        if (ok)
        {
            Content = content;
            Error = null;
            Watch(files, readFrom);
            rt.Log.Log($"{(Version == 1 ? "Editing" : "Reloaded")} {Scene} ({clock.Elapsed.TotalMilliseconds:0} ms)");
            Loaded?.Invoke(this);
            return true;
        }

        // The scene still running was built from the old files: it keeps their source.
        rt.Scenes.Source = oldSource;
        rt.Scenes.SetBuildList(oldList);
        var dir = files?.ContentDir ?? "";
        LoadError error;
        if (!content.Source.Contains(Scene))
            error = new LoadError(Path.Combine(ContentSceneSource.ScenesFolder, Scene + ".json"), null, "the file is missing");
        else
            error = LoadError.Parse(rt.Scenes.LastError ?? $"Scene '{Scene}' could not be loaded", dir);
        Fail(error, files, readFrom);
        return false;
    }

    void Fail(LoadError error, ContentSceneSource? files, DateTime readFrom = default)
    {
        Error = error;
        if (files != null) Watch(files, readFrom);
        Runtime.Log.Log($"{Scene} does not load: {error}");
        Loaded?.Invoke(this);
    }

    void Watch(ContentSceneSource? files, DateTime readFrom)
    {
        if (files == null) { watch = null; return; }
        var list = new List<string> { files.ScenePath(Scene) ?? Path.Combine(files.ContentDir, ContentSceneSource.ScenesFolder, Scene + ".json") };
        list.AddRange(files.FilesRead);
        // A template named but missing is fixed by adding its file: while the scene does not load, the folder's
        // names are watched too. A scene that loads can only come to use a new template through a watched file.
        watch = new FileWatch(list, Error == null ? Array.Empty<string>() : new[] { files.TemplatesDir }, readFrom);
    }
}
