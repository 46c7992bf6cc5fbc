/*
 * Tests the edit loop of LiveScene: open a level, change its files on disk, poll, and look at the
 * running scene and the error. The constructor writes a valid template and a level that uses it,
 * and a test may replace either before calling Open. Time is a plain number handed to Poll, so no
 * test sleeps. A load that fails is still a reload: it sets Error and leaves the last good scene
 * running, if there was one.
 */
using System.Numerics;
using Plankwise.Authoring;
using Plankwise.Session;

namespace Plankwise.Tests.Authoring;

public sealed class LiveSceneTests : IDisposable
{
    const string Thing = "{ \"objects\": [ { \"name\": \"Thing\", \"scale\": [2, 2, 2] } ] }";
    readonly TempContent content = new();
    /// <summary>
    /// The simulated clock in seconds, carried from one ReloadsWithinASecond call to the next.
    /// </summary>
    double now;

    public LiveSceneTests()
    {
        content.Save(content.Template("Thing"), Thing);
        content.Save(content.Scene("Level1"), Scene(1));
    }

    public void Dispose() => content.Dispose();

    /// <summary>
    /// Box is objects[0] and Made is objects[1], which the error paths below rely on. The x
    /// position tells one version of the file from another.
    /// </summary>
    static string Scene(float x, string template = "Thing") =>
        $"{{ \"objects\": [ {{ \"name\": \"Box\", \"position\": [{x}, 0, 0] }}, {{ \"name\": \"Made\", \"template\": \"{template}\" }} ] }}";

    LiveScene Open()
    {
        var context = new SessionContext(TextWriter.Null, TextWriter.Null, content.Environment);
        return LiveScene.Open(context, "Level1", null, _ => { });
    }

    /// <summary>Polls as the window does, a quarter second apart, until it reloads or a second has gone by.</summary>
    bool ReloadsWithinASecond(LiveScene live)
    {
        // With quarter second steps this polls at 0, 0.25, 0.5, 0.75 and 1 s from now, enough for
        // a change that has to be seen twice. On a reload the loop returns before the step, so the
        // next call starts at the time of that poll.
        for (double end = now + 1; now <= end; now += LiveScene.PollSeconds)
            if (live.Poll(now)) return true;
        return false;
    }

    static float BoxX(LiveScene live) => live.Runtime.FindObject("Box")!.Transform.Position.X;

    [Fact]
    public void BrokenThenFixedFile_GivesTheErrorWithTheOldSceneRunning_ThenTheNewScene()
    {
        var live = Open();
        Assert.Null(live.Error);
        Assert.Equal(1, BoxX(live));

        // Two numbers where three are needed: the file is valid JSON, so the error can point at
        // the exact value.
        content.Save(content.Scene("Level1"), "{ \"objects\": [ { \"name\": \"Box\", \"position\": [1, 0] } ] }");
        Assert.True(ReloadsWithinASecond(live));

        var error = Assert.IsType<LoadError>(live.Error);
        Assert.Equal(Path.Combine("scenes", "Level1.json"), error.File);
        Assert.Equal("$.objects[0].position", error.JsonPath);
        Assert.Contains("[x, y, z]", error.Problem, StringComparison.Ordinal);
        Assert.Equal(1, BoxX(live));

        content.Save(content.Scene("Level1"), Scene(3));
        Assert.True(ReloadsWithinASecond(live));
        Assert.Null(live.Error);
        Assert.Equal(3, BoxX(live));
        // The opening is 1, the broken file 2 and the mended one 3: a failed load takes a version
        // number too.
        Assert.Equal(3, live.Version);
    }

    [Fact]
    public void TemplateChange_ReloadsTheScene_AndAFaultInItNamesTheTemplateAndItsUse()
    {
        var live = Open();
        Assert.Contains(content.Template("Thing"), live.WatchedFiles);

        content.Save(content.Template("Thing"), Thing.Replace("[2, 2, 2]", "[5, 5, 5]", StringComparison.Ordinal));
        Assert.True(ReloadsWithinASecond(live));
        Assert.Equal(new Vector3(5), live.Runtime.FindObject("Made")!.Transform.LocalScale);

        content.Save(content.Template("Thing"), Thing.Replace("[2, 2, 2]", "\"big\"", StringComparison.Ordinal));
        Assert.True(ReloadsWithinASecond(live));
        var error = live.Error!;
        Assert.Equal(Path.Combine("templates", "Thing.json"), error.File);
        Assert.Equal("$.objects[0].scale", error.JsonPath);
        // The fault is located in the template, while UsedBy leads back to the object in the scene
        // that asked for it, at index 1.
        Assert.Equal(new[] { Path.Combine("scenes", "Level1.json") + " at $.objects[1].template" }, error.UsedBy);
    }

    [Fact]
    public void MissingTemplate_LoadsOnceItsFileIsAdded()
    {
        content.Save(content.Scene("Level1"), Scene(1, "Later"));
        var live = Open();
        Assert.Contains("unknown template 'Later'", live.Error!.Problem, StringComparison.Ordinal);
        // Nothing has loaded yet, so unlike a failed reload there is no earlier scene to keep.
        Assert.Null(live.Content);

        // The scene file itself is not touched; the new file among the templates must be enough to
        // trigger the reload.
        content.Save(content.Template("Later"), Thing);
        Assert.True(ReloadsWithinASecond(live));
        Assert.Null(live.Error);
        Assert.NotNull(live.Runtime.FindObject("Made"));
    }

    [Fact]
    public void SceneFileDeletedAndRestored_SaysItIsMissing_ThenLoads()
    {
        var live = Open();
        File.Delete(content.Scene("Level1"));
        Assert.True(ReloadsWithinASecond(live));
        Assert.Equal("the file is missing", live.Error!.Problem);

        content.Save(content.Scene("Level1"), Scene(2));
        Assert.True(ReloadsWithinASecond(live));
        Assert.Equal(2, BoxX(live));
    }

    [Fact]
    public void Reload_BuildsTheSceneWhileLoadingIsSet_SoTheWindowKeepsItsView()
    {
        var live = Open();
        var seen = new List<bool>();
        // Subscribed after Open, so the first load is not counted. The handler still fires on the
        // reload, which means the same Runtime is kept and only its scene is replaced.
        live.Runtime.Scenes.SceneLoaded += _ => seen.Add(live.Loading);
        var loaded = 0;
        live.Loaded += _ => loaded++;

        content.Save(content.Scene("Level1"), Scene(2));
        Assert.True(ReloadsWithinASecond(live));

        Assert.Equal(new[] { true }, seen);
        Assert.False(live.Loading);
        Assert.Equal(1, loaded);
    }

    /// <summary>
    /// Covers empty text, bytes that are not JSON, a root of the wrong kind, a type that is not a
    /// component, a template name with a path in it, a number too large for a float, and an object
    /// that is its own parent. All of them must end in a described error with the old Box still at
    /// x = 1.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("\0\0\0\u00ff")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{ \"objects\": [ { \"name\": \"Box\", \"components\": [ { \"type\": \"System.IO.File\" } ] } ] }")]
    [InlineData("{ \"objects\": [ { \"name\": \"Box\", \"template\": \"../scenes/Level1\" } ] }")]
    [InlineData("{ \"objects\": [ { \"name\": \"Box\", \"position\": [1e400, 0, 0] } ] }")]
    [InlineData("{ \"objects\": [ { \"name\": \"Box\", \"parent\": \"Box\" } ] }")]
    public void AnyFileContent_GivesAnErrorOrAScene_NeverAThrow(string text)
    {
        var live = Open();
        content.Save(content.Scene("Level1"), text);

        Assert.True(ReloadsWithinASecond(live));
        Assert.NotNull(live.Error);
        Assert.False(string.IsNullOrWhiteSpace(live.Error!.Problem));
        Assert.Equal(1, BoxX(live));
    }

    [Fact]
    public void DeepTemplateNesting_IsAnErrorNotAStackOverflow()
    {
        // A template using itself through another: the loader reports the cycle.
        content.Save(content.Template("Thing"), "{ \"objects\": [ { \"name\": \"Thing\", \"children\": [ { \"name\": \"In\", \"template\": \"Other\" } ] } ] }");
        // The level uses Thing, Thing has a child made from Other, and Other is made from Thing
        // again.
        content.Save(content.Template("Other"), "{ \"objects\": [ { \"name\": \"Other\", \"template\": \"Thing\" } ] }");
        var live = Open();

        Assert.Contains("template cycle", live.Error!.Problem, StringComparison.Ordinal);
        // Other is reached only through Thing and the load failed, yet it has to be watched, or an
        // edit that breaks the cycle there would go unnoticed.
        Assert.Contains(content.Template("Other"), live.WatchedFiles);
    }
}
