using Plankwise.Engine.Core;
using Plankwise.Engine.Hosting;
using Plankwise.Engine.Storage;

namespace Plankwise.Tools.Targets;

/// <summary>A level loaded headless in a fresh store and left standing before its first frame: what static checks look at.</summary>
public static class LevelScene
{
    /// <exception cref="SceneLoadException">The scene cannot be loaded.</exception>
    public static Runtime Load(ISceneSource source, IReadOnlyList<string> buildList, string sceneName)
    {
        var host = new HeadlessHost(new MemoryPrefsStore());
        var rt = host.Runtime;
        rt.Log.Keep = false;
        rt.Scenes.Source = source;
        rt.Scenes.SetBuildList(buildList);
        if (!rt.LoadFirstScene(sceneName))
            throw new SceneLoadException(rt.Scenes.LastError ?? $"scene '{sceneName}' could not be loaded");
        return rt;
    }

    public static List<T> All<T>(Runtime rt) where T : Component
    {
        var list = new List<T>();
        rt.FindObjectsOfType(list);
        return list;
    }
}
