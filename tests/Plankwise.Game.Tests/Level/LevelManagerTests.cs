/*
 * Runs whole level scenes in a headless runtime and checks what a level stores, shows, logs and
 * loads. The constructor registers a menu and 72 levels whose objects are built only when a scene
 * loads, so a test must set its stored values and its two build flags before LoadFirstScene. From
 * then on it acts as a player would: Select gazes at a named control, Win flips the goal switch,
 * and the host advances the frames in between. Results are read back from the in-memory store, the
 * log, the active scene and the scene's objects.
 */
using Plankwise.Engine.Core;
using Plankwise.Engine.Hosting;
using Plankwise.Engine.Input;
using Plankwise.Engine.Rendering;
using Plankwise.Engine.Storage;
using Plankwise.Game.Elements;
using Plankwise.Game.Interaction;
using Plankwise.Game.Level;
using Plankwise.Game.State;
using Plankwise.Game.Tests.Interaction;

namespace Plankwise.Game.Tests.Level;

public class LevelManagerTests
{
    /// <summary>
    /// Handed to the host in the constructor, so what a test writes here is what the level reads,
    /// and the reverse. xUnit makes a new instance of the class for each test, so nothing stored
    /// leaks from one test into another.
    /// </summary>
    readonly MemoryPrefsStore prefs = new();
    readonly HeadlessHost host;
    readonly ScriptedInput input = new();
    /// <summary>
    /// Both flags are read inside BuildLevel, that is at scene load. Changing them after
    /// LoadFirstScene affects only a later load, such as a retry.
    /// </summary>
    bool withLoader = true;
    bool withMarker = true;

    Runtime Rt => host.Runtime;

    public LevelManagerTests()
    {
        host = new HeadlessHost(prefs);
        Rt.Input.Source = input;
        var source = new InMemorySceneSource().Add("MainMenu", _ => [GazeKit.Camera(new GameObject("Main Camera"))]);
        var names = new List<string> { "MainMenu" };
        // All 72 levels share one builder and hold the same objects, so what differs between them
        // can come only from the scene's name or its place in the build list. MainMenu takes index
        // 0, which puts LevelN at index N.
        for (int n = 1; n <= 72; n++)
        {
            names.Add("Level" + n);
            source.Add("Level" + n, _ => BuildLevel());
        }
        Rt.Scenes.Source = source;
        Rt.Scenes.SetBuildList(names);
    }

    /// <summary>A level: controller first, then its three controls, a goal switch, a plank and the cup.</summary>
    IReadOnlyList<GameObject> BuildLevel()
    {
        var camera = GazeKit.Camera(new GameObject("Main Camera"));
        var controller = new GameObject("LevelController");
        if (withLoader) controller.AddComponent<MenuOperations>();
        var manager = controller.AddComponent<LevelManager>();

        // Makes a visible, gaze-selectable object and hands its interactive out, because the
        // component that listens to it is added afterwards and has to be given that same instance.
        GameObject Button(string name, out VRSelectInteractive item)
        {
            var go = new GameObject(name);
            go.AddComponent<MeshRenderer>();
            item = GazeKit.Selectable(go);
            return go;
        }

        var play = Button("Play", out var playItem);
        var playButton = play.AddComponent<GameGo>();
        playButton.m_GetInput = playItem;
        var home = Button("Home", out var homeItem);
        var homeButton = home.AddComponent<GameGo>();
        homeButton.m_GetInput = homeItem;

        var goal = new GameObject("GoalSwitch");
        var goalSwitch = goal.AddComponent<SwitchManager>();
        var next = Button("Next", out var nextItem);
        var gate = next.AddComponent<GameNext>();
        gate.isPressed = true;
        gate.m_GetUserInput = nextItem;
        // The gate has this one switch as its input, so the single flip in Win is enough to
        // complete the level.
        gate.m_GetSwitchInput = [goalSwitch];

        var plank = new GameObject("Plank");
        GazeKit.Selectable(plank);
        var cup = new GameObject("WinnerCup");
        // Starts hidden, so a cup seen as active in a test was switched on by the win.
        cup.SetActive(false);

        manager.m_GetInputPlay = playButton;
        manager.m_GetInputHome = homeButton;
        manager.m_GetInputNext = gate;
        // Exact names only: "plank" does not spare "Plank".
        manager.exceptionObjectNames = ["Play", "Home", "Next", "plank"];
        manager.winnerCup = cup;
        // The prefab is not among the returned roots, so a marker found in the scene is one the
        // manager put there. Without the prefab there is none to show.
        if (withMarker) manager.firstTimeSuccessPrefab = new GameObject("FirstAttemptMarker");
        return [camera, controller, play, home, goal, next, plank, cup];
    }

    /// <summary>
    /// Searches again on each use, so after a reload it gives the new scene's manager. Keep the
    /// result in a local to compare the two.
    /// </summary>
    LevelManager Manager => Rt.FindObjectOfType<LevelManager>()!;
    GameObject Obj(string name) => Rt.FindObject(name)!;
    void Select(string name) => GazeKit.Select(host, input, Obj(name));
    /// <summary>
    /// The frame after the flip lets the level react, so asserts placed right after Win already see
    /// the result.
    /// </summary>
    void Win() { Obj("GoalSwitch").GetComponent<SwitchManager>()!.SwithFlip(); host.Frames(1); }
    /// <summary>
    /// Returns false when the scene has not become active within the limit, so callers must assert
    /// the result.
    /// </summary>
    bool WaitForScene(string name) => host.RunUntil(() => Rt.Scenes.ActiveScene.Name == name, 5);
    /// <summary>
    /// Matches a whole line exactly, and the log keeps earlier lines, so a true result says that
    /// the line was written at some point in the test, not just now.
    /// </summary>
    bool Logged(string line) => Rt.Log.Lines.Contains(line);

    /// <summary>
    /// Stored keys are the prefix followed directly by the level number, with no separator.
    /// </summary>
    static string Key(string prefix, int level) => prefix + level;

    [Theory]
    [InlineData(0, false, "hidden", true, true)]   // first-ever start: marker waits hidden, the win stores the flag
    [InlineData(2, true, "shown", true, true)]     // flag stored earlier: shown from the start
    [InlineData(1, false, "none", false, false)]   // later attempt without the flag: nothing to earn
    public void Start_CountsAttemptAndPreparesMarker_WinRecordsFirstAttempt(
        int attemptsBefore, bool flagBefore, string markerAtStart, bool markerAfterWin, bool flagAfterWin)
    {
        // Must come before the load, because loading is what counts the attempt: 0 stored gives 1,
        // and 2 gives 3.
        prefs.SetInt(Key(GameManagerMain.LVLATTEMPTCOUNT, 5), attemptsBefore);
        if (flagBefore) prefs.SetInt(Key(GameManagerMain.LVLPASSEDFIRSTTIME, 5), 1);
        Rt.LoadFirstScene("Level5");

        Assert.Equal(attemptsBefore + 1, prefs.GetInt(Key(GameManagerMain.LVLATTEMPTCOUNT, 5)));
        var marker = Manager.FirstTimeSuccessObject;
        Assert.Equal(markerAtStart, marker == null ? "none" : marker.ActiveSelf ? "shown" : "hidden");
        // The marker has to be a root object, not a child of the controller or of another object.
        Assert.True(marker == null || marker.Parent == null);

        Select("Play");
        Win();

        // Uses the reference taken before the win, so the win must show that same object and not
        // make a second one. A missing marker counts as not shown, which is what the third row
        // expects.
        Assert.Equal(markerAfterWin, marker?.ActiveSelf ?? false);
        Assert.Equal(flagAfterWin, prefs.GetInt(Key(GameManagerMain.LVLPASSEDFIRSTTIME, 5)) == 1);
        Assert.Equal(0, Rt.ExceptionCount);
    }

    [Theory]
    [InlineData(0, true)]       // no time kept yet
    [InlineData(999999, true)]  // a slower best is beaten
    [InlineData(1, false)]      // a faster best stays
    public void Win_KeepsTimeFromPlayToWin_OnlyWhenBetter(int storedBest, bool replaced)
    {
        // Times are stored in whole milliseconds. 999999 is about 1000 seconds, slower than this
        // run, while 1 cannot be beaten by 60 frames; 0 stands for no time and is replaced by any
        // result.
        prefs.SetInt(Key(GameManagerMain.LVLBESTTIME, 4), storedBest);
        Rt.LoadFirstScene("Level4");
        // Idle time before Play, so that a time counted from scene load would be clearly longer
        // than one counted from Play. The last assert needs this wait to exceed 400 ms.
        host.Frames(30);
        Select("Play");
        double pressed = Rt.Time.Time;
        host.Frames(60);
        Win();
        double expectedMs = (Rt.Time.Time - pressed) * 1000;
        int kept = prefs.GetInt(Key(GameManagerMain.LVLBESTTIME, 4));
        // The stored time may fall up to 100 ms short of the span measured here, since the level
        // notes Play and the win on its own frames. It may exceed it by 1 ms at most.
        if (replaced) Assert.InRange(kept, expectedMs - 100, expectedMs + 1);
        else Assert.Equal(storedBest, kept);
        // Time before Play does not count.
        Assert.True(!replaced || kept < Rt.Time.Time * 1000 - 400);
    }

    [Fact]
    public void Win_WithoutPlay_KeepsNoTime()
    {
        Rt.LoadFirstScene("Level4");
        Win();
        // 0 is the value for no time, so a win without a start must not write one.
        Assert.Equal(0, prefs.GetInt(Key(GameManagerMain.LVLBESTTIME, 4)));
    }

    [Theory]
    [InlineData(10, 10)]
    [InlineData(2, 3)]
    public void Win_Level3_LastSuccessLevelOnlyRises(int before, int after)
    {
        // Winning level 3 raises a stored 2 to 3 but leaves a stored 10 alone, so replaying an
        // early level cannot lock later ones.
        prefs.SetInt(GameManagerMain.GAMELASTLEVELSUCCESS, before);
        Rt.LoadFirstScene("Level3");
        Win();
        // The win by itself logs False; the True line appears once Next is selected.
        Assert.True(Logged("Activate next False"));
        Assert.Equal(after, prefs.GetInt(GameManagerMain.GAMELASTLEVELSUCCESS));
    }

    [Theory]
    [InlineData(71, "Level72", false)]
    [InlineData(72, "MainMenu", true)]
    public void Next_AfterWin_LoadsTheNextLevelOrTheMenuAfterTheLast(int level, string loaded, bool last)
    {
        Rt.LoadFirstScene("Level" + level);
        Select("Play");
        Win();
        // The pattern is false for null as well as for a hidden cup, so the level 71 row holds
        // whether or not the lookup returns inactive objects.
        Assert.Equal(last, Obj("WinnerCup") is { ActiveSelf: true });

        Select("Next");
        Assert.True(Logged("Activate next True"));
        Assert.Equal(last, Logged("Max reached. We cannot go any further"));
        Assert.True(WaitForScene(loaded));
        Assert.Equal(0, Rt.ExceptionCount);
    }

    [Fact]
    public void Play_FreezesAllButNamedItems_RetryReloadsAsANewAttempt()
    {
        Rt.LoadFirstScene("Level3");
        Assert.True(Logged("DeactivateInteractables - Enables"));
        // Made after the controller collected its list: Play leaves it alone.
        var late = GazeKit.Selectable(Rt.CreateObject("LateItem"));
        host.Frames(1);

        // The first Play starts the level and freezes the other items; a second Play, further
        // down, is the retry that reloads the scene.
        Select("Play");
        Assert.True(Logged("Disabling Interactive items"));
        Assert.False(Obj("Plank").GetComponent<VRSelectInteractive>()!.isSelectable);
        foreach (var name in new[] { "Play", "Home", "Next" })
            Assert.True(Obj(name).GetComponent<VRSelectInteractive>()!.isSelectable, name);
        Assert.True(late.isSelectable);

        // Gazing at a frozen item must not bring up the selection ring. ReportOut then ends the
        // gaze, so it does not carry over into the next selection.
        Obj("Plank").GetComponent<GazeTarget>()!.ReportOver();
        Assert.False(Rt.MainCamera!.GetComponent<SelectionRing>()!.IsShown);
        Obj("Plank").GetComponent<GazeTarget>()!.ReportOut();

        // The scene name is Level3 before and after the retry, so only a different manager
        // instance proves that the reload took place.
        var first = Manager;
        Select("Play");
        Assert.True(Logged("Reloading scene now..."));
        Assert.True(host.RunUntil(() => Rt.FindObjectOfType<LevelManager>() is { } m && m != first, 5));
        host.Frames(1);

        Assert.Equal("Level3", Rt.Scenes.ActiveScene.Name);
        Assert.True(Obj("Plank").GetComponent<VRSelectInteractive>()!.isSelectable);
        // One attempt for the first load and one for the reload.
        Assert.Equal(2, prefs.GetInt(Key(GameManagerMain.LVLATTEMPTCOUNT, 3)));
        Assert.Equal(0, Rt.ExceptionCount);
    }

    [Fact]
    public void Home_Selected_LoadsTheMenu()
    {
        Rt.LoadFirstScene("Level3");
        // Home works without Play or a win before it.
        Select("Home");
        Assert.True(Logged("Activate home True"));
        Assert.True(WaitForScene("MainMenu"));
    }

    [Fact]
    public void WithoutSceneLoader_HandlersOnlyLog()
    {
        // Set before the load, because BuildLevel reads both flags while the scene is being made.
        withLoader = false;
        withMarker = false;
        Rt.LoadFirstScene("Level3");
        var scene = Rt.Scenes.ActiveScene;

        // The order matters: the win is needed before Next, and the second Play counts as a retry
        // because the first has already started the level.
        Select("Play");
        Win();
        Select("Next");
        Select("Play");
        Select("Home");
        // Leaves time for a scene load to show itself, so that the unchanged scene below means
        // something.
        host.RunFor(3);

        foreach (var line in new[] { "Activate next False", "Activate next True", "Reloading scene now...", "Activate home True" })
            Assert.True(Logged(line), line);
        Assert.Same(scene, Rt.Scenes.ActiveScene);
        // Progress stays at 0 here, although the same level 3 win raises it when the loader and
        // marker are present.
        Assert.Equal(0, prefs.GetInt(GameManagerMain.GAMELASTLEVELSUCCESS));
        Assert.Equal(0, Rt.ExceptionCount);
    }
}
