using System.Numerics;
using BenchmarkDotNet.Attributes;
using Plankwise.Engine.Content;
using Plankwise.Engine.Core;
using Plankwise.Engine.Hosting;
using Plankwise.Engine.Physics;
using Plankwise.Engine.Storage;
using Plankwise.Game.Elements;

namespace Plankwise.Bench;

/// <summary>
/// One headless frame of the fan level in its busiest steady state: the fan at full speed and shaking, the
/// ball held in its wind field (pushed against a stop at the shelf's end, so it stays there for any number
/// of frames), the decorations and the ambience running, the caption settled. Should allocate nothing.
/// The fan level is a fixture of its own beside the benchmarks, played over the game's templates, so the
/// figures stay comparable whatever the game's levels become.
/// </summary>
[MemoryDiagnoser]
public class GadgetFrameBench
{
    // Loaded under a level's name, so the level controller runs as in any level.
    const string Level = "Level4";
    const string Fixture = "FanBenchLevel.json";

    HeadlessHost host = null!;
    string? fixtureDir;

    [GlobalSetup]
    public void Setup()
    {
        var dir = ContentSceneSource.FindContentDir() ?? throw new InvalidOperationException("no content folder");
        fixtureDir = Directory.CreateTempSubdirectory("plankwise-bench-").FullName;
        var scenes = Directory.CreateDirectory(Path.Combine(fixtureDir, "scenes")).FullName;
        var templates = Directory.CreateDirectory(Path.Combine(fixtureDir, "templates")).FullName;
        foreach (var file in Directory.GetFiles(Path.Combine(dir, "templates"), "*.json"))
            File.Copy(file, Path.Combine(templates, Path.GetFileName(file)));
        File.Copy(Path.Combine(AppContext.BaseDirectory, Fixture), Path.Combine(scenes, Level + ".json"));
        var source = new ContentSceneSource(fixtureDir).RegisterComponents(Plankwise.Game.GameAssembly.Assembly);
        host = new HeadlessHost(new MemoryPrefsStore());
        var rt = host.Runtime;
        rt.Log.Keep = false;
        rt.Scenes.Source = source;
        rt.Scenes.SetBuildList(source.SceneNames);
        if (!rt.LoadFirstScene(Level)) throw new InvalidOperationException(rt.Scenes.LastError);

        var rotor = Find(rt, "Fan1/Rotor").GetComponent<FanManager>()!;
        rotor.isRotating = true;
        var stop = rt.CreateObject("BenchStop");
        stop.Transform.Position = new Vector3(-0.25f, 0.05f, 0f);
        stop.AddComponent<BoxCollider>().size = new Vector3(0.06f, 0.4f, 0.4f);
        var ball = Find(rt, "Ball");
        ball.Transform.Position = new Vector3(-0.6f, -0.07f, 0f);

        // Past the caption's fade, the fan's spin-up and the wind's growth to its full force.
        host.RunFor(15);

        var wind = Find(rt, "Fan1/Wind");
        var field = wind.GetComponent<FanFieldEnter>()!;
        if (!wind.ActiveSelf || field.currentForce < field.maxForce || rotor.speedOfRotation < rotor.speedOfRotationEnd)
            throw new InvalidOperationException("the fan is not running at full force");
        var p = ball.Transform.Position;
        var c = wind.Transform.Position;
        var half = wind.Transform.LossyScale * 0.5f;
        if (MathF.Abs(p.X - c.X) > half.X || MathF.Abs(p.Y - c.Y) > half.Y)
            throw new InvalidOperationException($"the ball left the wind field: {p}");
    }

    [Benchmark]
    public void Frame() => host.Frames(1);

    [GlobalCleanup]
    public void Cleanup()
    {
        if (fixtureDir != null) Directory.Delete(fixtureDir, recursive: true);
    }

    static GameObject Find(Runtime rt, string path)
    {
        var parts = path.Split('/', 2);
        foreach (var r in rt.Scenes.ActiveScene.Roots)
            if (r.Name == parts[0]) return parts.Length == 1 ? r : r.Find(parts[1]) ?? throw new InvalidOperationException(path);
        throw new InvalidOperationException(path);
    }
}
