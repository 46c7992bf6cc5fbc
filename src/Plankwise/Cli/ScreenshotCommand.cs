using Plankwise.Session;
using Raylib_cs;

namespace Plankwise.Cli;

/// <summary>
/// <c>screenshot</c>: one scene, optionally driven by an input script, stepped at the fixed frame delta of
/// <c>run</c> for the given time, then drawn once exactly as the window shows it (view, reticle, fade) and
/// written as a PNG.
/// </summary>
public static class ScreenshotCommand
{
    public const double DefaultAt = 1.0;

    public static CliCommand Definition { get; } = new(
        "screenshot",
        "screenshot --scene NAME [--script FILE] [--at SECONDS] --out FILE.png [--width W --height H] [--quality NAME] [--data-dir DIR]",
        $"renders a scene as the player sees it after SECONDS (default {DefaultAt}) on the run clock, with the script\n" +
        $"applied, and writes a PNG of W x H (default {RenderOptions.DefaultWidth} x {RenderOptions.DefaultHeight}). Needs a display (xvfb-run works).\n" +
        "The store is a fresh one unless --data-dir is given.",
        Execute);

    static readonly string[] ValueOptions = RenderOptions.ValueOptions.Concat(new[] { "--at", "--out" }).ToArray();

    static int Execute(SessionContext context, string[] args)
    {
        var options = new OptionReader(args, ValueOptions);
        var render = RenderOptions.Read(options);
        var at = options.Seconds("--at", DefaultAt);
        var output = options.Require("--out");
        if (!output.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            throw new UsageException($"--out wants a file name ending in .png, got '{output}'");
        var full = Path.GetFullPath(output);
        var dir = Path.GetDirectoryName(full);
        if (dir != null && !Directory.Exists(dir))
            throw new SessionFailure($"cannot write '{output}': the folder '{dir}' does not exist");

        using var session = RenderSession.Open(context, render, visible: false, vsync: false);
        var rt = session.Runtime;
        double end = rt.Time.UnscaledTime + at - 1e-9;
        while (rt.Time.UnscaledTime < end && !rt.QuitRequested) session.Step();

        var image = session.Presenter.Capture(rt, render.Width, render.Height);
        bool ok = Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
        if (!ok) throw new SessionFailure($"cannot write '{output}'");
        context.Stderr.WriteLine($"plankwise: wrote {output} ({render.Width}x{render.Height}, scene '{rt.Scenes.ActiveScene.Name}' at {rt.Time.UnscaledTime:0.00} s)");
        return ExitCode.Ok;
    }
}
