namespace Plankwise.Engine.Core;

/// <summary>A loaded scene: its name, its build index and its root objects in file order.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> rootObjects = new();
    public string Name { get; }
    public int BuildIndex { get; }
    public IReadOnlyList<GameObject> Roots => rootObjects;

    public Scene(string name, int buildIndex) { Name = name; BuildIndex = buildIndex; }
}

/// <summary>Where scenes come from: builds the object trees of a named scene, not yet live.</summary>
public interface ISceneSource
{
    bool Contains(string sceneName);
    /// <summary>Builds the scene's root objects in file order; throws <see cref="SceneLoadException"/> on a bad scene.</summary>
    IReadOnlyList<GameObject> Build(string sceneName, Runtime runtime);
}

public sealed class SceneLoadException : Exception
{
    public SceneLoadException(string message) : base(message) { }
    public SceneLoadException(string message, Exception inner) : base(message, inner) { }
}
