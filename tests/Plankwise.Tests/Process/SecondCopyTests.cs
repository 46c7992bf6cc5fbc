using Plankwise.Engine.Storage;

namespace Plankwise.Tests.Process;

/// <summary>A second copy of the game on a data folder that is in use is refused before it can write there.</summary>
public sealed class SecondCopyTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "plankwise-second-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    public static TheoryData<string[]> Starts => new()
    {
        new[] { "--data-dir", "DIR" },                                          // the window
        new[] { "run", "--scene", "MainMenu", "--seconds", "1", "--data-dir", "DIR" },
        new[] { "screenshot", "--scene", "MainMenu", "--out", "/tmp/never.png", "--data-dir", "DIR" },
        new[] { "bench", "--scene", "MainMenu", "--seconds", "1", "--data-dir", "DIR" },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void WhileTheFolderIsInUse_SaysSoInOneLineAndExitsOne_AndTheFirstKeepsEverything(string[] args)
    {
        using (var first = new FilePrefsStore(dir))
        {
            first.SetInt("LASTSUCCESSLEVEL", 7);
            var r = ProgramProcess.Run(args.Select(a => a == "DIR" ? dir : a).ToArray(),
                // No display: the refusal must come before any window is tried.
                new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });

            Assert.Equal(1, r.Code);
            // Besides the note of where the scenes come from (when the content was opened first), that one line.
            var lines = ProgramProcess.Lines(r.Stderr).Where(l => !l.StartsWith("plankwise: content from ", StringComparison.Ordinal));
            Assert.Equal($"plankwise: the game is already running on the data folder {dir}; close it first, or give another --data-dir",
                Assert.Single(lines));
            Assert.Equal("", r.Stdout);
            first.SetInt("LVLATMCNT7", 2);
        }
        using var after = new FilePrefsStore(dir);
        Assert.Equal(7, after.GetInt("LASTSUCCESSLEVEL"));
        Assert.Equal(2, after.GetInt("LVLATMCNT7"));
    }

    [Fact]
    public void OnceTheFirstHasEnded_ASecondRunsOnTheSameFolder()
    {
        using (var first = new FilePrefsStore(dir)) first.SetInt("TUTATSTART", 0);
        var r = ProgramProcess.Run(new[] { "run", "--scene", "MainMenu", "--seconds", "1", "--data-dir", dir });
        Assert.True(r.Code == 0, r.Stderr);
    }
}
