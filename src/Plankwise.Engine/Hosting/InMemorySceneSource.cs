using Plankwise.Engine.Core;

namespace Plankwise.Engine.Hosting;

/// <summary>Scenes built by code (tests): each name maps to a builder of its root objects.</summary>
public sealed class InMemorySceneSource : ISceneSource
{
    readonly Dictionary<string, Func<Runtime, IReadOnlyList<GameObject>>> builders = new();

    public InMemorySceneSource Add(string name, Func<Runtime, IReadOnlyList<GameObject>> build)
    {
        builders[name] = build;
        return this;
    }

    public bool Contains(string sceneName) => builders.ContainsKey(sceneName);

    public IReadOnlyList<GameObject> Build(string sceneName, Runtime runtime) =>
        builders.TryGetValue(sceneName, out var b) ? b(runtime) : throw new SceneLoadException($"Scene '{sceneName}' is not in the build list");
}
