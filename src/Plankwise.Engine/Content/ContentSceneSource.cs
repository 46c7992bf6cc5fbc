using System.Collections.Concurrent;
using System.Reflection;
using Plankwise.Engine.Core;

namespace Plankwise.Engine.Content;

/// <summary>
/// Scenes and templates read from a content folder (content/scenes/NAME.json, content/templates/NAME.json).
/// Each file is read and checked once, on first use; every build after that makes objects straight from
/// the checked form, so one source can serve several runtimes on several threads at once.
/// Names are plain file names: a name never becomes a path, and only files listed in the two folders are read.
/// </summary>
public sealed record SceneRootInfo(string Name, string? Template, System.Numerics.Vector3 Position, System.Numerics.Quaternion Rotation, System.Numerics.Vector3 Scale);

public sealed class ContentSceneSource : ISceneSource
{
    public const string ScenesFolder = "scenes";
    const string TemplatesFolder = "templates";
    const string MenuScene = "MainMenu";
    const string LevelPrefix = "Level";

    /// <summary>
    /// Most templates one may sit inside (a template using a template using ...). The game needs a few; a
    /// chain hundreds deep would only run the loader out of stack.
    /// </summary>
    public const int MaxTemplateDepth = 32;

    readonly object compileGate = new();
    readonly Dictionary<string, Blueprint> sceneBlueprints = new(StringComparer.Ordinal);
    readonly Dictionary<string, Blueprint> templateBlueprints = new(StringComparer.Ordinal);
    readonly ConcurrentDictionary<string, Lazy<GameObject>> templateTrees = new(StringComparer.Ordinal);
    readonly List<string> filesRead = new();
    readonly Lazy<FileIndex> scenes;
    readonly Lazy<FileIndex> templates;

    public string ContentDir { get; }

    /// <summary>The component types files may name.</summary>
    public ComponentRegistry Components { get; }

    /// <summary>A source knowing the engine's components; add the game's with <see cref="RegisterComponents"/>.</summary>
    public ContentSceneSource(string contentDir) : this(contentDir, ComponentRegistry.ForEngine()) { }

    public ContentSceneSource(string contentDir, ComponentRegistry components)
    {
        ContentDir = contentDir;
        Components = components;
        scenes = new Lazy<FileIndex>(() => FileIndex.Read(Path.Combine(contentDir, ScenesFolder), SceneOrder));
        templates = new Lazy<FileIndex>(() => FileIndex.Read(Path.Combine(contentDir, TemplatesFolder), string.CompareOrdinal));
    }

    /// <summary>Adds the component types of an assembly (the game's) to <see cref="Components"/>.</summary>
    public ContentSceneSource RegisterComponents(Assembly assembly)
    {
        Components.Register(assembly);
        return this;
    }

    /// <summary>Scene names found in content/scenes, MainMenu first, then Level1..Level72 by number, then others by name.</summary>
    public IReadOnlyList<string> SceneNames => scenes.Value.Names;

    /// <summary>Template names found in content/templates, by name.</summary>
    public IReadOnlyList<string> TemplateNames => templates.Value.Names;

    public bool Contains(string sceneName) => scenes.Value.PathOf(sceneName) != null;

    /// <summary>The path a scene's file has in this folder, or null when there is none.</summary>
    public string? ScenePath(string sceneName) => scenes.Value.PathOf(sceneName);

    /// <summary>
    /// Every scene and template file this source has opened so far, in order, those that failed included:
    /// what a scene built from it depends on.
    /// </summary>
    public IReadOnlyList<string> FilesRead
    {
        get { lock (compileGate) return filesRead.ToArray(); }
    }

    /// <summary>The folder template files are read from.</summary>
    public string TemplatesDir => Path.Combine(ContentDir, TemplatesFolder);

    /// <summary>Builds the scene's root objects in file order, not live. Throws <see cref="SceneLoadException"/> for a bad file.</summary>
    public IReadOnlyList<GameObject> Build(string sceneName, Runtime runtime)
    {
        var blueprint = SceneBlueprint(sceneName);
        var objects = BlueprintBuilder.Build(blueprint, runtime, this);
        var roots = new GameObject[blueprint.Roots.Length];
        for (int i = 0; i < roots.Length; i++) roots[i] = objects[blueprint.Roots[i]];
        return roots;
    }

    /// <summary>The solution list a level file carries (object names to select before Play), or empty.</summary>
    public IReadOnlyList<string> SolutionOf(string sceneName) => Array.AsReadOnly(SceneBlueprint(sceneName).Solution);

    /// <summary>Whether a level file declares itself a timing level (<c>"timing": true</c>): when Play is pressed decides the win.</summary>
    public bool IsTimingLevel(string sceneName) => SceneBlueprint(sceneName).Timing;

    /// <summary>The root objects a scene file lists, in file order, with the template each one is made from.</summary>
    public IReadOnlyList<SceneRootInfo> RootsOf(string sceneName)
    {
        var blueprint = SceneBlueprint(sceneName);
        var list = new SceneRootInfo[blueprint.Roots.Length];
        for (int i = 0; i < list.Length; i++)
        {
            var n = blueprint.Nodes[blueprint.Roots[i]];
            list[i] = new SceneRootInfo(n.Name, n.Template, n.Position, n.Rotation, n.Scale);
        }
        return list;
    }

    /// <summary>
    /// The shared, not-live tree of a template, built once per source: the same object that template
    /// references in fields receive. Never change it; copy it with <see cref="Runtime.Instantiate(GameObject, GameObject?, bool)"/>.
    /// </summary>
    public GameObject Template(string templateName, Runtime runtime)
    {
        TemplateBlueprint(templateName, new List<string>(), null, null);
        return TemplateTree(templateName, runtime);
    }

    /// <summary>The content folder next to the program, or found upwards from the working directory.</summary>
    public static string? FindContentDir() => FindContentDir(AppContext.BaseDirectory, Directory.GetCurrentDirectory());

    internal static string? FindContentDir(string programDir, string workingDir)
    {
        var besideProgram = Path.Combine(programDir, "content");
        if (Directory.Exists(besideProgram)) return besideProgram;
        for (var dir = new DirectoryInfo(workingDir); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(candidate, ScenesFolder))) return candidate;
        }
        return null;
    }

    // ---- checked files ----

    Blueprint SceneBlueprint(string sceneName)
    {
        lock (compileGate)
        {
            if (sceneBlueprints.TryGetValue(sceneName, out var known)) return known;
            var file = scenes.Value.PathOf(sceneName)
                ?? throw new SceneLoadException($"Scene '{sceneName}' is not in {Path.Combine(ContentDir, ScenesFolder)}");
            filesRead.Add(file);
            var blueprint = SceneCompiler.Compile(this, file, isTemplate: false, new List<string>());
            sceneBlueprints[sceneName] = blueprint;
            return blueprint;
        }
    }

    /// <summary>
    /// A template's blueprint, for a use at <paramref name="usedAt"/> in <paramref name="usedBy"/> (null: asked for by name).
    /// <paramref name="stack"/> holds the templates being read around this use, so a template that
    /// contains itself, directly or through others, is reported instead of read forever.
    /// </summary>
    internal Blueprint TemplateBlueprint(string name, List<string> stack, string? usedBy, string? usedAt)
    {
        lock (compileGate)
        {
            int onStack = stack.IndexOf(name);
            if (onStack >= 0)
                throw new SceneLoadException($"{usedBy}: {usedAt}: template cycle: {string.Join(" -> ", stack.Skip(onStack))} -> {name}");
            if (templateBlueprints.TryGetValue(name, out var known)) return known;
            if (stack.Count >= MaxTemplateDepth)
                throw new SceneLoadException(
                    $"{usedBy}: {usedAt}: templates nested more than {MaxTemplateDepth} deep: {string.Join(" -> ", stack)} -> {name}",
                    new TooDeepException());
            var file = templates.Value.PathOf(name) ?? throw new SceneLoadException(usedBy == null
                ? $"Template '{name}' is not in {Path.Combine(ContentDir, TemplatesFolder)}"
                : $"{usedBy}: {usedAt}: unknown template '{name}'");
            // Filters run before inner frames unwind, so the depth is taken now.
            bool outermost = stack.Count == 0;
            stack.Add(name);
            filesRead.Add(file);
            try
            {
                var blueprint = SceneCompiler.Compile(this, file, isTemplate: true, stack);
                templateBlueprints[name] = blueprint;
                return blueprint;
            }
            // The depth message already names the whole chain: only the outermost use is added to it.
            catch (SceneLoadException e) when (usedBy != null && (e.InnerException is not TooDeepException || outermost))
            {
                throw new SceneLoadException($"{e.Message} (in template '{name}', used by {usedBy} at {usedAt})", e.InnerException ?? e);
            }
            finally
            {
                stack.RemoveAt(stack.Count - 1);
            }
        }
    }

    sealed class TooDeepException : Exception;

    /// <summary>The shared tree of a template already checked by <see cref="TemplateBlueprint"/>.</summary>
    internal GameObject TemplateTree(string name, Runtime runtime)
    {
        var lazy = templateTrees.GetOrAdd(name, static (n, arg) => new Lazy<GameObject>(() => arg.self.BuildTemplateTree(n, arg.runtime)), (self: this, runtime));
        try
        {
            return lazy.Value;
        }
        catch
        {
            // A failed build is not kept: the next use tries again and reports again.
            templateTrees.TryRemove(new KeyValuePair<string, Lazy<GameObject>>(name, lazy));
            throw;
        }
    }

    GameObject BuildTemplateTree(string name, Runtime runtime)
    {
        Blueprint blueprint;
        lock (compileGate) blueprint = templateBlueprints[name];
        return BlueprintBuilder.Build(blueprint, runtime, this)[0];
    }

    // ---- file names ----

    /// <summary>MainMenu, then LevelN by N, then the rest by name.</summary>
    static int SceneOrder(string a, string b)
    {
        int ra = Rank(a, out long na), rb = Rank(b, out long nb);
        if (ra != rb) return ra.CompareTo(rb);
        if (ra == 1 && na != nb) return na.CompareTo(nb);
        return string.CompareOrdinal(a, b);
    }

    static int Rank(string name, out long number)
    {
        number = 0;
        if (name == MenuScene) return 0;
        if (name.Length > LevelPrefix.Length && name.Length <= LevelPrefix.Length + 9 && name.StartsWith(LevelPrefix, StringComparison.Ordinal))
        {
            for (int i = LevelPrefix.Length; i < name.Length; i++)
            {
                if (name[i] < '0' || name[i] > '9') return 2;
                number = number * 10 + (name[i] - '0');
            }
            return 1;
        }
        return 2;
    }

    static readonly System.Buffers.SearchValues<char> PathMarks = System.Buffers.SearchValues.Create("/\\:\0");

    /// <summary>A plain file name: no folder separators, no parent steps, nothing the file system would read as a path.</summary>
    internal static bool IsPlainName(string? name) =>
        !string.IsNullOrEmpty(name) && name != "." && !name.Contains("..", StringComparison.Ordinal)
        && name.AsSpan().IndexOfAny(PathMarks) < 0 && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0;

    /// <summary>The .json files of one folder by name; the listing is the only way from a name to a file.</summary>
    sealed class FileIndex
    {
        readonly Dictionary<string, string> paths;
        public IReadOnlyList<string> Names { get; }

        FileIndex(Dictionary<string, string> paths, IReadOnlyList<string> names) { this.paths = paths; Names = names; }

        public string? PathOf(string name) => IsPlainName(name) && paths.TryGetValue(name, out var p) ? p : null;

        public static FileIndex Read(string folder, Comparison<string> order)
        {
            var paths = new Dictionary<string, string>(StringComparer.Ordinal);
            if (Directory.Exists(folder))
            {
                var root = Path.GetFullPath(folder) + Path.DirectorySeparatorChar;
                foreach (var f in Directory.EnumerateFiles(folder, "*.json", SearchOption.TopDirectoryOnly))
                {
                    if (!string.Equals(Path.GetExtension(f), ".json", StringComparison.Ordinal)) continue;
                    var name = Path.GetFileNameWithoutExtension(f);
                    var full = Path.GetFullPath(f);
                    if (!IsPlainName(name) || !full.StartsWith(root, StringComparison.Ordinal)) continue;
                    paths[name] = Path.Combine(folder, name + ".json");
                }
            }
            var names = paths.Keys.ToList();
            names.Sort(order);
            return new FileIndex(paths, names);
        }
    }
}
