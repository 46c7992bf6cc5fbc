using Plankwise.Desktop;
using Plankwise.Tests.Desktop;

namespace Plankwise.Tests.Process;

/// <summary>What a user reads when the window cannot open, or opens without a sound card.</summary>
// Asking whether the display answers talks to X from this process: not while a window test does so on another thread.
[Collection(DisplayCollection.Name)]
public sealed class DisplayAndSoundTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "plankwise-display-" + Guid.NewGuid().ToString("N"));

    public DisplayAndSoundTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, recursive: true);

    public static TheoryData<string, string?, string?, string> BadDisplays => new()
    {
        { "window", ":199", null, "cannot open the X display ':199' named by DISPLAY" },
        { "screenshot", "garbage", null, "cannot open the X display 'garbage' named by DISPLAY" },
        { "bench", ":199", "wayland-0", "cannot open the X display ':199' named by DISPLAY" },
        { "window", null, "wayland-0", "no X display to open a window on (WAYLAND_DISPLAY is set but DISPLAY is not" },
        { "screenshot", null, "wayland-0", "no X display to open a window on (WAYLAND_DISPLAY is set but DISPLAY is not" },
        { "bench", null, null, "no display to open a window on (DISPLAY is not set" },
    };

    [Theory]
    [MemberData(nameof(BadDisplays))]
    public void BadDisplay_OneLineWhyAndExitOne_NoCrash(string command, string? display, string? wayland, string why)
    {
        Assert.SkipUnless(OperatingSystem.IsLinux(), "the display is named by DISPLAY on Linux only");
        string[] args = command switch
        {
            "window" => new[] { "--data-dir", dir },
            "screenshot" => new[] { "screenshot", "--scene", "Level1", "--out", Path.Combine(dir, "shot.png") },
            _ => new[] { "bench", "--render", "--scene", "Level1", "--seconds", "1" },
        };
        var r = ProgramProcess.Run(args, new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland });

        Assert.Equal(1, r.Code); // not 139, a segmentation fault
        var line = Assert.Single(ProgramProcess.Lines(r.Stderr));
        Assert.StartsWith("plankwise: " + why, line);
        Assert.Equal("", r.Stdout);
        Assert.False(File.Exists(Path.Combine(dir, "shot.png")));
    }

    [Fact]
    public void Window_WithoutASoundCard_StandardErrorHasOnlyTheGamesOwnWords_ItPlaysSilently()
    {
        var noDisplay = GameWindow.MissingDisplay();
        Assert.SkipWhen(noDisplay != null, $"needs a display: {noDisplay}");
        // A sound configuration naming a card that is not there: the sound library fails and complains at length.
        var home = Path.Combine(dir, "home");
        Directory.CreateDirectory(home);
        File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default { type hw card 99 }\nctl.!default { type hw card 99 }\n");

        var r = ProgramProcess.RunUntilLine(new[] { "--data-dir", Path.Combine(dir, "data") }, "No audio device: playing silently",
            new Dictionary<string, string?> { ["HOME"] = home, ["XDG_RUNTIME_DIR"] = null, ["PULSE_SERVER"] = "unix:/nonexistent" });

        Assert.Equal(-1, r.Code); // it was playing when it was ended
        // Only the game's own words: which scenes it plays.
        Assert.Equal(new[] { "plankwise: content from " + Path.Combine(AppContext.BaseDirectory, "content") }, ProgramProcess.Lines(r.Stderr));
        Assert.Contains("No audio device: playing silently", ProgramProcess.Lines(r.Stdout));
    }
}
