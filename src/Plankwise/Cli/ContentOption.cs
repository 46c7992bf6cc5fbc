using Plankwise.Session;

namespace Plankwise.Cli;

/// <summary>
/// <c>--content DIR</c>, taken by every command and the window: the content folder to read the scenes from,
/// in place of the one found beside the program (or above the working folder). Whichever is used is named
/// once on standard error, so an author never plays old scenes without a sign of it.
/// </summary>
public static class ContentOption
{
    public const string Name = "--content";

    /// <summary>The arguments without <c>--content DIR</c> (or <c>--content=DIR</c>), and its value.</summary>
    public static string[] Take(string[] args, out string? dir)
    {
        dir = null;
        var rest = new List<string>(args.Length);
        for (int i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            string? value;
            if (arg == Name)
            {
                // Option values never start with "--", so the next argument is this one's value or nothing.
                if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal)) throw new UsageException($"{Name} needs a value");
                value = args[++i];
            }
            else if (arg.StartsWith(Name + "=", StringComparison.Ordinal)) value = arg[(Name.Length + 1)..];
            else { rest.Add(arg); continue; }
            if (value.Length == 0) throw new UsageException($"{Name} needs a value");
            if (dir != null) throw new UsageException($"{Name} is given twice");
            dir = value;
        }
        return rest.ToArray();
    }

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
