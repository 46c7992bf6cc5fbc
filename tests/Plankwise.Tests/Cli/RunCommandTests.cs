/*
 * Runs the run command on scenes built in memory from small components that write to the runtime
 * log, so standard output shows which events happened and in what order. Scenes maps the names
 * Start, Next, Quits and Broken to those components, and Run returns the exit code with both
 * streams as lines. Scripts are temp files that ScriptFile remembers and Dispose deletes. The
 * expected numbers of ticks follow from game time, so changing a component's delays or a scene's
 * objects changes the results of several tests.
 */
using Plankwise.Cli;
using Plankwise.Engine.Core;
using Plankwise.Engine.Hosting;
using Plankwise.Engine.Input;
using Plankwise.Engine.Storage;
using Plankwise.Session;

namespace Plankwise.Tests.Cli;

public sealed class RunCommandTests : IDisposable
{
    internal sealed class Greeter : Component, IUpdatable
    {
        protected override void Start() => Runtime.Log.Log("start");
        public void Update()
        {
            // Frames without a tap do nothing. The tap is logged before the load is asked for,
            // which puts "tap" ahead of "arrived in Next".
            if (!Runtime.Input.Tap) return;
            Runtime.Log.Log("tap");
            Runtime.Scenes.LoadScene("Next");
        }
    }

    internal sealed class Door : Component, IMouseDownHandler
    {
        /// <summary>
        /// Logged as soon as the object is enabled, so the line marks the moment the scene is
        /// there, before any press.
        /// </summary>
        protected override void OnEnable() => Runtime.Log.Log("arrived in Next");
        public void OnMouseDown() => Runtime.Log.Log("door pressed");
    }

    internal sealed class Ticker : Component
    {
        /// <summary>
        /// The first tick comes one second after Start and not at once: a scene loaded at 0.5 s
        /// ticks at 1.5 s, 2.5 s and so on.
        /// </summary>
        protected override void Start() => InvokeRepeating(nameof(Tick), 1f, 1f);
        void Tick() => Runtime.Log.Log("tick");
    }

    internal sealed class Quitter : Component
    {
        protected override void Start()
        {
            Invoke(nameof(Leave), 1f);
            // Due well after the quit at 1 s, so "still running" can appear only if the game goes
            // on after Quit.
            Invoke(nameof(Late), 5f);
        }
        void Leave() { Runtime.Log.Log("quitting"); Runtime.Quit(); }
        void Late() => Runtime.Log.Log("still running");
    }

    /// <summary>
    /// Builds a new object on each call, so a scene loaded again does not get objects from an
    /// earlier load.
    /// </summary>
    static GameObject With<T>(string name) where T : Component, new()
    {
        var go = new GameObject(name);
        go.AddComponent<T>();
        return go;
    }

    /// <summary>
    /// Content and preferences are made anew on each call, which lets the tests share this static
    /// environment. Broken throws only when that scene is built, so the other scenes stay usable.
    /// The order of the name array is the order in which the unknown-scene message lists them.
    /// </summary>
    static readonly SessionEnvironment Scenes = new()
    {
        OpenContent = () => new GameContent(
            new InMemorySceneSource()
                .Add("Start", _ => new[] { With<Greeter>("Greeter") })
                .Add("Next", _ => new[] { With<Door>("Door"), With<Ticker>("Clock") })
                .Add("Quits", _ => new[] { With<Quitter>("Quitter") })
                .Add("Broken", _ => throw new SceneLoadException("Broken.json: $.objects[0].components[0]: unknown component type 'Nope'")),
            new[] { "Start", "Next", "Quits", "Broken" }),
        OpenPrefs = (_, _) => new MemoryPrefsStore(),
    };

    readonly List<string> files = new();

    /// <summary>
    /// Also called with an empty text to get a path for a recording, so that Dispose deletes the
    /// recording too.
    /// </summary>
    string ScriptFile(string text)
    {
        var path = Path.Combine(Path.GetTempPath(), $"plankwise-script-{Guid.NewGuid():N}.txt");
        File.WriteAllText(path, text);
        files.Add(path);
        return path;
    }

    public void Dispose()
    {
        foreach (var f in files) File.Delete(f);
    }

    static (int Code, string[] Out, string[] Err) Run(SessionEnvironment env, params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = CommandLine.Run(args, stdout, stderr, env);
        return (code, Lines(stdout), Lines(stderr));
    }

    /// <summary>
    /// Empty lines are dropped, so these tests would not notice a blank line in the output.
    /// </summary>
    static string[] Lines(StringWriter w) => w.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToArray();

    [Fact]
    public void Run_ScriptAcrossASceneLoad_StdoutIsExactlyTheLogInOrder()
    {
        // The click at 1 s names an object that exists only in Next, so it works only if the tap
        // at 0.5 s has already brought that scene in.
        var script = ScriptFile("# tap, then press the door of the next scene\n0.5 tap\n1 click Door\n");
        var (code, stdout, stderr) = Run(Scenes, "run", "--scene", "Start", "--script", script, "--seconds", "3");

        Assert.Equal(ExitCode.Ok, code);
        Assert.Empty(stderr);
        // Next loads at 0.5 s; its clock ticks at 1.5 s and 2.5 s, and no third time within 3 s.
        Assert.Equal(new[] { "start", "tap", "arrived in Next", "door pressed", "tick", "tick" }, stdout);
    }

    [Fact]
    public void Run_DefaultSpan_IsTenSecondsOfFrames()
    {
        var (code, stdout, _) = Run(Scenes, "run", "--scene", "Next");
        Assert.Equal(ExitCode.Ok, code);
        // Next is the starting scene here, so its clock runs from 0 and ticks at 1 to 10 s. The
        // tick due right at the end of the span is counted.
        Assert.Equal(new[] { "arrived in Next" }.Concat(Enumerable.Repeat("tick", 10)), stdout);
    }

    [Fact]
    public void Run_GameQuits_EndsEarlyWithExitZero()
    {
        // The span reaches far past the 5 s at which Late is due, so a quit that was ignored would
        // show up as a second line.
        var (code, stdout, stderr) = Run(Scenes, "run", "--scene", "Quits", "--seconds", "100");
        Assert.Equal(ExitCode.Ok, code);
        Assert.Empty(stderr);
        Assert.Equal(new[] { "quitting" }, stdout);
    }

    [Fact]
    public void Run_UnknownScene_OneMessageAndExitOne()
    {
        var (code, stdout, stderr) = Run(Scenes, "run", "--scene", "Level99");
        Assert.Equal(ExitCode.Failure, code);
        Assert.Empty(stdout);
        Assert.Equal(new[] { "plankwise: unknown scene 'Level99' (scenes: Start, Next, Quits, Broken)" }, stderr);
    }

    [Fact]
    public void Run_SceneThatFailsToBuild_OneMessageAndExitOne()
    {
        var (code, stdout, stderr) = Run(Scenes, "run", "--scene", "Broken");
        Assert.Equal(ExitCode.Failure, code);
        Assert.Equal(new[] { "plankwise: Broken.json: $.objects[0].components[0]: unknown component type 'Nope'" }, stderr);
        Assert.Empty(stdout); // said once, where failures go

    }

    [Fact]
    public void Run_MalformedScript_NamesTheLineAndRunsNothing()
    {
        var script = ScriptFile("0 tap\n\n1 jump\n");
        var (code, stdout, stderr) = Run(Scenes, "run", "--scene", "Start", "--script", script);
        Assert.Equal(ExitCode.Failure, code);
        Assert.Empty(stdout);
        Assert.Equal(new[] { $"plankwise: {script}: script line 3: unknown action 'jump'" }, stderr);
    }

    [Fact]
    public void Run_MissingScript_ExitOne()
    {
        var missing = Path.Combine(Path.GetTempPath(), $"plankwise-none-{Guid.NewGuid():N}.txt");
        var (code, stdout, stderr) = Run(Scenes, "run", "--scene", "Start", "--script", missing);
        Assert.Equal(ExitCode.Failure, code);
        Assert.Empty(stdout);
        Assert.StartsWith($"plankwise: cannot read script '{missing}'", Assert.Single(stderr));
    }

    [Fact]
    public void Run_DataDir_ReachesTheStoreFactory()
    {
        // Starts as a text so that a factory called with null can be told from one that was not
        // called.
        string? seen = "unset";
        var env = new SessionEnvironment { OpenContent = Scenes.OpenContent, OpenPrefs = (dir, _) => { seen = dir; return new MemoryPrefsStore(); } };
        Assert.Equal(ExitCode.Ok, Run(env, "run", "--scene", "Start", "--seconds", "0", "--data-dir", "/tmp/pw data").Code);
        Assert.Equal("/tmp/pw data", seen);
        Assert.Equal(ExitCode.Ok, Run(env, "run", "--scene", "Start", "--seconds=0").Code);
        // The first run left its path in the variable, so null here proves that the second run
        // called the factory again, without a folder.
        Assert.Null(seen);
    }

    [Fact]
    public void Run_Record_ReplayedWithoutScene_GivesTheSameLog()
    {
        var script = ScriptFile("0.5 tap\n1 click Door\n1.2 look 30.25 -4.5\n");
        var record = ScriptFile("");
        var first = Run(Scenes, "run", "--scene", "Start", "--script", script, "--seconds", "12", "--record", record);
        Assert.Equal(ExitCode.Ok, first.Code);
        var recorded = File.ReadAllText(record);
        // A bare line feed is expected on each platform, so a recording does not depend on the
        // system that wrote it.
        Assert.Contains("scene Start\n", recorded, StringComparison.Ordinal);
        // The script's last action is at 1.2 s; the wait at 12 s is what keeps the full length of
        // the run in the recording.
        Assert.Contains("12.000000 wait", recorded, StringComparison.Ordinal);

        // No --scene, no --seconds: the recording names its scene and runs as long as it did.
        var replay = Run(Scenes, "run", "--script", record);
        Assert.Equal(ExitCode.Ok, replay.Code);
        Assert.Equal(first.Out, replay.Out);
        // Next's clock ticks each second from 1.5 s: 11 times in 12 s (9 in the plain default of 10).
        Assert.Equal(11, replay.Out.Count(l => l == "tick"));
    }

    [Fact]
    public void Run_ScriptFromAnotherScene_ExitOneNamingBoth()
    {
        var script = ScriptFile("scene Next\n0.5 tap\n");
        var (code, stdout, stderr) = Run(Scenes, "run", "--scene", "Start", "--script", script);
        Assert.Equal(ExitCode.Failure, code);
        Assert.Empty(stdout);
        // When the script and the option name different scenes neither one wins, and the run is
        // refused.
        Assert.Equal(new[] { $"plankwise: {script} starts in scene 'Next', not 'Start'" }, stderr);
        // With no scene in the option or in the script there is nothing to start, and that counts
        // as a usage error, not as a failure.
        Assert.Equal(ExitCode.Usage, Run(Scenes, "run", "--script", ScriptFile("0.5 tap\n")).Code);
    }

    [Fact]
    public void Run_RecordIntoAMissingFolder_RefusedBeforeRunning()
    {
        var missing = Path.Combine(Path.GetTempPath(), $"plankwise-none-{Guid.NewGuid():N}", "rec.txt");
        // Next logs a line as soon as it arrives, so an empty standard output shows that the game
        // was not started.
        var (code, stdout, stderr) = Run(Scenes, "run", "--scene", "Next", "--record", missing);
        Assert.Equal(ExitCode.Failure, code);
        Assert.Empty(stdout);
        Assert.StartsWith($"plankwise: cannot write the recording '{missing}': no folder", Assert.Single(stderr));
    }
}
