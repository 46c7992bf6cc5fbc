using Plankwise.Engine.Hosting;
using Plankwise.Engine.Input;

namespace Plankwise.Session;

/// <summary>
/// A runtime without a window on the game's content, with one scene loaded and, when given, an input script
/// playing — what <c>run</c> steps and what other headless commands can start from. The debug log goes to
/// standard output line by line, as it is written. Disposing it closes the store (and so lets go of the data
/// folder's lock).
/// </summary>
public sealed class GameSession : IDisposable
{
    public HeadlessHost Host { get; }
    public ScriptInputSource? Script { get; private set; }
    /// <summary>The content the scenes are loaded from.</summary>
    public GameContent Content { get; }

    GameSession(HeadlessHost host, ScriptInputSource? script, GameContent content) { Host = host; Script = script; Content = content; }

    /// <summary>
    /// Everything that can be refused is checked before the first frame; a refusal is a <see cref="SessionFailure"/>.
    /// <paramref name="prepare"/> runs just before the scene loads, for hosts that plug in devices (sound output)
    /// the scene's first notifications already need.
    /// </summary>
    public static GameSession Open(SessionContext context, string scene, string? scriptPath, string? dataDir, Action<HeadlessHost>? prepare = null)
    {
        // The script is read first: a typo in it should not cost a scene load.
        var script = scriptPath == null ? null : ReadScript(scriptPath);

        var content = context.Environment.OpenContent();
        if (!Contains(content.SceneNames, scene))
            throw new SessionFailure($"unknown scene '{scene}' (scenes: {Summary(content.SceneNames)})");

        var host = new HeadlessHost();
        var rt = host.Runtime;
        var stdout = context.Stdout;
        rt.Log.Keep = false;
        rt.Log.LineWritten += stdout.WriteLine;
        rt.Prefs = context.Environment.OpenPrefs(dataDir, rt.Log.Log);
        var session = new GameSession(host, null, content);
        try
        {
            rt.Scenes.Source = content.Source;
            rt.Scenes.SetBuildList(content.SceneNames);

            if (script != null)
            {
                rt.Input.Source = session.Script = new ScriptInputSource(script, rt);
                var hints = new LevelHints(content);
                session.Script.HintRequested += () => hints.Ask(rt);
            }
            prepare?.Invoke(host);

            if (!rt.LoadFirstScene(scene))
                throw new SessionFailure(rt.Scenes.LastError ?? $"scene '{scene}' could not be loaded");
            return session;
        }
        catch
        {
            session.Dispose();
            throw;
        }
    }

    public void Dispose() => (Host.Runtime.Prefs as IDisposable)?.Dispose();

    static InputScript ReadScript(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new SessionFailure($"cannot read script '{path}': {e.Message}");
        }
        try { return ScriptParser.Parse(text); }
        catch (ScriptParseException e) { throw new SessionFailure($"{path}: {e.Message}"); }
    }

    static bool Contains(IReadOnlyList<string> names, string name)
    {
        for (int i = 0; i < names.Count; i++) if (string.Equals(names[i], name, StringComparison.Ordinal)) return true;
        return false;
    }

    static string Summary(IReadOnlyList<string> names) => names.Count switch
    {
        0 => "none",
        <= 5 => string.Join(", ", names),
        _ => $"{names[0]}, {names[1]}, {names[2]}, ..., {names[^1]}",
    };
}
