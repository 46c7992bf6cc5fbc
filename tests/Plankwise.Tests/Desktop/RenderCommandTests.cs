/*
 * Runs the screenshot and bench commands inside the test process through CommandLine.Run and
 * checks their exit codes, their output and, for a screenshot, the pixels of the file. Most cases
 * end before a window is needed: bad arguments, a missing folder, no display, or a bench without
 * rendering. Each test gets its own temp folder, made in the constructor and deleted in Dispose,
 * because xUnit creates a new instance for each test. The window state and the environment
 * variables belong to the whole process, so the class shares the display collection and does not
 * run beside its other tests.
 */
using Plankwise.Cli;
using Plankwise.Desktop;
using Plankwise.Session;
using Raylib_cs;

namespace Plankwise.Tests.Desktop;

[Collection(DisplayCollection.Name)]
public sealed class RenderCommandTests : IDisposable
{
    readonly ITestOutputHelper output;
    /// <summary>
    /// The Guid keeps runs that overlap on one machine out of each other's files.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), $"plankwise-render-{Guid.NewGuid():N}");

    public RenderCommandTests(ITestOutputHelper output)
    {
        this.output = output;
        Directory.CreateDirectory(dir);
    }

    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>
    /// The writers stand in for the console, so a test can check both streams apart, and the scene
    /// names resolve against DemoScenes.Environment.
    /// </summary>
    static (int Code, string Out, string Err) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = CommandLine.Run(args, stdout, stderr, DemoScenes.Environment);
        return (code, stdout.ToString(), stderr.ToString());
    }

    /// <summary>
    /// The first string of each row is the expected message and the rest become the command line.
    /// The height '72O' ends in the letter O, so it must be refused as a whole and not read as 72.
    /// </summary>
    [Theory]
    [InlineData("--out is required", "screenshot", "--scene", "Demo")]
    [InlineData("--scene is required", "screenshot", "--out", "a.png")]
    [InlineData("--out wants a file name ending in .png, got 'a.jpg'", "screenshot", "--scene", "Demo", "--out", "a.jpg")]
    [InlineData("--width wants a whole number of pixels from 16 to 8192, got '0'", "screenshot", "--scene", "Demo", "--out", "a.png", "--width", "0")]
    [InlineData("--height wants a whole number of pixels from 16 to 8192, got '72O'", "screenshot", "--scene", "Demo", "--out", "a.png", "--height", "72O")]
    [InlineData("--at wants seconds (a number like 2.5), got 'later'", "screenshot", "--scene", "Demo", "--out", "a.png", "--at", "later")]
    [InlineData("--seconds wants a positive number, got '0'", "bench", "--scene", "Demo", "--seconds", "0")]
    [InlineData("--render takes no value", "bench", "--render=yes", "--scene", "Demo")]
    [InlineData("--width, --height and --quality need --render", "bench", "--scene", "Demo", "--quality", "Low")]
    public void Render_BadArguments_UsageAndExitTwo(string problem, params string[] args)
    {
        var (code, stdout, stderr) = Run(args);

        Assert.Equal(ExitCode.Usage, code);
        Assert.Equal("", stdout);
        // The message must come first, on a line of its own, with the usage text right after it.
        // Only the start is compared, so the usage text can grow without touching this test.
        Assert.StartsWith($"plankwise: {problem}{Environment.NewLine}usage: plankwise", stderr);
    }

    [Fact]
    public void Screenshot_IntoAMissingFolder_FailsBeforeOpeningAWindow()
    {
        var (code, _, stderr) = Run("screenshot", "--scene", "Demo", "--out", Path.Combine(dir, "no", "such", "shot.png"));

        Assert.Equal(ExitCode.Failure, code);
        Assert.Contains("does not exist", stderr);
        Assert.False(Raylib.IsWindowReady());
    }

    [Fact]
    public void Screenshot_WithoutADisplay_OneLineAndExitOne()
    {
        // Both variables are cleared for the whole process, so the finally must put them back or
        // later tests would find no display. The skip below throws from inside the try, and so
        // restores them too.
        var saved = (Environment.GetEnvironmentVariable("DISPLAY"), Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        try
        {
            Environment.SetEnvironmentVariable("DISPLAY", null);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
            Assert.SkipUnless(OperatingSystem.IsLinux(), "only Linux tells a missing display from the environment");

            var (code, stdout, stderr) = Run("screenshot", "--scene", "Demo", "--out", Path.Combine(dir, "shot.png"));

            Assert.Equal(ExitCode.Failure, code);
            Assert.Equal("", stdout);
            Assert.StartsWith("plankwise: no display to open a window on", stderr);
            // TrimEnd drops the final line break, which would otherwise count as a second, empty
            // line.
            Assert.Single(stderr.TrimEnd().Split('\n'));
            Assert.False(File.Exists(Path.Combine(dir, "shot.png")));
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", saved.Item1);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", saved.Item2);
        }
    }

    [Fact]
    public void Bench_Headless_ReportsFramesAndUpdateTimeWithoutAWindow()
    {
        var (code, stdout, stderr) = Run("bench", "--scene", "Demo", "--seconds", "0.3");

        Assert.Equal(ExitCode.Ok, code);
        Assert.Equal("", stderr);
        var lines = stdout.TrimEnd().Split(Environment.NewLine);
        Assert.StartsWith("scene Demo, headless", lines[0]);
        // The leading [1-9] refuses a run that reports zero frames.
        Assert.Matches(@"^frames\s+[1-9]\d* \(\d+ per second\)$", lines[1]);
        Assert.Matches(@"^update\s+\d+\.\d{3} ms per frame \(median", lines[2]);
        Assert.False(Raylib.IsWindowReady());
    }

    /// <summary>The one test that opens a window; without a display it says so and passes.</summary>
    [Fact]
    public void Screenshot_OnADisplay_WritesThePlayersViewTheRightWayRound()
    {
        // MissingDisplay gives the reason as text, or null when a window can be opened; Skip
        // throws, so nothing below runs without a display.
        if (GameWindow.MissingDisplay() is { } why) Assert.Skip(why);
        var file = Path.Combine(dir, "sides.png");

        var (code, _, stderr) = Run("screenshot", "--scene", "Sides", "--at", "0.2", "--out", file, "--width", "320", "--height", "180");

        // The command's own error text is the failure message, which shows why a window or a scene
        // failed.
        Assert.True(code == ExitCode.Ok, stderr);
        Assert.False(Raylib.IsWindowReady(), "the window is closed again");
        // Loading an image file works in main memory and needs no window, so it can follow the
        // check that the window is closed.
        var image = Raylib.LoadImage(file);
        try
        {
            Assert.Equal(320, image.Width);
            Assert.Equal(180, image.Height);
            // Red stands at +x (the player's right), blue at -x, green above: not mirrored, not upside down.
            var right = Raylib.GetImageColor(image, 210, 90);
            // Pixels count from the top left, and the centre is (160, 90): the side samples lie 50
            // pixels to either side and the top one 50 above. The limits of 200 and 60 leave room
            // for shading while still telling the colours apart.
            var left = Raylib.GetImageColor(image, 110, 90);
            var top = Raylib.GetImageColor(image, 160, 40);
            Assert.True(right.R > 200 && right.B < 60, $"right is {right.R},{right.G},{right.B}");
            Assert.True(left.B > 200 && left.R < 60, $"left is {left.R},{left.G},{left.B}");
            Assert.True(top.G > 200 && top.R < 60, $"top is {top.R},{top.G},{top.B}");
            // The panel lies in its object's plane (4 units away): its upper half is yellow.
            var panel = Raylib.GetImageColor(image, 160, 130);
            Assert.True(panel.R > 200 && panel.G > 200 && panel.B < 60, $"panel is {panel.R},{panel.G},{panel.B}");
            // The gaze dot sits at the centre of the view, and the picture is opaque.
            var centre = Raylib.GetImageColor(image, 160, 90);
            Assert.True(centre.R > 200 && centre.G > 200 && centre.B > 200, $"centre is {centre.R},{centre.G},{centre.B}");
            Assert.Equal(255, Raylib.GetImageColor(image, 5, 5).A);
        }
        finally { Raylib.UnloadImage(image); }
    }
}
