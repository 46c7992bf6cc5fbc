using Plankwise.Engine.Core;
using Plankwise.Engine.Physics;

namespace Plankwise.Tools.Targets;

/// <summary>Put on the ball before a level goes live: remembers the name of every object the ball hits.</summary>
internal sealed class TouchRecorder : Component, ICollisionEnterHandler
{
    public HashSet<string> Touched { get; set; } = new(StringComparer.Ordinal);

    public void OnCollisionEnter(Collision collision)
    {
        lock (Touched) Touched.Add(collision.GameObject.Name);
    }
}

/// <summary>A source whose one scene gets a <see cref="TouchRecorder"/> on every object named Ball, all writing to one set.</summary>
public sealed class TouchingSource(ISceneSource inner, string watchedScene) : ISceneSource
{
    public HashSet<string> Touched { get; } = new(StringComparer.Ordinal);

    public bool Contains(string sceneName) => inner.Contains(sceneName);

    public IReadOnlyList<GameObject> Build(string sceneName, Runtime runtime)
    {
        var roots = inner.Build(sceneName, runtime);
        if (sceneName == watchedScene)
            foreach (var r in roots) Mark(r);
        return roots;
    }

    void Mark(GameObject go)
    {
        if (go.Name == LevelAttempt.BallName) go.AddComponent<TouchRecorder>().Touched = Touched;
        foreach (var c in go.Children) Mark(c);
    }
}
