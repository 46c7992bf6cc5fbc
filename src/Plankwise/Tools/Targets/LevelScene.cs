using Plankwise.Engine.Core;

namespace Plankwise.Tools.Targets;

/// <summary>A level loaded headless in a fresh store and left standing before its first frame: what static checks look at.</summary>
public static class LevelScene
{
    /// <exception cref="SceneLoadException">The scene cannot be loaded.</exception>
    public static Runtime Load(ISceneSource source, IReadOnlyList<string> buildList, string sceneName)
    {
        return HeadlessLevel.Load(source, buildList, sceneName).Runtime;
    }

    public static List<T> All<T>(Runtime rt) where T : Component
    {
        var list = new List<T>();
        rt.FindObjectsOfType(list);
        return list;
    }
}
