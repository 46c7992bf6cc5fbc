using Plankwise.Engine.Hosting;
using Plankwise.Engine.Input;
using Plankwise.Engine.Storage;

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
    /// the scene's first notifications already need. <paramref name="content"/>, when given, is the content already
    /// opened from the environment.
    /// </summary>
    public static GameSession Open(SessionContext context, string scene, string? scriptPath, string? dataDir, Action<HeadlessHost>? prepare = null, GameContent? content = null) =>
        // The script is read first: a typo in it should not cost a scene load.
        OpenWithScript(context, scene, scriptPath == null ? null : ReadScript(scriptPath), dataDir, prepare, content: content);

    /// <summary>As <c>Open</c>, with the script already read.</summary>
    /// <param name="record">Record the run's input from its first tick (see <see cref="Recording"/>).</param>
    public static GameSession OpenWithScript(SessionContext context, string scene, InputScript? script, string? dataDir,
        Action<HeadlessHost>? prepare = null, bool record = false, GameContent? content = null)
    {
        ArgumentNullException.ThrowIfNull(context);
        content ??= context.Environment.OpenContent();
        if (!Contains(content.SceneNames, scene))
            throw new SessionFailure($"unknown scene '{scene}' (scenes: {Summary(content.SceneNames)})");

        var host = new HeadlessHost();
        var rt = host.Runtime;
        var stdout = context.Stdout;
        rt.Log.Keep = false;
        rt.Log.LineWritten += stdout.WriteLine;
        rt.Prefs = script?.Store is { } stored && dataDir == null ? StoreOf(stored) : context.Environment.OpenPrefs(dataDir, rt.Log.Log);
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
            // Before the scene starts: its first Start already counts the attempt in the store.
            if (record) session.StartRecording(scene);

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

    /// <summary>The script of this run so far, once <see cref="StartRecording"/> was called.</summary>
    public ScriptRecorder? Recording { get; private set; }

    /// <summary>
    /// Records the run's input from now on, in the scene about to start: each scripted action as it fires, in its
    /// tick, so the recording replays the run exactly.
    /// </summary>
    void StartRecording(string scene)
    {
        var rt = Host.Runtime;
        var recording = Recording = new ScriptRecorder(scene, rt.Time.FrameCount, "Recorded by plankwise run; replay: plankwise run --script FILE");
        RecordedStore.Write(recording, rt.Prefs, scene, rt.Scenes.BuildList.Count);
        if (Script == null) return;
        Script.Fired += a =>
        {
            long tick = rt.Time.FrameCount;
            if (a.Kind == ScriptActionKind.Look) recording.AddLook(tick, a.Yaw, a.Pitch);
            else recording.Add(tick, a.Kind, a.Target);
        };
    }

    /// <summary>Writes the recording (temp file, then rename) as it stands at the current tick.</summary>
    public void SaveRecording(string path)
    {
        if (Recording == null) throw new InvalidOperationException("the run is not being recorded");
        try { AtomicFile.WriteAllText(path, Recording.Finish(Host.Runtime.Time.FrameCount, "the run ended here")); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new SessionFailure($"cannot write the recording '{path}': {e.Message}");
        }
    }

    /// <summary>Refuses a recording path whose folder is not there, before the run spends its time.</summary>
    public static void CheckRecordingPath(string path)
    {
        string? folder;
        try { folder = Path.GetDirectoryName(Path.GetFullPath(path)); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new SessionFailure($"cannot write the recording '{path}': {e.Message}");
        }
        if (Directory.Exists(path)) throw new SessionFailure($"cannot write the recording '{path}': it is a folder");
        if (folder != null && !Directory.Exists(folder)) throw new SessionFailure($"cannot write the recording '{path}': no folder '{folder}'");
    }

    /// <summary>Reads and checks a script file; a refusal names the file (and the line).</summary>
    public static InputScript ReadScript(string path)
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

    // A recording replays from what the store held when it was made, and leaves the player's own store alone.
    static MemoryPrefsStore StoreOf(IReadOnlyDictionary<string, int> values)
    {
        var store = new MemoryPrefsStore();
        foreach (var (key, value) in values) store.SetInt(key, value);
        return store;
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
