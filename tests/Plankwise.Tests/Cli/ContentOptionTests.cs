/*
 * Checks the content option through in-process calls of CommandLine.Run, and the window's refusal
 * by starting the program with ProgramProcess. The constructor writes a folder with a single scene
 * named Only and Dispose deletes it; xUnit makes a new instance for each test case, so cases do
 * not share a folder. Run returns the exit code with both streams split into lines, because the
 * tests depend on the content notice being the first or the only line on standard error.
 */
using Plankwise.Cli;
using Plankwise.Session;
using Plankwise.Tests.Process;

namespace Plankwise.Tests.Cli;

/// <summary>An author's own content folder, given to any command or the window with <c>--content DIR</c>.</summary>
public sealed class ContentOptionTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "plankwise-content-" + Guid.NewGuid().ToString("N"));

    public ContentOptionTests()
    {
        // One scene the game's own content does not have; its menu operations log that "Only" is no level name.
        Directory.CreateDirectory(Path.Combine(dir, "scenes"));
        File.WriteAllText(Path.Combine(dir, "scenes", "Only.json"),
            "{ \"objects\": [ { \"name\": \"Ops\", \"components\": [ { \"type\": \"MenuOperations\" } ] } ] }");
    }

    public void Dispose() => Directory.Delete(dir, recursive: true);

    static (int Code, string[] Out, string[] Err) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = CommandLine.Run(args, stdout, stderr, SessionEnvironment.Default);
        return (code, Lines(stdout), Lines(stderr));
    }

    /// <summary>
    /// Carriage returns are taken out first, so the expected lines match on Windows too.
    /// </summary>
    static string[] Lines(StringWriter w) => ProgramProcess.Lines(w.ToString().Replace("\r", ""));

    [Theory]
    [InlineData("run", "--scene", "Only", "--seconds", "1", "--content", "DIR")]
    [InlineData("run", "--content=DIR", "--scene", "Only", "--seconds", "1")]
    [InlineData("bench", "--scene", "Only", "--seconds", "0.1", "--content", "DIR")]
    public void GivenFolder_ScenesComeFromIt_AndItIsNamedOnceOnStandardError(params string[] args)
    {
        // Attribute arguments must be constants, while the folder's name is made at run time, so
        // DIR is filled in here. Replacing inside each word also covers the '--content=DIR' form.
        var (code, stdout, stderr) = Run(args.Select(a => a.Replace("DIR", dir)).ToArray());

        Assert.Equal(ExitCode.Ok, code);
        Assert.Equal(new[] { $"plankwise: content from {dir}" }, stderr);
        // Only run has its standard output compared. Its one line is logged by the menu operations
        // in the folder's scene, which shows that this scene was really run.
        if (args[0] == "run") Assert.Equal(new[] { "Error decoding level number Only" }, stdout);
    }

    [Theory]
    [InlineData("run", "--scene", "Level1")]
    [InlineData("verify", "--scene", "Level1")]
    [InlineData("solve", "--scene", "Level1")]
    public void GivenFolder_TheGamesOwnScenesAreNotThere(params string[] args)
    {
        var (code, _, stderr) = Run(args.Concat(new[] { "--content", dir }).ToArray());

        Assert.Equal(ExitCode.Failure, code);
        Assert.Equal($"plankwise: content from {dir}", stderr[0]);
        // Assert.Single allows exactly one line after the notice, so the failure must not be
        // reported twice.
        Assert.StartsWith("plankwise: unknown scene 'Level1'", Assert.Single(stderr.Skip(1)));
    }

    [Fact]
    public void NoOption_TheFolderFoundIsNamed()
    {
        var (code, _, stderr) = Run("run", "--scene", "MainMenu", "--seconds", "0.1");
        Assert.Equal(ExitCode.Ok, code);
        var line = Assert.Single(stderr);
        Assert.StartsWith("plankwise: content from ", line);
        // What follows the prefix is taken as a path and must have a scenes folder in it. The
        // whole line is passed as the message, so a failure shows which folder was named.
        Assert.True(Directory.Exists(Path.Combine(line["plankwise: content from ".Length..], "scenes")), line);
    }

    /// <summary>
    /// The rows leave out the content option because the test appends it in four forms: a missing
    /// folder, a folder without scenes, no value, and the option given twice.
    /// </summary>
    public static TheoryData<string[]> Commands => new()
    {
        new[] { "run", "--scene", "Only" },
        new[] { "verify" },
        new[] { "solve", "--scene", "Only" },
        new[] { "screenshot", "--scene", "Only", "--out", "x.png" },
        new[] { "bench", "--render", "--scene", "Only" },
    };

    [Theory]
    [MemberData(nameof(Commands))]
    public void UnusableFolder_OneLineAndExitOne_BadOptionUsageAndExitTwo(string[] command)
    {
        var missing = Path.Combine(dir, "nowhere");
        var (code, stdout, stderr) = Run(command.Concat(new[] { "--content", missing }).ToArray());
        Assert.Equal(ExitCode.Failure, code);
        Assert.Empty(stdout);
        Assert.Equal(new[] { $"plankwise: cannot use the content folder '{missing}': it does not exist" }, stderr);

        // The scenes folder exists but has no scenes folder inside it, so it gets past the check
        // for existence and fails the next one.
        var (code2, _, stderr2) = Run(command.Concat(new[] { "--content", Path.Combine(dir, "scenes") }).ToArray());
        Assert.Equal(ExitCode.Failure, code2);
        Assert.EndsWith("it has no scenes folder", Assert.Single(stderr2));

        // The second case repeats a usable folder, so the repetition alone is at fault. The
        // problem takes the first line of standard error, which puts the usage at index 1.
        foreach (var bad in new[] { new[] { "--content" }, new[] { "--content", dir, "--content", dir } })
        {
            var (code3, _, stderr3) = Run(command.Concat(bad).ToArray());
            Assert.Equal(ExitCode.Usage, code3);
            Assert.StartsWith("usage: plankwise", stderr3[1]);
        }
    }

    [Fact]
    public void Window_UnusableFolder_RefusedBeforeAnyWindow()
    {
        var missing = Path.Combine(dir, "nowhere");
        var noDisplay = new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };
        var r = ProgramProcess.Run(new[] { "--content", missing, "--data-dir", Path.Combine(dir, "data") }, noDisplay);
        Assert.Equal(1, r.Code);
        // The refusal must be the only line, so a start that went on to a window and added an
        // error of its own would fail here.
        Assert.Equal($"plankwise: cannot use the content folder '{missing}': it does not exist", Assert.Single(ProgramProcess.Lines(r.Stderr)));

        var usage = ProgramProcess.Run(new[] { "--content" }, noDisplay);
        Assert.Equal(2, usage.Code);
    }
}
