using Plankwise.Engine.Content;
using Plankwise.Engine.Storage;

namespace Plankwise.Session;

/// <summary>
/// What the commands open from the machine: the game's content and the persisted store. Tests swap in
/// scenes built in code and a store in memory.
/// </summary>
public sealed class SessionEnvironment
{
    public static SessionEnvironment Default { get; } = new();

    public Func<GameContent> OpenContent { get; init; } = OpenGameContent;

    /// <summary>Opens the store for a <c>--data-dir</c> value (null: the user's data folder); the action writes to the debug log.</summary>
    public Func<string?, Action<string>, IPrefsStore> OpenPrefs { get; init; } = OpenPrefsStore;

    /// <summary>
    /// Opens the store now, so that a refusal (the folder in use by another copy) comes before anything else
    /// starts, and gives an environment that hands out this one store; its lines wait for the session's log.
    /// </summary>
    public SessionEnvironment WithStoreOpened(string? dataDir, out IPrefsStore store)
    {
        var held = new List<string>();
        Action<string>? sink = null;
        var opened = OpenPrefs(dataDir, line => { if (sink != null) sink(line); else held.Add(line); });
        store = opened;
        return new SessionEnvironment
        {
            OpenContent = OpenContent,
            OpenPrefs = (_, log) =>
            {
                sink = log;
                foreach (var line in held) log(line);
                held.Clear();
                return opened;
            },
        };
    }

    /// <summary>This environment reading the scenes of the given content folder.</summary>
    public SessionEnvironment WithContentFolder(string dir) => new()
    {
        OpenContent = () => OpenGameContent(dir),
        OpenPrefs = OpenPrefs,
    };

    /// <summary>This environment saying once on <paramref name="stderr"/> which content folder it reads scenes from.</summary>
    public SessionEnvironment NamingContent(TextWriter stderr)
    {
        var open = OpenContent;
        bool said = false;
        return new SessionEnvironment
        {
            OpenContent = () =>
            {
                var content = open();
                if (!said && content.Source is ContentSceneSource files)
                {
                    said = true;
                    stderr.WriteLine($"plankwise: content from {files.ContentDir}");
                }
                return content;
            },
            OpenPrefs = OpenPrefs,
        };
    }

    /// <summary>The scene files of the content folder. The one place the content source is set up for the game.</summary>
    static GameContent OpenGameContent() =>
        OpenGameContent(ContentSceneSource.FindContentDir()
            ?? throw new SessionFailure("cannot find the content folder (content/scenes next to the program or above the working folder; or give --content DIR)"));

    static GameContent OpenGameContent(string dir)
    {
        var source = new ContentSceneSource(dir).RegisterComponents(Plankwise.Game.GameAssembly.Assembly);
        return new GameContent(source, source.SceneNames);
    }

    static IPrefsStore OpenPrefsStore(string? dataDir, Action<string> log)
    {
        try { return new FilePrefsStore(DataFolder.Resolve(dataDir), log); }
        catch (IOException e) { throw new SessionFailure(e.Message); }
    }
}
