/*
 * Plays a complete level in a headless game, with scripted selections as the only player input.
 * NewGame registers scene factories, BuildLevel wires the objects of a level together, and each
 * test loads Level1, installs a script and runs the host until a result or a time limit. The
 * signal path is Play to holder, then ball to goal switch, then goal switch to the hoop and the
 * Next gate. Tests read the outcome from the scene objects, the runtime log and the progress kept
 * by GameManagerMain.
 */
using System.Numerics;
using Plankwise.Engine.Core;
using Plankwise.Engine.Hosting;
using Plankwise.Engine.Input;
using Plankwise.Engine.Physics;
using Plankwise.Engine.Rendering;
using Plankwise.Engine.Storage;
using Plankwise.Game.Elements;
using Plankwise.Game.Interaction;
using Plankwise.Game.Level;
using Plankwise.Game.State;

namespace Plankwise.Game.Tests.Integration;

/// <summary>
/// A whole level played through the engine: the ball waits on a holder, one plank must be turned to send it
/// right, Play releases it, and it rolls into the hoop's goal switch, which opens the Next gate.
/// </summary>
public class SmallLevelTests
{
    readonly MemoryPrefsStore prefs = new();
    readonly HeadlessHost host;
    Runtime Rt => host.Runtime;

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each one starts with its own
    /// empty store and host.
    /// </summary>
    public SmallLevelTests() => host = NewGame(prefs);

    /// <summary>
    /// MainMenu takes index 0 of the build list, so Level n sits at index n. All 72 levels share
    /// one layout, which lets a test move on from Level1 to Level2 without a second design.
    /// </summary>
    static HeadlessHost NewGame(MemoryPrefsStore prefs)
    {
        var host = new HeadlessHost(prefs);
        var rt = host.Runtime;
        var source = new InMemorySceneSource().Add("MainMenu", _ => [Camera()]);
        var names = new List<string> { "MainMenu" };
        for (int n = 1; n <= 72; n++)
        {
            names.Add("Level" + n);
            // Registers a factory instead of finished objects, so a reload can build a new set
            // after the old one is destroyed.
            source.Add("Level" + n, _ => BuildLevel());
        }
        rt.Scenes.Source = source;
        rt.Scenes.SetBuildList(names);
        return host;
    }

    static GameObject Camera()
    {
        var go = Place("Main Camera", new Vector3(0, 1, -4));
        go.Tag = "MainCamera";
        go.AddComponent<Camera>();
        go.AddComponent<CameraFade>().fadeDuration = 0.2f;
        go.AddComponent<SelectionRing>();
        go.AddComponent<GazeCaster>();
        return go;
    }

    static GameObject Place(string name, Vector3 position, float zDegrees = 0f)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.Transform.EulerAngles = new Vector3(0, 0, zDegrees);
        return go;
    }

    static BoxCollider Box(GameObject go, Vector3 size)
    {
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        return box;
    }

    /// <summary>
    /// Returns the selectable item so that the caller can wire it up as the input of a button or
    /// gate.
    /// </summary>
    static VRSelectInteractive Selectable(GameObject go, Vector3 size)
    {
        Box(go, size);
        go.AddComponent<MeshRenderer>();
        go.AddComponent<GazeTarget>();
        return go.AddComponent<VRSelectInteractive>();
    }

    static IReadOnlyList<GameObject> BuildLevel()
    {
        var camera = Camera();
        var controller = new GameObject("LevelController");
        controller.AddComponent<MenuOperations>();
        var manager = controller.AddComponent<LevelManager>();

        var play = Place("Play", new Vector3(1.2f, 1.5f, -1f));
        var playButton = play.AddComponent<GameGo>();
        playButton.m_GetInput = Selectable(play, new Vector3(0.3f, 0.3f, 0.05f));

        var holder = Place("Holder", new Vector3(0, 1f, 0));
        Box(holder, new Vector3(0.3f, 0.05f, 0.2f));
        holder.AddComponent<PlatformManager>().m_GetInput = playButton;

        // The holder's top is at 1.025, so the ball starts 1 mm above it at 1.126 and settles near
        // 1.125. The tests' range of 1.12 to 1.13 means that it is still held.
        var ball = Place("Ball", new Vector3(0, 1f + 0.025f + 0.1f + 0.001f, 0));
        ball.AddComponent<SphereCollider>().radius = 0.1f;
        ball.AddComponent<Rigidbody>().continuous = true;

        // Starts tilted to the left, away from the hoop; one step turns it to the right.
        var plank = Place("Plank", new Vector3(0.6f, 0.4f, 0));
        // The ball drops at x = 0, which is 0.6 left of the plank's centre. At -20 degrees the
        // right end lies near x = 0.6 + cos 20 = 1.54 and y = 0.4 - sin 20 = 0.06, just before and
        // above the goal box, which spans x 1.6 to 2.6.
        Selectable(plank, new Vector3(2f, 0.05f, 0.6f));
        plank.AddComponent<MovablePlatformManager>().rotateZAngles = [20f, -20f];

        var goal = Place("GoalSwitch", new Vector3(2.1f, -0.5f, 0));
        // A trigger reports the ball without stopping it.
        Box(goal, new Vector3(1f, 0.3f, 0.8f)).isTrigger = true;
        goal.AddComponent<MeshRenderer>();
        var goalSwitch = goal.AddComponent<SwitchManager>();
        goalSwitch.switchOnContact = true;
        goalSwitch.triggerObjectName = "Ball";
        var hoop = Place("Hoop", new Vector3(2.1f, -0.5f, 0));
        hoop.AddComponent<DestEnter>().m_GetInputSwitches = [goalSwitch];
        var floor = Place("Floor", new Vector3(0, -1f, 0));
        Box(floor, new Vector3(8f, 0.1f, 3f));

        var next = Place("Next", new Vector3(-1.2f, 1.5f, -1f));
        var gate = next.AddComponent<GameNext>();
        // The gate starts pressed, and reaching the goal releases it. That is why a win is logged
        // as False and the later selection of Next as True.
        gate.isPressed = true;
        gate.m_GetUserInput = Selectable(next, new Vector3(0.3f, 0.3f, 0.05f));
        gate.m_GetSwitchInput = [goalSwitch];

        manager.m_GetInputPlay = playButton;
        manager.m_GetInputNext = gate;
        // These two must stay selectable after Play freezes the rest: Play is selected again for a
        // retry, and Next after a win.
        manager.exceptionObjectNames = ["Play", "Next"];
        return [camera, controller, play, holder, ball, plank, goal, hoop, floor, next];
    }

    void Script(string text) => Rt.Input.Source = new ScriptInputSource(InputScript.Parse(text), Rt);

    /// <summary>
    /// Looks the object up anew on each call, which matters after a reload, when references to the
    /// old scene's objects are stale.
    /// </summary>
    GameObject Find(string name) => Rt.FindObject(name)!;

    /// <summary>
    /// Reads the gate's log line and not the switch, so it turns true only once the goal has
    /// reached the gate.
    /// </summary>
    bool Won() => Rt.Log.Lines.Contains("Activate next False");

    [Fact]
    public void Level_PlankTurnedAndPlayPressed_BallReachesGoalAndProgressIsStored()
    {
        Assert.True(Rt.LoadFirstScene("Level1"));
        // The last step keeps the gaze on the plank after Play, so that the check for a hidden
        // ring further down has something to prove.
        Script("0.5 select Plank\n1.0 select Play\n1.5 gaze Plank");
        host.RunFor(1.0);
        Assert.Equal(1, GameManagerMain.GetLevelAttemptCount(1));
        var ballBody = Find("Ball").GetComponent<Rigidbody>()!;
        Assert.InRange(ballBody.Transform.Position.Y, 1.12f, 1.13f); // still held

        // The message is put together after the run has ended, so on a timeout it shows where the
        // ball stopped.
        Assert.True(host.RunUntil(Won, 6.0), "the ball should reach the goal; it is at " + ballBody.Transform.Position);
        Assert.True(Find("GoalSwitch").GetComponent<SwitchManager>()!.IsSwitchOn);
        // After Play the plank is frozen: the gaze on it shows no ring.
        Assert.False(Find("Plank").GetComponent<VRSelectInteractive>()!.isSelectable);
        Assert.False(Find("Main Camera").GetComponent<SelectionRing>()!.IsShown);
        Assert.Equal(1, GameManagerMain.GameLastSuccessLevel);
        Assert.True(GameManagerMain.IsLevelCompletedFirstTime(1));

        Script("0.1 select Next");
        Assert.True(host.RunUntil(() => Rt.Scenes.ActiveScene.Name == "Level2", 3.0));
        Assert.Contains("Activate next True", Rt.Log.Lines);
        Assert.Equal(0, Rt.ExceptionCount);
    }

    [Fact]
    public void Level_RetriedWhileTheBallFalls_ReloadsFreshAndTheSecondRunWinsWithoutFirstAttemptFlag()
    {
        Assert.True(Rt.LoadFirstScene("Level1"));
        // Keeps the first scene's ball, because its destruction is the sign that the second Play
        // press has reloaded the level.
        var firstBall = Find("Ball");
        Script("0.5 select Plank\n1.0 select Play\n1.3 select Play");
        Assert.True(host.RunUntil(() => firstBall.IsDestroyed, 3.0));
        host.RunFor(0.3); // the plank turns to its default angle
        Assert.Equal(2, GameManagerMain.GetLevelAttemptCount(1));
        // The new scene starts over: ball held, plank back at its default angle.
        Assert.InRange(Find("Ball").Transform.Position.Y, 1.12f, 1.13f);
        Assert.InRange(Find("Plank").Transform.EulerAngles.Z, 20f - 0.01f, 20f + 0.01f);

        Script("0.5 select Plank\n1.0 select Play");
        Assert.True(host.RunUntil(Won, 6.0));
        Assert.Equal(1, GameManagerMain.GameLastSuccessLevel);
        // The level is completed here, but on the second attempt, so the first-time flag must stay
        // false.
        Assert.False(GameManagerMain.IsLevelCompletedFirstTime(1));
        Assert.Equal(0, Rt.ExceptionCount);
    }

    [Fact]
    public void Level_PlankLeftAsItWas_BallMissesAndTheGateStaysClosed()
    {
        Assert.True(Rt.LoadFirstScene("Level1"));
        Script("1.0 select Play");
        // Runs for the same 6 s that the winning tests allow, so a miss can't be put down to too
        // little time.
        host.RunFor(6.0);

        Assert.False(Won());
        Assert.False(Find("GoalSwitch").GetComponent<SwitchManager>()!.IsSwitchOn);
        Assert.True(Find("Ball").Transform.Position.X < 0f);
        Assert.Equal(0, GameManagerMain.GameLastSuccessLevel);
        Assert.Equal(0, Rt.ExceptionCount);
    }

    [Fact]
    public void Level_PlayedInTwoFreshGames_WinsOnTheSameFrameWithTheBallInTheSamePlace()
    {
        (long, Vector3) Play()
        {
            // Each call builds its own host and store and leaves the fixture's host alone, so the
            // two games share no runtime.
            var game = NewGame(new MemoryPrefsStore());
            var rt = game.Runtime;
            rt.LoadFirstScene("Level1");
            rt.Input.Source = new ScriptInputSource(InputScript.Parse("0.5 select Plank\n1.0 select Play"), rt);
            Assert.True(game.RunUntil(() => rt.Log.Lines.Contains("Activate next False"), 6.0));
            return (rt.Time.FrameCount, rt.FindObject("Ball")!.Transform.Position);
        }

        // Compares the frame count and the position exactly, without tolerance, so any difference
        // in stepping between the two runs fails the test.
        Assert.Equal(Play(), Play());
    }
}
