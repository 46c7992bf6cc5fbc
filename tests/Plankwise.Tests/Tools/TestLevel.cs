using System.Numerics;
using Plankwise.Engine.Core;
using Plankwise.Engine.Hosting;
using Plankwise.Engine.Input;
using Plankwise.Engine.Physics;
using Plankwise.Engine.Rendering;
using Plankwise.Game.Elements;
using Plankwise.Game.Interaction;
using Plankwise.Game.Level;
using Plankwise.Game.State;

namespace Plankwise.Tests.Tools;

/// <summary>
/// One second after Play, flips the goal switch when the planks stand at the wanted angles: a level whose
/// win hangs on the plank settings and not on where a ball rolls.
/// </summary>
internal sealed class CombinationLock : Component
{
    public GameGo? play;
    public SwitchManager? goal;
    public List<MovablePlatformManager> planks = new();
    public Func<float[], bool> opens = _ => false;
    /// <summary>Only a Play pressed within this window (game seconds since the load) can open the lock.</summary>
    public (double From, double To)? window;
    double playedAt;

    protected override void OnEnable() { if (play != null) play.SwithActivated += HandlePlay; }
    protected override void OnDisable() { if (play != null) play.SwithActivated -= HandlePlay; }

    void HandlePlay(bool pressed)
    {
        if (!pressed) return;
        playedAt = Runtime.Time.Time;
        Invoke(nameof(Check), 1f);
    }

    void Check()
    {
        if (window is { } w && (playedAt < w.From || playedAt > w.To)) return;
        var angles = new float[planks.Count];
        for (int i = 0; i < angles.Length; i++)
        {
            // Signed, so a list entry of −45 compares as −45.
            float z = planks[i].Transform.EulerAngles.Z;
            angles[i] = MathF.Round(z > 180 ? z - 360 : z);
        }
        if (opens(angles)) goal?.SwithFlip();
    }
}

/// <summary>Throws from its update once Play is pressed.</summary>
internal sealed class BreaksOnPlay : Component, IUpdatable
{
    public GameGo? play;
    bool armed;

    protected override void OnEnable() { if (play != null) play.SwithActivated += HandlePlay; }
    protected override void OnDisable() { if (play != null) play.SwithActivated -= HandlePlay; }
    void HandlePlay(bool pressed) => armed = pressed;

    public void Update()
    {
        if (armed) throw new InvalidOperationException("the lever snapped");
    }
}

/// <summary>Levels built in code, laid out in front of a camera at z = −10 looking along +z.</summary>
public sealed class TestLevel
{
    public List<float[]> Planks { get; } = new();
    /// <summary>Plank index → the plank index it drags along.</summary>
    public Dictionary<int, int> Links { get; } = new();
    public Func<float[], bool> Opens { get; set; } = _ => false;
    public bool WithPlay { get; set; } = true;
    /// <summary>An unselectable box between the camera and Plank2.</summary>
    public bool WallInFrontOfPlank2 { get; set; }
    public bool ThrowsOnPlay { get; set; }
    /// <summary>The goal switch can be selected (it flips on at once); otherwise it sits out of sight.</summary>
    public bool SelectableGoal { get; set; }
    /// <summary>False: the level controller does not listen to the gate.</summary>
    public bool GateWired { get; set; } = true;
    /// <summary>A ball with a body, high above the rest; null: no ball.</summary>
    public Vector3? Ball { get; set; } = new Vector3(0, 4, 0);
    /// <summary>The ball's body is dynamic: it drops as soon as the level starts.</summary>
    public bool BallFalls { get; set; }
    /// <summary>Only a Play pressed within this window (game seconds since the load) can open the lock.</summary>
    public (double From, double To)? PlayWindow { get; set; }
    /// <summary>A glass pane "Glass" that a click breaks; breaking it flips the goal switch on.</summary>
    public bool GlassOpensGoal { get; set; }
    /// <summary>Extra objects the level is built with.</summary>
    public Func<IEnumerable<GameObject>>? More { get; set; }

    public static TestLevel WithPlanks(params float[][] angleLists)
    {
        var level = new TestLevel();
        level.Planks.AddRange(angleLists);
        return level;
    }

    public IReadOnlyList<GameObject> Build()
    {
        var roots = new List<GameObject>();

        var camera = new GameObject("Main Camera") { Tag = "MainCamera" };
        camera.Transform.LocalPosition = new Vector3(0, 0, -10);
        camera.AddComponent<Camera>();
        camera.AddComponent<CameraFade>();
        camera.AddComponent<SelectionRing>();
        camera.AddComponent<GazeCaster>();
        roots.Add(camera);

        var controller = new GameObject("LevelController");
        controller.AddComponent<MenuOperations>();
        var manager = controller.AddComponent<LevelManager>();
        manager.exceptionObjectNames = new() { "Play", "Home", "Next" };
        roots.Add(controller);

        GameGo? play = null;
        if (WithPlay)
        {
            var go = Selectable("Play", new Vector3(-3, -3, 0), Vector3.One);
            play = go.AddComponent<GameGo>();
            play.m_GetInput = go.GetComponent<VRSelectInteractive>();
            manager.m_GetInputPlay = play;
            roots.Add(go);
        }

        var goalObject = SelectableGoal ? Selectable("GoalSwitch", new Vector3(0, -3, 0), Vector3.One) : new GameObject("GoalSwitch");
        if (!SelectableGoal) goalObject.Transform.LocalPosition = new Vector3(0, -40, 0);
        var goal = goalObject.AddComponent<SwitchManager>();
        roots.Add(goalObject);
        if (GlassOpensGoal)
        {
            var glass = new GameObject("Glass");
            glass.Transform.LocalPosition = new Vector3(0, -1.5f, 0);
            glass.Transform.LocalScale = new Vector3(1, 0.1f, 0.5f);
            glass.AddComponent<BoxCollider>();
            new GameObject("object").SetParent(glass, keepWorld: false);
            var pane = glass.AddComponent<BreakableObject>();
            pane.mouseClickDestroy = true;
            pane.fragments = new GameObject("Pieces");
            goal.OnPlatformBroke = pane;
            roots.Add(glass);
        }

        var next = Selectable("Next", new Vector3(3, -3, 0), Vector3.One);
        var gate = next.AddComponent<GameNext>();
        gate.isPressed = true;
        gate.m_GetUserInput = next.GetComponent<VRSelectInteractive>();
        gate.m_GetSwitchInput = new() { goal };
        if (GateWired) manager.m_GetInputNext = gate;
        roots.Add(next);

        var managers = new List<MovablePlatformManager>();
        for (int i = 0; i < Planks.Count; i++)
        {
            var plank = Selectable("Plank" + (i + 1), new Vector3(-3 + 3 * i, 1, 0), new Vector3(2, 0.2f, 0.5f));
            var m = plank.AddComponent<MovablePlatformManager>();
            m.rotateZAngles = Planks[i].ToList();
            managers.Add(m);
            roots.Add(plank);
        }
        foreach (var (from, to) in Links) managers[from].rotateOther = managers[to];

        if (WallInFrontOfPlank2)
        {
            var wall = new GameObject("Wall");
            wall.Transform.LocalPosition = new Vector3(0, 1, -5);
            wall.Transform.LocalScale = new Vector3(1, 1, 0.1f);
            wall.AddComponent<BoxCollider>();
            roots.Add(wall);
        }

        var lockObject = new GameObject("Lock");
        var lck = lockObject.AddComponent<CombinationLock>();
        lck.play = play;
        lck.goal = goal;
        lck.planks = managers;
        lck.opens = Opens;
        lck.window = PlayWindow;
        if (ThrowsOnPlay) lockObject.AddComponent<BreaksOnPlay>().play = play;
        roots.Add(lockObject);

        if (Ball is { } at)
        {
            // Kinematic unless asked to fall, so it stays where it was put.
            var ball = new GameObject("Ball");
            ball.Transform.LocalPosition = at;
            ball.Transform.LocalScale = new Vector3(0.3f);
            ball.AddComponent<SphereCollider>();
            ball.AddComponent<Rigidbody>().isKinematic = !BallFalls;
            roots.Add(ball);
        }

        if (More != null) roots.AddRange(More());
        return roots;
    }

    static GameObject Selectable(string name, Vector3 position, Vector3 scale)
    {
        var go = new GameObject(name);
        go.Transform.LocalPosition = position;
        go.Transform.LocalScale = scale;
        go.AddComponent<MeshRenderer>();
        go.AddComponent<BoxCollider>();
        go.AddComponent<GazeTarget>();
        go.AddComponent<VRSelectInteractive>();
        return go;
    }

    /// <summary>A scene source holding the given levels under their names.</summary>
    public static InMemorySceneSource Source(params (string Name, TestLevel Level)[] levels)
    {
        var source = new InMemorySceneSource();
        foreach (var (name, level) in levels) source.Add(name, _ => level.Build());
        return source;
    }
}
