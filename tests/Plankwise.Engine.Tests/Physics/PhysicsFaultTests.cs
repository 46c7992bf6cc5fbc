/*
 * Runs a small scene holding one object with absurd scale or position and checks how physics gives
 * up. Each case loads the "Bad" scene, lets the halt happen, and checks that nothing moves or is
 * logged again. It then loads "Good" in the same runtime and checks that bodies fall and rays hit
 * once more. All cases go through one test method, steered by its flags.
 */
using System.Numerics;
using Plankwise.Engine.Core;
using Plankwise.Engine.Hosting;
using Plankwise.Engine.Physics;

namespace Plankwise.Engine.Tests.Physics;

/// <summary>
/// Values the solver cannot take (a collider scaled or placed absurdly far): one line naming the object,
/// then no physics, and no exception out of the frame, until the next scene starts it afresh.
/// </summary>
public class PhysicsFaultTests
{
    const string Halted = "Physics halted until the next scene:";

    /// <summary>
    /// Without a body the box is a static collider. Scale alone sets its size, since the collider's
    /// own size is left at its default.
    /// </summary>
    static GameObject Box(string name, Vector3 position, Vector3 scale, bool body)
    {
        var go = new GameObject(name);
        go.Transform.LocalPosition = position;
        go.Transform.LocalScale = scale;
        go.AddComponent<BoxCollider>();
        if (body) go.AddComponent<Rigidbody>();
        return go;
    }

    /// <summary>
    /// The floor's top is at y = 0 (centre -0.5, height 1), so the 0.3 crate comes to rest with its
    /// centre at 0.15.
    /// </summary>
    static GameObject[] Good() =>
    [
        Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(4, 1, 4), false),
        Box("Crate", new Vector3(0, 1, 0), new Vector3(0.3f), true),
    ];

    /// <summary>case, the odd object, whether it turns odd only after some frames, whether a ray cast comes first.</summary>
    public static TheoryData<string, Vector3, Vector3, bool, bool, bool> Cases => new()
    {
        { "static collider scaled near 1e30", Vector3.Zero, new Vector3(1e30f), false, false, false },
        { "body scaled near 1e30", Vector3.Zero, new Vector3(1e30f), true, false, false },
        { "body placed near -3.4e38", new Vector3(-3.4e38f, 0, 0), Vector3.One, true, false, false },
        { "collider scaled near 1e30 during play", Vector3.Zero, new Vector3(1e30f), false, true, false },
        { "body sent near -3.4e38 during play", new Vector3(-3.4e38f, 0, 0), Vector3.One, true, true, false },
        { "ray cast before the first step", Vector3.Zero, new Vector3(1e30f), false, false, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void OddValues_HaltThePhysicsWithOneLine_UntilTheNextScene(string label, Vector3 position, Vector3 scale, bool body, bool later, bool rayFirst)
    {
        var host = new HeadlessHost();
        var rt = host.Runtime;
        var lines = new List<string>();
        // Subscribed before the scene loads, so a halt on the very first step is caught too.
        rt.Log.LineWritten += lines.Add;
        GameObject? odd = null;
        rt.Scenes.Source = new InMemorySceneSource()
            .Add("Bad", _ =>
            {
                // In the "later" cases the object starts with sane values at x = 3, clear of the
                // floor, whose edge is at x = 2.
                odd = later ? Box("Odd", new Vector3(3, 0.5f, 0), Vector3.One, body) : Box("Odd", position, scale, body);
                var holder = new GameObject("Holder");
                odd.SetParent(holder, false);
                return [.. Good(), holder];
            })
            .Add("Good", _ => Good());
        Assert.True(rt.LoadFirstScene("Bad"));

        // This cast comes before any frame has run; it must report a miss and not throw.
        if (rayFirst) Assert.False(rt.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 100, out _), label);
        host.Frames(10);
        if (later)
        {
            odd!.Transform.LocalPosition = position;
            odd.Transform.LocalScale = scale;
        }
        host.Frames(5);
        var crate = rt.FindObject("Crate")!;
        // The height is taken once the halt has happened; the 100 frames and the ray cast after it
        // must neither move the crate nor log a second halt.
        float y = crate.Transform.Position.Y;
        host.Frames(100);
        rt.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 100, out _);

        var halts = lines.Where(l => l.StartsWith(Halted)).ToList();
        Assert.True(halts.Count == 1, $"{label}: {string.Join(" | ", lines)}");
        // The full path is expected, which is why the odd object sits under a holder.
        Assert.True(halts[0].Contains("'Holder/Odd'"), halts[0]);
        Assert.True(rt.Physics.Halted, label);
        Assert.Equal(y, crate.Transform.Position.Y);
        // Even -3.4e38 is a finite float, so this fails only if the solver's infinity or NaN was
        // written back to the transform.
        Assert.True(float.IsFinite(odd!.Transform.Position.X), $"{label}: the odd body's transform became {odd.Transform.Position}");
        // The halt counts as one exception in total, not one per frame.
        Assert.Equal(1, rt.ExceptionCount);

        rt.Scenes.LoadScene("Good");
        host.Frames(120);
        Assert.False(rt.Physics.Halted, label);
        var landed = rt.FindObject("Crate")!.Transform.Position.Y;
        // The crate must fall from 1 to about 0.15, which shows that stepping has really resumed.
        Assert.InRange(landed, 0.1f, 0.2f);
        Assert.True(rt.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 100, out var hit));
        Assert.Equal("Crate", hit.Collider!.GameObject.Name);
        Assert.Single(lines, l => l.StartsWith(Halted));
    }
}
