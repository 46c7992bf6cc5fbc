/*
 * Checks that the edit command refuses what it cannot work on: wrong arguments, an unknown scene,
 * and scenes that do not come from files. A TempContent with one empty scene, Level1, is made for
 * each test case and deleted by Dispose. The runs go through CommandLine.Run with an environment
 * chosen by the test, and standard output is thrown away.
 */
using Plankwise.Cli;
using Plankwise.Session;
using Plankwise.Tests.Authoring;
using Plankwise.Tests.Tools;

namespace Plankwise.Tests.Cli;

public sealed class EditCommandTests : IDisposable
{
    readonly TempContent content = new();

    /// <summary>
    /// The misspelt 'Levl1' below needs a real Level1 to be near to; an empty object list is enough
    /// for that.
    /// </summary>
    public EditCommandTests() => content.Save(content.Scene("Level1"), "{ \"objects\": [] }");

    public void Dispose() => content.Dispose();

    (int Code, string Err) Run(SessionEnvironment env, params string[] args)
    {
        var stderr = new StringWriter();
        int code = CommandLine.Run(args, TextWriter.Null, stderr, env);
        return (code, stderr.ToString());
    }

    [Theory]
    [InlineData("--scene is required", "edit")]
    [InlineData("--max-combinations wants a whole number of at least 1, got '0'", "edit", "--scene", "Level1", "--max-combinations", "0")]
    [InlineData("--max-combinations wants a whole number of at least 1, got '-5'", "edit", "--scene", "Level1", "--max-combinations=-5")]
    [InlineData("unknown option '--scne'; did you mean '--scene'?", "edit", "--scne", "Level1")]
    [InlineData("unexpected argument 'Level1'", "edit", "Level1")]
    public void WrongArguments_AreUsageErrors(string problem, params string[] args)
    {
        var (code, err) = Run(content.Environment, args);

        Assert.Equal(ExitCode.Usage, code);
        Assert.Contains("plankwise: " + problem, err, StringComparison.Ordinal);
        Assert.Contains("plankwise edit --scene NAME", err, StringComparison.Ordinal);
    }

    [Fact]
    public void SceneThatIsNotThere_IsRefusedBeforeAnyWindowOpens()
    {
        var (code, err) = Run(content.Environment, "edit", "--scene", "Levl1");

        Assert.Equal(ExitCode.Failure, code);
        Assert.Contains("plankwise: unknown scene 'Levl1'; did you mean 'Level1'?", err, StringComparison.Ordinal);
    }

    [Fact]
    public void ScenesThatAreNoFiles_CannotBeEdited()
    {
        // The name asked for is one this environment does have, so the refusal is about the
        // missing files and not about an unknown scene.
        var env = CommandRunner.Content(new Dictionary<string, string[]>(), ("Level1", new TestLevel()));

        var (code, err) = Run(env, "edit", "--scene", "Level1");

        Assert.Equal(ExitCode.Failure, code);
        Assert.Contains("edit needs the scenes as files", err, StringComparison.Ordinal);
    }
}
