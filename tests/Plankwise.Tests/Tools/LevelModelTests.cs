/*
 * Checks that LevelModel, which predicts a level's state from how often each item is selected,
 * agrees with the running game. A Rig collects build steps and replays them whenever a runtime
 * loads the scene; Build names the setups and Cases holds the figures expected of each. One theory
 * checks the number of choices and distinct states, and another plays every combination of presses
 * in a headless host and compares the state read there with the predicted one. The last test
 * checks which presses LevelSolve.Distinct keeps when several lead to the same state.
 */
using Plankwise.Engine.Core;
using Plankwise.Engine.Hosting;
using Plankwise.Engine.Input;
using Plankwise.Engine.Physics;
using Plankwise.Engine.Rendering;
using Plankwise.Engine.Storage;
using Plankwise.Game.Elements;
using Plankwise.Game.Interaction;
using Plankwise.Tools;

namespace Plankwise.Tests.Tools;

public class LevelModelTests
{
    /// <summary>A scene of selectables only, built afresh for every runtime.</summary>
    sealed class Rig
    {
        /// <summary>
        /// Each step gets the components built so far by name and the list of root objects. Steps
        /// run in the order they were added, so an object must be added before another refers to it
        /// by name; otherwise the lookup throws when the scene loads.
        /// </summary>
        readonly List<Action<Dictionary<string, Component>, List<GameObject>>> steps = new();

        /// <param name="first">put the plank before everything built so far, so it is enabled first</param>
        public Rig Plank(string name, int angles, bool selectable = true, string? link = null, string? driver = null, bool first = false)
        {
            steps.Add((all, roots) =>
            {
                var go = Object(name, roots, selectable);
                // Only the place in the list changes. The object's position was set when it was
                // made, so no two objects end up on the same spot.
                if (first) { roots.Remove(go); roots.Insert(0, go); }
                var m = go.AddComponent<MovablePlatformManager>();
                // The angles are 0, 10, 20 and so on, all different for the few used here, so an
                // angle identifies its index.
                m.rotateZAngles = Enumerable.Range(0, angles).Select(i => i * 10f).ToList();
                if (link != null) m.rotateOther = (MovablePlatformManager)all[link];
                if (driver != null) m.m_GetSwitchInput = (SwitchManager)all[driver];
                all[name] = m;
            });
            return this;
        }

        public Rig Switch(string name, bool on = false)
        {
            steps.Add((all, roots) =>
            {
                var s = Object(name, roots, true).AddComponent<SwitchManager>();
                s.switchOn = on;
                all[name] = s;
            });
            return this;
        }

        /// <summary>
        /// The switches are looked up inside the step, not when Fan is called, because they exist
        /// only once the scene is being built.
        /// </summary>
        public Rig Fan(string name, params string[] switches) => Add(name, false, (go, all) =>
        {
            var f = go.AddComponent<FanManager>();
            f.isRotating = false;
            f.switches = switches.Select(n => (SwitchManager?)all[n]).ToList();
            return f;
        });

        /// <summary>
        /// This fan is wired through m_GetInput instead of the switches list. It keeps turning
        /// after its switch goes off, which is why S has three distinct states in the case for it
        /// and not two.
        /// </summary>
        public Rig Starter(string name, string sw) => Add(name, false, (go, all) =>
        {
            var f = go.AddComponent<FanManager>();
            f.isRotating = false;
            f.m_GetInput = (SwitchManager)all[sw];
            return f;
        });

        public Rig Swing(string name) => Add(name, true, (go, _) => go.AddComponent<ItemClicked>());

        public Rig Glass(string name, string? brokeSwitch = null)
        {
            steps.Add((all, roots) =>
            {
                var go = Object(name, roots, false);
                new GameObject("object").SetParent(go, keepWorld: false);
                var b = go.AddComponent<BreakableObject>();
                b.mouseClickDestroy = true;
                b.fragments = new GameObject("Pieces");
                // The link is set on the switch and not on the glass, so the switch has to be
                // added to the rig before the glass.
                if (brokeSwitch != null) ((SwitchManager)all[brokeSwitch]).OnPlatformBroke = b;
                all[name] = b;
            });
            return this;
        }

        Rig Add(string name, bool selectable, Func<GameObject, Dictionary<string, Component>, Component> make)
        {
            steps.Add((all, roots) => all[name] = make(Object(name, roots, selectable), all));
            return this;
        }

        static GameObject Object(string name, List<GameObject> roots, bool selectable)
        {
            var go = new GameObject(name);
            // The x position is the number of roots so far (0, 1, 2), which keeps the colliders
            // from lying on top of each other.
            go.Transform.LocalPosition = new System.Numerics.Vector3(roots.Count, 0, 0);
            go.AddComponent<MeshRenderer>();
            go.AddComponent<BoxCollider>();
            if (selectable) go.AddComponent<VRSelectInteractive>();
            roots.Add(go);
            return go;
        }

        /// <summary>
        /// The dictionary and the list are created inside the loader, so each load gets fresh
        /// objects. Clicks made in one runtime can't change the scene that the model or the next
        /// runtime sees.
        /// </summary>
        public InMemorySceneSource Source() => new InMemorySceneSource().Add("Rig", _ =>
        {
            var all = new Dictionary<string, Component>();
            var roots = new List<GameObject>();
            foreach (var s in steps) s(all, roots);
            return roots;
        });

        public LevelModel Model() => LevelModel.Load(Source(), new[] { "Rig" }, "Rig");
    }

    /// <summary>
    /// Each row gives the setup, the items with their number of choices, and the number of distinct
    /// states. In "plank with a switch", S pressed 0, 1, 2 or 3 times leaves the switch off, on,
    /// off, on and the plank stepped 0, 1, 1 or 2 times. Adding 0 or 1 press of the plank itself
    /// gives 8 combinations, but only 2 switch states times 2 angles.
    /// </summary>
    public static TheoryData<string, string, int> Cases => new()
    {
        // A link makes the cycle the least common multiple: 2 and 3 angles come round after 6 presses.
        { "linked 2 to 3", "Plank1:6", 6 },
        { "linked, both selectable", "Plank1:6 Plank2:3", 6 },
        // Off-on steps once, so twice the plank's cycle.
        { "switch steps a 3-angle plank", "S:6", 6 },
        { "switch starting on", "S:4", 4 },
        // The plank's own press and its switch's steps land on the same angles: 8 press vectors, 4 states.
        { "plank with a switch", "Plank1:2 S:4", 4 },
        { "two planks dragging one", "Plank1:2 Plank2:2", 2 },
        { "swing and glass", "Glass:2 Swing:2", 4 },
        { "glass flips a switch that steps a plank", "Glass:2 S:4", 8 },
        // One fan keeps both its switches showing its state: pressing either turns both on.
        { "fan with two switches", "S1:2 S2:2", 2 },
        // A fan a switch starts (and never stops): off, then on-on, off-on, on-on again.
        { "fan started by a switch", "S:3", 3 },
        { "one angle", "Plank1:1", 1 },
        { "default list", "Plank1:4", 4 },
    };

    /// <summary>
    /// The order of the calls matters: link targets, drivers and switches come first because later
    /// steps look them up by name. The "default list" case has no arm of its own and falls through
    /// to the last one.
    /// </summary>
    static Rig Build(string setup) => setup switch
    {
        "linked 2 to 3" => new Rig().Plank("Plank2", 3, selectable: false).Plank("Plank1", 2, link: "Plank2"),
        "linked, both selectable" => new Rig().Plank("Plank2", 3).Plank("Plank1", 2, link: "Plank2"),
        "switch steps a 3-angle plank" => new Rig().Switch("S").Plank("Driven", 3, selectable: false, driver: "S"),
        // The plank listens before the switch is enabled: the switch's start report steps it to index 1.
        "switch starting on" => new Rig().Switch("S", on: true).Plank("Driven", 2, selectable: false, driver: "S", first: true),
        "plank with a switch" => new Rig().Switch("S").Plank("Plank1", 2, driver: "S"),
        "two planks dragging one" => new Rig().Plank("Driven", 2, selectable: false).Plank("Plank1", 1, link: "Driven").Plank("Plank2", 1, link: "Driven"),
        "swing and glass" => new Rig().Swing("Swing").Glass("Glass"),
        "glass flips a switch that steps a plank" => new Rig().Switch("S").Glass("Glass", brokeSwitch: "S").Plank("Driven", 2, selectable: false, driver: "S"),
        "fan with two switches" => new Rig().Switch("S1").Switch("S2").Fan("Fan", "S1", "S2"),
        "fan started by a switch" => new Rig().Switch("S").Starter("Fan", "S"),
        "one angle" => new Rig().Plank("Plank1", 1),
        _ => new Rig().Plank("Plank1", 4),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Model_ChoicesAndDistinctSettings(string setup, string choices, int settings)
    {
        var model = Build(setup).Model();

        // The string also fixes the order of the items: Glass is expected before S although that
        // rig adds the switch first.
        Assert.Equal(choices, string.Join(" ", model.Items.Select(i => $"{i.Name}:{i.Choices}")));
        Assert.Equal(settings, LevelSolve.Distinct(model).Count);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Model_EveryPressVector_LeavesTheGameInThePredictedState(string setup, string choices, int settings)
    {
        _ = (choices, settings);
        var rig = Build(setup);
        var source = rig.Source();
        var model = LevelModel.Load(source, new[] { "Rig" }, "Rig");

        // Each combination is played in a new host from the untouched start, because the model
        // predicts from there and a state carried over would spoil the comparison.
        for (long v = 0; v < model.PressVectors; v++)
        {
            var counts = model.CountsOf(v);
            var selections = model.SelectionsOf(counts);
            // Clicks reach selectable items and glass alike, so one script makes every kind of press.
            var host = new HeadlessHost(new MemoryPrefsStore());
            var rt = host.Runtime;
            rt.Scenes.Source = source;
            rt.Scenes.SetBuildList(new[] { "Rig" });
            Assert.True(rt.LoadFirstScene("Rig"), rt.Scenes.LastError);
            // Clicks come at 0.3 s, 0.6 s and so on, in the order SelectionsOf gives.
            var actions = selections.Select((s, i) => new ScriptAction((i + 1) * 0.3, ScriptActionKind.Click, s, i + 1)).ToList();
            rt.Input.Source = new ScriptInputSource(new InputScript(actions), rt);
            // The run goes on for half a second after the last click so its effects can land. With
            // no selections it still lasts 0.5 s, enough for start reports such as that of a
            // switch that begins on.
            host.RunFor(0.3 * selections.Length + 0.5);

            Assert.Equal(model.Apply(counts), model.ReadState(rt));
        }
    }

    [Fact]
    public void Distinct_EqualStates_KeepTheFewestSelectionsThatReadFirst()
    {
        var model = Build("plank with a switch").Model();
        var distinct = LevelSolve.Distinct(model);
        // The switch off, the plank stepped once: by the plank (one selection) rather than off-on-off (two).
        var stepped = distinct.Single(d => !d.State.Switches[0] && d.State.Angles[0] == 1);
        Assert.Equal(new[] { "Plank1" }, model.SelectionsOf(stepped.Counts));

        // Either plank drags the driven one round: as many selections each, the one that reads first is kept.
        var two = Build("two planks dragging one").Model();
        // The index is looked up by name because State.Angles follows PlankNames, which need not
        // follow the order in which the rig was built.
        int driven = two.PlankNames.ToList().IndexOf("Driven");
        var dragged = LevelSolve.Distinct(two).Single(d => d.State.Angles[driven] == 1);
        Assert.Equal(new[] { "Plank1" }, two.SelectionsOf(dragged.Counts));
        // And no state is kept with more selections than another vector reaching it.
        foreach (var (counts, state) in distinct)
            for (long v = 0; v < model.PressVectors; v++)
                if (model.Apply(model.CountsOf(v)).Equals(state)) Assert.True(model.CountsOf(v).Sum() >= counts.Sum());
    }
}
