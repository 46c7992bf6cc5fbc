using Plankwise.Engine.Core;

namespace Plankwise.Engine.Content;

/// <summary>Scenes and templates read from a content folder (content/scenes/NAME.json, content/templates/NAME.json).</summary>
public sealed class ContentSceneSource : ISceneSource
{
    public string ContentDir { get; }

    public ContentSceneSource(string contentDir) { ContentDir = contentDir; }

    /// <summary>Scene names found in content/scenes, MainMenu first, then Level1..Level72 by number, then others by name.</summary>
    public IReadOnlyList<string> SceneNames => throw new NotImplementedException("scene files are being built");

    public bool Contains(string sceneName) => false;

    public IReadOnlyList<GameObject> Build(string sceneName, Runtime runtime) =>
        throw new SceneLoadException("scene files are being built");

    /// <summary>The solution list a level file carries (object names to select before Play), or empty.</summary>
    public IReadOnlyList<string> SolutionOf(string sceneName) => Array.Empty<string>();

    /// <summary>The content folder next to the program, or found upwards from the working directory.</summary>
    public static string? FindContentDir() => null;
}
