/*
 * Runs one scene without a window for a set span and can save its input as a replayable script.
 * Execute settles script, scene, length and recording path first, and only then opens the session,
 * runs it and saves the recording. Contradictory arguments therefore fail before any scene is
 * loaded.
 */
using System.CommandLine;
using Plankwise.Session;

namespace Plankwise.Cli;

/// <summary><c>run</c>: one scene headless for a span of unscaled time, optionally driven by an input script.</summary>
public static class RunCommand
{
    public const double DefaultSeconds = CliOptions.DefaultSeconds;

    static readonly Option<string> Record = CliOptions.Text("--record", "FILE",
        "write the input of the run to FILE as a script that replays it exactly (its scene, the stored values it starts from, each action in its tick)");

    public static CliCommand Definition { get; } = new CliCommand(
            "run",
            "Runs a scene without a window, following scene loads; the debug log goes to standard output.\n" +
            "The scene runs for S seconds of game-clock time at 72 frames a second (without --seconds: 10, or up to the " +
            "script's last action when that is later), and the log is printed line by line as it is written. A quit from " +
            "the game ends the run early. A script that names its scene (a recording) needs no --scene.",
            Execute)
        .Takes(CliOptions.Scene, CliOptions.Script, CliOptions.Seconds, CliOptions.DataDir, Record);

    static int Execute(SessionContext context, ParseResult args)
    {
        var scriptPath = args.GetValue(CliOptions.Script);
        var script = scriptPath == null ? null : GameSession.ReadScript(scriptPath);
        // A scene given on the command line comes first, then the one the script names; with
        // neither, the usage error says which source was lacking.
        var scene = args.GetValue(CliOptions.Scene) ?? script?.Scene
            ?? throw new UsageException(scriptPath == null ? "--scene is required" : $"--scene is required ({scriptPath} does not name its scene)");
        if (script?.Scene is { } recorded && recorded != scene)
            throw new SessionFailure($"{scriptPath} starts in scene '{recorded}', not '{scene}'");
        // Given tells a typed length from the option's default. Without one, a 14 s script runs 14
        // s and a 4 s script runs the default 10 s; a typed length stands even if it cuts the
        // script short.
        var seconds = args.Given(CliOptions.Seconds) ? args.GetValue(CliOptions.Seconds) : Math.Max(DefaultSeconds, script?.Length ?? 0);
        var record = args.GetValue(Record);
        if (record != null) GameSession.CheckRecordingPath(record);

        // Recording has to be requested at opening, since the input is collected during RunFor and
        // written afterwards.
        using var session = GameSession.OpenWithScript(context, scene, script, args.GetValue(CliOptions.DataDir), record: record != null);
        session.Host.RunFor(seconds);
        if (record != null) session.SaveRecording(record);
        return ExitCode.Ok;
    }
}
