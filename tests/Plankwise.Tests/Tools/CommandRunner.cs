/*
 * Lets tests drive the command line in process: Content builds a SessionEnvironment over levels
 * made in code, and Run passes it to CommandLine.Run with in-memory writers and returns the exit
 * code and both outputs as lines. Other tests use Content alone to get a GameContent.
 */
using Plankwise.Cli;
using Plankwise.Engine.Core;
using Plankwise.Session;

namespace Plankwise.Tests.Tools;

/// <summary>Runs the command line on levels built in code, with solutions given alongside.</summary>
public static class CommandRunner
{
    public static SessionEnvironment Content(IReadOnlyDictionary<string, string[]> solutions, params (string Name, TestLevel Level)[] levels)
    {
        var source = TestLevel.Source(levels);
        // An empty MainMenu is added and listed first, so callers must not pass a level of that
        // name themselves.
        source.Add("MainMenu", _ => Array.Empty<GameObject>());
        var names = new List<string> { "MainMenu" };
        foreach (var (name, _) in levels) names.Add(name);
        return new SessionEnvironment
        {
            OpenContent = () => new GameContent(source, names)
            {
                SolutionOf = n => solutions.TryGetValue(n, out var s) ? s : Array.Empty<string>(),
            },
            // Nothing here may open the player's store.
            OpenPrefs = (_, _) => throw new InvalidOperationException("the tools never open the persisted store"),
        };
    }

    public static (int Code, string[] Out, string[] Err) Run(SessionEnvironment env, params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = CommandLine.Run(args, stdout, stderr, env);
        return (code, Lines(stdout), Lines(stderr));
    }

    /// <summary>
    /// Empty entries are dropped, so tests can count lines without allowing for the final line
    /// break.
    /// </summary>
    static string[] Lines(StringWriter w) => w.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToArray();
}
