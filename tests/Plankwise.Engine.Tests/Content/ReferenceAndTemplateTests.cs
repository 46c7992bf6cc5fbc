/*
 * Checks how references and templates are resolved when the "Linked" fixture is built, and in what
 * order components are enabled when "Order" is loaded. Most tests start from BuildLinked, which
 * returns the three roots with the source and runtime that made them. Each template instance must
 * have its own objects, while a field that names a template gets one tree, shared by all builds of
 * the same source. Tests that need live objects go through Load, because the shared tree stays
 * outside the scene.
 */
using System.Numerics;
using Plankwise.Engine.Content;
using Plankwise.Engine.Core;
using Plankwise.Engine.Physics;
using Plankwise.Engine.Rendering;
using static Plankwise.Engine.Tests.Content.ContentTestKit;

namespace Plankwise.Engine.Tests.Content;

public class ReferenceAndTemplateTests
{
    /// <summary>
    /// Builds "Linked" with a new source and runtime on each call. The root names are asserted
    /// first, so that a changed fixture fails here and not as a puzzling mismatch in a caller.
    /// </summary>
    static (GameObject hub, GameObject left, GameObject right, ContentSceneSource source, Runtime rt) BuildLinked()
    {
        var source = Fixtures();
        var rt = new Runtime();
        var roots = source.Build("Linked", rt);
        Assert.Equal(new[] { "Hub", "Left", "Right" }, roots.Select(r => r.Name));
        return (roots[0], roots[1], roots[2], source, rt);
    }

    [Fact]
    public void Build_SceneReferences_ResolveToTheBuiltObjectsAndComponents()
    {
        var (hub, left, right, source, rt) = BuildLinked();
        var links = Comp<FxLinks>(hub);

        Assert.Same(left.Find("Arm"), links.target);
        Assert.Same(right.Transform, links.where);
        Assert.Same(right.GetComponent<FxLinks>(), links.peer);
        Assert.Same(left.Find("Arm")!.GetComponent<SphereCollider>(), links.shape); // first component of the field's type
        // Order matters: the list must follow the file, with Left's nested Arm last.
        Assert.Equal(new[] { left, right, left.Find("Arm")! }.Select(o => o.GetComponent<FxLinks>()), links.peers);
        // Paths reach into a template instance (Arm/Tip) and also to Extra, which only the right
        // instance has.
        Assert.Equal(new[] { hub, right.Find("Arm/Tip")!, right.Find("Extra")! }, links.targets);
        Assert.Same(hub.GetComponent<FxTicker>(), links.ticker); // interface field: the component implementing it
    }

    [Fact]
    public void Build_ReferencesInsideATemplate_PointIntoTheirOwnInstance()
    {
        var (_, left, right, _, _) = BuildLinked();
        // Both levers run through the same checks, so a reference that led into the other instance
        // would fail for one of them.
        foreach (var lever in new[] { left, right })
        {
            var arm = lever.Find("Arm")!;
            var links = Comp<FxLinks>(lever);
            Assert.Same(arm, links.target);
            Assert.Same(lever.Transform, links.where); // "#" is the template root
            Assert.Same(arm.GetComponent<FxLinks>(), links.peer);
            Assert.Same(arm.GetComponent<SphereCollider>(), links.shape);
            // The reverse direction: the child refers back up to its own root.
            Assert.Same(lever, Comp<FxLinks>(arm).target);
        }
        Assert.NotSame(left.Find("Arm"), right.Find("Arm"));
    }

    [Fact]
    public void Build_TemplateInstance_TakesOverridesAndAddedChildren()
    {
        var (_, left, right, _, _) = BuildLinked();

        Assert.Equal(new Vector3(-2, 0, 0), left.Transform.LocalPosition);
        // Left keeps the template's label although Right overrides it, so an override must not
        // write through to the template.
        Assert.Equal("lever", Comp<FxLinks>(left).label);
        Assert.True(Comp<BoxCollider>(left).Enabled);

        Assert.Equal(new Vector3(2, 0, 0), right.Transform.LocalPosition);
        Assert.Equal(90f, right.Transform.LocalEulerAngles.Z, 3);
        Assert.Equal(new Vector3(2), right.Transform.LocalScale);
        Assert.Equal("Levers", right.Tag);
        Assert.Equal("right lever", Comp<FxLinks>(right).label);
        var box = Comp<BoxCollider>(right);
        Assert.False(box.Enabled);
        Assert.Equal(new Vector3(1, 0.2f, 0.2f), box.size); // the template's field survives an override of the flag
        Assert.Single(right.Components.OfType<FxLinks>()); // overrides change, not add

        var arm = right.Find("Arm")!;
        Assert.Equal("right arm", Comp<FxLinks>(arm).label);
        Assert.Equal("arm", Comp<FxLinks>(left.Find("Arm")!).label);
        Assert.Equal(new[] { typeof(FxRecorder), typeof(FxTicker) }, arm.Find("Tip")!.Components.Select(c => c.GetType())); // added after the template's
        Assert.Equal(new[] { "Arm", "Extra" }, right.Children.Select(c => c.Name));
        Assert.Equal(new[] { "Tip", "Later" }, arm.Children.Select(c => c.Name));
    }

    [Fact]
    public void Build_TemplateField_GetsOneSharedTreeThatIsNotLive()
    {
        var (hub, _, _, source, rt) = BuildLinked();
        var links = Comp<FxLinks>(hub);
        var spark = links.prefab!;

        Assert.Equal("Spark", spark.Name);
        Assert.False(spark.IsLive);
        Assert.Null(spark.Parent);
        // A component-typed field given a template receives the component from the same shared
        // tree, not from a second one.
        Assert.Same(spark.GetComponent<ParticleEffect>(), links.effect);
        Assert.Same(spark, source.Template("Spark", rt));
        // A new runtime does not lead to a new tree; the source decides. The next line shows the
        // opposite case, where a second source gives a different tree.
        Assert.Same(spark, Comp<FxLinks>(source.Build("Linked", new Runtime())[0]).prefab); // built once per source
        Assert.NotSame(spark, Comp<FxLinks>(Fixtures().Build("Linked", new Runtime())[0]).prefab);
    }

    [Fact]
    public void Instantiate_TemplateTree_RemapsReferencesIntoTheCopyAndLeavesTheTreeAlone()
    {
        var source = Fixtures();
        // Loads the scene instead of only building it, so that FindObject can find Hub and the
        // copy can go live.
        var rt = Load(source, "Linked");
        var spark = Comp<FxLinks>(rt.FindObject("Hub")!).prefab!;

        var copy = rt.Instantiate(spark);

        Assert.True(copy.IsLive);
        Assert.Same(copy.Find("Glow"), Comp<FxLinks>(copy).target);
        // The copy's reference moved to the copy's Glow, while the tree's own reference must still
        // point at the tree's Glow.
        Assert.Same(spark.Find("Glow"), Comp<FxLinks>(spark).target);
        Assert.False(spark.IsLive);
        Assert.True(Comp<ParticleEffect>(copy).IsPlaying);
    }

    [Fact]
    public void Build_FromManyThreadsAtOnce_GivesSeparateScenesAndOneTemplateTree()
    {
        var source = Fixtures(); // fresh: the threads race to read the files, too
        const int n = 8;
        var hubs = new GameObject[n];
        // Holds every thread until all 8 have arrived, so that the builds overlap. The joins below
        // finish before the barrier is disposed.
        using var start = new Barrier(n);
        var threads = Enumerable.Range(0, n).Select(i => new Thread(() =>
        {
            start.SignalAndWait();
            // Each thread writes only its own slot, so the array needs no lock.
            hubs[i] = source.Build("Linked", new Runtime())[0];
        })).ToList();
        // Start them all before joining any: a thread joined straight after its start would wait
        // at the barrier for others that never come.
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        Assert.Equal(n, hubs.Distinct().Count());
        // Eight hubs but one distinct prefab: the race to build the template must have a single
        // winner that all builds see.
        Assert.Single(hubs.Select(h => Comp<FxLinks>(h).prefab).Distinct());
        Assert.Equal(n, hubs.Select(h => Comp<FxLinks>(h).peers[0]).Distinct().Count()); // each build's references stay in that build
    }

    [Fact]
    public void LoadFirstScene_EnablesComponentsInFileOrderDepthFirst()
    {
        var rt = Load(Fixtures(), "Order");
        // FxRecorder logs "awake" lines too; the prefix keeps only the enable order.
        var enabled = rt.Log.Lines.Where(l => l.StartsWith("enable ")).ToList();

        Assert.Equal(new[] { "enable A", "enable A/A1", "enable A/A3", "enable B/Arm/Tip", "enable C" }, enabled);
        var c = rt.FindObject("C")!;
        Assert.Equal(new[] { false, true }, c.Components.Select(x => x.Enabled));
        // C itself is active, so whether a component is active and enabled depends on its own flag
        // alone.
        Assert.True(c.Components.All(x => x.IsActiveAndEnabled == x.Enabled));
        Assert.Equal(0, rt.ExceptionCount);
    }
}
