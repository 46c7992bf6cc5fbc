using System.Globalization;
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
    public static CliCommand Definition { get; } = new(
        "edit",
        "edit --scene NAME [--max-combinations N] [--data-dir DIR]",
        "opens the window on a scene and reloads it within a second of its file or any template it uses changing,\n" +
        "keeping the view; a file that does not load is shown (file, JSON path, problem) until a fix is saved. A\n" +
        "corner panel shows the solver's figures for the file as it stands (settings, winning settings and share,\n" +
        "the shortest winning list, the Play moments the solution wins at), worked out again after each save (N: as\n" +
        $"for solve, default {SolveCommand.DefaultMaxCombinations}). The store is a fresh one unless --data-dir is given. Needs a display.",
        Execute);

    static readonly string[] ValueOptions = { "--scene", "--max-combinations", "--data-dir" };

    static int Execute(SessionContext context, string[] args)
    {
        var options = new OptionReader(args, ValueOptions);
        var scene = options.Require("--scene");
        long? max = null;
        if (options.Get("--max-combinations") is { } text)
        {
            if (!long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var m) || m < 1)
                throw new UsageException($"--max-combinations wants a whole number of at least 1, got '{text}'");
            max = m;
        }

        var content = context.Environment.OpenContent();
        if (content.Source is not ContentSceneSource)
            throw new SessionFailure("edit needs the scenes as files in a content folder");
        if (!content.SceneNames.Contains(scene))
            throw new SessionFailure($"unknown scene '{scene}'{CommandLine.DidYouMean(scene, content.SceneNames)}");
        if (GameWindow.MissingDisplay() is { } why) throw new SessionFailure(why);

        // An author's attempts and wins are not the player's progress.
        var isolated = context with { Environment = RenderSession.IsolatedStore(context.Environment) };
        return DesktopGame.Edit(isolated, scene, options.Get("--data-dir"), max);
    }
}
