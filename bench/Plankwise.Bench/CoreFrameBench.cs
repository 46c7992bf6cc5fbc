using System.Collections;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Plankwise.Engine.Core;
using Plankwise.Engine.Hosting;
using Plankwise.Engine.Input;
using Plankwise.Engine.Rendering;
using Plankwise.Engine.Tweening;
using Plankwise.Engine.UI;

namespace Plankwise.Bench;

/// <summary>
/// One headless frame of a busy scene: 200 objects, each with a looping tween, a routine waiting in a loop,
/// a repeating timed call and a per-frame update. Steady state must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class CoreFrameBench
{
    /// <summary>A prop as the game's decorations and elements are: a tween at start, a routine, a timed call, an update.</summary>
    public sealed class BusyProp : Component, IUpdatable
    {
        public int kind;
        public float phase;
        readonly WaitForSeconds shortWait = new(0.25f);
        readonly WaitForSeconds longWait = new(0.7f);
        float accumulated;
        int pulses, steps;

        protected internal override void Start()
        {
            var go = GameObject;
            switch (kind % 6)
            {
                case 0: Tweens.RotateAround(go, new Vector3(0, 1, 0), 360, 5).SetEase(Ease.InOutExpo).SetLoopRestart(); break;
                case 1: Tweens.RotateAround(go, new Vector3(0, 0, -1), 360, 2).SetEase(Ease.InOutCubic).SetLoopRestart(); break;
                case 2: Tweens.Rotate(go, new Vector3(1, 1, 1), 15).SetEase(Ease.Shake).SetLoopPingPong(); break;
                case 3: Tweens.MoveLocalX(go, Transform.LocalPosition.X + 4, 2).SetEase(Ease.OutBack).SetLoopPingPong(); break;
                case 4: Tweens.Scale(go, new Vector3(1.5f, 1.5f, 1.5f), 1.2f).SetEase(Ease.Punch).SetLoopPingPong(); break;
                default: Tweens.Alpha(go.GetComponent<Text>()!, 0.2f, 3).SetEase(Ease.Spring).SetLoopPingPong(); break;
            }
            StartCoroutine(Cycle());
            InvokeRepeating(nameof(Pulse), phase, 0.5f);
        }

        // Waits only: yielding a nested routine allocates its iterator object (C# does that per call), which
        // is the caller's allocation, not the frame loop's; nested routines are covered by the tests.
        IEnumerator Cycle()
        {
            while (true)
            {
                steps++;
                yield return shortWait;
                yield return null;
                yield return longWait;
            }
        }

        void Pulse() => pulses++;

        public void Update() => accumulated += Runtime.Time.DeltaTime * (1 + pulses + steps);
    }

    HeadlessHost host = null!;
    Runtime rt = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        rt = host.Runtime;
        rt.Scenes.Source = new InMemorySceneSource().Add("Busy", _ => Build());
        rt.Scenes.SetBuildList(["Busy"]);
        if (!rt.LoadFirstScene("Busy")) throw new InvalidOperationException(rt.Scenes.LastError);
        // Past the first plays and list growth: what is measured is the steady state.
        host.RunFor(20);
        if (rt.Tweens.Count != 200 || rt.Routines.Count != 200 || rt.TimedCalls.Count != 200 || rt.ExceptionCount != 0)
            throw new InvalidOperationException("bench scene is not running as built");
    }

    static List<GameObject> Build()
    {
        var roots = new List<GameObject>();
        var camera = new GameObject("Main Camera") { Tag = "MainCamera" };
        camera.AddComponent<Camera>();
        camera.AddComponent<GazeCaster>();
        roots.Add(camera);
        GameObject? group = null;
        for (int i = 0; i < 200; i++)
        {
            // Groups of ten under a parent, as level files nest their props.
            if (i % 10 == 0) { group = new GameObject("Group" + i / 10); group.Transform.LocalPosition = new Vector3(i / 10, 0, 5); roots.Add(group); }
            var go = new GameObject("Prop" + i);
            go.SetParent(group, keepWorld: false);
            go.Transform.LocalPosition = new Vector3(0, i % 10, 0);
            go.AddComponent<MeshRenderer>();
            go.AddComponent<Text>();
            var prop = go.AddComponent<BusyProp>();
            prop.kind = i;
            prop.phase = (i % 37) / 37f;
        }
        return roots;
    }

    [Benchmark(Description = "Runtime.Tick, 200 busy objects")]
    public void Frame() => rt.Tick(HeadlessHost.DefaultDelta);
}
