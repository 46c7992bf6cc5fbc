using Plankwise.Engine.Content;
using Plankwise.Engine.Core;

namespace Plankwise.Engine.Tests.Content;

/// <summary>Sources over the fixture folder or over a throw-away folder of inline files.</summary>
internal static class ContentTestKit
{
    public static string FixturesDir => Path.Combine(AppContext.BaseDirectory, "Content", "Fixtures");

    /// <summary>The engine's components plus the loader tests' own (by namespace, so other tests' helpers never clash).</summary>
    public static ComponentRegistry Registry()
    {
        var registry = ComponentRegistry.ForEngine();
        foreach (var t in typeof(FxValues).Assembly.GetExportedTypes())
            if (t.Namespace == typeof(FxValues).Namespace && typeof(Component).IsAssignableFrom(t) && !t.IsAbstract)
                registry.Register(t);
        return registry;
    }

    public static ContentSceneSource Fixtures() => new(FixturesDir, Registry());

    /// <summary>Loads a scene of the source into a fresh runtime, as the game does.</summary>
    public static Runtime Load(ContentSceneSource source, string scene)
    {
        var rt = new Runtime();
        rt.Scenes.Source = source;
        Assert.True(rt.LoadFirstScene(scene), rt.Scenes.LastError);
        return rt;
    }

    public static T Comp<T>(GameObject go) where T : class =>
        go.GetComponent<T>() ?? throw new Xunit.Sdk.XunitException($"{go.Path} has no {typeof(T).Name}");
}

/// <summary>A content folder in the temp directory, deleted on dispose.</summary>
internal sealed class TempContent : IDisposable
{
    public string Dir { get; } = Path.Combine(Path.GetTempPath(), "plankwise-content-" + Guid.NewGuid().ToString("N"));

    public TempContent()
    {
        Directory.CreateDirectory(Path.Combine(Dir, "scenes"));
        Directory.CreateDirectory(Path.Combine(Dir, "templates"));
    }

    public string ScenePath(string name) => Path.Combine(Dir, "scenes", name + ".json");
    public string TemplatePath(string name) => Path.Combine(Dir, "templates", name + ".json");

    public TempContent Scene(string name, string json) { File.WriteAllText(ScenePath(name), json); return this; }
    public TempContent Template(string name, string json) { File.WriteAllText(TemplatePath(name), json); return this; }

    public ContentSceneSource Source() => new(Dir, ContentTestKit.Registry());

    public void Dispose()
    {
        try { Directory.Delete(Dir, recursive: true); } catch (IOException) { }
    }
}
