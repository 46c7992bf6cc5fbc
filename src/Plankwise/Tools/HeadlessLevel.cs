using Plankwise.Engine.Core;
using Plankwise.Engine.Hosting;
using Plankwise.Engine.Storage;

namespace Plankwise.Tools;

/// <summary>A level loaded in a fresh headless runtime with an empty store in memory, standing before its first frame.</summary>
public static class HeadlessLevel
{
    /// <summary>The host running the level, or null with the loader's message when the scene cannot be loaded.</summary>
    public static HeadlessHost? TryLoad(ISceneSource source, IReadOnlyList<string> buildList, string sceneName, out string error)
    {
        var host = new HeadlessHost(new MemoryPrefsStore());
        var rt = host.Runtime;
        rt.Log.Keep = false;
        rt.Scenes.Source = source;
        rt.Scenes.SetBuildList(buildList);
        if (rt.LoadFirstScene(sceneName))
        {
            error = "";
            return host;
        }
        error = rt.Scenes.LastError ?? $"scene '{sceneName}' could not be loaded";
        return null;
    }

    /// <exception cref="SceneLoadException">The scene cannot be loaded.</exception>
    public static HeadlessHost Load(ISceneSource source, IReadOnlyList<string> buildList, string sceneName) =>
        TryLoad(source, buildList, sceneName, out var error) ?? throw new SceneLoadException(error);
}
