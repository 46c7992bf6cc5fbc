/*
 * Checks how a content folder on disk is turned into scenes and how component names in scene files
 * are matched to types. The folder tests write small files into a TempContent, open a
 * ContentSceneSource over it and ask for names, metadata or built objects; the using declaration
 * deletes the folder when the test ends. The registry tests below need no files, except the last,
 * which registers components on a source between two builds. Register changes the registry it is
 * called on, so tests create their own and share none.
 */
using Plankwise.Engine.Content;
using Plankwise.Engine.Core;
using Plankwise.Engine.Physics;

namespace Plankwise.Engine.Tests.Content;

public class ContentFolderTests
{
    /// <summary>
    /// A scene without objects, enough where only the file's name matters.
    /// </summary>
    const string Empty = "{\"objects\": []}";

    [Fact]
    public void SceneNames_OrderMenuThenLevelsByNumberThenOthersByName()
    {
        using var content = new TempContent();
        foreach (var n in new[] { "Level10", "Credits", "Level2", "MainMenu", "Level1", "Alpha", "Level02", "Levels", "Level72" })
            content.Scene(n, Empty);
        // Neither a file with another extension nor a directory that happens to end in .json may
        // show up as a scene.
        File.WriteAllText(Path.Combine(content.Dir, "scenes", "Notes.txt"), "");
        Directory.CreateDirectory(Path.Combine(content.Dir, "scenes", "Level3.json"));

        // Numbers are compared as numbers, so Level10 follows Level2. Level02 and Level2 tie at 2
        // and the name decides. Levels has no number after the word and so sorts with the other
        // names.
        Assert.Equal(new[] { "MainMenu", "Level1", "Level02", "Level2", "Level10", "Level72", "Alpha", "Credits", "Levels" },
            content.Source().SceneNames);
    }

    [Fact]
    public void SceneNames_NoScenesFolder_IsEmpty()
    {
        // The fresh GUID makes sure the folder does not exist; a missing folder counts as one
        // without scenes and is not an error.
        var source = new ContentSceneSource(Path.Combine(Path.GetTempPath(), "plankwise-missing-" + Guid.NewGuid().ToString("N")));
        Assert.Empty(source.SceneNames);
        Assert.False(source.Contains("Level1"));
    }

    [Theory]
    [InlineData("../secret")]
    [InlineData("..")]
    [InlineData("../scenes/Level1")]
    [InlineData("sub/Level1")]
    [InlineData("..\\secret")]
    [InlineData("/tmp/secret")]
    [InlineData("")]
    [InlineData("level1")]
    [InlineData("Level1.json")]
    public void SceneName_ThatIsNotAListedFileName_IsNeverRead(string name)
    {
        using var content = new TempContent().Scene("Level1", Empty);
        // Real files are put where "../secret" and "sub/Level1" would lead, so a refusal shows
        // that the name was turned down and not merely that nothing was found there.
        File.WriteAllText(Path.Combine(content.Dir, "secret.json"), Empty);
        Directory.CreateDirectory(Path.Combine(content.Dir, "scenes", "sub"));
        File.WriteAllText(Path.Combine(content.Dir, "scenes", "sub", "Level1.json"), Empty);
        var source = content.Source();

        Assert.False(source.Contains(name));
        Assert.Throws<SceneLoadException>(() => source.Build(name, new Runtime()));
        Assert.Throws<SceneLoadException>(() => source.SolutionOf(name));
        // The listed name still works, so the refusals above do not come from a source that finds
        // nothing at all.
        Assert.True(source.Contains("Level1"));
    }

    [Fact]
    public void TemplateName_WithAPath_IsAnUnknownTemplate()
    {
        // Taken from the templates folder, the path would reach a real and valid scene file, so
        // only a check of the name itself can produce the expected error.
        using var content = new TempContent()
            .Scene("S", "{\"objects\": [{\"template\": \"../scenes/Other\"}]}")
            .Scene("Other", "{\"objects\": [{\"name\": \"O\"}]}");

        var e = Assert.Throws<SceneLoadException>(() => content.Source().Build("S", new Runtime()));
        Assert.Contains("unknown template '../scenes/Other'", e.Message);
    }

    [Fact]
    public void SolutionOf_LevelWithAndWithoutSolution()
    {
        using var content = new TempContent()
            .Scene("Level1", "{\"objects\": [{\"name\": \"Board\", \"children\": [{\"name\": \"Plank1\"}, {\"name\": \"Plank2\"}]}], \"solution\": [\"Plank2\", \"Board/Plank1\", \"Plank2\"]}")
            .Scene("Level2", "{\"objects\": [{\"name\": \"Board\"}]}");
        var source = content.Source();

        // Order and repeats are kept, since Plank2 is listed twice, and an entry comes back as
        // written, whether it is a bare name or a path. A level without a solution gives an empty
        // list, not null.
        Assert.Equal(new[] { "Plank2", "Board/Plank1", "Plank2" }, source.SolutionOf("Level1"));
        Assert.Empty(source.SolutionOf("Level2"));
    }

    [Fact]
    public void LevelMetadata_TimingKeyAndRootTemplates()
    {
        using var content = new TempContent()
            .Template("Box", "{\"objects\": [{\"name\": \"Box\", \"scale\": [2, 1, 1]}]}")
            .Scene("Level1", "{\"objects\": [{\"template\": \"Box\", \"position\": [1, 2, 0]}, {\"name\": \"Plain\"}], \"timing\": true}")
            .Scene("Level2", "{\"objects\": [{\"name\": \"Board\"}], \"timing\": false}")
            .Scene("Level3", "{\"objects\": [], \"timing\": \"yes\"}");
        var source = content.Source();

        Assert.True(source.IsTimingLevel("Level1"));
        Assert.False(source.IsTimingLevel("Level2"));
        // The text "yes" is not converted to a boolean; asking for the flag throws and names the
        // key.
        var e = Assert.Throws<SceneLoadException>(() => source.IsTimingLevel("Level3"));
        Assert.Contains("$.timing", e.Message);

        var roots = source.RootsOf("Level1");
        // The instance in Level1 gives only a position. Its name and its scale of 2, 1, 1 come
        // from the template, so RootsOf has to merge the two files.
        Assert.Equal(("Box", "Box"), (roots[0].Name, roots[0].Template));
        Assert.Equal(new System.Numerics.Vector3(1, 2, 0), roots[0].Position);
        Assert.Equal(new System.Numerics.Vector3(2, 1, 1), roots[0].Scale);
        Assert.Null(roots[1].Template);
    }

    [Fact]
    public void Build_FileSavedWithByteOrderMark_Loads()
    {
        using var content = new TempContent();
        var json = System.Text.Encoding.UTF8.GetBytes("{\"objects\": [{\"name\": \"A\"}]}");
        // The three bytes are the UTF-8 byte order mark that some editors put in front. A JSON
        // parser given the raw bytes rejects it, so the loader has to skip it.
        File.WriteAllBytes(content.ScenePath("S"), new byte[] { 0xEF, 0xBB, 0xBF }.Concat(json).ToArray());

        Assert.Equal("A", content.Source().Build("S", new Runtime())[0].Name);
    }

    [Fact]
    public void FindContentDir_PrefersTheFolderBesideTheProgramElseWalksUp()
    {
        using var tree = new TempContent();
        var program = Path.Combine(tree.Dir, "bin");
        var deep = Path.Combine(tree.Dir, "work", "a", "b");
        Directory.CreateDirectory(deep);
        Directory.CreateDirectory(Path.Combine(tree.Dir, "work", "content", "scenes"));
        Directory.CreateDirectory(Path.Combine(tree.Dir, "work", "a", "content")); // no scenes inside: not it

        // The program folder does not exist yet, so the search climbs from work/a/b. It passes
        // work/a, whose content folder has no scenes, and stops at work.
        Assert.Equal(Path.Combine(tree.Dir, "work", "content"), ContentSceneSource.FindContentDir(program, deep));

        // Beside the program a content folder is enough, even without scenes in it, and it wins
        // over the one found by climbing.
        Directory.CreateDirectory(Path.Combine(program, "content"));
        Assert.Equal(Path.Combine(program, "content"), ContentSceneSource.FindContentDir(program, deep));

        // The climb goes on above the temp directory, so this holds only while no folder up there
        // has content/scenes in it.
        Assert.Null(ContentSceneSource.FindContentDir(Path.Combine(tree.Dir, "nothing"), Path.Combine(tree.Dir, "templates")));
    }
}

public class ComponentRegistryTests
{
    [Fact]
    public void ForEngine_KnowsConcreteComponentsBySimpleNameOnly()
    {
        var registry = ComponentRegistry.ForEngine();

        // Lookup takes the exact simple name: abstract types, another letter case and a name with
        // its namespace all miss.
        Assert.True(registry.TryGet("BoxCollider", out var box));
        Assert.Equal(typeof(BoxCollider), box);
        Assert.True(registry.TryGet("Camera", out _));
        Assert.False(registry.TryGet("Collider", out _)); // abstract
        Assert.False(registry.TryGet("Component", out _));
        Assert.False(registry.TryGet("boxcollider", out _));
        Assert.False(registry.TryGet("Plankwise.Engine.Physics.BoxCollider", out _));
        Assert.False(registry.TryGet("Runtime", out _));
    }

    [Fact]
    public void Register_TwoTypesWithOneSimpleName_Throws()
    {
        var registry = ComponentRegistry.ForEngine();

        var e = Assert.Throws<InvalidOperationException>(() => registry.Register(typeof(FxTwins.BoxCollider)));
        Assert.Contains(typeof(BoxCollider).FullName!, e.Message);
        Assert.Contains("FxTwins", e.Message);
        // The failed call must leave the first registration in place.
        Assert.Equal(typeof(BoxCollider), registry.TryGet("BoxCollider", out var t) ? t : null);
    }

    [Fact]
    public void Register_Assembly_AddsItsPublicComponentsAndMayBeRepeated()
    {
        // Registering the same type again is harmless; only a different type with the same simple
        // name is a clash. That is why whole assemblies can be repeated in this chain.
        var registry = ComponentRegistry.ForEngine()
            .Register(typeof(FxValues).Assembly)
            .Register(typeof(FxValues).Assembly)
            .Register(typeof(Runtime).Assembly);

        Assert.True(registry.TryGet("FxRecorder", out var rec));
        Assert.Equal(typeof(FxRecorder), rec);
        Assert.Equal(typeof(BoxCollider), registry.TryGet("BoxCollider", out var box) ? box : null); // the internal twin is not scanned
    }

    [Fact]
    public void Register_NotAConcreteComponent_Throws()
    {
        Assert.Throws<ArgumentException>(() => new ComponentRegistry().Register(typeof(string)));
        Assert.Throws<ArgumentException>(() => new ComponentRegistry().Register(typeof(Collider)));
    }

    [Fact]
    public void Source_RegisterComponents_MakesAFailedSceneLoadable()
    {
        using var content = new TempContent().Scene("S", "{\"objects\": [{\"name\": \"A\", \"components\": [\"FxTicker\"]}]}");
        // Built without the test registry, so FxTicker is unknown to this source at first.
        var source = new ContentSceneSource(content.Dir);

        Assert.Throws<SceneLoadException>(() => source.Build("S", new Runtime()));
        source.RegisterComponents(typeof(FxTicker).Assembly);
        // The same source now builds the scene, so the earlier failure was not remembered.
        Assert.IsType<FxTicker>(Assert.Single(source.Build("S", new Runtime())[0].Components));
    }
}
