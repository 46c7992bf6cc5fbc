using Plankwise.Session;

namespace Plankwise.Cli;

/// <summary>
/// What <c>--content DIR</c> (<see cref="CliOptions.Content"/>, taken by every command and the window) does: the
/// content folder to read the scenes from, in place of the one found beside the program (or above the working
/// folder). Whichever is used is named once on standard error, so an author never plays old scenes without a sign of it.
/// </summary>
public static class ContentOption
{
    /// <summary>The environment reading the folder's scenes; a folder without scenes is refused (exit 1) before anything starts.</summary>
    public static SessionEnvironment Apply(SessionEnvironment environment, string dir)
    {
        var full = Path.GetFullPath(dir);
        if (!Directory.Exists(full)) throw new SessionFailure($"cannot use the content folder '{dir}': it does not exist");
        if (!Directory.Exists(Path.Combine(full, Plankwise.Engine.Content.ContentSceneSource.ScenesFolder)))
            throw new SessionFailure($"cannot use the content folder '{dir}': it has no scenes folder");
        return environment.WithContentFolder(full);
    }

    /// <summary>Applies the option when given, and names the content folder on <paramref name="stderr"/> when it is opened.</summary>
    public static SessionEnvironment Resolve(SessionEnvironment environment, string? dir, TextWriter stderr) =>
        (dir == null ? environment : Apply(environment, dir)).NamingContent(stderr);
}
