using Plankwise.Engine.Core;
using Plankwise.Engine.Hosting;
using static Plankwise.Engine.Tests.Core.World;

namespace Plankwise.Engine.Tests.Core;

/// <summary>
/// Drives scene loading and object lookup through a headless host and checks what scripts see.
/// Scenes come from builder callbacks whose probes write their callbacks to a shared Journal, so
/// order is asserted as a list of "Object.Callback" lines. A load is only requested by LoadScene;
/// the swap happens while a later Frames call runs, so tests request, step frames, then read
/// ActiveScene. Refused or failing loads must leave the running scene in place, with the reason in
/// the log.
/// </summary>
public class SceneTests
{
    /// <summary>
    /// Menu gets build index 0 and Level1 index 1, the order in which they are passed. The objects
    /// are made anew each time a scene is built, and only the root is returned, since LevelKid
    /// comes along as its child.
    /// </summary>
    static HeadlessHost TwoScenes(Journal j) => Host(
        ("Menu", _ => { var o = Obj("MenuObj"); Probe(o, j); return new[] { o }; }
    ),
        ("Level1", _ => { var o = Obj("LevelObj"); Probe(o, j); Probe(Obj("LevelKid", o), j); return new[] { o }; }
    ));

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void LoadScene_ByNameOrIndex_SwapsScenesAtEndOfFrame(bool byIndex)
    {
        var j = new Journal();
        var host = TwoScenes(j);
        var rt = host.Runtime;
        rt.LoadFirstScene("Menu");
        var menuObj = rt.FindObject("MenuObj")!;
        // Asker is created after the scene was built, yet it belongs to the active scene and must
        // be destroyed with it.
        var asker = rt.CreateObject("Asker").AddComponent<Probe>();
        bool oldStillThere = false;
        asker.onUpdate = p =>
        {
            // The counter already reads 1 inside the first update, so the load is requested once,
            // in the first frame.
            if (p.updates != 1) return;
            if (byIndex) rt.Scenes.LoadScene(1); else rt.Scenes.LoadScene("Level1");
            // Read straight after the request, inside the same update: the old scene must still be
            // active, because a swap here would pull objects away in the middle of the update
            // pass.
            oldStillThere = rt.Scenes.ActiveScene.Name == "Menu";
        };
        asker.onDisable = _ => j.Add("Asker.OnDisable");
        asker.onDestroy = _ => j.Add("Asker.OnDestroy");
        j.Clear();
        host.Frames(1);

        Assert.True(oldStillThere);
        Assert.Equal("Level1", rt.Scenes.ActiveScene.Name);
        Assert.Equal(1, rt.Scenes.ActiveScene.BuildIndex);
        Assert.True(menuObj.IsDestroyed && asker.IsDestroyed);
        // The old scene finishes its whole frame, LateUpdate included, before teardown. Teardown
        // takes two passes: every OnDisable comes first, then the OnDestroy calls, so no object is
        // destroyed while another is still enabled.
        Assert.Equal(new[] { "MenuObj.Update", "MenuObj.LateUpdate", "MenuObj.OnDisable", "Asker.OnDisable", "MenuObj.OnDestroy", "Asker.OnDestroy" },
            j.Lines.Take(6));
        // Started in the loading frame, as a first scene is, so its first tick meets the same state.
        Assert.Equal(new[] { "LevelObj.Awake", "LevelObj.OnEnable", "LevelKid.Awake", "LevelKid.OnEnable", "LevelObj.Start", "LevelKid.Start" },
            j.Lines.SkipWhile(l => !l.StartsWith("Level")));

        // The loading frame ran Awake, OnEnable and Start but no Update for the new objects. Their
        // first Update comes in this next frame, parent before child.
        j.Clear();
        host.Frames(1);
        Assert.Equal(new[] { "LevelObj.Update", "LevelKid.Update" }, j.Lines.Take(2));
        Assert.Equal(new[] { rt.FindObject("LevelObj")! }, rt.Scenes.ActiveScene.Roots);
    }

    [Fact]
    public void LoadScene_KeptObject_SurvivesAndKeepsRunning()
    {
        var j = new Journal();
        var host = TwoScenes(j);
        var rt = host.Runtime;
        rt.LoadFirstScene("Menu");
        var keeper = rt.CreateObject("Keeper");
        var kid = rt.CreateObject("KeeperKid", keeper);
        // The probe sits on the child, so its update count and journal lines show that the whole
        // kept hierarchy goes on running, not just the root.
        var probe = Probe(kid, j);
        int steps = 0;
        probe.StartCoroutine(Count());
        rt.DontDestroyOnLoad(kid); // keeps its whole root
        host.Frames(1);

        rt.Scenes.LoadScene("Level1");
        host.Frames(1);
        // Going back to Menu makes a second swap, so the kept object has to survive more than one
        // load and ends up beside a freshly built MenuObj.
        rt.Scenes.LoadScene("Menu");
        host.Frames(2);

        Assert.False(keeper.IsDestroyed || kid.IsDestroyed);
        Assert.Contains(keeper, rt.Scenes.KeptObjects);
        Assert.Same(kid, rt.FindObject("Keeper/KeeperKid"));
        Assert.DoesNotContain("KeeperKid.OnDisable", j.Lines);
        // Frames run are 1 + 1 + 2 = 4, one update each, with none lost or doubled in a frame that
        // swaps scenes.
        Assert.Equal(4, probe.updates);
        // StartCoroutine runs the body up to its first yield at once, which gives step 1, and the
        // four frames resume it four times: 1 + 4 = 5.
        Assert.Equal(5, steps);
        var kept = new List<Probe>();
        rt.FindObjectsOfType(kept);
        // Kept objects are listed before those of the active scene. A MenuObj or LevelObj left
        // over from an earlier load would show up here as an extra name.
        Assert.Equal(new[] { "KeeperKid", "MenuObj" }, kept.Select(p => p.GameObject.Name));

        System.Collections.IEnumerator Count() { while (true) { steps++; yield return null; } }
    }

    /// <summary>
    /// Claims to contain every name, so a load gets as far as Build and fails there. "Bad" throws
    /// the loader's own exception, whose message is logged as it stands; other names throw a
    /// general one, which is logged with the scene name and exception type around it.
    /// </summary>
    sealed class BrokenSource : ISceneSource
    {
        public bool Contains(string sceneName) => true;
        public IReadOnlyList<GameObject> Build(string sceneName, Runtime runtime) =>
            sceneName == "Bad" ? throw new SceneLoadException("Bad.json: $.objects[0]: no name")
                               : throw new InvalidOperationException("builder fault");
    }

    [Theory]
    [InlineData("Nowhere", "Scene 'Nowhere' is not in the build list")]
    [InlineData("Bad", "Bad.json: $.objects[0]: no name")]
    [InlineData("Faulty", "Scene 'Faulty' could not be built: InvalidOperationException: builder fault")]
    public void LoadScene_UnknownOrBrokenScene_KeepsTheOldOneAndLogsOneLine(string name, string logged)
    {
        var j = new Journal();
        var host = TwoScenes(j);
        var rt = host.Runtime;
        rt.LoadFirstScene("Menu");
        // "Nowhere" keeps the plain source, because BrokenSource would claim that name too and the
        // load would fail in Build instead of being refused as unknown.
        if (name != "Nowhere")
        {
            var good = (InMemorySceneSource)rt.Scenes.Source!;
            var broken = new BrokenSource();
            rt.Scenes.Source = new SplitSource(good, broken);
        }
        // Lines logged during setup are skipped by count, so the check for a single line covers
        // just the failed load and the two frames after it.
        int linesBefore = rt.Log.Lines.Count;
        rt.Scenes.LoadScene(name);
        host.Frames(2);

        Assert.Equal("Menu", rt.Scenes.ActiveScene.Name);
        Assert.False(rt.FindObject("MenuObj")!.IsDestroyed);
        // The old scene updates in both frames, so the journal holds two such lines, and 2 + 1
        // makes the expected 3.
        Assert.Equal(3, j.Lines.Count(l => l == "MenuObj.Update") + 1);
        var newLines = rt.Log.Lines.Skip(linesBefore).ToList();
        Assert.Single(newLines);
        Assert.Contains(logged, newLines[0]);
        Assert.Equal(newLines[0], rt.Scenes.LastError);
    }

    /// <summary>
    /// Asks the good source first in Build, so Menu still comes from the real builders and only
    /// names it lacks fall through to the broken source.
    /// </summary>
    sealed class SplitSource(InMemorySceneSource good, BrokenSource broken) : ISceneSource
    {
        public bool Contains(string n) => good.Contains(n) || broken.Contains(n);
        public IReadOnlyList<GameObject> Build(string n, Runtime rt) => good.Contains(n) ? good.Build(n, rt) : broken.Build(n, rt);
    }

    /// <summary>
    /// With two scenes the valid indices are 0 and 1, so -1 and 2 are the nearest values outside on
    /// either side.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(2)]
    public void LoadScene_IndexOutsideBuildList_IsRefusedWithALogLine(int index)
    {
        var host = TwoScenes(new Journal());
        var rt = host.Runtime;
        rt.LoadFirstScene("Menu");
        rt.Scenes.LoadScene(index);
        // Checked before any frame runs: a bad index is turned down in the call itself and leaves
        // nothing pending.
        Assert.False(rt.Scenes.LoadPending);
        host.Frames(1);
        Assert.Equal("Menu", rt.Scenes.ActiveScene.Name);
        Assert.Contains($"Scene with build index {index} is not in the build list", rt.Log.Lines);
    }

    [Fact]
    public void Find_OnObjectDescendantsAndScene_SeesActiveOnesUnlessAsked()
    {
        // The tree is A with children Off (inactive), Mid holding Deep, and Disabled, plus an
        // inactive second root B. Mid has no probe, so searches have to pass through it.
        var host = Host(("S", _ =>
        {
            var a = Obj("A"); a.AddComponent<Probe>().id = "a";
            var off = Obj("Off", a, active: false); off.AddComponent<Probe>().id = "off";
            var deep = Obj("Deep", Obj("Mid", a)); deep.AddComponent<Probe>().id = "deep";
            var disabled = Obj("Disabled", a); var d = disabled.AddComponent<Probe>(); d.id = "disabled"; d.Enabled = false;
            var b = Obj("B", active: false); b.AddComponent<Probe>().id = "b";
            return new[] { a, b };
        }
        ));
        var rt = host.Runtime;
        rt.LoadFirstScene("S");
        var a = rt.FindObject("A")!;

        Assert.Equal("a", a.GetComponent<Probe>()!.id);
        Assert.Null(a.GetComponent<Plankwise.Engine.UI.Text>());
        Assert.Equal("deep", rt.FindObject("Deep")!.GetComponentInChildren<Probe>()!.id);
        // Find on an object does return the inactive child, but a component search starting there
        // finds nothing until inactive objects are asked for.
        Assert.Null(a.Find("Off")!.GetComponentInChildren<Probe>());
        Assert.Equal("off", a.Find("Off")!.GetComponentInChildren<Probe>(includeInactive: true)!.id);
        // The upward search begins at the object itself, so Deep finds its own probe, while Mid
        // has none and goes on to A.
        Assert.Equal("deep", rt.FindObject("Deep")!.GetComponentInParent<Probe>()!.id);
        Assert.Equal("a", rt.FindObject("Mid")!.GetComponentInParent<Probe>()!.id);

        var inChildren = new List<Probe>();
        a.GetComponentsInChildren(inChildren);
        // A probe with Enabled = false is still found; what hides a component is its object being
        // inactive. The order is depth first: deep, under Mid, comes before the later sibling
        // Disabled.
        Assert.Equal(new[] { "a", "deep", "disabled" }, inChildren.Select(x => x.id));
        inChildren.Clear();
        a.GetComponentsInChildren(inChildren, includeInactive: true);
        Assert.Equal(new[] { "a", "off", "deep", "disabled" }, inChildren.Select(x => x.id));

        var all = new List<Probe>();
        rt.FindObjectsOfType(all);
        Assert.Equal(new[] { "a", "deep", "disabled" }, all.Select(x => x.id));
        Assert.Equal("a", rt.FindObjectOfType<Probe>()!.id);
        Assert.Same(rt.FindObject("Deep"), rt.FindObject("A/Mid/Deep"));
        // Runtime lookup skips inactive objects whether given a bare name, a path or a root name,
        // unlike Find on the parent above.
        Assert.Null(rt.FindObject("Off"));
        Assert.Null(rt.FindObject("A/Off"));
        Assert.Null(rt.FindObject("B"));
        Assert.Null(rt.FindObject("A/Nope"));
    }
}
