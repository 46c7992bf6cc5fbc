using System.CommandLine;
using Plankwise.Desktop;
using Plankwise.Engine.Content;
using Plankwise.Session;

namespace Plankwise.Cli;

/// <summary>
/// <c>edit</c>: the author's window on one scene. It reloads the scene when its file or a template it uses
/// changes, keeps the view, shows a file that does not load instead of quitting, and keeps the solver's
/// figures for the file as it stands in a corner.
/// </summary>
public static class EditCommand
{
    public static CliCommand Definition { get; } = new CliCommand(
            "edit",
            "Opens the author's window on a scene and reloads it when its file changes.\n" +
            "The scene is reloaded within a second of its file or any template it uses changing, keeping the view; a file " +
            "that does not load is shown (file, JSON path, problem) until a fix is saved. A corner panel shows the solver's " +
            "figures for the file as it stands (settings, winning settings and share, the shortest winning list, the Play " +
            "moments the solution wins at), worked out again after each save (N: as for solve). The store is a fresh one " +
            "unless --data-dir is given. Needs a display.",
            Execute)
        .Needs(CliOptions.Scene)
        .Takes(CliOptions.MaxCombinations, CliOptions.DataDir);

    static int Execute(SessionContext context, ParseResult args)
    {
        var scene = args.GetRequiredValue(CliOptions.Scene);
        long? max = args.Given(CliOptions.MaxCombinations) ? args.GetValue(CliOptions.MaxCombinations) : null;

        var content = context.Environment.OpenContent();
        if (content.Source is not ContentSceneSource)
            throw new SessionFailure("edit needs the scenes as files in a content folder");
        if (!content.SceneNames.Contains(scene))
            throw new SessionFailure($"unknown scene '{scene}'{CommandLine.DidYouMean(scene, content.SceneNames)}");
        if (GameWindow.MissingDisplay() is { } why) throw new SessionFailure(why);

        // An author's attempts and wins are not the player's progress.
        var isolated = context with { Environment = RenderSession.IsolatedStore(context.Environment) };
        return DesktopGame.Edit(isolated, scene, args.GetValue(CliOptions.DataDir), max);
    }
}
