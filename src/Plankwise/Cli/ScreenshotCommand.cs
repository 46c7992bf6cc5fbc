/*
 * Renders one frame of a scene to a PNG through a RenderSession with a hidden window. Execute
 * checks the output folder, steps the session to the requested time, captures the image and
 * exports it. Option validation and the folder check come before the window opens, so a bad path
 * costs no rendering.
 */
using System.CommandLine;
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

    static readonly Option<double> At = CliOptions.SecondsOption("--at", "SECONDS", DefaultAt, "when to take the picture, in seconds on the run clock");

    static readonly Option<string> Out = OutOption();

    static Option<string> OutOption()
    {
        var o = CliOptions.Text("--out", "FILE.png", "the PNG file to write");
        // Rejects a wrong extension while arguments are parsed; the case of ".png" does not
        // matter.
        o.Validators.Add(r =>
        {
            var file = r.GetValueOrDefault<string>();
            if (file != null && !file.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                r.AddError($"--out wants a file name ending in .png, got '{file}'");
        });
        return o;
    }

    public static CliCommand Definition { get; } = new CliCommand(
            "screenshot",
            "Renders a scene as the player sees it and writes it as a PNG.\n" +
            "The scene runs as under run, the script applied, for SECONDS on the same clock; then one frame is drawn exactly " +
            "as the window would (view, reticle, fade). Needs a display (xvfb-run works). The store is a fresh one unless " +
            "--data-dir is given.",
            Execute)
        .Needs(CliOptions.Scene)
        .Takes(CliOptions.Script, At)
        .Needs(Out)
        .Takes(CliOptions.Width, CliOptions.Height, CliOptions.Quality, CliOptions.DataDir);

    static int Execute(SessionContext context, ParseResult args)
    {
        var render = RenderOptions.Read(args);
        var at = args.GetValue(At);
        var output = args.GetRequiredValue(Out);
        // The absolute path serves both the folder check and the export, while messages keep the
        // path as the user typed it.
        var full = Path.GetFullPath(output);
        var dir = Path.GetDirectoryName(full);
        if (dir != null && !Directory.Exists(dir))
            throw new SessionFailure($"cannot write '{output}': the folder '{dir}' does not exist");

        using var session = RenderSession.Open(context, render, visible: false, vsync: false);
        var rt = session.Runtime;
        // The small tolerance absorbs rounding in the summed frame deltas: after 72 steps of 1/72
        // s the clock may read just under 1, and without it a 73rd frame would run. With a time of
        // 0 no step runs. A quit ends the loop early, and the picture shows the scene as it stood
        // then.
        double end = rt.Time.UnscaledTime + at - 1e-9;
        while (rt.Time.UnscaledTime < end && !rt.QuitRequested) session.Step();

        var image = session.Presenter.Capture(rt, render.Width, render.Height);
        bool ok = Raylib.ExportImage(image, full);
        // The image lives in native memory that the garbage collector does not free, so it is
        // released before the result is tested and a failed export does not leak it.
        Raylib.UnloadImage(image);
        if (!ok) throw new SessionFailure($"cannot write '{output}'");
        context.Stderr.WriteLine($"plankwise: wrote {output} ({render.Width}x{render.Height}, scene '{rt.Scenes.ActiveScene.Name}' at {rt.Time.UnscaledTime:0.00} s)");
        return ExitCode.Ok;
    }
}
