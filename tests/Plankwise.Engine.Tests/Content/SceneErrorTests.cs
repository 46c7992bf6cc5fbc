/*
 * Feeds broken scene files to the content loader and checks that each one fails with a single
 * message that names the file, the JSON path and the problem. The tables Cases and RangeCases hold
 * the rows and Build_BadFile runs them all, while Values, Links, One and Chain put together the
 * JSON they use. The remaining tests look at the other side: numbers and nesting right at the
 * limits load, an instance changes only the fields it names, a failed load leaves the running
 * scene alone, and a source recovers once the cause is gone.
 */
using Plankwise.Engine.Audio;
using Plankwise.Engine.Content;
using Plankwise.Engine.Core;

namespace Plankwise.Engine.Tests.Content;

/// <summary>
/// A new fault needs only a new row in one of the tables. The path column must be complete, while
/// the problem column may be any part of the message. For a fault inside a template, the file and
/// the path are those of the template, not of the instance in the scene: in "error inside a
/// template" the instance is $.objects[1] of S, but the expected path starts at $.objects[0] of T.
/// </summary>
public class SceneErrorTests
{
    /// <summary>
    /// Ends just before the value of "fields", so a row appends the fields object itself. Values +
    /// "{\"count\": 1.5}" passed to One makes one FxValues component, and the fault is then
    /// expected at $.objects[0].components[0].fields.count. The braces around the component are not
    /// part of the text: One adds them, and rows that write out the whole scene must add their own.
    /// </summary>
    const string Values = "\"type\": \"FxValues\", \"fields\": ";
    /// <summary>
    /// Used in the same way for fields that refer to something else. Inside One the only object is
    /// A, so "#A" always finds its object and the row tests what comes after: for the shape field,
    /// A exists but has no Collider. "#Nobody" tests the lookup itself.
    /// </summary>
    const string Links = "\"type\": \"FxLinks\", \"fields\": ";

    /// <summary>
    /// The scene has one object, A, with one component, which is why so many expected paths start
    /// with $.objects[0].components[0]. In an interpolated string a doubled brace stands for a
    /// single one, so the three braces around component give a literal brace, the text and another
    /// literal brace.
    /// </summary>
    static string One(string component) => $"{{\"objects\": [{{\"name\": \"A\", \"components\": [{{{component}}}]}}]}}";

    /// <summary>case, scene file, templates ("Name=json"), file at fault, JSON path, problem.</summary>
    public static TheoryData<string, string, string[], string, string, string> Cases => new()
    {
        { "malformed", "{\n  \"objects\": [\n    { \"name\": \"A\",, }\n  ]\n}", [], "scenes/S", "$", "malformed JSON at line 3, position" },
        { "not an object", "[]", [], "scenes/S", "$", "expected an object" },
        { "$schema not a string", "{\"$schema\": 3, \"objects\": []}", [], "scenes/S", "$['$schema']", "expected a string, got the number 3" },
        { "unknown key", "{\"objects\": [{\"name\": \"A\", \"positon\": [0, 0, 0]}]}", [], "scenes/S", "$.objects[0].positon", "unknown property 'positon'" },
        { "key twice", "{\"objects\": [{\"name\": \"A\", \"name\": \"B\"}]}", [], "scenes/S", "$.objects[0].name", "'name' is given twice" },
        { "no name", "{\"objects\": [{\"position\": [0, 0, 0]}]}", [], "scenes/S", "$.objects[0]", "needs a \"name\"" },
        { "slash in name", "{\"objects\": [{\"name\": \"A/B\"}]}", [], "scenes/S", "$.objects[0].name", "contains '/'" },
        { "unknown type", "{\"objects\": [{\"name\": \"A\", \"components\": [\"Nope\"]}]}", [], "scenes/S", "$.objects[0].components[0]", "unknown component type 'Nope'" },
        { "not a component type", One("\"type\": \"ContentSceneSource\""), [], "scenes/S", "$.objects[0].components[0].type", "unknown component type 'ContentSceneSource'" },
        { "full .NET name", One("\"type\": \"System.IO.File\""), [], "scenes/S", "$.objects[0].components[0].type", "unknown component type 'System.IO.File'" },
        { "unknown field", One(Values + "{\"nope\": 1}"), [], "scenes/S", "$.objects[0].components[0].fields.nope", "unknown field 'nope'" },
        { "read-only field", One(Values + "{\"fixedValue\": 1}"), [], "scenes/S", "$.objects[0].components[0].fields.fixedValue", "read-only" },
        { "unsupported type", One(Values + "{\"callback\": 1}"), [], "scenes/S", "$.objects[0].components[0].fields.callback", "cannot be set from a file" },
        { "wrong kind", One(Values + "{\"flag\": 1}"), [], "scenes/S", "$.objects[0].components[0].fields.flag", "expected true or false, got the number 1" },
        { "fraction for int", One(Values + "{\"count\": 1.5}"), [], "scenes/S", "$.objects[0].components[0].fields.count", "expected a whole number" },
        { "out of range", One(Values + "{\"small\": 256}"), [], "scenes/S", "$.objects[0].components[0].fields.small", "256 is out of range for byte" },
        { "null for int", One(Values + "{\"count\": null}"), [], "scenes/S", "$.objects[0].components[0].fields.count", "null cannot go into a int field" },
        { "enum case", One(Values + "{\"mode\": \"fast\"}"), [], "scenes/S", "$.objects[0].components[0].fields.mode", "'fast' is not a FxMode" },
        { "enum number", One(Values + "{\"mode\": 7}"), [], "scenes/S", "$.objects[0].components[0].fields.mode", "7 is not a value of FxMode" },
        { "short vector", One(Values + "{\"offset\": [1, 2]}"), [], "scenes/S", "$.objects[0].components[0].fields.offset", "expected [x, y, z]" },
        { "bad list item", One(Values + "{\"angles\": [0, \"x\"]}"), [], "scenes/S", "$.objects[0].components[0].fields.angles[1]", "expected a number" },
        { "unknown finish", One("\"type\": \"MeshRenderer\", \"fields\": {\"finish\": \"Shiny\"}"), [], "scenes/S", "$.objects[0].components[0].fields.finish", "'Shiny' is not a Finish; expected one of Matte, Wood, Glossy, Glass" },
        { "unknown sprite", One(Values + "{\"icon\": \"nosuch\"}"), [], "scenes/S", "$.objects[0].components[0].fields.icon", "unknown sprite 'nosuch'" },
        { "unknown clip", One(Values + "{\"clip\": \"nosuch\"}"), [], "scenes/S", "$.objects[0].components[0].fields.clip", "unknown sound clip 'nosuch'" },
        { "dangling reference", One(Links + "{\"target\": \"#Nobody\"}"), [], "scenes/S", "$.objects[0].components[0].fields.target", "dangling reference '#Nobody'" },
        { "missing component", One(Links + "{\"shape\": \"#A\"}"), [], "scenes/S", "$.objects[0].components[0].fields.shape", "'A' has no Collider component" },
        { "component of wrong type", One(Links + "{\"peer\": \"#A:SphereCollider\"}"), [], "scenes/S", "$.objects[0].components[0].fields.peer", "does not fit a FxLinks field" },
        { "component for object", One(Links + "{\"target\": \"#A:FxLinks\"}"), [], "scenes/S", "$.objects[0].components[0].fields.target", "names a component" },
        { "plain string for reference", One(Links + "{\"target\": \"A\"}"), [], "scenes/S", "$.objects[0].components[0].fields.target", "expected a reference" },
        { "ambiguous reference", "{\"objects\": [{\"name\": \"B\"}, {\"name\": \"B\"}, {\"name\": \"A\", \"components\": [{" + Links + "{\"target\": \"#B\"}}]}]}", [], "scenes/S", "$.objects[2].components[0].fields.target", "ambiguous: 2 objects at 'B'" },
        { "unknown parent", "{\"objects\": [{\"name\": \"A\", \"parent\": \"Nobody\"}]}", [], "scenes/S", "$.objects[0].parent", "unknown parent 'Nobody'" },
        { "parent not yet made", "{\"objects\": [{\"name\": \"A\", \"parent\": \"B\"}, {\"name\": \"B\"}]}", [], "scenes/S", "$.objects[0].parent", "unknown parent 'B'" },
        { "parent inside children", "{\"objects\": [{\"name\": \"A\"}, {\"name\": \"B\", \"children\": [{\"name\": \"C\", \"parent\": \"A\"}]}]}", [], "scenes/S", "$.objects[1].children[0].parent", "takes its parent from there" },
        { "unknown template", "{\"objects\": [{\"template\": \"Nope\"}]}", [], "scenes/S", "$.objects[0].template", "unknown template 'Nope'" },
        { "unknown template in field", One(Links + "{\"prefab\": \"template:Nope\"}"), [], "scenes/S", "$.objects[0].components[0].fields.prefab", "unknown template 'Nope'" },
        { "at on a plain object", "{\"objects\": [{\"name\": \"A\", \"components\": [{\"type\": \"FxTicker\", \"at\": \"B\"}]}]}", [], "scenes/S", "$.objects[0].components[0].at", "this object is not one" },
        { "at outside the instance", "{\"objects\": [{\"template\": \"T\", \"components\": [{\"type\": \"FxTicker\", \"at\": \"Nope\"}]}]}", ["T={\"objects\": [{\"name\": \"T\"}]}"], "scenes/S", "$.objects[0].components[0].at", "the instance has no object 'Nope'" },
        { "solution names no object", "{\"objects\": [{\"name\": \"A\"}], \"solution\": [\"A\", \"Plank9\"]}", [], "scenes/S", "$.solution[1]", "'Plank9', which is no object" },
        { "error inside a template", "{\"objects\": [{\"name\": \"X\"}, {\"template\": \"T\"}]}", ["T={\"objects\": [{\"name\": \"T\", \"components\": [{" + Values + "{\"nope\": 1}}]}]}"], "templates/T", "$.objects[0].components[0].fields.nope", "unknown field 'nope'" },
        { "empty template", "{\"objects\": [{\"template\": \"T\"}]}", ["T={\"objects\": []}"], "templates/T", "$.objects", "at least one object" },
        { "solution in a template", "{\"objects\": [{\"template\": \"T\"}]}", ["T={\"objects\": [{\"name\": \"T\"}], \"solution\": []}"], "templates/T", "$.solution", "unknown property 'solution'" },
        { "parent on a template root", "{\"objects\": [{\"template\": \"T\"}]}", ["T={\"objects\": [{\"name\": \"T\", \"parent\": \"X\"}]}"], "templates/T", "$.objects[0].parent", "has no parent" },
        { "template cycle", "{\"objects\": [{\"template\": \"Loop1\"}]}",
            ["Loop1={\"objects\": [{\"template\": \"Loop2\"}]}", "Loop2={\"objects\": [{\"name\": \"L2\"}, {\"template\": \"Loop1\"}]}"],
            "templates/Loop2", "$.objects[1].template", "template cycle: Loop1 -> Loop2 -> Loop1" },
        { "template cycle through a field", "{\"objects\": [{\"template\": \"Self\"}]}",
            ["Self={\"objects\": [{\"name\": \"Self\", \"components\": [{" + Links + "{\"prefab\": \"template:Self\"}}]}]}"],
            "templates/Self", "$.objects[0].components[0].fields.prefab", "template cycle: Self -> Self" },
    };

    /// <summary>Numbers no level needs, which break the physics solver or turn it into NaN.</summary>
    public static TheoryData<string, string, string[], string, string, string> RangeCases => new()
    {
        { "position near 1e30", "{\"objects\": [{\"name\": \"A\", \"position\": [1e30, 0, 0]}]}", [], "scenes/S", "$.objects[0].position[0]", "1e30 is out of range: numbers in scene files lie between -10000 and 10000" },
        { "position past a double", "{\"objects\": [{\"name\": \"A\", \"position\": [0, 1e400, 0]}]}", [], "scenes/S", "$.objects[0].position[1]", "out of range" },
        { "scale near 1e30", "{\"objects\": [{\"name\": \"A\", \"scale\": 1e30}]}", [], "scenes/S", "$.objects[0].scale", "out of range" },
        { "scale vector", "{\"objects\": [{\"name\": \"A\", \"scale\": [1, 1, -3.4e38]}]}", [], "scenes/S", "$.objects[0].scale[2]", "out of range" },
        { "angle", "{\"objects\": [{\"name\": \"A\", \"rotation\": [0, 10000.5, 0]}]}", [], "scenes/S", "$.objects[0].rotation[1]", "out of range" },
        { "float field", One(Values + "{\"speed\": -3.4e38}"), [], "scenes/S", "$.objects[0].components[0].fields.speed", "out of range" },
        { "double field", One(Values + "{\"precise\": 1e300}"), [], "scenes/S", "$.objects[0].components[0].fields.precise", "out of range" },
        { "vector field", One(Values + "{\"offset\": [0, 0, 20000]}"), [], "scenes/S", "$.objects[0].components[0].fields.offset[2]", "out of range" },
        { "colour", One(Values + "{\"tint\": [1, 1, 1e9]}"), [], "scenes/S", "$.objects[0].components[0].fields.tint[2]", "out of range" },
        { "list item", One(Values + "{\"angles\": [0, 45, 1e30]}"), [], "scenes/S", "$.objects[0].components[0].fields.angles[2]", "out of range" },
        { "list of vectors", One(Values + "{\"points\": [[0, 0, 0], [1e30, 0, 0]]}"), [], "scenes/S", "$.objects[0].components[0].fields.points[1][0]", "out of range" },
        { "material emission", One(Values + "{\"glow\": {\"emission\": 1e20}}"), [], "scenes/S", "$.objects[0].components[0].fields.glow.emission", "out of range" },
        { "value in a template", "{\"objects\": [{\"template\": \"T\"}]}", ["T={\"objects\": [{\"name\": \"T\", \"position\": [0, -1e30, 0]}]}"], "templates/T", "$.objects[0].position[1]", "out of range" },
        { "templates nested too deep", "{\"objects\": [{\"template\": \"T0\"}]}", Chain(40), "templates/T31", "$.objects[0].template", "templates nested more than 32 deep: T0 -> T1 -> T2" },
    };

    /// <summary>Templates T0 .. T(n-1), each the instance of the next.</summary>
    static string[] Chain(int n) =>
        Enumerable.Range(0, n).Select(i => i < n - 1 ? $"T{i}={{\"objects\": [{{\"template\": \"T{i + 1}\"}}]}}" : $"T{i}={{\"objects\": [{{\"name\": \"Leaf\"}}]}}").ToArray();

    /// <summary>
    /// The counterpart of RangeCases: both ends of the range are themselves allowed, and so is a
    /// chain of exactly MaxTemplateDepth templates. In the failing row, Chain(40), the error is
    /// expected in T31, the 32nd template, because its instance of T32 would go one level too deep.
    /// A change to either limit has to be made in both places.
    /// </summary>
    [Fact]
    public void Build_NumbersAtTheLimitsAndTemplatesAtTheDepthLimit_Load()
    {
        // The position uses both limits, -10000 and 10000, and the component is one that no
        // template in the chain has, so the instance adds it.
        using var content = new TempContent()
            .Scene("S", "{\"objects\": [{\"template\": \"T0\", \"position\": [-10000, 10000, 0.5], \"components\": [{" + Values + "{\"speed\": 9999.5}}]}]}");
        // Each entry of Chain reads "T0={...}" and is cut at the first equals sign: the name
        // before it, the JSON after it.
        foreach (var t in Chain(ContentSceneSource.MaxTemplateDepth))
            content.Template(t[..t.IndexOf('=')], t[(t.IndexOf('=') + 1)..]);

        var roots = content.Source().Build("S", new Runtime());

        // The position given on the outermost instance must arrive at the object that the last
        // template in the chain finally makes.
        Assert.Equal(new System.Numerics.Vector3(-10000, 10000, 0.5f), roots[0].Transform.LocalPosition);
    }

    /// <summary>
    /// Fields are merged one by one. The MeshRenderer entry on the instance changes the renderer
    /// that came from the template and does not replace it with a new one, so a field the level
    /// leaves out keeps the template's value.
    /// </summary>
    [Fact]
    public void Build_LevelRecoloursATemplatesMesh_TheTemplatesFinishStays()
    {
        using var content = new TempContent()
            .Template("Board", "{\"objects\": [{\"name\": \"Board\", \"components\": [{\"type\": \"MeshRenderer\", \"fields\": {\"finish\": \"Wood\", \"material\": [0.8, 0.6, 0.3, 1]}}]}]}")
            .Scene("S", "{\"objects\": [{\"template\": \"Board\", \"components\": [{\"type\": \"MeshRenderer\", \"fields\": {\"material\": [0.5, 0.4, 0.3, 1]}}]}, {\"name\": \"Plain\", \"components\": [\"MeshRenderer\"]}]}");

        var roots = content.Source().Build("S", new Runtime());

        var board = roots[0].GetComponent<Plankwise.Engine.Rendering.MeshRenderer>()!;
        Assert.Equal(Plankwise.Engine.Rendering.Finish.Wood, board.finish);
        // The template's red is 0.8 and the level's 0.5, so this shows that the override was
        // applied and the finish did not survive merely because the entry was ignored.
        Assert.Equal(0.5f, board.material.Color.R);
        // An object with a bare renderer still gets the default finish, so Wood above can only
        // have come from the template.
        Assert.Equal(Plankwise.Engine.Rendering.Finish.Matte, roots[1].GetComponent<Plankwise.Engine.Rendering.MeshRenderer>()!.finish);
    }

    /// <summary>
    /// Runs once for each row of both tables. The row's templates are written beside the scene S,
    /// the scene is built, and the message is checked from front to back. The label takes no part
    /// in the checks; it only tells which row failed.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    [MemberData(nameof(RangeCases))]
    public void Build_BadFile_FailsWithOneMessageNamingFilePathAndProblem(string label, string scene, string[] templates, string fileAtFault, string path, string problem)
    {
        using var content = new TempContent().Scene("S", scene);
        foreach (var t in templates)
        {
            // Cuts at the first equals sign, so a later one inside the JSON would do no harm.
            var eq = t.IndexOf('=');
            content.Template(t.Substring(0, eq), t.Substring(eq + 1));
        }
        // Made outside the Throws below, so opening a source over a folder with a broken scene
        // must itself succeed; the fault has to come from Build.
        var source = content.Source();

        var e = Assert.Throws<SceneLoadException>(() => source.Build("S", new Runtime()));

        var file = Path.Combine(content.Dir, fileAtFault + ".json");
        // The colon and space after the path make the comparison exact at its end. An expected
        // $.objects[0] would not accept a message about $.objects[0].name, so a fault reported one
        // level too deep or too shallow fails the row.
        Assert.True(e.Message.StartsWith($"{file}: {path}: ", StringComparison.Ordinal), $"{label}: {e.Message}");
        Assert.Contains(problem, e.Message);
        // The message has to fit on one log line. The malformed row matters most here, since its
        // scene text runs over five lines and must not be quoted whole.
        Assert.DoesNotContain('\n', e.Message);
        // The message starts with the template's file, so it must also say which scene led there;
        // the same template may be used by many.
        if (fileAtFault.StartsWith("templates/", StringComparison.Ordinal))
            Assert.Contains($"used by {content.ScenePath("S")}", e.Message);
    }

    /// <summary>
    /// A load has to succeed completely or change nothing. This checks the error text, the active
    /// scene, the object lookup and the log in turn, since a half-finished load could show in any
    /// of them.
    /// </summary>
    [Fact]
    public void LoadNow_BadScene_LeavesTheRunningSceneAndBuildsNothingLive()
    {
        // Objects that would log their Awake come first; the fault (an unknown clip, found while
        // building) comes last, so the loader has made objects before it fails.
        using var content = new TempContent()
            .Scene("Good", "{\"objects\": [{\"name\": \"Keeper\", \"components\": [\"FxRecorder\"]}]}")
            .Scene("Bad", "{\"objects\": [{\"name\": \"Early\", \"components\": [\"FxRecorder\"]}, {\"template\": \"T\"}," +
                          " {\"name\": \"Late\", \"components\": [{" + Values + "{\"clip\": \"nosuch\"}}]}]}")
            .Template("T", "{\"objects\": [{\"name\": \"T\", \"components\": [\"FxRecorder\"]}]}");
        var rt = ContentTestKit.Load(content.Source(), "Good");
        // Counted after Good has loaded, because its FxRecorder has written its own awake and
        // enable lines by then.
        var logBefore = rt.Log.Lines.Count;
        var keeper = rt.FindObject("Keeper");

        // LoadNow reports the failure by returning false and leaves the text in LastError, whereas
        // Build on the source throws.
        Assert.False(rt.Scenes.LoadNow("Bad"));

        Assert.Contains("unknown sound clip 'nosuch'", rt.Scenes.LastError);
        Assert.Equal("Good", rt.Scenes.ActiveScene.Name);
        // Compares the object itself, not its name, so a scene that was torn down and built again
        // would not pass.
        Assert.Same(keeper, Assert.Single(rt.Scenes.ActiveScene.Roots));
        Assert.True(keeper!.IsLive);
        // Early comes before the fault in the file and has been made by then, yet the runtime must
        // not be able to find it.
        Assert.Null(rt.FindObject("Early"));
        // An Awake or OnEnable run while building would add lines such as "awake Early", so both
        // must wait until the whole scene has been built without error.
        Assert.Equal(new[] { rt.Scenes.LastError }, rt.Log.Lines.Skip(logBefore)); // the one message, no Awake of a new object
    }

    [Fact]
    public void Build_AfterAFailure_ReportsAgainAndRecoversWhenTheCauseIsGone()
    {
        using var content = new TempContent()
            .Scene("S", One(Values + "{\"clip\": \"later\"}"));
        // One source and one runtime serve all three builds, so anything remembered from a failed
        // attempt would show up in the next.
        var source = content.Source();
        var rt = new Runtime();

        Assert.Throws<SceneLoadException>(() => source.Build("S", rt));
        // The second attempt must fail like the first; a source that keeps what it has read may
        // not return a half-made scene or nothing at all.
        Assert.Throws<SceneLoadException>(() => source.Build("S", rt));
        // The clip is looked up by name, so ten empty samples are enough.
        rt.Audio.Clips.Add(new Plankwise.Engine.Audio.AudioClip("later", new float[10]));
        // The file has not changed, only the runtime's clip library, so clip names have to be
        // resolved anew on each build and not once when the file is read.
        Assert.Equal("later", source.Build("S", rt)[0].GetComponent<FxValues>()!.clip!.Name);
    }
}
