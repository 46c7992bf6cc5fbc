/*
 * Pins down what Runtime.Instantiate carries over when it copies an object tree, when the copy's
 * lifecycle calls run and where the copy is placed. Holder and Hidden are components whose fields
 * cover the kinds of state a copy meets, and Template fills a Holder with known values. Most tests
 * build a source with Obj, which is not live, and copy it into the empty scene of a fresh host.
 * They then compare source and copy: references within the tree must point into the copy, those
 * leading outside must stay as they were, and subscribers and running routines must not come
 * along.
 */
using System.Numerics;
using Plankwise.Engine.Core;
using Plankwise.Engine.Rendering;
using static Plankwise.Engine.Tests.Core.World;

namespace Plankwise.Engine.Tests.Core;

public class InstantiateTests
{
    internal sealed class Holder : Component
    {
        public GameObject? self, child, outside;
        public Holder? onChild;
        public Transform? childTransform, outsideTransform;
        public List<GameObject> items = new();
        public GameObject[] array = Array.Empty<GameObject>();
        public int[] numbers = Array.Empty<int>();
        public Material material = new();
        public string label = "";
        public Vector3 offset;
        public event Action? Fired;
        /// <summary>
        /// An event can be read as a delegate only inside its declaring class, so the tests ask
        /// through this property.
        /// </summary>
        public bool HasListeners => Fired != null;
        public Plankwise.Engine.Core.Routine? running;
    }

    /// <summary>State a copy must carry that no scene file can see: private, read-only, behind properties, in a base class.</summary>
    internal class Hidden : Component
    {
        /// <summary>
        /// The initializer gives a new instance an empty list, so the copied entries have to be put
        /// in afterwards, in a list that is not the source's.
        /// </summary>
        readonly List<GameObject> kept = new();
        int @checked;
        public int Count { get; private set; }
        private protected Vector3 baseOffset;
        event Action? Changed;

        /// <summary>
        /// Stores a different value in each place so that a mix-up shows: n = 3 gives 3, a Count of
        /// 6 and an offset of (3, 0, 0).
        /// </summary>
        public void Fill(GameObject inside, GameObject outside, int n)
        {
            kept.Add(inside); kept.Add(outside);
            @checked = n; Count = n * 2; baseOffset = new Vector3(n, 0, 0);
            Changed += () => { };
        }

        /// <summary>
        /// Hands out the list itself, not a snapshot, so a test can check whether source and copy
        /// share it.
        /// </summary>
        public (IReadOnlyList<GameObject> kept, int checkedValue, Vector3 offset, bool listened) State => (kept, @checked, baseOffset, Changed != null);
    }

    /// <summary>
    /// The component under test is this derived class. Reflection on it alone does not return the
    /// private fields declared in Hidden, so its state is copied only if base classes are visited
    /// too.
    /// </summary>
    internal sealed class HiddenChild : Hidden
    {
        float own;
        public void SetOwn(float v) => own = v;
        public float Own => own;
    }

    /// <summary>
    /// Builds T with a child C, plus a separate Outside object. The root's references come in both
    /// kinds, some leading into the tree and some to Outside, also within the list and the array,
    /// so one copy shows remapping and keeping side by side.
    /// </summary>
    static (GameObject template, Holder root, GameObject outside) Template()
    {
        var outside = Obj("Outside");
        var t = Obj("T");
        var c = Obj("C", t);
        var root = t.AddComponent<Holder>();
        var onChild = c.AddComponent<Holder>();
        root.self = t; root.child = c; root.outside = outside; root.onChild = onChild;
        root.childTransform = c.Transform; root.outsideTransform = outside.Transform;
        root.items.AddRange(new[] { c, outside });
        root.array = new[] { t, outside };
        root.numbers = new[] { 1, 2 };
        root.material = new Material(Color.Red);
        root.label = "x"; root.offset = new Vector3(1, 2, 3);
        root.Fired += () => { };
        c.AddComponent<MeshRenderer>().material.Color = Color.Green;
        return (t, root, outside);
    }

    [Fact]
    public void Instantiate_TemplateWithReferences_RemapsInsideKeepsOutsideAndCopiesCollections()
    {
        var host = Empty();
        var (template, src, outside) = Template();
        var copy = host.Runtime.Instantiate(template);
        var h = copy.GetComponent<Holder>()!;
        var copyChild = copy.Find("C")!;

        Assert.NotSame(template, copy);
        Assert.Same(copy, h.self);
        Assert.Same(copyChild, h.child);
        Assert.Same(copyChild.GetComponent<Holder>(), h.onChild);
        Assert.Same(copyChild.Transform, h.childTransform);
        Assert.Same(outside, h.outside);
        Assert.Same(outside.Transform, h.outsideTransform);

        Assert.NotSame(src.items, h.items);
        // Remapping reaches into the elements: [C, Outside] becomes [the copy's C, the same
        // Outside].
        Assert.Equal(new[] { copyChild, outside }, h.items);
        Assert.NotSame(src.array, h.array);
        Assert.Equal(new[] { copy, outside }, h.array);
        Assert.Equal(new[] { 1, 2 }, h.numbers);
        Assert.NotSame(src.numbers, h.numbers);
        // Growing the copy's list must leave the source at its two entries.
        h.items.Add(copy);
        Assert.Equal(2, src.items.Count);

        Assert.Equal("x", h.label);
        Assert.Equal(new Vector3(1, 2, 3), h.offset);
        // The source keeps its subscriber and the copy starts with none; a carried-over delegate
        // would make the copy's event call the source's handlers.
        Assert.True(src.HasListeners);
        Assert.False(h.HasListeners);
    }

    [Fact]
    public void Instantiate_PrivateReadOnlyAndInheritedState_IsCopiedAndRemapped()
    {
        var host = Empty();
        var outside = Obj("Outside");
        var t = Obj("T");
        var c = Obj("C", t);
        var src = t.AddComponent<HiddenChild>();
        src.Fill(c, outside, 3);
        src.SetOwn(1.5f);

        var h = host.Runtime.Instantiate(t).GetComponent<HiddenChild>()!;
        var (kept, n, offset, listened) = h.State;

        // State makes a new tuple on each read but returns the same list, so this compares the
        // real list instances.
        Assert.NotSame(src.State.kept, kept);
        Assert.Equal(new[] { h.GameObject.Find("C")!, outside }, kept);
        Assert.Equal(3, n);
        Assert.Equal(6, h.Count);
        Assert.Equal(new Vector3(3, 0, 0), offset);
        Assert.False(listened);
        Assert.True(src.State.listened);
        Assert.Equal(1.5f, h.Own);
    }

    [Fact]
    public void Instantiate_Materials_AreOwnedByTheCopy()
    {
        var host = Empty();
        var (template, src, _) = Template();
        var copy = host.Runtime.Instantiate(template);
        var renderer = copy.Find("C")!.GetComponent<MeshRenderer>()!;
        var h = copy.GetComponent<Holder>()!;

        Assert.Equal(Color.Green, renderer.Material.Color);
        // Paints both of the copy's materials black. If either were shared, the green or red
        // expected on the source below would have changed.
        renderer.Material.Color = Color.Black;
        h.material.Color = Color.Black;

        Assert.Equal(Color.Green, template.Find("C")!.GetComponent<MeshRenderer>()!.Material.Color);
        Assert.Equal(Color.Red, src.material.Color);
    }

    [Fact]
    public void Instantiate_LiveObjectWithRunningRoutine_CopyDoesNotShareTheHandle()
    {
        var host = Empty();
        // The source is live here so that the routine really starts and the field holds a running
        // handle when the copy is made.
        var live = host.Runtime.CreateObject("Live");
        var h = live.AddComponent<Holder>();
        h.running = h.StartCoroutine(Forever());
        var copy = host.Runtime.Instantiate(live);

        Assert.Null(copy.GetComponent<Holder>()!.running);
        Assert.True(h.running.IsRunning);

        // Never ends by itself, so the source's IsRunning could turn false only if copying had
        // stopped the routine.
        static System.Collections.IEnumerator Forever() { while (true) yield return null; }
    }

    [Fact]
    public void Instantiate_Lifecycle_AwakeAndEnableBeforeReturningStartBeforeFirstUpdate()
    {
        var j = new Journal();
        var host = Empty();
        var template = Obj("T");
        Probe(template, j);
        // This inactive child writes to the same journal, so the expected list also proves that
        // its copy gets no calls, not even Awake.
        Probe(Obj("Hidden", template, active: false), j);

        var copy = host.Runtime.Instantiate(template);
        // Separates the calls made inside Instantiate from those made by the frame that follows.
        j.Add("returned");
        Assert.True(copy.IsLive);
        Assert.Contains(copy, host.Runtime.Scenes.ActiveScene.Roots);
        host.Frames(1);

        // Template and copy share the journal and the id T, so a lifecycle call on the template
        // would show up here as an extra line.
        Assert.Equal(new[] { "T.Awake", "T.OnEnable", "returned", "T.Start", "T.Update", "T.LateUpdate" }, j.Lines);
        Assert.False(template.IsLive);
    }

    [Fact]
    public void Instantiate_Placement_LocalUnderParentOrGivenWorldPose()
    {
        var host = Empty();
        var parent = host.Runtime.CreateObject("P");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        var template = Obj("T");
        template.Transform.LocalPosition = new Vector3(1, 2, 3);
        template.Transform.LocalScale = new Vector3(2, 2, 2);

        var under = host.Runtime.Instantiate(template, parent);
        Assert.Same(parent, under.Parent);
        Assert.Equal(new Vector3(1, 2, 3), under.Transform.LocalPosition);
        // The template's local pose is kept under the parent, so the world x is 10 + 1 = 11.
        Assert.Equal(new Vector3(11, 2, 3), under.Transform.Position);
        Assert.Equal(new Vector3(2, 2, 2), under.Transform.LocalScale);

        var rot = MathUtil.FromEuler(0, 90, 0);
        // With a pose given, the template's own position (1, 2, 3) is replaced, not added to, and
        // the copy becomes a root.
        var placed = host.Runtime.Instantiate(template, new Vector3(5, 5, 5), rot);
        Assert.Null(placed.Parent);
        Assert.Equal(new Vector3(5, 5, 5), placed.Transform.Position);
        Assert.Equal(rot, placed.Transform.Rotation);
    }
}
