using System.CommandLine;
using Plankwise.Desktop;
using Plankwise.Engine.Audio;
using Plankwise.Engine.Core;
using Plankwise.Engine.Rendering;
using Plankwise.Engine.Storage;
using Plankwise.Session;

namespace Plankwise.Cli;

/// <summary>
/// A scene of the game's content drawn in a window, for the commands that render (screenshot, bench): the
/// headless session of <c>run</c> (content, script, fixed frame delta) plus the window's presenter. Unless
/// <c>--data-dir</c> names a folder, the store is a fresh one in memory: rendering a level for a picture or a
/// measurement must neither show nor change the player's own progress.
/// </summary>
sealed class RenderSession : IDisposable
{
    public GameSession Session { get; }
    public ScenePresenter Presenter { get; }
    public Runtime Runtime => Session.Host.Runtime;
    public double WindowSeconds { get; }
    public double SceneSeconds { get; }
    /// <summary>Rehearses the levels the session loads, as the window does; started by <see cref="LevelRehearsal.Release"/>.</summary>
    public LevelRehearsal Rehearsal { get; }

    RenderSession(GameSession session, ScenePresenter presenter, double windowSeconds, double sceneSeconds)
    {
        Session = session; Presenter = presenter; WindowSeconds = windowSeconds; SceneSeconds = sceneSeconds;
        Rehearsal = new LevelRehearsal(session.Content);
        Rehearsal.Attach(session.Host.Runtime);
    }

    public static SessionEnvironment IsolatedStore(SessionEnvironment env) => new()
    {
        OpenContent = env.OpenContent,
        OpenPrefs = (dir, log) => dir == null ? new MemoryPrefsStore() : env.OpenPrefs(dir, log),
    };

    /// <summary>
    /// Opens the player's store when one is named (a folder in use by the game is refused before anything
    /// shows), then the window (a missing display is the likeliest refusal), then the scene.
    /// </summary>
    public static RenderSession Open(SessionContext context, RenderOptions options, bool visible, bool vsync)
    {
        var environment = IsolatedStore(context.Environment);
        IPrefsStore? store = null;
        if (options.DataDir != null) environment = environment.WithStoreOpened(options.DataDir, out store);
        try
        {
            return OpenWindowAndScene(context with { Environment = environment }, options, visible, vsync);
        }
        catch
        {
            (store as IDisposable)?.Dispose();
            throw;
        }
    }

    static RenderSession OpenWindowAndScene(SessionContext isolated, RenderOptions options, bool visible, bool vsync)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The scene is built once in the background while the window opens; content that cannot be opened is
        // reported by the session's own load below.
        var prewarm = ScenePrewarm.Start(isolated.Environment, options.Scene);
        try { GameWindow.Open(options.Width, options.Height, visible, vsync); }
        catch (WindowException e) { throw new SessionFailure(e.Message); }
        var presenter = new ScenePresenter();
        try
        {
            presenter.Load();
        }
        catch (InvalidOperationException e)
        {
            GameWindow.Close();
            throw new SessionFailure(e.Message);
        }
        double windowSeconds = clock.Elapsed.TotalSeconds;
        GameSession session;
        try
        {
            session = GameSession.Open(isolated, options.Scene, options.Script, options.DataDir, host => Configure(host.Runtime, presenter, options), prewarm.Content);
        }
        catch
        {
            presenter.Dispose();
            GameWindow.Close();
            throw;
        }
        return new RenderSession(session, presenter, windowSeconds, clock.Elapsed.TotalSeconds - windowSeconds);
    }

    static void Configure(Runtime rt, ScenePresenter presenter, RenderOptions options)
    {
        rt.Audio.RecordPlays = false;
        if (options.Quality != null)
        {
            int index = QualityIndex(rt, options.Quality);
            rt.Quality.SetQualityLevel(index);
        }
        rt.Quality.Changed += i => presenter.Apply(QualityProfile.For(i, rt.Quality.Names.Count));
        presenter.Apply(QualityProfile.For(rt.Quality.CurrentIndex, rt.Quality.Names.Count));
    }

    static int QualityIndex(Runtime rt, string name)
    {
        var names = rt.Quality.Names;
        for (int i = 0; i < names.Count; i++)
            if (string.Equals(names[i], name, StringComparison.OrdinalIgnoreCase)) return i;
        throw new UsageException($"--quality wants one of {string.Join(", ", names)}, got '{name}'");
    }

    /// <summary>One game frame at the session's fixed delta, with what the window does after each.</summary>
    public void Step()
    {
        Runtime.Tick(Session.Host.FrameDelta);
        Presenter.AfterTick(Runtime);
    }

    public void Dispose()
    {
        Session.Dispose();
        Presenter.Dispose();
        GameWindow.Close();
    }
}

/// <summary>What the rendering commands share: the scene, its script, the frame size, the quality and the store.</summary>
sealed record RenderOptions(string Scene, string? Script, int Width, int Height, string? Quality, string? DataDir)
{
    public const int DefaultWidth = CliOptions.DefaultWidth, DefaultHeight = CliOptions.DefaultHeight;

    public static RenderOptions Read(ParseResult args) => new(
        args.GetRequiredValue(CliOptions.Scene),
        args.GetValue(CliOptions.Script),
        args.GetValue(CliOptions.Width),
        args.GetValue(CliOptions.Height),
        args.GetValue(CliOptions.Quality),
        args.GetValue(CliOptions.DataDir));
}
